/*
 * Checks the operator's console over HTTP against a server started afresh for each test, so no
 * accounts, audit rows or sign-in counts carry over. A test starts the server, signs in through
 * AdminClient, gets an account from a headless player and then posts a change. Results are read
 * back through the console's own JSON or straight from the database file, which also shows that a
 * refused call wrote nothing. Tests about running rounds shorten the timers and wait for game
 * events instead of sleeping.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Vellora.LoadGen;
using Vellora.Protocol;
using Vellora.Server.Admin;
using Vellora.Server.Hosting;
using Vellora.Server.Sessions;
using Vellora.Server.Tests.Http;
using Xunit;

namespace Vellora.Server.Tests.Admin;

public sealed class AdminConsoleTests
{
    private const string Secret = "console-test-secret-0123456789";

    /// <summary>
    /// The two 600-second waits keep bots from filling a table and a round from starting while a
    /// test runs, so balances move only through the console. The test's own changes are applied
    /// last and therefore win over these defaults.
    /// </summary>
    private static Task<TestServer> StartAsync(Action<ServerOptions>? tune = null) => TestServer.StartAsync(o =>
    {
        o.AdminSecret = Secret;
        o.RuleSet = "quick";
        o.BotFillSeconds = 600;
        o.RoundStartSeconds = 600;
        tune?.Invoke(o);
    });

    [Fact]
    public async Task Without_a_secret_there_is_no_console()
    {
        // Started directly on TestServer, because the helper above would set the secret.
        await using var server = await TestServer.StartAsync();
        using var admin = new AdminClient(server.BaseAddress);
        Assert.Equal(HttpStatusCode.NotFound, (await admin.GetPageAsync("admin")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await admin.SignInAsync(Secret)).StatusCode);
        // The console's file is looked for beside the database, at the path the server itself
        // derives; with the console off it must not have been created.
        Assert.False(File.Exists(AdminAccess.FilePathFor(Path.Combine(server.Folder, "vellora.db"))));
    }

    [Fact]
    public async Task The_page_is_served_with_a_strict_policy_and_the_calls_need_the_right_secret()
    {
        await using var server = await StartAsync();
        using var admin = new AdminClient(server.BaseAddress);

        using var page = await admin.GetPageAsync("admin");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // A header may come as several values, so they are joined before the policy is searched.
        var policy = string.Join(";", page.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy);
        Assert.Contains("script-src 'self'", policy);
        Assert.DoesNotContain("unsafe", policy);
        // Searches the whole page text, so an absolute link to another host fails here, and so
        // does the word in a comment or script.
        Assert.DoesNotContain("http", await page.Content.ReadAsStringAsync());

        // The same call is made before and after the failed sign-ins: a wrong or empty secret must
        // not leave a session behind that opens the overview.
        Assert.Equal(HttpStatusCode.Unauthorized, (await admin.GetAsync("overview")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await admin.SignInAsync("console-test-secret-wrong-wrong")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await admin.SignInAsync("")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await admin.GetAsync("overview")).StatusCode);

        using var signedIn = await admin.SignInAsync(Secret);
        Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);
        // Exactly one Set-Cookie value is expected; a second cookie would fail here before its
        // flags were looked at.
        var cookie = Assert.Single(signedIn.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        // The jar took the cookie from the sign-in, so the call that was unauthorized above now
        // passes.
        Assert.Equal(HttpStatusCode.OK, (await admin.GetAsync("overview")).StatusCode);
    }

    [Fact]
    public async Task Sign_in_attempts_from_one_address_are_limited()
    {
        await using var server = await StartAsync(o => o.AdminSignInAttempts = 3);
        using var admin = new AdminClient(server.BaseAddress);
        // The three wrong tries use up the limit of 3 and are still answered as unauthorized; the
        // fourth try gets 429 whatever secret it brings.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await admin.SignInAsync("console-test-secret-wrong-" + i)).StatusCode);
        // Even the right secret waits now.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await admin.SignInAsync(Secret)).StatusCode);
    }

    /// <summary>
    /// A null origin keeps the client's own, correct one, so the first row fails on the missing
    /// token alone. The empty string sends no Origin header. The last row differs from the server's
    /// address in its port, which is enough to make it another origin.
    /// </summary>
    public static TheoryData<string, string?, bool> RefusedChanges => new()
    {
        // What is wrong, the Origin sent (null: none), whether the CSRF token goes with it.
        { "no CSRF token", null, false },
        { "another site", "http://evil.example", true },
        { "no origin", "", true },
        { "another port", "http://127.0.0.1:1", true },
    };

    [Theory]
    [MemberData(nameof(RefusedChanges))]
    public async Task A_change_without_the_token_or_from_another_origin_is_refused_and_moves_nothing(string why, string? origin, bool csrf)
    {
        await using var server = await StartAsync();
        using var admin = new AdminClient(server.BaseAddress);
        // Signed in before the origin is replaced, so the session is good and only the change
        // itself can be refused.
        await admin.SignInAsync(Secret);
        var user = await GuestAsync(server);
        if (origin is not null) admin.Origin = origin;

        using var answer = await admin.PostAsync($"players/{user}/chips", new JsonObject { ["amount"] = 500, ["note"] = why }, csrf);
        Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
        // A 403 alone would not prove that nothing happened, so both the audit and the player's
        // ledger are counted in the database.
        Assert.Equal(0, await CountAsync(server, "SELECT COUNT(*) FROM admin_audit;"));
        Assert.Equal(0, await CountAsync(server, $"SELECT COUNT(*) FROM chip_ledger WHERE user_id = {user} AND reason LIKE 'operator-%';"));
    }

    /// <summary>
    /// The player's id is known only once the server runs and the guest exists, so the rows hold
    /// {user} and the test fills it in, in the path and in the body. The two notice rows cover one
    /// with a userId and one without.
    /// </summary>
    public static TheoryData<string, string, string> Actions => new()
    {
        // The call (with {user} for the player), its body, the audit's action.
        { "players/{user}/chips", """{"amount":500,"note":"goodwill for the outage"}""", "credit" },
        { "players/{user}/chips", """{"amount":-200,"note":"refund taken back"}""", "debit" },
        { "players/{user}/suspend", """{"note":"abusive chat"}""", "suspend" },
        { "notice", """{"userId":{user},"message":"Hello","note":"welcome"}""", "notice" },
        { "notice", """{"message":"Restart at noon","note":"planned"}""", "notice" },
        { "maintenance", """{"on":true,"message":"Back soon","note":"upgrade"}""", "maintenance" },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public async Task Every_action_leaves_an_audit_row_with_the_operators_note(string path, string body, string action)
    {
        await using var server = await StartAsync();
        using var admin = new AdminClient(server.BaseAddress);
        await admin.SignInAsync(Secret);
        var user = await GuestAsync(server);
        // Replaced in the text before parsing, so userId becomes a JSON number and not a string.
        var request = JsonNode.Parse(body.Replace("{user}", user.ToString()))!.AsObject();

        using var answer = await admin.PostAsync(path.Replace("{user}", user.ToString()), request);
        Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());

        var audit = await admin.GetJsonAsync("overview");
        // Exactly one row: the sign-in and the guest's login must not add to the audit, or this
        // fails.
        var row = Assert.Single(audit["audit"]!.AsArray());
        Assert.Equal(action, (string?)row!["action"]);
        Assert.Equal((string?)request["note"], (string?)row["note"]);
        // And without a note nothing is done.
        request.Remove("note");
        // The identical call minus its note must get 400, and the count stays at the 1 row from
        // the first call.
        using var unnoted = await admin.PostAsync(path.Replace("{user}", user.ToString()), request);
        Assert.Equal(HttpStatusCode.BadRequest, unnoted.StatusCode);
        Assert.Equal(1, await CountAsync(server, "SELECT COUNT(*) FROM admin_audit;"));
    }

    [Fact]
    public async Task A_credit_is_a_ledger_row_of_its_own_kind_and_a_debit_never_takes_the_balance_below_zero()
    {
        await using var server = await StartAsync(o => o.StartingChips = 1000);
        using var admin = new AdminClient(server.BaseAddress);
        await admin.SignInAsync(Secret);
        var user = await GuestAsync(server);

        using var credit = await admin.PostAsync($"players/{user}/chips", new JsonObject { ["amount"] = 500, ["note"] = "outage" });
        // 1000 starting chips plus 500 gives 1500, checked in the answer and again in a fresh read
        // of the player.
        Assert.Equal(1500, (long)JsonNode.Parse(await credit.Content.ReadAsStringAsync())!["balance"]!);
        var player = await admin.GetJsonAsync($"players/{user}");
        Assert.Equal(1500, (long)player["chips"]!);
        // The ledger is expected newest first, so the credit just made is at index 0.
        var row = player["ledger"]!.AsArray()[0]!;
        Assert.Equal(AdminStore.CreditReason, (string?)row["reason"]);
        Assert.Equal(500, (long)row["delta"]!);

        // One chip more than the balance: 1500 - 1501 would be -1. The debit is refused whole, not
        // cut down to what is there, so the balance stays 1500.
        using var tooMuch = await admin.PostAsync($"players/{user}/chips", new JsonObject { ["amount"] = -1501, ["note"] = "too much" });
        Assert.Equal(HttpStatusCode.Conflict, tooMuch.StatusCode);
        Assert.Equal(1500, (long)(await admin.GetJsonAsync($"players/{user}"))["chips"]!);
    }

    [Fact]
    public async Task A_debit_leaves_a_boot_staked_in_a_running_round_for_its_settlement()
    {
        // The short waits let a bot join and the round start at once, while the 120-second turn
        // keeps it from moving on during the test.
        await using var server = await StartAsync(o =>
        {
            o.StartingChips = 5000;
            o.RoundStartSeconds = 0.1;
            o.BotFillSeconds = 0.05;
            o.TurnSeconds = 120;
        });
        using var admin = new AdminClient(server.BaseAddress);
        await admin.SignInAsync(Secret);
        var codec = new EnvelopeCodec(new PayloadCipher(TestServer.Key, TestServer.Iv));
        // Continuations run asynchronously, so the test does not resume inside the player's event
        // callback and hold up its reading.
        var staked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A slow player: the round stays open with the boot held.
        await using var player = new HeadlessPlayer(codec, new PlayerStats(), "held-" + Guid.NewGuid().ToString("N"), TimeSpan.FromMinutes(2));
        // CBV is taken as the sign that the boot is staked. The observer is set before the player
        // starts, so the event cannot be missed, and TrySetResult tolerates a repeat.
        player.Observer = (en, _) => { if (en == EventNames.CBV) staked.TrySetResult(); };
        await player.StartAsync(server.BaseAddress, TimeSpan.FromSeconds(10));
        await staked.Task.WaitAsync(TimeSpan.FromSeconds(20));
        var user = long.Parse(player.UserId);
        var held = (long)(await admin.GetJsonAsync($"players/{user}"))["held"]!;
        Assert.True(held > 0);

        // The balance still counts the held chips, so only 5000 - held can be taken. With 100
        // held, for example, a debit of 4901 is a conflict, while 4900 passes and leaves a balance
        // of 100, just what the round may still claim.
        using var tooMuch = await admin.PostAsync($"players/{user}/chips", new JsonObject { ["amount"] = -(5000 - held + 1), ["note"] = "x" });
        Assert.Equal(HttpStatusCode.Conflict, tooMuch.StatusCode);
        using var allSpare = await admin.PostAsync($"players/{user}/chips", new JsonObject { ["amount"] = -(5000 - held), ["note"] = "y" });
        Assert.Equal(HttpStatusCode.OK, allSpare.StatusCode);
        Assert.Equal(held, (long)JsonNode.Parse(await allSpare.Content.ReadAsStringAsync())!["balance"]!);
    }

    [Fact]
    public async Task A_suspended_account_is_signed_out_and_refused_with_a_clear_message_until_the_suspension_is_lifted()
    {
        await using var server = await StartAsync();
        using var admin = new AdminClient(server.BaseAddress);
        await admin.SignInAsync(Secret);
        var codec = new EnvelopeCodec(new PayloadCipher(TestServer.Key, TestServer.Iv));
        // One device name serves the three logins below, which is what brings them to the same
        // account.
        var device = "suspend-" + Guid.NewGuid().ToString("N");
        await using (var first = new HeadlessPlayer(codec, new PlayerStats(), device, TimeSpan.Zero))
        {
            await first.StartAsync(server.BaseAddress, TimeSpan.FromSeconds(10));
            var user = long.Parse(first.UserId);
            using var suspend = await admin.PostAsync($"players/{user}/suspend", new JsonObject { ["note"] = "cheating" });
            Assert.Equal(HttpStatusCode.OK, suspend.StatusCode);
            // No session at all and a closed one both count as signed out.
            Assert.False(server.Server.Services.GetRequiredService<SessionRegistry>().Find(user)?.IsOpen ?? false);

            var refused = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            await using (var again = new HeadlessPlayer(codec, new PlayerStats(), device, TimeSpan.Zero))
            {
                again.ErrorObserver = (en, text) => { if (en == EventNames.GameLogin) refused.TrySetResult(text); };
                // Not awaited, because this login is meant to be refused; the test waits for the
                // error text on GameLogin instead.
                _ = again.StartAsync(server.BaseAddress, TimeSpan.FromSeconds(10));
                Assert.Equal(LoginHandler.SuspendedMessage, await refused.Task.WaitAsync(TimeSpan.FromSeconds(10)));
            }

            using var lift = await admin.PostAsync($"players/{user}/lift", new JsonObject { ["note"] = "appeal upheld" });
            Assert.Equal(HttpStatusCode.OK, lift.StatusCode);
            await using var back = new HeadlessPlayer(codec, new PlayerStats(), device, TimeSpan.Zero);
            await back.StartAsync(server.BaseAddress, TimeSpan.FromSeconds(10));
            // The same id shows that lifting the suspension gave the old account back and did not
            // make a new one.
            Assert.Equal(user.ToString(), back.UserId);
        }
        // Read from the database: one row for the suspension and one for the lift.
        Assert.Equal(2, await CountAsync(server, "SELECT COUNT(*) FROM admin_audit WHERE action IN ('suspend', 'lift');"));
    }

    [Fact]
    public async Task Unseating_before_the_round_starts_frees_the_seat_and_takes_no_chips()
    {
        // The default 600-second countdown keeps the round from starting, so the player is seated
        // but has staked nothing.
        await using var server = await StartAsync();
        using var admin = new AdminClient(server.BaseAddress);
        await admin.SignInAsync(Secret);
        var codec = new EnvelopeCodec(new PayloadCipher(TestServer.Key, TestServer.Iv));
        var left = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var seated = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var player = new HeadlessPlayer(codec, new PlayerStats(), "unseat-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero);
        player.Observer = (en, _) =>
        {
            if (en == EventNames.GT)
            {
                // Seated: taken off, it stays off.
                player.KeepPlaying = false;
                // Signalled only after KeepPlaying is off, so the unseat below cannot reach a
                // player that would still sit down again.
                seated.TrySetResult();
            }
            if (en == EventNames.LeaveTable) left.TrySetResult();
        };
        await player.StartAsync(server.BaseAddress, TimeSpan.FromSeconds(10));
        await seated.Task.WaitAsync(TimeSpan.FromSeconds(10));
        var user = long.Parse(player.UserId);
        var before = (long)(await admin.GetJsonAsync($"players/{user}"))["chips"]!;

        using var unseat = await admin.PostAsync($"players/{user}/unseat", new JsonObject { ["note"] = "stuck seat" });
        Assert.True(unseat.IsSuccessStatusCode, await unseat.Content.ReadAsStringAsync());
        // Waits until the player has been told of leaving, so the read that follows looks at the
        // state after the unseating.
        await left.Task.WaitAsync(TimeSpan.FromSeconds(10));
        var after = await admin.GetJsonAsync($"players/{user}");
        Assert.Null((string?)after["tableId"]);
        // Equal chips with nothing held means no boot was taken and none is left reserved.
        Assert.Equal(before, (long)after["chips"]!);
        Assert.Equal(0, (long)after["held"]!);
        Assert.Equal(1, await CountAsync(server, "SELECT COUNT(*) FROM admin_audit WHERE action = 'unseat';"));
    }

    [Fact]
    public async Task A_players_recent_rounds_show_their_dice_as_the_round_revealed_them()
    {
        // Bots and animations run almost without delay so that a whole round fits in the test. The
        // 60-second result pause holds off the next round, so the finished one is still the latest
        // when the console is asked.
        await using var server = await StartAsync(o =>
        {
            o.RoundStartSeconds = 0.1;
            o.BotThinkSeconds = 0.002;
            o.BotFillSeconds = 0.05;
            o.ResultPauseSeconds = 60;
            o.NoMoveSeconds = 0.002;
            o.AnimationScale = 0;
        });
        using var admin = new AdminClient(server.BaseAddress);
        await admin.SignInAsync(Secret);
        var codec = new EnvelopeCodec(new PayloadCipher(TestServer.Key, TestServer.Iv));
        var won = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var player = new HeadlessPlayer(codec, new PlayerStats(), "rounds-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero);
        // Keeps the data of the first UserWinner event, to compare its seed with what the console
        // reports.
        player.Observer = (en, data) => { if (en == EventNames.UserWinner) won.TrySetResult(data); };
        await player.StartAsync(server.BaseAddress, TimeSpan.FromSeconds(10));
        // A full round is played out here, hence the longer limit than for a login.
        var result = await won.Task.WaitAsync(TimeSpan.FromSeconds(90));

        var round = (await admin.GetJsonAsync($"players/{player.UserId}"))["recentRounds"]!.AsArray()[0]!;
        var dice = round["dice"]!;
        // One group per seat, parted by bars, each with at least one die from 1 to 6, as in "seat
        // 0: 3 6 | seat 1: 2".
        Assert.Matches(@"^seat \d: [1-6]( [1-6])*( \| seat \d: [1-6]( [1-6])*)*$", (string)dice["rolls"]!);
        // The same seed the players were shown at the result.
        Assert.Equal(result[Vellora.Protocol.Dice.FairDiceKeys.Seed]?.GetValue<string>(), (string?)dice["seed"]);
    }

    /// <summary>
    /// Makes a fresh account by logging in once under a random device name and returns its id. The
    /// player is told not to keep playing and is disposed before the caller gets the id, so the
    /// account exists but its client is gone.
    /// </summary>
    private static async Task<long> GuestAsync(TestServer server)
    {
        var codec = new EnvelopeCodec(new PayloadCipher(TestServer.Key, TestServer.Iv));
        await using var player = new HeadlessPlayer(codec, new PlayerStats(), "admin-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero)
        {
            KeepPlaying = false,
        };
        await player.StartAsync(server.BaseAddress, TimeSpan.FromSeconds(10));
        return long.Parse(player.UserId);
    }

    /// <summary>
    /// Runs a counting query on the server's database file over a connection of its own, so the
    /// result does not depend on what the console reports. Pooling is off so that disposing the
    /// connection really closes the file instead of keeping it open in a pool.
    /// </summary>
    private static async Task<long> CountAsync(TestServer server, string sql)
    {
        await using var c = new SqliteConnection($"Data Source={Path.Combine(server.Folder, "vellora.db")};Pooling=False");
        await c.OpenAsync();
        await using var q = c.CreateCommand();
        q.CommandText = sql;
        return Convert.ToInt64(await q.ExecuteScalarAsync());
    }
}
