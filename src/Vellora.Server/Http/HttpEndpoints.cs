/*
 * Maps four routes onto the server's app: a health probe, the encrypted start-up configuration,
 * picture download and picture upload. Map runs once, before the app starts, and its handlers
 * share the services it resolves then. Download goes straight to the image store, while an upload
 * passes a rate gate, size limits, a timed form read and content checks before the store sees its
 * bytes. A refusal along that path is answered as a JSON error with its own status.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vellora.Protocol.Messages;
using Vellora.Protocol;
using Vellora.Server.Hosting;
using Vellora.Server.Limits;

namespace Vellora.Server.Http;

/// <summary>The plain HTTP side: start-up configuration, health probe, picture download and upload.</summary>
public static class HttpEndpoints
{
    /// <summary>
    /// Clients must send the file under this form field name. The upload route spells the same word
    /// separately, so changing one leaves the other as it was.
    /// </summary>
    public const string UploadField = "uploadImage";

    public static void Map(WebApplication app)
    {
        // Resolved from the root provider and captured by the handlers, so a missing registration
        // fails here, at start, and not on the first request.
        var options = app.Services.GetRequiredService<ServerOptions>();
        var cipher = app.Services.GetRequiredService<PayloadCipher>();
        var images = app.Services.GetRequiredService<IImageStore>();
        var gate = app.Services.GetRequiredService<UploadGate>();
        var time = app.Services.GetRequiredService<TimeProvider>();
        var addresses = app.Services.GetRequiredService<AddressLog>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vellora.Server.Http");

        app.MapGet("/health", () => Results.Text("ok"));

        app.MapGet("/config", (HttpContext context) =>
        {
            // Built per request because the record depends on the connection and on whether it
            // came over HTTPS.
            var record = StartupConfiguration.Build(options, context.Connection, context.Request.IsHttps);
            return Results.Text(cipher.Encrypt(record.ToJsonString()), "text/plain");
        });

        app.MapGet("/images/{name}", (string name) => images.ServeAsync(name));

        // The cast to Delegate matters: without it the lambda also fits RequestDelegate, and the
        // IResult it returns would be dropped, never written.
        app.MapPost("/images/uploadImage", (Delegate)((HttpContext context) =>
                UploadAsync(context, options, images, gate, time, addresses, logger)))
            .DisableAntiforgery();
    }

    private static async Task<IResult> UploadAsync(HttpContext context, ServerOptions options, IImageStore images, UploadGate gate,
        TimeProvider time, AddressLog addresses, ILogger logger)
    {
        // Comes before any of the body is read, so a refusal here costs no form parsing.
        if (!await gate.TryPassAsync(context.Connection.RemoteIpAddress))
        {
            Metrics.VelloraMetrics.RateLimitRefusals.Add(1, Metrics.VelloraMetrics.Tag("limit", "upload"));
            return Refuse(StatusCodes.Status429TooManyRequests, "Too many uploads. Please try again later.");
        }
        if (!context.Request.HasFormContentType) return Refuse(StatusCodes.Status400BadRequest, "Send the picture as a form.");
        // A chunked request has no ContentLength; the comparison with null is false, and the
        // limits set below stop it during the read.
        if (context.Request.ContentLength > UploadBodyBytes(options))
            return Refuse(StatusCodes.Status413PayloadTooLarge, $"The picture is larger than {options.MaxImageBytes / 1024} KB.");

        // The only request with a large body: the server's limit for all others is small.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = UploadBodyBytes(options);
        IFormCollection form;
        // Kept apart from the linked source so the catch below can tell a timeout (408) from a
        // client that went away.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(options.RequestBodyTimeoutSeconds), time);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token, context.RequestAborted);
        try
        {
            form = await context.Request.ReadFormAsync(new FormOptions
            {
                MultipartBodyLengthLimit = UploadBodyBytes(options),
                ValueCountLimit = 16,
                ValueLengthLimit = 1024,
            }, either.Token);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            // Part of the body may still be unread, so the connection is not kept for another
            // request.
            context.Response.Headers.Connection = "close";
            return Refuse(StatusCodes.Status408RequestTimeout, "The upload took too long.");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException or OperationCanceledException)
        {
            // Bodies that outgrow a limit during the read also land here and get 400, not 413.
            context.Response.Headers.Connection = "close";
            if (addresses.CountBadRequest(context.Connection.RemoteIpAddress, out var silenced))
                logger.LogInformation("Refused an upload: {Why} ({Silenced} more refused unlogged before it)", e.Message, silenced);
            return Refuse(StatusCodes.Status400BadRequest, "The upload could not be read.");
        }

        var file = form.Files.GetFile(UploadField);
        if (file is null) return Refuse(StatusCodes.Status400BadRequest, $"The form has no \"{UploadField}\" file.");
        if (!string.Equals(file.ContentType, "image/png", StringComparison.OrdinalIgnoreCase))
            return Refuse(StatusCodes.Status415UnsupportedMediaType, "Only PNG pictures can be uploaded.");
        // The earlier check allowed 64 KB for the form, so a picture one byte over MaxImageBytes
        // can reach this point.
        if (file.Length > options.MaxImageBytes)
            return Refuse(StatusCodes.Status413PayloadTooLarge, $"The picture is larger than {options.MaxImageBytes / 1024} KB.");

        // The length check above bounds this allocation.
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream()) await stream.ReadExactlyAsync(bytes, context.RequestAborted);
        // The content type was only the client's claim; this looks at the bytes themselves.
        var problem = PngCheck.Problem(bytes, options.MaxImageBytes, options.MaxImageSide);
        if (problem is not null) return Refuse(StatusCodes.Status400BadRequest, problem);

        string? name;
        try
        {
            name = await images.SaveAsync(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            logger.LogError(e, "An uploaded picture could not be stored");
            return Refuse(StatusCodes.Status500InternalServerError, "The picture could not be stored. Please try again.");
        }
        // Null means the store's budget has no room, unlike the exceptions above, which mean
        // storing failed.
        if (name is null)
        {
            logger.LogWarning("Refused an upload: the picture store is full ({Bytes} bytes)", await images.UsedBytesAsync());
            return Refuse(StatusCodes.Status507InsufficientStorage, "Pictures cannot be stored right now. Please try again later.");
        }
        logger.LogInformation("Stored an uploaded picture as {Name} ({Bytes} bytes)", name, bytes.Length);
        Metrics.VelloraMetrics.UploadBytes.Add(bytes.Length);
        return Results.Text(new UploadAnswer(name).ToJson().ToJsonString(), "application/json");
    }

    /// <summary>The most an upload's form may take: the picture and a little room for the form around it.</summary>
    public static long UploadBodyBytes(ServerOptions options) => options.MaxImageBytes + 64 * 1024;

    /// <summary>
    /// Serialising through JsonObject escapes quotes in the message, such as those around the field
    /// name.
    /// </summary>
    private static IResult Refuse(int status, string message) =>
        Results.Text(new JsonObject { ["error"] = message }.ToJsonString(), "application/json", statusCode: status);
}
