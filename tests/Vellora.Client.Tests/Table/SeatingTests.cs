/*
 * Feeds table snapshots ("GT") and joins ("JT") into a headless client and reads back what the
 * table screen and the session's player list make of them. The messages come from TableFixture.Gt
 * and Player, and a test overwrites or removes single fields before feeding where its case needs
 * that. Each test creates its own fixture, since the seats, tokens and texts it checks are the
 * result of the events fed so far. The cases go from seat order and board rotation through token
 * positions and waiting texts to names, places and the private code.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table;

namespace Vellora.Client.Tests.Table;

public class SeatingTests
{
    /// <summary>
    /// Yields the 16 pairs of seat and colour, 0 to 3 each, so the turning rule is also checked
    /// where seat and colour differ.
    /// </summary>
    public static TheoryData<int, int> EverySeatAndColour()
    {
        var data = new TheoryData<int, int>();
        for (var s = 0; s < 4; s++)
        {
            for (var c = 0; c < 4; c++)
            {
                data.Add(s, c);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EverySeatAndColour))]
    public void Board_turns_to_the_local_colour_and_seats_follow_in_colour_order(int localSeat, int localColour)
    {
        using var t = TableFixture.Create();
        // Only the local record carries the colour of the case. The others keep the builder's
        // default 0, so the colours expected for them below must come from their seat's offset to
        // the local one, not from their own records.
        var players = Enumerable.Range(0, 4)
            .Select(si => si == localSeat
                ? TableFixture.Player(TableFixture.Me, si, colour: localColour)
                : TableFixture.Player("p" + si, si))
            .ToArray();
        t.Feed("GT", TableFixture.Gt("RoundTimerStarted", players));

        // A quarter turn per colour value: colour 3 gives 270 degrees.
        Assert.Equal(90f * localColour, t.Ui.tableRotate.LocalEulerAngles.Z);
        for (var k = 0; k < 4; k++)
        {
            var seat = t.Ui.LPlayerList[k];
            // Colours shift by the same amount on each seat: with local seat 1 and colour 3, seat
            // 0 gets colour 2 and seat 2 gets colour 0. Adding 4 before the second modulo brings a
            // negative remainder back into range: local seat 3, colour 0 and k = 0 give -3, then
            // 1.
            Assert.Equal((UserType)(((localColour - localSeat + k) % 4 + 4) % 4), seat._playerData.userType);
            Assert.Equal(k, seat._playerData.seatIndex);
        }
        for (var k = 0; k < 4; k++)
        {
            // Screen places count on from the local colour, so place 0 belongs to the local
            // player. With local colour 2, places 0 to 3 hold colours 2, 3, 0 and 1. Places 0 and
            // 1 use the left layout, 2 and 3 the right one.
            var colour = (UserType)((localColour + k) % 4);
            var widget = t.SeatOfColour(colour)._subPlayer;
            TableAssert.Near(t.Ui._4playerPosRef[k].Position, widget.Node.Position);
            Assert.Equal(k < 2, widget.isLeftPos);
            Assert.Equal(k < 2, widget.leftBg.ActiveSelf);
            Assert.Equal(k >= 2, widget.rightBg.ActiveSelf);
        }
        var local = t.Ui.LocalSeat!;
        Assert.Equal((UserType)localColour, local._playerData.userType);
        Assert.Equal("YOU", local._subPlayer.playerName.Text);
        // The local yard appears bottom-left whatever the colour.
        var yard = local.homePositions[0].Position;
        Assert.True(yard.X < 0 && yard.Y < 0, $"local yard at {yard}");
    }

    /// <summary>
    /// While the round runs, a value above 56 is held at 56 (57 and 60 both become 56), and missing
    /// entries or a missing list put the tokens at -1. The other three statuses ignore the
    /// positions, even valid ones such as 10 and 20.
    /// </summary>
    [Theory]
    [InlineData("RoundStarted", "[-1,0,23,60]", new[] { -1, 0, 23, 56 })]
    [InlineData("RoundStarted", "[55,56,57,1]", new[] { 55, 56, 56, 1 })]
    [InlineData("RoundStarted", "[5,6]", new[] { 5, 6, -1, -1 })]
    [InlineData("RoundStarted", "[]", new[] { -1, -1, -1, -1 })]
    [InlineData("RoundStarted", null, new[] { -1, -1, -1, -1 })]
    [InlineData("RoundTimerStarted", "[-1,0,23,60]", new[] { -1, -1, -1, -1 })]
    [InlineData("CollectingBootValue", "[10,20,30,40]", new[] { -1, -1, -1, -1 })]
    [InlineData("winnerDeclare", "[10,20,30,40]", new[] { -1, -1, -1, -1 })]
    public void Tokens_stand_where_dvp_says_only_while_the_round_runs(string status, string? dvp, int[] expected)
    {
        using var t = TableFixture.Create();
        var other = TableFixture.Player("p1", 1, dvp: dvp == null ? null : JsonNode.Parse(dvp));
        t.Feed("GT", TableFixture.Gt(status, TableFixture.Player(TableFixture.Me, 0), other));

        var seat = t.Ui.SeatBySeatIndex(1)!;
        Assert.Equal(expected, seat.playerPins.Select(p => p._pin.pinIndex));
        for (var n = 0; n < 4; n++)
        {
            var pin = seat.playerPins[n];
            // The path is one entry ahead of the index because its first entry is the yard: index
            // -1 reads movePath[0], index 56 reads movePath[57].
            Assert.Same(pin._pin.movePath[expected[n] + 1], pin.sourceRect);
            TableAssert.Near(pin.sourceRect!.Position, pin.Node.Position);
        }
        // The record no longer carries its positions: a later re-seating starts in the yard.
        Assert.False(GS.Inst.ludoplayerInfoList.Single(i => i._id == "p1").data.ContainsKey("dvp"));
    }

    /// <summary>
    /// Overriding the builder's "playing" makes p1 sit out. That costs the tokens only while a
    /// round is being played or its boot collected; in the countdown the seat still gets four. The
    /// widget is at full scale in each case.
    /// </summary>
    [Theory]
    [InlineData("RoundStarted", 0)]
    [InlineData("CollectingBootValue", 0)]
    [InlineData("RoundTimerStarted", 4)]
    [InlineData("", 4)]
    public void A_player_who_sits_out_the_running_round_has_a_widget_but_no_tokens(string status, int tokens)
    {
        using var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt(status, TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1, s: "")));

        var seat = t.Ui.SeatBySeatIndex(1)!;
        Assert.Equal(Vector3One, seat._subPlayer.Node.LocalScale);
        Assert.Equal(tokens, seat.playerPins.Count);
    }

    /// <summary>
    /// The text shows ten seconds less the snapshot's Timer: 10 - 3 = 7, and 0 leaves the full 10.
    /// In the last case, outside the countdown, the same Timer of 3 has no effect on the text.
    /// </summary>
    [Theory]
    [InlineData("RoundTimerStarted", 3, "Game Starting in 7")]
    [InlineData("RoundTimerStarted", 0, "Game Starting in 10")]
    [InlineData("", 3, "Searching for player..")]
    public void Snapshot_during_the_countdown_resumes_it(string status, double timer, string text)
    {
        using var t = TableFixture.Create();
        var gt = TableFixture.Gt(status, TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1));
        gt["Timer"] = timer;
        t.Feed("GT", gt);

        Assert.Equal(text, t.Ui.waitingLbl.Text);
        Assert.True(t.WaitingShown);
    }

    /// <summary>
    /// The number of seated players picks the text: a player alone waits for an opponent, two wait
    /// for the next round.
    /// </summary>
    [Theory]
    [InlineData(1, "Searching for a player..")]
    [InlineData(2, "Wait for next round to start..")]
    public void Snapshot_after_the_winner_waits_for_the_next_round(int players, string text)
    {
        using var t = TableFixture.Create();
        var list = Enumerable.Range(0, players).Select(si => TableFixture.Player(si == 0 ? TableFixture.Me : "p" + si, si)).ToArray();
        t.Feed("GT", TableFixture.Gt("winnerDeclare", list));

        Assert.True(t.WaitingShown);
        Assert.Equal(text, t.Ui.waitingLbl.Text);
    }

    [Fact]
    public void Snapshot_mid_round_for_a_local_player_who_sits_out_says_so_and_gives_no_tokens()
    {
        using var t = TableFixture.Create();
        // Only the local record overrides the playing state. p1 keeps the default and gets its
        // four tokens, which shows that sitting out is decided per player.
        t.Feed("GT", TableFixture.Gt("RoundStarted", TableFixture.Player(TableFixture.Me, 0, s: ""), TableFixture.Player("p1", 1, dvp: JsonNode.Parse("[1,2,3,4]"))));

        Assert.True(t.WaitingShown);
        Assert.Equal("Wait for next round to start.", t.Ui.waitingLbl.Text);
        Assert.Empty(t.Ui.LocalSeat!.playerPins);
        Assert.Equal(4, t.Ui.SeatBySeatIndex(1)!.playerPins.Count);
    }

    [Fact]
    public void A_second_snapshot_replaces_the_whole_board()
    {
        using var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt("RoundStarted", TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1), TableFixture.Player("p2", 2)));
        t.Frames(1);
        // Differs from the first snapshot in player count, local seat, local colour and the player
        // on seat 1, so anything left over would show as an extra token, a filled seat 2 or an old
        // id.
        t.Feed("GT", TableFixture.Gt("RoundTimerStarted", TableFixture.Player(TableFixture.Me, 3, colour: 2), TableFixture.Player("q1", 1)));
        t.Frames(1);

        // Two players with four tokens each; the twelve of the first snapshot must be gone.
        Assert.Equal(8, t.Ui.allPin.Count);
        Assert.Equal(2, t.Ui.gamePlayers.Count);
        Assert.Null(t.Ui.SeatBySeatIndex(2));
        Assert.Equal(new[] { TableFixture.Me, "q1" }, GS.Inst.ludoplayerInfoList.Select(i => i._id));
        // Seat 0 was the local player's and is empty now, so its widget is shrunk to nothing.
        // Local colour 2 turns the board by 2 × 90 degrees.
        Assert.Equal(Vector3Zero, t.Ui.LPlayerList[0]._subPlayer.Node.LocalScale);
        Assert.Equal(180f, t.Ui.tableRotate.LocalEulerAngles.Z);
    }

    [Fact]
    public void Snapshot_without_a_player_list_seats_nobody_and_skips_records_without_a_seat()
    {
        using var t = TableFixture.Create();
        var gt = TableFixture.Gt("RoundTimerStarted");
        // Takes the key away altogether, which is a different case from an empty list. The
        // snapshot must still be handled and leave no players.
        gt.Remove("pi");
        t.Feed("GT", gt);
        Assert.Empty(GS.Inst.ludoplayerInfoList);

        // The record added next has an id and a name but no seat index, so only the local player
        // ends up in the list.
        var withHole = TableFixture.Gt("RoundTimerStarted", TableFixture.Player(TableFixture.Me, 0));
        ((JsonArray)withHole["pi"]!).Add(new JsonObject { ["_id"] = "ghost", ["name"] = "no seat" });
        t.Feed("GT", withHole);
        Assert.Single(GS.Inst.ludoplayerInfoList);
    }

    [Fact]
    public void Join_seats_the_newcomer_and_ignores_a_taken_seat()
    {
        using var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt("RoundTimerStarted", TableFixture.Player(TableFixture.Me, 0)));
        t.Feed("JT", TableFixture.Player("p2", 2, name: "Newcomer"));
        // Asks for seat 2 again under another id. The checks below show that the first join keeps
        // the seat, the name and its four tokens, and that no third player enters the list.
        t.Feed("JT", TableFixture.Player("p3", 2, name: "Late"));

        Assert.Equal(2, GS.Inst.ludoplayerInfoList.Count);
        var seat = t.Ui.SeatBySeatIndex(2)!;
        Assert.Equal("p2", seat._playerData.userID);
        Assert.Equal("Newcomer", seat._subPlayer.playerName.Text);
        Assert.Equal(4, seat.playerPins.Count);
        Assert.Equal(8, t.Ui.allPin.Count);
    }

    /// <summary>
    /// With two seats, places 0 and 2 are used, not 0 and 1. Three seats hide only place 3, and a
    /// size of 0 shows all four places, as a full table does.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { true, false, true, false })]
    [InlineData(3, new[] { true, true, true, false })]
    [InlineData(4, new[] { true, true, true, true })]
    [InlineData(0, new[] { true, true, true, true })]
    public void Seat_places_follow_the_table_size(double seats, bool[] shown)
    {
        using var t = TableFixture.Create();
        // Puts the local player on seat 1 with colour 2, so the expected pattern has to hold by
        // screen place, counted from the local player, and not by seat index or colour.
        var gt = TableFixture.Gt("RoundTimerStarted", TableFixture.Player(TableFixture.Me, 1, colour: 2));
        gt["ms"] = seats;
        t.Feed("GT", gt);

        Assert.Equal(shown, t.Ui._4playerPosRef.Select(p => p.ActiveSelf));
    }

    /// <summary>
    /// The ratio of height to width decides: 2400 / 1080 is about 2.22 and shrinks the board, 1920
    /// / 1080 is about 1.78 and leaves it at full size. The scale is read straight after Create, so
    /// it must be set without any snapshot.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0.92f)]
    [InlineData(1080, 1920, 1f)]
    public void The_board_is_scaled_down_on_tall_screens(int width, int height, float scale)
    {
        using var t = TableFixture.Create(screenWidth: width, screenHeight: height);
        Assert.Equal(scale, t.Ui.ludo_board_rect.LocalScale.X);
        Assert.Contains(t.Logs, l => l.Contains("aspectFactor "));
    }

    [Fact]
    public void Tapping_a_seats_picture_asks_for_that_players_profile()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Ui.SeatBySeatIndex(2)!._subPlayer.onUserProfileClick();

        var request = Assert.Single(t.Sent, m => m.En == "userProfile");
        // Compares the whole JSON text, so an additional field would fail as well as a wrong id.
        Assert.Equal("{\"userId\":\"p2\"}", request.Data.ToJsonString());
    }

    [Fact]
    public void Names_on_other_seats_are_cut_to_ten_characters()
    {
        using var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt("", TableFixture.Player(TableFixture.Me, 0, name: "Whoever"), TableFixture.Player("p1", 1, name: "Abcdefghijkl")));

        Assert.Equal("YOU", t.Ui.SeatBySeatIndex(0)!._subPlayer.playerName.Text);
        // The limit of ten includes the closing dot: nine of the twelve letters are kept. The
        // local seat shows YOU in place of its name.
        Assert.Equal("Abcdefghi.", t.Ui.SeatBySeatIndex(1)!._subPlayer.playerName.Text);
    }

    [Fact]
    public void Private_table_shows_its_code_and_a_public_one_hides_the_panel()
    {
        using var t = TableFixture.Create();
        var gt = TableFixture.Gt("", TableFixture.Player(TableFixture.Me, 0));
        gt["privateTableCode"] = "AB12";
        t.Feed("GT", gt);
        Assert.True(t.Ui.ludoPrivateCodeTxt.Node.Parent!.ActiveSelf);
        Assert.Equal("Private Code\nAB12", t.Ui.ludoPrivateCodeTxt.Text);

        // Goes to the same screen, so the panel shown by the first snapshot has to be hidden
        // again.
        t.Feed("GT", TableFixture.Gt("", TableFixture.Player(TableFixture.Me, 0)));
        Assert.False(t.Ui.ludoPrivateCodeTxt.Node.Parent!.ActiveSelf);
    }

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;
    private static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;
}
