using System.Text.Json;
using Zorv.Viewer.Net;

namespace Zorv.Viewer.Models;

/// <summary>
/// Decodes the model list answer into <see cref="Thumbnail"/> entries: the decoding step of the catalog's
/// <c>ConstructThumbnailDatabase</c>.
/// </summary>
/// <remarks>
/// Each element is an object with "indexnum" and "usernum" (JSON integers that fit 32 bits) and "title" and "callname"
/// (any value but null: a string as it is, a number as written, a boolean as "true"/"false", an object or array as its
/// JSON text). Other keys are ignored; a repeated key counts with its last value. The first element without one of
/// the four keys, with null, or with a non-integer number ends the decoding; the entries before it are appended.
/// Pure; safe on any thread.
/// </remarks>
public static class ModelList
{
    private const int IndexNumKey = 0, TitleKey = 1, CallNameKey = 2, UsernumKey = 3;

    private static readonly string[] Keys = ["indexnum", "title", "callname", "usernum"];

    private static readonly byte[][] KeyBytes = [.. Keys.Select(System.Text.Encoding.UTF8.GetBytes)];

    private const string ListName = "Model list";

    /// <summary>Decodes the answer text (trimmed here) and appends its entries to <paramref name="into"/>.</summary>
    public static JsonListResult Decode(string body, List<Thumbnail> into) =>
        JsonListDecoder.Decode(body, ListName, ReadElement, into);

    /// <summary>Decodes the answer's UTF-8 bytes and appends its entries to <paramref name="into"/>.</summary>
    public static JsonListResult Decode(ReadOnlySpan<byte> utf8Body, List<Thumbnail> into) =>
        JsonListDecoder.Decode(utf8Body, ListName, ReadElement, into);

    private static bool ReadElement(ref Utf8JsonReader reader, ReadOnlySpan<byte> source, out Thumbnail? record, out string? error)
    {
        Span<JsonFieldState> states = stackalloc JsonFieldState[Keys.Length];
        Span<int> numbers = stackalloc int[Keys.Length];
        string? title = null, callname = null;
        var cache = default(TextCache);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = JsonListDecoder.MatchKey(ref reader, KeyBytes);
            reader.Read();
            switch (key)
            {
                case IndexNumKey or UsernumKey:
                    states[key] = JsonListDecoder.ReadInt32(ref reader, out numbers[key]);
                    break;
                case TitleKey:
                    states[key] = JsonListDecoder.ReadText(ref reader, source, TextForms.Any, ref cache, out title);
                    break;
                case CallNameKey:
                    states[key] = JsonListDecoder.ReadText(ref reader, source, TextForms.Any, ref cache, out callname);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        for (var key = 0; key < Keys.Length; key++)
        {
            var expected = key is IndexNumKey or UsernumKey ? "a JSON integer" : "a value";
            if (JsonListDecoder.Problem(states[key], Keys[key], expected) is { } problem)
            {
                record = null;
                error = problem;
                return false;
            }
        }

        record = new Thumbnail(numbers[IndexNumKey], title!, callname!, numbers[UsernumKey]);
        error = null;
        return true;
    }
}
