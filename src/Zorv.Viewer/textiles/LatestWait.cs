using System.Collections;

namespace Zorv.Viewer.Textiles;

/// <summary>
/// Lets only the latest of several waits for one catalog build its panel: two waits on one flag would both build when it
/// turns true, doubling the slots and putting two swatches into each of the first ones (a sign-in while the public
/// catalog is still on its way).
/// </summary>
internal sealed class LatestWait
{
    private int latest;

    /// <summary>Starts a wait; every earlier one is superseded.</summary>
    public int Begin() => ++latest;

    public bool IsLatest(int ticket) => ticket == latest;

    /// <summary>Waits a frame at a time until <paramref name="ready"/> holds or a later wait has begun.</summary>
    public IEnumerator Until(int ticket, Func<bool> ready)
    {
        while (IsLatest(ticket) && !ready())
        {
            yield return null;
        }
    }
}
