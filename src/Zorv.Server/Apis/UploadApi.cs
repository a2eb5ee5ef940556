/*
 * Receives one photo as a multipart form and answers "1" once it is both saved in the upload
 * folder and recorded in the store. Size is tested in stages: the declared length, the body while
 * it is read, the file itself, then the picture's pixel count. Nothing is saved until every check
 * has passed, and each refusal returns early with its own status.
 */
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
    /// <summary>
    /// Room for the multipart boundaries and headers around the file: 65,536 bytes on top of
    /// MaxBytes, so a photo of just the permitted size is not refused for its wrapping.
    /// </summary>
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
        // Without a Content-Length the comparison with null is false, so such a body passes here
        // and is held by the limits set below.
        if (request.ContentLength > limit + FormOverhead)
        {
            return Answers.Text("0", StatusCodes.Status413PayloadTooLarge);
        }

        if (!request.HasFormContentType)
        {
            return Answers.Text("0", StatusCodes.Status415UnsupportedMediaType);
        }

        var sizeFeature = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // This must come before the form is read: once reading has begun the feature is read-only
        // and setting it throws.
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = limit + FormOverhead;
        }

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(new FormOptions { MultipartBodyLengthLimit = limit + FormOverhead }, ct);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Answers.Text("0", StatusCodes.Status413PayloadTooLarge);
        }
        catch (InvalidDataException e) when (e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            // The form reader names its own limits ("Multipart body length limit 4096 exceeded").
            return Answers.Text("0", StatusCodes.Status413PayloadTooLarge);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            // A body that is no multipart form (no boundary, torn parts, cut short) is the sender's fault, not a size.
            log.LogInformation("Refused a malformed upload: {Problem}", e.Message);
            return Answers.BadRequest();
        }

        var file = form.Files.GetFile("file");
        if (file is null)
        {
            return Answers.BadRequest();
        }

        // The body limits include the overhead, so a file slightly over MaxBytes can get this far;
        // this test holds the file alone to the limit, before the array is allocated.
        if (file.Length > limit)
        {
            return Answers.Text("0", StatusCodes.Status413PayloadTooLarge);
        }

        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
        {
            await stream.ReadExactlyAsync(bytes, ct);
        }

        if (!PngCheck.TryReadSize(bytes, out var width, out var height))
        {
            return Answers.Text("0", StatusCodes.Status415UnsupportedMediaType);
        }

        // The product is taken as long because 65,536 × 65,536 would wrap to 0 in int and pass.
        if ((long)width * height > options.Value.MaxPixels)
        {
            log.LogInformation("Refused an upload of {Width}×{Height} pixels", width, height);
            return Answers.Text("0", StatusCodes.Status413PayloadTooLarge);
        }

        var now = clock.GetUtcNow();
        // The file is written first, so a failed save leaves no record; both get the same time.
        var storedName = await folder.SaveAsync(bytes, now, ct);
        var clientName = UploadFolder.Printable(file.FileName);
        await uploads.AddAsync(storedName, clientName, bytes.Length, now, ct);
        log.LogInformation("Stored upload {Stored} ({Bytes} bytes) sent as {Client}", storedName, bytes.Length, clientName);
        return Answers.Text("1");
    }
}
