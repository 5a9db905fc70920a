/*
 * Checks the leaderboard screen, which opens or refills when one of two events arrives:
 * LeaderBoard for chips and LeaderBoardWinRatio for games won. Entries builds the server's answer,
 * the harness delivers it, a step lets the screen fill, and Rows reads the rows on show. Both
 * events share a single LeaderboardUI.Inst, whose currentType follows the last answer.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Social;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Social;

public sealed class LeaderboardTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test has its own signed-in harness,
    /// disposed afterwards.
    /// </summary>
    private readonly ClientHarness _h = new();

    public LeaderboardTests() => _h.SignInAsGuest();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Entry i has 10000 - 1000 × i chips. With a record it has also won 7 - i of 10 games, so keep
    /// count at 7 or less for sensible numbers.
    /// </summary>
    private static JsonArray Entries(int count, bool record = false) => new(Enumerable.Range(0, count).Select(i =>
    {
        var entry = new JsonObject { ["userName"] = "Player" + i, ["pp"] = "1", ["chips"] = 10000 - i * 1000 };
        if (record)
            entry["classicStatus"] = new JsonObject { ["gamePlayed"] = 10, ["gameWon"] = 7 - i };
        return (JsonNode?)entry;
    }).ToArray());

    /// <summary>
    /// Hidden rows and rows being destroyed are left out, so what remains is what the player sees.
    /// </summary>
    private List<LeaderboardCell> Rows() => LeaderboardUI.Inst!.leaderboardParent.Children
        .Where(n => n.ActiveSelf && !n.IsDestroying)
        .Select(n => n.GetComponent<LeaderboardCell>()!).ToList();

    [Fact]
    public void The_first_three_ranks_get_medals_and_the_fourth_its_number()
    {
        _h.Receive(EventNames.LeaderBoard, Entries(5));
        _h.Step();
        List<LeaderboardCell> rows = Rows();

        Assert.Equal(5, rows.Count);
        Assert.Equal(["medal/1", "medal/2", "medal/3"], rows.Take(3).Select(r => r.rankTagImg.Sprite!.Name));
        Assert.All(rows.Take(3), r => Assert.False(r.rankTxt.Node.ActiveSelf));
        Assert.False(rows[3].rankTagImg.Node.ActiveSelf);
        Assert.Equal("4", rows[3].rankTxt.Text);
        // The coin pictures run out at the fourth: rank five shows coins/4 again.
        Assert.Equal(["coins/1", "coins/2", "coins/3", "coins/4", "coins/4"], rows.Select(r => r.coinBunchImg!.Sprite!.Name));
        Assert.Equal("ui/cell_gold", rows[0].leaderboardCellImg!.Sprite!.Name);
        Assert.Equal("Player0", rows[0].usernameTxt.Text);
        Assert.Equal("10,000", rows[0].userchipTxt!.Text);
        Assert.False(LeaderboardUI.Inst!.errorMsg.ActiveSelf);
    }

    [Fact]
    public void A_win_row_shows_won_and_lost_with_their_colours()
    {
        _h.Receive(EventNames.LeaderBoardWinRatio, Entries(1, record: true));
        _h.Step();
        LeaderboardCell row = Assert.Single(Rows());
        Assert.Equal("Won: <color=#E6A22F>7</color>", row.wonGameTxt!.Text);
        // The data has no losses; they are worked out as games played minus games won, 10 - 7 = 3.
        Assert.Equal("Lost: <color=#FF5858>3</color>", row.lossGameTxt!.Text);
    }

    [Fact]
    public void The_tab_already_shown_sends_nothing_and_the_other_asks_again()
    {
        _h.Receive(EventNames.LeaderBoard, Entries(2));
        _h.Step();
        LeaderboardUI ui = LeaderboardUI.Inst!;
        Assert.False(ui.topearnest.Interactable);
        Assert.True(ui.topwinner.Interactable);

        // The handler is called directly, past the disabled button, so it must itself ignore the
        // tab already shown.
        ui.OnUIBtnClick(EventNames.LeaderBoard);
        Assert.Empty(_h.Sent(EventNames.LeaderBoard));
        ui.OnUIBtnClick(EventNames.LeaderBoardWinRatio);
        Assert.Equal("{}", Assert.Single(_h.Sent(EventNames.LeaderBoardWinRatio))["data"]!.ToJsonString());
        Assert.True(_h.App.Preloader.IsShown);
    }

    [Fact]
    public void Answers_refill_one_screen_and_leave_only_the_last_rows()
    {
        _h.Receive(EventNames.LeaderBoard, Entries(4));
        _h.Step();
        LeaderboardUI first = LeaderboardUI.Inst!;
        _h.Receive(EventNames.LeaderBoardWinRatio, Entries(2, record: true));
        _h.Step();
        _h.Receive(EventNames.LeaderBoard, new JsonArray());
        _h.Step();

        Assert.Same(first, LeaderboardUI.Inst);
        // The same instance is refilled, so three answers still leave one screen under the
        // dashboard. The empty last answer clears the rows and shows the message.
        Assert.Single(_h.App.DashboardUI.Node.Children, n => n.Name == "LeaderboardUI");
        Assert.Empty(Rows());
        Assert.True(first.errorMsg.ActiveSelf);
        Assert.Equal(EventNames.LeaderBoard, first.currentType);
    }

    [Fact]
    public void It_slides_in_and_slides_out_before_it_is_removed()
    {
        _h.Receive(EventNames.LeaderBoard, Entries(1));
        _h.RunFor(0.4);
        LeaderboardUI ui = LeaderboardUI.Inst!;
        Assert.Equal(0f, ui.Node.LocalPosition.X, 1);

        ui.OnUIBtnClick("close");
        // Halfway through, at 0.2 s, the screen must still exist; by 0.4 s it is destroyed and
        // Inst is null.
        _h.RunFor(0.2);
        Assert.False(ui.Node.IsDestroyed);
        _h.RunFor(0.2);
        Assert.True(ui.Node.IsDestroyed);
        Assert.Null(LeaderboardUI.Inst);
    }
}
