/*
 * Fetches pictures and model bundles by address and checks that exactly the right file comes back,
 * and that addresses pointing elsewhere yield nothing. Fetch returns status, raw bytes and media
 * type for most tests; the dot-segment test writes its request straight to a socket instead.
 * Pictures are told apart by the tone they were generated with, so comparing bytes also shows
 * which file was served. The sealed subclasses repeat the tests with SQLite and PostgreSQL behind
 * the server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorv.Server.Content;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Apis;

/// <summary>Thumbnails, bundles, textile pictures and normal maps at the addresses the viewer builds.</summary>
public abstract class StaticContentTests(ServerUnderTest s)
{
    private async Task<(HttpStatusCode Status, byte[] Body, string? Type)> Fetch(string path)
    {
        using var response = await s.Http.GetAsync(s.Url(path));
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    [Theory]
    [InlineData("/model/0/Thumbnail/sofa1.jpg", 10)]
    [InlineData("/model/0/Thumbnail/chair2.jpg", 20)]
    [InlineData("/textile/0/main/LB+01.jpg", 40)]
    [InlineData("/textile/0/main/LB+01_normal.jpg", 140)]
    [InlineData("/textile/0/main/LB%2001.jpg", 40)]
    [InlineData("/textile/0/main/KR-01.jpg", 42)]
    [InlineData("/textile/0/Linen+Blend/LB+09.jpg", 43)]
    [InlineData("/textile/0/Linen+Blend/LB+09_normal.jpg", 143)]
    [InlineData("/textile/0/A%26B/C%2bD+1.jpg", 44)]
    [InlineData("/textile/0/A%26B/C%2BD+1_normal.jpg", 144)]
    [InlineData("/textile/0/main/AV-1.jpg", 45)]
    public async Task Pictures_are_served_as_jpeg_at_the_viewers_escaped_addresses(string path, int tone)
    {
        // A plus sign and %20 both stand for a space, so LB+01 and LB%2001 reach the same picture
        // of tone 40. A real plus must come as %2B in either letter case: C%2bD+1 means "C+D 1".
        // In these cases a normal map has the tone of its picture plus 100, as in 43 and 143, so
        // mixing up the two would fail.
        var (status, body, type) = await Fetch(path);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("image/jpeg", type);
        Assert.Equal(TestPictures.Jpeg((byte)tone), body);
    }

    [Fact]
    public async Task Addresses_built_with_the_viewers_escaping_reach_every_textile_picture()
    {
        // Follows the viewer's own route: find the textile by a Korean name with a space in it,
        // then build the picture address from the colornum in the answer. The single match
        // matters, as the address is built from that one entry.
        var list = await s.Http.GetJsonAsync(s.Url("/zorv/textile.jsp?companynum=0&callname=" + ViewerEscaping.Escape("한국 린넨") + "&main=0"));
        var t = Assert.Single(list.EnumerateArray());
        var path = "/textile/0/main/" + ViewerEscaping.Escape(t.GetProperty("colornum").GetString()!) + "_normal.jpg";
        Assert.Equal(HttpStatusCode.OK, (await Fetch(path)).Status);
    }

    [Fact]
    public async Task A_model_bundle_is_served_at_owner_android_callname()
    {
        var (status, body, _) = await Fetch($"/model/{s.Alice}/android/bench.zorvm");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("bundle-3", Encoding.ASCII.GetString(body));
        // The bundle belongs to Alice, so the same name under owner 0 must not be found. The owner
        // in the address is part of the lookup.
        Assert.Equal(HttpStatusCode.NotFound, (await Fetch("/model/0/android/bench.zorvm")).Status);
    }

    [Fact]
    public async Task Head_requests_give_the_length_without_the_body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, s.Url("/model/0/Thumbnail/sofa1.jpg"));
        using var response = await s.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The length must be that of the full picture of tone 10, which a GET at this address
        // returns, even though no body follows.
        Assert.Equal(TestPictures.Jpeg(10).Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/model/0/Thumbnail/..%2f..%2fzorv.db")]
    [InlineData("/model/0/Thumbnail/..%2F..%2F..%2Fzorv.db")]
    [InlineData("/model/0/Thumbnail/%2e%2e/%2e%2e/%2e%2e/zorv.db")]
    [InlineData("/model/0/android/..%5c..%5c..%5czorv.db")]
    [InlineData("/textile/0/..%2f..%2f..%2fzorv.db/x.jpg")]
    [InlineData("/textile/0/main/%2e%2e%2f%2e%2e%2f..%2fzorv.db")]
    [InlineData("/textile/0/main/..%2f..%2f..%2fsecret.jpg")]
    [InlineData("/textile/..%2f..%2fsecret.jpg/x/y.jpg")]
    [InlineData("/textile/0/main/%2fetc%2fpasswd")]
    [InlineData("/textile/0/main/LB+01.jpg%00.zorvm")]
    [InlineData("/model/0%20OR%201=1/Thumbnail/sofa1.jpg")]
    [InlineData("/model/0'--/android/sofa1.zorvm")]
    [InlineData("/textile/0/main/LB+01'%3b+DROP+TABLE+textiles%3b--.jpg")]
    [InlineData("/textile/0/%27+OR+%271%27%3d%271/LB+09.jpg")]
    [InlineData("/model/-1/Thumbnail/sofa1.jpg")]
    [InlineData("/model/00/Thumbnail/sofa1.jpg")]
    [InlineData("/model/0/thumbnail/sofa1.jpg")]
    [InlineData("/model/0/Thumbnail/sofa1.zorvm")]
    [InlineData("/model/0/Thumbnail/")]
    [InlineData("/textile/0/main/%zz.jpg")]
    [InlineData("/textile/0/main/%ff%fe.jpg")]
    [InlineData("/textile/0/main/")]
    [InlineData("/textile/0/main/LB+01.jpg/extra.jpg")]
    public async Task Paths_that_leave_the_content_folder_or_name_no_content_file_are_not_found(string path)
    {
        // Puts a real file where the escaping addresses could lead, so that a refusal does not
        // come merely from the file being absent.
        await File.WriteAllTextAsync(Path.Combine(s.DataFolder, "secret.jpg"), "secret");
        var (status, body, _) = await Fetch(path);
        // Some addresses are malformed and others just name nothing, so 400 and 404 both count.
        // "00" and lower-case "thumbnail" show that an address has to match in its exact spelling,
        // not only in meaning.
        Assert.True(status is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, path + " -> " + status);
        Assert.DoesNotContain("secret", Encoding.Latin1.GetString(body), StringComparison.Ordinal);
        // A SQLite database file begins with the text "SQLite format 3", so this word in a body
        // would mean the database itself was served.
        Assert.DoesNotContain("SQLite", Encoding.Latin1.GetString(body), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/zorv_viewer/model/0/Thumbnail/../../../../zorv.db")]
    [InlineData("/zorv_viewer/textile/0/main/../../../../secret.jpg")]
    [InlineData("/zorv_viewer/textile/0/main/..\\..\\..\\..\\secret.jpg")]
    public async Task Raw_dot_segments_sent_unnormalised_on_the_wire_do_not_escape(string target)
    {
        await File.WriteAllTextAsync(Path.Combine(s.DataFolder, "secret.jpg"), "secret");
        // HttpClient would resolve the ".." segments before sending, and the server would not see
        // them. A bare socket sends the target as written, including the prefix that the other
        // tests get from Url.
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, s.Server.Port);
        await using var stream = client.GetStream();
        // Connection: close makes the server end the connection after its answer; without it
        // ReadToEndAsync would keep waiting for more.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        var answer = await reader.ReadToEndAsync();

        Assert.DoesNotContain("HTTP/1.1 200", answer, StringComparison.Ordinal);
        // Only the part from the blank line after the headers is searched. If no such line came
        // back, IndexOf gives -1 and the range throws, so a connection dropped without an answer
        // fails the test too.
        Assert.DoesNotContain("secret", answer[answer.IndexOf("\r\n\r\n", StringComparison.Ordinal)..], StringComparison.Ordinal);
        Assert.DoesNotContain("SQLite", answer, StringComparison.Ordinal);
    }
}

public sealed class StaticContentTestsOnSqlite(ServerUnderTest s) : StaticContentTests(s), IClassFixture<ServerUnderTest>;

public sealed class StaticContentTestsOnPostgres(PostgresServerUnderTest s) : StaticContentTests(s), IClassFixture<PostgresServerUnderTest>;
