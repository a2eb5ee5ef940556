using Zorv.Engine.Assets;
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
        var (_, make, expected) = HostileBundles.All.Single(b => b.Name == name);
        var bundle = make();
        Assert.True(bundle.Length < 600_000, $"{name} is {bundle.Length} bytes");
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

    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public void A_chain_exactly_at_the_depth_limit_loads_and_one_level_more_does_not(int length, bool loads)
    {
        var bundle = HostileBundles.DeepChain(length);
        if (loads)
        {
            var model = GltfModel.Parse(bundle);
            var host = new HeadlessHost();
            var copy = host.Scene.Instantiate(model.CreateTemplate(host.Scene, "chain"));
            Assert.Equal(length + 1, copy.Transform.SelfAndDescendants().Count());
        }
        else
        {
            Assert.Contains("levels deep", Assert.Throws<BundleFormatException>(() => GltfModel.Parse(bundle)).Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_budget_of_the_screen_replaces_the_default()
    {
        var small = new BundleBudget { MaxVertices = 2 };
        Assert.Contains("vertices", Assert.Throws<BundleFormatException>(() => GltfModel.Parse(HostileBundles.VertexClaim(3), small)).Message, StringComparison.Ordinal);
        Assert.NotNull(GltfModel.Parse(HostileBundles.VertexClaim(3)));
    }
}
