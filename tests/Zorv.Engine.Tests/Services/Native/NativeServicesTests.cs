using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Services.Native;

public sealed class NativeServicesTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class per test, so the folder, host and
    /// doubles start fresh and queued answers do not leak between tests.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host = new();
    private readonly HeadlessDoubles doubles = new();
    private readonly DesktopNativeServices native;

    public NativeServicesTests()
    {
        native = NewServices(AppPaths.UnderRoot(folder.Path));
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The second value says whether the address may be opened. Besides the scheme, the form
    /// counts: a leading space, a line break or a missing host is enough for refusal, even with
    /// http.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { "http://example.com/zorv", true },
        { "https://example.com/a?b=c d", true },
        { "mailto:samples@example.com?subject=%5BZORV_Viewer%5D&body=ID%20%3A%20%0a", true },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "ftp://example.com/", false },
        { "/usr/bin/xterm", false },
        { "--help", false },
        { "zorv://open", false },
        { "", false },
        { " http://example.com", false },
        { "http://example.com/\nsecond", false },
        { "http:///nohost", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_http_https_and_mailto_addresses_reach_the_system(string url, bool opened)
    {
        Assert.Equal(opened, native.OpenUrl(url));

        // An accepted address must arrive exactly as given, not rewritten or escaped again; a
        // refused one must not arrive at all and leaves a log entry instead.
        Assert.Equal(opened ? [url] : [], doubles.Urls.Opened);
        Assert.Equal(!opened, host.Scene.Log.Contains("Refused to open address"));
    }

    [Fact]
    public void A_permission_request_answers_on_a_later_frame_with_each_permission_in_order()
    {
        // Deny sets the current state, while GrantOnRequest decides how a request turns out. Both
        // are needed for the permissions to be still denied after asking.
        doubles.Permissions.Deny(Permissions.Camera);
        doubles.Permissions.Deny(Permissions.WriteExternalStorage);
        doubles.Permissions.GrantOnRequest = false;
        var results = new List<PermissionResult>();
        void Handler(PermissionResult r)
        {
            results.Add(r);
            native.PermissionsRequestCompleted -= Handler;
        }

        Assert.False(native.HasPermission(Permissions.Camera));
        native.PermissionsRequestCompleted += Handler;
        native.RequestPermissions(Permissions.Camera, Permissions.WriteExternalStorage);
        // The handler must not be called from inside RequestPermissions; the answer belongs to the
        // step that follows.
        Assert.Empty(results);

        host.Step();
        var result = Assert.Single(results);
        Assert.Equal([new(Permissions.Camera, PermissionState.Denied), new PermissionStatus(Permissions.WriteExternalStorage, PermissionState.Denied)], result.Permissions);

        // The handler removed itself: a second request reaches nobody.
        doubles.Permissions.GrantOnRequest = true;
        native.RequestPermissions(Permissions.Camera);
        host.Step();
        // Still the one old result, though the second request did take effect: the permission is
        // now granted.
        Assert.Single(results);
        Assert.True(native.HasPermission(Permissions.Camera));
    }

    [Fact]
    public void A_picked_picture_arrives_with_its_bytes_and_a_cancelled_or_bad_pick_as_a_failure()
    {
        var picture = folder.File("fabric.png");
        File.WriteAllBytes(picture, TestPictures.Png(4, 3));
        var notAPicture = folder.File("notes.jpg");
        File.WriteAllText(notAPicture, "just text");
        // The four gallery answers are, in order, a good picture, a cancelled pick, a path that
        // does not exist and a text file with a picture's extension.
        doubles.Gallery.Enqueue(picture);
        doubles.Gallery.Enqueue(null);
        doubles.Gallery.Enqueue(folder.File("gone.jpg"));
        doubles.Gallery.Enqueue(notAPicture);
        doubles.Camera.Enqueue(picture);
        var results = new List<PhotoResult>();
        native.ImagePicked += results.Add;

        // Each request is waited for before the next is made, so the index of a result matches its
        // place in the queue.
        native.PickImage();
        Assert.True(RealTime.StepUntil(host, () => results.Count == 1));
        native.PickImage();
        Assert.True(RealTime.StepUntil(host, () => results.Count == 2));
        native.PickImage();
        Assert.True(RealTime.StepUntil(host, () => results.Count == 3));
        native.PickImage();
        Assert.True(RealTime.StepUntil(host, () => results.Count == 4));
        native.TakePhoto();
        Assert.True(RealTime.StepUntil(host, () => results.Count == 5));

        Assert.True(results[0].Succeeded);
        // The original file bytes are passed on unchanged beside the decoded texture.
        Assert.Equal(File.ReadAllBytes(picture), results[0].ImageBytes);
        Assert.Equal((4, 3), (results[0].Texture!.Width, results[0].Texture!.Height));
        Assert.All(results.Skip(1).Take(3), r => Assert.False(r.Succeeded));
        Assert.All(results.Skip(1).Take(3), r => Assert.Null(r.Texture));
        Assert.True(results[4].Succeeded);
        Assert.NotNull(results[4].Texture);
        Assert.Equal(1, doubles.Camera.Asked);
        host.ThrowIfFaulted();
    }

    [Fact]
    public void Saved_pictures_land_in_the_pictures_folder_under_their_name_and_never_overwrite()
    {
        var results = new List<GallerySaveResult>();
        native.ImageSaved += results.Add;
        // The two contents differ only in their last byte, which is enough to tell which save
        // ended up in which file.
        byte[] first = [0x89, 0x50, 0x4E, 0x47, 1];
        byte[] second = [0x89, 0x50, 0x4E, 0x47, 2];

        native.SaveImageToGallery(first, "ScreenshotAbC123");
        Assert.True(RealTime.StepUntil(host, () => results.Count == 1));
        native.SaveImageToGallery(second, "ScreenshotAbC123");
        Assert.True(RealTime.StepUntil(host, () => results.Count == 2));
        // The folder parts of the name must be dropped, so the picture still lands directly in the
        // pictures folder.
        native.SaveImageToGallery(first, "../../escape");
        Assert.True(RealTime.StepUntil(host, () => results.Count == 3));

        var pictures = AppPaths.UnderRoot(folder.Path).Pictures;
        Assert.All(results, r => Assert.True(r.Succeeded));
        Assert.Equal(Path.Combine(pictures, "ScreenshotAbC123.png"), results[0].Path);
        // Read after the second save under the same name, so it also proves that the first file
        // was left alone.
        Assert.Equal(first, File.ReadAllBytes(results[0].Path!));
        Assert.NotEqual(results[0].Path, results[1].Path);
        Assert.Equal(second, File.ReadAllBytes(results[1].Path!));
        Assert.Equal(pictures, Path.GetDirectoryName(results[2].Path));
    }

    [Fact]
    public void A_save_that_cannot_be_written_reports_failure()
    {
        // The pictures "folder" is a file: nothing can be written there.
        var root = folder.File("blocked");
        Directory.CreateDirectory(root);
        // An ordinary file takes the name the pictures folder would need, so the folder cannot be
        // created.
        File.WriteAllText(Path.Combine(root, "pictures"), "");
        var blocked = NewServices(AppPaths.UnderRoot(root));
        GallerySaveResult? result = null;
        blocked.ImageSaved += r => result = r;

        blocked.SaveImageToGallery([1], "Screenshot");

        // The failure has to come through the same event as a success; without it a caller would
        // wait for an answer that does not arrive.
        Assert.True(RealTime.StepUntil(host, () => result is not null));
        Assert.False(result!.Succeeded);
        Assert.Null(result.Path);
    }

    [Fact]
    public void The_device_identifier_is_random_once_and_then_stable()
    {
        var id = native.DeviceUniqueIdentifier;
        // The "N" format is 32 hexadecimal digits without dashes or braces.
        Assert.True(Guid.TryParseExact(id, "N", out _));
        Assert.Equal(id, NewServices(AppPaths.UnderRoot(folder.Path)).DeviceUniqueIdentifier);

        using var other = new TempFolder();
        // Besides comparing identifiers, this call creates the configuration folder under the
        // other root, which the write further down needs because File.WriteAllText makes no
        // folders.
        Assert.NotEqual(id, NewServices(AppPaths.UnderRoot(other.Path)).DeviceUniqueIdentifier);

        // A damaged file gives a new identifier, which is then kept.
        var path = Path.Combine(AppPaths.UnderRoot(other.Path).Config, DeviceIdentity.FileName);
        File.WriteAllText(path, "not a guid");
        var replaced = NewServices(AppPaths.UnderRoot(other.Path)).DeviceUniqueIdentifier;
        Assert.True(Guid.TryParseExact(replaced, "N", out _));
        // Without this second read, a service that made a new identifier at each start would pass
        // unnoticed.
        Assert.Equal(replaced, NewServices(AppPaths.UnderRoot(other.Path)).DeviceUniqueIdentifier);
    }

    [Fact]
    public void Network_reachability_dialogs_and_quit_go_through_their_seams()
    {
        var quits = 0;
        native.QuitRequested += () => quits++;

        // Switched both ways on the same instance, so a value remembered from the first query
        // would fail.
        doubles.Network.IsReachable = false;
        Assert.False(native.IsNetworkReachable);
        doubles.Network.IsReachable = true;
        Assert.True(native.IsNetworkReachable);

        native.ShowDialog("알림", "CheckNetwork text");
        native.Quit();

        Assert.Equal(("알림", "CheckNetwork text"), doubles.Dialogs.Last);
        // Quit only raises the event, once; ending the program is left to whoever subscribes.
        Assert.Equal(1, quits);
    }

    /// <summary>
    /// Only the paths differ between instances. Scene and doubles are shared, so stepping the one
    /// host also drives services made inside a test.
    /// </summary>
    private DesktopNativeServices NewServices(AppPaths paths) =>
        new(host.Scene, paths, doubles.Dialogs, doubles.Permissions, doubles.Gallery, doubles.Camera, doubles.Urls, doubles.Network);
}
