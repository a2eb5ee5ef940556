/*
 * Imports models into a demo server, loads them in the viewer's screen and simulates taps to check
 * how textiles reach the materials of cloth parts. The theory takes each generated model through
 * Load, then taps every cloth part in all-parts and single-part mode, comparing textures and
 * logged count requests. The fact repeats the same import and load steps inline for a cube with a
 * normal map, because it alters the file and passes import choices. Both wait for the first three
 * swatches before reading them, and both share one server, so each import needs its own call name.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Server.Admin;
using Zorv.Server.Bundles;
using Zorv.Server.Tests.Support;
using Zorv.Viewer.Models;
using Zorv.Viewer.Tests.Textiles.Support;
using Zorv.Viewer.Textiles;

namespace Zorv.Viewer.Tests.Textiles;

/// <summary>
/// Models made elsewhere, imported with the defaults, loaded by the model loader and dressed by taps on them: every
/// cloth part in both modes, every cloth primitive of a part, and one use counted per application that changed a part.
/// </summary>
public sealed class ImportedDressingTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test case while the
    /// fixture's server lives on; a per-instance counter would repeat call names on that server.
    /// </summary>
    private static int counter;

    public static TheoryData<string, byte[]> Models => new()
    {
        { "a cloth part with its own collider", GeneratedModels.SeatOnLeg(new Vector3(0.6f, 0.15f, 0.5f), new Vector3(2.9f, 0, -2.9f)) },
        { "cloth under an animated node and an animated cloth part", GeneratedModels.AnimatedSofa() },
        { "a node of fabric, fringe and wood", GeneratedModels.SofaOfThreePrimitives() },
    };

    /// <summary>
    /// Ownership of the returned screen passes to the caller, which must dispose it.
    /// </summary>
    private async Task<(TextileScreen Screen, GameObject Model)> Load(byte[] glb)
    {
        var file = Path.Combine(Path.GetTempPath(), $"zorv-imported-{Guid.NewGuid():N}.glb");
        await File.WriteAllBytesAsync(file, glb);
        var callName = "imported" + Interlocked.Increment(ref counter);
        try
        {
            await demo.Server.Admin.ImportModelAsync(0, callName, callName, file);
        }
        finally
        {
            // The awaited import is over by now, so the file can go whether it succeeded or threw.
            File.Delete(file);
        }

        var screen = new TextileScreen(demo.Server.BaseAddress);
        // Callers use swatches 0 and 2 and read their pictures, so three loaded swatches are the
        // minimum; tapping earlier could compare against a sprite that is still null.
        await screen.Until(() => TextileScreen.Swatches(screen.MainContainer) is { Count: > 2 } s && s.Take(3).All(w => w.item!.normalmap is not null),
            "the demo catalog and its first pictures are in");
        var loader = screen.Screen.CreateObjectObject.GetComponent<CreateObject>()!;
        loader.InternetURL(demo.Server.BaseAddress + $"/model/0/android/{callName}.zorvm");
        await screen.Until(() => loader.Model is not null && !loader.IsLoading, "the model is loaded");
        screen.Host.Step(5);
        return (screen, loader.Model!);
    }

    /// <summary>
    /// The request log has the base address already stripped and grows for the screen's whole life,
    /// so callers compare against a running total. A prefix match lets any query string through.
    /// </summary>
    private static List<string> Counts(TextileScreen screen) =>
        screen.Requests.Where(r => r.StartsWith("/zorv/counttextile.jsp", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Every material slot must show the item's picture, so a part with several primitives fails if
    /// even one was missed. The item's sprite must already be loaded.
    /// </summary>
    private static bool Wears(GameObject part, Item item) =>
        part.GetComponent<Renderer>()!.SharedMaterials.All(m => m is not null && m.MainTexture == item.sprite!.Texture);

    [Theory]
    [MemberData(nameof(Models))]
    public async Task A_tap_on_each_cloth_part_dresses_it_in_both_modes_and_counts_each_application_once(string what, byte[] glb)
    {
        var (screen, model) = await Load(glb);
        using var _ = screen;
        var cloth = model.GetComponentsInChildren<Renderer>().Select(r => r.GameObject).Where(p => p.Layer == Layers.Cloth).ToList();
        // Without this, a model whose cloth was not recognised would skip the loop and pass
        // untested.
        Assert.NotEmpty(cloth);
        var swatches = TextileScreen.Swatches(screen.MainContainer);
        var expectedCounts = 0;
        foreach (var part in cloth)
        {
            var onPart = DemoDressingTests.PointOn(screen, part) ?? throw new InvalidOperationException($"{what}: no point of the view shows {part.Name}");

            // All parts: the tapped part is dressed with every other cloth part.
            var all = swatches[0].item!;
            screen.Click(TextileScreen.CentreOf(swatches[0].GameObject));
            screen.Click(onPart);
            Assert.All(cloth, p => Assert.True(Wears(p, all), $"{what}: all-parts tap on {part.Name} left {p.Name} undressed"));
            // One tap adds one count however many parts it dressed. With two cloth parts the total
            // runs 1, 2 for the first and 3, 4 for the second.
            Assert.Equal(++expectedCounts, Counts(screen).Count);

            // One part: the tapped part alone.
            var one = swatches[2].item!;
            // This button toggles the mode, so it is clicked again at the end of the pass;
            // otherwise the next part's all-parts tap would dress only that part.
            screen.Click(TextileScreen.CentreOf(screen.Screen.SinglePartButton!.GameObject));
            screen.Click(TextileScreen.CentreOf(swatches[2].GameObject));
            screen.Click(onPart);
            Assert.True(Wears(part, one), $"{what}: single-part tap on {part.Name} did not dress it");
            // The other parts still wear the first swatch from the all-parts tap just before,
            // which is why the single-part tap uses a different swatch.
            Assert.All(cloth.Where(p => p != part), p => Assert.True(Wears(p, all), $"{what}: single-part tap on {part.Name} dressed {p.Name}"));
            Assert.Equal(++expectedCounts, Counts(screen).Count);
            screen.Click(TextileScreen.CentreOf(screen.Screen.SinglePartButton!.GameObject));
        }

        // Frame parts keep the look the model gave them.
        Assert.All(model.GetComponentsInChildren<Renderer>().Where(r => r.GameObject.Layer == Layers.Default),
            r => Assert.DoesNotContain(r.SharedMaterials, m => swatches.Any(s => s.item!.sprite is { } shown && shown.Texture == m!.MainTexture)));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_cloth_part_keeps_the_models_own_normal_map_until_a_textile_brings_one()
    {
        // The textured cube, its picture also given as its normal map, imported with its material named as the cloth.
        var container = GlbContainer.Parse(await File.ReadAllBytesAsync(TestModels.File("box-textured", "glTF-Binary/BoxTextured.glb")));
        container.Json["materials"]![0]!["normalTexture"] = new JsonObject { ["index"] = 0 };
        var file = Path.Combine(Path.GetTempPath(), $"zorv-normal-{Guid.NewGuid():N}.glb");
        await File.WriteAllBytesAsync(file, container.ToBytes());
        var callName = "normal" + Interlocked.Increment(ref counter);
        try
        {
            await demo.Server.Admin.ImportModelAsync(0, callName, callName, file, choices: new ModelImportChoices(ClothPattern: "^Texture$"));
        }
        finally
        {
            File.Delete(file);
        }

        using var screen = new TextileScreen(demo.Server.BaseAddress);
        await screen.Until(() => TextileScreen.Swatches(screen.MainContainer) is { Count: > 2 } s && s.Take(3).All(w => w.item!.normalmap is not null),
            "the demo catalog and its first pictures are in");
        var loader = screen.Screen.CreateObjectObject.GetComponent<CreateObject>()!;
        loader.InternetURL(demo.Server.BaseAddress + $"/model/0/android/{callName}.zorvm");
        await screen.Until(() => loader.Model is not null && !loader.IsLoading, "the cube is loaded");
        screen.Host.Step(5);
        // Single throws unless exactly one renderer landed on the cloth layer, so this also checks
        // that the import pattern matched.
        var cube = loader.Model!.GetComponentsInChildren<Renderer>().Single(r => r.GameObject.Layer == Layers.Cloth);
        // Held once and read after each tap, so the later checks pass only if dressing changes
        // this same material object.
        var material = cube.SharedMaterial!;
        var own = material.GetTexture(CreateObject.ModelNormalMapProperty);
        Assert.NotNull(own);
        // Before any tap the model's map sits in two properties: the one that keeps it and the one
        // textiles write to.
        Assert.Same(own, material.GetTexture(ChangeTextile.NormalMapProperty));
        Assert.Same(loader.defaultnormalmap, material.GetTexture(CreateObject.DetailNormalProperty));

        // A textile without a normal map: its picture and tiling, the cube's own relief at the cube's own scale.
        var plain = new Item(9001, "Plain", 1, "54", "Cotton", "P1", 8, "0", true, "Zorv", "02") { sprite = TextileScreen.Swatches(screen.MainContainer)[0].item!.sprite };
        screen.Application.Infotextile(plain);
        screen.Click(DemoDressingTests.PointOn(screen, cube.GameObject) ?? throw new InvalidOperationException("the cube is not in view"));
        Assert.Same(plain.sprite!.Texture, material.MainTexture);
        Assert.Same(own, material.GetTexture(ChangeTextile.NormalMapProperty));
        screen.Slider.Value = 3;
        Assert.Equal(new Vector2(3), material.MainTextureScale);
        // The two scales are separate: the slider at 3 makes the picture's (3, 3) while the normal
        // map stays at (1, 1).
        Assert.Equal(Vector2.One, material.GetTextureScale(ChangeTextile.NormalMapProperty));

        // A textile with its own normal map replaces the cube's.
        var swatch = TextileScreen.Swatches(screen.MainContainer)[2];
        screen.Click(TextileScreen.CentreOf(swatch.GameObject));
        screen.Click(DemoDressingTests.PointOn(screen, cube.GameObject)!.Value);
        Assert.Same(swatch.item!.normalmap!.Texture, material.GetTexture(ChangeTextile.NormalMapProperty));
        screen.Host.ThrowIfFaulted();
    }
}
