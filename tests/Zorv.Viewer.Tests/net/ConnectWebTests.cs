/*
 * Drives the ConnectWeb component inside a ModelScreen and checks its base address, its network
 * watch and its two maker actions. Reachability, dialogs and opened web pages go through the
 * screen's doubles, so the tests set or read them directly. Time is simulated: Host.Step takes a
 * frame count and the seconds per frame, so minutes of watching pass without waiting.
 */
using Zorv.Engine.Services.Native;
using Zorv.Viewer.Tests.Models.Support;

namespace Zorv.Viewer.Tests.Net;

public sealed class ConnectWebTests
{
    /// <summary>
    /// The rows cover a base with no, one and two trailing slashes. The last also has a path
    /// without a leading slash, and shows that a space in the path is left as it is.
    /// </summary>
    [Theory]
    [InlineData("http://h:7070/zorv_viewer", "/zorv/modelcall.jsp?usernum=0", "http://h:7070/zorv_viewer/zorv/modelcall.jsp?usernum=0")]
    [InlineData("http://h:7070/zorv_viewer/", "/zorv/modelcall.jsp?usernum=0", "http://h:7070/zorv_viewer/zorv/modelcall.jsp?usernum=0")]
    [InlineData("http://h:7070/zorv_viewer//", "model/0/android/a b.zorvm", "http://h:7070/zorv_viewer/model/0/android/a b.zorvm")]
    public void The_base_address_is_production_and_joins_paths_with_one_slash(string production, string path, string expected)
    {
        using var screen = new ModelScreen(production);
        // Set to true before the start, so finding it false afterwards proves that startup resets
        // it and takes the production address.
        screen.Net.isdev = true;
        screen.Start();

        Assert.False(screen.Net.isdev);
        Assert.Equal(production.TrimEnd('/'), screen.Net.defaultURL);
        Assert.Equal(expected, screen.Net.Url(path));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void The_base_address_is_in_place_before_any_later_components_creation_step()
    {
        using var screen = new ModelScreen("http://h:7070/zorv_viewer");
        // The reader copies defaultURL in its own Awake, so an address filled in only by a later
        // step would show up here as a different value.
        var seen = screen.Scene.CreateObject("Reader").AddComponent<BaseAddressReader>();
        screen.Start();

        Assert.Equal("http://h:7070/zorv_viewer", seen.AtAwake);
    }

    [Fact]
    public void The_network_watch_reports_an_offline_device_at_once_and_every_30_seconds_until_it_is_back()
    {
        using var screen = new ModelScreen("http://h:7070/zorv_viewer");
        var network = screen.Doubles.Network;
        network.IsReachable = false;
        var dialogsAt = new List<double>();
        var checkNetwork = screen.Services.Localization.GetText("CheckNetwork");
        var seen = 0;
        // Minus one means not sampled yet; the count after the first frame becomes the value that
        // later frames must match.
        var routines = -1;
        // 200 frames of 0.5 seconds make 100 seconds, long enough for a fourth check at 90.5,
        // which must stay silent because the network is back from 75.
        for (var frame = 0; frame < 200; frame++)
        {
            // Read before the step, while the clock still shows the frame that raised the dialog,
            // so a dialog from the first frame is noted as 0.5 and not 1.0.
            var shown = screen.Doubles.Dialogs.Shown;
            for (; seen < shown.Count; seen++)
            {
                Assert.Equal(checkNetwork, shown[seen].Body);
                dialogsAt.Add(Math.Round(screen.Scene.Time.Time, 1));
            }

            // The network comes back between the third and the fourth check.
            network.IsReachable = screen.Scene.Time.Time >= 75;
            screen.Host.Step(1, 0.5f);

            // Each run hands over to the next: the number of waiting routines never grows.
            routines = routines < 0 ? screen.Scene.Routines.Count : routines;
            Assert.Equal(routines, screen.Scene.Routines.Count);
        }

        // The first frame's time is 0.5: the watch starts in it.
        Assert.Equal([0.5, 30.5, 60.5], dialogsAt);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void The_network_watch_shows_nothing_while_a_network_is_reachable()
    {
        // Nothing is expected to answer at this address, yet no dialog may appear: the watch goes
        // by the device's network, not by the server.
        using var screen = new ModelScreen("http://127.0.0.1:1/unreachable_server");
        screen.Start();
        // 130 simulated seconds span four whole 30-second intervals, so repeated checks are
        // covered as well as the first.
        screen.Host.Step(130, 1f);

        Assert.Empty(screen.Doubles.Dialogs.Shown);
    }

    [Fact]
    public void The_maker_actions_open_the_web_site_and_show_the_contact_notice()
    {
        using var screen = new ModelScreen("http://h:7070/zorv_viewer");
        screen.Start();
        var phrases = screen.Services.Localization;

        screen.Net.zorvClick();
        screen.Net.zorvCallbutton();

        Assert.Equal(["http://maker.example/"], screen.Doubles.Urls.Opened);
        Assert.Equal((phrases.GetText(MessageDialogs.TitlePhrase), phrases.GetText("ConnectZORV")), screen.Doubles.Dialogs.Last);
        // The comparison above would also hold if the lookup handed back its own key; this makes
        // sure that a real text is shown.
        Assert.NotEqual("ConnectZORV", screen.Doubles.Dialogs.Last!.Value.Body);
    }

    private sealed class BaseAddressReader : Zorv.Engine.Core.Component
    {
        public string? AtAwake { get; private set; }

        protected override void Awake() => AtAwake = Scene.FindComponent<Zorv.Viewer.Net.ConnectWeb>("ConnectWeb")!.defaultURL;
    }
}
