using System.Buffers;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Vellora.Protocol;

namespace Vellora.Server.Http;

/// <summary>
/// Reads the small JSON body of a request with its size checked as it arrives (a chunked body
/// names no length up front) and a time limit on the whole of it. A request refused half-read
/// has its connection closed after the answer.
/// </summary>
public static class RequestBodies
{
    public enum Outcome
    {
        Read,
        TooLong,
        TooSlow,
        Unreadable,
        Gone,
    }

    public static async Task<(Outcome Outcome, JsonObject Body)> ReadJsonObjectAsync(HttpContext context, int maxBytes,
        TimeSpan timeout, TimeProvider time)
    {
        var empty = new JsonObject();
        if (context.Request.ContentLength > maxBytes) return (Refused(context, Outcome.TooLong), empty);
        // Kestrel's own count stops the body at the limit, below this endpoint's reads.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = maxBytes;

        var buffer = ArrayPool<byte>.Shared.Rent(maxBytes + 1);
        try
        {
            using var deadline = new CancellationTokenSource(timeout, time);
            using var either = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token, context.RequestAborted);
            var length = 0;
            try
            {
                while (true)
                {
                    var read = await context.Request.Body.ReadAsync(buffer.AsMemory(length, maxBytes + 1 - length), either.Token);
                    if (read == 0) break;
                    length += read;
                    if (length > maxBytes) return (Refused(context, Outcome.TooLong), empty);
                }
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                return (Refused(context, Outcome.TooSlow), empty);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return (Refused(context, Outcome.TooLong), empty);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or BadHttpRequestException)
            {
                return (Refused(context, Outcome.Gone), empty);
            }
            // Duplicate names and lone surrogate escapes are refused here, not later in a reader.
            return JsonText.TryParseObject(buffer.AsSpan(0, length), out var body, out _)
                ? (Outcome.Read, body)
                : (Outcome.Unreadable, empty);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The connection ends after the answer. Kestrel still reads what is left of the body, but no
    /// further than this request's limit and no slower than its minimum data rate; cutting the
    /// connection at once could lose the answer.
    /// </summary>
    private static Outcome Refused(HttpContext context, Outcome outcome)
    {
        if (!context.Response.HasStarted) context.Response.Headers.Connection = "close";
        return outcome;
    }
}
