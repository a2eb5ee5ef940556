using System.Buffers.Text;
using System.Text;
using System.Text.Json;

namespace Zorv.Engine.Assets;

/// <summary>
/// Rewrites a GLB's JSON description so that its first buffer is the whole GLB byte array: the buffer gets a name to
/// be asked for by ("uri"), the array's length, and every buffer view of it is moved by the binary chunk's position.
/// </summary>
/// <remarks>
/// One pass of the JSON reader finds the few values to change; the rest of the text is copied as it stands, so the
/// description is not built as a tree and written out again before the glTF reader reads it anyway. Pure and
/// thread-safe.
/// </remarks>
internal static class GlbJsonRebase
{
    /// <summary>
    /// The description with the first buffer rebased onto the whole array, or null when there is nothing to rebase
    /// (no buffers, or the first buffer names a file of its own).
    /// </summary>
    /// <param name="json">The JSON chunk.</param>
    /// <param name="binStart">Where the binary chunk's data starts in the GLB.</param>
    /// <param name="binLength">The binary chunk's length.</param>
    /// <param name="wholeLength">The GLB's length: the rebased buffer's length.</param>
    /// <param name="uri">The name the rebased buffer is asked for by.</param>
    /// <exception cref="BundleFormatException">The description is not a JSON object, a value the rebase reads is not a whole number, or a view lies outside the chunk.</exception>
    /// <exception cref="JsonException">The description is not JSON.</exception>
    public static byte[]? Rebase(ReadOnlySpan<byte> json, long binStart, long binLength, long wholeLength, string uri)
    {
        var reader = new Utf8JsonReader(json);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new BundleFormatException("The model bundle's description is not a JSON object.");
        }

        ObjectSpots? buffer = null;
        var views = new List<ObjectSpots>();
        var names = new List<(int At, int Length, string Name)>();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("buffers"u8))
            {
                Plain(ref reader, "buffers", names);
                reader.Read();
                buffer = FirstObject(ref reader, names);
            }
            else if (reader.ValueTextEquals("bufferViews"u8))
            {
                Plain(ref reader, "bufferViews", names);
                reader.Read();
                EveryObject(ref reader, views, names);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        // Whatever follows the description's object is the reader's to refuse.
        while (reader.Read())
        {
        }

        if (buffer is not { } first || first.Uri is { IsNull: false })
        {
            return null;
        }

        if (first.ByteLength.Number(json, "byteLength") > binLength)
        {
            throw new BundleFormatException("The model bundle is cut short: its binary chunk is incomplete.");
        }

        // The glTF reader matches property names as written: a name the rebase reads in escaped form is written plainly.
        var edits = names.Select((n, i) => (At: n.At, Order: i, Remove: n.Length, Insert: "\"" + n.Name + "\"")).ToList();
        Set(edits, first, first.Uri, "uri", "\"" + uri + "\"");
        Set(edits, first, first.ByteLength, "byteLength", wholeLength.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (view.Buffer.IsNull ? true : view.Buffer.Number(json, "buffer") != 0)
            {
                continue;
            }

            var offset = view.ByteOffset.Number(json, "byteOffset");
            var length = view.ByteLength.Number(json, "byteLength");
            if (offset < 0 || length < 0 || offset + length > binLength)
            {
                throw new BundleFormatException($"The model bundle is damaged: buffer view {view.Index} lies outside its binary chunk.");
            }

            Set(edits, view, view.ByteOffset, "byteOffset", (binStart + offset).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // Additions to one object share its closing brace's position: they keep the order they were made in.
        edits.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order));
        var output = new MemoryStream(json.Length + 128);
        var copied = 0;
        foreach (var (at, _, remove, insert) in edits)
        {
            output.Write(json[copied..at]);
            output.Write(Encoding.UTF8.GetBytes(insert));
            copied = at + remove;
        }

        output.Write(json[copied..]);
        return output.ToArray();
    }

    /// <summary>A property's value in the text: where its token starts, its length, and whether it is absent or null.</summary>
    private readonly record struct ValueSpot(int Start, int Length, JsonTokenType Type)
    {
        public bool Present => Type != JsonTokenType.None;

        public bool IsNull => Type is JsonTokenType.None or JsonTokenType.Null;

        /// <summary>The value as a whole number; 0 when absent or null, as the glTF defaults have it.</summary>
        public long Number(ReadOnlySpan<byte> json, string name)
        {
            if (IsNull)
            {
                return 0;
            }

            if (Type != JsonTokenType.Number || !Utf8Parser.TryParse(json.Slice(Start, Length), out long value, out var used) || used != Length)
            {
                throw new BundleFormatException($"The model bundle's description is damaged: \"{name}\" is not a whole number.");
            }

            return value;
        }
    }

    /// <summary>The spots of one buffer or buffer view object: its closing brace, whether it holds any property, and the values the rebase reads.</summary>
    private sealed class ObjectSpots
    {
        public int Index { get; init; }

        public int End { get; set; }

        public bool Empty { get; set; } = true;

        public ValueSpot Uri { get; set; }

        public ValueSpot Buffer { get; set; }

        public ValueSpot ByteOffset { get; set; }

        public ValueSpot ByteLength { get; set; }
    }

    /// <summary>Replaces a present value, or adds the property before the object's closing brace.</summary>
    private static void Set(List<(int At, int Order, int Remove, string Insert)> edits, ObjectSpots owner, ValueSpot spot, string name, string value)
    {
        if (spot.Present)
        {
            edits.Add((spot.Start, edits.Count, spot.Length, value));
            return;
        }

        edits.Add((owner.End, edits.Count, 0, (owner.Empty ? string.Empty : ",") + "\"" + name + "\":" + value));
        owner.Empty = false;
    }

    /// <summary>The first element of the array at the reader when it is an object; the rest of the array is skipped.</summary>
    private static ObjectSpots? FirstObject(ref Utf8JsonReader reader, List<(int At, int Length, string Name)> names)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return null;
        }

        ObjectSpots? first = null;
        var index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (index++ == 0 && reader.TokenType == JsonTokenType.StartObject)
            {
                first = ReadObject(ref reader, 0, names);
            }
            else
            {
                reader.Skip();
            }
        }

        return first;
    }

    /// <summary>Every object element of the array at the reader, with its index; other elements are skipped.</summary>
    private static void EveryObject(ref Utf8JsonReader reader, List<ObjectSpots> found, List<(int At, int Length, string Name)> names)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return;
        }

        var index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                found.Add(ReadObject(ref reader, index, names));
            }
            else
            {
                reader.Skip();
            }

            index++;
        }
    }

    /// <summary>Reads the object at the reader (on its opening brace) up to its closing brace.</summary>
    private static ObjectSpots ReadObject(ref Utf8JsonReader reader, int index, List<(int At, int Length, string Name)> names)
    {
        var spots = new ObjectSpots { Index = index };
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            spots.Empty = false;
            var name = reader.ValueTextEquals("uri"u8) ? "uri"
                : reader.ValueTextEquals("buffer"u8) ? "buffer"
                : reader.ValueTextEquals("byteOffset"u8) ? "byteOffset"
                : reader.ValueTextEquals("byteLength"u8) ? "byteLength"
                : null;
            if (name is not null)
            {
                Plain(ref reader, name, names);
            }

            reader.Read();
            var spot = new ValueSpot((int)reader.TokenStartIndex, reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray ? 0 : reader.ValueSpan.Length + (reader.TokenType == JsonTokenType.String ? 2 : 0), reader.TokenType);
            reader.Skip();
            switch (name)
            {
                case "uri":
                    spots.Uri = Once(spots.Uri, spot, name);
                    break;
                case "buffer":
                    spots.Buffer = Once(spots.Buffer, spot, name);
                    break;
                case "byteOffset":
                    spots.ByteOffset = Once(spots.ByteOffset, spot, name);
                    break;
                case "byteLength":
                    spots.ByteLength = Once(spots.ByteLength, spot, name);
                    break;
                default:
                    break;
            }
        }

        spots.End = (int)reader.TokenStartIndex;
        return spots;
    }

    /// <summary>Notes an escaped property name at the reader, to be written as <paramref name="name"/>.</summary>
    private static void Plain(ref Utf8JsonReader reader, string name, List<(int At, int Length, string Name)> names)
    {
        if (reader.ValueIsEscaped)
        {
            names.Add(((int)reader.TokenStartIndex, reader.ValueSpan.Length + 2, name));
        }
    }

    private static ValueSpot Once(ValueSpot earlier, ValueSpot spot, string name) =>
        earlier.Present ? throw new BundleFormatException($"The model bundle's description is damaged: \"{name}\" is given twice.") : spot;
}
