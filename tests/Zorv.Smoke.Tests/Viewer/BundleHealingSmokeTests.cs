/*
 * Runs the desktop program against an embedded server reached through a FaultingProxy, and checks
 * both what was requested and what appeared on screen. The script taps the same model twice in one
 * program run, so the second tap has to recover from the damaged first download. Evidence comes
 * from the proxy's request count, the log text and three screenshots, which Changed compares over
 * one central rectangle.
 */
using Zorv.Server.Hosting;
using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>A server that sends a model bundle cut short and then heals: the retry dialog, then the model, no restart.</summary>
[Collection(DesktopCollection.Name)]
public class BundleHealingSmokeTests(XvfbDisplay display)
{
    /// <summary>
    /// In screenshot pixels from the top-left, this spans columns 420 to 859 and rows 200 to 499,
    /// so screenshots must be at least 860x500.
    /// </summary>
    private const int ViewLeft = 420, ViewTop = 200, ViewWidth = 440, ViewHeight = 300;

    [Fact]
    public async Task A_cut_bundle_shows_the_retry_dialog_and_the_next_tap_shows_the_model()
    {
        var data = Directory.CreateTempSubdirectory("zorv-healing-").FullName;
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = data });
            // CutBundles stays at its default of 1: the first bundle goes out halved, the second
            // whole.
            using var proxy = new FaultingProxy(server.Root, new Uri(server.BaseAddress).AbsolutePath);
            var run = DesktopProgram.Run(
                display,
                """
                waitobj Three-Seat Sofa 30
                click LeftMenuButton
                waitstill 30
                click Three-Seat Sofa
                waitlog "cannot be used" 60
                waitstill 30
                screenshot retry.png
                click Button
                waitstill 30
                screenshot before.png
                click LeftMenuButton
                waitstill 30
                click Three-Seat Sofa
                waitlog "number of bundles" 60
                waitstill 30
                screenshot model.png
                quit
                """,
                [],
                TimeSpan.FromSeconds(180),
                new Dictionary<string, string>
                {
                    ["ZORV_SERVER_URL"] = proxy.BaseAddress,
                    ["ZORV_CREDENTIAL_KEY"] = "ZorvDemoKey2026x",
                }).AssertSucceeded();

            // One cut answer plus one whole one; a count of 1 would mean the second tap fetched
            // nothing through the proxy.
            Assert.Equal(2, proxy.BundlesServed);
            Assert.Contains(Zorv.Viewer.Models.CreateObject.RetryMessage, run.LogFile + run.Output, StringComparison.Ordinal);
            Assert.Contains("removed: the bundle cannot be used", run.LogFile, StringComparison.Ordinal);

            // The dialog covers the middle of the window; after the second tap the model covers the view.
            var retry = run.Screenshot("retry.png");
            var before = run.Screenshot("before.png");
            var model = run.Screenshot("model.png");
            Assert.True(Changed(retry, before) > 0.05, "the retry dialog should show");
            Assert.True(Changed(model, before) > 0.25, "the model should cover the middle of the view");
        }
        finally
        {
            // The proxy and then the server are disposed on leaving the try block, before this
            // deletion runs.
            Directory.Delete(data, recursive: true);
        }
    }

    private static double Changed(Picture a, Picture b)
    {
        var changed = 0;
        var total = 0;
        for (var y = ViewTop; y < ViewTop + ViewHeight; y += 2)
        {
            for (var x = ViewLeft; x < ViewLeft + ViewWidth; x += 2)
            {
                total++;
                // DistanceTo takes the largest channel difference, so a pixel off by 41 in green
                // alone counts, while 40 does not.
                changed += a.At(x, y).DistanceTo(b.At(x, y)) > 40 ? 1 : 0;
            }
        }

        return (double)changed / total;
    }
}
