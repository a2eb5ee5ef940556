/*
 * Exercises HttpService end to end: requests go to small local servers, and their results are read
 * after stepping a headless host. The work runs in the background, but IsDone, Text and the other
 * results change only at a frame boundary, so the tests send, step until done and then check.
 * RealTime.WaitFor passes time without a frame, where a test needs the result to be still
 * outstanding. Two components at the end watch a request from inside a frame and from a routine,
 * and a small multipart reader takes posted bodies apart.
 */
using System.Collections;
using WebUtility = System.Net.WebUtility;
using System.Text;
using Zorv.Engine.Core;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Services.Network;

public sealed class HttpServiceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HttpService http;

    public HttpServiceTests()
    {
        http = new HttpService(host.Scene);
    }

    public void Dispose() => http.Dispose();

    [Fact]
    public void Get_delivers_text_and_sends_nothing_but_the_address()
    {
        // The leading spaces, the Hangul and the final line break show that the text is neither
        // trimmed nor garbled.
        using var server = new TinyHttpServer(_ => Answer.Ok("  1 한글\n"));
        var request = http.Get(server.Url("/zorv/modelcall.jsp?usernum=0"));

        Assert.True(RealTime.StepUntil(host, () => request.IsDone));
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("  1 한글\n", request.Text);
        // Fails unless exactly one request came in, so a silent retry or an additional call would
        // show up too.
        var received = Assert.Single(server.Received);
        Assert.Equal("GET", received.Method);
        Assert.Equal("/zorv/modelcall.jsp?usernum=0", received.Target);
        // No user agent, cookies, tokens or other extras: the host header is all HTTP/1.1 needs.
        Assert.Equal(["Host"], received.Headers.Select(h => h.Name));
        host.ThrowIfFaulted();
    }

    [Fact]
    public void A_request_counts_as_in_flight_until_its_result_is_handed_to_the_screen()
    {
        using var server = new TinyHttpServer(_ => Answer.Ok("1"));
        var failed = http.Get("http://127.0.0.1:1/nothing-listens-here");
        var answered = http.Get(server.Url("/a"));

        // The results reach the screen only at frame boundaries, so nothing has been handed over yet.
        Assert.Equal(2, http.InFlight);
        Assert.True(RealTime.StepUntil(host, () => answered.IsDone && failed.IsDone));
        // A failed request has to leave the count just as an answered one does, or the count would
        // never return to zero.
        Assert.Equal(0, http.InFlight);
    }

    /// <summary>
    /// Content type sent, encoding the body is written in, and whether a log line is expected. A
    /// missing charset falls back to UTF-8 silently; one that is named but cannot be used falls
    /// back with a log line.
    /// </summary>
    public static TheoryData<string, string, bool> Charsets => new()
    {
        { "text/plain; charset=euc-kr", "euc-kr", false },
        { "text/plain; charset=\"utf-8\"", "utf-8", false },
        { "text/plain", "utf-8", false },
        { "text/plain; charset=no-such-charset", "utf-8", true },
        // .NET refuses UTF-7 with NotSupportedException rather than ArgumentException.
        { "text/plain; charset=utf-7", "utf-8", true },
        { "text/plain; charset=unicode-1-1-utf-7", "utf-8", true },
    };

    [Theory]
    [MemberData(nameof(Charsets))]
    public void Text_is_decoded_in_the_charset_the_server_names_or_utf8(string contentType, string encoding, bool logged)
    {
        // The body is written in the encoding the reader is expected to pick, so any other choice
        // would garble the Hangul. .NET has no built-in euc-kr, so a code page provider must be
        // registered before this line runs.
        var body = Encoding.GetEncoding(encoding).GetBytes("[{\"Title\":\"린넨\"}]");
        using var server = new TinyHttpServer(_ => new Answer(200, "OK", body, contentType));
        var request = http.Get(server.Url("/zorv/textile.jsp"));

        Assert.True(RealTime.StepUntil(host, () => request.IsDone));
        Assert.Null(request.Error);
        Assert.Equal("[{\"Title\":\"린넨\"}]", request.Text);
        Assert.Equal(logged, host.Scene.Log.Contains("Unknown charset"));
        host.ThrowIfFaulted();
    }

    [Fact]
    public void Cookies_the_server_sets_are_never_sent_back()
    {
        using var server = new TinyHttpServer(_ => new Answer(200, "OK", "x"u8.ToArray(), ExtraHeaders: "Set-Cookie: JSESSIONID=abc; Path=/\r\n"));
        var first = http.Get(server.Url("/a"));
        // The first answer has to be complete before the second request leaves; otherwise there
        // would be no cookie yet that could be sent back.
        Assert.True(RealTime.StepUntil(host, () => first.IsDone));
        var second = http.Get(server.Url("/b"));
        Assert.True(RealTime.StepUntil(host, () => second.IsDone));

        Assert.All(server.Received, r => Assert.Null(r.Header("Cookie")));
    }

    [Fact]
    public void Form_post_sends_the_fields_url_encoded_in_the_order_given()
    {
        using var server = new TinyHttpServer(_ => Answer.Ok("37"));
        // Each value holds something that breaks when sent unescaped, and ID appears twice to show
        // that repeated names are kept. A raw "a+b/c==" would be read back below as "a b/c", since
        // a plus decodes to a space and the split cuts at the equals signs.
        var request = http.PostForm(server.Url("/zorv/viewerlogin.jsp"), ("ID", "kim lee"), ("PW", "a+b/c=="), ("UUID", "한"), ("ID", "&second"));

        Assert.True(RealTime.StepUntil(host, () => request.IsDone));
        Assert.Null(request.Error);
        Assert.Equal("37", request.Text);
        var received = Assert.Single(server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/x-www-form-urlencoded", received.Header("Content-Type"));
        var fields = received.BodyText.Split('&').Select(p => p.Split('=')).Select(p => (WebUtility.UrlDecode(p[0]), WebUtility.UrlDecode(p[1])));
        Assert.Equal([("ID", "kim lee"), ("PW", "a+b/c=="), ("UUID", "한"), ("ID", "&second")], fields);
        // Sorted because the order of headers does not matter here; comparing the whole list shows
        // that nothing extra is sent.
        Assert.Equal(["Content-Length", "Content-Type", "Host"], received.Headers.Select(h => h.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Multipart_post_sends_one_file_part_byte_for_byte()
    {
        using var server = new TinyHttpServer(_ => Answer.Ok("ok"));
        // Binary content with line breaks and dashes, as a real PNG can hold them.
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.Concat("\r\n--\r\n"u8.ToArray()).Concat(Enumerable.Range(0, 256).Select(i => (byte)i)).ToArray();
        var request = http.PostMultipart(server.Url("/zorv/downloadfile.jsp"), "file", "37_240203_090509.png", "image/png", png);

        Assert.True(RealTime.StepUntil(host, () => request.IsDone));
        Assert.Null(request.Error);
        var received = Assert.Single(server.Received);
        var contentType = received.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data; boundary=", contentType, StringComparison.Ordinal);
        // The header may put the boundary in quotes, which are not part of the delimiter in the
        // body.
        var boundary = contentType["multipart/form-data; boundary=".Length..].Trim('"');

        var parts = MultipartParts(received.Body, boundary);
        var (headers, content) = Assert.Single(parts);
        Assert.Equal("image/png", headers["Content-Type"]);
        // Compared as a whole, so the quotes count and an additional filename* parameter would
        // fail the test.
        Assert.Equal("form-data; name=\"file\"; filename=\"37_240203_090509.png\"", headers["Content-Disposition"]);
        Assert.Equal(png, content);
    }

    public static TheoryData<int, string> ErrorStatuses => new()
    {
        { 404, "Not Found" },
        { 500, "Internal Server Error" },
        { 302, "Found" },
    };

    [Theory]
    [MemberData(nameof(ErrorStatuses))]
    public void A_status_outside_2xx_is_an_error_that_keeps_the_body(int status, string reason)
    {
        // 302 without a Location cannot be followed and reaches the caller as it is.
        using var server = new TinyHttpServer(_ => new Answer(status, reason, "<html>missing</html>"u8.ToArray()));
        var request = http.Get(server.Url("/model/0/android/none.zorvm"));

        Assert.True(RealTime.StepUntil(host, () => request.IsDone));
        // The error is the status line put together again, for example "HTTP/1.1 404 Not Found".
        Assert.Equal($"HTTP/1.1 {status} {reason}", request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal("<html>missing</html>", request.Text);
    }

    [Fact]
    public void Success_statuses_other_than_200_are_not_errors()
    {
        using var server = new TinyHttpServer(_ => new Answer(204, "No Content", []));
        var request = http.Get(server.Url("/zorv/countmodel.jsp?indexnum=3"));

        Assert.True(RealTime.StepUntil(host, () => request.IsDone));
        Assert.Null(request.Error);
        Assert.Equal(204, request.ResponseCode);
        // A 204 carries no body, and the text is then an empty string, not null.
        Assert.Equal("", request.Text);
    }

    /// <summary>
    /// Four ways to get no answer: a refused connection, a text that is no address, a scheme other
    /// than HTTP, and a file that does not exist.
    /// </summary>
    public static TheoryData<string> TransportFailures => new()
    {
        TinyHttpServer.RefusedUrl("/zorv/textile.jsp"),
        "not an address",
        "ftp://127.0.0.1/file",
        "file:///no/such/folder/bundle.zorvm",
    };

    [Theory]
    [MemberData(nameof(TransportFailures))]
    public void A_request_that_gets_no_answer_fails_with_code_0(string url)
    {
        // Must not throw even for a malformed address; the failure is expected in the request,
        // once frames have been stepped.
        var request = http.Get(url);

        Assert.True(RealTime.StepUntil(host, () => request.IsDone));
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);
        host.ThrowIfFaulted();
    }

    [Fact]
    public void A_connection_closed_without_an_answer_is_an_error()
    {
        // The cast gives the lambda a definite type, since a bare null would fit the synchronous
        // and the asynchronous handler alike.
        using var server = new TinyHttpServer(_ => (Answer?)null);
        var request = http.Get(server.Url("/x"));

        Assert.True(RealTime.StepUntil(host, () => request.IsDone));
        Assert.NotNull(request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void A_picture_download_arrives_decoded_with_its_top_row_first()
    {
        var png = TestPictures.Png(5, 3);
        using var server = new TinyHttpServer(_ => new Answer(200, "OK", png, "image/png"));
        // The address ends in .jpg while the body is a PNG, so the name must not decide how the
        // picture is decoded.
        var request = http.GetTexture(server.Url("/textile/0/main/03.jpg"));

        Assert.True(RealTime.StepUntil(host, () => request.IsDone));
        Assert.Null(request.Error);
        var texture = request.Texture!;
        Assert.Equal((5, 3), (texture.Width, texture.Height));
        // In a 5 by 3 picture (4, 2) is the last column of the bottom row; with the rows flipped,
        // a pixel of the top row would be found here.
        Assert.Equal(new Zorv.Engine.Rendering.Color32(160, 80, 7, 255), texture.GetPixel(4, 2));
        // The downloaded bytes stay available next to the decoded texture.
        Assert.Equal(png, request.Bytes);
    }

    public static TheoryData<int, string> BadPictures => new()
    {
        { 200, "<html>not a picture</html>" },
        { 200, "" },
        { 200, "cut png" },
        { 404, "" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_cannot_be_had_is_an_error_without_a_texture(int status, string body)
    {
        // "cut png" is a marker, not a body: it is replaced by the first 60 bytes of a real PNG,
        // which starts with a valid signature but breaks off early.
        var bytes = body == "cut png" ? TestPictures.Png(64, 64)[..60] : Encoding.UTF8.GetBytes(body);
        using var server = new TinyHttpServer(_ => new Answer(status, status == 200 ? "OK" : "Not Found", bytes, "image/jpeg"));
        var request = http.GetTexture(server.Url("/textile/0/main/x.jpg"));

        Assert.True(RealTime.StepUntil(host, () => request.IsDone));
        Assert.NotNull(request.Error);
        Assert.Null(request.Texture);
        // The code stays 200 when only the decoding failed, so callers have to look at Error and
        // not at the code alone.
        Assert.Equal(status, request.ResponseCode);
        host.ThrowIfFaulted();
    }

    [Fact]
    public void A_file_address_is_read_from_the_disk()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("m.zorvm"), [1, 2, 3]);
        // Going through Uri turns a path of either Windows or Unix into a valid file address and
        // escapes it where needed.
        var request = http.Get(new Uri(folder.File("m.zorvm")).AbsoluteUri);

        Assert.True(RealTime.StepUntil(host, () => request.IsDone));
        Assert.Null(request.Error);
        Assert.Equal([1, 2, 3], request.Bytes);
    }

    [Fact]
    public void The_result_arrives_only_at_a_frame_boundary_on_the_stepping_thread()
    {
        using var server = new TinyHttpServer(_ => Answer.Ok("done"));
        var request = http.Get(server.Url("/a"));
        // No managed thread has the id -1, so the check below also fails if Completed is never
        // raised.
        var completedOn = -1;
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        // The answer is in, yet without a frame nothing changes.
        Assert.True(RealTime.WaitFor(() => !server.Received.IsEmpty));
        // The server having the request does not mean that the client has the answer, so 300 ms
        // are left for it to arrive. Nothing sets the event; it serves only as a pause.
        using (var pause = new ManualResetEventSlim())
        {
            pause.Wait(300);
        }

        Assert.False(request.IsDone);
        Assert.Equal("", request.Text);

        // Added only now, so that the single step below is the one frame it records.
        var probe = host.Scene.CreateObject("Probe").AddComponent<DoneProbe>();
        probe.Request = request;
        host.Step();
        Assert.True(request.IsDone);
        // Handlers of Completed may touch the scene only because they run on the thread that steps
        // it.
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        // Seen done already by the first frame step of that frame, and unchanged through its late step.
        Assert.Equal([(true, true)], probe.Seen);
    }

    [Fact]
    public void State_never_changes_between_the_steps_of_one_frame()
    {
        using var server = new TinyHttpServer(async _ =>
        {
            // Delays of 5 to 59 ms spread the eight answers over several frames. With eight probes
            // busy for 3 ms each, a frame spends about 24 ms in Update, so answers are likely to
            // come in during one.
            await Task.Delay(Random.Shared.Next(5, 60));
            return Answer.Ok("late");
        });
        // ToList creates the probes and sends their requests once; left lazy, each pass over the
        // sequence would create and send them again.
        var probes = Enumerable.Range(0, 8).Select(i =>
        {
            var p = host.Scene.CreateObject($"Probe{i}").AddComponent<DoneProbe>();
            p.BusyMilliseconds = 3;
            p.Request = http.Get(server.Url($"/{i}"));
            return p;
        }).ToList();

        Assert.True(RealTime.StepUntil(host, () => probes.All(p => p.Request!.IsDone)));
        // One more frame records the finished state of the last request as well.
        host.Step();
        Assert.All(probes, p => Assert.All(p.Seen, s => Assert.Equal(s.AtUpdate, s.AtLateUpdate)));
    }

    [Fact]
    public void A_routine_yields_the_request_and_resumes_with_the_answer()
    {
        using var server = new TinyHttpServer(r => Answer.Ok("answer to " + r.Target));
        var caller = host.Scene.CreateObject("Caller").AddComponent<RoutineCaller>();
        caller.Http = http;
        caller.Url = server.Url("/zorv/rightcheck.jsp?USERNUM=5");
        // Start reads Http and Url in this frame, so both have to be set before it.
        host.Step();

        Assert.True(RealTime.StepUntil(host, () => caller.Answer is not null));
        Assert.Equal("answer to /zorv/rightcheck.jsp?USERNUM=5", caller.Answer);
        host.ThrowIfFaulted();
    }

    [Fact]
    public void Requests_nobody_waits_for_never_fault_anything()
    {
        // .NET raises this event when a failed task is finalized without anyone having looked at
        // its exception. It belongs to the whole process, so the handler is taken off again in the
        // finally block.
        var unobserved = new List<Exception>();
        void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => unobserved.Add(e.Exception);
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        try
        {
            using var server = new TinyHttpServer(r => r.Target == "/drop" ? null : new Answer(500, "Internal Server Error", []));
            var refused = TinyHttpServer.RefusedUrl("/zorv/countmodel.jsp?indexnum=1");
            // One request for each way to fail: refused GET and POST, a connection dropped without
            // an answer, a status 500 and an address that cannot be parsed.
            var sent = new List<WebRequest>
            {
                http.Get(refused),
                http.PostForm(refused, ("USERNUM", "1"), ("UUID", "x")),
                http.Get(server.Url("/drop")),
                http.Get(server.Url("/zorv/counttextile.jsp?indexnum=2")),
                http.PostMultipart("::bad::", "file", "a.png", "image/png", [1]),
            };

            Assert.True(RealTime.StepUntil(host, () => sent.All(r => r.IsDone)));
            // The event comes from finalizers, so forgotten tasks must be collected and their
            // finalizers run before the list is checked.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // Gives the scene two frames in which a late fault could still surface.
            host.Step(2);

            Assert.Empty(unobserved);
            Assert.Empty(host.Faults);
            Assert.All(sent, r => Assert.NotNull(r.Error));
        }
        finally
        {
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
        }
    }

    [Fact]
    public void Every_sent_request_is_reported_to_observers()
    {
        using var server = new TinyHttpServer(_ => Answer.Ok(""));
        var seen = new List<string>();
        http.RequestSent += r => seen.Add($"{r.Method} {r.Url}");
        http.Get(server.Url("/a"));
        http.PostForm(server.Url("/b"), ("k", "v"));
        http.PostMultipart(server.Url("/c"), "file", "f.png", "image/png", [1]);

        // Nothing is awaited or stepped before these checks, so the event and the count have to be
        // up to date when each call returns.
        Assert.Equal([$"GET {server.Url("/a")}", $"POST {server.Url("/b")}", $"POST {server.Url("/c")}"], seen);
        Assert.Equal(3, http.SentCount);
    }

    [Fact]
    public void Disposing_the_service_ends_running_requests_with_an_error()
    {
        // Holds the answer back, so that only disposing the service can end the request.
        var release = new TaskCompletionSource();
        using var server = new TinyHttpServer(async _ =>
        {
            await release.Task;
            return Answer.Ok("too late");
        });
        var request = http.Get(server.Url("/slow"));
        Assert.True(RealTime.WaitFor(() => !server.Received.IsEmpty));

        // The Dispose of this class runs afterwards too, so HttpService has to accept being
        // disposed twice.
        http.Dispose();
        // Even after disposal the result is handed over by stepping frames.
        Assert.True(RealTime.StepUntil(host, () => request.IsDone));
        release.SetResult();
        Assert.Equal("Request aborted", request.Error);

        // A request made after disposal must not throw but end with an error like any other
        // failure.
        var after = http.Get(server.Url("/after"));
        Assert.True(RealTime.StepUntil(host, () => after.IsDone));
        Assert.NotNull(after.Error);
    }

    /// <summary>
    /// Takes a multipart body apart on bytes, not on text, because decoding would damage binary
    /// content. The body has to begin with a delimiter; every round reads one part and moves to the
    /// next delimiter, until one followed by two dashes ends the list.
    /// </summary>
    private static List<(Dictionary<string, string> Headers, byte[] Content)> MultipartParts(byte[] body, string boundary)
    {
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<(Dictionary<string, string>, byte[])>();
        var at = IndexOf(body, delimiter, 0);
        Assert.Equal(0, at);
        while (true)
        {
            var afterDelimiter = at + delimiter.Length;
            if (body.AsSpan(afterDelimiter).StartsWith("--"u8))
            {
                // Nothing may follow the closing delimiter but its two dashes and a line break.
                Assert.Equal("--\r\n", Encoding.ASCII.GetString(body, afterDelimiter, body.Length - afterDelimiter));
                return parts;
            }

            Assert.True(body.AsSpan(afterDelimiter).StartsWith("\r\n"u8));
            var headEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), afterDelimiter);
            // The head starts 2 bytes after the delimiter, past its line break, and ends before
            // the blank line. Splitting at the first colon only keeps values that hold colons
            // whole.
            var headers = Encoding.UTF8.GetString(body, afterDelimiter + 2, headEnd - afterDelimiter - 2)
                .Split("\r\n").Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim());
            // The line break before a delimiter belongs to the delimiter, not to the content.
            // Dashes after a line break inside the content do not match, as the boundary has to
            // follow them. Without a next delimiter the result is -1 and the slice below throws.
            var next = IndexOf(body, Encoding.ASCII.GetBytes("\r\n--" + boundary), headEnd + 4);
            parts.Add((headers, body[(headEnd + 4)..next]));
            // Skips the line break, so that the position is again at the dashes of a delimiter, as
            // the top of the loop expects.
            at = next + 2;
        }
    }

    private static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        // The span counts from its own start: a hit at 3 when searching from 10 is position 13 in
        // the array. A miss stays -1 and must not be shifted.
        var i = haystack.AsSpan(from).IndexOf(needle);
        return i < 0 ? -1 : from + i;
    }

    /// <summary>
    /// Records per frame whether the request was done in Update and again in LateUpdate; a pair
    /// that differs means the state changed in mid-frame. Request has to be set before the first
    /// step.
    /// </summary>
    private sealed class DoneProbe : Component
    {
        private bool atUpdate;

        public WebRequest? Request { get; set; }

        public List<(bool AtUpdate, bool AtLateUpdate)> Seen { get; } = [];

        /// <summary>Busy time in each frame step, so that a frame is long enough for a stray answer to land inside it.</summary>
        public int BusyMilliseconds { get; set; }

        protected override void Update()
        {
            atUpdate = Request!.IsDone;
            // Spins instead of awaiting, so that the frame itself gets longer; with 0 the loop is
            // skipped.
            var until = Environment.TickCount64 + BusyMilliseconds;
            while (Environment.TickCount64 < until)
            {
                Thread.SpinWait(100);
            }
        }

        protected override void LateUpdate() => Seen.Add((atUpdate, Request!.IsDone));
    }

    /// <summary>
    /// Sends a request from a routine and keeps the outcome for the test to read.
    /// </summary>
    private sealed class RoutineCaller : Component
    {
        public HttpService? Http { get; set; }

        public string Url { get; set; } = "";

        public string? Answer { get; private set; }

        protected override void Start() => StartRoutine(Fetch());

        private IEnumerator Fetch()
        {
            var request = Http!.Get(Url);
            // Suspends the routine until the request is done, so the next line can read the result
            // without checking IsDone.
            yield return request;
            // An error takes the place of the text, so a failed request ends the wait in the test
            // and shows up in its comparison.
            Answer = request.Error ?? request.Text;
        }
    }
}
