/*
 * Compares a box carried through a matrix with the tight box around its eight transformed corners,
 * and checks the distance at which a ray enters a box.
 */
using System.Numerics;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Tests.Rendering;

public class BoundsTests
{
    [Fact]
    public void Transformed_box_holds_every_transformed_corner_tightly()
    {
        var box = Bounds.FromMinMax(new Vector3(-1, 0, 2), new Vector3(3, 1, 5));
        var m = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(4, -2, 1);
        var corners = new List<Vector3>();
        // Bits 0, 1 and 2 of i choose Min or Max on X, Y and Z, so i = 5 gives (Max.X, Min.Y,
        // Max.Z) and 0 to 7 covers the corners without repeats.
        for (var i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            corners.Add(Vector3.Transform(c, m));
        }

        var expected = Bounds.FromPoints(corners.ToArray());
        var actual = box.Transform(m);

        Assert.True(Vector3.Distance(expected.Min, actual.Min) < 1e-4f, $"{expected.Min} vs {actual.Min}");
        Assert.True(Vector3.Distance(expected.Max, actual.Max) < 1e-4f, $"{expected.Max} vs {actual.Max}");
    }

    [Theory]
    [InlineData(0, 0, -5, 0, 0, 1, 4f)]      // straight in
    [InlineData(0, 0, 0, 0, 0, 1, 0f)]       // from inside
    [InlineData(0, 0, -5, 0, 0, -1, null)]   // pointing away
    [InlineData(0, 2, -5, 0, 0, 1, null)]    // passes above
    [InlineData(1, 0, -5, 0, 0, 1, 4f)]      // grazes the face x = 1 (parallel slab on its boundary)
    public void Ray_entry_parameter(float ox, float oy, float oz, float dx, float dy, float dz, float? expected)
    {
        // The second argument is the half-size, so the faces lie at ±1 and a ray from z = -5 along
        // +z enters after 4. A miss is null, not a negative distance.
        var box = new Bounds(Vector3.Zero, Vector3.One);
        var t = box.IntersectRay(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(expected, t);
    }
}
