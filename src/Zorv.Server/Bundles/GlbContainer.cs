using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorv.Server.Bundles;

/// <summary>The two chunks of a glTF binary file: the JSON document and the optional binary buffer, kept byte for byte.</summary>
public sealed class GlbContainer(JsonObject json, byte[]? binary)
{
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };

    public JsonObject Json { get; } = json;

    public byte[]? Binary { get; } = binary;

    public static GlbContainer Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
        {
            throw new InvalidDataException("Not a glTF binary file.");
        }

        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]) != 2)
        {
            throw new InvalidDataException("Only glTF 2.0 binary files are accepted.");
        }

        var total = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        if (total > bytes.Length)
        {
            throw new InvalidDataException("The glTF binary file is cut short.");
        }

        JsonObject? json = null;
        byte[]? binary = null;
        var offset = 12;
        while (offset + 8 <= total)
        {
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes[offset..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(offset + 4)..]);
            if (length < 0 || offset + 8 + (long)length > total)
            {
                throw new InvalidDataException("A chunk of the glTF binary file runs past its end.");
            }

            var data = bytes.Slice(offset + 8, length);
            if (type == JsonChunk && json is null)
            {
                json = JsonNode.Parse(data.TrimEnd((byte)' ').TrimEnd((byte)0)) as JsonObject
                    ?? throw new InvalidDataException("The JSON chunk is not an object.");
            }
            else if (type == BinChunk && binary is null)
            {
                binary = data.ToArray();
            }

            offset += 8 + length;
        }

        return new GlbContainer(json ?? throw new InvalidDataException("The glTF binary file has no JSON chunk."), binary);
    }

    public byte[] ToBytes()
    {
        var jsonBytes = Encoding.UTF8.GetBytes(Json.ToJsonString(Compact));
        var jsonPadded = Align4(jsonBytes.Length);
        var binPadded = Binary is null ? 0 : Align4(Binary.Length);
        var total = 12 + 8 + jsonPadded + (Binary is null ? 0 : 8 + binPadded);
        var output = new byte[total];
        var span = output.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], JsonChunk);
        jsonBytes.CopyTo(span[20..]);
        span.Slice(20 + jsonBytes.Length, jsonPadded - jsonBytes.Length).Fill((byte)' ');
        if (Binary is not null)
        {
            var at = 20 + jsonPadded;
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)binPadded);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], BinChunk);
            Binary.CopyTo(span[(at + 8)..]);
        }

        return output;
    }

    private static int Align4(int n) => (n + 3) & ~3;
}
