/*
 * Runs the real Program on a Kestrel socket with only the data folder and listening address
 * overridden, then reads a model list and signs in over HTTP. The path base and credential key
 * therefore come from the program's own settings.
 */
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Hosting;

/// <summary>The stand-alone program (Program.cs and its appsettings.json) on Kestrel, as `dotnet run` starts it.</summary>
public sealed class ProgramHostTests : IDisposable
{
    private readonly TempFolder folder = new();

    [Fact]
    public async Task The_program_serves_the_demo_content_under_the_path_base_with_its_own_settings()
    {
        await using var factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b => b
            .UseSetting("Zorv:DataFolder", folder.Path)
            .UseSetting("urls", "http://127.0.0.1:0"));
        // The switch to Kestrel has to come before the server starts. Port 0 lets the system pick
        // a free one.
        factory.UseKestrel(0);
        factory.StartServer();
        using var http = factory.CreateClient();

        // The leading slash replaces any path in BaseAddress, so the path base is written out in
        // full.
        var models = await http.GetJsonAsync(new Uri(http.BaseAddress!, "/zorv_viewer/zorv/modelcall.jsp?usernum=0").ToString());
        Assert.Contains(models.EnumerateArray(), m => m.GetProperty("callname").GetString() == "sofa");
        Assert.True(File.Exists(Path.Combine(folder.Path, "zorv.db")));

        var cipher = new Zorv.Server.Security.CredentialCipher("ZorvDemoKey2026x");
        var (_, answer) = await http.PostFormAsync(new Uri(http.BaseAddress!, "/zorv_viewer/zorv/viewerlogin.jsp").ToString(),
            ("ID", "demo"), ("PW", cipher.Encrypt("demo1234")), ("UUID", "program-test"));
        Assert.Equal("1", answer);
    }

    public void Dispose() => folder.Dispose();
}
