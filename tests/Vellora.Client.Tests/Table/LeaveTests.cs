/*
 * Feeds leave events to a seated table and checks what the client clears for the local player, for
 * another player and for an id that has no seat. Each test builds its own TableFixture, seats
 * players through fed events, and then reads the result from the table screen, the toasts and the
 * shared GS.Inst state.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table;

namespace Vellora.Client.Tests.Table;

public class LeaveTests
{
    [Fact]
    public void When_the_local_player_leaves_the_dashboard_opens_and_the_seat_is_cleared()
    {
        using var t = TableFixture.Create();
        t.StartLocalTurn("[10,-1,-1,-1]");
        t.Feed("leaveTable", new JsonObject { ["uid"] = TableFixture.Me });

        Assert.Equal(System.Numerics.Vector3.Zero, t.Ui.Node.LocalScale);
        Assert.Equal(UIState.Dashboard, GS.Inst._gameState);
        // StartLocalTurn seats three players with four tokens each, so 12 minus the leaver's 4
        // leaves 8.
        Assert.Equal(8, t.Ui.allPin.Count);
        Assert.Null(t.Ui.LocalSeat);
        Assert.True(t.Ui.localTimerSFX.Mute);
        Assert.DoesNotContain(GS.Inst.ludoplayerInfoList, i => i._id == TableFixture.Me);
        Assert.DoesNotContain(t.Toasts, x => x.Contains("left the board"));
        // Left in the middle of the player's own turn: the hidden dice takes no tap or key from the lobby.
        Assert.False(t.Ui.IsShown);
        Assert.False(t.Ui.isDiceEnable);
        Assert.False(t.Ui.diceObjBtn.CanClick);
    }

    [Fact]
    public void Leaving_from_the_result_screen_removes_it()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Feed("userWinner", TableFixture.Winner("p1", TableFixture.Me, "p1"));
        Assert.NotNull(L_WinUI.Inst);
        t.Feed("leaveClubRoom", new JsonObject { ["uid"] = TableFixture.Me });
        // The result screen is checked a frame after the event, so its removal may finish in that
        // frame.
        t.Frames(1);

        Assert.Null(L_WinUI.Inst);
        Assert.Equal(UIState.Dashboard, GS.Inst._gameState);
    }

    [Fact]
    public void Another_player_leaving_takes_their_tokens_and_stops_every_ring()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = 30 });
        t.Step(1.1);
        Assert.True(t.Ui.SeatBySeatIndex(1)!.isProgress);

        // The turn belongs to p1 on seat 1, yet it is p2 who leaves: the ring that must stop is
        // that of a player who stays.
        t.Feed("leaveTable", new JsonObject { ["uid"] = "p2" });

        Assert.Contains("Player 2 left the board!", t.Toasts);
        Assert.Null(t.Ui.SeatBySeatIndex(2));
        Assert.Equal(12, t.Ui.allPin.Count);
        Assert.DoesNotContain(t.Ui.allPin, p => p._pin.seatIndex == 2);
        Assert.All(t.Ui.LPlayerList, s => Assert.False(s.isProgress));
        Assert.DoesNotContain(GS.Inst.ludoplayerInfoList, i => i._id == "p2");
        Assert.Equal(UIState.LudoPlay, GS.Inst._gameState);
    }

    [Theory]
    [InlineData("nobody")]
    [InlineData("")]
    public void Leaving_of_someone_without_a_seat_says_no_user_found(string uid)
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Feed("leaveTable", new JsonObject { ["uid"] = uid });

        // Neither id matches a seated player, so the event ends in a toast and all 4 × 4 tokens
        // stay.
        Assert.Contains("No user found!", t.Toasts);
        Assert.Equal(16, t.Ui.allPin.Count);
    }
}
