/*
 * Checks the geometry and the cached state of transforms in a parent-child tree. World pose,
 * matrix and point conversion are compared with each other, and the cached world matrix and
 * activity must follow changes made higher up. The cache tests read the value first, then change
 * an ancestor, then read again, because a cache never filled could not be stale. The last test
 * walks and copies a very deep chain, which recursion per level could not be relied on to survive.
 */
using System.Numerics;
using Zorv.Engine.Core;

namespace Zorv.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Both levels are turned about all three axes and the parent is moved and scaled, so a wrong
    /// order of operations gives a visibly different result. The scale is uniform, which keeps the
    /// child's axes at right angles in world space.
    /// </summary>
    private static (Transform Parent, Transform Child) Pair()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(10, 70, 20);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0.5f, -1, 4);
        child.LocalEulerAngles = new Vector3(-30, 15, 5);
        return (parent, child);
    }

    /// <summary>
    /// Compares by distance, since rotations leave rounding errors that exact equality would
    /// reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_rotation_and_matrix_agree_in_a_hierarchy()
    {
        var (_, child) = Pair();
        var m = child.LocalToWorldMatrix;

        // The local origin sent through the world matrix must land on the world position.
        Near(Vector3.Transform(Vector3.Zero, m), child.Position);
        // The forward axis through the matrix (scale removed) equals the forward of the world rotation.
        Near(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m)), child.Forward);
        Near(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m)), child.Up);
        Near(child.TransformPoint(new Vector3(1, 1, 1)), Vector3.Transform(new Vector3(1, 1, 1), m));
        // There and back again: undoing the conversion must restore the local point.
        Near(new Vector3(1, 1, 1), child.InverseTransformPoint(child.TransformPoint(new Vector3(1, 1, 1))));
    }

    [Fact]
    public void Moving_to_another_parent_keeps_the_world_pose_when_asked()
    {
        var (parent, child) = Pair();
        // Taken before the move, as both values are worked out from whichever parent the child has
        // at the time.
        var (position, forward) = (child.Position, child.Forward);
        var other = parent.GameObject.Scene.CreateObject("other").Transform;
        other.LocalPosition = new Vector3(-4, 0, 1);
        other.LocalEulerAngles = new Vector3(0, -40, 0);

        child.SetParent(other, worldPositionStays: true);

        Near(position, child.Position);
        Near(forward, child.Forward);
        // The child now sits under "other", so putting "other" under the child would close a loop;
        // the call must refuse it.
        Assert.Throws<InvalidOperationException>(() => other.SetParent(child));
    }

    [Fact]
    public void Turning_about_the_own_up_axis_keeps_position_and_up()
    {
        var (_, child) = Pair();
        var (position, up) = (child.Position, child.Up);

        // A turn about the local Y axis leaves that axis where it is, so Up stays put while
        // Forward swings by 35 degrees.
        child.Rotate(new Vector3(0, 35, 0));

        Near(position, child.Position);
        Near(up, child.Up);
    }

    [Fact]
    public void Versions_move_on_for_the_changed_transform_and_its_descendants_only()
    {
        var (parent, child) = Pair();
        var sibling = parent.GameObject.Scene.CreateObject("sibling").Transform;
        var (p, c, s) = (parent.Version, child.Version, sibling.Version);

        parent.LocalPosition += Vector3.UnitX;

        // Only the parent was set, yet the child's version rises as well, so a holder of world
        // data can notice a change from above by the child's version alone.
        Assert.True(parent.Version > p && child.Version > c);
        Assert.Equal(s, sibling.Version);
    }

    /// <summary>
    /// These texts choose the switch branch in the test; the last one has no case of its own and
    /// falls to the default.
    /// </summary>
    public static TheoryData<string> Changes => ["grandparent moved", "grandparent scaled", "middle re-parented", "middle moved to the top"];

    /// <summary>Grandparent, middle, leaf; the leaf's world matrix asked first, so that a stale cached matrix would show.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_cached_world_matrix_follows_every_change_above_it(string change)
    {
        var scene = new Scene();
        var top = scene.CreateObject("top").Transform;
        var middle = scene.CreateObject("middle", top).Transform;
        var leaf = scene.CreateObject("leaf", middle).Transform;
        var other = scene.CreateObject("other").Transform;
        (top.LocalPosition, middle.LocalPosition, leaf.LocalPosition, other.LocalPosition) = (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(5, 0, 0));
        // Fills the cache along the whole chain before the change; without this read the test
        // would pass even if changes never reached the leaf.
        _ = leaf.LocalToWorldMatrix;

        switch (change)
        {
            case "grandparent moved":
                top.LocalPosition = new Vector3(10, 0, 0);
                break;
            case "grandparent scaled":
                top.LocalScale = new Vector3(2, 2, 2);
                break;
            case "middle re-parented":
                middle.SetParent(other, worldPositionStays: false);
                break;
            default:
                middle.SetParent(null, worldPositionStays: false);
                break;
        }

        // The same matrix worked out from scratch, level by level.
        var expected = Matrix4x4.Identity;
        // Goes from the leaf upwards, multiplying each parent's matrix on the right, as row
        // vectors need. With the grandparent moved, the leaf ends at (10, 1, 1); with it scaled by
        // 2, at (1, 2, 2).
        for (var t = leaf; t is not null; t = t.Parent)
        {
            expected *= t.LocalMatrix;
        }

        Near(Vector3.Transform(Vector3.Zero, expected), leaf.Position);
        // Exact equality is possible because there are no rotations and the values are small whole
        // numbers.
        Assert.Equal(expected, leaf.LocalToWorldMatrix);
    }

    [Fact]
    public void Cached_activity_follows_switching_and_moving_above_an_object()
    {
        var scene = new Scene();
        var top = scene.CreateObject("top");
        var middle = scene.CreateObject("middle", top.Transform);
        var leaf = scene.CreateObject("leaf", middle.Transform);
        var other = scene.CreateObject("other");
        // This read also fills the cached activity that the switches below must invalidate.
        Assert.True(leaf.ActiveInHierarchy);

        top.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);

        // The middle leaves the inactive top for an active parent, so the leaf becomes active
        // again without being switched itself.
        middle.Transform.SetParent(other.Transform);
        Assert.True(leaf.ActiveInHierarchy);

        other.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Walks_of_a_chain_ten_thousand_levels_deep_neither_overflow_nor_lose_order()
    {
        var scene = new Scene();
        var root = scene.CreateObject("0");
        var last = root.Transform;
        for (var i = 1; i < 10_000; i++)
        {
            last = scene.CreateObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture), last).Transform;
            // Each level sits one unit above its parent, so the leaf's height gives the number of
            // levels below the root.
            last.LocalPosition = Vector3.UnitY;
        }

        // The source is an ordinary live object, not a template, and the copy keeps its names,
        // including the root's "0".
        var copy = scene.Instantiate(root);

        var names = copy.Transform.SelfAndDescendants().Select(t => t.GameObject.Name).ToList();
        Assert.Equal(Enumerable.Range(0, 10_000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), names);
        var copiedLeaf = copy.Transform.SelfAndDescendants().Last();
        // The root stays at the origin and the other 9,999 levels add one unit each; a lost level
        // would show as a lower height.
        Near(new Vector3(0, 9_999, 0), copiedLeaf.Position);
        Assert.True(copiedLeaf.GameObject.ActiveInHierarchy);
    }
}
