/*
 * Runs a TextileScreen against a TextileServer that one fixture shares among the tests, while each
 * test opens its own screen. The main catalog is requested at start-up and again by CallMyTextile;
 * the colour catalog by a swatch press, OpenColourList or TextileNameCall, and each fills its own
 * panel. Answers arrive while frames are stepped, so a test waits with Until before it reads
 * results, and asserts without stepping where an effect has to be immediate. In both catalogs
 * isparsing turns true once a list is decoded in full; textilecallis holds back further swatch
 * presses until then.
 */
using Zorv.Viewer.Tests.Textiles.Support;
using Zorv.Viewer.Textiles;

namespace Zorv.Viewer.Tests.Textiles;

/// <summary>The two catalogs and their panels against the reference server.</summary>
public sealed class CatalogTests(TextileServer server) : IClassFixture<TextileServer>
{
    [Fact]
    public async Task At_start_up_the_public_catalog_fills_the_main_panel_and_hides_the_overlay()
    {
        using var screen = new TextileScreen(server.BaseAddress);
        screen.Loading.lodingpannel!.SetActive(true);

        await screen.Until(() => screen.Panel.slots.Count == 3, "the main panel is built");

        // FindIndex gives -1 when no such request was sent, and the indexer then throws, so a
        // missing request fails here too.
        Assert.Equal("/zorv/textile.jsp?main=1&companynum=0&callname=", screen.Requests[screen.Requests.ToList().FindIndex(r => r.StartsWith("/zorv/textile.jsp", StringComparison.Ordinal))]);
        Assert.True(screen.Catalog.isparsing);
        var swatches = TextileScreen.Swatches(screen.MainContainer);
        Assert.Equal(TextileServer.MainTextiles.Select(t => t.Title), swatches.Select(s => s.GameObject.Name));
        Assert.Equal([0, 1, 2], screen.Panel.slots.Select(s => s.GetComponent<Slot>()!.id));
        // The panel's records are the catalog's own, not copies.
        Assert.All(screen.Panel.items.Zip(screen.Catalog.database), pair => Assert.Same(pair.Second, pair.First));
        Assert.All(swatches, s => Assert.Same(screen.Catalog.database[swatches.IndexOf(s)], s.item));
        Assert.False(screen.Loading.lodingpannel.ActiveSelf);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_colour_list_of_five_gives_five_numbered_slots_named_after_the_title_and_leaves_the_overlay_alone()
    {
        using var screen = new TextileScreen(server.BaseAddress);
        await screen.Until(() => screen.Panel.slots.Count == 3, "the main panel is built");
        // Raised only now because building the main panel hides it; raised earlier, it would be
        // down before the colour list is asked for.
        screen.Loading.lodingpannel!.SetActive(true);

        screen.OpenColourList(server.Member.ToString(System.Globalization.CultureInfo.InvariantCulture), "Linen");
        await screen.Until(() => screen.Bottom.slots.Count == 5, "the bottom panel is built");

        Assert.Equal([0, 1, 2, 3, 4], screen.Bottom.slots.Select(s => s.GetComponent<Slot>()!.id));
        var swatches = TextileScreen.Swatches(screen.BottomContainer);
        Assert.Equal(5, swatches.Count);
        Assert.All(swatches, s => Assert.Equal("Linen", s.GameObject.Name));
        Assert.Equal(["01", "02", "03", "04", "05"], swatches.Select(s => s.item!.ColorNum));
        Assert.True(screen.Loading.lodingpannel.ActiveSelf);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task Signing_in_rebuilds_the_main_panel_from_an_emptied_catalog()
    {
        using var screen = new TextileScreen(server.BaseAddress);
        await screen.Until(() => screen.Panel.slots.Count == 3, "the public panel is built");
        // A copy, because CallMyTextile empties the slots list and the old objects are still
        // needed below.
        var oldSlots = screen.Panel.slots.ToList();

        screen.Catalog.CallMyTextile(server.EmptyMember);

        // Emptied at once: records and as many panel entries; the old slots go at the end of the frame.
        Assert.False(screen.Catalog.isparsing);
        Assert.Empty(screen.Catalog.database);
        Assert.Empty(screen.Panel.slots);
        Assert.Empty(screen.Panel.items);
        screen.Host.Step();
        Assert.All(oldSlots, s => Assert.True(s.IsDestroyed));

        // The member's catalog is an empty array: complete, so the flag is set and nothing is built.
        await screen.Until(() => screen.Catalog.isparsing, "the member's catalog is decoded");
        Assert.EndsWith("companynum=" + server.EmptyMember + "&callname=", screen.Requests.Last(r => r.StartsWith("/zorv/textile.jsp", StringComparison.Ordinal)), StringComparison.Ordinal);
        // Frames in which a wrong build from the empty array would appear.
        screen.Host.Step(3);
        Assert.Empty(screen.MainContainer.Transform.Children);

        // Signing out brings the public catalog back.
        screen.Catalog.CallMyTextile(0);
        await screen.Until(() => screen.Panel.slots.Count == 3, "the public panel is rebuilt");
        Assert.Equal(3, screen.MainContainer.Transform.Children.Count);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task Emptying_an_empty_catalog_still_destroys_every_child_of_the_panel()
    {
        using var screen = new TextileScreen(server.BaseAddress);
        // The catalog must still be empty when CallMyTextile runs, so the screen is stepped once
        // instead of waiting for the list.
        screen.Host.Step();
        var stray = screen.Scene.CreateObject("Stray", screen.MainContainer.Transform);
        // An item with no catalog record behind it. Panel entries are removed by the number of
        // catalog records, here 0, so this one stays, while the container's children are destroyed
        // whatever that number is.
        screen.Panel.items.Add(new Item());

        screen.Catalog.CallMyTextile(0);
        Assert.Single(screen.Panel.items);
        screen.Host.Step();

        Assert.True(stray.IsDestroyed);
        await screen.Until(() => screen.Catalog.isparsing, "the catalog is decoded");
        screen.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Outer spaces are trimmed and inner ones become +. An &amp; turns into %26, as it would
    /// otherwise end the callname value. Other letters go out as UTF-8 bytes in lower-case hex: ê
    /// is C3 AA, so Crêpe gives Cr%c3%aape.
    /// </summary>
    public static TheoryData<string, string, string> ColourListAddresses => new()
    {
        { " 12 ", " Linen Blend ", "/zorv/textile.jsp?companynum=12&callname=Linen+Blend&main=0" },
        { "7", "A&B", "/zorv/textile.jsp?companynum=7&callname=A%26B&main=0" },
        { "7", "린넨", "/zorv/textile.jsp?companynum=7&callname=%eb%a6%b0%eb%84%a8&main=0" },
        { "7", "Laine fine", "/zorv/textile.jsp?companynum=7&callname=Laine+fine&main=0" },
        { "7", "Crêpe", "/zorv/textile.jsp?companynum=7&callname=Cr%c3%aape&main=0" },
    };

    [Theory]
    [MemberData(nameof(ColourListAddresses))]
    public async Task The_colour_list_request_trims_and_escapes_company_and_title(string usernum, string title, string expected)
    {
        using var screen = new TextileScreen(server.BaseAddress);
        screen.Host.Step();

        screen.Colours.TextileNameCall(usernum, title);

        // Read without a step: the request is recorded before TextileNameCall returns.
        Assert.Equal(expected, screen.Requests[^1]);
        Assert.Equal((usernum.Trim(), title.Trim()), (screen.Colours.companynum, screen.Colours.textileTitle));
        await screen.Until(() => screen.Colours.isparsing, "the list is decoded");
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_new_colour_list_empties_the_bottom_panel_and_frees_the_pictures_of_its_swatches()
    {
        using var screen = new TextileScreen(server.BaseAddress);
        var member = server.Member.ToString(System.Globalization.CultureInfo.InvariantCulture);
        screen.OpenColourList(member, "Linen");
        // Waits for the pictures as well as the slots, since the textures are collected from the
        // sprites next and a missing sprite would fail there.
        await screen.Until(() => TextileScreen.Swatches(screen.BottomContainer).Count == 5
            && TextileScreen.Swatches(screen.BottomContainer).All(s => s.item!.normalmap is not null), "the colours and their pictures are in");
        // Taken now, as the next list replaces the records that lead to these textures.
        var pictures = screen.Colours.database2.Select(i => i.sprite!.Texture).ToList();

        // A title no textile is meant to have, so no new swatches can hide whether the old ones
        // went.
        screen.Colours.TextileNameCall(member, "Nothing by that name");
        screen.Host.Step(2);

        Assert.Empty(screen.Bottom.slots);
        Assert.Empty(screen.BottomContainer.Transform.Children);
        Assert.All(pictures, p => Assert.True(p.IsDisposed));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task Pressing_the_colour_button_twice_sends_one_request_until_the_list_is_decoded()
    {
        using var screen = new TextileScreen(server.BaseAddress);
        await screen.Until(() => screen.Panel.slots.Count == 3, "the main panel is built");
        var linen = TextileScreen.Swatches(screen.MainContainer)[0];

        linen.ClickTextileButton();
        linen.ClickTextileButton();
        // A press on another swatch is held back too, because the flag belongs to the colour
        // catalog they share.
        TextileScreen.Swatches(screen.MainContainer)[1].ClickTextileButton();

        // main=0 marks colour lists; the start-up request carries main=1 and is not counted.
        Assert.Single(screen.Requests, r => r.Contains("main=0", StringComparison.Ordinal));
        Assert.True(screen.Colours.textilecallis);
        await screen.Until(() => screen.Colours.isparsing, "the list is decoded");
        Assert.False(screen.Colours.textilecallis);

        linen.ClickTextileButton();
        // Four presses, two requests: the first, and the one made after the flag was cleared.
        Assert.Equal(2, screen.Requests.Count(r => r.Contains("main=0", StringComparison.Ordinal)));
        await screen.Until(() => screen.Colours.isparsing, "the second list is decoded");
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_scanned_title_requests_a_colour_list_while_a_press_is_pending_and_its_decoding_clears_the_flag()
    {
        using var screen = new TextileScreen(server.BaseAddress);
        screen.Host.Step();
        // Set by hand, with no request behind it, to act as a pending press. OpenColourList has to
        // send its request regardless, and the end of decoding clears the flag whoever set it.
        screen.Colours.textilecallis = true;

        screen.OpenColourList(server.Member.ToString(System.Globalization.CultureInfo.InvariantCulture), "Linen");

        await screen.Until(() => screen.Bottom.slots.Count == 5, "the scanned title's colours are shown");
        Assert.False(screen.Colours.textilecallis);
        screen.Host.ThrowIfFaulted();
    }
}
