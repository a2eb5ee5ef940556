using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Zorv.Desktop.Rendering;

/// <summary>Where one glyph sits in a baked atlas and how it is placed on a line (pixels of the bake size).</summary>
public readonly record struct BakedGlyph(int Codepoint, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float Width, float Height);

/// <summary>
/// A font baked for one pixel size and one set of code points: the atlas's coverage (one byte per pixel, every mip
/// level down to 1x1) and each glyph's place. The program's cache folder keeps it between starts, so a start draws its
/// text without rasterizing a font.
/// </summary>
/// <remarks>
/// Pure data, any thread. The file is checked before anything in it is used: a damaged, cut or foreign file is no bake
/// (<see cref="TryRead"/> gives null) and the caller bakes again.
/// </remarks>
public sealed class BakedFont
{
    /// <summary>Largest atlas side read back from a file (raylib's atlases for the program's sizes stay far below it).</summary>
    public const int MaxSide = 8192;

    /// <summary>Most glyphs read back from a file.</summary>
    public const int MaxGlyphs = 65536;

    private static ReadOnlySpan<byte> Magic => "ZFNT"u8;

    private const int FormatVersion = 1;
    private const int HeaderBytes = 4 + 4 + 32 + 4 + 4 + 4 + 4 + 4 + 4;
    private const int GlyphBytes = 4 * 8;
    private const int ChecksumBytes = 32;

    public BakedFont(int size, int padding, int width, int height, BakedGlyph[] glyphs, byte[] coverage)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"An atlas of {width}x{height} pixels");
        }

        if (coverage.Length != width * height)
        {
            throw new ArgumentException($"{coverage.Length} coverage bytes for an atlas of {width}x{height}", nameof(coverage));
        }

        Size = size;
        Padding = padding;
        Width = width;
        Height = height;
        Glyphs = glyphs;
        Levels = MipChain(coverage, width, height);
    }

    private BakedFont(int size, int padding, int width, int height, BakedGlyph[] glyphs, byte[][] levels)
    {
        Size = size;
        Padding = padding;
        Width = width;
        Height = height;
        Glyphs = glyphs;
        Levels = levels;
    }

    /// <summary>The pixel size the font was rasterized at.</summary>
    public int Size { get; }

    /// <summary>Empty pixels around each glyph in the atlas.</summary>
    public int Padding { get; }

    public int Width { get; }

    public int Height { get; }

    public BakedGlyph[] Glyphs { get; }

    /// <summary>Coverage of every mip level, the full-size atlas first; each level halves the one before (at least 1).</summary>
    public byte[][] Levels { get; }

    /// <summary>
    /// The name of the bake of <paramref name="fontHash"/> at <paramref name="size"/> with exactly these code points: a
    /// file name, the same on every start that draws the same characters.
    /// </summary>
    public static string FileName(ReadOnlySpan<byte> fontHash, int size, ReadOnlySpan<int> codepoints)
    {
        var points = new byte[codepoints.Length * 4];
        for (var i = 0; i < codepoints.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(points.AsSpan(i * 4), codepoints[i]);
        }

        var set = SHA256.HashData(points);
        return FormattableString.Invariant($"{Convert.ToHexStringLower(fontHash[..8])}-{size}-{Convert.ToHexStringLower(set.AsSpan(0, 8))}.zfont");
    }

    /// <summary>Each level from the one before: the mean of each 2x2 block (a lone row or column is halved alone).</summary>
    public static byte[][] MipChain(byte[] coverage, int width, int height)
    {
        var levels = new List<byte[]> { coverage };
        var (w, h, above) = (width, height, coverage);
        while (w > 1 || h > 1)
        {
            var (nw, nh) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            var level = new byte[nw * nh];
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(y * 2, h - 1);
                var y1 = Math.Min((y * 2) + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(x * 2, w - 1);
                    var x1 = Math.Min((x * 2) + 1, w - 1);
                    var sum = above[(y0 * w) + x0] + above[(y0 * w) + x1] + above[(y1 * w) + x0] + above[(y1 * w) + x1];
                    level[(y * nw) + x] = (byte)((sum + 2) / 4);
                }
            }

            levels.Add(level);
            (w, h, above) = (nw, nh, level);
        }

        return [.. levels];
    }

    /// <summary>The file: a header naming the font (its hash) and the size, the glyphs, every level, a checksum of all.</summary>
    public byte[] ToFile(ReadOnlySpan<byte> fontHash)
    {
        if (fontHash.Length != 32)
        {
            throw new ArgumentException("A SHA-256 of the font file", nameof(fontHash));
        }

        var levelBytes = Levels.Sum(l => l.Length);
        var file = new byte[HeaderBytes + (Glyphs.Length * GlyphBytes) + levelBytes + ChecksumBytes];
        var span = file.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        fontHash.CopyTo(span[8..]);
        var at = 40;
        foreach (var value in (int[])[Size, Padding, Width, Height, Glyphs.Length, Levels.Length])
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], value);
            at += 4;
        }

        foreach (var g in Glyphs)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], g.Codepoint);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], g.OffsetX);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 8)..], g.OffsetY);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 12)..], g.AdvanceX);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 16)..], g.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 20)..], g.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 24)..], g.Width);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 28)..], g.Height);
            at += GlyphBytes;
        }

        foreach (var level in Levels)
        {
            level.CopyTo(span[at..]);
            at += level.Length;
        }

        SHA256.HashData(span[..at], span[at..]);
        return file;
    }

    /// <summary>
    /// The bake in <paramref name="file"/> when it is whole, of this font and size, holds exactly
    /// <paramref name="codepoints"/> and every glyph lies inside its atlas; otherwise null.
    /// </summary>
    public static BakedFont? TryRead(ReadOnlySpan<byte> file, ReadOnlySpan<byte> fontHash, int size, ReadOnlySpan<int> codepoints)
    {
        if (file.Length < HeaderBytes + ChecksumBytes || !file.StartsWith(Magic)
            || BinaryPrimitives.ReadInt32LittleEndian(file[4..]) != FormatVersion || !file.Slice(8, 32).SequenceEqual(fontHash))
        {
            return null;
        }

        var body = file[..^ChecksumBytes];
        Span<byte> sum = stackalloc byte[ChecksumBytes];
        SHA256.HashData(body, sum);
        if (!sum.SequenceEqual(file[^ChecksumBytes..]))
        {
            return null;
        }

        var (bakeSize, padding, width, height, glyphCount, levelCount) = (Int(body, 40), Int(body, 44), Int(body, 48), Int(body, 52), Int(body, 56), Int(body, 60));
        if (bakeSize != size || padding < 0 || width < 1 || height < 1 || width > MaxSide || height > MaxSide
            || glyphCount != codepoints.Length || glyphCount > MaxGlyphs)
        {
            return null;
        }

        var expected = MipSizes(width, height);
        if (levelCount != expected.Count || body.Length != HeaderBytes + (glyphCount * GlyphBytes) + expected.Sum(s => s.W * s.H))
        {
            return null;
        }

        var glyphs = new BakedGlyph[glyphCount];
        var at = HeaderBytes;
        for (var i = 0; i < glyphCount; i++, at += GlyphBytes)
        {
            var g = new BakedGlyph(Int(body, at), Int(body, at + 4), Int(body, at + 8), Int(body, at + 12), Float(body, at + 16), Float(body, at + 20), Float(body, at + 24), Float(body, at + 28));
            var inside = g.X >= 0 && g.Y >= 0 && g.Width >= 0 && g.Height >= 0 && g.X + g.Width <= width && g.Y + g.Height <= height;
            if (g.Codepoint != codepoints[i] || !inside)
            {
                return null;
            }

            glyphs[i] = g;
        }

        var levels = new byte[levelCount][];
        for (var l = 0; l < levelCount; l++)
        {
            var length = expected[l].W * expected[l].H;
            levels[l] = body.Slice(at, length).ToArray();
            at += length;
        }

        return new BakedFont(bakeSize, padding, width, height, glyphs, levels);
    }

    private static int Int(ReadOnlySpan<byte> bytes, int offset) => BinaryPrimitives.ReadInt32LittleEndian(bytes[offset..]);

    private static float Float(ReadOnlySpan<byte> bytes, int offset) => BinaryPrimitives.ReadSingleLittleEndian(bytes[offset..]);

    private static List<(int W, int H)> MipSizes(int width, int height)
    {
        var sizes = new List<(int W, int H)> { (width, height) };
        while (width > 1 || height > 1)
        {
            (width, height) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
            sizes.Add((width, height));
        }

        return sizes;
    }
}
