/*
 * Pins down how the endpoints read numbers from addresses and forms, and which status and body
 * they give when the text is not acceptable. Text that does not parse gets status 400 with the
 * endpoint's own empty answer, "0" or "[]", while a readable number that matches nothing gets 200
 * with the same body. The requests only read or are refused, so the cases can share one server in
 * any order.
 */
using System.Net;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Apis;

/// <summary>Number fields in addresses and forms: plain decimal text, and each endpoint's own answer for anything else.</summary>
public sealed class NumberFieldTests(ServerUnderTest s) : IClassFixture<ServerUnderTest>
{
    /// <summary>
    /// %20 decodes to a space and %2B to a plus sign; a bare + would itself be read as a space. So
    /// " 1" is refused while "+0" passes. 99999999999 is too large for 32 bits and is refused,
    /// whereas -5 is a valid number with no uses to count. Zero is refused by getuserinfo.jsp but
    /// accepted by rightcheck.jsp.
    /// </summary>
    [Theory]
    [InlineData("/zorv/countmodel.jsp", HttpStatusCode.BadRequest, "0")]
    [InlineData("/zorv/countmodel.jsp?indexnum=", HttpStatusCode.BadRequest, "0")]
    [InlineData("/zorv/countmodel.jsp?indexnum=%201", HttpStatusCode.BadRequest, "0")]
    [InlineData("/zorv/countmodel.jsp?indexnum=99999999999", HttpStatusCode.BadRequest, "0")]
    [InlineData("/zorv/countmodel.jsp?indexnum=-5", HttpStatusCode.OK, "0")]
    [InlineData("/zorv/counttextile.jsp?indexnum=1e3", HttpStatusCode.BadRequest, "0")]
    [InlineData("/zorv/rightcheck.jsp?USERNUM=abc", HttpStatusCode.BadRequest, "0")]
    [InlineData("/zorv/rightcheck.jsp?USERNUM=%2B0", HttpStatusCode.OK, "0")]
    [InlineData("/zorv/getuserinfo.jsp?UserNum=0", HttpStatusCode.BadRequest, "[]")]
    [InlineData("/zorv/getuserinfo.jsp?UserNum=%2B999", HttpStatusCode.OK, "[]")]
    [InlineData("/zorv/modelcall.jsp?usernum=%200", HttpStatusCode.BadRequest, "[]")]
    [InlineData("/zorv/textile.jsp?main=1&companynum=x", HttpStatusCode.BadRequest, "[]")]
    public async Task Query_numbers_get_the_endpoints_answers(string path, HttpStatusCode status, string body)
    {
        var answer = await s.Http.GetTextAsync(s.Url(path));

        Assert.Equal((status, body), (answer.Status, answer.Body));
    }

    [Fact]
    public async Task The_company_number_of_a_textile_list_may_have_spaces_around_it()
    {
        // The value arrives as " 0 " and is accepted, unlike the " 0" sent to modelcall.jsp above.
        // A body starting with "[{" shows that the list has entries.
        var (status, body) = await s.Http.GetTextAsync(s.Url("/zorv/textile.jsp?main=1&companynum=%200%20"));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("[{", body, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/zorv/viewerlogout.jsp", "x")]
    [InlineData("/zorv/viewerlogout.jsp", "")]
    [InlineData("/zorv/checklogin.jsp", "1.0")]
    public async Task A_form_number_that_is_not_plain_decimal_is_refused(string path, string usernum)
    {
        var answer = await s.Http.PostFormAsync(s.Url(path), ("USERNUM", usernum), ("UUID", "device"));

        // "1.0" is refused although its value is whole: the form of the text decides.
        Assert.Equal((HttpStatusCode.BadRequest, "0"), (answer.Item1, answer.Item2));
    }
}
