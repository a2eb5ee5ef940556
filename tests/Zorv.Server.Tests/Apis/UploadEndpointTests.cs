/*
 * Posts multipart forms to /zorv/downloadfile.jsp and judges the outcome by the response status,
 * the entries of UploadStore and the files in the uploads folder. The abstract class holds the
 * tests, and the two sealed classes at the end run them against their own server fixture. Tests of
 * one class share that fixture, so entries and files pile up between them. They therefore look for
 * their own client name or compare counts taken before and after a request, which works because
 * xUnit runs the tests of one class one after another.
 */
using System.Net;
using System.Net.Http.Headers;
using Zorv.Server.Data;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Apis;

/// <summary>Custom-textile uploads: PNG only, size-limited, stored under the server's own names.</summary>
public abstract class UploadEndpointTests(SmallUploadServer s)
{
    /// <summary>
    /// The part is declared image/png whatever the bytes are, so a refusal has to come from the
    /// content, the size or the field name, not from the declared type.
    /// </summary>
    private async Task<HttpStatusCode> Upload(byte[] bytes, string fileName, string field = "file")
    {
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, field, fileName);
        using var response = await s.Http.PostAsync(s.Url("/zorv/downloadfile.jsp"), form);
        return response.StatusCode;
    }

    private string UploadFolder => Path.Combine(s.DataFolder, "uploads");

    /// <summary>Files in the upload folder; the folder appears with the first stored upload, whichever test sends it.</summary>
    private int StoredFiles() => Directory.Exists(UploadFolder) ? Directory.GetFiles(UploadFolder).Length : 0;

    /// <summary>
    /// Reads the store straight from the running server's services, so the check does not depend on
    /// another endpoint.
    /// </summary>
    private Task<IReadOnlyList<(string StoredName, string ClientName, long Size)>> Recorded() =>
        s.Server.Services.GetRequiredService<UploadStore>().ListAsync();

    [Fact]
    public async Task A_png_is_stored_byte_for_byte_under_a_server_made_name_with_the_client_name_recorded()
    {
        var png = TestPictures.PaddedPng();
        Assert.Equal(HttpStatusCode.OK, await Upload(png, "37_240203_090509.png"));

        // Exactly one entry may carry this client name. Entries from other tests are skipped by
        // the predicate, so the name must stay unique within the class.
        var entry = Assert.Single(await Recorded(), r => r.ClientName == "37_240203_090509.png");
        Assert.NotEqual("37_240203_090509.png", entry.StoredName);
        Assert.Equal(png, await File.ReadAllBytesAsync(Path.Combine(UploadFolder, entry.StoredName)));
    }

    [Theory]
    [InlineData("../../escape.png")]
    [InlineData("/etc/passwd")]
    [InlineData("..\\..\\win.png")]
    [InlineData("0_';DROP TABLE uploads;--.png")]
    public async Task A_hostile_client_file_name_is_only_recorded_never_used_as_a_path(string name)
    {
        Assert.Equal(HttpStatusCode.OK, await Upload(TestPictures.PaddedPng(), name));

        // The name is expected back unchanged, directories and quotes included.
        Assert.Contains(await Recorded(), r => r.ClientName == name);
        // From the uploads folder one step up is the data folder and two steps up is its parent,
        // so these two checks cover both places where escape.png could land.
        Assert.False(File.Exists(Path.Combine(s.DataFolder, "escape.png")));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(UploadFolder, "../../escape.png"))));
        // Covers the files of earlier tests too. The folder must exist by now, which the accepted
        // upload above ensures.
        Assert.All(Directory.GetFiles(UploadFolder), f => Assert.Matches("^[0-9]{8}-[0-9]{6}-[0-9a-f]{32}\\.png$", Path.GetFileName(f)));
    }

    /// <summary>
    /// Content that is not a usable PNG expects 415, and a PNG too large in bytes or pixels expects
    /// 413. The pixel rows are small files: 4096 x 4097 is 16,781,312 pixels, one row more than
    /// 4096 x 4096, and 65535 x 65535 is 4,294,836,225, more than a signed 32-bit integer holds.
    /// </summary>
    public static TheoryData<string, byte[], HttpStatusCode> RefusedUploads => new()
    {
        { "JPEG bytes named .png", TestPictures.Jpeg(1), HttpStatusCode.UnsupportedMediaType },
        { "text named .png", "hello, this is not a picture at all"u8.ToArray(), HttpStatusCode.UnsupportedMediaType },
        { "PNG signature without a header chunk", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], HttpStatusCode.UnsupportedMediaType },
        { "empty file", [], HttpStatusCode.UnsupportedMediaType },
        { "PNG one byte over the limit", TestPictures.PaddedPng(SmallUploadServer.Limit + 1 - TestPictures.PaddedPng().Length), HttpStatusCode.RequestEntityTooLarge },
        { "PNG far over the limit", TestPictures.PaddedPng(200_000), HttpStatusCode.RequestEntityTooLarge },
        { "small PNG whose header claims 65535² pixels", TestPictures.PngClaiming(65535, 65535), HttpStatusCode.RequestEntityTooLarge },
        { "small PNG one pixel row over the pixel limit", TestPictures.PngClaiming(4096, 4097), HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(RefusedUploads))]
    public async Task Refused_uploads_leave_nothing_behind(string what, byte[] bytes, HttpStatusCode expected)
    {
        var before = (await Recorded()).Count;
        var filesBefore = StoredFiles();

        // Assert.True is used because it takes a message, so a failure names the row.
        Assert.True(expected == await Upload(bytes, "0_refused.png"), what);
        Assert.Equal(before, (await Recorded()).Count);
        Assert.Equal(filesBefore, StoredFiles());
    }

    [Fact]
    public async Task A_png_exactly_at_the_limit_is_accepted()
    {
        // The argument is the number of bytes added, so the unpadded length is subtracted to land
        // on the limit itself.
        var png = TestPictures.PaddedPng(SmallUploadServer.Limit - TestPictures.PaddedPng().Length);
        // Guards the fixture: if the padding sum were off, the next assertion would no longer test
        // the boundary.
        Assert.Equal(SmallUploadServer.Limit, png.Length);
        Assert.Equal(HttpStatusCode.OK, await Upload(png, "0_limit.png"));
    }

    [Fact]
    public async Task A_form_without_the_file_field_is_refused()
    {
        Assert.Equal(HttpStatusCode.BadRequest, await Upload(TestPictures.PaddedPng(), "0_x.png", field: "photo"));
        // Here the field name is right but its value is plain form text, not a file part.
        using var plain = new FormUrlEncodedContent([new("file", "iVBORw0KGgo=")]);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.PostAsync(s.Url("/zorv/downloadfile.jsp"), plain)).StatusCode);
    }

    public static TheoryData<string, string> MalformedForms => new()
    {
        { "no boundary in the body", "this is not a multipart body at all" },
        { "a part cut short", "--xyz\r\nContent-Disposition: form-data; name=\"file\"; filename=\"a.png\"\r\nContent-Type: image/png\r\n\r\n\u0089PNG" },
        { "headers that never end", "--xyz\r\nContent-Disposition: form-data; name=\"file\"" },
    };

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task A_malformed_multipart_body_is_a_bad_request_not_a_size_problem(string what, string body)
    {
        using var content = new ByteArrayContent(System.Text.Encoding.Latin1.GetBytes(body));
        // Declares the boundary xyz for every row, so the fault lies in the body and not in the
        // header.
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=xyz");
        var filesBefore = StoredFiles();

        using var response = await s.Http.PostAsync(s.Url("/zorv/downloadfile.jsp"), content);

        Assert.True(HttpStatusCode.BadRequest == response.StatusCode, $"{what}: {response.StatusCode}");
        Assert.Equal(filesBefore, StoredFiles());
    }
}

/// <summary>
/// IClassFixture gives this class one server for all its tests, separate from the one of the class
/// below.
/// </summary>
public sealed class UploadEndpointTestsOnSqlite(SmallUploadServer s) : UploadEndpointTests(s), IClassFixture<SmallUploadServer>;

public sealed class UploadEndpointTestsOnPostgres(PostgresSmallUploadServer s) : UploadEndpointTests(s), IClassFixture<PostgresSmallUploadServer>;
