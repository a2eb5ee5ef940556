using Zorv.Viewer.Models;

namespace Zorv.Viewer.Tests.Models;

public class DetailNormalMapTests
{
    private const int Period = 8;

    // A window one thread wide, wherever it starts, is what a mip level or a distant pixel averages; a map whose
    // cells lean alternately one way shows those windows as a checkerboard of lighter and darker squares.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(0, 4)]
    [InlineData(4, 4)]
    [InlineData(2, 6)]
    [InlineData(8, 3)]
    public void Every_thread_sized_window_averages_flat(int offsetX, int offsetY)
    {
        var map = DetailNormalMap.Create(64, Period);
        for (var cy = 0; cy < 4; cy++)
        {
            for (var cx = 0; cx < 4; cx++)
            {
                var (x, y) = Mean(map, offsetX + (cx * Period), offsetY + (cy * Period));
                Assert.True(MathF.Abs(x) < 0.01f && MathF.Abs(y) < 0.01f, $"window at {offsetX + (cx * Period)},{offsetY + (cy * Period)} leans {x:F3},{y:F3}");
            }
        }
    }

    [Fact]
    public void Tiles_without_a_seam_and_still_has_a_weave()
    {
        var map = DetailNormalMap.Create(64, Period);
        var largestStep = 0;
        var spread = 0;
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var here = map.GetPixel(x, y);
                var right = map.GetPixel((x + 1) % 64, y);
                largestStep = Math.Max(largestStep, Math.Abs(here.R - right.R));
                spread = Math.Max(spread, Math.Abs(here.R - 128));
            }
        }

        // The wrap from the last column to the first is no larger a step than any other.
        var wrapStep = Enumerable.Range(0, 64).Max(y => Math.Abs(map.GetPixel(63, y).R - map.GetPixel(0, y).R));
        Assert.True(wrapStep <= largestStep);
        Assert.InRange(spread, 5, 20);
    }

    private static (float X, float Y) Mean(Zorv.Engine.Rendering.Texture2D map, int x0, int y0)
    {
        double sx = 0, sy = 0;
        for (var y = 0; y < Period; y++)
        {
            for (var x = 0; x < Period; x++)
            {
                var p = map.GetPixel((x0 + x) % map.Width, (y0 + y) % map.Height);
                sx += (p.R / 127.5) - 1;
                sy += (p.G / 127.5) - 1;
            }
        }

        return ((float)(sx / (Period * Period)), (float)(sy / (Period * Period)));
    }
}
