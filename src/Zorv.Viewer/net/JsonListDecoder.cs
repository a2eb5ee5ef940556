using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zorv.Viewer.Net;

/// <summary>The state of one key of a list element after the element has been read.</summary>
internal enum JsonFieldState : byte
{
    Missing,
    Ok,
    Null,
    WrongType,
    OutOfRange,
    Unreadable,
}

/// <summary>Which JSON values besides strings and integers give a text field its text form.</summary>
[Flags]
internal enum TextForms
{
    StringOrInteger = 0,
    /// <summary>A fraction or exponent number gives its literal as written ("1.5").</summary>
    Fraction = 1,
    /// <summary>true and false give "true" and "false".</summary>
    Boolean = 2,
    /// <summary>An object or array gives its JSON text as written.</summary>
    Structure = 4,
    Any = Fraction | Boolean | Structure,
}

/// <summary>Reads one element (an object) of a list; the reader stands on its StartObject and must end on its EndObject.</summary>
internal delegate bool JsonElementReader<T>(ref Utf8JsonReader reader, ReadOnlySpan<byte> source, out T? record, out string? error);

/// <summary>
/// The shared frame of the viewer's JSON list answers: the trimmed body must be one JSON array; its elements are read
/// in order and the decoding ends at the first bad element, keeping the records before it. A body that is not JSON
/// text as a whole (also one cut off inside the array) gives no record at all, as a parse of the whole answer would.
/// </summary>
internal static class JsonListDecoder
{
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 64 };

    private static ReadOnlySpan<byte> Utf8Preamble => [0xEF, 0xBB, 0xBF];

    public static JsonListResult Decode<T>(string body, string listName, JsonElementReader<T> readElement, List<T> into)
    {
        ArgumentNullException.ThrowIfNull(body);
        var trimmed = body.AsSpan().Trim();
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(trimmed.Length));
        try
        {
            var count = Encoding.UTF8.GetBytes(trimmed, rented);
            return Decode(rented.AsSpan(0, count), listName, readElement, into);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static JsonListResult Decode<T>(ReadOnlySpan<byte> body, string listName, JsonElementReader<T> readElement, List<T> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (body.StartsWith(Utf8Preamble))
        {
            body = body[3..];
        }

        var reader = new Utf8JsonReader(body, isFinalBlock: true, new JsonReaderState(ReaderOptions));
        // Records go straight into the caller's list and are taken out again if the text turns out not to be JSON.
        var first = into.Count;
        string? elementError = null;
        var failedAt = -1;
        try
        {
            if (!reader.Read())
            {
                return new JsonListResult(0, listName + " is empty, not a JSON array");
            }

            if (reader.TokenType != JsonTokenType.StartArray)
            {
                return new JsonListResult(0, $"{listName} is not a JSON array (it begins with {Describe(reader.TokenType)})");
            }

            var index = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (elementError is not null)
                {
                    // Past the first bad element nothing is decoded, but the rest must still be JSON text.
                    reader.Skip();
                    continue;
                }

                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    elementError = $"element is {Describe(reader.TokenType)}, not an object";
                    reader.Skip();
                }
                else if (readElement(ref reader, body, out var record, out var error))
                {
                    into.Add(record!);
                }
                else
                {
                    elementError = error;
                }

                if (elementError is not null)
                {
                    failedAt = index;
                }

                index++;
            }

            // Anything but white space after the array is not JSON text; the reader throws on it.
            reader.Read();
        }
        catch (JsonException e)
        {
            into.RemoveRange(first, into.Count - first);
            return new JsonListResult(0, $"{listName} is not JSON text: {e.Message}");
        }

        var appended = into.Count - first;
        return elementError is null
            ? new JsonListResult(appended, null)
            : new JsonListResult(appended, $"{listName} decoding stopped at element {failedAt} (counted from 0): {elementError}; {appended} kept before it", failedAt);
    }

    /// <summary>Position of the current property name in <paramref name="keys"/>, or -1 for a key that is not read.</summary>
    /// <param name="next">Where to look first: the server writes the keys in one order, so the key after the last
    /// match is nearly always the one.</param>
    public static int MatchKey(ref Utf8JsonReader reader, byte[][] keys, int next = 0)
    {
        if (!reader.ValueIsEscaped)
        {
            var raw = reader.ValueSpan;
            return (uint)next < (uint)keys.Length && raw.SequenceEqual(keys[next]) ? next : IndexOf(raw, keys);
        }

        // An escaped name is at most six times as long as its text; anything longer than that cannot be a key.
        if (reader.ValueSpan.Length > 128)
        {
            return -1;
        }

        Span<byte> name = stackalloc byte[128];
        try
        {
            var length = reader.CopyString(name);
            return IndexOf(name[..length], keys);
        }
        catch (InvalidOperationException)
        {
            // A name with a lone surrogate escape is no key of ours.
            return -1;
        }
    }

    private static int IndexOf(ReadOnlySpan<byte> name, byte[][] keys)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            if (name.SequenceEqual(keys[i]))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The current value as a 32-bit integer: only a JSON integer literal within range is accepted.</summary>
    public static JsonFieldState ReadInt32(ref Utf8JsonReader reader, out int value)
    {
        value = 0;
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return JsonFieldState.Null;
            case JsonTokenType.Number when IsIntegerLiteral(reader.ValueSpan):
                return reader.TryGetInt32(out value) ? JsonFieldState.Ok : JsonFieldState.OutOfRange;
            default:
                reader.Skip();
                return JsonFieldState.WrongType;
        }
    }

    /// <summary>The current value as a boolean: only the literals true and false are accepted.</summary>
    public static JsonFieldState ReadBoolean(ref Utf8JsonReader reader, out bool value)
    {
        value = reader.TokenType == JsonTokenType.True;
        switch (reader.TokenType)
        {
            case JsonTokenType.True or JsonTokenType.False:
                return JsonFieldState.Ok;
            case JsonTokenType.Null:
                return JsonFieldState.Null;
            default:
                reader.Skip();
                return JsonFieldState.WrongType;
        }
    }

    /// <summary>
    /// The text form of the current value: a string unchanged, an integer as its decimal digits (with a minus sign
    /// when negative), and the other forms <paramref name="forms"/> allows.
    /// </summary>
    public static JsonFieldState ReadText(ref Utf8JsonReader reader, ReadOnlySpan<byte> source, TextForms forms, ref TextCache cache, out string? text)
    {
        text = null;
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                try
                {
                    text = cache.GetString(ref reader);
                    return JsonFieldState.Ok;
                }
                catch (InvalidOperationException)
                {
                    // Invalid UTF-8 or a lone surrogate escape: the value has no text.
                    return JsonFieldState.Unreadable;
                }

            case JsonTokenType.Number when IsIntegerLiteral(reader.ValueSpan):
                text = reader.ValueSpan.SequenceEqual("-0"u8) ? "0" : Encoding.ASCII.GetString(reader.ValueSpan);
                return JsonFieldState.Ok;
            case JsonTokenType.Number when (forms & TextForms.Fraction) != 0:
                text = Encoding.ASCII.GetString(reader.ValueSpan);
                return JsonFieldState.Ok;
            case JsonTokenType.True when (forms & TextForms.Boolean) != 0:
                text = "true";
                return JsonFieldState.Ok;
            case JsonTokenType.False when (forms & TextForms.Boolean) != 0:
                text = "false";
                return JsonFieldState.Ok;
            case JsonTokenType.StartObject or JsonTokenType.StartArray when (forms & TextForms.Structure) != 0:
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                text = Encoding.UTF8.GetString(source[start..(int)reader.BytesConsumed]);
                return JsonFieldState.Ok;
            case JsonTokenType.Null:
                return JsonFieldState.Null;
            default:
                reader.Skip();
                return JsonFieldState.WrongType;
        }
    }

    /// <summary>A log fragment for a key that stopped an element, or null when the key was read.</summary>
    public static string? Problem(JsonFieldState state, string key, string expected) => state switch
    {
        JsonFieldState.Ok => null,
        JsonFieldState.Missing => $"\"{key}\" is missing",
        JsonFieldState.Null => $"\"{key}\" is null",
        JsonFieldState.OutOfRange => $"\"{key}\" does not fit a 32-bit integer",
        JsonFieldState.Unreadable => $"\"{key}\" is not readable text",
        _ => $"\"{key}\" is not {expected}",
    };

    private static bool IsIntegerLiteral(ReadOnlySpan<byte> number) => number.IndexOfAny(".eE"u8) < 0;

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString().ToLower(CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// Reuses the string of the previous element's value for the same field when its bytes are equal: list answers repeat
/// company names, numbers and compositions from record to record, and this spares most of their allocations.
/// </summary>
internal struct TextCache
{
    private byte[]? lastBytes;
    private int lastLength;
    private string? lastText;

    public string GetString(ref Utf8JsonReader reader)
    {
        var raw = reader.ValueSpan;
        if (lastText is not null && !reader.ValueIsEscaped && raw.SequenceEqual(lastBytes.AsSpan(0, lastLength)))
        {
            return lastText;
        }

        var text = reader.GetString()!;
        if (!reader.ValueIsEscaped && raw.Length <= 256)
        {
            if (lastBytes is null || lastBytes.Length < raw.Length)
            {
                lastBytes = new byte[Math.Max(32, raw.Length)];
            }

            raw.CopyTo(lastBytes);
            lastLength = raw.Length;
            lastText = text;
        }

        return text;
    }
}
