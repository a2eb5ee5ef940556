/*
 * Checks how the model catalog turns list answers into panel slots and what a rebuild throws away.
 * CallMyModel empties the panel and asks for the public list, plus the member's own list when
 * given a member number. With two answers due, the islogin flag makes the first readable one clear
 * it and wait in the catalog, and the next one build slots for everything gathered. The classes
 * test this against a real server, against one with deliberate faults, and with scripted answers
 * whose order the test controls. The last tests cover what a rebuild does to a model already
 * loaded or still loading.
 */
using System.Net;
using System.Text.Json;
using Zorv.Server.Options;
using Zorv.Viewer.Net;
using Zorv.Viewer.Tests.Models.Support;

namespace Zorv.Viewer.Tests.Models;

/// <summary>The model catalog against the reference server.</summary>
public sealed class ThumbnailDatabaseServerTests(ModelServer server) : IClassFixture<ModelServer>
{
    /// <summary>
    /// Asks the server for the expected titles through a client of its own, so this request never
    /// shows up among the screen's recorded ones.
    /// </summary>
    private async Task<string[]> ServerTitles(int usernum)
    {
        using var http = new HttpClient();
        var json = await http.GetStringAsync(server.BaseAddress + "/zorv/modelcall.jsp?usernum=" + usernum);
        return [.. JsonDocument.Parse(json).RootElement.EnumerateArray().Select(e => e.GetProperty("title").ToString())];
    }

    [Fact]
    public async Task Signed_out_one_request_lists_the_public_models_in_the_servers_order()
    {
        using var screen = new ModelScreen(server.BaseAddress).Start();
        screen.Catalog.CallMyModel(0);
        await screen.Until(() => screen.Slots.Count > 0, "the slots");
        screen.Host.Step(2);

        Assert.Equal(await ServerTitles(0), screen.Titles);
        // Each slot's scene object carries the title of its model as its name.
        Assert.Equal(screen.Titles, screen.Slots.Select(s => s.GameObject.Name));
        // Signed out there is one list request and no second one for a member.
        Assert.Equal(["GET " + server.BaseAddress + "/zorv/modelcall.jsp?usernum=0"], screen.Requests.Where(r => r.Contains("modelcall", StringComparison.Ordinal)));
        Assert.All(screen.Requests, r => Assert.StartsWith("GET " + server.BaseAddress + "/", r, StringComparison.Ordinal));
        // The slice skips the four characters of "GET " and the base address, which the check
        // before has proved to be there. What is left must start with a single slash, so base and
        // path were joined without doubling it.
        Assert.DoesNotContain(screen.Requests, r => r[(4 + server.BaseAddress.Length)..].StartsWith("//", StringComparison.Ordinal));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task Signed_in_the_members_models_and_the_public_ones_are_listed_once_both_answers_are_in()
    {
        using var screen = new ModelScreen(server.BaseAddress).Start();
        screen.Catalog.CallMyModel(server.Member);
        await screen.Until(() => screen.Slots.Count > 0, "the slots");
        screen.Host.Step(2);

        var own = await ServerTitles(server.Member);
        var common = await ServerTitles(0);
        // One request for the member's own list and one for the public list.
        Assert.Equal(2, screen.RequestsFor("modelcall.jsp"));
        Assert.False(screen.Catalog.islogin);
        // Whichever answer came first leads; on loopback either may.
        Assert.True(screen.Titles.SequenceEqual([.. own, .. common]) || screen.Titles.SequenceEqual([.. common, .. own]), string.Join(", ", screen.Titles));
        // The slot holds the catalog's own entry and not a copy, and the slots follow the
        // catalog's order.
        Assert.Same(screen.Catalog.database[0], screen.Slots[0].thumbnaildata);
        screen.Host.ThrowIfFaulted();
    }
}

/// <summary>The catalog against a server that breaks its answers on purpose: every request ends, with a list or an error.</summary>
public sealed class ThumbnailDatabaseFaultTests(ModelServer server) : IClassFixture<ModelServer>
{
    /// <summary>
    /// Each row names a fault and whether the list is still expected to appear.
    /// </summary>
    public static TheoryData<FaultKind, bool> Faults => new()
    {
        // An answer in a charset nobody decodes is read as UTF-8: the list still arrives.
        { FaultKind.UnknownCharset, true },
        { FaultKind.Html500, false },
        { FaultKind.Reset, false },
        { FaultKind.Cut, false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_faulty_model_list_answer_ends_in_the_list_or_the_logged_error(FaultKind fault, bool listed)
    {
        // The server is shared by the rows of this theory, so the fault must be cleared in the
        // finally block, even after a failed check, or it would spoil the next row.
        server.Faults.Add("/zorv/modelcall.jsp", fault);
        try
        {
            using var screen = new ModelScreen(server.BaseAddress).Start();
            screen.Catalog.CallMyModel(0);
            // Either outcome ends the wait, so a wrong one fails in the checks below and not as a
            // timeout.
            await screen.Until(() => screen.Slots.Count > 0 || screen.Scene.Log.Contains("WWW download had an error:"), "the list or its error");
            screen.Host.Step(2);

            // Together these two checks demand exactly one outcome: slots without an error line,
            // or an error line without slots.
            Assert.Equal(listed, screen.Slots.Count > 0);
            Assert.Equal(listed, !screen.Scene.Log.Contains("WWW download had an error:"));
            if (listed)
            {
                Assert.Contains("Sheen Chair", screen.Titles);
                // The list must have arrived through the fallback, which leaves this line in the
                // log.
                Assert.True(screen.Scene.Log.Contains("Unknown charset \"utf-7\""));
            }
        }
        finally
        {
            server.Faults.Clear();
        }
    }
}

/// <summary>The catalog's hand-over, order and failure rules, with answers whose arrival the test decides.</summary>
public sealed class ThumbnailDatabaseTests
{
    private const string Own = "/zorv/modelcall.jsp?usernum=5";
    private const string Common = "/zorv/modelcall.jsp?usernum=0";

    /// <summary>
    /// One list entry as JSON, with the call name made from the index (1 gives "m1"). The title
    /// goes in unescaped, so it must not contain quotes or backslashes. Owner 0 makes it a public
    /// model.
    /// </summary>
    private static string Entry(int index, string title, int owner = 0) =>
        $$"""{"indexnum":{{index}},"title":"{{title}}","callname":"m{{index}}","usernum":{{owner}}}""";

    private static string List(params string[] entries) => "[" + string.Join(",", entries) + "]";

    private static ModelScreen Screen(ScriptedHttp scripted) => new ModelScreen(ScriptedHttp.Base, scripted).Start();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Signed_in_nothing_shows_until_both_answers_are_in_and_the_earlier_answer_leads(bool ownFirst)
    {
        // Both answers are held, so the test alone decides which comes first. The blank characters
        // around the public list check that they do not hinder reading, and entry 1 is in both
        // lists to show that duplicates are kept.
        var scripted = new ScriptedHttp()
            .Answer(Own, List(Entry(1, "Own A", 5), Entry(2, "Own B", 5)))
            .Answer(Common, " \r\n" + List(Entry(3, "Public"), Entry(1, "Own A", 5)) + "\n")
            .Hold(Own).Hold(Common);
        using var screen = Screen(scripted);
        screen.Catalog.CallMyModel(5);

        scripted.Release(ownFirst ? Own : Common);
        // Each list has two entries, so a count of 2 means that exactly one answer has been taken
        // in.
        await screen.Until(() => screen.Catalog.database.Count == 2, "the first answer");
        screen.Host.Step(3);

        // The first answer takes the hand-over and waits in the catalog.
        Assert.Empty(screen.Slots);
        // The flag is already clear although no slot is built: the first answer used it up, which
        // is how the second one knows that it may build.
        Assert.False(screen.Catalog.islogin);

        scripted.Release(ownFirst ? Common : Own);
        await screen.Until(() => screen.Slots.Count == 4, "the slots");

        // A model in both lists is listed twice.
        Assert.Equal(ownFirst ? ["Own A", "Own B", "Public", "Own A"] : ["Public", "Own A", "Own A", "Own B"], screen.Titles);
        Assert.False(screen.Catalog.islogin);
        screen.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Slots appear only when both answers can be read. If the own list is good and the common one
    /// is HTML, A stays in the catalog but nothing is built. If the own list is not JSON, the flag
    /// survives, so B merely clears it. A bad entry ends the reading of its list but keeps the ones
    /// before it: B is kept, C lacks a call name, D is never reached. An index given as text or a
    /// null title counts as bad.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> Answers => new()
    {
        // own answer (arrives first), common answer, catalog afterwards, slots
        { List(), List(), [], [] },
        { List(Entry(1, "A", 5)), List(), ["A"], ["A"] },
        { List(), List(Entry(2, "B")), ["B"], ["B"] },
        { List(Entry(1, "A", 5)), "<html>Server error</html>", ["A"], [] },
        { "not json", List(Entry(2, "B")), ["B"], [] },
        { List(Entry(1, "A", 5)), """[{"indexnum":2,"title":"B","callname":"b","usernum":0},{"indexnum":3,"title":"C","usernum":0},{"indexnum":4,"title":"D","callname":"d","usernum":0}]""", ["A", "B"], [] },
        { List(Entry(1, "A", 5)), """[{"indexnum":"2","title":"B","callname":"b","usernum":0}]""", ["A"], [] },
        { List(Entry(1, "A", 5)), """[{"indexnum":2,"title":null,"callname":"b","usernum":0}]""", ["A"], [] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Answers_in_order_own_then_common_build_or_keep_what_the_rules_say(string own, string common, string[] catalog, string[] slots)
    {
        // Only the common answer is held, which fixes the order as own first.
        var scripted = new ScriptedHttp().Answer(Own, own).Answer(Common, common).Hold(Common);
        using var screen = Screen(scripted);
        screen.Catalog.CallMyModel(5);
        // Several rows have a first answer that changes neither catalog nor slots, so the wait
        // goes by answers given and not by a visible result.
        await scripted.Settle(screen, count: 1);
        scripted.Release(Common);
        await scripted.Settle(screen, count: 2);

        Assert.Equal(catalog, screen.Catalog.database.Select(t => t.Title));
        Assert.Equal(slots, screen.Titles);
        // Holds for all rows: the flag is cleared by the first readable answer, be it the own or
        // the common one.
        Assert.False(screen.Catalog.islogin);
        screen.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Follows the unreadable-first case step by step, with a look at the flag between the two
    /// answers.
    /// </summary>
    [Fact]
    public async Task An_unreadable_first_answer_keeps_the_hand_over_flag_so_the_second_builds_nothing()
    {
        var scripted = new ScriptedHttp().Answer(Own, "{ not json").Answer(Common, List(Entry(2, "B"))).Hold(Common);
        using var screen = Screen(scripted);
        screen.Catalog.CallMyModel(5);
        await screen.Until(() => screen.Scene.Log.Contains("ThumbnailDatabase: Model list is not"), "the unreadable answer");
        // Reading failed before the hand-over, so the flag is still set and the next answer will
        // be treated as the first.
        Assert.True(screen.Catalog.islogin);

        scripted.Release(Common);
        await screen.Until(() => screen.Catalog.database.Count == 1, "the second answer");
        screen.Host.Step(2);

        // The second answer takes the hand-over: it clears the flag and builds nothing.
        Assert.Empty(screen.Slots);
        Assert.False(screen.Catalog.islogin);
    }

    [Fact]
    public async Task A_failed_request_is_logged_and_adds_nothing()
    {
        var scripted = new ScriptedHttp().Answer(Common, "gone", HttpStatusCode.InternalServerError);
        using var screen = Screen(scripted);
        screen.Catalog.CallMyModel(0);
        await screen.Until(() => screen.Scene.Log.Contains("WWW download had an error:"), "the failure line");
        screen.Host.Step(2);

        Assert.Empty(screen.Catalog.database);
        Assert.Empty(screen.Slots);
        // The failure goes to the log only; the user gets no dialog.
        Assert.Empty(screen.Doubles.Dialogs.Shown);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_rebuild_empties_the_panel_at_once_and_only_the_latest_rebuild_builds()
    {
        // Removing the quotes along with the word turns the first title into the JSON number 12.
        var scripted = new ScriptedHttp().Answer(Common, List(Entry(1, "Twelve").Replace("\"Twelve\"", "12", StringComparison.Ordinal), Entry(2, "B")));
        using var screen = Screen(scripted);
        screen.Catalog.CallMyModel(0);
        await screen.Until(() => screen.Slots.Count == 2, "the first slots");

        // A title given as a number shows its digits.
        Assert.Equal(["12", "B"], screen.Titles);

        // Held only now, after the first list was delivered, so both of the following rebuilds
        // wait at the same gate.
        scripted.Hold(Common);
        screen.Catalog.CallMyModel(0);
        // No frame runs in between: panel and catalog are emptied within the call, before any new
        // answer.
        Assert.Empty(screen.Slots);
        Assert.Empty(screen.Catalog.database);
        screen.Catalog.CallMyModel(0);
        scripted.Release(Common);

        // Both rebuilds' answers arrive after the second rebuild: the earlier one's is dropped.
        await scripted.Settle(screen, 3);
        // Two entries and not four: had the earlier rebuild's answer been taken as well, each
        // title would be there twice.
        Assert.Equal(["12", "B"], screen.Catalog.database.Select(t => t.Title));
        Assert.Equal(["12", "B"], screen.Titles);
        screen.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Covers a public list still on its way when the member signs in: that answer belongs to a
    /// replaced rebuild and must not count as one of the two the new rebuild waits for.
    /// </summary>
    [Fact]
    public async Task A_sign_in_before_the_public_list_arrives_lists_each_model_once()
    {
        var scripted = new ScriptedHttp().Answer(Own, List(Entry(1, "Own", 5))).Answer(Common, List(Entry(2, "Public"))).Hold(Common);
        using var screen = Screen(scripted);
        screen.Catalog.CallMyModel(0);
        screen.Catalog.CallMyModel(5);
        // The member's own list is let in first and takes the hand-over, so the next public answer
        // that counts will build the slots.
        await scripted.Settle(screen, 1);
        // This frees two public answers, one from each rebuild. If both counted, "Public" would be
        // listed twice.
        scripted.Release(Common);
        await scripted.Settle(screen, 3);

        Assert.Equal(["Own", "Public"], screen.Titles);
        Assert.Equal(["Own", "Public"], screen.Catalog.database.Select(t => t.Title));
        Assert.False(screen.Catalog.islogin);
        screen.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// A signed-in rebuild sets the flag, and here no readable answer comes to clear it. If it
    /// carried over, the signed-out rebuild's only answer would be spent on clearing it and the
    /// panel would stay empty.
    /// </summary>
    [Fact]
    public async Task A_signed_in_rebuild_whose_requests_both_fail_leaves_no_hand_over_to_the_next_rebuild()
    {
        var scripted = new ScriptedHttp().Answer(Own, "down", HttpStatusCode.BadGateway).Answer(Common, "down", HttpStatusCode.BadGateway);
        using var screen = Screen(scripted);
        screen.Catalog.CallMyModel(5);
        await scripted.Settle(screen, 2);

        // Replaces the failing answer, so the next request for the public list succeeds.
        scripted.Answer(Common, List(Entry(2, "Public")));
        screen.Catalog.CallMyModel(0);
        await screen.Until(() => screen.Slots.Count == 1, "the public slot");

        Assert.Equal(["Public"], screen.Titles);
        screen.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// A loaded model stays if it is public (owner 0) or belongs to the member of the next rebuild.
    /// Owner 5 followed by 0 or 7 therefore removes it, while owner 0 followed by 7 keeps it.
    /// </summary>
    public static TheoryData<int, int, bool> MemberChanges => new()
    {
        // owner of the loaded model, the next rebuild's member, whether the model stays in the view
        { 5, 0, false },
        { 5, 7, false },
        { 5, 5, true },
        { 0, 0, true },
        { 0, 7, true },
    };

    [Theory]
    [MemberData(nameof(MemberChanges))]
    public async Task When_a_members_models_leave_the_panel_a_loaded_model_of_theirs_leaves_the_view(int owner, int next, bool stays)
    {
        var bundle = Endpoints.ModelBundle(owner, "chair");
        var scripted = new ScriptedHttp().Answer(Own, List(Entry(1, "Own", 5))).Answer(Common, List(Entry(2, "Public")))
            .Answer(bundle, GlbWriter.Write(new GlbPart("Chair", null, 0, new GlbPart("Seat", 8, 4))));
        using var screen = Screen(scripted);
        // Every row starts signed in as member 5, also those whose loaded model is public.
        screen.Catalog.CallMyModel(5);
        // The loader is called directly, without a slot's tap, so no login check comes between.
        screen.Loader.InternetURL(ScriptedHttp.Base + bundle);
        await screen.UntilLoaded();
        // Kept in a local because the loader may let go of the model, and its destruction is
        // checked afterwards.
        var model = screen.Loader.Model;
        Assert.NotNull(model);

        screen.Catalog.CallMyModel(next);
        screen.Host.Step(2);

        Assert.Equal(stays, screen.Loader.Model is not null);
        // Checked apart from the loader's reference: a removed model must also be destroyed in the
        // scene, and a kept one must be the same object as before.
        Assert.Equal(stays, !model.IsDestroyed);
        screen.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Unlike the theory above, the sign-out comes while the bundle is still under way, so there is
    /// a running load to stop and not a placed model to remove.
    /// </summary>
    [Fact]
    public async Task A_load_of_a_members_model_still_running_at_the_sign_out_never_places_it()
    {
        var bundle = Endpoints.ModelBundle(5, "chair");
        var scripted = new ScriptedHttp().Answer(Common, List(Entry(2, "Public")))
            .Answer(bundle, GlbWriter.Write(new GlbPart("Chair", null, 0, new GlbPart("Seat", 8, 4)))).Hold(bundle);
        using var screen = Screen(scripted);
        screen.Catalog.CallMyModel(5);
        // Raised by hand because no slot is tapped here; without it the last overlay check would
        // prove little.
        screen.Overlay.StartLoding();
        screen.Loader.InternetURL(ScriptedHttp.Base + bundle);
        // A few frames let the load get going before the sign-out.
        screen.Host.Step(3);

        screen.Catalog.CallMyModel(0);
        // The bundle itself is good, so a load that had survived the sign-out would now place its
        // chair.
        scripted.Release(bundle);
        await scripted.Settle(screen, 4);

        Assert.Null(screen.Loader.Model);
        // Dropping the model is not enough: the loader must be idle again and the overlay down, or
        // the viewer would seem to load for ever.
        Assert.False(screen.Loader.IsLoading);
        Assert.False(screen.OverlayShown);
        screen.Host.ThrowIfFaulted();
    }
}
