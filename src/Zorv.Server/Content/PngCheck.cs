using System.Buffers.Binary;

namespace Zorv.Server.Content;

/// <summary>Tells a PNG by its bytes: the signature, then an IHDR chunk of 13 bytes with a non-zero size.</summary>
public static class PngCheck
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> bytes) => TryReadSize(bytes, out _, out _);

    /// <summary>The width and height the header declares; false when <paramref name="bytes"/> is no PNG.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out uint width, out uint height)
    {
        width = 0;
        height = 0;
        if (bytes.Length < 33 || !bytes[..8].SequenceEqual(Signature))
        {
            return false;
        }

        var chunkLength = BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]);
        var isHeader = bytes[12..16].SequenceEqual("IHDR"u8);
        width = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
        height = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        return chunkLength == 13 && isHeader && width > 0 && height > 0;
    }
}
