/*
 * Starts a server inside the test process, points the desktop program at it through environment
 * variables, and waits for a sofa to appear before quitting. The absence of the demo server and
 * missing key messages then shows that both settings were taken up.
 */
using Zorv.Server.Hosting;
using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>With a server address configured, the program uses that server and starts no embedded one.</summary>
[Collection(DesktopCollection.Name)]
public class ConfiguredServerSmokeTests(XvfbDisplay display)
{
    [Fact]
    public async Task A_configured_server_address_is_used_and_no_demo_server_starts()
    {
        using var data = new TempFolder("zorv-configured-");
        // Declared after the data folder, so it is disposed first and the server stops before its
        // folder goes.
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = data.Path });
        var run = DesktopProgram.Run(
            display,
            """
            waitobj Three-Seat Sofa 30
            quit
            """,
            [],
            TimeSpan.FromSeconds(90),
            new Dictionary<string, string>
            {
                ["ZORV_SERVER_URL"] = server.BaseAddress,
                ["ZORV_CREDENTIAL_KEY"] = "ZorvDemoKey2026x",
            }).AssertSucceeded();

        Assert.DoesNotContain("Embedded demo server", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("No credential key is configured", run.Output, StringComparison.Ordinal);
    }
}
