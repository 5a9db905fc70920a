/*
 * Checks two ways a player is told something outside normal play. The first class runs a real
 * server: a device registers for a token over HTTP, a guest signs in with that token over the
 * socket, invitations are posted to the mailbox by user id, and the device fetches them by token.
 * The second class needs no server: it seats two players in a game service over an in-memory bank,
 * stops the service mid-round and compares refund notices, ledger and balances.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vellora.Protocol;
using Vellora.Server.Game;
using Vellora.Server.Push;
using Vellora.Server.Social;
using Vellora.Server.Tests.Game.Fakes;
using Vellora.Server.Tests.Http;
using Vellora.Server.Tests.Sessions;
using Vellora.Server.Tests.Transport;

namespace Vellora.Server.Tests.Push;

public sealed class PushMailboxTests : IAsyncLifetime, IDisposable
{
    private readonly HttpClient _http = new();
    private readonly PayloadCipher _cipher = new(TestServer.Key, TestServer.Iv);
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(services: s => s.AddSingleton<IGameService>(new FakeGameService()));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _http.Dispose();

    private async Task<string> RegisterAsync()
    {
        using var reply = await _http.PostAsync(new Uri(_server.BaseAddress, PushApi.RegisterPath), null);
        return (string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["token"]!;
    }

    /// <summary>
    /// Any status but OK comes back with an empty list and its body unread. Otherwise each message
    /// carries its notificationData as JSON text inside the JSON answer, so it is parsed a second
    /// time.
    /// </summary>
    private async Task<(HttpStatusCode, List<JsonObject>)> FetchAsync(string token)
    {
        // Escaping keeps the token one path segment: "../../etc/passwd" travels as
        // "..%2F..%2Fetc%2Fpasswd" instead of being resolved into another path.
        using var reply = await _http.GetAsync(new Uri(_server.BaseAddress, PushApi.MessagesPath + Uri.EscapeDataString(token)));
        if (reply.StatusCode != HttpStatusCode.OK) return (reply.StatusCode, []);
        var list = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["messages"]!.AsArray();
        return (reply.StatusCode, list.Select(m => JsonNode.Parse((string)m!["notificationData"]!)!.AsObject()).ToList());
    }

    /// <summary>
    /// Ties the push token to the guest account of this device and returns the account id, which
    /// arrives as a string. The client is disposed on the way out, so the tests post their
    /// invitations after it has let go of its socket.
    /// </summary>
    private async Task<long> SignInAsync(string device, string pushToken)
    {
        await using var client = (await RawSocketClient.JoinAsync(_server.BaseAddress, _cipher)).Client;
        await client.SendRequestAsync("GAME_LOGIN", new JsonObject { ["ult"] = "guest", ["DeviceId"] = device, ["firebaseTokenId"] = pushToken });
        return long.Parse((string)(await client.ReceiveEnvelopeAsync("GAME_LOGIN"))["data"]!["_id"]!);
    }

    [Fact]
    public async Task An_invitation_for_a_player_who_signed_in_on_a_device_waits_there_and_is_handed_over_once()
    {
        var token = await RegisterAsync();
        Assert.True(PushMailbox.IsToken(token));
        Assert.NotEqual(token, await RegisterAsync());
        var userId = await SignInAsync("d-push", token);

        var mailbox = _server.Server.Services.GetRequiredService<IInvitationMailbox>();
        await mailbox.PostAsync(userId, new JsonObject { ["type"] = "PLAY_INVITATION", ["tableId"] = "t-1" });
        // Posted to an id that did not sign in with this token; if it leaked into this queue,
        // Assert.Single below would fail.
        await mailbox.PostAsync(userId + 1000, new JsonObject { ["type"] = "PLAY_INVITATION", ["tableId"] = "not-mine" });

        var (status, messages) = await FetchAsync(token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("t-1", (string?)Assert.Single(messages)["tableId"]);
        // The first fetch emptied the queue, so a second one still answers but brings no messages.
        Assert.Empty((await FetchAsync(token)).Item2);
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("../../etc/passwd")]
    [InlineData("' OR 1=1 --")]
    public async Task An_unknown_or_malformed_token_gets_nothing(string token)
    {
        Assert.Equal(HttpStatusCode.NotFound, (await FetchAsync(token)).Item1);
    }

    [Fact]
    public async Task A_full_queue_drops_its_oldest_messages()
    {
        var token = await RegisterAsync();
        var userId = await SignInAsync("d-full", token);
        var mailbox = _server.Server.Services.GetRequiredService<PushMailbox>();
        // Posts n = 0 up to MaxQueued + 4. The five oldest, 0 to 4, must go, which leaves n = 5 at
        // the head of a queue of exactly MaxQueued.
        for (var i = 0; i < PushMailbox.MaxQueued + 5; i++)
            await mailbox.PostAsync(userId, new JsonObject { ["type"] = "PLAY_INVITATION", ["n"] = i });

        var (_, messages) = await FetchAsync(token);
        Assert.Equal(PushMailbox.MaxQueued, messages.Count);
        Assert.Equal(5, (int?)messages[0]["n"]);
    }
}

public sealed class ShutdownRefundTests
{
    private sealed class RecordingRefunds : IRefundNotices
    {
        public List<(long User, long Amount)> Told { get; } = [];

        public Task RefundedAsync(long userId, long amount)
        {
            // List does not support concurrent adds, so the lock lets notices arrive from more
            // than one thread.
            lock (Told) Told.Add((userId, amount));
            return Task.CompletedTask;
        }
    }

    [Fact]
    public async Task A_shutdown_mid_round_gives_the_held_boots_back_moves_no_chips_and_tells_each_player()
    {
        var bank = new MemoryChipBank();
        var refunds = new RecordingRefunds();
        var service = new GameService(bank, TableHarness.Fast with { BotFillSeconds = 600 }, random: new ScriptedRandom([]), refunds: refunds);
        var a = bank.AddPlayer("Asha", 5_000);
        var b = bank.AddPlayer("Bilal", 5_000);
        var ca = new FakeChannel(a.UserId);
        var cb = new FakeChannel(b.UserId);
        foreach (var (c, acc) in new[] { (ca, a), (cb, b) })
        {
            service.OnSignedIn(c, acc);
            service.OnRequest(c, "selectTableAndJoin", new JsonObject { ["kukariColor"] = 0 });
        }
        // Waiting for this event makes sure the boot is known and the round is under way before
        // the service is stopped.
        var boot = (long)(await ca.NextAsync("CBV")).Data["bv"]!;
        var total = await bank.TotalChipsAsync();

        await service.StopAsync(CancellationToken.None);

        // Sorting makes the order of the notices irrelevant; the expected list relies on the
        // player added first having the lower id.
        Assert.Equal([(a.UserId, boot), (b.UserId, boot)], refunds.Told.OrderBy(t => t.User));
        // The boot was only held, not booked: giving it back writes no ledger row, and both the
        // total and the player's 5,000 stay as they were.
        Assert.Empty(bank.Ledger);
        Assert.Equal(total, await bank.TotalChipsAsync());
        Assert.Equal(5_000, (await bank.GetAccountAsync(a.UserId))!.Chips);
    }
}
