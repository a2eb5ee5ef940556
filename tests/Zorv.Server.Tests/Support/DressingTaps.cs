using System.Numerics;
using SharpGLTF.Schema2;

namespace Zorv.Server.Tests.Support;

/// <summary>
/// Taps on every visible cloth part of a bundle, judged by the viewer's rules: the tap names the first collider hit on
/// any layer but ignore-raycast ("parent") and the first hit on the Child layer ("child"). All-parts mode dresses every
/// cloth part not named like parent; single-part mode dresses the direct child named child of the first object named parent.
/// </summary>
public static class DressingTaps
{
    /// <summary>What a tap along a ray names, and the parts each mode then dresses.</summary>
    public sealed record Tap(Node? Parent, Node? Child, IReadOnlyList<Node> AllParts, Node? SinglePart);

    public static Tap At(IReadOnlyList<Node> nodes, Vector3 origin, Vector3 direction)
    {
        var parent = BundleReader.Raycast(nodes, origin, direction, layer => layer != 2);
        var child = BundleReader.Raycast(nodes, origin, direction, layer => layer == 9);
        var cloth = nodes.Where(n => BundleReader.Layer(n) == 8);
        var all = cloth.Where(n => parent is null || n.Name != parent.Name).ToList();
        var holder = parent is null ? null : nodes.FirstOrDefault(n => n.Name == parent.Name);
        var single = child is null ? null : holder?.VisualChildren.FirstOrDefault(c => c.Name == child.Name);
        return new Tap(parent, child, all, single is not null && BundleReader.Layer(single) == 8 ? single : null);
    }

    /// <summary>
    /// Taps every cloth part a little inside its extreme point from above and from the front, or where both are hidden by
    /// other drawn parts from the first side or the back that shows it (the way a user turns the model to see the part); asserts that each part is tried at least once and that both modes dress what the user meant.
    /// </summary>
    public static void AssertEveryPartDresses(string what, IReadOnlyList<Node> nodes)
    {
        var cloth = nodes.Where(n => BundleReader.Layer(n) == 8 && BundleReader.IsDrawn(n)).ToList();
        Assert.NotEmpty(cloth);
        foreach (var part in cloth)
        {
            var tried = 0;
            var points = BundleReader.WorldTriangles(part).SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
            var centre = points.Aggregate(Vector3.Zero, (a, p) => a + p) / points.Count;
            var size = BundleReader.WorldBounds([part]) is var (lo, hi) ? (hi - lo).Length() : 1f;
            Vector3[] directions = [Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitZ];
            for (var d = 0; d < directions.Length && !(d >= 2 && tried > 0); d++)
            {
                var away = directions[d];
                var target = points.MaxBy(p => Vector3.Dot(p, away));
                var aim = target - (away * 0.002f * size) + ((centre - target) * 0.02f);
                var origin = aim + (away * 5f);
                if (BundleReader.Raycast(nodes, origin, -away, _ => true, drawnInstead: true) != part)
                {
                    continue; // another part hides this point
                }

                tried++;
                var tap = At(nodes, origin, -away);
                Assert.True(tap.Parent is not null && tap.Child is not null, $"{what}: tap on {part.Name} hit no collider");
                Assert.True(tap.SinglePart == part, $"{what}: single-part tap on {part.Name} found {tap.Parent!.Name}/{tap.Child!.Name}");
                Assert.True(tap.AllParts.Count == cloth.Count && tap.AllParts.ToHashSet().SetEquals(cloth),
                    $"{what}: all-parts tap on {part.Name} (parent {tap.Parent.Name}) leaves out {string.Join(", ", cloth.Except(tap.AllParts).Select(n => n.Name))}");
            }

            Assert.True(tried > 0, $"{what}: no visible point of {part.Name} was tried");
        }
    }
}
