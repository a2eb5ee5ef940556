using System.Numerics;
using Zorv.Server.Admin;
using Zorv.Server.Data;
using Zorv.Server.Demo;
using Zorv.Server.Hosting;
using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>
/// The real program on models made elsewhere: each is imported with the defaults, loaded from the model menu, fills the
/// view, and a tap on its cloth part dresses it.
/// </summary>
[Collection(DesktopCollection.Name)]
public class ImportedModelsSmokeTests(XvfbDisplay display)
{
    private const int ViewTop = 70, ViewHeight = 720, ViewWidth = 880;

    /// <summary>Title, model file under tests/models, the cloth pattern (null: the default rule) and the cloth part tapped.</summary>
    private static readonly (string Title, string File, string? Cloth, string Part)[] Models =
    [
        ("Velvet Chair", "sheen-chair/SheenChair.glb", null, "SheenChair_fabric"),
        ("Single Bed", "kenney-bed/bedSingle.glb", null, "pillow"),
        ("Plain Cube", "box-interleaved/BoxInterleaved.glb", "^Node1$", "Node1"),
        ("Picture Cube", "box-textured/glTF/BoxTextured.gltf", "^Texture$", "Node1"),
        ("Sparse Sheet", "simple-sparse-accessor/SimpleSparseAccessor.gltf", "^Node0$", "Node0"),
    ];

    [Fact]
    public async Task Each_imported_model_fills_the_view_and_a_tap_on_its_cloth_dresses_it()
    {
        var data = Directory.CreateTempSubdirectory("zorv-imported-").FullName;
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = data, DemoContent = false });
            var (picture, normal) = TexturePainter.Paint(Weave.Twill, new Vector3(0.75f, 0.15f, 0.1f), new Vector3(0.55f, 0.08f, 0.05f), new Vector3(0.9f, 0.3f, 0.2f), 7);
            await server.Admin.AddTextileAsync(new NewTextile(0, "Red Twill", "RT-1", 15000, "57", "Wool 100%", 4, true), Zorv.Server.Content.Jpeg.Encode(picture, TexturePainter.Size, TexturePainter.Size), Zorv.Server.Content.Jpeg.Encode(normal, TexturePainter.Size, TexturePainter.Size));
            var steps = new List<string> { "waitobj Red Twill 30", "waitstill 30", "screenshot empty.png" };
            for (var i = 0; i < Models.Length; i++)
            {
                var (title, file, cloth, part) = Models[i];
                await server.Admin.ImportModelAsync(0, title, "imported" + i, TestModels.File(file[..file.IndexOf('/')], file[(file.IndexOf('/') + 1)..]), choices: new ModelImportChoices(cloth));
                steps.AddRange([
                    "click LeftMenuButton", "waitstill 30", $"click {title}", "waitlog \"number of bundles\" 60", "waitstill 30", $"screenshot model{i}.png",
                    "click RightMenuButton", "waitstill 30", "click Red Twill", "click RightMenuButton", "waitstill 30", $"click {part}", "waitstill 30", $"screenshot dressed{i}.png",
                ]);
            }

            var run = DesktopProgram.Run(
                display,
                string.Join('\n', [.. steps, "quit"]),
                [],
                TimeSpan.FromSeconds(180),
                new Dictionary<string, string> { ["ZORV_SERVER_URL"] = server.BaseAddress, ["ZORV_CREDENTIAL_KEY"] = "ZorvDemoKey2026x" }).AssertSucceeded();

            var empty = run.Screenshot("empty.png");
            for (var i = 0; i < Models.Length; i++)
            {
                var shot = run.Screenshot($"model{i}.png");
                var model = ViewMask.Of(shot, empty, 0, ViewTop, ViewWidth, ViewHeight);

                // Sampled every second pixel: 2000 samples are about 8000 pixels, the size of the demo furniture in the standard
                // frame, where a model left as authored showed a few pixels or nothing.
                Assert.True(model.Count > 2000, $"{Models[i].Title} should fill the view, found {model.Count} sampled pixels.");
                Assert.InRange(model.CentreX, 500, 780); // centred in the 1280-pixel window
                var dressed = run.Screenshot($"dressed{i}.png");
                var changed = ViewMask.Of(dressed, shot, 0, ViewTop, ViewWidth, ViewHeight, threshold: 30);
                Assert.True(changed.Count > model.Count / 10, $"{Models[i].Title}: a tap on {Models[i].Part} should dress it, {changed.Count} sampled pixels changed.");
            }

            Assert.Equal(Models.Length, (await server.Admin.CountsAsync()).TextileUses);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
