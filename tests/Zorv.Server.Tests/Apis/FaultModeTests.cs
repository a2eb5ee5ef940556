/*
 * Checks that a test server can be told to break its answers on purpose, and that the same
 * requests are answered normally when the setting is off. A fault is chosen either by a request
 * header, which Get adds, or by a rule put into the server's FaultMode service for a path and a
 * number of requests. FaultyServer switches the mode on through extra settings, while
 * FaultModeOffTests runs on the plain ServerUnderTest. The tests of a class share one server, so a
 * rule outlives the test that added it unless it is cleared.
 */
using System.Net;
using Zorv.Server.Faults;
using Zorv.Server.Options;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Apis;

/// <summary>The test-only fault mode: each fault breaks the answer the way a real faulty server does.</summary>
public sealed class FaultModeTests(FaultyServer s) : IClassFixture<FaultyServer>
{
    private const string ModelList = "/zorv/modelcall.jsp?usernum=0";

    private static HttpRequestMessage Get(string url, string? fault = null)
    {
        var message = new HttpRequestMessage(HttpMethod.Get, url);
        if (fault is not null)
        {
            message.Headers.Add(FaultMode.HeaderName, fault);
        }

        return message;
    }

    [Fact]
    public async Task A_cut_answer_never_arrives_whole()
    {
        // The close may overtake the headers on the wire, so the failure shows either at the headers or in the body.
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            // ResponseHeadersRead makes SendAsync return once the headers are in, so a cut in the
            // body surfaces at the read below. The two places can throw different exception types,
            // hence ThrowsAnyAsync.
            using var response = await s.Http.SendAsync(Get(s.Url(ModelList), "Cut"), HttpCompletionOption.ResponseHeadersRead);
            await response.Content.ReadAsByteArrayAsync();
        });
    }

    [Fact]
    public async Task A_reset_answers_nothing()
    {
        await Assert.ThrowsAsync<HttpRequestException>(() => s.Http.SendAsync(Get(s.Url(ModelList), "Reset")));
    }

    [Fact]
    public async Task An_error_page_is_html_with_status_500()
    {
        using var response = await s.Http.SendAsync(Get(s.Url(ModelList), "Html500"));
        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.StartsWith("<html>", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_stall_holds_the_answer_back_until_the_client_gives_up_or_the_stall_ends()
    {
        // A client of its own, because Timeout applies to the whole client and cannot be changed
        // once it has sent a request. 200 ms is well under the 600 ms stall, so the client gives
        // up first, which HttpClient reports as TaskCanceledException.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(200) };
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.SendAsync(Get(s.Url(ModelList), "Stall")));

        var started = TimeProvider.System.GetTimestamp();
        using var response = await s.Http.SendAsync(Get(s.Url(ModelList), "Stall"));
        // The tenth of slack allows for timer inaccuracy: with a stall of 600 ms, 540 ms is
        // enough. The answer after the wait must still be the normal JSON list.
        Assert.True(TimeProvider.System.GetElapsedTime(started) >= FaultyServer.Stall * 0.9);
        Assert.StartsWith("[", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_endless_body_keeps_coming_until_the_client_stops_reading()
    {
        // SendAsync buffers the whole body by default, so the limit of 1,048,576 bytes is what
        // ends this request. Without it the client would go on reading until its timeout.
        using var bounded = new HttpClient { MaxResponseContentBufferSize = 1 << 20 };
        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => bounded.SendAsync(Get(s.Url(ModelList), "Endless")));
        Assert.Contains("buffer", failure.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task An_unknown_charset_labels_the_normal_answer()
    {
        using var plain = await s.Http.GetAsync(s.Url(ModelList));
        using var labelled = await s.Http.SendAsync(Get(s.Url(ModelList), "UnknownCharset"));

        Assert.Equal("utf-7", labelled.Content.Headers.ContentType?.CharSet);
        Assert.Equal(plain.Content.Headers.ContentType?.MediaType, labelled.Content.Headers.ContentType?.MediaType);
        // Bytes are compared rather than strings, since reading a string would make the client
        // look up the charset named in the header.
        Assert.Equal(await plain.Content.ReadAsByteArrayAsync(), await labelled.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_rule_aims_a_fault_at_the_next_requests_of_one_path_only()
    {
        var mode = s.Server.Services.GetRequiredService<FaultMode>();
        // The rule covers two requests. The model list is asked for first and must neither fail
        // nor use one up; then the textile list fails twice and succeeds the third time.
        mode.Add("/zorv/textile.jsp", FaultKind.Html500, times: 2);
        try
        {
            var textiles = s.Url("/zorv/textile.jsp?main=1&companynum=0&callname=");
            Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(s.Url(ModelList))).StatusCode);
            Assert.Equal(HttpStatusCode.InternalServerError, (await s.Http.GetAsync(textiles)).StatusCode);
            Assert.Equal(HttpStatusCode.InternalServerError, (await s.Http.GetAsync(textiles)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(textiles)).StatusCode);
        }
        finally
        {
            // The rule lives in the shared server, so uses left over after a failed assertion
            // would otherwise hit later tests.
            mode.Clear();
        }
    }
}

/// <summary>Without the setting, the fault header and every rule are ignored.</summary>
public sealed class FaultModeOffTests(ServerUnderTest s) : IClassFixture<ServerUnderTest>
{
    [Theory]
    [InlineData("Reset")]
    [InlineData("Html500")]
    public async Task The_fault_header_changes_nothing(string fault)
    {
        var message = new HttpRequestMessage(HttpMethod.Get, s.Url("/zorv/modelcall.jsp?usernum=0"));
        message.Headers.Add(FaultMode.HeaderName, fault);
        // Header and rule are both in place for the one request, so either of them taking effect
        // would show: a reset makes SendAsync throw, and an error page changes the status and the
        // first character of the body.
        s.Server.Services.GetRequiredService<FaultMode>().Add("", FaultKind.Reset);

        using var response = await s.Http.SendAsync(message);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("[", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}

public sealed class FaultyServer : ServerUnderTest
{
    /// <summary>
    /// Must stay clearly above the impatient client's 200 ms, or that client could get its answer
    /// before giving up.
    /// </summary>
    public static readonly TimeSpan Stall = TimeSpan.FromMilliseconds(600);

    /// <summary>
    /// The colon separates section and key in .NET configuration. The constant "c" format writes
    /// the stall as 00:00:00.6000000, which parses back the same under any culture.
    /// </summary>
    protected override IReadOnlyDictionary<string, string?> ExtraSettings => new Dictionary<string, string?>
    {
        [FaultOptions.SectionName + ":Enabled"] = "true",
        [FaultOptions.SectionName + ":StallTime"] = Stall.ToString("c", System.Globalization.CultureInfo.InvariantCulture),
    };
}
