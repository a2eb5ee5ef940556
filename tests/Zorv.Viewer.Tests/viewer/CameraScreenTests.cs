/*
 * Runs the viewer's main screen in a headless host and checks code scanning, the AR view, custom
 * textiles, screenshots, dropped pictures and the file chooser. A test builds its screen through
 * Screen() or a TextileScreen, calls the handlers that buttons and scans lead to, then advances
 * frames by hand with Step or StepUntilAsync before it reads the resulting state. Nothing moves
 * between those calls unless a frame is stepped, so the order of handler, step and assertion
 * matters. The server fixture is shared by the tests of the class, while screens and temporary
 * files belong to one test instance and go in Dispose.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Zorv.Engine.Device;
using Zorv.Engine.Imaging;
using Zorv.Engine.Input;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Native;
using Zorv.Viewer.Tests.Viewing.Support;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;
using Zorv.Server.Content;
using Zorv.Viewer.Shell;
using Zorv.Viewer.Tests.Textiles.Support;
using Zorv.Viewer.Viewing;

namespace Zorv.Viewer.Tests.Viewing;

/// <summary>The camera features on the real main screen, headless, with the file-backed camera.</summary>
public sealed class CameraScreenTests(TextileServer server) : IClassFixture<TextileServer>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so this folder of code pictures and camera frames is
    /// not shared between tests.
    /// </summary>
    private readonly TempFolder files = new("zorv-camera-files-");
    /// <summary>
    /// Screen() registers what it builds here, so a test need not dispose its screen even when an
    /// assertion throws halfway.
    /// </summary>
    private readonly List<CameraScreen> screens = [];

    /// <summary>
    /// Screens go first because a file-backed camera may still be reading a picture from the folder
    /// that is removed after them.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in screens)
        {
            s.Dispose();
        }

        files.Dispose();
    }

    /// <summary>
    /// A null base address means the fixture's server, so only tests about an unreachable server
    /// pass one. Leaving both the picture and the camera null gives a screen without a camera
    /// picture, which is enough for tests that feed text or images directly to a handler. The
    /// returned parts stay owned by this class.
    /// </summary>
    private (HeadlessHost Host, MainScreen Screen, PlatformServices Services) Screen(string? cameraPicture = null, string? baseAddress = null, ICameraService? camera = null)
    {
        var screen = new CameraScreen(baseAddress ?? server.BaseAddress, cameraPicture, camera);
        screens.Add(screen);
        return (screen.Host, screen.Screen, screen.Services);
    }

    /// <summary>
    /// The random name keeps two pictures in one test from overwriting each other. The path serves
    /// both as a camera picture and as a dropped file.
    /// </summary>
    private string QrPicture(string text)
    {
        var path = files.File($"qr-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(path, TestPictures.Qr(text));
        return path;
    }

    /// <summary>
    /// Follows "1_12_sofa_01" from picture to address: the leading 1 takes the model road, 12
    /// becomes the folder and sofa the file name, giving /model/12/android/sofa.zorvm. The last
    /// field, 01, leaves no trace in the address.
    /// </summary>
    [Fact]
    public async Task A_model_code_seen_by_the_camera_loads_its_bundle_once_and_brings_the_view_back()
    {
        var (host, screen, _) = Screen(QrPicture("1_12_sofa_01"));
        var plus = screen.PlusPopupManager;
        var bundles = new List<string>();

        // The main panel hides the overlay once it is built: the scan comes after it, so the overlay seen is the code's.
        Assert.True(await host.StepUntilAsync(MainPanelBuilt(screen), TimeSpan.FromSeconds(20)));

        plus.QRcodeOnClick();
        host.Step();
        // While the reader is open its own camera replaces both the canvas and the main camera;
        // the later assertions check that the three switch back together.
        Assert.True(screen.QRCameraObject.ActiveSelf);
        Assert.False(screen.Canvas.GameObject.ActiveSelf);
        Assert.False(screen.MainCamera.GameObject.ActiveSelf);

        // A filled BundleURL is the sign that the code was read and accepted; the picture has to
        // pass through the camera and the reader first, so this takes an unknown number of frames.
        Assert.True(await host.StepUntilAsync(() => screen.ModelLoader.BundleURL.Length > 0, TimeSpan.FromSeconds(30)));
        bundles.Add(screen.ModelLoader.BundleURL);
        Assert.Equal(server.BaseAddress + "/model/12/android/sofa.zorvm", bundles[0]);
        Assert.True(screen.LoadingOverlay.lodingpannel!.ActiveSelf);
        Assert.True(screen.Canvas.GameObject.ActiveSelf);
        Assert.True(screen.MainCamera.GameObject.ActiveSelf);
        Assert.False(screen.QRCameraObject.ActiveSelf);
        Assert.True(screen.PlusButton.GameObject.ActiveSelf);

        // The reader reports a code once: the camera stays on the same code, but nothing else is loaded.
        screen.ModelLoader.BundleURL = string.Empty;
        // The condition is never true, so this simply runs frames for 300 ms, and the false result
        // is ignored on purpose. A second report of the code in that time would fill BundleURL
        // again.
        await host.StepUntilAsync(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Empty(screen.ModelLoader.BundleURL);
        host.ThrowIfFaulted();
    }

    /// <summary>
    /// Uses a TextileScreen instead of Screen() because it needs a dressed test model and real
    /// clicks; the using statement disposes it, not the list above.
    /// </summary>
    [Fact]
    public async Task A_textile_code_fills_the_bottom_panel_ends_the_overlay_and_Dress_all_puts_the_first_colour_on_the_whole_model()
    {
        using var screen = new TextileScreen(server.BaseAddress);
        var model = new TestModel(screen);
        // The root gets a renderer with a material of its own, so the end of the test can show
        // that Dress all changes the four parts and leaves this one alone.
        var root = model.Root.AddComponent<MeshRenderer>();
        root.SharedMaterial = new Material(Shader.Unlit) { Name = "root's own" };
        var plus = screen.Screen.PlusPopupManager;

        // The main panel hides the overlay when it is built; the code comes after, as a user's scan does.
        await screen.Until(() => TextileScreen.Swatches(screen.MainContainer).Count == 3, "the main panel");
        await screen.Settle();

        // The fields are trimmed for the colour-list request.
        plus.HandleScannedText($"0_ {server.Member} _Linen");
        // No frame is stepped after the scan: the overlay and the bottom panel must already be on
        // when the handler returns, before the list has arrived.
        Assert.True(screen.Loading.lodingpannel!.ActiveSelf);
        Assert.True(screen.Screen.ButtonSlider.bottomis);
        Assert.True(screen.Screen.BottomPanel.GameObject.ActiveSelf);
        // Dress all takes the first item's picture, so the click below must wait for that sprite
        // and not just for the five items.
        await screen.Until(() => screen.Bottom.items.Count == 5 && screen.Bottom.items[0].sprite is not null, "the colour list with its first picture");
        await screen.Until(() => !screen.Loading.lodingpannel.ActiveSelf, "the overlay to end with the list");
        Assert.Equal((server.Member.ToString(System.Globalization.CultureInfo.InvariantCulture), "Linen"), (screen.Colours.companynum, screen.Colours.textileTitle));

        screen.Click("QRColorButton");
        var first = screen.Bottom.items[0];
        // These four parts must all be dressed by the single click, with no part selected
        // beforehand.
        foreach (var part in new[] { model.Cushion, model.Seat, model.Arm, model.Legs })
        {
            var material = part.GetComponent<Renderer>()!.Material!;
            // Same, not Equal: the parts share the texture object of the swatch. The item's Tiling
            // is then expected on both axes of the texture scale.
            Assert.Same(first.sprite!.Texture, material.MainTexture);
            Assert.Equal(Shader.ClothShaderName, material.Shader.Name);
            Assert.Equal(new Vector2(first.Tiling, first.Tiling), material.MainTextureScale);
        }

        // A scale above 1 pushes texture coordinates past the edge, so without Repeat the cloth
        // would not tile across the part.
        Assert.Equal(TextureWrapMode.Repeat, first.sprite!.Texture.WrapMode);
        Assert.Equal("root's own", root.SharedMaterial.Name);
        Assert.Null(root.SharedMaterial.MainTexture);
        screen.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Each row breaks one rule of the code text. "01" is refused although it equals 1 as a number,
    /// so the first field is matched as written. Both kinds of slash are covered, and the ".." row
    /// has no slash at all, which shows that the dots are refused by themselves.
    /// </summary>
    [Theory]
    [InlineData("2_12_sofa", "first field")]
    [InlineData("01_12_sofa", "first field")]
    [InlineData("1_12", "fewer than three")]
    [InlineData("1_.._passwd", "..")]
    [InlineData("1_12_sofa/../../x", "path separator")]
    [InlineData("0_12_Lin\\en", "path separator")]
    [InlineData("1_12_sofa?v=2", "address character")]
    [InlineData("0_12_Linen\u0001", "control character")]
    public void A_refused_code_loads_nothing_shows_no_overlay_and_tells_the_user(string text, string reason)
    {
        var (host, screen, services) = Screen();
        screen.PlusPopupManager.HandleScannedText(text);
        host.Step();

        // The precise reason comes from the parser only; the dialog checked below carries one
        // general phrase for all the rows.
        Assert.Contains(reason, QrCodeText.Parse(text).Reason);
        Assert.Empty(screen.ModelLoader.BundleURL);
        Assert.Empty(screen.TextileCall!.textileTitle);
        Assert.False(screen.LoadingOverlay.lodingpannel!.ActiveSelf);
        var body = services.Doubles!.Dialogs.Last?.Body;
        Assert.Equal(services.Localization.GetText(PlusPopupManager.RefusedPhrase), body);
        // Fails if the lookup hands back the phrase's name instead of a text, a case the previous
        // assertion alone would let through.
        Assert.NotEqual(PlusPopupManager.RefusedPhrase, body);
        host.ThrowIfFaulted();
    }

    /// <summary>
    /// No model is loaded in either half, yet the first message is about the empty list: the list
    /// is checked before the model. The second half fills the list so that the model check is
    /// reached.
    /// </summary>
    [Fact]
    public void Dress_all_says_why_it_cannot_before_the_list_has_a_colour_and_without_a_model()
    {
        var (host, screen, services) = Screen();
        screen.BottomPanel.GameObject.SetActive(true);
        var dialogs = services.Doubles!.Dialogs;

        screen.PlusPopupManager.QRColorChange();
        Assert.Equal(services.Localization.GetText(PlusPopupManager.EmptyListPhrase), dialogs.Last?.Body);

        // The item is added by hand with a 2 by 2 picture, so the test depends on no request to
        // the server.
        screen.BottomInventory!.items.Add(new Zorv.Viewer.Textiles.Item { sprite = Sprite.Create(Texture2D.Solid(2, 2, new Color32(9, 9, 9))), Tiling = 4 });
        screen.PlusPopupManager.QRColorChange();
        Assert.Equal(services.Localization.GetText(PlusPopupManager.NoModelPhrase), dialogs.Last?.Body);
        Assert.DoesNotContain(dialogs.Shown, d => d.Body.StartsWith("QR", StringComparison.Ordinal));
        host.ThrowIfFaulted();
    }

    /// <summary>
    /// The code in the picture has no fields separated by underscores, so even if a frame of it is
    /// read there is no bundle to load.
    /// </summary>
    [Fact]
    public void Leaving_the_reader_with_the_back_key_while_the_AR_view_was_on_turns_it_on_again_and_loads_nothing()
    {
        var (host, screen, _) = Screen(QrPicture("nothing to see"));
        screen.ARManager.AROnButtonClick();
        Assert.True(screen.ARManager.ARis);

        screen.PlusPopupManager.QRcodeOnClick();
        // Opening the reader has to switch the AR view off; without this check the final ARis
        // assertion could pass just because it was never turned off.
        Assert.False(screen.ARManager.ARis);
        // The reader gets a few frames to run before the key arrives, and the key gets two more to
        // take effect.
        host.Step(3);
        host.Input.PressKey(Key.Escape);
        host.Step(2);

        Assert.False(screen.QRScreen.ActiveSelf);
        Assert.False(screen.QRCameraObject.ActiveSelf);
        Assert.True(screen.Canvas.GameObject.ActiveSelf);
        // The same key could also lead to the exit panel, so the reader must use it up while it is
        // open.
        Assert.False(screen.ShellPanels.ExitPanel.ActiveSelf);
        Assert.True(screen.ARManager.ARis);
        Assert.True(screen.ARCameraObject.ActiveSelf);
        // The clear mode follows the AR view: DepthOnly while it is on, Sky once it is off, as the
        // tests that turn it off expect.
        Assert.Equal(CameraClearMode.DepthOnly, screen.MainCamera.ClearMode);
        Assert.Empty(screen.ModelLoader.BundleURL);
        Assert.False(screen.LoadingOverlay.lodingpannel!.ActiveSelf);
        host.ThrowIfFaulted();
    }

    [Fact]
    public async Task The_AR_view_shows_the_camera_frames_on_its_plane_and_closes_the_camera_when_turned_off()
    {
        // One solid colour makes a single pixel enough to recognise the frame; the pixel (10, 10)
        // read later lies well inside 64 by 48.
        var frame = files.File("frame.png");
        File.WriteAllBytes(frame, PngEncoder.Encode(Texture2D.Solid(64, 48, new Color32(200, 40, 10))));
        var (host, screen, _) = Screen(frame);
        screen.ARManager.AROnButtonClick();
        var preview = screen.ARCameraObject.GetComponent<DeviceCameraController>()!;
        var plane = screen.ARCameraObject.Transform.Find("CameraPlane")!.GameObject.GetComponent<Renderer>()!;

        // The preview's texture may still be null while the camera opens, hence the
        // null-conditional access in the condition.
        Assert.True(await host.StepUntilAsync(() => preview.cameraTexture?.CurrentFrame is not null, TimeSpan.FromSeconds(20)));
        // One more frame after the first picture arrives, before the plane's material is read.
        host.Step();
        Assert.Same(preview.cameraTexture!.Texture, plane.SharedMaterial!.MainTexture);
        // The colour was built from three values, and the fourth value expected here, 255, is full
        // opacity.
        Assert.Equal(new Color32(200, 40, 10, 255), plane.SharedMaterial.MainTexture!.GetPixel(10, 10));

        screen.ARManager.AROffButtonClick();
        // Turning the view off must let go of the camera texture as well as stop playing, so no
        // await or step stands between the click and these checks.
        Assert.False(preview.isPlaying);
        Assert.Null(preview.cameraTexture);
        Assert.Equal(CameraClearMode.Sky, screen.MainCamera.ClearMode);
        host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_photo_becomes_swatch_Custom1_and_the_server_stores_the_same_picture()
    {
        var (host, screen, services) = Screen();
        var plus = screen.PlusPopupManager;
        // The upload's name is built from this clock, so it must be set before the picture is
        // handed over. 21:05:09 on 3 February 2024 gives 240203_090509: the hour is written in
        // twelve-hour form.
        plus.Clock = new FixedClock(new DateTimeOffset(2024, 2, 3, 21, 5, 9, TimeSpan.Zero));
        var pixels = Texture2D.Solid(32, 24, new Color32(30, 140, 220)).Pixels;
        // One changed byte makes the picture uneven, so a flipped or shifted copy would no longer
        // match in the comparison at the end.
        pixels[0] = 255;
        var uploads = new List<(string Name, bool Stored)>();
        // Subscribed before the picture is picked, so the end of the upload cannot be missed.
        plus.UploadEnded += (name, stored) => uploads.Add((name, stored));

        plus.OnImagePicked(new PhotoResult(true, new Texture2D(32, 24, pixels), null, null, null));
        // The message is expected at once, before a frame runs and without waiting for the upload.
        Assert.Contains(services.Doubles!.Dialogs.Shown, d => d.Body == services.Localization.GetText("AddImage"));
        host.Step(2);

        var swatch = host.Scene.Find("Custom1")!;
        var record = swatch.GetComponent<Zorv.Viewer.Textiles.ItemData>()!.item!;
        Assert.Equal(("Custom1", "Custom1", 20, "Custom"), (record.Title, record.ColorNum, record.Tiling, record.CompanyName));
        // The swatch sits in a slot and the slot in the scroll content, hence two parents up.
        Assert.Same(screen.MainTextileScroll!.Content!.Transform, swatch.Transform.Parent!.Parent);
        // The counter has moved on, so the next custom textile will be named Custom2.
        Assert.Equal(2, plus.NextCustomNumber);

        Assert.True(await host.StepUntilAsync(() => uploads.Count == 1, TimeSpan.FromSeconds(30)));
        // True is the server's answer that the picture was stored; the name alone would not show
        // that.
        Assert.Equal(("0_240203_090509.png", true), uploads[0]);
        var folder = (UploadFolder)server.Server.Services.GetService(typeof(UploadFolder))!;
        // The server is shared with tests that upload 8 by 8 swatches, so the folder may hold
        // other pictures. Filtering on 32 by 24 narrows the list before pixels are compared, and
        // decoding first means that the PNG bytes themselves need not be equal.
        var stored = Directory.EnumerateFiles(folder.Root, "*.png", SearchOption.AllDirectories)
            .Select(f => ImageDecoder.Decode(File.ReadAllBytes(f)))
            .Where(d => d.Width == 32 && d.Height == 24).ToList();
        Assert.Contains(stored, d => d.Pixels.AsSpan().SequenceEqual(pixels));
        host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_new_custom_swatch_comes_first_in_the_textile_menu_which_opens_to_show_it()
    {
        var (host, screen, _) = Screen();
        // The catalog must be complete first, otherwise being ahead of it would prove little.
        Assert.True(await host.StepUntilAsync(MainPanelBuilt(screen), TimeSpan.FromSeconds(20)));
        Assert.False(screen.ButtonSlider.RightMenuOpen);

        screen.PlusPopupManager.CustomTextileAdd(Texture2D.Solid(8, 8, new Color32(1, 2, 3)));
        screen.PlusPopupManager.CustomTextileAdd(Texture2D.Solid(8, 8, new Color32(4, 5, 6)));
        // Enough frames for the menu to open and the list to come to rest before positions are
        // compared.
        host.Step(60);

        var panel = screen.MainTextileScroll!.Content!.Transform;
        // The newest comes first: Custom2 was added after Custom1 and takes the first slot,
        // pushing Custom1 to the second.
        Assert.Equal(["Custom2", "Custom1"], panel.Children.Take(2).Select(slot => slot.Children[0].GameObject.Name));
        Assert.True(screen.ButtonSlider.RightMenuOpen);
        var view = screen.MainTextileScroll.Viewport!.Rect;
        var shown = host.Scene.Find("Custom2")!.GetRect().Rect;
        // Being first in the list is not enough; the centre of the swatch must fall inside the
        // viewport, so the list also has to be scrolled to it.
        Assert.True(view.Contains(shown.Center), $"Custom2 at {shown} should lie in the list's view {view}");

        // A custom swatch has no colourways on the server, so it shows no "+"; the catalog's swatches keep theirs.
        Assert.All(panel.Children.Take(2), slot => Assert.False(slot.Children[0].Find("ColorButton")!.GameObject.ActiveSelf));
        Assert.All(panel.Children.Skip(2), slot => Assert.True(slot.Children[0].Find("ColorButton")!.GameObject.ActiveSelf));
        host.ThrowIfFaulted();
    }

    [Fact]
    public async Task Custom_swatches_stay_first_when_signing_out_rebuilds_the_catalog()
    {
        var (host, screen, _) = Screen();
        Assert.True(await host.StepUntilAsync(MainPanelBuilt(screen), TimeSpan.FromSeconds(20)));
        screen.PlusPopupManager.CustomTextileAdd(Texture2D.Solid(8, 8, new Color32(1, 2, 3)));
        host.Step(2);
        var custom = host.Scene.Find("Custom1")!;
        // Copied with ToList because the inventory's own list changes during the rebuild, and the
        // old slots are needed to tell old from new.
        var before = screen.Inventory!.slots.ToList();

        screen.PlusPopupManager.userinfo!.LogoutClick();
        // MainPanelBuilt is already true before the sign-out, so it cannot show the rebuild alone.
        // Requiring that no old slot is left in the list makes the wait end only after the new
        // catalog is in.
        Assert.True(await host.StepUntilAsync(() => !before.Intersect(screen.Inventory.slots).Any() && MainPanelBuilt(screen)(), TimeSpan.FromSeconds(20)));
        host.Step(2);

        var panel = screen.MainTextileScroll!.Content!.Transform;
        // The swatch must be the same living object in the first slot, not a new one made under
        // the same name.
        Assert.False(custom.IsDestroyed);
        Assert.Same(custom.Transform.Parent, panel.Children[0]);
        Assert.Equal(1 + TextileServer.MainTextiles.Length, panel.Children.Count);
        Assert.All(before, slot => Assert.True(slot.IsDestroyed));
        host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_failed_upload_keeps_the_swatch_and_says_so()
    {
        // This address is not the fixture server's, and the upload to it is expected to end as not
        // stored.
        var (host, screen, services) = Screen(baseAddress: "http://127.0.0.1:9/zorv_viewer");
        var ended = false;
        // Set only when the upload ends as not stored, so an unexpected success would leave it
        // false and fail the wait below.
        screen.PlusPopupManager.UploadEnded += (_, stored) => ended = !stored;
        screen.PlusPopupManager.CustomTextileAdd(Texture2D.Solid(8, 8, new Color32(1, 2, 3)));

        Assert.True(await host.StepUntilAsync(() => ended, TimeSpan.FromSeconds(30)));
        // The swatch is made from the local picture and does not depend on the server's answer.
        Assert.NotNull(host.Scene.Find("Custom1"));
        Assert.Contains(services.Doubles!.Dialogs.Shown, d => d.Body == services.Localization.GetText(PlusPopupManager.UploadFailedPhrase));
    }

    [Fact]
    public async Task A_screenshot_hides_the_UI_and_an_open_dialog_saves_to_the_pictures_folder_and_brings_both_back()
    {
        var (host, screen, services) = Screen();
        services.Native.ShowDialog("Message", "an open dialog");
        var dialog = host.Scene.Services.Get<Engine.UI.MessageDialog>();
        // The dialog needs a frame before it counts as showing, and it has to be up for its hiding
        // to mean anything.
        host.Step();
        Assert.True(dialog.IsShowing);

        screen.ScreenShot.ScreenShotOnClick();
        // Canvas and dialog must be hidden as soon as the click returns, so that the frame being
        // captured contains neither.
        Assert.False(screen.Canvas.GameObject.ActiveSelf);
        Assert.False(dialog.GameObject.ActiveSelf);
        var name = screen.ScreenShot.LastName!;
        Assert.Matches(new Regex("^Screenshot[A-Za-z0-9]{1,22}$"), name);

        var path = Path.Combine(services.Paths.Pictures, name + ".png");
        // The return of the canvas marks the end of the capture, so the file and the dialog are
        // checked only after it.
        Assert.True(await host.StepUntilAsync(() => screen.Canvas.GameObject.ActiveSelf, TimeSpan.FromSeconds(20)));
        Assert.True(File.Exists(path));
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Equal(services.Localization.GetText("SaveImage"), services.Doubles!.Dialogs.Last?.Body);

        // The second name is chosen during the click itself, so no frame is needed; a repeated
        // name would point to the first picture's file.
        screen.ScreenShot.ScreenShotOnClick();
        Assert.NotEqual(name, screen.ScreenShot.LastName);
        host.ThrowIfFaulted();
    }

    [Fact]
    public void A_failed_capture_still_brings_the_UI_back_and_says_the_save_failed()
    {
        var (host, screen, services) = Screen();
        ((HeadlessScreenCapture)host.Scene.Services.Get<IScreenCapture>()).Fail = true;
        // With the capture set to fail, the UI must come back by the failure path, or the user
        // would be left with a hidden canvas.
        screen.ScreenShot.ScreenShotOnClick();
        host.Step(2);

        Assert.True(screen.Canvas.GameObject.ActiveSelf);
        Assert.Equal(ScreenShot.FailedText, services.Doubles!.Dialogs.Last?.Body);
        // The folder may not exist when nothing was saved, and listing a missing directory throws,
        // so a missing one counts as empty.
        Assert.Empty(Directory.Exists(services.Paths.Pictures) ? Directory.GetFiles(services.Paths.Pictures) : []);
    }

    [Fact]
    public async Task A_dropped_picture_with_a_QR_code_takes_the_lookup_road_and_one_without_becomes_a_custom_textile()
    {
        var (host, screen, _) = Screen();
        var drops = host.Scene.Services.Get<FileDrops>();
        // The dropped picture goes through the same parsing as a scan: "1_7_chair" ends in
        // /model/7/android/chair.zorvm. Only the end is compared, which leaves the server address
        // out.
        drops.Deliver([QrPicture("1_7_chair")]);
        Assert.True(await host.StepUntilAsync(() => screen.ModelLoader.BundleURL.EndsWith("/model/7/android/chair.zorvm", StringComparison.Ordinal), TimeSpan.FromSeconds(20)));

        var photo = files.File("fabric.png");
        File.WriteAllBytes(photo, PngEncoder.Encode(Texture2D.Solid(40, 30, new Color32(90, 90, 30))));
        // A plain coloured picture holds no code, so the same drop leads to a new swatch instead
        // of a bundle.
        drops.Deliver([photo]);
        Assert.True(await host.StepUntilAsync(() => host.Scene.Find("Custom1") is not null, TimeSpan.FromSeconds(20)));
    }

    /// <summary>Cameras that cannot open, each with the phrase and detail the user must read.</summary>
    public static TheoryData<string, string, string?> FailingCameras => new()
    {
        { "no camera service", CameraFailure.None, null },
        { "busy webcam", CameraFailure.Busy, "USB Camera" },
        { "missing frames", CameraFailure.PicturesMissing, "/no/such/frames" },
    };

    /// <summary>
    /// The theory rows carry plain names, and this turns a name into a camera. The "no camera
    /// service" row falls to the default and gives null, which leaves the screen as Screen() builds
    /// it without a camera.
    /// </summary>
    private ICameraService? FailingCamera(string camera) => camera switch
    {
        "busy webcam" => new NoCameraService(new CameraFailure(CameraFailure.Busy, "USB Camera")),
        "missing frames" => new FileCameraService("/no/such/frames"),
        _ => null,
    };

    /// <summary>
    /// Builds the message the dialog should show: the phrase in the current language, then a space
    /// and the detail, such as the device name "USB Camera" or the missing path. A null detail
    /// leaves the phrase alone, with no trailing space.
    /// </summary>
    private static string Expected(PlatformServices services, string phrase, string? detail)
    {
        // The phrase exists in both tables; the user reads it, never its name.
        Assert.All(Engine.Services.Phrases.Localization.Languages, l => Assert.True(services.Localization.TableFor(l).Texts.ContainsKey(phrase), $"{phrase} in {l}"));
        var text = services.Localization.GetText(phrase);
        return detail is null ? text : text + " " + detail;
    }

    [Theory]
    [MemberData(nameof(FailingCameras))]
    public async Task A_camera_that_cannot_open_in_the_AR_view_is_a_message_and_the_view_turns_off_again(string camera, string phrase, string? detail)
    {
        var (host, screen, services) = Screen(camera: FailingCamera(camera));
        var dialogs = services.Doubles!.Dialogs;
        var ar = screen.ARManager;
        ar.AROnButtonClick();
        // Opening the camera can fail some frames after the tap, so the test waits for the dialog
        // and then checks that the switch has gone back.
        Assert.True(await host.StepUntilAsync(() => dialogs.Shown.Count == 1, TimeSpan.FromSeconds(10)));

        Assert.Equal(Expected(services, phrase, detail), dialogs.Last?.Body);
        Assert.False(ar.ARis);
        Assert.False(screen.ARCameraObject.ActiveSelf);
        // The on button is back and the off button gone, which is what makes the second tap below
        // possible.
        Assert.True(screen.ARButton.GameObject.ActiveSelf);
        Assert.False(screen.AROffButton.GameObject.ActiveSelf);
        Assert.Equal(CameraClearMode.Sky, screen.MainCamera.ClearMode);

        // The switch stays usable: the next tap tries the camera again and says so again.
        ar.AROnButtonClick();
        Assert.True(await host.StepUntilAsync(() => dialogs.Shown.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.False(ar.ARis);
        host.ThrowIfFaulted();
    }

    [Theory]
    [MemberData(nameof(FailingCameras))]
    public async Task A_camera_that_cannot_open_for_the_QR_reader_is_a_message_and_the_reader_closes(string camera, string phrase, string? detail)
    {
        var (host, screen, services) = Screen(camera: FailingCamera(camera));
        var dialogs = services.Doubles!.Dialogs;
        // The reader's road to the same failures: it must close and also restore the canvas, the
        // main camera and the plus button it had hidden.
        screen.PlusPopupManager.QRcodeOnClick();
        Assert.True(await host.StepUntilAsync(() => dialogs.Shown.Count == 1, TimeSpan.FromSeconds(10)));

        Assert.Equal(Expected(services, phrase, detail), dialogs.Last?.Body);
        Assert.False(screen.QRScreen.ActiveSelf);
        Assert.False(screen.QRCameraObject.ActiveSelf);
        Assert.True(screen.Canvas.GameObject.ActiveSelf);
        Assert.True(screen.MainCamera.GameObject.ActiveSelf);
        Assert.True(screen.PlusButton.GameObject.ActiveSelf);
        Assert.False(screen.LoadingOverlay.lodingpannel!.ActiveSelf);

        screen.PlusPopupManager.QRcodeOnClick();
        // A second dialog shows that the failed first try left nothing behind that blocks the
        // reader from being opened again.
        Assert.True(await host.StepUntilAsync(() => dialogs.Shown.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.False(screen.QRScreen.ActiveSelf);
        host.ThrowIfFaulted();
    }

    [Fact]
    public async Task The_file_chooser_speaks_the_screen_s_language()
    {
        var (host, screen, services) = Screen();
        // Set before the chooser is asked for, since its title is looked up in the language in
        // force.
        services.Localization.Language = "ko";
        var gallery = services.Doubles!.Gallery;
        // This request goes to a test double that only records the title; the real chooser is
        // opened separately below with that title.
        services.Native.PickImage();
        Assert.True(await host.StepUntilAsync(() => gallery.Asked == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(services.Localization.GetText("ChoosePicture"), gallery.LastTitle);

        var chooser = screen.FileChooser;
        // Not awaited yet: the task ends when the user answers, and the frames that show the
        // chooser are stepped by this same method.
        var answer = chooser.PickImageFileAsync(gallery.LastTitle!, CancellationToken.None);
        host.Step();
        Assert.True(chooser.GameObject.ActiveSelf);
        // Every label but the folder's path and the listed names, which are the file system's own.
        var texts = chooser.GameObject.GetComponentsInChildren<Text>(includeInactive: true)
            .Where(t => !chooser.Entries.Contains(t.Value) && t.Value != chooser.Folder)
            .Select(t => t.Value).ToList();
        string[] phrases = [services.Localization.GetText("ChoosePicture"), services.Localization.GetText("CancelButton")];
        // Both sides are sorted, as only the set of labels matters. An extra label the filter did
        // not remove would fail here too.
        Assert.Equal(phrases.Order(StringComparer.Ordinal), texts.Order(StringComparer.Ordinal));
        // Korean text has no ASCII letters, so a label left in English or shown as a phrase name
        // is caught.
        Assert.DoesNotContain(texts, v => v.Any(char.IsAsciiLetter));

        chooser.Cancel();
        // Cancelling ends the pending task with null, which means no picture was chosen.
        Assert.Null(await answer);
        host.ThrowIfFaulted();
    }

    /// <summary>True once the main panel holds a swatch for each of the server's main textiles.</summary>
    private static Func<bool> MainPanelBuilt(MainScreen screen) =>
        () => screen.Inventory!.slots.Count == TextileServer.MainTextiles.Length && screen.Inventory.slots.All(s => s.Transform.Children.Count == 1);

    /// <summary>
    /// Pins both the time and the zone, so names built from local time do not depend on the machine
    /// running the test.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
