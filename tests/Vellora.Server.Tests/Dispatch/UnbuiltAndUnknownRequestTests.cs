/*
 * Sends unbuilt and unknown requests at the session, lobby and table levels and checks what comes
 * back. The session tests talk to a running server through an encrypted socket, while the lobby
 * and table tests drive a TableHarness through fake channels. Silence is proved by order instead
 * of by waiting: a request with a known answer follows the unknown one, and no other answer may
 * turn up before it. xUnit makes a new instance for each test, so each has its own server and log
 * capture.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Server.Dispatch;
using Vellora.Server.Game;
using Vellora.Server.Sessions;
using Vellora.Server.Transport;
using Vellora.Server.Tests.Game.Fakes;
using Vellora.Server.Tests.Http;
using Vellora.Server.Tests.Transport;

namespace Vellora.Server.Tests.Dispatch;

/// <summary>
/// At every level a listed request whose feature is not built yet is answered with an error, and a
/// name that is no request gets no answer at all. The unbuilt names are taken from the tables, so
/// the tests follow as features get built.
/// </summary>
public sealed class UnbuiltAndUnknownRequestTests : IAsyncLifetime, IDisposable
{
    private const string Unknown = "noSuchRequest";
    private readonly PayloadCipher _cipher = new(TestServer.Key, TestServer.Iv);
    private readonly LogCapture _log = new();
    private TestServer _server = null!;

    /// <summary>
    /// Debug level is needed because dropped unknown requests are logged at that level and would
    /// otherwise never reach the capture.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(o => o.LogLevel = "Debug", s => s.AddSingleton<ILoggerProvider>(_log));

    /// <summary>
    /// Narrowed to the hub's category so that debug lines of other classes do not upset the counts.
    /// </summary>
    private IEnumerable<LogCapture.Line> HubLines => _log.Lines.Where(l => l.Category == typeof(SessionHub).FullName);

    /// <summary>
    /// xUnit calls this before Dispose, so the server is shut down before the log capture it writes
    /// to is disposed.
    /// </summary>
    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _log.Dispose();

    private SessionHub Hub => (SessionHub)_server.Server.Services.GetRequiredService<ISocketEventHandler>();

    private static JsonObject GuestLogin(string device) => new() { ["ult"] = "guest", ["DeviceId"] = device };

    /// <summary>
    /// Reads both the login answer and the table list that follows it, so the next envelope a test
    /// receives is the answer to its own request. A login answer without a status is a successful
    /// one.
    /// </summary>
    private async Task<RawSocketClient> SignedInAsync(string device)
    {
        var client = (await RawSocketClient.JoinAsync(_server.BaseAddress, _cipher)).Client;
        await client.SendRequestAsync(EventNames.GameLogin, GuestLogin(device));
        Assert.Null((await client.ReceiveEnvelopeAsync(EventNames.GameLogin))["status"]);
        await client.ReceiveEnvelopeAsync(EventNames.TableList);
        return client;
    }

    [Fact]
    public async Task Session_level_unbuilt_request_gets_the_alert_and_an_unknown_name_gets_nothing()
    {
        await using var client = await SignedInAsync("dispatch-session");
        // Picks the first listed name without a handler, so the test moves on to another name once
        // this one is built.
        var unbuilt = RequestLevels.At(RequestLevel.Session).FirstOrDefault(n => !Hub.Requests.Handles(n));
        if (unbuilt is null) return; // every feature of the level is built: nothing left to refuse

        // The unknown name goes first: if it were answered, that answer would be the next envelope
        // and the comparison below would fail.
        await client.SendRequestAsync(Unknown, new JsonObject());
        await client.SendRequestAsync(unbuilt, new JsonObject());
        var answer = await client.ReceiveEnvelopeAsync();
        Assert.Equal((unbuilt, "error", RequestLevels.NotAvailableMessage),
            ((string?)answer["en"], (string?)answer["status"], (string?)answer["message"]));
    }

    [Fact]
    public async Task Before_login_an_unknown_name_gets_nothing_and_the_login_still_works()
    {
        await using var client = (await RawSocketClient.JoinAsync(_server.BaseAddress, _cipher)).Client;
        // The fifty names all differ, so the single log line expected below shows that the limit
        // covers unknown names together and not each name apart.
        for (var i = 0; i < 50; i++) await client.SendRequestAsync(Unknown + i, new JsonObject());
        await client.SendRequestAsync(EventNames.GameLogin, GuestLogin("dispatch-before-login"));
        // Reads the very next envelope without naming an event, so an answer to any of the fifty
        // would be caught here.
        Assert.Equal(EventNames.GameLogin, (string?)(await client.ReceiveEnvelopeAsync())["en"]);
        // Fifty drops inside the interval are one debug line.
        Assert.Single(HubLines, l => l.Level == LogLevel.Debug && l.Text.Contains("dropped unknown request"));
    }

    /// <summary>
    /// The repeated key sits at a different depth in each row: in the envelope itself, directly in
    /// its data, and in an object inside an array.
    /// </summary>
    [Theory]
    [InlineData("""{"en":"collectBonus","en":"collectBonus","data":{}}""")]
    [InlineData("""{"en":"userProfile","data":{"userId":"1","userId":"2"}}""")]
    [InlineData("""{"en":"RC","data":{"x":[{"a":1,"a":2}]}}""")]
    public async Task A_request_with_duplicate_keys_is_refused_like_any_bad_envelope(string plain)
    {
        await using var client = await SignedInAsync("dispatch-duplicates");
        // Sent as text because a JsonObject cannot hold the same key twice.
        await client.SendPlainRequestAsync(plain);
        // No answer to it, and the connection serves the next request.
        await client.SendRequestAsync(EventNames.RJT, new JsonObject { ["tbid"] = "none" });
        var answer = await client.ReceiveEnvelopeAsync();
        Assert.Equal((EventNames.RJT, "error"), ((string?)answer["en"], (string?)answer["status"]));
        // The missing first letter lets the match succeed for both "Duplicate" and "duplicate".
        Assert.Contains(HubLines, l => l.Level == LogLevel.Warning && l.Text.Contains("dropped a \"req\"") && l.Text.Contains("uplicate"));
        // A bad envelope from a client must stay a warning, with no exception attached to any
        // captured line.
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Error || l.Exception is not null);
    }

    [Fact]
    public async Task Lobby_level_unbuilt_request_gets_the_alert_and_an_unknown_name_gets_nothing()
    {
        var h = new TableHarness();
        var account = h.Bank.AddPlayer("Asha", 5_000);
        var channel = new FakeChannel(account.UserId);
        var unbuilt = RequestLevels.At(RequestLevel.Lobby).FirstOrDefault(n => !h.Service.Requests.Handles(n));

        h.Send(channel, Unknown);
        if (unbuilt is not null)
        {
            h.Send(channel, unbuilt);
            Assert.Equal(RequestLevels.NotAvailableMessage, (await channel.ErrorAsync(unbuilt)).Error);
        }
        // Rejoining a table that does not exist gives a certain error. Reading up to it puts
        // everything sent earlier into Seen, so the count is 2 with an unbuilt request and 1
        // without; an answer to the unknown name would add one more.
        h.Send(channel, EventNames.RJT, new JsonObject { ["tbid"] = "none" });
        await channel.ErrorAsync(EventNames.RJT);
        Assert.Equal(unbuilt is null ? 1 : 2, channel.Seen.Count);
    }

    [Fact]
    public async Task Table_level_unbuilt_request_gets_the_alert_and_an_unknown_name_gets_nothing()
    {
        // The requests come from a seated player with a round open, so they reach the table level
        // and not just the lobby.
        var h = new TableHarness();
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        var unbuilt = RequestLevels.At(RequestLevel.Table).FirstOrDefault(n => !TableRequests.Handlers.Handles(n));

        h.Send(a, Unknown);
        if (unbuilt is not null)
        {
            h.Send(a, unbuilt);
            Assert.Equal(RequestLevels.NotAvailableMessage, (await a.ErrorAsync(unbuilt)).Error);
            // Also for a player who sits nowhere.
            var stranger = new FakeChannel(h.Bank.AddPlayer("Chen", 5_000).UserId);
            h.Send(stranger, unbuilt);
            Assert.Equal(RequestLevels.NotAvailableMessage, (await stranger.ErrorAsync(unbuilt)).Error);
        }
        // The table plays on, and the unknown name was never answered.
        h.Send(a, EventNames.RC);
        // The other player seeing the roll shows that the table went on working after the refused
        // requests.
        await b.NextAsync(EventNames.RD);
        // Drain also adds what it reads to Seen, so the check on the next line covers those
        // messages too.
        Assert.DoesNotContain(a.Seen.Concat(a.Drain()), r => r.En == Unknown);
        // The refusal of the unbuilt request is the one error allowed, so the roll itself must
        // have been accepted.
        Assert.DoesNotContain(a.Seen, r => r.Error is not null && r.En != unbuilt);
    }
}
