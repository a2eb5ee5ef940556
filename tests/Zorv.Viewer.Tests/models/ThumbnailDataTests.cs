/*
 * Checks what a thumbnail slot does with its picture and with a tap, seen from outside through the
 * requests sent, the overlay, the loader and the log. A tap while signed out goes straight to the
 * bundle, while a tap with a positive user number first posts a login check and loads only if that
 * answers 1. The first class runs against a real server shared by its tests, with slots built from
 * its public list. The second scripts the answers, so it can produce failed checks and hold a
 * check open while the panel is rebuilt.
 */
using System.Net;
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.UI;
using Zorv.Viewer.Models;
using Zorv.Viewer.Tests.Models.Support;

namespace Zorv.Viewer.Tests.Models;

/// <summary>The thumbnail slot's picture and tap roads against the reference server.</summary>
public sealed class ThumbnailDataServerTests(ModelServer server) : IClassFixture<ModelServer>
{
    /// <summary>
    /// Gives a started screen whose public slots all have their pictures, so that a test's tap does
    /// not race the picture downloads. The caller disposes the screen.
    /// </summary>
    private async Task<ModelScreen> WithSlots()
    {
        var screen = new ModelScreen(server.BaseAddress).Start();
        screen.Catalog.CallMyModel(0);
        // Two is the number of models the fixture imports for owner 0, the chair and the bed. A
        // third public model there would keep this wait from being met.
        await screen.Until(() => screen.Slots.Count == 2 && screen.Slots.All(s => s.thumbnaildata!.sprite is not null), "the slots and their pictures");
        return screen;
    }

    /// <summary>
    /// Single throws when no slot or more than one has the call name, so the name must be unique in
    /// the panel.
    /// </summary>
    private static ThumbnailData SlotOf(ModelScreen screen, string callName) => screen.Slots.Single(s => s.thumbnaildata!.CallName == callName);

    [Fact]
    public async Task Each_slot_shows_its_models_picture_as_a_whole_image_sprite()
    {
        using var screen = await WithSlots();
        foreach (var slot in screen.Slots)
        {
            var sprite = slot.thumbnaildata!.sprite!;
            // The data and the Image component must hold the very same sprite object, not two
            // equal ones.
            Assert.Same(sprite, slot.thumbnailObj!.GetComponent<Image>()!.Sprite);
            // The rectangle starts at 0,0 and spans the texture's full width and height, so
            // nothing is cropped.
            Assert.Equal((0f, 0f, (float)sprite.Texture.Width, (float)sprite.Texture.Height), (sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height));
            Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
            Assert.Equal(100f, sprite.PixelsPerUnit);
            Assert.Equal(slot.thumbnaildata.Title, slot.modelname!.Value);
        }

        Assert.Equal(1, screen.RequestsFor("/model/0/Thumbnail/chair.jpg"));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task Signed_out_a_tap_counts_the_use_and_loads_the_model_without_a_login_check()
    {
        using var screen = await WithSlots();
        // The count is read before the tap because the server and its total are shared with the
        // other tests of this class; only the difference of one can be checked.
        var uses = (await server.Server.Admin.CountsAsync()).ModelUses;
        SlotOf(screen, "bed").CallModel();

        // No frame is stepped between the tap and these checks: signed out, the overlay and the
        // load start within the call itself.
        Assert.True(screen.OverlayShown);
        Assert.True(screen.Loader.IsLoading);
        Assert.Equal(server.BundleUrl(0, "bed"), screen.Loader.BundleURL);
        await screen.UntilLoaded();

        Assert.Equal("bed", screen.Loader.Model!.Name);
        Assert.False(screen.OverlayShown);
        Assert.Equal(1, screen.RequestsFor("/zorv/countmodel.jsp?indexnum=" + server.Bed.IndexNum));
        Assert.Equal(0, screen.RequestsFor("checklogin"));
        // The condition asks the server between frames on the test's thread; no frame loop waits on it.
#pragma warning disable RS0030
        await screen.Until(() => server.Server.Admin.CountsAsync().GetAwaiter().GetResult().ModelUses == uses + 1, "the use count on the server");
#pragma warning restore RS0030
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task Signed_in_with_a_login_this_device_holds_the_model_loads_after_the_check_answers_1()
    {
        using var screen = await WithSlots();
        // The server ties a login to a device, so the sign-in has to use the identifier this
        // screen will send with its check.
        var uuid = screen.Services.Native.DeviceUniqueIdentifier;
        Assert.Equal(server.Member.ToString(System.Globalization.CultureInfo.InvariantCulture), await server.SignInAsync(uuid));
        // The sign-in above went around the screen's login session, so the member number is set by
        // hand; it is what makes the tap ask for a check.
        screen.Login.usernumber = server.Member;

        SlotOf(screen, "chair").CallModel();
        // The overlay is up at once, but the loader stays idle until the check has answered.
        Assert.False(screen.Loader.IsLoading);
        Assert.True(screen.OverlayShown);
        await screen.UntilLoaded();
        // IsLoading is still false while the check is out, so the wait before this one can end too
        // early. Waiting for the model itself covers that gap.
        await screen.Until(() => screen.Loader.Model is not null, "the chair");

        var requests = screen.Requests.ToList();
        // Requests are queued in the order they are sent, so the smaller index is the earlier
        // request.
        Assert.True(requests.FindIndex(r => r.Contains("checklogin", StringComparison.Ordinal)) < requests.FindIndex(r => r.Contains("/android/chair.zorvm", StringComparison.Ordinal)));
        Assert.Contains(screen.Scene.Log.Lines, l => l.Text == "WWW Ok!: 1");
        Assert.False(screen.OverlayShown);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task Signed_in_but_signed_in_elsewhere_the_check_answers_0_and_nothing_loads()
    {
        using var screen = await WithSlots();
        var uuid = screen.Services.Native.DeviceUniqueIdentifier;
        await server.SignInAsync(uuid);
        // The fixture's policy is take-over: this second sign-in ends the first device's login,
        // and the check for that device then answers 0.
        await server.SignInAsync("another-device");
        screen.Login.usernumber = server.Member;

        SlotOf(screen, "chair").CallModel();
        await screen.Until(() => !screen.OverlayShown, "the overlay to go");
        // A few more frames give a wrongly started load the chance to show itself before the
        // checks below.
        screen.Host.Step(5);

        Assert.Contains(screen.Scene.Log.Lines, l => l.Text == "WWW Ok!: 0");
        Assert.Null(screen.Loader.Model);
        Assert.False(screen.Loader.IsLoading);
        Assert.Equal(0, screen.RequestsFor(".zorvm"));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_thumbnail_that_is_not_a_picture_leaves_the_placeholder()
    {
        using var screen = new ModelScreen(server.BaseAddress).Start();
        // The owner of the broken files is in no list, so the catalog cannot build this slot; it
        // is made from the template by hand.
        var slotObject = screen.Scene.Instantiate(screen.Catalog.ThumbnailSlot!, screen.Catalog.ThumbnailPanel!.Transform);
        var slot = slotObject.GetComponent<ThumbnailData>()!;
        slot.thumbnaildata = new Thumbnail(9, "Broken", "text", ModelServer.BrokenOwner);
        await screen.Until(() => screen.Scene.Log.Contains("Thumbnail picture of 'text' failed"), "the failed picture");

        var image = slot.thumbnailObj!.GetComponent<Image>()!;
        Assert.Null(image.Sprite);
        Assert.Equal(ModelPanel.PlaceholderColor, image.Color);
        Assert.Null(slot.thumbnaildata.sprite);
        screen.Host.ThrowIfFaulted();
    }
}

/// <summary>Slot roads whose answers the test decides.</summary>
public sealed class ThumbnailDataTests
{
    /// <summary>
    /// Builds a panel with one slot: index 4, owner 3 and the given call name, whose backslashes
    /// are doubled to stay valid JSON. The list is asked for as user 0 whatever the user number,
    /// which therefore affects only the tap. It does not wait for the picture, and the caller
    /// disposes the screen.
    /// </summary>
    private static async Task<(ModelScreen Screen, ThumbnailData Slot)> OneSlot(ScriptedHttp scripted, string callName = "sofa", int usernumber = 0)
    {
        scripted.Answer("/zorv/modelcall.jsp?usernum=0", $$"""[{"indexnum":4,"title":"Sofa","callname":"{{callName.Replace("\\", "\\\\", StringComparison.Ordinal)}}","usernum":3}]""");
        var screen = new ModelScreen(ScriptedHttp.Base, scripted).Start();
        screen.Login.usernumber = usernumber;
        screen.Catalog.CallMyModel(0);
        await screen.Until(() => screen.Slots.Count == 1, "the slot");
        return (screen, screen.Slots[0]);
    }

    [Fact]
    public async Task A_call_name_is_escaped_in_the_picture_address_and_not_in_the_bundle_address()
    {
        var (screen, slot) = await OneSlot(new ScriptedHttp(), "A&B c/é");
        using var _ = screen;

        // Tapped before its picture has arrived: works like any other tap.
        slot.CallModel();
        await screen.Until(() => screen.RequestsFor(".zorvm") == 1 && screen.RequestsFor(".jpg") == 1, "both addresses");

        // In the picture address & becomes %26, the space +, the slash %2f and é its two UTF-8
        // bytes %c3%a9; the bundle address keeps all four as they are.
        Assert.Contains("GET " + ScriptedHttp.Base + "/model/3/Thumbnail/A%26B+c%2f%c3%a9.jpg", screen.Requests);
        Assert.Contains("GET " + ScriptedHttp.Base + "/model/3/android/A&B c/é.zorvm", screen.Requests);
        Assert.Contains("GET " + ScriptedHttp.Base + "/zorv/countmodel.jsp?indexnum=4", screen.Requests);
    }

    /// <summary>
    /// The rows cover text that is no number, a number other than 0 or 1, a good body under an
    /// error status, which must still count as failure, and an address with no scripted answer.
    /// </summary>
    public static TheoryData<string?, HttpStatusCode> CheckAnswers => new()
    {
        // answer body (null: no answer at all), status
        { "oops", HttpStatusCode.OK },
        { " 7 ", HttpStatusCode.OK },
        { "1", HttpStatusCode.InternalServerError },
        { null, HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(CheckAnswers))]
    public async Task A_login_check_that_fails_or_means_nothing_hides_the_overlay_and_loads_nothing(string? body, HttpStatusCode status)
    {
        var scripted = new ScriptedHttp();
        if (body is not null)
        {
            scripted.Answer("/zorv/checklogin.jsp", body, status);
        }

        var (screen, slot) = await OneSlot(scripted, usernumber: 12);
        using var _ = screen;
        slot.CallModel();
        Assert.True(screen.OverlayShown);
        await screen.Until(() => !screen.OverlayShown, "the overlay to go");
        screen.Host.Step(3);

        // Exactly one POST: a failed check is not repeated.
        Assert.Equal(1, screen.RequestsFor("POST " + ScriptedHttp.Base + "/zorv/checklogin.jsp"));
        Assert.Equal(0, screen.RequestsFor(".zorvm"));
        Assert.Null(screen.Loader.Model);
        screen.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Guards the boundary of the signed-in test: a number merely different from 0 is not enough to
    /// ask for a check.
    /// </summary>
    [Fact]
    public async Task A_negative_user_number_counts_as_signed_out()
    {
        var (screen, slot) = await OneSlot(new ScriptedHttp(), usernumber: -1);
        using var _ = screen;
        slot.CallModel();

        // The load goes straight to the bundle (which may already have failed against this server): no login check.
        await screen.Until(() => screen.RequestsFor(".zorvm") > 0, "the bundle's request");
        Assert.Equal(0, screen.RequestsFor("checklogin"));
    }

    [Fact]
    public async Task A_rebuild_during_the_login_check_does_not_leave_the_overlay_up()
    {
        // The check would answer 1, but it is held so that the rebuild reliably comes first.
        var scripted = new ScriptedHttp().Answer("/zorv/checklogin.jsp", "1").Hold("/zorv/checklogin.jsp");
        var (screen, slot) = await OneSlot(scripted, usernumber: 12);
        using var _ = screen;
        slot.CallModel();
        screen.Catalog.CallMyModel(0);
        screen.Host.Step(2);

        // The slot that raised the overlay is gone before its check returns, so the overlay has to
        // go down with the rebuild.
        Assert.True(slot.IsDestroyed);
        Assert.False(screen.OverlayShown);
        // Released only after the checks above, which shows that the overlay went down without the
        // answer.
        scripted.Release("/zorv/checklogin.jsp");
    }
}
