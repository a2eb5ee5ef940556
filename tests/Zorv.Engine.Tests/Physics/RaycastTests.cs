/*
 * Casts rays into small scenes and checks which collider is hit, at what distance and with what
 * normal, under layer masks and distance limits. Many expected values are worked out by hand from
 * quads, cubes and boxes placed on the ray. For the search tree of a mesh, one test compares 500
 * random rays with BruteForce, which tries each triangle through Intersect, and another builds a
 * mesh that makes the tree very deep. Each test makes its own scene, and Forward is the ray that
 * several of them share.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Physics;

using Physics = Zorv.Engine.Physics.Physics;

public class RaycastTests
{
    /// <summary>
    /// Starts 10 before the origin, so a quad at z = 1 is hit at distance 11 and one left at z = 0
    /// at distance 10.
    /// </summary>
    private static readonly Ray Forward = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    [Fact]
    public void Nearest_hit_wins_whatever_the_order_of_the_objects()
    {
        var scene = new Scene();
        // The farther quad is added first, so a search that stopped at its first hit would return
        // the wrong one.
        var far = TestMeshes.Part(scene, "far", TestMeshes.Quad());
        far.Transform.Position = new Vector3(0, 0, 3);
        var near = TestMeshes.Part(scene, "near", TestMeshes.Quad());
        near.Transform.Position = new Vector3(0, 0, 1);

        Assert.True(Physics.Raycast(scene, Forward, out var hit));
        Assert.Equal("near", hit.Transform!.GameObject.Name);
        Assert.Equal(11f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 1), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        var all = Physics.RaycastAll(scene, Forward);
        Assert.Equal(["near", "far"], all.Select(h => h.Collider!.GameObject.Name));
    }

    [Theory]
    [InlineData("Cloth", "cloth behind")]
    [InlineData("Child", "child far away")]
    [InlineData("Default", "default in front")]
    [InlineData("Cloth,Child", "cloth behind")]
    [InlineData("Default,Cloth,Child", "default in front")]
    [InlineData("UI", null)]
    public void The_nearest_hit_is_the_nearest_on_the_masked_layers_at_any_distance(string layers, string? expected)
    {
        var scene = new Scene();
        var front = TestMeshes.Part(scene, "default in front", TestMeshes.Quad());
        front.Transform.Position = new Vector3(0, 0, 1);
        var cloth = TestMeshes.Part(scene, "cloth behind", TestMeshes.Quad());
        cloth.Transform.Position = new Vector3(0, 0, 2);
        cloth.Layer = Layers.Cloth;
        var child = TestMeshes.Part(scene, "child far away", TestMeshes.Quad());
        // This lies 100,010 from the ray's start and shows that an infinite limit leaves out
        // nothing for being far away.
        child.Transform.Position = new Vector3(0, 0, 100_000);
        child.Transform.LocalScale = new Vector3(1000, 1000, 1);
        child.Layer = Layers.Child;

        var found = Physics.Raycast(scene, Forward, out var hit, float.PositiveInfinity, Layers.GetMask(layers.Split(',')));

        Assert.Equal(expected is not null, found);
        // On a miss the hit has no collider, which gives the null name expected for the UI mask, a
        // layer with no object here.
        Assert.Equal(expected, hit.Collider?.GameObject.Name);
    }

    [Theory]
    [InlineData("inactive", false)]
    [InlineData("inactive parent", false)]
    [InlineData("disabled collider", false)]
    [InlineData("ignore raycast layer", false)]
    [InlineData("ignore raycast layer, explicit mask", true)]
    [InlineData("child layer, child mask", true)]
    [InlineData("default layer, child mask", false)]
    [InlineData("beyond max distance", false)]
    [InlineData("destroyed", false)]
    public void Which_colliders_a_ray_can_hit(string situation, bool expected)
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var parent = scene.CreateObject("parent");
        var part = TestMeshes.Part(scene, "part", TestMeshes.Quad(), parent: parent.Transform);
        // The default mask leaves out the Ignore Raycast layer; the two cases for that layer
        // differ only in the mask.
        var mask = Physics.DefaultRaycastLayers;
        var max = float.PositiveInfinity;
        switch (situation)
        {
            case "inactive": part.SetActive(false); break;
            case "inactive parent": parent.SetActive(false); break;
            case "disabled collider": part.GetComponent<MeshCollider>()!.Enabled = false; break;
            case "ignore raycast layer": part.Layer = Layers.IgnoreRaycast; break;
            case "ignore raycast layer, explicit mask": part.Layer = Layers.IgnoreRaycast; mask = Layers.Everything; break;
            case "child layer, child mask": part.Layer = Layers.Child; mask = Layers.GetMask("Child"); break;
            case "default layer, child mask": mask = Layers.GetMask("Child"); break;
            // The quad is 10 away, so this limit ends just short of it.
            case "beyond max distance": max = 9.99f; break;
            case "destroyed": scene.Destroy(part); host.Step(); break;
        }

        Assert.Equal(expected, Physics.Raycast(scene, Forward, out var hit, max, mask));
        Assert.Equal(expected, hit.Collider is not null);
    }

    [Fact]
    public void Hits_on_a_moved_scaled_and_turned_object_are_in_world_units()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var cube = TestMeshes.Part(scene, "cube", TestMeshes.Cube(), parent: root.Transform);
        cube.Transform.LocalPosition = new Vector3(3, 0, 0);          // world x = 6
        cube.Transform.LocalScale = new Vector3(1, 1, 4);             // world depth 8
        cube.Transform.LocalEulerAngles = new Vector3(0, 90, 0);      // depth now along x: world x from 2 to 10

        var ray = new Ray(new Vector3(-5, 0.3f, 0), Vector3.UnitX);
        Assert.True(Physics.Raycast(scene, ray, out var hit));

        // The distance runs from x = -5 to the near face at x = 2, where half the world depth of 8
        // reaches back from the centre at 6.
        Assert.Equal(7f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(2, 0.3f, 0), hit.Point) < 1e-4f, hit.Point.ToString());
        // The normal must be brought back to length 1: along the depth axis the object is scaled
        // by 4 * 2 = 8.
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-4f, hit.Normal.ToString());
        Assert.Same(cube.Transform, hit.Transform);
    }

    [Fact]
    public void Tree_finds_the_same_nearest_triangle_as_testing_every_triangle()
    {
        // The fixed seed gives the same triangles and rays on each run. The mesh is drawn first,
        // so changing its size changes the rays too.
        var rng = new Random(1234);
        var mesh = RandomSoup(rng, 3000);
        var scene = new Scene();
        TestMeshes.Part(scene, "soup", mesh);

        for (var i = 0; i < 500; i++)
        {
            // Origins lie within 8 of the centre on each axis and targets within 3, where the
            // triangles are, so rays can start inside the soup as well as outside it.
            var origin = new Vector3(Next(rng, 8), Next(rng, 8), Next(rng, 8));
            var target = new Vector3(Next(rng, 3), Next(rng, 3), Next(rng, 3));
            var ray = new Ray(origin, target - origin);

            var expected = BruteForce(mesh, ray);
            var hitSomething = Physics.Raycast(scene, ray, out var hit);

            Assert.Equal(expected.HasValue, hitSomething);
            if (expected is { } e)
            {
                // The two methods round differently, so the distances may be slightly apart, but
                // the triangle must be the same one.
                Assert.True(MathF.Abs(e.Distance - hit.Distance) < 1e-3f, $"{e.Distance} vs {hit.Distance}");
                Assert.Equal(e.Triangle, hit.TriangleIndex);
            }
        }
    }

    [Fact]
    public void A_tree_deeper_than_its_walk_stack_still_finds_every_triangle()
    {
        // Triangles around x = 2^-k, each a quarter of its distance from 0 wide: each middle split peels off one
        // triangle, so the tree is about 120 levels deep; the smallest triangles are 1e-36 wide.
        var vertices = new List<Vector3>();
        for (var k = 0; k < 120; k++)
        {
            var x = MathF.Pow(2f, -k);
            var w = x / 4f;
            // Triangle k covers 0.75x to 1.25x, and the next reaches only to 0.625x, so they do
            // not overlap and a ray at x can meet no other. Three vertices are added for each k,
            // which makes k the triangle's index.
            vertices.AddRange([new Vector3(x - w, -1, 0), new Vector3(x, 1, 0), new Vector3(x + w, -1, 0)]);
        }

        var mesh = new Mesh { Vertices = [.. vertices], Indices = Enumerable.Range(0, vertices.Count).ToArray() };
        mesh.RecalculateBounds();
        var scene = new Scene();
        TestMeshes.Part(scene, "deep", mesh);

        foreach (var k in new[] { 0, 10, 60, 119 })
        {
            var x = MathF.Pow(2f, -k);
            var ray = new Ray(new Vector3(x, 0, -5), Vector3.UnitZ);
            Assert.True(Physics.Raycast(scene, ray, out var hit), $"k = {k}");
            Assert.Equal(k, hit.TriangleIndex);
        }
    }

    [Fact]
    public void A_changed_mesh_is_hit_where_it_is_now()
    {
        var scene = new Scene();
        var mesh = TestMeshes.Quad();
        TestMeshes.Part(scene, "quad", mesh);
        // A cast before the move gives anything the query keeps for the mesh the chance to be
        // built from the old positions, which the casts below would then reveal.
        Assert.True(Physics.Raycast(scene, Forward, out _));

        // Setting new positions is enough: the box used to skip far colliders follows them.
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(5, 0, 0)).ToArray();

        Assert.False(Physics.Raycast(scene, Forward, out _));
        Assert.True(Physics.Raycast(scene, new Ray(new Vector3(5, 0, -10), Vector3.UnitZ), out var hit));
        Assert.Equal(10f, hit.Distance, 4);
    }

    [Fact]
    public void Box_collider_is_hit_on_the_face_facing_the_ray()
    {
        var scene = new Scene();
        var go = scene.CreateObject("box");
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);

        Assert.True(Physics.Raycast(scene, new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit));
        // The box reaches 1 up from the origin, half its size, so the ray from y = 10 travels 9.
        Assert.Equal(9f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // A ray that starts inside the box does not hit it.
        Assert.False(Physics.Raycast(scene, new Ray(Vector3.Zero, Vector3.UnitY), out _));
    }

    /// <summary>
    /// Maps the 0 to 1 of NextDouble to -range to range: 0.25 with range 8 gives -4.
    /// </summary>
    private static float Next(Random rng, float range) => ((float)rng.NextDouble() * 2f - 1f) * range;

    private static Mesh RandomSoup(Random rng, int triangles)
    {
        var vertices = new Vector3[triangles * 3];
        for (var t = 0; t < triangles; t++)
        {
            var centre = new Vector3(Next(rng, 3), Next(rng, 3), Next(rng, 3));
            for (var k = 0; k < 3; k++)
            {
                // Corners stay within 0.3 of their centre on each axis, so the triangles are small
                // and scattered, with no vertex shared between them.
                vertices[(t * 3) + k] = centre + new Vector3(Next(rng, 0.3f), Next(rng, 0.3f), Next(rng, 0.3f));
            }
        }

        var mesh = new Mesh { Vertices = vertices, Indices = Enumerable.Range(0, vertices.Length).ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Tries the triangles in index order and keeps the nearest; at equal distance the earlier one
    /// stays. Null means that none was hit.
    /// </summary>
    private static (float Distance, int Triangle)? BruteForce(Mesh mesh, Ray ray)
    {
        (float, int)? best = null;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Vertices[mesh.Indices[t * 3]];
            var b = mesh.Vertices[mesh.Indices[(t * 3) + 1]];
            var c = mesh.Vertices[mesh.Indices[(t * 3) + 2]];
            if (Intersect(ray, a, b, c) is { } d && (best is null || d < best.Value.Item1))
            {
                best = (d, t);
            }
        }

        return best;
    }

    // An independent plane-then-inside test (not Möller–Trumbore), so the two methods check each other.
    private static float? Intersect(Ray ray, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        var denom = Vector3.Dot(n, ray.Direction);
        // A ray almost parallel to the plane, or a triangle with next to no area, gives no usable
        // quotient and counts as a miss.
        if (MathF.Abs(denom) < 1e-9f)
        {
            return null;
        }

        // Solves for the point where the ray meets the plane. The result counts in lengths of
        // ray.Direction, and a negative one lies behind the origin.
        var t = Vector3.Dot(n, a - ray.Origin) / denom;
        if (t < 0)
        {
            return null;
        }

        var p = ray.GetPoint(t);
        // Each product is positive when p lies on the inner side of that edge. The normal n turns
        // round with the winding, so triangles are hit from both sides, and a point exactly on an
        // edge counts as inside.
        var s1 = Vector3.Dot(Vector3.Cross(b - a, p - a), n);
        var s2 = Vector3.Dot(Vector3.Cross(c - b, p - b), n);
        var s3 = Vector3.Dot(Vector3.Cross(a - c, p - c), n);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0) ? t : null;
    }
}
