/*
 * Checks the data side of rendering: derived mesh normals and tangents, change versions, texture
 * release, and the mapping of sprite rectangles to texture coordinates. Versions are compared only
 * by growth, so the size of a step is free. The remaining tests fix which sizes and rectangles are
 * refused, and with which exception type.
 */
using System.Numerics;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Tests.Rendering;

public class MeshAndTextureTests
{
    [Fact]
    public void Recalculated_normals_of_a_closed_cube_point_outwards()
    {
        var cube = TestMeshes.Cube(2f);

        // The cube is centred on the origin, so a corner's position is also its outward direction.
        // A single face's normal would give 1 against 0.9 * √3 ≈ 1.56, so only normals averaged
        // over the meeting faces pass.
        Assert.All(Enumerable.Range(0, cube.VertexCount), i =>
            Assert.True(Vector3.Dot(cube.Normals[i], cube.Vertices[i]) > 0.9f * cube.Vertices[i].Length(), $"vertex {i}"));
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), cube.Bounds);
    }

    [Fact]
    public void Recalculated_tangents_follow_the_u_direction_and_are_perpendicular_to_the_normal()
    {
        var quad = TestMeshes.Quad();
        // The normals go in before the tangents are worked out, because the tangents have to be
        // perpendicular to them.
        quad.Normals = [.. Enumerable.Repeat(-Vector3.UnitZ, 4)];

        quad.RecalculateTangents();

        // u grows along +x on this quad.
        Assert.All(quad.Tangents, t =>
        {
            Assert.True(Vector3.Distance(Vector3.UnitX, new Vector3(t.X, t.Y, t.Z)) < 1e-5f, t.ToString());
            // Either sign of W passes; only its size is fixed.
            Assert.Equal(1f, MathF.Abs(t.W));
        });
    }

    [Fact]
    public void Every_change_of_a_mesh_or_texture_moves_its_version_on()
    {
        var mesh = TestMeshes.Quad();
        var texture = new Texture2D(2, 2);
        // Entries 0 and 1 are the starting versions of mesh and texture, 2 and 3 follow the two
        // mesh changes, and 4 follows the texture change. The comparisons below rely on this
        // order.
        var versions = new List<int> { mesh.Version, texture.Version };

        mesh.Indices = [0, 1, 2];
        versions.Add(mesh.Version);
        mesh.MarkChanged();
        versions.Add(mesh.Version);
        texture.SetPixel(1, 1, new Color32(1, 2, 3));
        texture.Apply();
        versions.Add(texture.Version);

        Assert.True(versions[2] > versions[0] && versions[3] > versions[2] && versions[4] > versions[1]);
        Assert.Equal(1, mesh.SubMeshCount);
        // Assigning the three indices as a whole leaves one sub-mesh that starts at 0 and spans 3
        // indices.
        Assert.Equal([new SubMesh(0, 3)], mesh.GetSubMeshes());
    }

    [Fact]
    public void A_released_texture_drops_its_pixels_once_and_tells_the_host()
    {
        var texture = new Texture2D(4, 4);
        var told = 0;
        texture.Disposed += _ => told++;

        texture.Dispose();
        // The second call must do nothing: raising the event again would make the count 2.
        texture.Dispose();

        Assert.True(texture.IsDisposed);
        Assert.Empty(texture.Pixels);
        Assert.Equal(1, told);
        Assert.Throws<ObjectDisposedException>(() => texture.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(0, 0, 4, 2, 0f, 0.5f, 1f, 1f)]     // bottom half of the picture: the lower rows, v from 0.5 down to 1
    [InlineData(0, 2, 4, 2, 0f, 0f, 1f, 0.5f)]     // top half
    [InlineData(1, 1, 2, 2, 0.25f, 0.25f, 0.75f, 0.75f)]
    public void Sprite_rectangles_count_from_the_bottom_and_map_to_texture_coordinates_from_the_top(
        float x, float y, float w, float h, float uMin, float vMin, float uMax, float vMax)
    {
        // The v axis is flipped: for y = 0 and h = 2 in a texture 4 high, vMin = 1 - (0 + 2) / 4 =
        // 0.5 and vMax = 1 - 0 / 4 = 1.
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(x, y, w, h), new Vector2(0.5f, 0.5f), 100);

        Assert.Equal(new Vector2(uMin, vMin), sprite.UvMin);
        Assert.Equal(new Vector2(uMax, vMax), sprite.UvMax);
    }

    /// <summary>
    /// Both corners are checked, not just the size: (3, 3, 2, 2) starts inside but reaches 5 in a
    /// texture of 4. A width of zero is refused as well.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 2, 2)]
    [InlineData(0, 0, 5, 1)]
    [InlineData(3, 3, 2, 2)]
    [InlineData(0, 0, 0, 2)]
    public void A_sprite_rectangle_outside_its_texture_is_refused(float x, float y, float w, float h) =>
        Assert.Throws<ArgumentException>(() => Sprite.Create(new Texture2D(4, 4), new Rect(x, y, w, h), Vector2.Zero, 100));

    [Fact]
    public void Texture_pixel_arrays_must_match_the_size()
    {
        // Four bytes per pixel make 2 * 2 * 4 = 16, so 15 is one short. In the last case x = 2 is
        // just past the valid 0 to 1.
        Assert.Throws<ArgumentException>(() => new Texture2D(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(2, 2).GetPixel(2, 0));
    }
}
