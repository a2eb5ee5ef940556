/*
 * Tests decoding and encoding of PNG and JPEG pictures, and the background loading that hands
 * finished textures to the scene. PNG files for the decoder are put together by hand, chunk by
 * chunk, so that a mistake shared by the encoder and decoder cannot hide. Damaged pictures must
 * end in an ImageDecodeException, never in a hang. The loading tests step a headless host until a
 * callback has run, because results are delivered inside a frame.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Zorv.Engine.Core;
using Zorv.Engine.Imaging;
using Zorv.Engine.Rendering;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Imaging;

public class ImagingTests
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Blue = new(0, 0, 255);

    /// <summary>A PNG written by hand (not by the encoder under test): RGBA, the given rows top first.</summary>
    internal static byte[] HandMadePng(int width, Color32[][] rows, int? claimedWidth = null, int? claimedHeight = null)
    {
        using var raw = new MemoryStream();
        foreach (var row in rows)
        {
            raw.WriteByte(0); // filter: none
            foreach (var c in row)
            {
                raw.Write([c.R, c.G, c.B, c.A]);
            }
        }

        using var z = new MemoryStream();
        // Must be closed before z is read, since closing writes the last compressed bytes and the
        // checksum; leaveOpen keeps z usable after that.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
        {
            // The writes left the position at the end, so without this nothing would be copied.
            raw.Position = 0;
            raw.CopyTo(zs);
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        // A claimed size changes only the header; the pixel data keeps its real size, which makes
        // a lying file.
        BinaryPrimitives.WriteInt32BigEndian(ihdr, claimedWidth ?? width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), claimedHeight ?? rows.Length);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        // The last three header bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Writes one PNG chunk: length, type, data, CRC.</summary>
    internal static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var c = new byte[4];
        // The checksum covers the type and the data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(c, Crc32([.. typeBytes, .. data]));
        s.Write(c);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the lowest bit up: it starts with all
    /// bits set and is inverted at the end.
    /// </summary>
    internal static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // When the bit shifted out is 1, the reversed polynomial is mixed in.
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    [Fact]
    public void Decoded_rows_start_at_the_top_of_the_picture()
    {
        var png = HandMadePng(3, [[Red, Red, Blue], [Blue, Blue, Blue]]);

        var image = ImageDecoder.Decode(png);
        var texture = image.ToTexture("flag");

        Assert.Equal((3, 2), (image.Width, image.Height));
        // The top row is red, red, blue and the lower one all blue, so a flip up-down or
        // left-right would change one of these pixels.
        Assert.Equal(Red, texture.GetPixel(0, 0));
        Assert.Equal(Blue, texture.GetPixel(2, 0));
        Assert.Equal(Blue, texture.GetPixel(0, 1));
        Assert.Equal([255, 0, 0, 255], image.Pixels[..4]);
    }

    [Fact]
    public void Png_encoding_round_trips_every_pixel_and_alpha()
    {
        var texture = new Texture2D(5, 3);
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 5; x++)
            {
                // All values fit a byte: red and green reach 200, and alpha falls from 255 to 95.
                // Alpha never gets to 0, so colours lost under full transparency are not tested.
                texture.SetPixel(x, y, new Color32((byte)(x * 50), (byte)(y * 100), (byte)(x + y), (byte)(255 - (x * 40))));
            }
        }

        var decoded = ImageDecoder.Decode(PngEncoder.Encode(texture));

        Assert.Equal(texture.Pixels, decoded.Pixels);
        Assert.Equal("PNG", ImageDecoder.Sniff(PngEncoder.Encode(texture)));
    }

    [Fact]
    public void Jpeg_encoding_keeps_the_picture_within_compression_error()
    {
        var texture = Texture2D.Solid(16, 16, new Color32(200, 120, 40));
        for (var x = 0; x < 16; x++)
        {
            texture.SetPixel(x, 0, new Color32(0, 0, 0)); // dark top row: orientation must survive
        }

        var jpeg = JpegEncoder.Encode(texture, 95);
        var decoded = ImageDecoder.DecodeTexture(jpeg);

        Assert.Equal("JPEG", ImageDecoder.Sniff(jpeg));
        Assert.Equal((16, 16), (decoded.Width, decoded.Height));
        // Taken well below the dark row, so it should keep the plain colour within 15 steps per
        // channel.
        var middle = decoded.GetPixel(8, 10);
        Assert.InRange(middle.R, 185, 215);
        Assert.InRange(middle.G, 105, 135);
        Assert.InRange(middle.B, 25, 55);
        // The bound is loose because compression lets the bright rows bleed into the dark one.
        Assert.InRange(decoded.GetPixel(8, 0).R, 0, 60);
    }

    public static TheoryData<string, byte[]> BadPictures()
    {
        // The cuts below follow the PNG layout. The signature takes 8 bytes and the header chunk
        // 25 (length 4, type 4, data 13, checksum 4), so 33 bytes end right after the header,
        // while 20 end in the middle of its data.
        var good = HandMadePng(2, [[Red, Blue], [Blue, Red]]);
        var jpeg = JpegEncoder.Encode(Texture2D.Solid(64, 64, Red));
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "not a picture"u8.ToArray() },
            { "png signature only", good[..8] },
            { "png cut inside the header", good[..20] },
            { "png without its pixel data", good[..33] },
            { "jpeg signature then nothing", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16] },
            { "jpeg cut inside its header", jpeg[..40] },
            { "jpeg with its frame header zeroed", [.. jpeg[..2], .. new byte[jpeg.Length - 2]] },
            { "png claiming 100000 x 100000 pixels", HandMadePng(2, [[Red, Blue]], 100_000, 100_000) },
        };
    }

    /// <summary>
    /// The claim of 100,000 by 100,000 would need 40 GB at four bytes a pixel, so it has to be
    /// refused rather than allocated.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPictures))]
    public void Bad_data_gives_a_decode_error(string what, byte[] bytes)
    {
        var ex = Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(bytes));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message), what);
    }

    [Fact]
    public async Task A_jpeg_cut_inside_its_pixel_data_ends_with_a_picture_or_an_error()
    {
        var texture = new Texture2D(128, 128);
        // Noise compresses badly, so the pixel data outweighs the headers and half the length
        // falls inside it. The fixed seed keeps the file the same in each run.
        new Random(7).NextBytes(texture.Pixels);
        var jpeg = JpegEncoder.Encode(texture);
        var cut = jpeg[..(jpeg.Length / 2)];

        // Guard against a decoder that spins on missing data: the decode must end.
        var decode = Task.Run(() =>
        {
            try
            {
                return ImageDecoder.Decode(cut).Width;
            }
            catch (ImageDecodeException)
            {
                // Stands for a refused picture, which is as good an outcome as a full-width one.
                return -1;
            }
        });
        // Throws a TimeoutException after 20 seconds, so a decoder that never ends fails the test
        // instead of blocking it.
        var width = await decode.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.True(width is 128 or -1, $"width {width}");
    }

    [Fact]
    public void Decoding_on_many_threads_at_once_gives_the_same_pixels()
    {
        var png = PngEncoder.Encode(Texture2D.Solid(64, 64, new Color32(10, 20, 30, 40)));
        var expected = ImageDecoder.Decode(png).Pixels;

        // Each iteration writes only its own slot, so the results need no lock.
        var results = new byte[32][];
        Parallel.For(0, results.Length, i => results[i] = ImageDecoder.Decode(png).Pixels);

        Assert.All(results, r => Assert.Equal(expected, r));
    }

    /// <summary>
    /// An empty component, there only to give a load an owner whose object can be destroyed.
    /// </summary>
    private sealed class Owner : Component
    {
    }

    [Fact]
    public async Task Background_decoding_delivers_a_tracked_texture_on_the_main_thread()
    {
        var host = new HeadlessHost();
        var owner = host.Scene.CreateObject("slot").AddComponent<Owner>();
        Texture2D? loaded = null;
        var insideFrame = false;

        // The main thread is whichever thread runs the frames: delivery must happen inside one.
        ImageLoading.LoadTexture(
            owner,
            HandMadePng(1, [[Red]]),
            t => (loaded, insideFrame) = (t, new System.Diagnostics.StackTrace().ToString().Contains("Scene.Step", StringComparison.Ordinal)),
            name: "swatch");

        // Steps frames while the decode runs elsewhere; the callback sets the texture and the
        // frame flag together.
        Assert.True(await host.StepUntilAsync(() => loaded is not null, TimeSpan.FromSeconds(10)));
        Assert.True(insideFrame);
        Assert.Equal("swatch", loaded!.Name);
        // The delivered texture must be registered with the scene's asset tracker.
        Assert.True(AssetTracker.For(host.Scene).IsTracked(loaded));
        host.ThrowIfFaulted();
    }

    [Fact]
    public async Task Background_decoding_reports_bad_data_and_drops_results_for_a_destroyed_owner()
    {
        var host = new HeadlessHost();
        var owner = host.Scene.CreateObject("slot").AddComponent<Owner>();
        var gone = host.Scene.CreateObject("gone").AddComponent<Owner>();
        Exception? error = null;
        var lateDelivery = false;

        ImageLoading.LoadTexture(owner, [1, 2, 3], _ => { }, ex => error = ex);
        ImageLoading.LoadTexture(gone, HandMadePng(1, [[Red]]), _ => lateDelivery = true);
        // Destroyed before the first step, so no frame has had a chance to deliver its picture.
        host.Scene.Destroy(gone.GameObject);
        host.Step();

        // Waiting for the other owner's error shows that background results do arrive, which gives
        // the missing delivery its meaning.
        Assert.True(await host.StepUntilAsync(() => error is not null, TimeSpan.FromSeconds(10)));
        Assert.IsType<ImageDecodeException>(error);
        // The good picture for the destroyed owner has had the same time to arrive.
        await host.StepUntilAsync(() => lateDelivery, TimeSpan.FromMilliseconds(300));
        Assert.False(lateDelivery);
    }
}
