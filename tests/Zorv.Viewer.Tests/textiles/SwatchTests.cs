/*
 * Drives the swatch panels of a whole viewer screen against a reference server that the tests of
 * the class share. Each test gets its own TextileScreen on the server's address, waits through
 * Until for the panel it needs, then moves the pointer or fingers and reads back requests, log
 * lines, records and materials. Because the server outlives a single test, its use counter is
 * compared with a value read beforehand. Input set directly on the host is followed by a Step
 * before its effect is asserted.
 */
using System.Globalization;
using System.Numerics;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;
using Zorv.Viewer.Tests.Textiles.Support;
using Zorv.Viewer.Textiles;

namespace Zorv.Viewer.Tests.Textiles;

/// <summary>Swatches against the reference server: pictures, touching, hovering, the colour button.</summary>
public sealed class SwatchTests(TextileServer server) : IClassFixture<TextileServer>
{
    /// <summary>
    /// Waits for exactly three swatches and for a normal map on each record, since the swatches
    /// exist before their pictures arrive. The caller owns the returned screen and has to dispose
    /// it.
    /// </summary>
    private static async Task<TextileScreen> MainPanelReady(TextileServer server)
    {
        var screen = new TextileScreen(server.BaseAddress);
        await screen.Until(() => TextileScreen.Swatches(screen.MainContainer) is { Count: 3 } s && s.All(w => w.item!.normalmap is not null),
            "the main panel and its pictures are in");
        return screen;
    }

    [Fact]
    public async Task Main_catalog_swatches_load_their_pictures_from_the_main_folder_and_show_them()
    {
        using var screen = await MainPanelReady(server);

        var requests = screen.Requests;
        // A normal map is requested from the same folder as its picture, with "_normal" put before
        // the extension: A+01.jpg goes with A+01_normal.jpg.
        Assert.Contains("/textile/0/main/A+01.jpg", requests);
        Assert.Contains("/textile/0/main/A+01_normal.jpg", requests);
        Assert.Contains("/textile/0/main/V-2.jpg", requests);
        foreach (var swatch in TextileScreen.Swatches(screen.MainContainer))
        {
            var record = swatch.item!;
            // Reference equality: the swatch's Image has to show the very sprite held by the
            // record, not an equal one.
            Assert.Same(record.sprite, swatch.itemObj!.GetComponent<Image>()!.Sprite);
            Assert.Equal(record.Title, swatch.nameText!.Value);
            Assert.Equal(record.ColorNum, swatch.colorText!.Value);
            foreach (var picture in new[] { record.sprite!, record.normalmap! })
            {
                // The one-argument Vector2 sets both components, so the pivot is the centre (0.5,
                // 0.5) of the 16 by 16 picture.
                Assert.Equal((new Rect(0, 0, 16, 16), new Vector2(0.5f), 100f), (picture.Rect, picture.Pivot, picture.PixelsPerUnit));
                // Repeat wrapping lets texture coordinates beyond 1 tile the picture across a
                // surface; clamping would smear its edge pixels instead.
                Assert.Equal((TextureWrapMode.Repeat, true), (picture.Texture.WrapMode, picture.Texture.Mipmaps));
            }
        }

        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task Colour_list_swatches_load_their_pictures_from_the_owners_title_folder()
    {
        using var screen = new TextileScreen(server.BaseAddress);
        // The member number becomes a path segment in the requests checked below, so it is
        // formatted independently of the machine's culture.
        var member = server.Member.ToString(CultureInfo.InvariantCulture);
        screen.OpenColourList(member, "Linen");
        await screen.Until(() => TextileScreen.Swatches(screen.BottomContainer) is { Count: 5 } s && s.All(w => w.item!.normalmap is not null),
            "the colours and their pictures are in");

        Assert.Contains($"/textile/{member}/Linen/03.jpg", screen.Requests);
        Assert.Contains($"/textile/{member}/Linen/03_normal.jpg", screen.Requests);
        // The bottom swatches come from the resource template, which has no colour button.
        Assert.All(TextileScreen.Swatches(screen.BottomContainer), s => Assert.Null(s.Transform.Find("ColorButton")));
        // Holds only if loading the resource again returns the same object the panel was given, so
        // the test pins both the template's name and that sharing.
        Assert.Same(screen.Scene.LoadResource(BottomInventory.SwatchResource), screen.Bottom.inventoryItem);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task Touching_two_swatches_and_then_the_model_applies_only_the_second_and_counts_it_once()
    {
        using var screen = await MainPanelReady(server);
        var model = new TestModel(screen);
        var swatches = TextileScreen.Swatches(screen.MainContainer);
        // Other tests may already have added uses on the shared server, so only the difference
        // from this number means anything.
        var before = (await server.Server.Admin.CountsAsync()).TextileUses;
        var mark = screen.Screen.ChangeTextileObject.GetComponent<PendingSwatchMark>()!;
        // Queries the mark afresh on each call, giving one flag per swatch in panel order; a
        // stored array would go stale after the next click.
        bool[] Marked() => swatches.Select(s => mark.IsMarked(s.GameObject)).ToArray();
        // Read before the first touch, because the mark recolours this same Image and the original
        // colour must come back when the mark moves on.
        var background = swatches[0].GetComponent<Image>()!.Color;

        // The touched swatch carries the mark until its textile is on the model.
        screen.Click(TextileScreen.CentreOf(swatches[0].GameObject));
        Assert.Same(swatches[0].item, screen.Application.item);
        Assert.Equal([true, false, false], Marked());
        Assert.Equal(PendingSwatchMark.MarkColor, swatches[0].GetComponent<Image>()!.Color);
        screen.Click(TextileScreen.CentreOf(swatches[1].GameObject));
        Assert.Same(swatches[1].item, screen.Application.item);
        Assert.Equal([false, true, false], Marked());
        Assert.Equal(background, swatches[0].GetComponent<Image>()!.Color);
        // A click on empty space, not on a swatch, is what puts the pending textile on the model
        // and clears the mark.
        screen.Click(model.EmptySpace);
        Assert.Equal([false, false, false], Marked());
        Assert.Equal(background, swatches[1].GetComponent<Image>()!.Color);

        var twill = swatches[1].item!;
        Assert.All(model.ClothParts, p => Assert.Same(twill.sprite!.Texture, TestModel.MaterialOf(p).MainTexture));
        // Comparing the whole filtered list proves two things at once: the second swatch sent one
        // count request, and the first, touched but replaced before being applied, sent none.
        Assert.Equal(["/zorv/counttextile.jsp?indexnum=" + twill.IndexNum], screen.Requests.Where(r => r.Contains("counttextile", StringComparison.Ordinal)));
        // The condition asks the server between frames on the test's thread; no frame loop waits on it.
#pragma warning disable RS0030
        await screen.Until(() => server.Server.Admin.CountsAsync().GetAwaiter().GetResult().TextileUses == before + 1, "the server counts the use");
#pragma warning restore RS0030
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_touch_makes_a_swatch_pending_only_as_the_single_finger_on_the_screen()
    {
        using var screen = await MainPanelReady(server);
        var swatch = TextileScreen.Swatches(screen.MainContainer)[2];
        var at = TextileScreen.CentreOf(swatch.GameObject);

        // Finger 1 rests 300 units away from the swatch centre and stays down while finger 2 lands
        // on the swatch, so two fingers are on the screen at that moment. The step between them
        // gives each touch its own frame.
        screen.Host.Input.TouchDown(1, at - new Vector2(0, 300));
        screen.Host.Step();
        screen.Host.Input.TouchDown(2, at);
        screen.Host.Step();
        Assert.Null(screen.Application.item);
        // The log line shows that the second finger did reach the swatch's handler, so the null
        // item above is a refusal and not a missed touch.
        Assert.Contains(screen.Scene.Log.Lines, l => l.ToString().Contains("ITEM BEFORE", StringComparison.Ordinal));
        screen.Host.Input.TouchUp(1);
        screen.Host.Input.TouchUp(2);
        screen.Host.Step(2);

        // Both earlier fingers are up by now, so this one is alone and the same point makes the
        // textile pending.
        screen.Host.Input.TouchDown(3, at);
        screen.Host.Step();
        Assert.Same(swatch.item, screen.Application.item);
        Assert.Contains(screen.Scene.Log.Lines, l => l.ToString().Contains("ITEM AFTER", StringComparison.Ordinal));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task The_tooltip_follows_the_pointer_over_the_swatches()
    {
        using var screen = await MainPanelReady(server);
        var swatches = TextileScreen.Swatches(screen.MainContainer);
        var tooltip = screen.Tooltip.tooltip!;
        // The label is the tooltip's first child; another object placed before it would make this
        // lookup read the wrong one.
        var label = tooltip.Transform.Children[0].GameObject.GetComponent<Text>()!;

        screen.Host.Input.MoveMouse(TextileScreen.CentreOf(swatches[0].GameObject));
        screen.Host.Step();
        Assert.True(tooltip.ActiveSelf);
        Assert.Same(swatches[0].item, screen.Tooltip.item);
        Assert.StartsWith("<color=#0099FFFF><b>  Linen</b></color>\n", label.Value, StringComparison.Ordinal);

        // From the picture to the colour button of the same swatch: still over the swatch.
        screen.Host.Input.MoveMouse(TextileScreen.CentreOf(swatches[0].Transform.Find("ColorButton")!.GameObject));
        screen.Host.Step();
        Assert.True(tooltip.ActiveSelf);

        screen.Host.Input.MoveMouse(TextileScreen.CentreOf(swatches[1].GameObject));
        screen.Host.Step();
        Assert.True(tooltip.ActiveSelf);
        Assert.StartsWith("<color=#0099FFFF><b>  Cotton Twill</b></color>\n", label.Value, StringComparison.Ordinal);
        Assert.Equal(screen.Tooltip.data, label.Value);

        // This point lies off the swatches. Leaving them hides the tooltip but does not clear its
        // item, which stays the last one hovered.
        screen.Host.Input.MoveMouse(new Vector2(600, 300));
        screen.Host.Step();
        Assert.False(tooltip.ActiveSelf);
        Assert.Same(swatches[1].item, screen.Tooltip.item);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task The_colour_button_opens_the_bottom_panel_with_every_colourway_of_the_title()
    {
        using var screen = new TextileScreen(server.BaseAddress);
        // Only the slots are awaited, not the pictures, since nothing below looks at a picture.
        await screen.Until(() => screen.Panel.slots.Count == 3, "the main panel is built");
        var linen = TextileScreen.Swatches(screen.MainContainer)[0];
        // The record is changed in place before the press, so the button asks for this member's
        // Linen list, the one with five colourways.
        linen.item!.Usernum = server.Member.ToString(CultureInfo.InvariantCulture);

        screen.Click(TextileScreen.CentreOf(linen.Transform.Find("ColorButton")!.GameObject));
        await screen.Until(() => screen.Bottom.slots.Count == 5, "the colour list is shown");

        // The button is the swatch's own: pressing it does not make the textile pending.
        Assert.Null(screen.Application.item);
        Assert.Contains(screen.Scene.Log.Lines, l => l.ToString().Contains("click textile : Linen", StringComparison.Ordinal));
        Assert.All(TextileScreen.Swatches(screen.BottomContainer), s => Assert.Equal("Linen", s.item!.Title));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_textile_on_the_model_keeps_its_picture_when_the_colour_list_is_replaced()
    {
        using var screen = new TextileScreen(server.BaseAddress);
        var model = new TestModel(screen);
        var member = server.Member.ToString(CultureInfo.InvariantCulture);
        screen.OpenColourList(member, "Linen");
        await screen.Until(() => TextileScreen.Swatches(screen.BottomContainer) is { Count: 5 } s && s.All(w => w.item!.normalmap is not null),
            "the colours are in");
        // The third of the five colours is worn, leaving four others whose textures must go when
        // the list is replaced.
        var worn = screen.Colours.database2[2];
        screen.Application.item = worn;
        screen.Click(model.EmptySpace);
        // ToList takes the textures now. A lazy query would run after the replacement and look at
        // the new records instead.
        var others = screen.Colours.database2.Where(i => i != worn).Select(i => i.sprite!.Texture).ToList();

        // Asking for the same title again still replaces the list: the old textures are released
        // except those of the textile on the model, which its material still uses.
        screen.Colours.TextileNameCall(member, "Linen");
        screen.Host.Step(2);

        Assert.False(worn.sprite!.Texture.IsDisposed);
        Assert.False(worn.normalmap!.Texture.IsDisposed);
        Assert.Same(worn.sprite.Texture, TestModel.MaterialOf(model.Cushion).MainTexture);
        Assert.All(others, t => Assert.True(t.IsDisposed));
        screen.Host.ThrowIfFaulted();
    }
}
