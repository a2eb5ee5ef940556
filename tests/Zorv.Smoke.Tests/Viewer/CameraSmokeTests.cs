using Zorv.Engine.Imaging;
using Zorv.Engine.Rendering;
using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>
/// The real program with folders of frames as its camera: QR codes load a model and dress it, the AR view shows the
/// model over the frames, a picture file becomes a custom swatch that dresses the model, the screenshot button saves it.
/// </summary>
[Collection(DesktopCollection.Name)]
public class CameraSmokeTests(XvfbDisplay display)
{
    private const int ViewTop = 70, ViewHeight = 720, ViewWidth = 880;

    private static readonly Rgb Orange = new(255, 140, 0);
    private static readonly Rgb Mint = new(120, 220, 180);
    private static readonly Rgb Purple = new(150, 30, 200);

    [Fact]
    public void QR_codes_load_and_dress_a_model_the_AR_view_shows_it_over_the_frames_and_a_picture_file_dresses_it()
    {
        var fixtures = Directory.CreateTempSubdirectory("zorv-camera-").FullName;
        WorkFolders.Register(fixtures);

        // Two scenes in front of the camera, each a short loop of frames: a model's code on orange, a textile title's on mint.
        var modelFrames = Frames(fixtures, "model-frames", "1_0_armchair", Orange);
        var textileFrames = Frames(fixtures, "textile-frames", "0_0_Classic Twill", Mint);
        var fabric = Path.Combine(fixtures, "fabric.png");
        File.WriteAllBytes(fabric, PngEncoder.Encode(Texture2D.Solid(64, 64, new Color32(Purple.R, Purple.G, Purple.B))));

        var run = DesktopProgram.Run(
            display,
            """
            waitobj Armchair 30
            waitstill 30
            screenshot empty.png
            click PlusButton
            waitstill 30
            click QRButton
            waitlog "QR code read: 1_0_armchair" 30
            waitlog "number of bundles" 120
            waitstill 30
            screenshot qr-model.png
            click ARButton
            waitsec 2
            waitstill 30
            screenshot ar.png
            click AROffButton
            waitstill 30
            """ + $"\ncamera {textileFrames}\n" + """
            click PlusButton
            waitstill 30
            click QRButton
            waitlog "QR code read: 0_0_Classic Twill" 30
            waitsec 3
            waitstill 30
            click QRColorButton
            waitlog "QRColorChange: Classic Twill" 10
            waitstill 30
            screenshot qr-dressed.png
            click PlusButton
            waitstill 30
            click GalleryButton
            waitobj Custom1 30
            waitstill 30
            click Button
            waitstill 30
            screenshot custom-swatch.png
            click Custom1
            waitstill 30
            click RightMenuButton
            waitstill 30
            click Seat
            waitstill 30
            screenshot custom-dressed.png
            waitlog "Custom textile uploaded as" 30
            click ARButton
            waitsec 2
            waitstill 30
            click ScreenshotButton
            waitlog "Picture saved to" 30
            waitstill 30
            quit
            """,
            [],
            TimeSpan.FromSeconds(300),
            new Dictionary<string, string> { ["ZORV_CAMERA"] = modelFrames, ["ZORV_PICK_FILE"] = fabric });
        KeepShots(run);
        run.AssertSucceeded();

        // The model's code loads the armchair over the sky; its white cloth is what the textiles change.
        var empty = run.Screenshot("empty.png");
        var plain = run.Screenshot("qr-model.png");
        var model = ViewMask.Of(plain, empty, 0, ViewTop, ViewWidth, ViewHeight);
        Assert.True(model.Count > 3000, $"The QR code should load the armchair: {model}.");
        var cloth = Cloth(plain, empty);
        Assert.True(cloth.Count > 1000, $"The armchair's cloth should be in view: {cloth.Count} pixels.");

        // AR on: the orange frames fill the view behind the model, and the model stays in front of them.
        var ar = run.Screenshot("ar.png");
        var orange = ar.Region(0, ViewTop, ViewWidth, ViewHeight).Count(p => p.DistanceTo(Orange) < 40);
        Assert.True(orange > 50_000, $"The camera picture should fill the view behind the model: {orange} orange pixels.");
        var clothOverFrames = cloth.Count(p => ar.At(p.X, p.Y).DistanceTo(plain.At(p.X, p.Y)) < 40);
        Assert.True(clothOverFrames > cloth.Count * 3 / 4, $"The model should be drawn over the frames: {clothOverFrames} of {cloth.Count} cloth pixels unchanged.");

        // The textile title's code fills the colour list; "Dress all" puts its first colour (a dark navy twill) on the
        // model. The colour list takes the bottom of the window and the view moves up, so the colours are counted, not
        // compared pixel by pixel.
        static bool IsNavy(Rgb c) => c.B > c.R + 20 && c.Luminance < 110;
        static bool IsPurple(Rgb c) => c.R > c.G + 40 && c.B > c.G + 40;
        Assert.True(Count(plain, IsNavy) < cloth.Count / 10 && Count(plain, IsPurple) < cloth.Count / 10, "The undressed model has neither navy nor purple.");
        var twill = run.Screenshot("qr-dressed.png");
        var navy = Count(twill, IsNavy);
        Assert.True(navy > cloth.Count / 2, $"The first colour of the twill should dress the model: {navy} navy pixels for {cloth.Count} of cloth.");
        Assert.True(twill.Mean(200, 800 - 100, 400, 60).DistanceTo(plain.Mean(200, 800 - 100, 400, 60)) > 20, "The colour list should show in the bottom panel.");

        // The new custom swatch is shown in the open textile menu, first in its list, in the picture's colour.
        var menu = run.Screenshot("custom-swatch.png");
        var swatch = menu.Region(ViewWidth, ViewTop, 1280 - ViewWidth, 300).Count(p => p.DistanceTo(Purple) < 40);
        Assert.True(swatch > 2000, $"The custom swatch should be visible at the top of the textile menu: {swatch} purple pixels.");

        // Dressed with the custom textile, the cloth takes the picture's purple.
        var custom = run.Screenshot("custom-dressed.png");
        var purple = Count(custom, IsPurple);
        Assert.True(purple > cloth.Count / 2, $"The custom textile should dress the cloth: {purple} purple pixels for {cloth.Count} of cloth.");
        Assert.Contains("Custom textile uploaded as 0_", run.Output, StringComparison.Ordinal);

        // The saved picture: the mint frames behind the purple model, and none of the UI (no bar, no tool column).
        var saved = Picture.Load(Assert.Single(Directory.GetFiles(Path.Combine(run.HomeFolder, "pictures"), "Screenshot*.png")));
        Assert.True(saved.Mean(0, 4, 140, 50).DistanceTo(Mint) < 50, $"The top of the saved picture should be camera picture, not the bar: {saved.Mean(0, 4, 140, 50)}.");
        Assert.True(saved.Mean(1140, 340, 120, 180).DistanceTo(Mint) < 50, $"The view tools should not be in the saved picture: {saved.Mean(1140, 340, 120, 180)}.");
        var savedPurple = Count(saved, IsPurple);
        Assert.True(savedPurple > cloth.Count / 2, $"The saved picture should show the dressed model: {savedPurple} purple pixels for {cloth.Count} of cloth.");
    }

    /// <summary>Pixels of the 3D view (every second row and column, as <see cref="Cloth"/> samples) that match.</summary>
    private static int Count(Picture shot, Func<Rgb, bool> match)
    {
        var count = 0;
        for (var y = ViewTop; y < ViewTop + ViewHeight; y += 2)
        {
            for (var x = 0; x < ViewWidth; x += 2)
            {
                count += match(shot.At(x, y)) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>A folder of two frames: the QR code of <paramref name="text"/>, dark on <paramref name="background"/>.</summary>
    private static string Frames(string fixtures, string name, string text, Rgb background)
    {
        var folder = Directory.CreateDirectory(Path.Combine(fixtures, name)).FullName;
        var code = TestPictures.Qr(text, 10, [0, 0, 0, 255], [background.R, background.G, background.B, 255]);
        File.WriteAllBytes(Path.Combine(folder, "001.png"), code);
        File.WriteAllBytes(Path.Combine(folder, "002.png"), code);
        return folder;
    }

    /// <summary>The model's near-white fabric: pixels that differ from the empty view and are light (the wood is dark).</summary>
    private static List<(int X, int Y)> Cloth(Picture plain, Picture empty)
    {
        var cloth = new List<(int, int)>();
        for (var y = ViewTop; y < ViewTop + ViewHeight; y += 2)
        {
            for (var x = 0; x < ViewWidth; x += 2)
            {
                var p = plain.At(x, y);
                if (p.DistanceTo(empty.At(x, y)) > 40 && p.Luminance > 170)
                {
                    cloth.Add((x, y));
                }
            }
        }

        return cloth;
    }

    /// <summary>With ZORV_KEEP_SHOTS set, the run's screenshots and saved pictures are copied there to look at.</summary>
    private static void KeepShots(DesktopRun run)
    {
        if (Environment.GetEnvironmentVariable("ZORV_KEEP_SHOTS") is not { Length: > 0 } keep)
        {
            return;
        }

        var pictures = Path.Combine(run.HomeFolder, "pictures");
        Directory.CreateDirectory(keep);
        foreach (var file in Directory.GetFiles(run.ScreenshotFolder).Concat(Directory.Exists(pictures) ? Directory.GetFiles(pictures) : []))
        {
            File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        }
    }
}
