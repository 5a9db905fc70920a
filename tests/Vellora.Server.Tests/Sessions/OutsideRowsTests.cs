/*
 * Pushes each per-address or per-account limit past its end and then counts database rows, so that
 * a polite refusal which still stored something would fail. InitializeAsync starts a server with
 * very low limits, GuestAsync opens a socket and signs a device in, and RowsAsync reads the
 * server's own database. The fake game service takes the place of the tables, which play no part
 * here.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vellora.Protocol;
using Vellora.Server.Game;
using Vellora.Server.Limits;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;
using Vellora.Server.Tests.Http;
using Vellora.Server.Tests.Transport;

namespace Vellora.Server.Tests.Sessions;

/// <summary>What one address can make the server store: push devices, rewarded views and guests are bounded.</summary>
public sealed class OutsideRowsTests : IAsyncLifetime, IDisposable
{
    private readonly PayloadCipher _cipher = new(TestServer.Key, TestServer.Iv);
    private readonly HttpClient _http = new();
    private TestServer _server = null!;

    /// <summary>
    /// Limits of 3, 4 and 2 differ from one another, so the counts asserted below show which one
    /// took effect.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o =>
    {
        o.NewAccountsPerAddress = 3;
        o.AdViewsPerMinute = 4;
        o.OpenAdViewsPerAccount = 2;
    }, s => s.AddSingleton<IGameService>(new FakeGameService()));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// The text goes straight into the SQL, as a table name cannot be a parameter. That also lets a
    /// caller add a condition, as with users WHERE kind = 'guest'; pass only literals from the
    /// tests.
    /// </summary>
    private Task<long> RowsAsync(string table) =>
        _server.Server.Services.GetRequiredService<SqliteDatabase>().ReadAsync(c =>
        {
            using var q = c.CreateCommand();
            q.CommandText = $"SELECT COUNT(*) FROM {table};";
            return Convert.ToInt64(q.ExecuteScalar());
        });

    /// <summary>
    /// Returns the answer whether the sign-in was accepted or refused. The caller owns the client
    /// and must dispose it in both cases.
    /// </summary>
    private async Task<(RawSocketClient Client, JsonObject Answer)> GuestAsync(string device)
    {
        var client = (await RawSocketClient.JoinAsync(_server.BaseAddress, _cipher)).Client;
        await client.SendRequestAsync(EventNames.GameLogin, new JsonObject { ["ult"] = "guest", ["DeviceId"] = device });
        return (client, await client.ReceiveEnvelopeAsync(EventNames.GameLogin));
    }

    [Fact]
    public async Task Registering_push_devices_without_a_sign_in_stores_nothing()
    {
        var tokens = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            using var reply = await _http.PostAsync(new Uri(_server.BaseAddress, PushApi.RegisterPath), null);
            tokens.Add((string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())![PushApi.Token]!);
        }
        // The set drops duplicates, so 200 entries mean that no two replies gave the same token.
        Assert.Equal(200, tokens.Count);
        Assert.Equal(0, await RowsAsync("push_devices"));
        // The token still works: fetching before any sign-in finds nothing waiting rather than an unknown device.
        using var fetch = await _http.GetAsync(new Uri(_server.BaseAddress, PushApi.MessagesPath + tokens.First()));
        Assert.Equal(System.Net.HttpStatusCode.OK, fetch.StatusCode);
    }

    [Fact]
    public async Task A_socket_flooding_view_starts_gets_a_few_tickets_and_leaves_few_rows()
    {
        var (client, _) = await GuestAsync("d-views");
        await using var _1 = client;
        var answers = new List<JsonObject>();
        for (var i = 0; i < 30; i++)
        {
            await client.SendRequestAsync(EventNames.AdViewStart, new JsonObject());
            // Reading the answer before the next request keeps the list in request order, which
            // the Skip(4) below relies on.
            answers.Add(await client.ReceiveEnvelopeAsync(EventNames.AdViewStart));
        }
        Assert.Equal(4, answers.Count(a => a["status"] is null));
        Assert.All(answers.Skip(4), a => Assert.Equal(AccountRequests.TooManyViewsMessage, (string?)a["message"]));
        // Four tickets were given out but only two rows remain, the value of
        // OpenAdViewsPerAccount.
        Assert.Equal(2, await RowsAsync("rewarded_views"));
    }

    [Fact]
    public async Task One_address_makes_only_a_few_new_guests_but_known_guests_still_sign_in()
    {
        var clients = new List<RawSocketClient>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var (client, answer) = await GuestAsync("d-guest-" + i);
                clients.Add(client);
                Assert.Null(answer["status"]);
            }
            var (refused, no) = await GuestAsync("d-guest-new");
            // Added before the assertion, so the finally block closes this socket even when the
            // check fails.
            clients.Add(refused);
            Assert.Equal(("error", NewAccountLimits.Refused), ((string?)no["status"], (string?)no["message"]));
            // The limit is on new accounts, not on sign-ins: the first device gets in although the
            // address has used up its three.
            var (again, known) = await GuestAsync("d-guest-0");
            clients.Add(again);
            Assert.Null(known["status"]);
            // Neither the refused device nor the returning one added a row.
            Assert.Equal(3, await RowsAsync("users WHERE kind = 'guest'"));
        }
        finally
        {
            foreach (var client in clients) await client.DisposeAsync();
        }
    }
}
