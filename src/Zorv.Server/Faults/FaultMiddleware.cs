/*
 * Asks the shared FaultMode once per request whether to spoil the answer. InvokeAsync passes an
 * unaffected request straight on; otherwise one branch runs. Reset, error page and endless replace
 * the endpoint, while stall, cut and unknown charset still run it and change when or how its
 * answer arrives. CutAsync buffers the real answer so that it can be truncated.
 */
using System.Text;
using Microsoft.Extensions.Options;
using Zorv.Server.Options;

namespace Zorv.Server.Faults;

/// <summary>Answers a request the way <see cref="FaultMode"/> chose: cut, stalled, reset, an error page, endless, or mislabelled.</summary>
public sealed class FaultMiddleware(RequestDelegate next, FaultMode mode, IOptions<ServerOptions> server, ILogger<FaultMiddleware> log)
{
    /// <summary>
    /// Trimming turns a base of "/" into an empty string, so nothing is stripped from the path
    /// then.
    /// </summary>
    private readonly string pathBase = server.Value.PathBase.TrimEnd('/');

    private static readonly byte[] ErrorPage = Encoding.UTF8.GetBytes(
        "<html><head><title>Apache Tomcat - Error report</title></head><body><h1>HTTP Status 500 - Internal Server Error</h1>" +
        "<p>java.lang.NullPointerException</p></body></html>");

    /// <summary>
    /// The array is never closed: each item ends in a comma, so repeated chunks join into one
    /// ever-growing JSON list.
    /// </summary>
    private static readonly byte[] EndlessChunk = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"indexnum\":1,\"title\":\"x\"},", 256)));

    public async Task InvokeAsync(HttpContext context)
    {
        // Rules name paths below the path base, as the viewer's endpoint table does.
        var path = context.Request.Path.Value ?? "";
        if (pathBase.Length > 0 && path.StartsWith(pathBase, StringComparison.Ordinal))
        {
            // With a base of "/app", "/app/list" becomes "/list", the form in which rules are
            // compared.
            path = path[pathBase.Length..];
        }

        var fault = mode.Choose(path, context.Request.Headers[FaultMode.HeaderName]);
        if (fault == FaultKind.None)
        {
            await next(context);
            return;
        }

        log.LogInformation("Fault {Fault} for {Path}", fault, context.Request.Path);
        var ct = context.RequestAborted;
        try
        {
            switch (fault)
            {
                case FaultKind.Reset:
                    context.Abort();
                    return;

                case FaultKind.Stall:
                    // If the client leaves during the wait, the delay throws and the endpoint
                    // never runs.
                    await Task.Delay(mode.Options.StallTime, ct);
                    await next(context);
                    return;

                case FaultKind.Html500:
                    context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                    context.Response.ContentType = "text/html; charset=utf-8";
                    await context.Response.Body.WriteAsync(ErrorPage, ct);
                    return;

                case FaultKind.Endless:
                    context.Response.StatusCode = StatusCodes.Status200OK;
                    context.Response.ContentType = "application/json; charset=utf-8";
                    await context.Response.Body.WriteAsync("["u8.ToArray(), ct);
                    // Only the client's disconnect ends this loop, and the flush pushes each chunk
                    // out at once.
                    while (!ct.IsCancellationRequested)
                    {
                        await context.Response.Body.WriteAsync(EndlessChunk, ct);
                        await context.Response.Body.FlushAsync(ct);
                    }

                    return;

                case FaultKind.Cut:
                    await CutAsync(context);
                    return;

                case FaultKind.UnknownCharset:
                    // Registered before the endpoint runs but called just before the headers go
                    // out, so it sees the content type the endpoint set and replaces only its
                    // charset.
                    context.Response.OnStarting(() =>
                    {
                        var type = context.Response.ContentType ?? "text/plain";
                        var media = type.Split(';')[0].Trim();
                        context.Response.ContentType = $"{media}; charset={mode.Options.Charset}";
                        return Task.CompletedTask;
                    });
                    await next(context);
                    return;
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The client gave up on a stalled or endless answer: the fault did its job.
        }
    }

    /// <summary>The real answer's status and full length, then only its first half, then the connection closes.</summary>
    private async Task CutAsync(HttpContext context)
    {
        var original = context.Response.Body;
        using var buffer = new MemoryStream();
        // Buffering keeps the endpoint's writes from starting the response, so the length can
        // still be set afterwards.
        context.Response.Body = buffer;
        try
        {
            await next(context);
        }
        finally
        {
            context.Response.Body = original;
        }

        var body = buffer.ToArray();
        // An empty answer still promises one byte, so the client always sees a body that ends early.
        context.Response.ContentLength = Math.Max(body.Length, 1);
        // Integer division rounds down: a 5-byte answer promises 5 and sends 2, while a 1-byte or
        // empty one promises 1 and sends none.
        await original.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted);
        await original.FlushAsync(context.RequestAborted);
        // Must follow the flush, which puts the headers and the half body on the wire first.
        context.Abort();
    }
}
