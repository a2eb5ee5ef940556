/*
 * Tests the catalog and use-counter addresses over HTTP against a running server. The tests live
 * in an abstract class, which xUnit does not run by itself; the two classes at the end run them
 * all, once with each server fixture. Each of those classes shares one server among its tests, so
 * the counter tests compare totals before and after their own requests instead of expecting fixed
 * numbers.
 */
using System.Net;
using System.Text.Json;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Apis;

/// <summary>Model list, textile lists and use counters, as the viewer requests and reads them.</summary>
public abstract class CatalogEndpointTests(ServerUnderTest s)
{
    [Fact]
    public async Task Model_list_of_company_0_holds_the_public_models_in_order_with_the_four_keys_and_their_types()
    {
        var list = await s.Http.GetJsonAsync(s.Url("/zorv/modelcall.jsp?usernum=0"));

        Assert.Equal(JsonValueKind.Array, list.ValueKind);
        // The comparison is ordered, so the same models in another order would fail.
        Assert.Equal(["sofa1", "chair2"], list.EnumerateArray().Select(m => m.GetProperty("callname").GetString()));
        var first = list[0];
        // The JSON kind is checked as well as the value, because a number sent as a string would
        // otherwise go unnoticed.
        Assert.Equal(JsonValueKind.Number, first.GetProperty("indexnum").ValueKind);
        Assert.Equal(JsonValueKind.Number, first.GetProperty("usernum").ValueKind);
        Assert.Equal(0, first.GetProperty("usernum").GetInt32());
        Assert.Equal("Sofa One", first.GetProperty("title").GetString());
    }

    [Fact]
    public async Task Model_list_of_a_member_holds_only_that_members_models()
    {
        var list = await s.Http.GetJsonAsync(s.Url($"/zorv/modelcall.jsp?usernum={s.Alice}"));
        var entry = Assert.Single(list.EnumerateArray());
        Assert.Equal("bench", entry.GetProperty("callname").GetString());
        Assert.Equal(s.Alice, entry.GetProperty("usernum").GetInt32());

        // A member without models gets an empty array.
        Assert.Empty((await s.Http.GetJsonAsync(s.Url($"/zorv/modelcall.jsp?usernum={s.Bob}"))).EnumerateArray());
    }

    [Fact]
    public async Task Main_catalog_request_with_empty_callname_lists_main_textiles_with_all_eleven_keys()
    {
        var list = await s.Http.GetJsonAsync(s.Url("/zorv/textile.jsp?main=1&companynum=0&callname="));

        // LB 09 has the same title as the first two but is missing here, because it is not a main
        // textile; the colour list further down does include it.
        Assert.Equal(["LB 01", "LB 02", "KR-01"], list.EnumerateArray().Select(t => t.GetProperty("colornum").GetString()));
        var t = list[0];
        Assert.Equal(JsonValueKind.Number, t.GetProperty("indexnum").ValueKind);
        Assert.Equal("Linen Blend", t.GetProperty("title").GetString());
        Assert.Equal(12000, t.GetProperty("price").GetInt32());
        Assert.Equal("54", t.GetProperty("inch").GetString());
        Assert.Equal("Linen 55% Cotton 45%", t.GetProperty("composition").GetString());
        Assert.Equal(20, t.GetProperty("tiling").GetInt32());
        // ToString gives the same text for a JSON number and a JSON string, so either form of the
        // number passes.
        Assert.Equal("0", t.GetProperty("usernum").ToString());
        Assert.True(t.GetProperty("main").GetBoolean());
        Assert.Equal("Maker & Co", t.GetProperty("username").GetString());
        Assert.Equal("02-000-0000", t.GetProperty("phonenum").GetString());
    }

    [Fact]
    public async Task Members_main_catalog_carries_the_members_store_name_and_phone()
    {
        // The same request as for company 0, but name and phone must now be the member's own and
        // not "Maker & Co" with its number.
        var list = await s.Http.GetJsonAsync(s.Url($"/zorv/textile.jsp?main=1&companynum={s.Alice}&callname="));
        var t = Assert.Single(list.EnumerateArray());
        Assert.Equal("AV-1", t.GetProperty("colornum").GetString());
        Assert.Equal(s.Alice.ToString(System.Globalization.CultureInfo.InvariantCulture), t.GetProperty("usernum").ToString());
        Assert.Equal("Alice Interiors", t.GetProperty("username").GetString());
        Assert.Equal("010-1111-2222", t.GetProperty("phonenum").GetString());
    }

    /// <summary>
    /// The addresses also test decoding: a plus is a space, %26 is an ampersand inside the title,
    /// and "+0+" must still be read as 0. An unknown title, or a known title under another company,
    /// gives an empty list and not an error.
    /// </summary>
    [Theory]
    [InlineData("/zorv/textile.jsp?companynum=0&callname=Linen+Blend&main=0", new[] { "LB 01", "LB 02", "LB 09" })]
    [InlineData("/zorv/textile.jsp?companynum=0&callname=%ed%95%9c%ea%b5%ad+%eb%a6%b0%eb%84%a8&main=0", new[] { "KR-01" })]
    [InlineData("/zorv/textile.jsp?companynum=0&callname=A%26B&main=0", new[] { "C+D 1" })]
    [InlineData("/zorv/textile.jsp?companynum=+0+&callname=Linen+Blend&main=0", new[] { "LB 01", "LB 02", "LB 09" })]
    [InlineData("/zorv/textile.jsp?companynum=0&callname=Unknown&main=0", new string[0])]
    [InlineData("/zorv/textile.jsp?companynum=1&callname=Linen+Blend&main=0", new string[0])]
    public async Task Colour_list_holds_every_colourway_of_one_title_of_one_company(string path, string[] colours)
    {
        var list = await s.Http.GetJsonAsync(s.Url(path));
        Assert.Equal(colours, list.EnumerateArray().Select(t => t.GetProperty("colornum").GetString()));
    }

    [Fact]
    public async Task Colour_list_keeps_each_colourways_main_flag_so_the_viewer_finds_its_picture_folder()
    {
        var list = await s.Http.GetJsonAsync(s.Url("/zorv/textile.jsp?companynum=0&callname=Linen+Blend&main=0"));
        // The order is LB 01, LB 02, LB 09. The last is not a main textile, so its picture lies in
        // the folder of its title.
        Assert.Equal([true, true, false], list.EnumerateArray().Select(t => t.GetProperty("main").GetBoolean()));
    }

    /// <summary>
    /// Covers a number that is empty, missing, negative or fractional, a main value other than 0 or
    /// 1, and an empty title in a request for a colour list.
    /// </summary>
    [Theory]
    [InlineData("/zorv/modelcall.jsp?usernum=")]
    [InlineData("/zorv/modelcall.jsp")]
    [InlineData("/zorv/modelcall.jsp?usernum=-3")]
    [InlineData("/zorv/modelcall.jsp?usernum=1.5")]
    [InlineData("/zorv/textile.jsp?main=2&companynum=0&callname=")]
    [InlineData("/zorv/textile.jsp?main=1&companynum=&callname=")]
    [InlineData("/zorv/textile.jsp?companynum=0&callname=&main=0")]
    public async Task Malformed_list_requests_are_refused_with_an_empty_list(string path)
    {
        var (status, body) = await s.Http.GetTextAsync(s.Url(path));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // Even a refused request carries valid JSON, so a caller that parses the body finds no
        // entries.
        Assert.Equal("[]", body);
    }

    [Fact]
    public async Task Use_counters_count_each_request_and_ignore_unknown_numbers()
    {
        var models = await s.Http.GetJsonAsync(s.Url("/zorv/modelcall.jsp?usernum=0"));
        var textiles = await s.Http.GetJsonAsync(s.Url("/zorv/textile.jsp?main=1&companynum=0&callname="));
        var model = models[1].GetProperty("indexnum").GetInt32();
        var textile = textiles[2].GetProperty("indexnum").GetInt32();
        // Other tests on the same server may have counted uses already, so only the difference is
        // checked.
        var before = await s.Server.Admin.CountsAsync();

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("1", (await s.Http.GetTextAsync(s.Url($"/zorv/countmodel.jsp?indexnum={model}"))).Body);
        }

        Assert.Equal("1", (await s.Http.GetTextAsync(s.Url($"/zorv/counttextile.jsp?indexnum={textile}"))).Body);
        // An unknown number is a valid request answered with 0, while text in place of a number is
        // refused with status 400. Neither may change the totals checked below.
        Assert.Equal("0", (await s.Http.GetTextAsync(s.Url("/zorv/countmodel.jsp?indexnum=99999"))).Body);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.GetTextAsync(s.Url("/zorv/counttextile.jsp?indexnum=x"))).Status);

        var after = await s.Server.Admin.CountsAsync();
        Assert.Equal(before.ModelUses + 3, after.ModelUses);
        Assert.Equal(before.TextileUses + 1, after.TextileUses);
    }

    [Fact]
    public async Task Simultaneous_use_counts_of_the_same_items_and_unknown_numbers_are_each_answered_and_counted_once()
    {
        var models = await s.Http.GetJsonAsync(s.Url("/zorv/modelcall.jsp?usernum=0"));
        var textiles = await s.Http.GetJsonAsync(s.Url("/zorv/textile.jsp?main=1&companynum=0&callname="));
        var (first, second) = (models[0].GetProperty("indexnum").GetInt32(), models[1].GetProperty("indexnum").GetInt32());
        var textile = textiles[0].GetProperty("indexnum").GetInt32();
        var before = await s.Server.Admin.CountsAsync();

        // Interleaved, so that counts written together mix repeats of one item, other items and unknown numbers.
        var requests = Enumerable.Range(0, 240).Select(i => (i % 4) switch
        {
            0 => ($"/zorv/countmodel.jsp?indexnum={first}", "1"),
            1 => ($"/zorv/countmodel.jsp?indexnum={second}", "1"),
            2 => ($"/zorv/counttextile.jsp?indexnum={textile}", "1"),
            _ => ($"/zorv/countmodel.jsp?indexnum={90000 + (i % 8)}", "0"),
        }).ToList();
        // The requests run at the same time, but WhenAll returns the answers in request order, so
        // Zip below pairs each answer with its own request.
        var answers = await Task.WhenAll(requests.Select(r => s.Http.GetTextAsync(s.Url(r.Item1))));

        Assert.All(answers.Zip(requests), a => Assert.Equal((HttpStatusCode.OK, a.Second.Item2), (a.First.Status, a.First.Body)));
        var after = await s.Server.Admin.CountsAsync();
        Assert.Equal(before.ModelUses + 120, after.ModelUses);
        Assert.Equal(before.TextileUses + 60, after.TextileUses);
    }

    [Theory]
    [InlineData("/zorv/modelcall.jsp?usernum=0")]
    [InlineData("/model/0/Thumbnail/sofa1.jpg")]
    public async Task Nothing_answers_outside_the_path_base(string path)
    {
        // The path begins with a slash, so the one at the end of the root is removed to avoid a
        // double slash.
        var root = s.Server.Root.ToString().TrimEnd('/');
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetTextAsync(root + path)).Status);
        // A different first folder must not be accepted as the path base either.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetTextAsync(root + "/zorv_viewer_dev" + path)).Status);
    }
}

/// <summary>
/// The fixture makes xUnit start one server for the whole class and pass it to the constructor.
/// </summary>
public sealed class CatalogEndpointTestsOnSqlite(ServerUnderTest s) : CatalogEndpointTests(s), IClassFixture<ServerUnderTest>;

/// <summary>
/// The Postgres fixture is passed on as a ServerUnderTest, so the inherited tests run unchanged and
/// both databases must give the same answers, including the order of lists.
/// </summary>
public sealed class CatalogEndpointTestsOnPostgres(PostgresServerUnderTest s) : CatalogEndpointTests(s), IClassFixture<PostgresServerUnderTest>;
