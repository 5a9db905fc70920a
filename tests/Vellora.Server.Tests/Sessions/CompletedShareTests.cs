/*
 * Signs a guest in over a raw socket, sends the share event twice and then asks for the profile,
 * whose answer marks the point by which any reply to the shares would have arrived. That nothing
 * was paid is checked twice, by the chips on the profile and by the number of ledger rows before
 * and after.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;
using Vellora.Server.Tests.Http;
using Vellora.Server.Tests.Transport;

namespace Vellora.Server.Tests.Sessions;

/// <summary>A share the client saw complete is recorded, earns nothing and is not answered.</summary>
public sealed class CompletedShareTests
{
    [Fact]
    public async Task A_completed_share_is_logged_without_an_answer_and_pays_nothing()
    {
        using var log = new LogCapture();
        // The server logs at Debug here so that lines of that level reach the capture too.
        await using var server = await TestServer.StartAsync(o => o.LogLevel = "Debug", s => s.AddSingleton<ILoggerProvider>(log));
        var cipher = new PayloadCipher(TestServer.Key, TestServer.Iv);
        await using var client = (await RawSocketClient.JoinAsync(server.BaseAddress, cipher)).Client;
        await client.SendRequestAsync(EventNames.GameLogin, new JsonObject { ["ult"] = "guest", ["DeviceId"] = "share-device" });
        var login = (await client.ReceiveEnvelopeAsync(EventNames.GameLogin))["data"]!;
        var id = (string)login["_id"]!;
        var chips = (long)login["chips"]!;
        // Counted after the sign-in, so rows that a new account brings with it are on both sides
        // of the comparison.
        var ledger = LedgerRows(server);

        // Twice, and with stray data: neither counts for more than a line.
        await client.SendRequestAsync(EventNames.CFSB, new JsonObject());
        await client.SendRequestAsync(EventNames.CFSB, new JsonObject { ["chips"] = 1_000_000 });
        await client.SendRequestAsync(EventNames.UserProfile, UserProfileRequest.ToJson(id));

        // The next envelope after the shares is the profile: no error and no chip update came before it.
        JsonObject next;
        // The table list follows a sign-in and may still be unread, so it alone is skipped; any
        // other envelope ends the loop and must be the profile.
        do next = await client.ReceiveEnvelopeAsync();
        while ((string?)next["en"] == EventNames.TableList);
        Assert.Equal((EventNames.UserProfile, (string?)null), ((string?)next["en"], (string?)next["status"]));
        Assert.Equal(chips, (long?)next["data"]!["chips"]);
        Assert.Equal(ledger, LedgerRows(server));
        Assert.Equal(2, log.Lines.Count(l => l.Category == typeof(SessionHub).FullName && l.Text.Contains("reported a completed share")));
    }

    /// <summary>
    /// Counts rows of every reason, so a payment booked under any name would show.
    /// </summary>
    private static long LedgerRows(TestServer server)
    {
        using var c = server.Server.Services.GetRequiredService<SqliteDatabase>().Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT COUNT(*) FROM chip_ledger;";
        return Convert.ToInt64(q.ExecuteScalar());
    }
}
