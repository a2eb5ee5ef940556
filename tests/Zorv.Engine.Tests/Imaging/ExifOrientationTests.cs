/*
 * Checks that a photo's EXIF orientation is read and that its pixels are turned upright, using a
 * six-letter picture in which each letter is a colour. Pixels paints a layout string into RGBA
 * bytes and Layout reads one back, so a turn shows up as a plain change of text. For the file
 * tests the picture is encoded as a JPEG, and a hand-built EXIF block is spliced in after its
 * start marker. Blocks or files that cannot be read must count as orientation 1, which leaves the
 * picture as stored.
 */
using System.Buffers.Binary;
using Zorv.Engine.Imaging;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Tests.Imaging;

public sealed class ExifOrientationTests
{
    /// <summary>
    /// A stored picture of three columns and two rows, "abc/def", and how it looks upright for each EXIF orientation:
    /// mirrored, turned half round, flipped, transposed, turned a quarter clockwise, transversed, a quarter anticlockwise.
    /// </summary>
    public static TheoryData<int, string> Upright => new()
    {
        { 1, "abc/def" },
        { 2, "cba/fed" },
        { 3, "fed/cba" },
        { 4, "def/abc" },
        { 5, "ad/be/cf" },
        { 6, "da/eb/fc" },
        { 7, "fc/eb/da" },
        { 8, "cf/be/ad" },
    };

    /// <summary>
    /// Any two of these colours differ by at least 255 when their channel differences are added up,
    /// so moderate compression error cannot turn one letter into another.
    /// </summary>
    private static readonly Dictionary<char, Color32> Letters = new()
    {
        ['a'] = new(255, 0, 0),
        ['b'] = new(0, 255, 0),
        ['c'] = new(0, 0, 255),
        ['d'] = new(255, 255, 0),
        ['e'] = new(255, 0, 255),
        ['f'] = new(0, 255, 255),
    };

    [Theory]
    [MemberData(nameof(Upright))]
    public void Each_orientation_turns_the_stored_pixels_upright(int orientation, string upright)
    {
        // One pixel per letter is enough here, because no compression blurs the colours.
        var stored = new DecodedImage(3, 2, Pixels("abc/def", 1));
        var turned = ExifOrientation.Apply(stored, orientation);

        Assert.Equal(Layout(turned, 1), upright);
    }

    [Theory]
    [MemberData(nameof(Upright))]
    public void A_JPEG_photo_is_decoded_upright_by_its_EXIF_block_in_either_byte_order(int orientation, string upright)
    {
        // The byte order changes each number inside the TIFF part, so each orientation is read
        // both ways.
        foreach (var littleEndian in new[] { true, false })
        {
            var jpeg = WithApp1(StoredJpeg(), Exif(littleEndian, orientation));

            // Tests the reading by itself first, so a failure shows whether the tag or the turning
            // is wrong.
            Assert.Equal(orientation, ExifOrientation.Read(jpeg));
            Assert.Equal(upright, Layout(ExifOrientation.DecodeUpright(jpeg), Block));
        }
    }

    /// <summary>EXIF blocks that cannot be read: each leaves the photo as it is stored.</summary>
    public static TheoryData<string, byte[]> BrokenBlocks => new()
    {
        { "no byte order mark", [.. "Exif\0\0"u8, .. "XX"u8, 0, 42, 0, 0, 0, 8, 0, 0, 0, 0] },
        { "directory beyond the block", Exif(true, 6, ifdOffset: 4000) },
        { "directory offset that wraps round", Exif(true, 6, ifdOffset: 0xFFFFFFFE) },
        { "more entries than the block holds", Exif(true, 6, entryCount: 900, tag: 0x0100) },
        { "orientation out of range", Exif(false, 9) },
        { "orientation zero", Exif(true, 0) },
        { "a block too short for its header", [.. "Exif\0\0"u8, (byte)'I', (byte)'I', 42] },
        { "not an EXIF block", [.. "XMP\0\0\0"u8, .. new byte[20]] },
    };

    /// <summary>
    /// Every block sits in a well-formed segment, so only the block's content is at fault. An
    /// offset of 0xFFFFFFFE, for instance, wraps to 0 in 32 bits when 2 is added, which would slip
    /// past a simple bounds check. The block claiming 900 entries carries another tag, so a search
    /// goes on past its single real entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenBlocks))]
    public void A_broken_EXIF_block_is_ignored(string what, byte[] block)
    {
        var jpeg = WithApp1(StoredJpeg(), block);

        Assert.True(ExifOrientation.Read(jpeg) == 1, what);
        Assert.Equal("abc/def", Layout(ExifOrientation.DecodeUpright(jpeg), Block));
    }

    /// <summary>
    /// The first length, 0x7FFF, claims 32,767 bytes in a file of eight. The second is 1, though a
    /// segment's length counts its own two bytes and so cannot be below 2.
    /// </summary>
    [Theory]
    [InlineData("a segment longer than the file", new byte[] { 0xFF, 0xD8, 0xFF, 0xE1, 0x7F, 0xFF, 0x45, 0x78 })]
    [InlineData("a length below its own two bytes", new byte[] { 0xFF, 0xD8, 0xFF, 0xE1, 0x00, 0x01, 0, 0, 0, 0 })]
    [InlineData("not a JPEG", new byte[] { 0x89, 0x50, 0x4E, 0x47 })]
    [InlineData("empty", new byte[0])]
    public void Broken_files_read_as_upright(string what, byte[] bytes)
    {
        Assert.True(ExifOrientation.Read(bytes) == 1, what);
    }

    /// <summary>The side of each letter's block in the JPEG picture (large enough to survive compression).</summary>
    private const int Block = 16;

    /// <summary>
    /// Gives a picture of 48 by 32 pixels, six blocks of 16 by 16.
    /// </summary>
    private static byte[] StoredJpeg() => JpegEncoder.Encode(Pixels("abc/def", Block), 3 * Block, 2 * Block, 95);

    private static byte[] Pixels(string layout, int block)
    {
        // The first row sets the width, so all rows of a layout must be equally long.
        var rows = layout.Split('/');
        int w = rows[0].Length * block, h = rows.Length * block;
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Whole-number division maps a pixel to its letter: with blocks of 16, x = 20 and
                // y = 5 give row 0, column 1, the letter b.
                var c = Letters[rows[y / block][x / block]];
                var at = ((y * w) + x) * 4;
                (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = (c.R, c.G, c.B, 255);
            }
        }

        return pixels;
    }

    /// <summary>The letters of a picture: the colour at the centre of each block, by the nearest letter's colour.</summary>
    private static string Layout(DecodedImage image, int block)
    {
        var rows = new List<string>();
        // The counts come from the image and not from the stored layout, so a quarter turn to 32
        // by 48 reads as three rows of two letters.
        for (var by = 0; by < image.Height / block; by++)
        {
            var row = new char[image.Width / block];
            for (var bx = 0; bx < row.Length; bx++)
            {
                // Aims at the block's centre, away from edges where compression mixes neighbours.
                // For block 16, width 48, row 0 and column 1 that is (8 * 48 + 16 + 8) * 4 = 1632.
                // With block 1 the half is 0 and the pixel itself is read.
                var at = ((((by * block) + (block / 2)) * image.Width) + (bx * block) + (block / 2)) * 4;
                row[bx] = Letters.MinBy(l => Distance(l.Value, image.Pixels.AsSpan(at, 3))).Key;
            }

            rows.Add(new string(row));
        }

        return string.Join('/', rows);
    }

    /// <summary>
    /// Adds up the channel differences; alpha plays no part.
    /// </summary>
    private static int Distance(Color32 c, ReadOnlySpan<byte> rgb) =>
        Math.Abs(c.R - rgb[0]) + Math.Abs(c.G - rgb[1]) + Math.Abs(c.B - rgb[2]);

    /// <summary>An APP1 EXIF block: the TIFF header and one directory with the orientation tag (a SHORT).</summary>
    private static byte[] Exif(bool littleEndian, int orientation, uint ifdOffset = 8, ushort entryCount = 1, ushort tag = 0x0112)
    {
        // Eight bytes of header, two for the entry count, twelve for one entry and four for the
        // next directory's offset, which stays zero.
        var tiff = new byte[8 + 2 + 12 + 4];
        // The byte order mark is one letter twice, II for little-endian and MM for big-endian.
        tiff[0] = tiff[1] = (byte)(littleEndian ? 'I' : 'M');
        void U16(int at, ushort v)
        {
            if (littleEndian)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(at), v);
            }
            else
            {
                BinaryPrimitives.WriteUInt16BigEndian(tiff.AsSpan(at), v);
            }
        }

        void U32(int at, uint v)
        {
            if (littleEndian)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(tiff.AsSpan(at), v);
            }
            else
            {
                BinaryPrimitives.WriteUInt32BigEndian(tiff.AsSpan(at), v);
            }
        }

        U16(2, 42);
        // Only the pointer follows the argument. The directory itself stays at byte 8, so any
        // other value points away from it.
        U32(4, ifdOffset);
        U16(8, entryCount);
        U16(10, tag);
        // Type 3 is a SHORT, and the count after it says there is one value.
        U16(12, 3);
        U32(14, 1);
        // A SHORT fills the first two of the entry's four value bytes in either byte order; the
        // other two stay zero.
        U16(18, (ushort)orientation);
        // Offsets inside the block count from the TIFF header, so the six bytes put in front do
        // not shift them.
        return [.. "Exif\0\0"u8, .. tiff];
    }

    /// <summary>The JPEG with an APP1 segment holding <paramref name="block"/> right after its start marker.</summary>
    private static byte[] WithApp1(byte[] jpeg, byte[] block)
    {
        var segment = new byte[4 + block.Length];
        segment[0] = 0xFF;
        segment[1] = 0xE1;
        // The length covers itself and the block but not the marker, and is big-endian whatever
        // order the EXIF block uses.
        BinaryPrimitives.WriteUInt16BigEndian(segment.AsSpan(2), (ushort)(block.Length + 2));
        block.CopyTo(segment, 4);
        // The first two bytes are the start marker, which must stay in front.
        return [.. jpeg[..2], .. segment, .. jpeg[2..]];
    }
}
