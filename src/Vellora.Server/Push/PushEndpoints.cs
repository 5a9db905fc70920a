/*
 * Maps two routes onto the push mailbox: a POST that returns a fresh device token and a GET that
 * empties the queue of the token in its path.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Vellora.Protocol;

namespace Vellora.Server.Push;

/// <summary>The push mailbox's HTTP side: register a device, fetch its messages.</summary>
public static class PushEndpoints
{
    public static void Map(WebApplication app)
    {
        var mailbox = app.Services.GetRequiredService<IPushMailbox>();
        app.MapPost("/" + PushApi.RegisterPath, async () =>
            Results.Text(new JsonObject { [PushApi.Token] = await mailbox.RegisterAsync() }.ToJsonString(), "application/json"))
            .DisableAntiforgery();
        app.MapGet("/" + PushApi.MessagesPath + "{token}", async (string token) =>
        {
            // Taking also removes, so a repeated fetch does not return the same messages.
            var messages = await mailbox.TakeAsync(token);
            // Null means an unknown token and gives 404; a registered token with nothing waiting
            // gets an empty list instead.
            if (messages is null) return Results.NotFound();
            var list = new JsonArray(messages.Select(m => (JsonNode?)new JsonObject { [PushApi.NotificationData] = m }).ToArray());
            return Results.Text(new JsonObject { [PushApi.Messages] = list }.ToJsonString(), "application/json");
        });
    }
}
