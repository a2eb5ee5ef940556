using QRCoder;
using Zorv.Engine.Imaging;
using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>The real program with a folder of frames as its camera: the AR view, a QR code, a custom textile, a screenshot.</summary>
[Collection(DesktopCollection.Name)]
public class CameraSmokeTests(XvfbDisplay display)
{
    private const int ViewTop = 70, ViewHeight = 720, ViewWidth = 880;

    [Fact]
    public void Camera_frames_show_behind_the_model_a_QR_code_loads_it_and_a_picture_file_becomes_a_custom_swatch()
    {
        var fixtures = Directory.CreateTempSubdirectory("zorv-camera-").FullName;
        display.Track(fixtures);
        var frames = Directory.CreateDirectory(Path.Combine(fixtures, "frames")).FullName;
        using (var generator = new QRCodeGenerator())
        using (var data = generator.CreateQrCode("1_0_armchair", QRCodeGenerator.ECCLevel.M))
        {
            // An orange picture with the code in it, as a camera held over a printed code sees it.
            var code = new PngByteQRCode(data).GetGraphic(10, [0, 0, 0, 255], [255, 140, 0, 255]);
            File.WriteAllBytes(Path.Combine(frames, "001.png"), code);
            File.WriteAllBytes(Path.Combine(frames, "002.png"), code);
        }

        var fabric = Path.Combine(fixtures, "fabric.png");
        var purple = new byte[64 * 64 * 4];
        for (var i = 0; i < purple.Length; i += 4)
        {
            (purple[i], purple[i + 1], purple[i + 2], purple[i + 3]) = (120, 20, 160, 255);
        }

        File.WriteAllBytes(fabric, PngEncoder.Encode(purple, 64, 64));

        var run = DesktopProgram.Run(
            display,
            """
            waitobj Armchair 30
            wait 30
            screenshot empty.png
            click ARButton
            waitlog "playing at" 30
            wait 20
            screenshot ar.png
            click AROffButton
            wait 5
            click PlusButton
            wait 3
            click QRButton
            waitlog "number of bundles" 120
            wait 40
            screenshot qr-model.png
            click PlusButton
            wait 3
            click GalleryButton
            waitobj Custom1 30
            wait 5
            key escape
            wait 3
            waitlog "Custom textile uploaded as" 30
            click ScreenshotButton
            waitlog "Picture saved to" 30
            wait 5
            quit
            """,
            [],
            TimeSpan.FromSeconds(300),
            new Dictionary<string, string> { ["ZORV_CAMERA"] = frames, ["ZORV_PICK_FILE"] = fabric });
        if (Environment.GetEnvironmentVariable("ZORV_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            foreach (var file in Directory.GetFiles(run.ScreenshotFolder).Concat(Directory.Exists(Path.Combine(run.HomeFolder, "pictures")) ? Directory.GetFiles(Path.Combine(run.HomeFolder, "pictures")) : []))
            {
                Directory.CreateDirectory(keep);
                File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
            }
        }

        run.AssertSucceeded();

        var empty = run.Screenshot("empty.png");
        var ar = run.Screenshot("ar.png");
        Assert.True(empty.Mean(0, ViewTop, 200, 200).DistanceTo(new Rgb(255, 140, 0)) > 60, "Without the AR view the corner shows the sky.");
        var orange = ar.Region(0, ViewTop, ViewWidth, ViewHeight).Count(p => p.DistanceTo(new Rgb(255, 140, 0)) < 40);
        Assert.True(orange > 50_000, $"The camera picture should fill the view behind the model: {orange} orange pixels.");

        var model = run.Screenshot("qr-model.png");
        var changed = ViewMask.Of(model, empty, 0, ViewTop, ViewWidth, ViewHeight);
        Assert.True(changed.Count > 3000, $"The QR code should load the armchair: {changed}.");

        Assert.Contains("QR code read: 1_0_armchair", run.Output, StringComparison.Ordinal);

        var saved = Directory.GetFiles(Path.Combine(run.HomeFolder, "pictures"), "Screenshot*.png");
        var gallery = Picture.Load(Assert.Single(saved));
        Assert.True(gallery.Mean(300, 4, 400, 50).Luminance > 100, "The saved picture shows the view, not the top bar.");
    }
}
