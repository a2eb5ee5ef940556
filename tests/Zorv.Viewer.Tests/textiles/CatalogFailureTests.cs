/*
 * Feeds a TextileScreen scripted HTTP answers, so that a bad status or a broken body comes back
 * from a chosen address, and checks how the catalogs, panels, dialogs and loading overlay respond.
 * Each test scripts its answers, opens the screen and steps it with Until to a state that marks
 * the end of the request before asserting. A bad status shows a dialog, while a body that fails to
 * decode does not. The two recovery tests then script a good answer for the same address and ask
 * again.
 */
using System.Net;
using Zorv.Viewer.Tests.Textiles.Support;
using static Zorv.Viewer.Tests.Textiles.TextileJson;
using static Zorv.Viewer.Tests.Textiles.Support.CatalogAddresses;

namespace Zorv.Viewer.Tests.Textiles;

/// <summary>Answers the reference server never gives: failures, broken lists, lists that stop at a bad element.</summary>
public sealed class CatalogFailureTests
{
    /// <summary>
    /// Must equal the request text exactly, since it both selects the scripted answer and counts
    /// the requests; companynum=7 comes from the usernum given to the main list's element.
    /// </summary>
    private const string LinenColours = "/zorv/textile.jsp?companynum=7&callname=Linen&main=0";

    /// <summary>
    /// A syntax error keeps nothing, even after whole elements: the cut-off list has two and keeps
    /// 0. A wrong type keeps what was decoded before it, so of the three elements only the first
    /// stays and the third is not added.
    /// </summary>
    public static TheoryData<string, string, int> BrokenLists => new()
    {
        // What the body is, the body, how many records stay in the catalog.
        { "not JSON", "<html><body>Service unavailable</body></html>", 0 },
        { "cut off inside the array", "[" + Element(indexnum: 1) + "," + Element(indexnum: 2), 0 },
        { "an element of the wrong type", List(Element(indexnum: 1), Element("main", "1", indexnum: 2), Element(indexnum: 3)), 1 },
        { "a price written as text", List(Element("price", "\"12000\"", indexnum: 1)), 0 },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public async Task A_list_that_does_not_decode_to_its_end_builds_nothing_and_shows_nothing(string what, string body, int kept)
    {
        var http = new ScriptedHttp().Answer(MainList, body);
        using var screen = new TextileScreen(ScriptedHttp.Base, http);
        screen.Loading.lodingpannel!.SetActive(true);

        await screen.Until(() => screen.Catalog.LastResult is not null, "the answer is decoded");
        // Extra frames give a build that should not happen time to show itself; without them an
        // empty container would prove little.
        screen.Host.Step(5);

        Assert.False(screen.Catalog.isparsing, what);
        Assert.Equal(kept, screen.Catalog.database.Count);
        Assert.Empty(screen.MainContainer.Transform.Children);
        Assert.Empty(screen.Dialogs);
        // A decoding failure leaves the overlay as it was.
        Assert.True(screen.Loading.lodingpannel.ActiveSelf);
        Assert.Contains(screen.Scene.Log.Lines, l => l.ToString().Contains("Textile list", StringComparison.Ordinal));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_failed_request_hides_the_overlay_and_shows_CheckNetwork_and_a_later_list_builds_the_panel_once()
    {
        var http = new ScriptedHttp().Answer(MainList, string.Empty, HttpStatusCode.InternalServerError);
        using var screen = new TextileScreen(ScriptedHttp.Base, http);
        screen.Loading.lodingpannel!.SetActive(true);

        await screen.Until(() => screen.Dialogs.Count > 0, "the failure is shown");
        var dialog = Assert.Single(screen.Dialogs);
        Assert.Equal(screen.Services.Localization.GetText("CheckNetwork"), dialog.Body);
        Assert.Equal(screen.Services.Localization.GetText("Message"), dialog.Title);
        Assert.False(screen.Loading.lodingpannel.ActiveSelf);
        Assert.False(screen.Catalog.isparsing);

        // The start-up wait is still waiting when the next catalog arrives; only one build may follow.
        http.Answer(MainList, List(Element(indexnum: 1), Element(indexnum: 2)));
        screen.Catalog.CallMyTextile(0);
        await screen.Until(() => screen.Panel.slots.Count > 0, "the panel is built");
        // Until stops at the first slot, so these frames let a second build show up as extra slots
        // or as two swatches in one slot.
        screen.Host.Step(5);

        Assert.Equal(2, screen.Panel.slots.Count);
        Assert.Equal(2, screen.MainContainer.Transform.Children.Count);
        Assert.All(screen.Panel.slots, s => Assert.Single(s.Transform.Children));
        screen.Host.ThrowIfFaulted();
    }

    [Theory]
    [InlineData(HttpStatusCode.NotFound, "")]
    [InlineData(HttpStatusCode.OK, "[{\"indexnum\":1,")]
    public async Task After_a_failed_colour_list_the_swatch_button_works_again(HttpStatusCode status, string body)
    {
        var http = new ScriptedHttp()
            .Answer(MainList, List(Element("usernum", "\"7\"", indexnum: 1)))
            .Answer(LinenColours, body, status);
        using var screen = new TextileScreen(ScriptedHttp.Base, http);
        await screen.Until(() => screen.Panel.slots.Count == 1, "the main panel is built");
        var swatch = TextileScreen.Swatches(screen.MainContainer).Single();

        swatch.ClickTextileButton();
        await screen.Until(() => screen.Colours.LastResult is not null, "the colour list has ended");
        Assert.False(screen.Colours.isparsing);
        // Left set, this flag would make the second press below send nothing.
        Assert.False(screen.Colours.textilecallis);
        // Only a failure by status raises a dialog: NotFound makes both sides true, the cut-off
        // body with OK makes both false.
        Assert.Equal(status != HttpStatusCode.OK, screen.Dialogs.Count == 1);

        http.Answer(LinenColours, List(Element("colornum", "\"01\"", 11), Element("colornum", "\"02\"", 12)));
        swatch.ClickTextileButton();
        await screen.Until(() => screen.Bottom.slots.Count == 2, "the colour list is shown");
        Assert.Equal(2, screen.Requests.Count(r => r == LinenColours));
        screen.Host.ThrowIfFaulted();
    }
}
