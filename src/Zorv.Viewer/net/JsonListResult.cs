namespace Zorv.Viewer.Net;

/// <summary>
/// What decoding a JSON list answer (model list, textile list) did: how many records it appended to the caller's list
/// and, when it did not reach the end of the list, why.
/// </summary>
/// <param name="Appended">Records appended, in list order: all of them, or those before the first bad element.</param>
/// <param name="Error">Null when every element was decoded; otherwise a line for the log naming the element and key.</param>
/// <param name="FailedElement">Position (from 0) of the element that stopped the decoding; -1 when none did or the
/// answer was not a JSON array at all.</param>
public sealed record JsonListResult(int Appended, string? Error, int FailedElement = -1)
{
    /// <summary>True when the decoding reached the end of the list (the catalog's ready flag is then set).</summary>
    public bool IsComplete => Error is null;
}
