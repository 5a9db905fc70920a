using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.Client.Table;
using Vellora.Protocol;
using Vellora.EndToEnd.Tests.Session;
using Vellora.Server.Hosting;
using Vellora.Server.Storage;
using static Vellora.EndToEnd.Tests.Table.Drivers;

namespace Vellora.EndToEnd.Tests.Table;

/// <summary>
/// Two headless clients, side by side in this process and stepped on one thread, and two bots
/// play a public round of the quick rule set on the real server to its result.
/// </summary>
public sealed class TableRoundEndToEndTests : IAsyncLifetime
{
    private readonly EndToEndServer _host = new("table");

    /// <summary>
    /// The short delays let a whole round finish within the 90 that the tests allow Run.
    /// BotFillSeconds also has to leave time for the second of two clients to join, because bots
    /// take the seats still free after it.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _host.StartAsync(new ServerOptions
        {
            Urls = EndToEndServer.FreeLoopbackUrl(),
            DatabasePath = _host.DatabasePath,
            ImageDirectory = _host.ImageDirectory,
            CipherKey = "e2e-table-key-0123456789abcdef01",
            CipherIv = "e2e-table-iv-012",
            RuleSet = "quick",
            RoundStartSeconds = 2,
            BotFillSeconds = 1,
            BotThinkSeconds = 0.02,
            TurnSeconds = 30,
            NoMoveSeconds = 0.05,
            ResultPauseSeconds = 5,
            AnimationScale = 0.2,
            LogToConsole = false,
        });
    }

    public async Task DisposeAsync() => await _host.StopAsync();

    [Fact]
    public async Task Two_players_and_two_bots_play_a_round_to_the_result_with_every_board_in_step()
    {
        // One client plays by the autoplay switch and the other by the driver's simple rule, so
        // both ways of playing meet in one round.
        using var a = NewClient("a", autoPlay: true);
        using var b = NewClient("b", autoPlay: false);
        SitDown(a, b);

        // The result alone is not enough: the chip update that follows it must have arrived before
        // the client's chips can be compared with the bank.
        Run(() => Winners(a) > 0 && Winners(b) > 0 && ChipUpdates(a) > 0 && ChipUpdates(b) > 0, 90, "the round ends on both clients", a, b);

        var sa = a.State;
        var sb = b.State;
        AssertInStep(a);
        AssertInStep(b);
        Assert.True(sa["turns"]!.AsArray().Count > 4, "turns were played");
        Assert.True(sa["rolls"]!.GetValue<int>() > 0 && sb["rolls"]!.GetValue<int>() > 0, "both players rolled");
        Assert.Equal(4, sa["seated"]!.GetValue<int>());
        // Both clients saw the same turns in the same order, with the same whole board each time.
        var boardsA = sa["turns"]!.AsArray().Select(t => t!["board"]!.ToJsonString()).ToList();
        var boardsB = sb["turns"]!.AsArray().Select(t => t!["board"]!.ToJsonString()).ToList();
        Assert.Equal(boardsA, boardsB);
        await AssertResultAndChips(sa, sb);
        AssertDiceVerified(sa);
        AssertDiceVerified(sb);
    }

    [Fact]
    public async Task A_practice_round_against_three_bots_is_played_to_the_result_with_no_ledger_row()
    {
        using var a = NewClient("a", autoPlay: true);
        Run(() => a.State["loginReady"]!.GetValue<bool>(), 30, "the login screen shows", a);
        a.Do("guest");
        // The stakes are not waited for as OnDashboard does, since practice play is started
        // without them here.
        Run(() => a.State["screen"]!.GetValue<string>() == "Dashboard" && !a.State["busy"]!.GetValue<bool>(), 30, "the dashboard shows", a);
        a.Do("playcomputer");
        // Bots sit down at once, well before the server's bot fill delay would pass.
        Run(() => a.State["screen"]!.GetValue<string>() == "LudoPlay" && Seated(a) == 4, 1, "a practice table of four", a);
        // Counted once the player is seated, so rows written during sign-in are in the baseline
        // already.
        var rowsBefore = await LedgerRows();

        Run(() => Winners(a) > 0, 90, "the practice round ends", a);
        var s = a.State;
        AssertInStep(a);
        Assert.Equal(rowsBefore, await LedgerRows());
        Assert.Equal(0, await LedgerRows(s["diceRound"]!.GetValue<string>()));
        // 5000 is the amount AssertResultAndChips takes as a new guest's starting chips, so
        // practice neither paid nor cost anything.
        Assert.Equal(5000, s["chips"]!.GetValue<double>());
        AssertDiceVerified(s);
    }

    /// <summary>The client checked every roll of the round it heard, and its result screen says so with the tick.</summary>
    private static void AssertDiceVerified(JsonObject s)
    {
        Assert.Equal(DiceVerifyMark.Verified, s["diceMark"]!.GetValue<string>());
        Assert.True(s["diceTick"]!.GetValue<bool>());
        var numbers = s["rollsChecked"]!.AsArray().Select(n => n!.GetValue<long>()).ToList();
        // The roll numbers must run from 0 without a gap or repeat: three rolls heard need exactly
        // 0, 1, 2. A roll heard but not checked makes the counts differ.
        Assert.Equal(s["rollsHeard"]!.GetValue<int>(), numbers.Count);
        Assert.Equal(Enumerable.Range(0, numbers.Count).Select(i => (long)i), numbers);
    }

    private async Task<long> LedgerRows(string? roundId = null)
    {
        // Opens the server's own database file read-only beside the running server, so a query
        // here cannot change what is tested.
        await using var connection = new SqliteConnection($"Data Source={_host.DatabasePath};Mode=ReadOnly");
        await connection.OpenAsync();
        await using var query = connection.CreateCommand();
        query.CommandText = roundId is null ? "SELECT COUNT(*) FROM chip_ledger;" : "SELECT COUNT(*) FROM chip_ledger WHERE round_id = $r;";
        if (roundId is not null) query.Parameters.AddWithValue("$r", roundId);
        // COUNT returns one row even for an empty table, and SQLite integers arrive as long, which
        // the cast relies on.
        return (long)(await query.ExecuteScalarAsync())!;
    }

    [Fact]
    public async Task A_player_who_loses_the_connection_mid_round_is_put_back_in_step_and_the_round_goes_on()
    {
        using var a = NewClient("a", autoPlay: true);
        using var b = NewClient("b", autoPlay: false);
        SitDown(a, b);

        Run(() => Turns(b) >= 6, 60, "the round is under way", a, b);
        var opensBefore = b.State["opens"]!.GetValue<int>();
        var snapshotsBefore = b.State["snapshots"]!.AsArray().Count;
        var turnsBeforeDrop = Turns(b);
        b.Do("drop");
        Run(() => b.State["opens"]!.GetValue<int>() > opensBefore && b.State["snapshots"]!.AsArray().Count > snapshotsBefore,
            30, "the client reconnects and the rejoin brings a snapshot", a, b);

        var rebuilt = b.State["snapshots"]!.AsArray().Last()!;
        Assert.Equal("RoundStarted", rebuilt["status"]!.GetValue<string>());
        Assert.Equal(rebuilt["server"]!.ToJsonString(), rebuilt["client"]!.ToJsonString());
        var turnsAfterRejoin = Turns(b);

        Run(() => Winners(a) > 0 && Winners(b) > 0 && ChipUpdates(a) > 0 && ChipUpdates(b) > 0, 90, "the round ends on both clients", a, b);
        var sa = a.State;
        var sb = b.State;
        Assert.True(Turns(b) > turnsAfterRejoin, "turns went on after the rejoin");
        AssertInStep(a);
        // Back between a roll and its move, the client hears the pending roll after the snapshot;
        // back between two turns, the snapshot waits for the next turn. Either way every turn is
        // in step, no board check fails and nothing is refused.
        AssertInStep(b);
        foreach (var snapshot in sb["snapshots"]!.AsArray().Skip(snapshotsBefore))
        {
            Assert.Equal(snapshot!["server"]!.ToJsonString(), snapshot["client"]!.ToJsonString());
        }
        // The rolls made while b was away came with the snapshot: b checks the whole round, from roll 0.
        AssertDiceVerified(sa);
        Assert.Equal(DiceVerifyMark.Verified, sb["diceMark"]!.GetValue<string>());
        Assert.True(sb["diceTick"]!.GetValue<bool>());
        Assert.Equal(sa["rollsChecked"]!.ToJsonString(), sb["rollsChecked"]!.ToJsonString());
        await AssertResultAndChips(sa, sb);
    }

    [Fact]
    public async Task Two_players_chat_one_sends_a_gift_to_all_and_then_leaves_from_the_menu()
    {
        using var a = NewClient("a", autoPlay: true);
        using var b = NewClient("b", autoPlay: true);
        SitDown(a, b);
        Run(() => Status(a) == "RoundStarted" && Status(b) == "RoundStarted" && Seated(a) == 4 && Seated(b) == 4,
            30, "the round starts at a full table", a, b);
        var idA = a.State["id"]!.GetValue<string>();

        // A quick message: both draw the bubble at A's seat, from the server's echo.
        a.In(() =>
        {
            LPlayUI.Inst!.OnUIClick("chat");
            return 0;
        });
        Run(() => a.In(() => ChatUI.Inst!.IsOpen && !ChatUI.Inst.resetTap), 10, "A's chat panel opens", a, b);
        a.In(() =>
        {
            var cell = ChatUI.Inst!.cellParent.Children.Select(c => c.GetComponent<ChatCell>()!).First(c => c.tempMsg == "Good Game");
            return cell.button.Click();
        });
        Run(() => BubbleAtSeatOf(a, idA) && BubbleAtSeatOf(b, idA), 10, "both show A's bubble at A's seat", a, b);

        // A gift to all: four flights on both screens, one charge on the server for the three others.
        var price = GiftCatalogue.Price(0);
        a.In(() =>
        {
            LPlayUI.Inst!.LPlayerList.First(s => s._playerData.userID.Length > 0 && !s.isLocalUser)._subPlayer.onGiftClick();
            return 0;
        });
        Run(() => a.In(() => GiftUI.Inst is { } g && g._selectedCell != null), 10, "A's gift popup opens", a, b);
        a.In(() =>
        {
            GiftUI.Inst!.OnUIBtnClick("all");
            return 0;
        });
        Run(() => GiftsLanded(a) == 4 && GiftsLanded(b) == 4, 10, "every seat's gift button shows the gift on both screens", a, b);
        var charged = await GiftCharges(long.Parse(idA));
        Assert.Equal([-3L * price], charged);
        var account = await _host.Server.Services.GetRequiredService<IChipBank>().GetAccountAsync(long.Parse(idA));
        // Both screens show A's balance after paying: the chips less the boot still held this round.
        var shown = GS.FormatNumber(account!.Chips - 500);
        Run(() => ChipsShownFor(a, idA) == shown && ChipsShownFor(b, idA) == shown, 10, "both screens show A's new balance", a, b);

        // B leaves from the menu mid-round, past the question that names the boot; A is told and B is back on the dashboard.
        b.In(() =>
        {
            LPlayUI.Inst!.OnUIClick("menu");
            LPlayUI.Inst.optionsUI.OnUIClick("leave");
            return 0;
        });
        Run(() => b.In(() => QuitAlertUI.Inst != null), 10, "B is asked before leaving", a, b);
        b.In(() =>
        {
            QuitAlertUI.Inst!.onUIClick("yes");
            return 0;
        });
        Run(() => b.State["screen"]!.GetValue<string>() == "Dashboard" && Seated(a) == 3, 10, "B is back on the dashboard and A sees the seat empty", a, b);
        Assert.Equal("LudoPlay", a.State["screen"]!.GetValue<string>());
        AssertInStep(a);
    }

    private static string Status(TableDriver c) => c.State["tableStatus"]!.GetValue<string>();

    /// <summary>
    /// "seated" is missing until the client has a table screen, which counts as no seats.
    /// </summary>
    private static int Seated(TableDriver c) => c.State["seated"]?.GetValue<int>() ?? 0;

    private static bool BubbleAtSeatOf(TableDriver c, string userId) => c.In(() =>
    {
        var seat = LPlayUI.Inst!.LPlayerList.FirstOrDefault(s => s._playerData.userID == userId);
        if (seat == null) return false;
        var avatar = seat._subPlayer.imgLoader.Node.Position;
        // The bubble belongs to the seat when it is less than 200 away vertically and on the
        // expected side: with the avatar at X 100, a left seat needs a bubble beyond 100, a right
        // seat one at 100 or less.
        return ChatUI.Inst!.Bubbles.Any(bubble => bubble.msgTxt.Text == "Good Game"
            && Math.Abs(bubble.Node.Position.Y - avatar.Y) < 200
            && (bubble.Node.Position.X > avatar.X) == seat._subPlayer.isLeftPos);
    });

    /// <summary>
    /// Sprite "gift/0" goes with the item priced by GiftCatalogue.Price(0); the sender's own seat
    /// counts too, hence four.
    /// </summary>
    private static int GiftsLanded(TableDriver c) => c.In(() => LPlayUI.Inst!.LPlayerList.Count(s =>
        s._playerData.userID.Length > 0 && s._subPlayer.giftBtnImg.Enabled && s._subPlayer.giftBtnImg.Sprite?.Name == "gift/0"));

    /// <summary>
    /// A missing seat gives empty text, so a waiting Run sees a mismatch rather than an exception.
    /// </summary>
    private static string ChipsShownFor(TableDriver c, string userId) =>
        c.In(() => LPlayUI.Inst!.LPlayerList.FirstOrDefault(s => s._playerData.userID == userId)?._subPlayer.playerChips.Text ?? "");

    private async Task<List<long>> GiftCharges(long userId)
    {
        await using var connection = new SqliteConnection($"Data Source={_host.DatabasePath};Mode=ReadOnly");
        await connection.OpenAsync();
        await using var query = connection.CreateCommand();
        query.CommandText = "SELECT delta FROM chip_ledger WHERE user_id = $u AND reason = 'gift' ORDER BY id;";
        query.Parameters.AddWithValue("$u", userId);
        var list = new List<long>();
        await using var reader = await query.ExecuteReaderAsync();
        while (await reader.ReadAsync()) list.Add(reader.GetInt64(0));
        return list;
    }

    // ---- helpers ------------------------------------------------------------------------------

    private TableDriver NewClient(string name, bool autoPlay) => _host.NewDriver(name, autoPlay);

    /// <summary>Both sign in as guests and ask for quick play together, so they share a table the bots then fill.</summary>
    private static void SitDown(TableDriver a, TableDriver b)
    {
        // Both wait for each other before signing in and again before quick play, so the two
        // requests go out close together and can land at the same table.
        Run(() => a.State["loginReady"]!.GetValue<bool>() && b.State["loginReady"]!.GetValue<bool>(), 30, "both show the login screen", a, b);
        a.Do("guest");
        b.Do("guest");
        Run(() => OnDashboard(a) && OnDashboard(b), 30, "both reach the dashboard", a, b);
        a.Do("playnow");
        b.Do("playnow");
        Run(() => a.State["screen"]!.GetValue<string>() == "LudoPlay" && b.State["screen"]!.GetValue<string>() == "LudoPlay",
            20, "both sit at a table", a, b);
    }

    /// <summary>
    /// One State is read and used for all three checks, so they describe the same moment.
    /// </summary>
    private static bool OnDashboard(TableDriver c)
    {
        var s = c.State;
        // Quick play needs the stakes the server lists after the login.
        return s["screen"]!.GetValue<string>() == "Dashboard" && !s["busy"]!.GetValue<bool>() && s["stakes"]!.GetValue<int>() > 0;
    }

    private static int Winners(TableDriver c) => c.State["winners"]!.GetValue<int>();

    private static int ChipUpdates(TableDriver c) => c.State["chipUpdatesAfterWin"]!.GetValue<int>();

    private static int Turns(TableDriver c) => c.State["turns"]!.AsArray().Count;

    /// <summary>
    /// Rethrows a failed check with the driver's log tail added, as the assertion message alone
    /// does not tell which events led up to it.
    /// </summary>
    private static void AssertInStep(TableDriver client, int fromTurn = 0, int toTurn = int.MaxValue, bool strict = true)
    {
        try
        {
            AssertInStep(client.State, client.Name, fromTurn, toTurn, strict);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + "\n" + client.LogTail());
        }
    }

    /// <summary>The client's tokens of the seat to play match the server's at every turn start
    /// in the range; strictly, also no board check failed and nothing was refused.</summary>
    private static void AssertInStep(JsonObject state, string name, int fromTurn, int toTurn, bool strict)
    {
        if (strict)
        {
            Assert.True(state["boardAlerts"]!.GetValue<int>() == 0, name + ": a board check failed");
            Assert.True(state["errors"]!.AsArray().Count == 0, name + ": the server refused " + state["errors"]!.ToJsonString());
        }
        var turns = state["turns"]!.AsArray();
        // fromTurn is included and toTurn is not. With 10 turns, fromTurn 4 and the default
        // toTurn, it takes 10 - 4 = 6 turns, indexes 4 to 9; a fromTurn past the end takes none.
        foreach (var turn in turns.Skip(fromTurn).Take(Math.Max(0, Math.Min(toTurn, turns.Count) - fromTurn)))
        {
            Assert.True(turn!["server"]!.ToJsonString() == turn["client"]!.ToJsonString(),
                $"{name}: seat {turn["seat"]} has {turn["client"]} where the server has {turn["server"]}");
        }
    }

    /// <summary>
    /// Expects a finished round and a chip update already received; otherwise the client's chips
    /// could still lag behind the bank.
    /// </summary>
    private async Task AssertResultAndChips(JsonObject sa, JsonObject sb)
    {
        var bank = _host.Server.Services.GetRequiredService<IChipBank>();
        foreach (var s in new[] { sa, sb })
        {
            var id = s["id"]!.GetValue<string>();
            var account = await bank.GetAccountAsync(long.Parse(id));
            Assert.NotNull(account);
            Assert.Equal(account!.Chips, s["chips"]!.GetValue<double>());
        }
        // The title tells each player whether they won; at most one of them did.
        var titles = new[] { sa, sb }.Select(s => s["title"]!.GetValue<string>()).ToList();
        Assert.All(titles, t => Assert.Contains(t, new[] { "Congratulations", "Result" }));
        // Neither title reads "Congratulations" when a bot wins, so zero is allowed.
        Assert.True(titles.Count(t => t == "Congratulations") <= 1);
        var startingChips = 5000;
        foreach (var s in new[] { sa, sb })
        {
            var won = s["title"]!.GetValue<string>() == "Congratulations";
            // The link runs both ways: the winner must hold more than 5000 and the other player
            // 5000 or less.
            Assert.Equal(won, s["chips"]!.GetValue<double>() > startingChips);
        }
    }
}
