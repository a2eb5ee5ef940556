/*
 * Drops files on a headless viewer screen and watches what the user would get: a model in the
 * loader, a log line or a dialog. The constructor builds the main screen and routes drops to
 * LocalModels; a test then writes a file into a temporary folder, delivers its path through the
 * FileDrops service and steps frames until the outcome shows. Loading goes on past the frame of
 * the drop, so tests wait on a condition or let some frames settle before they assert. One test
 * calls the packer directly, and another sends the drop through an automation script.
 */
using Zorv.Desktop.Viewer;
using Zorv.Engine.Core;
using Zorv.Engine.Device;
using Zorv.Engine.Rendering;
using Zorv.Server.Options;
using Zorv.Testing;
using Zorv.Viewer.Shell;
using Zorv.Viewer.Viewing;

namespace Zorv.Desktop.Tests.Viewer;

/// <summary>Files dropped on the viewer's window: a model is shown as the importer would make it, anything else is a message.</summary>
public sealed class DroppedModelTests : IDisposable
{
    private readonly HeadlessScreen screen = new();
    private readonly TempFolder files = new("zorv-drop-");
    private readonly MainScreen main;

    public DroppedModelTests()
    {
        // No server: the drop road never asks one.
        main = MainScreen.Build(screen.Scene, new ViewerSettings { ProductionUrl = "http://127.0.0.1:9", DevelopmentUrl = "http://127.0.0.1:9" });
        // Routing has to be in place before a test calls Drop, which only hands paths to the
        // scene's FileDrops service.
        LocalModels.RouteDrops(screen.Scene);
        screen.Host.Step(3);
    }

    [Fact]
    public async Task A_dropped_model_is_shown_with_its_cloth_found_by_the_importers_rule()
    {
        var path = Write("chair.glb", GlbWriter.Write(new GlbPart("Chair", null, 0, new GlbPart("Seat_fabric", null, 8), new GlbPart("Legs", null, 8))));

        Drop(path);
        var loader = main.ModelLoader;
        // Both conditions are needed: IsLoading alone is also false before the load has begun.
        await screen.Until(() => loader.Model is not null && !loader.IsLoading, "the dropped model is shown");

        // Parts are looked up by object name, and ToDictionary throws on a duplicate, so the names
        // in the GLB must stay distinct.
        var parts = loader.Model!.GetComponentsInChildren<Renderer>().ToDictionary(r => r.GameObject.Name);
        Assert.Equal(Layers.Cloth, parts["Seat_fabric"].GameObject.Layer);
        Assert.Equal(Shader.ClothShaderName, parts["Seat_fabric"].SharedMaterial!.Shader.Name);
        Assert.Equal(Layers.Default, parts["Legs"].GameObject.Layer);
        Assert.Equal(Shader.PngShaderName, parts["Legs"].SharedMaterial!.Shader.Name);
        Assert.Contains(screen.LogLines, l => l.StartsWith($"Model file {path} packed: 1 cloth parts", StringComparison.Ordinal));
        // The packed copy keeps the dropped file's base name: chair.glb becomes chair.zorvm in the
        // cache's local-models folder, and its file URL is a log line of its own.
        Assert.Contains(screen.LogLines, l => l == "file://" + Path.Combine(screen.Services.Paths.Cache, "local-models", "chair.zorvm"));
        // Only dialogs naming the file count, since a screen without a server may show a network
        // notice too.
        Assert.DoesNotContain(screen.Doubles.Dialogs.Shown, d => d.Body.Contains("chair.glb", StringComparison.Ordinal));
        Assert.False(main.LoadingOverlay.lodingpannel!.ActiveSelf);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task The_drivers_drop_step_takes_the_same_road()
    {
        var path = Write("stool.glb", GlbWriter.Write(new GlbPart("Stool", null, 0, new GlbPart("Cushion", null, 8), new GlbPart("Leg", null, 8))));
        // The runner drives the same host as the screen, so the model it drops lands in the loader
        // that this test watches.
        var runner = new Engine.Testing.Automation.AutomationRunner(new Engine.Testing.Automation.HeadlessAutomationHost(screen.Host), [], files.Path);

        var result = runner.Run(Engine.Testing.Automation.AutomationScript.Parse($"drop {path}\nquit"));
        Assert.Equal(0, result.ExitCode);
        // The script quits without waiting for the model, so a zero exit code does not yet mean it
        // is shown.
        await screen.Until(() => main.ModelLoader.Model is not null && !main.ModelLoader.IsLoading, "the dropped model is shown");
        Assert.Equal(Layers.Cloth, main.ModelLoader.Model!.GetComponentsInChildren<Renderer>().Single(r => r.GameObject.Name == "Cushion").GameObject.Layer);
    }

    [Theory]
    [InlineData("broken.glb", "glTF-garbage", "broken.glb cannot be shown")]
    [InlineData("notes.txt", "a shopping list", "notes.txt cannot be opened here: the viewer opens")]
    [InlineData("model.gltf", "{ not json", "model.gltf cannot be shown")]
    public async Task A_file_that_is_not_a_usable_model_is_a_message_and_no_model_appears(string name, string content, string message)
    {
        Drop(Write(name, System.Text.Encoding.UTF8.GetBytes(content)));
        // The screen has no server here; its network notice is not about the file.
        IEnumerable<string> AboutTheFile() => screen.Doubles.Dialogs.Shown.Select(d => d.Body).Where(b => b.StartsWith(name, StringComparison.Ordinal));
        await screen.Until(() => AboutTheFile().Any(), "the message");

        // Assert.Single also demands that the file is reported once, not once per stage that
        // rejects it.
        Assert.StartsWith(message, Assert.Single(AboutTheFile()), StringComparison.Ordinal);
        // A few more frames give a model that arrives late the chance to show up and break the
        // checks below.
        await screen.Settle(5);
        Assert.Null(main.ModelLoader.Model);
        Assert.False(main.ModelLoader.IsLoading);
        Assert.False(main.LoadingOverlay.lodingpannel!.ActiveSelf);
    }

    [Fact]
    public async Task A_dropped_picture_takes_the_picture_road_and_never_the_model_loader()
    {
        var picture = Write("swatch.png", TestPictures.Png(16, 16));
        Drop(picture);
        await screen.Settle(5);

        Assert.Null(main.ModelLoader.Model);
        Assert.False(main.ModelLoader.IsLoading);
        // Which outcome is right depends on whether the screen lists .png among its picture
        // extensions, so either the log line or the refusal dialog passes.
        var pictureRoad = DroppedFiles.PictureExtensions.Contains(".png") && screen.LogLines.Contains($"Dropped file {picture}");
        Assert.True(
            pictureRoad || screen.Doubles.Dialogs.Shown.Any(d => d.Body.StartsWith("swatch.png cannot be opened here", StringComparison.Ordinal)),
            "A picture goes to the custom-textile road, or while the screen has none, the user is told it cannot be opened.");
    }

    [Fact]
    public void The_model_packer_refuses_a_file_over_the_bundle_limit_before_reading_it()
    {
        // 4096 zero bytes are not a GLB either, so the "at most" in the message is what proves
        // that the size was the reason for refusal.
        var path = Write("huge.glb", new byte[4096]);
        var error = Assert.Throws<InvalidDataException>(() => LocalModels.Pack(path, files.Path, limit: 1024, new ImportOptions()));
        Assert.Contains("at most", error.Message, StringComparison.Ordinal);
        Assert.Throws<FileNotFoundException>(() => LocalModels.Pack(Path.Combine(files.Path, "none.glb"), files.Path, 1024, new ImportOptions()));
    }

    public void Dispose()
    {
        // The screen goes before the folder, so the files it was given outlive it.
        screen.Dispose();
        files.Dispose();
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(files.Path, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private void Drop(string path)
    {
        // One frame follows the delivery; callers do the longer waiting themselves.
        screen.Scene.Services.Get<FileDrops>().Deliver([path]);
        screen.Host.Step();
    }
}
