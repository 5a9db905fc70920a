using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vellora.Server.Limits;

namespace Vellora.Server.Http;

/// <summary>
/// The last net under every request: a handler that throws answers 500 with no details, and its
/// stack trace is logged at most once per address per interval, so no input can fill the log.
/// </summary>
public static class RequestFailures
{
    public static void Use(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<AddressLog>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vellora.Server.Http");
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (e is not OperationCanceledException || !context.RequestAborted.IsCancellationRequested)
            {
                var address = context.Connection.RemoteIpAddress;
                if (addresses.CountBadRequest(address, out var silenced))
                    logger.LogError(e, "{Method} {Path} from {Address} failed ({Silenced} more failed unlogged before it)",
                        context.Request.Method, Clip(context.Request.Path.Value), address, silenced);
                if (context.Response.HasStarted) return;
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                context.Response.Headers.Connection = "close";
            }
        });
    }

    private static string Clip(string? text) => text is null ? "" : text.Length > 128 ? text[..128] + "…" : text;
}
