/*
 * Checks that a player can verify the dice of a round from the messages alone. The round's start
 * carries a hash of the seed, each roll carries its number, the roller's seed and the die, and the
 * result reveals the seed, from which the rolls are checked again. The other tests cover which
 * roller seeds are accepted and that reconnecting cannot change a roll already made. All of them
 * drive a TableHarness through fake channels, so each step waits for the message that opens the
 * next.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Protocol.Dice;
using Vellora.Server.Tests.Game.Fakes;

namespace Vellora.Server.Tests.Game;

public sealed class FairDiceTableTests
{
    /// <summary>
    /// The seat is passed in because it is not read from the roll message; the caller knows it from
    /// the last turn event.
    /// </summary>
    private static RolledDie RollOf(FakeChannel.Received rd, int seat) => new(
        seat, (long)rd.Data[FairDiceKeys.RollNumber]!, (string)rd.Data[FairDiceKeys.ClientSeed]!, (int)rd.Data[FairDiceKeys.Die]!);

    [Fact]
    public async Task The_commitment_comes_before_the_first_roll_the_seed_only_with_the_result_and_every_roll_checks()
    {
        // Seat 0 leaves the yard and walks home with fives; seat 1 only rolls ones.
        var dice = new List<int> { 6 };
        // The 6 brings seat 0's token to track 0 and gives another turn. Eleven fives then take it
        // to 55, with a 1 from seat 1 after each, and the final 1 reaches home at 56. Seat 1 never
        // rolls a 6, so it stays in its yard and cannot get in the way.
        for (var i = 0; i < 11; i++) dice.AddRange([5, 1]);
        dice.Add(1);
        var h = new TableHarness(null, dice.ToArray());
        var (a, _, _) = await h.SeatAsync("Asha");
        var (b, _, _) = await h.SeatAsync("Bilal");

        var rts = (await a.NextAsync(EventNames.RTS)).Data;
        var fh = (string)rts[FairDiceKeys.Commitment]!;
        var fr = (string)rts[FairDiceKeys.RoundId]!;
        // Sixty-four lowercase hex digits are the 32 bytes of a SHA-256 hash, compared with the
        // revealed seed further down.
        Assert.Matches("^[0-9a-f]{64}$", fh);
        Assert.False(string.IsNullOrEmpty(fr));

        // A snapshot asked for while the round is open carries the same commitment.
        h.Send(b, EventNames.RJT, new JsonObject { ["tbid"] = h.Service.TableIdOf(b.UserId) });
        var gt = (await b.NextAsync(EventNames.GT)).Data;
        Assert.Equal((fh, fr), ((string?)gt[FairDiceKeys.Commitment], (string?)gt[FairDiceKeys.RoundId]));

        var rollsSeen = new List<RolledDie>();
        var seatOf = new Dictionary<long, int>();
        JsonObject? winner = null;
        // Seat 1 is played on a task of its own while the loop below plays seat 0. Until that task
        // is awaited, it alone may read channel b, whose Seen list is not synchronised.
        var playB = Task.Run(async () =>
        {
            while (true)
            {
                var r = await b.NextOfAsync(EventNames.UTS, EventNames.UserWinner);
                if (r.En == EventNames.UserWinner) return;
                if ((int?)r.Data["nt"] == 1) h.Send(b, EventNames.RC);
            }
        });
        var turn = -1;
        while (winner is null)
        {
            var r = await a.NextOfAsync(EventNames.UTS, EventNames.RD, EventNames.UserWinner);
            if (r.En == EventNames.UserWinner) winner = r.Data;
            else if (r.En == EventNames.UTS)
            {
                turn = (int)r.Data["nt"]!;
                if (turn == 0) h.Send(a, EventNames.RC);
            }
            else
            {
                // A roll belongs to the seat named by the last UTS, which this loop has already
                // read because the channel keeps its order.
                rollsSeen.Add(RollOf(r, turn));
                // Token 0 is named each time, since it is the one that left the yard with the 6.
                if (turn == 0) h.Send(a, EventNames.MUK, new JsonObject { ["kukari"] = 0, ["wk"] = false });
            }
        }
        // Both a finished reader and a complete b.Seen are needed before the list is searched
        // below.
        await playB;

        // No message before the result names the seed, in any form.
        var seed = (string)winner[FairDiceKeys.Seed]!;
        var beforeResult = a.Seen.TakeWhile(r => r.En != EventNames.UserWinner).Concat(b.Seen.TakeWhile(r => r.En != EventNames.UserWinner));
        // Searching the whole JSON text finds the seed under any key or depth, and the key check
        // catches the field even with another value.
        Assert.DoesNotContain(beforeResult, r => r.Data.ToJsonString().Contains(seed, StringComparison.Ordinal) || r.Data.ContainsKey(FairDiceKeys.Seed));
        Assert.Equal(fr, (string?)winner[FairDiceKeys.RoundId]);
        // The hash is taken over the bytes that the hex text stands for, not over the text itself.
        Assert.Equal(fh, Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(seed))));

        // Roll numbers count every roll of the round from 0, whoever rolled.
        Assert.Equal(Enumerable.Range(0, rollsSeen.Count).Select(i => (long)i), rollsSeen.Select(r => r.Number));
        // Makes sure that the check below covers the opponent's rolls and not just the player's
        // own.
        Assert.Contains(rollsSeen, r => r.Seat == 1);
        // Takes nothing but values the client was sent, so the result does not rest on the
        // server's own state.
        var verdict = RoundDiceCheck.Check(fh, seed, fr, rollsSeen);
        Assert.True(verdict.Verified, verdict.Problem);

        // The next round has a seed of its own.
        h.Send(a, EventNames.RJT, new JsonObject { ["tbid"] = h.Service.TableIdOf(a.UserId) });
        Assert.False((await a.NextAsync(EventNames.GT)).Data.ContainsKey(FairDiceKeys.Commitment)); // between rounds
    }

    /// <summary>
    /// Sixty-four characters is the longest seed accepted; one more makes it count as empty instead
    /// of being cut short. An unusable seed does not stop the roll.
    /// </summary>
    public static TheoryData<string, JsonNode?, string> RollerSeeds() => new()
    {
        { "64 characters", new string('q', 64), new string('q', 64) },
        { "65 characters", new string('q', 65), "" },
        { "a control character", "a\u0001b", "" },
        { "not text", 12345, "" },
        { "missing", null, "" },
    };

    [Theory]
    [MemberData(nameof(RollerSeeds))]
    public async Task The_roller_seed_is_used_as_sent_when_clean_and_as_empty_otherwise(string what, JsonNode? sent, string used)
    {
        // The label is there to name the row in the test output; the discard marks it as used.
        _ = what;
        var h = new TableHarness();
        var (a, _) = await h.StartTwoPlayerRoundAsync();
        // Taken from the table itself, because the round is still open and the seed has not been
        // sent to anyone.
        var dice = h.Service.SeatedTable(a.UserId)!.Dice!;
        var data = new JsonObject();
        // The "missing" row leaves the key out altogether instead of sending a JSON null.
        if (sent is not null) data[FairDiceKeys.ClientSeed] = sent;
        h.Service.OnRequest(a, EventNames.RC, data);   // past the harness: its seed goes in untouched
        var rd = (await a.NextAsync(EventNames.RD)).Data;
        Assert.Equal(used, (string?)rd[FairDiceKeys.ClientSeed]);
        Assert.Equal(0, (long?)rd[FairDiceKeys.RollNumber]);
        // Working out the die again proves that the seed shown really went into the roll and was
        // not merely echoed.
        Assert.Equal(FairDice.Die(dice.Seed, dice.RoundId, 0, used), (int?)rd[FairDiceKeys.Die]);
    }

    [Fact]
    public async Task A_roller_back_on_a_new_connection_gets_the_same_roll_number_and_seed_again()
    {
        // The scripted 6 and 5 differ, so a second roll in place of a repeated one would show at
        // once.
        var h = new TableHarness(null, 6, 5);
        var (a, _) = await h.StartTwoPlayerRoundAsync();
        h.Send(a, EventNames.RC);
        var first = await a.NextAsync(EventNames.RD);
        a.IsOpen = false;
        h.Service.OnDisconnected(a);

        // A new channel with the same user id stands for the new connection; signing in and
        // rejoining tie it to the seat before it asks to roll.
        var back = new FakeChannel(a.UserId);
        h.Service.OnSignedIn(back, (await h.Bank.GetAccountAsync(a.UserId))!);
        h.Send(back, EventNames.RJT, new JsonObject { ["tbid"] = h.Service.TableIdOf(a.UserId) });
        await back.NextAsync(EventNames.GT);
        // The different seed tests that a player cannot reconnect to try for a better die: the
        // first seed, number and die must all come back.
        h.Service.OnRequest(back, EventNames.RC, new JsonObject { [FairDiceKeys.ClientSeed] = "a different seed" });
        var again = await back.NextAsync(EventNames.RD);
        Assert.Equal(first.Data.ToJsonString(), again.Data.ToJsonString());

        // The move is played, the 6 gives another turn, and the next roll is number 1.
        h.Send(back, EventNames.MUK, new JsonObject { ["kukari"] = 0, ["wk"] = false });
        // Waiting for the turn event makes sure that the next roll request falls in the new turn
        // and is not taken as a repeat of the old one.
        await back.NextAsync(EventNames.UTS);
        h.Send(back, EventNames.RC);
        var next = await back.NextAsync(EventNames.RD);
        Assert.Equal((1L, 5), ((long)next.Data[FairDiceKeys.RollNumber]!, (int)next.Data[FairDiceKeys.Die]!));
    }
}
