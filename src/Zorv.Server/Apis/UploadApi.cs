using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Zorv.Server.Content;
using Zorv.Server.Data;
using Zorv.Server.Options;

namespace Zorv.Server.Apis;

/// <summary>Custom-textile photos: PNG only, size-limited, stored under a name the server makes.</summary>
public static class UploadApi
{
    private const int FormOverhead = 64 * 1024;

    public static RouteGroupBuilder MapUploadApi(this RouteGroupBuilder group)
    {
        group.MapPost("/zorv/downloadfile.jsp", Upload);
        return group;
    }

    public static async Task<ContentHttpResult> Upload(
        HttpRequest request, UploadFolder folder, UploadStore uploads, IOptions<UploadOptions> options, TimeProvider clock,
        ILogger<UploadFolder> log, CancellationToken ct)
    {
        var limit = options.Value.MaxBytes;
        if (request.ContentLength > limit + FormOverhead)
        {
            return Answers.Text("0", StatusCodes.Status413PayloadTooLarge);
        }

        if (!request.HasFormContentType)
        {
            return Answers.Text("0", StatusCodes.Status415UnsupportedMediaType);
        }

        var sizeFeature = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = limit + FormOverhead;
        }

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(new FormOptions { MultipartBodyLengthLimit = limit + FormOverhead }, ct);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return Answers.Text("0", StatusCodes.Status413PayloadTooLarge);
        }

        var file = form.Files.GetFile("file");
        if (file is null)
        {
            return Answers.BadRequest();
        }

        if (file.Length > limit)
        {
            return Answers.Text("0", StatusCodes.Status413PayloadTooLarge);
        }

        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
        {
            await stream.ReadExactlyAsync(bytes, ct);
        }

        if (!PngCheck.IsPng(bytes))
        {
            return Answers.Text("0", StatusCodes.Status415UnsupportedMediaType);
        }

        var now = clock.GetUtcNow();
        var storedName = await folder.SaveAsync(bytes, now, ct);
        var clientName = UploadFolder.Printable(file.FileName);
        await uploads.AddAsync(storedName, clientName, bytes.Length, now, ct);
        log.LogInformation("Stored upload {Stored} ({Bytes} bytes) sent as {Client}", storedName, bytes.Length, clientName);
        return Answers.Text("1");
    }
}
