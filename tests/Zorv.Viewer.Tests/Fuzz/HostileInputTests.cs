/*
 * Checks the limits GltfModel.Parse enforces through a BundleBudget, from both sides: small
 * bundles with huge claims must be refused, real models must load with plenty of room to spare.
 * Bundles come from HostileBundles and TestModels as bytes and go straight to the parser, and a
 * refusal is recognised by BundleFormatException plus a fragment of its message. The chain test
 * goes further and instantiates the parsed model in a headless scene, since a deep hierarchy must
 * also survive being built, placed and destroyed.
 */
using System.Numerics;
using Zorv.Engine.Assets;
using Zorv.Engine.Rendering;
using Zorv.Engine.Testing;
using Zorv.Fuzz;
using Zorv.Testing;

namespace Zorv.Viewer.Tests.Fuzz;

/// <summary>Bundles that claim far more than they hold end in the loader's damage error, before the work they claim.</summary>
public sealed class BundleBudgetTests
{
    public static TheoryData<string> Hostile => [.. HostileBundles.All.Select(b => b.Name)];

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_bundle_is_refused_as_damage_with_the_limit_it_breaks(string name)
    {
        // Only the name travels through the theory data, and Single throws unless exactly one
        // entry bears it, so names in HostileBundles.All must stay unique.
        var (_, make, expected) = HostileBundles.All.Single(b => b.Name == name);
        var bundle = make();
        Assert.True(bundle.Length < 600_000, $"{name} is {bundle.Length} bytes");
        // Read after the bundle is made, so its own bytes do not count. The total never falls when
        // garbage is collected, so memory allocated and dropped during parsing still shows; the
        // bound below is 256 MiB.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        var refused = Assert.Throws<BundleFormatException>(() => GltfModel.Parse(bundle));

        Assert.Contains(expected, refused.Message, StringComparison.Ordinal);
        // Refused from the declared counts: nothing near the claimed gigabytes was allocated.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 256L << 20);
    }

    public static TheoryData<string> RealModels => new()
    {
        "sheen-chair",
        "kenney-bed",
        "box-interleaved",
        "box-textured",
        "simple-sparse-accessor",
    };

    [Theory]
    [MemberData(nameof(RealModels))]
    public void Every_real_model_loads_within_a_tenth_of_every_default_limit(string model)
    {
        var d = BundleBudget.Default;
        // Integer division rounds down: the default depth of 64 becomes 6 here.
        var tenth = new BundleBudget
        {
            MaxNodes = d.MaxNodes / 10,
            MaxDepth = d.MaxDepth / 10,
            MaxVertices = d.MaxVertices / 10,
            MaxIndices = d.MaxIndices / 10,
            MaxPrimitives = d.MaxPrimitives / 10,
            MaxPicturePixels = d.MaxPicturePixels / 10,
            MaxDecodedBytes = d.MaxDecodedBytes / 10,
        };

        var parsed = GltfModel.Parse(TestModels.Bytes(model), tenth);

        Assert.NotEmpty(parsed.Meshes);
    }

    public static TheoryData<int, int, bool> Chains => new()
    {
        // length, depth limit (0: the default), loads
        { 64, 0, true },
        { 65, 0, false },
        // The depth is a setting, not a guard of the stack: a chain far deeper than any real model loads when allowed.
        { 10_000, 10_000, true },
        { 10_001, 10_000, false },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void A_chain_exactly_at_the_depth_limit_loads_and_one_level_more_does_not(int length, int limit, bool loads)
    {
        // A chain of 10,001 has 10,001 nodes, which limit + 1 still admits, so the depth limit is
        // what refuses it and not the node limit.
        var budget = limit == 0 ? BundleBudget.Default : new BundleBudget { MaxDepth = limit, MaxNodes = limit + 1 };
        var bundle = HostileBundles.DeepChain(length);
        if (!loads)
        {
            Assert.Contains("levels deep", Assert.Throws<BundleFormatException>(() => GltfModel.Parse(bundle, budget)).Message, StringComparison.Ordinal);
            return;
        }

        var model = GltfModel.Parse(bundle, budget);
        Assert.NotNull(model.ComputeBounds());
        var host = new HeadlessHost();
        var template = model.CreateTemplate(host.Scene, "chain");
        var copy = host.Scene.Instantiate(template);
        host.Step(1);

        var parts = copy.Transform.SelfAndDescendants().ToList();
        // The instantiated root adds one object to the chain: length 64 gives 65 parts, the last
        // of them named n63.
        Assert.Equal(length + 1, parts.Count);
        Assert.Equal("n" + (length - 1), parts[^1].GameObject.Name);
        // The deepest part is live: active, started, and placed through every level above it.
        Assert.True(parts[^1].GameObject.ActiveInHierarchy);
        Assert.Single(copy.GetComponentsInChildren<MeshRenderer>());
        Assert.Equal(Matrix4x4.Identity, parts[^1].LocalToWorldMatrix);
        host.Scene.Destroy(copy);
        host.Step(1);
        Assert.True(parts[^1].GameObject.IsDestroyed);
    }

    [Fact]
    public void A_budget_of_the_screen_replaces_the_default()
    {
        var small = new BundleBudget { MaxVertices = 2 };
        // Three claimed vertices break a limit of two, while the same claim parses under the
        // default, so the refusal comes from the budget passed in.
        Assert.Contains("vertices", Assert.Throws<BundleFormatException>(() => GltfModel.Parse(HostileBundles.VertexClaim(3), small)).Message, StringComparison.Ordinal);
        Assert.NotNull(GltfModel.Parse(HostileBundles.VertexClaim(3)));
    }
}
