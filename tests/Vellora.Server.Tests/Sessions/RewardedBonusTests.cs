/*
 * Follows free coins from the start of a rewarded view to the ledger, with a server whose clock
 * the test moves by hand. A payment takes three requests in order: AdViewStart gives a ticket,
 * AdViewEnd with that ticket completes the view once enough time has passed, and CollectBonus
 * spends the completed view. The helpers wrap these steps, and WatchToTheEndAsync joins the first
 * two. Since server and test share _time, cooldowns and view lengths depend on Advance and not on
 * how fast the test runs.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Vellora.Protocol;
using Vellora.Server.Game;
using Vellora.Server.Hosting;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;
using Vellora.Server.Tests.Http;
using Vellora.Server.Tests.Transport;

namespace Vellora.Server.Tests.Sessions;

/// <summary>Free coins are paid only against a rewarded view the server itself timed to the end.</summary>
public sealed class RewardedBonusTests
{
    private const double VideoSeconds = 0.4;
    private readonly PayloadCipher _cipher = new(TestServer.Key, TestServer.Iv);

    /// <summary>The server's clock: a view lasts as long as the test moves it on.</summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// The defaults, no cooldown and a cap of 10, keep both limits out of the way of tests about
    /// the views themselves. The caller disposes the server.
    /// </summary>
    private Task<TestServer> StartAsync(double cooldown = 0, int cap = 10) => TestServer.StartAsync(o =>
    {
        o.RewardedVideoSeconds = VideoSeconds;
        o.FreeCoinsCooldownSeconds = cooldown;
        o.FreeCoinsDailyCap = cap;
    }, s =>
    {
        s.AddSingleton<IGameService>(new FakeGameService());
        s.AddSingleton<TimeProvider>(_time);
    });

    private async Task<RawSocketClient> SignInAsync(TestServer server, string device)
    {
        var client = (await RawSocketClient.JoinAsync(server.BaseAddress, _cipher)).Client;
        await client.SendRequestAsync("GAME_LOGIN", new JsonObject { ["ult"] = "guest", ["DeviceId"] = device });
        await client.ReceiveEnvelopeAsync("GAME_LOGIN");
        return client;
    }

    /// <summary>
    /// Only for starts that should succeed: a refusal carries no ticket and fails the test here. It
    /// names no purpose, so a test about videos for coins sends its request itself.
    /// </summary>
    private static async Task<string> StartViewAsync(RawSocketClient client)
    {
        await client.SendRequestAsync(EventNames.AdViewStart, new JsonObject());
        var answer = (await client.ReceiveEnvelopeAsync(EventNames.AdViewStart))["data"]!;
        Assert.Equal(VideoSeconds, (double?)answer["seconds"]);
        return (string)answer["ticket"]!;
    }

    /// <summary>
    /// Hands back the whole envelope, since some callers expect an error; a null status means that
    /// the view was accepted.
    /// </summary>
    private static async Task<JsonObject> EndViewAsync(RawSocketClient client, string ticket)
    {
        await client.SendRequestAsync(EventNames.AdViewEnd, new JsonObject { ["ticket"] = ticket });
        return await client.ReceiveEnvelopeAsync(EventNames.AdViewEnd);
    }

    private async Task<string> WatchToTheEndAsync(RawSocketClient client)
    {
        var ticket = await StartViewAsync(client);
        // Moves on by exactly the video's length, so a view that ends right on the limit counts as
        // complete.
        _time.Advance(TimeSpan.FromSeconds(VideoSeconds));
        Assert.Null((await EndViewAsync(client, ticket))["status"]);
        return ticket;
    }

    /// <summary>
    /// Reads only the answer to the claim. After a payment a UC envelope with the new chips
    /// follows, which is left for the caller to read.
    /// </summary>
    private static async Task<JsonObject> CollectAsync(RawSocketClient client)
    {
        await client.SendRequestAsync(EventNames.CollectBonus, new JsonObject());
        return await client.ReceiveEnvelopeAsync(EventNames.CollectBonus);
    }

    /// <summary>
    /// Counts rows for all players but only those with the free-coins reason, so other ledger
    /// entries do not disturb the expected 0 or 1.
    /// </summary>
    private static long FreeCoinRows(TestServer server)
    {
        using var c = server.Server.Services.GetRequiredService<SqliteDatabase>().Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT COUNT(*) FROM chip_ledger WHERE reason = 'free-coins';";
        return Convert.ToInt64(q.ExecuteScalar());
    }

    [Fact]
    public async Task A_view_watched_to_the_end_pays_once_through_the_ledger_and_a_claim_without_one_is_refused()
    {
        await using var server = await StartAsync();
        await using var client = await SignInAsync(server, "d-watch");

        // Claiming before any view shows that signing in alone earns nothing; the row count
        // confirms that the refusal wrote nothing either.
        var refused = await CollectAsync(client);
        Assert.Equal(("error", AccountRequests.NoCompletedViewMessage), ((string?)refused["status"], (string?)refused["message"]));
        Assert.Equal(0, FreeCoinRows(server));

        await WatchToTheEndAsync(client);
        var paid = await CollectAsync(client);
        Assert.Equal(1000, (long?)paid["data"]!["bonus"]);
        // A new guest's 5000 chips plus the bonus of 1000.
        Assert.Equal(6000, (long?)(await client.ReceiveEnvelopeAsync(EventNames.UC))["data"]!["chips"]);
        Assert.Equal(1, FreeCoinRows(server));

        // The view is spent: the next claim needs a view of its own.
        Assert.Equal(AccountRequests.NoCompletedViewMessage, (string?)(await CollectAsync(client))["message"]);
        Assert.Equal(1, FreeCoinRows(server));
    }

    [Fact]
    public async Task A_view_ended_early_twice_or_by_another_player_counts_for_nothing()
    {
        await using var server = await StartAsync();
        await using var client = await SignInAsync(server, "d-early");
        await using var other = await SignInAsync(server, "d-other");

        var ticket = await StartViewAsync(client);
        // 399 of the 400 milliseconds, so the view is too short by the smallest step used here.
        _time.Advance(TimeSpan.FromSeconds(VideoSeconds) - TimeSpan.FromMilliseconds(1));
        Assert.Equal(AccountRequests.ViewTooShortMessage, (string?)(await EndViewAsync(client, ticket))["message"]);
        // The view now has its full 400 milliseconds, so the refusal of the other player can only
        // come from whose ticket it is.
        _time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(AccountRequests.ViewUnknownMessage, (string?)(await EndViewAsync(other, ticket))["message"]);
        Assert.Equal(AccountRequests.ViewUnknownMessage, (string?)(await EndViewAsync(client, "no-such-ticket"))["message"]);
        // An overlong ticket gets the same answer as an unknown one.
        Assert.Equal(AccountRequests.ViewUnknownMessage, (string?)(await EndViewAsync(client, new string('a', 65)))["message"]);
        // The four refused attempts have not spent the ticket: its owner can still end it, though
        // only once, as the next line shows.
        Assert.Null((await EndViewAsync(client, ticket))["status"]);
        Assert.Equal(AccountRequests.ViewUnknownMessage, (string?)(await EndViewAsync(client, ticket))["message"]);

        // The completed view belongs to the player who started it, so only that player can claim.
        Assert.Equal(AccountRequests.NoCompletedViewMessage, (string?)(await CollectAsync(other))["message"]);
        Assert.Null((await CollectAsync(client))["status"]);
    }

    [Theory]
    [InlineData(3600, 10, "Free coins are not ready yet.")]
    [InlineData(0, 1, "You have collected all free coins for today. Please come back tomorrow.")]
    public async Task The_cooldown_and_the_daily_cap_hold_even_with_completed_views(double cooldown, int cap, string message)
    {
        await using var server = await StartAsync(cooldown, cap);
        await using var client = await SignInAsync(server, "d-limits");

        // Two views are completed up front, so the second claim still has an unspent one and can
        // be refused only by the cooldown or the cap.
        await WatchToTheEndAsync(client);
        await WatchToTheEndAsync(client);
        Assert.Null((await CollectAsync(client))["status"]);
        await client.ReceiveEnvelopeAsync(EventNames.UC);
        // Compares the beginning only, as the cooldown message goes on to say when the coins will
        // be ready.
        Assert.StartsWith(message, (string?)(await CollectAsync(client))["message"]);
        Assert.Equal(1, FreeCoinRows(server));
    }

    /// <summary>
    /// The clock stands still between the payment and the next start, so the whole cooldown is
    /// left: 3600 seconds reads as 60 minutes and 30 as 30 seconds. In the last case there is no
    /// cooldown and the cap of 1 is what refuses.
    /// </summary>
    [Theory]
    [InlineData(3600, 10, "Free coins are not ready yet. They will be ready in 60 minutes.")]
    [InlineData(30, 10, "Free coins are not ready yet. They will be ready in 30 seconds.")]
    [InlineData(0, 1, AccountRequests.CapReachedMessage)]
    public async Task A_video_for_free_coins_that_would_not_pay_is_refused_before_it_plays_and_says_when(
        double cooldown, int cap, string message)
    {
        await using var server = await StartAsync(cooldown, cap);
        await using var client = await SignInAsync(server, "d-before");
        // Kept as a template and cloned for each request, because a JsonNode can have only one
        // parent.
        var forCoins = new JsonObject { ["purpose"] = "coins" };

        // Ready: the video plays.
        await client.SendRequestAsync(EventNames.AdViewStart, forCoins.DeepClone().AsObject());
        var ticket = (string)(await client.ReceiveEnvelopeAsync(EventNames.AdViewStart))["data"]!["ticket"]!;
        _time.Advance(TimeSpan.FromSeconds(VideoSeconds));
        Assert.Null((await EndViewAsync(client, ticket))["status"]);
        Assert.Null((await CollectAsync(client))["status"]);
        await client.ReceiveEnvelopeAsync(EventNames.UC);

        // The same request that was granted above is now refused at the start, so no one watches a
        // video that could not pay.
        await client.SendRequestAsync(EventNames.AdViewStart, forCoins.DeepClone().AsObject());
        var refused = await client.ReceiveEnvelopeAsync(EventNames.AdViewStart);
        Assert.Equal(("error", message), ((string?)refused["status"], (string?)refused["message"]));
        // A video for anything else (the picture unlock) still plays.
        Assert.False(string.IsNullOrEmpty(await StartViewAsync(client)));
    }
}
