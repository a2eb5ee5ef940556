/*
 * Exports the content folder and checks that a plain static-file server on the result gives the
 * same bytes as the reference server. The first test asks the catalog endpoints for their entries,
 * builds each address as the viewer does, and requests it from both servers. The second works on a
 * small handmade folder to show how clashing names are treated, and the third goes through the
 * admin command line. The reference server is shared through the class fixture, while xUnit makes
 * a new class instance, and so a fresh export folder, for each test.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.FileProviders;
using Zorv.Server.Content;
using Zorv.Server.Data;
using Zorv.Server.Hosting;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Content;

/// <summary>
/// The exported content folder behind a plain static-file server (one that decodes "%xx" and keeps "+", as nginx,
/// Apache and CDNs do) answers every address the viewer builds with the same bytes as the reference server.
/// </summary>
public sealed class ContentExportTests(ServerUnderTest s) : IClassFixture<ServerUnderTest>, IDisposable
{
    private readonly TempFolder export = new();

    /// <summary>Every picture, thumbnail and bundle address of the fixture's catalog, written the viewer's way.</summary>
    private async Task<List<string>> ViewerAddressesAsync()
    {
        var paths = new List<string>();
        foreach (var owner in new[] { 0, s.Alice })
        {
            foreach (var m in (await s.Http.GetJsonAsync(s.Url($"/zorv/modelcall.jsp?usernum={owner}"))).EnumerateArray())
            {
                var callname = m.GetProperty("callname").GetString()!;
                paths.Add($"/model/{owner}/Thumbnail/{ViewerEscaping.Escape(callname)}.jpg");
                // The bundle address carries the callname as it stands, whereas the thumbnail
                // address above escapes it.
                paths.Add($"/model/{owner}/android/{callname}.zorvm");
            }
        }

        string[] lists =
        [
            .. new[] { "Linen Blend", "한국 린넨", "A&B" }.Select(title => $"/zorv/textile.jsp?companynum=0&callname={ViewerEscaping.Escape(title)}&main=0"),
            $"/zorv/textile.jsp?main=1&companynum={s.Alice}&callname=",
        ];
        foreach (var list in lists)
        {
            foreach (var t in (await s.Http.GetJsonAsync(s.Url(list))).EnumerateArray())
            {
                var color = ViewerEscaping.Escape(t.GetProperty("colornum").GetString()!);
                // Main textiles share one folder whatever their title, so the colour number alone
                // names the picture; the others lie under owner and title.
                var stem = t.GetProperty("main").GetBoolean()
                    ? $"/textile/0/main/{color}"
                    : $"/textile/{t.GetProperty("usernum")}/{ViewerEscaping.Escape(t.GetProperty("title").GetString()!)}/{color}";
                paths.Add(stem + ".jpg");
                paths.Add(stem + "_normal.jpg");
            }
        }

        // The lists may overlap, and repeats must go because the test compares this count with the
        // number of exported files.
        return paths.Distinct().ToList();
    }

    [Fact]
    public async Task A_static_file_server_on_the_export_answers_every_viewer_address_like_the_reference_server()
    {
        // A title outside ASCII in a picture path: the viewer sends its UTF-8 bytes as lower-case %xx.
        await s.Server.Admin.AddTextileAsync(new NewTextile(0, "한국 린넨", "KR 02", 15000, "56", "Linen 100%", 18, false), TestPictures.Jpeg(50), TestPictures.Jpeg(150));
        // The export must follow the added textile, or its pictures would be missing from the
        // folder while the catalog already lists them.
        var report = s.Server.Admin.ExportContent(export.Path);
        Assert.Empty(report.Collisions);

        await using var web = await StaticFileServer(export.Path);
        var paths = await ViewerAddressesAsync();
        // A space travels as "+" and a real plus as "%2b", so colour "C+D 1" becomes "C%2bD+1". A
        // static server decodes only the "%2b" and looks for "C+D+1.jpg", the name the export has
        // to write.
        Assert.Contains("/textile/0/A%26B/C%2bD+1.jpg", paths);
        Assert.Contains("/textile/0/%ed%95%9c%ea%b5%ad+%eb%a6%b0%eb%84%a8/KR+02.jpg", paths);
        foreach (var path in paths)
        {
            var expected = await s.Http.GetByteArrayAsync(s.Url(path));
            using var response = await s.Http.GetAsync(web.BaseAddress + path);
            Assert.True(response.StatusCode == HttpStatusCode.OK, path + " -> " + response.StatusCode);
            Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
        }

        // Each address was answered above, so equal counts also show that nothing was exported
        // beyond what these addresses reach.
        Assert.Equal(paths.Count, report.Files);
    }

    [Fact]
    public async Task Names_that_a_web_server_cannot_tell_apart_are_reported_and_temporary_files_stay_behind()
    {
        using var source = new TempFolder();
        var content = new ContentFolder(source.Path);
        var main = Path.Combine(source.Path, "textile", "0", "main");
        Directory.CreateDirectory(main);
        // Once spaces are written as "+", this name and the next both become "C+D+1.jpg", so only
        // one can be exported and the other has to be reported.
        await File.WriteAllTextAsync(Path.Combine(main, "C+D 1.jpg"), "plus then space");
        await File.WriteAllTextAsync(Path.Combine(main, "C D+1.jpg"), "space then plus");
        await File.WriteAllTextAsync(Path.Combine(main, "LB 01.jpg.1a2b3c4d.tmp"), "half written");
        await File.WriteAllTextAsync(Path.Combine(source.Path, "notes.txt"), "not content");

        var report = ContentExport.Export(content, export.Path);

        Assert.Equal(1, report.Files);
        Assert.Contains("C+D 1.jpg", Assert.Single(report.Collisions), StringComparison.Ordinal);
        Assert.Equal(["C+D+1.jpg"], Directory.GetFiles(export.Path, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        // A target inside the content folder itself is refused.
        Assert.Throws<ArgumentException>(() => ContentExport.Export(content, Path.Combine(source.Path, "www")));
    }

    [Fact]
    public async Task The_admin_command_exports_the_data_folders_content()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The command runs on the data folder of the fixture's running server, with its settings
        // passed as arguments.
        var code = await AdminCommandLine.RunAsync(
            ["admin", "export-content", "--to", export.Path, "--Zorv:DataFolder=" + s.DataFolder, "--Zorv:CredentialKey=" + ServerUnderTest.Key, "--Zorv:Demo:Enabled=false"],
            output, error);

        Assert.Equal(0, code);
        Assert.StartsWith("Exported ", output.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(export.Path, "textile", "0", "Linen+Blend", "LB+09_normal.jpg")));
        Assert.True(File.Exists(Path.Combine(export.Path, "model", s.Alice.ToString(System.Globalization.CultureInfo.InvariantCulture), "android", "bench.zorvm")));
    }

    public void Dispose() => export.Dispose();

    private sealed record WebServer(WebApplication App, string BaseAddress) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => App.DisposeAsync();
    }

    private static async Task<WebServer> StaticFileServer(string folder)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start and is read from the server's features below.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The ".zorvm" ending has no registered content type, and without ServeUnknownFileTypes
        // the middleware would answer 404 for bundles.
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(folder), RequestPath = "/zorv_viewer", ServeUnknownFileTypes = true });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new WebServer(app, address.TrimEnd('/') + "/zorv_viewer");
    }
}
