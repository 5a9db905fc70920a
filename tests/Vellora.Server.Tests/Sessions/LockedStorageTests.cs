using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Vellora.Protocol;
using Vellora.Server.Sessions;
using Vellora.Server.Tests.Http;
using Vellora.Server.Tests.Transport;

namespace Vellora.Server.Tests.Sessions;

/// <summary>
/// The database file locked by someone else (a backup, a second program): the signing-in socket
/// stopped reading, missed its pongs and was dropped with no answer, since the storage call
/// blocked its receive loop.
/// </summary>
public class LockedStorageTests
{
    [Fact]
    public async Task A_sign_in_waiting_on_a_locked_file_keeps_its_socket_and_gets_a_clear_error_in_time()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(o =>
        {
            o.PingIntervalMs = 1000;
            o.PingTimeoutMs = 2000;
            o.SignInTimeoutSeconds = 5;
        }, s => s.AddSingleton<TimeProvider>(time));
        var cipher = new PayloadCipher(TestServer.Key, TestServer.Iv);
        var (client, _) = await RawSocketClient.JoinAsync(server.BaseAddress, cipher);
        await using var __ = client;

        using (var locker = new SqliteConnection($"Data Source={Path.Combine(server.Folder, "vellora.db")};Pooling=False"))
        {
            locker.Open();
            using (var exclusive = locker.CreateCommand())
            {
                exclusive.CommandText = "BEGIN EXCLUSIVE;";
                exclusive.ExecuteNonQuery();
            }
            await client.SendRequestAsync(EventNames.GameLogin, new JsonObject
            {
                ["un"] = "guest", ["ult"] = "guest", ["det"] = "android", ["DeviceId"] = "locked-out", ["SerialNumber"] = "locked-out",
            });
            // The client answers every ping while it waits; time runs on past several ping time-outs
            // to the sign-in's limit, and the socket is still there to hear the answer.
            var login = client.ReceiveEnvelopeAsync(EventNames.GameLogin);
            await Eventually.TrueAsync(() =>
            {
                time.Advance(TimeSpan.FromMilliseconds(100));
                return login.IsCompleted;
            }, "an answer to the sign-in");
            var answer = await login;
            Assert.Equal(("error", LoginHandler.TooSlowMessage), ((string?)answer["status"], (string?)answer["message"]));
        }

        // The file free again, the same socket signs in.
        await client.SendRequestAsync(EventNames.GameLogin, new JsonObject
        {
            ["un"] = "guest", ["ult"] = "guest", ["det"] = "android", ["DeviceId"] = "locked-out", ["SerialNumber"] = "locked-out",
        });
        var signedIn = await client.ReceiveEnvelopeAsync(EventNames.GameLogin);
        Assert.Null((string?)signedIn["status"]);
    }
}
