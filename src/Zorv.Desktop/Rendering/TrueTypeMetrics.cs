/*
 * Parses a TrueType font's big-endian tables once, in the constructor, into an array of advance
 * widths and a map from code points to glyph indices. The table directory is read first, then
 * hhea, whose metric count sizes the read of hmtx, and last cmap, where one subtable is chosen and
 * decoded as format 12 or format 4. Measuring afterwards only looks up these two collections, so
 * the font bytes are not kept. Parsing leans on span bounds checks: a read past the data throws,
 * and the constructor turns that into InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// Horizontal metrics read straight from a TrueType file (cmap, hhea, hmtx), so text can be measured for layout
/// without baking glyphs on the GPU. Widths match the baked font: raylib scales glyphs so that ascent to descent
/// spans the pixel size, and so does <see cref="Advance"/>.
/// </summary>
/// <remarks>Immutable after construction; safe on any thread.</remarks>
public sealed class TrueTypeMetrics
{
    /// <summary>
    /// Indexed by glyph and holding at least one entry; it may be shorter than the font's glyph
    /// count, in which case the last entry serves the glyphs beyond it.
    /// </summary>
    private readonly ushort[] advances;
    private readonly Dictionary<int, int> glyphOf = [];
    /// <summary>
    /// Ascender minus descender, kept positive by the constructor because Advance divides by it:
    /// 1900 and -500 give 2400.
    /// </summary>
    private readonly float unitsPerPixelHeight;

    /// <exception cref="InvalidDataException">The data is not a TrueType font with the tables needed.</exception>
    public TrueTypeMetrics(ReadOnlySpan<byte> ttf)
    {
        try
        {
            var tables = ReadTables(ttf);
            var hhea = Table(ttf, tables, "hhea");
            var ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
            var descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
            Ascender = ascender;
            Descender = descender;
            unitsPerPixelHeight = ascender - descender;
            if (unitsPerPixelHeight <= 0)
            {
                throw new InvalidDataException("The font's ascent and descent are empty.");
            }

            // Each hmtx record counted here is four bytes, an advance and a side bearing; only the
            // advance is kept.
            var metricCount = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
            var hmtx = Table(ttf, tables, "hmtx");
            if (metricCount == 0 || hmtx.Length < metricCount * 4)
            {
                throw new InvalidDataException("The font's horizontal metrics are cut short.");
            }

            advances = new ushort[metricCount];
            for (var i = 0; i < metricCount; i++)
            {
                advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(i * 4)..]);
            }

            ReadCharacterMap(Table(ttf, tables, "cmap"));
        }
        catch (ArgumentOutOfRangeException ex)
        {
            throw new InvalidDataException("The font file is cut short or malformed.", ex);
        }
    }

    /// <summary>Font units above the baseline.</summary>
    public int Ascender { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int Descender { get; }

    /// <summary>Whether the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of one code point at <paramref name="pixelSize"/>; code points without a glyph advance like the font's missing-glyph box.</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        // A code point missing from the map yields 0, the index of the missing-glyph box.
        var glyph = glyphOf.GetValueOrDefault(codepoint);
        // With 3 metrics, glyph 10 takes advances[2]; fonts shorten the table this way when their
        // trailing glyphs share one width.
        var units = advances[Math.Min(glyph, advances.Length - 1)];
        // 1200 units at 20 pixels in a font spanning 2400 units advance 10 pixels.
        return units * pixelSize / unitsPerPixelHeight;
    }

    /// <summary>Width of one line of <paramref name="text"/> at <paramref name="pixelSize"/> (no kerning, as drawn).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize)
    {
        var width = 0f;
        // Runes rather than chars, so a surrogate pair is measured as one code point. Control
        // characters such as tabs add no width.
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsControl(rune))
            {
                width += Advance(rune.Value, pixelSize);
            }
        }

        return width;
    }

    private static Dictionary<string, (int Offset, int Length)> ReadTables(ReadOnlySpan<byte> ttf)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            // Records follow the 12-byte header. Bytes 4 to 7, the checksum, are not verified, and
            // a repeated tag keeps its last record.
            var record = ttf.Slice(12 + (i * 16), 16);
            var tag = Encoding.ASCII.GetString(record[..4]);
            var offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            tables[tag] = (offset, length);
        }

        return tables;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> ttf, Dictionary<string, (int Offset, int Length)> tables, string tag) =>
        tables.TryGetValue(tag, out var t) ? ttf.Slice(t.Offset, t.Length) : throw new InvalidDataException($"The font has no '{tag}' table.");

    private void ReadCharacterMap(ReadOnlySpan<byte> cmap)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        var best = -1;
        var bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var record = cmap.Slice(4 + (i * 8), 8);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            var offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]));
            var format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);

            // Prefer a full Unicode map (format 12), then the Basic Multilingual Plane one (format 4).
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, _, 4) => 2,
                _ => 0,
            };
            // Strictly greater, so the first of equally ranked subtables wins and rank 0 is never
            // picked.
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("The font has no Unicode character map.");
        }

        // Runs to the end of cmap, since the offset is relative to that table and the subtable's
        // own length is not read.
        var sub = cmap[best..];
        if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 12)
        {
            ReadFormat12(sub);
        }
        else
        {
            ReadFormat4(sub);
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> sub)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        for (var g = 0; g < groups; g++)
        {
            var group = sub.Slice(16 + (g * 12), 12);
            var start = (int)BinaryPrimitives.ReadUInt32BigEndian(group);
            var end = (int)BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
            // A group maps consecutive code points to consecutive glyphs: start 65 with glyph 36
            // sends 67 to 38. The cap stops an oversized end at the last Unicode code point.
            for (var c = start; c <= end && c <= 0x10FFFF; c++)
            {
                glyphOf[c] = glyph + (c - start);
            }
        }
    }

    private void ReadFormat4(ReadOnlySpan<byte> sub)
    {
        // The field stores twice the segment count. Four parallel arrays of 16-bit values follow,
        // with two padding bytes after the first: 3 segments put them at 14, 22, 28 and 34.
        var segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        var ends = 14;
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        for (var s = 0; s < segments; s++)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(sub[(ends + (s * 2))..]);
            var start = BinaryPrimitives.ReadUInt16BigEndian(sub[(starts + (s * 2))..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltas + (s * 2))..]);
            var rangeAt = rangeOffsets + (s * 2);
            var rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub[rangeAt..]);
            // An int counter cannot wrap when end is 0xFFFF, the value that closes the segment
            // list and is not mapped.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph arithmetic is modulo 65536: 0xF020 plus 0x1000 becomes glyph 0x20.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own position in the array, hence
                    // rangeAt: 34 + 6 + 2 * 2 reads at 44.
                    var at = rangeAt + rangeOffset + ((c - start) * 2);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                    // Zero means no glyph here, so delta must not be added, or it would turn into
                    // a real index.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                // Leaving out glyph 0 makes HasGlyph answer false, while Advance still falls back
                // to it.
                if (glyph != 0)
                {
                    glyphOf[c] = glyph;
                }
            }
        }
    }
}
