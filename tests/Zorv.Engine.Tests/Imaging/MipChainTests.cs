/*
 * Checks the mipmap chain that MipChain.Build lays out in one byte array, level 0 first and each
 * smaller level right behind it, four bytes to a pixel. The first tests pin the number and total
 * size of the levels and some averages worked by hand; a further one rebuilds each level by a
 * slow, direct reading of the rule and compares the bytes. The last test parses a small built-in
 * model and checks that its textures already carry a chain that matches their pixels.
 */
using Zorv.Engine.Assets;
using Zorv.Engine.Imaging;

namespace Zorv.Engine.Tests.Imaging;

public class MipChainTests
{
    /// <summary>
    /// The pixel counts add up the levels: 5x3 gives 15, then 2x1 and 1x1, so 18 in three levels. A
    /// side that has reached 1 stays there while the other goes on halving, as in 8x2. A count of
    /// -1 leaves the length unchecked.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(8, 8, 4, 64 + 16 + 4 + 1)]
    [InlineData(8, 2, 4, 16 + 4 + 2 + 1)]
    [InlineData(5, 3, 3, 15 + 2 + 1)]
    [InlineData(1024, 512, 11, -1)]
    public void The_chain_goes_down_to_one_pixel_with_each_level_half_the_last(int width, int height, int levels, int pixels)
    {
        var chain = MipChain.Build(new byte[width * height * 4], width, height);

        Assert.Equal(levels, chain.Levels);
        if (pixels > 0)
        {
            Assert.Equal(pixels * 4, chain.Data.Length);
        }
    }

    [Fact]
    public void Levels_average_their_source_and_an_odd_edge_folds_into_the_last_pixel()
    {
        // 3x1: red values 0, 90, 255 → level 1 is one pixel of all three (an odd row must not drop its last pixel).
        byte[] row = [0, 10, 20, 255, 90, 10, 20, 255, 255, 10, 20, 255];
        var chain = MipChain.Build(row, 3, 1);
        Assert.Equal(2, chain.Levels);
        Assert.Equal([115, 10, 20, 255], chain.Data[12..16]);

        // 2x2 → the mean of the four, rounded.
        byte[] square = [0, 0, 0, 0, 100, 0, 0, 0, 200, 0, 0, 0, 101, 0, 0, 0];
        Assert.Equal(100, MipChain.Build(square, 2, 2).Data[16]);
    }

    [Theory]
    [InlineData(6, 4)]
    [InlineData(7, 4)]
    [InlineData(6, 5)]
    [InlineData(9, 7)]
    [InlineData(1, 6)]
    [InlineData(6, 1)]
    [InlineData(64, 33)]
    public void Every_level_is_the_rounded_mean_of_the_block_it_covers_whatever_the_sizes(int width, int height)
    {
        // The seed comes from the size, so a failing case gets the same pixels on the next run.
        var random = new Random(width * 100 + height);
        var pixels = new byte[width * height * 4];
        random.NextBytes(pixels);

        var chain = MipChain.Build(pixels, width, height);

        // Level by level against a plain reading of the rule: 2x2 blocks, an odd last row or column folded into the block before.
        var (level, w, h, offset) = (pixels, width, height, pixels.Length);
        while (w > 1 || h > 1)
        {
            var (nw, nh) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            var expected = new byte[nw * nh * 4];
            for (var y = 0; y < nh; y++)
            {
                for (var x = 0; x < nw; x++)
                {
                    // The last block takes what is left: for w = 7 there are 3 blocks and the last
                    // one covers columns 4, 5 and 6. With w = 1 the range is the single column 0.
                    var xs = Enumerable.Range(x * 2, x == nw - 1 ? w - (x * 2) : 2).Where(i => i < w).ToArray();
                    var ys = Enumerable.Range(y * 2, y == nh - 1 ? h - (y * 2) : 2).Where(i => i < h).ToArray();
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = xs.Sum(px => ys.Sum(py => level[(((py * w) + px) * 4) + c]));
                        var count = xs.Length * ys.Length;
                        // Adding half the count first rounds to nearest: a sum of 401 over 4 gives
                        // 403 / 4 = 100.
                        expected[(((y * nw) + x) * 4) + c] = (byte)((sum + (count / 2)) / count);
                    }
                }
            }

            // Once compared, these rounded bytes become the source of the next level; averaging
            // from the full picture each time could give other values.
            Assert.Equal(expected, chain.Data[offset..(offset + expected.Length)]);
            (level, w, h, offset) = (expected, nw, nh, offset + expected.Length);
        }
    }

    [Fact]
    public void A_picture_of_the_wrong_size_is_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2));
    }

    [Fact]
    public void The_warm_up_model_parses_and_its_pictures_come_with_their_mipmaps_made()
    {
        Assert.True(LoaderWarmUp.Run());

        var model = GltfModel.Parse(LoaderWarmUp.TinyModel());

        // The paths real model files take: a second UV set, a texture transform, sheen, a map on the second UV set.
        Assert.Equal(3, model.Meshes[0].Uv2.Length);
        var material = model.Materials[0];
        Assert.Equal(new System.Numerics.Vector2(2, 2), material.GetTextureScale(Zorv.Engine.Rendering.Material.MainTextureName));
        Assert.True(material.HasFloat("_SheenRoughness"));
        Assert.NotNull(material.GetTexture("_OcclusionMap"));
        Assert.All(model.Textures, t =>
        {
            Assert.NotNull(t.PreparedMipmaps);
            Assert.Equal(t.Version, t.PreparedMipmaps!.Version);
            Assert.Equal(4, t.PreparedMipmaps.Levels);
            Assert.Equal(t.Pixels, t.PreparedMipmaps.Data[..t.Pixels.Length]);
        });
    }
}
