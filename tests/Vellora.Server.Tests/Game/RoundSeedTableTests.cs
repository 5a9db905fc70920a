/*
 * Checks that the dice of a round can be proved fair by a player from messages alone. A round
 * commits to a hidden seed in RTS, takes round seeds from the players during the countdown, lists
 * them in CBV and reveals the seed with the result. The tests follow that order: one checks when
 * round seeds count and when they are shown, one recomputes many rounds with a separate
 * implementation of the rule, and one checks the reveal given to payers who missed the result.
 * They turn off LowestSeatFirst, so the harness sends no round seeds of its own and the first seat
 * follows from the draw.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Vellora.Protocol;
using Vellora.Protocol.Dice;
using Vellora.Server.Tests.Game.Fakes;
using Xunit.Abstractions;

namespace Vellora.Server.Tests.Game;

public sealed class RoundSeedTableTests(ITestOutputHelper output)
{
    // Written from the published rule alone, with no call into the game's own dice code.
    private static class Independent
    {
        /// <summary>
        /// HMAC-SHA256 of the message with the round's seed as key; its first four bytes, read
        /// big-endian, give a number from 0 to 4294967295.
        /// </summary>
        private static uint Draw(byte[] seed, string message) =>
            BinaryPrimitives.ReadUInt32BigEndian(HMACSHA256.HashData(seed, Encoding.UTF8.GetBytes(message)));

        /// <summary>
        /// Hashes the seeds in list order, each followed by a line feed, so [[0,"a"],[1,""]] hashes
        /// "a", line feed, line feed. The line feeds keep "ab" and "" apart from "a" and "b", which
        /// would otherwise join to the same text.
        /// </summary>
        public static string Entropy(JsonArray rsl) =>
            Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Concat(rsl.Select(e => (string)e![1]! + "\n")))));

        public static int Die(byte[] seed, string fr, long n, string cs)
        {
            // 4294967292 is the largest multiple of 6 in range. The four values from there up
            // would make some faces likelier, so they are thrown away and the draw is repeated
            // with the next k. A draw of 13 leaves 1 and shows a 2.
            for (var k = 0; ; k++)
                if (Draw(seed, string.Create(CultureInfo.InvariantCulture, $"{fr}:{n}:{cs}:{k}")) is var v && v < 4294967292u) return (int)(v % 6) + 1;
        }

        /// <summary>
        /// The same rejection for any number of seats: with three, 4294967296 leaves 1, so just the
        /// top value is redrawn; with two or four nothing is. The remainder is a position in the
        /// list and not a seat number, so the caller has to pass the seats in ascending order.
        /// </summary>
        public static int FirstSeat(byte[] seed, string fr, string e, List<int> seats)
        {
            var m = (ulong)seats.Count;
            for (var k = 0; ; k++)
                if ((ulong)Draw(seed, $"{fr}:first:{e}:{k}") is var v && v < 4294967296UL - 4294967296UL % m) return seats[(int)(v % m)];
        }
    }

    [Fact]
    public async Task Round_seeds_count_once_per_player_only_after_the_commitment_and_are_shown_to_nobody_before_the_round_starts()
    {
        // A five-second countdown on a fake clock stays open until AdvanceAsync, so the seeds
        // below cannot arrive too late by chance.
        var h = new TableHarness(TableHarness.Fast with { RoundStartSeconds = 5 }, new FakeTimeProvider()) { LowestSeatFirst = false };
        var (a, _, _) = await h.SeatAsync("Asha");
        // Nobody was shown a commitment yet: this one is dropped.
        h.Send(a, EventNames.RoundSeed, new JsonObject { [FairDiceKeys.RoundSeed] = "too early" });
        var (b, _, _) = await h.SeatAsync("Bilal");
        // RTS carries the commitment, and a seed counts only once that has been sent, so the test
        // waits for it before sending.
        await a.NextAsync(EventNames.RTS);
        h.Send(a, EventNames.RoundSeed, new JsonObject { [FairDiceKeys.RoundSeed] = "asha-own" });
        h.Send(a, EventNames.RoundSeed, new JsonObject { [FairDiceKeys.RoundSeed] = "asha-second-thoughts" });
        h.Send(b, EventNames.RoundSeed, new JsonObject { [FairDiceKeys.RoundSeed] = new string('x', 65) });

        // During the countdown a snapshot names nobody's round seed.
        h.Send(b, EventNames.RJT, new JsonObject { ["tbid"] = h.Service.TableIdOf(b.UserId) });
        var countdownGt = (await b.NextAsync(EventNames.GT)).Data;
        Assert.False(countdownGt.ContainsKey(FairDiceKeys.RoundSeeds));
        Assert.DoesNotContain("asha-own", countdownGt.ToJsonString(), StringComparison.Ordinal);

        // AdvanceAsync first lets the table finish its queue, so the seeds sent above are taken in
        // before the countdown ends.
        await h.AdvanceAsync(a, TimeSpan.FromSeconds(5));
        var cbv = (await a.NextAsync(EventNames.CBV)).Data;
        var rsl = cbv[FairDiceKeys.RoundSeeds]!.AsArray();
        // Seat order, the first seed each sent, a seed too long counted as "".
        Assert.Equal("""[[0,"asha-own"],[1,""]]""", rsl.ToJsonString());
        Assert.DoesNotContain(a.Seen.Concat(b.Seen).TakeWhile(r => r.En != EventNames.CBV), r => r.Data.ToJsonString().Contains("asha-own", StringComparison.Ordinal));

        // A seed after the start changes nothing; a snapshot now carries the list and the rolls so far.
        h.Send(b, EventNames.RoundSeed, new JsonObject { [FairDiceKeys.RoundSeed] = "late" });
        h.Send(b, EventNames.RJT, new JsonObject { ["tbid"] = h.Service.TableIdOf(b.UserId) });
        var gt = (await b.NextAsync(EventNames.GT)).Data;
        Assert.Equal(rsl.ToJsonString(), gt[FairDiceKeys.RoundSeeds]!.ToJsonString());
        // The turn is open but nobody has rolled, so the list is there and empty.
        Assert.Equal("[]", gt[FairDiceKeys.RoundRolls]!.ToJsonString());
    }

    [Fact]
    public async Task An_independent_check_of_many_rounds_against_bots_recomputes_E_every_bot_die_and_the_first_seat()
    {
        var h = new TableHarness { LowestSeatFirst = false };
        var account = h.Bank.AddPlayer("Asha", 5_000);
        var rounds = 0;
        // The round seed goes in as the countdown is sent, so it is heard before the countdown can end.
        var a = new FakeChannel(account.UserId)
        {
            Watch = (c, en, _) =>
            {
                // The lambda reads the loop counter itself and not a copy, so each round's seed
                // carries the number of that round.
                if (en == EventNames.RTS) h.Service.OnRequest(c, EventNames.RoundSeed, new JsonObject { [FairDiceKeys.RoundSeed] = "asha round " + rounds });
            },
        };
        h.Service.OnSignedIn(a, account);
        int rolls = 0, botRolls = 0, mismatches = 0;
        var firstSeats = new HashSet<int>();
        for (; rounds < 30; rounds++)
        {
            // The seat count runs 2, 3, 4 and round again, ten rounds each, so first-seat draws
            // with and without a remainder are both covered.
            h.Send(a, EventNames.PlayComputer, new JsonObject { ["ms"] = 2 + rounds % 3 });
            var rts = (await a.NextAsync(EventNames.RTS)).Data;
            var cbv = (await a.NextAsync(EventNames.CBV)).Data;
            var rsl = cbv[FairDiceKeys.RoundSeeds]!.AsArray();
            var e = Independent.Entropy(rsl);
            var seats = cbv["s"]!.AsArray().Select(s => (int)s!).Order().ToList();
            int? first = null;
            // RD carries no seat that is read here, so a roll is credited to the seat of the
            // latest UTS.
            var turn = -1;
            var seen = new List<(int Seat, long N, string Cs, int Dv)>();
            JsonObject? result = null;
            while (result is null)
            {
                var r = await a.NextOfAsync(EventNames.UTS, EventNames.RD, EventNames.UserWinner);
                if (r.En == EventNames.UserWinner) result = r.Data;
                else if (r.En == EventNames.UTS)
                {
                    turn = (int)r.Data["nt"]!;
                    first ??= turn;
                    if (turn == 0) h.Service.OnRequest(a, EventNames.RC, new JsonObject { [FairDiceKeys.ClientSeed] = FairDice.NewClientSeed() });
                }
                else
                {
                    seen.Add((turn, (long)r.Data[FairDiceKeys.RollNumber]!, (string)r.Data[FairDiceKeys.ClientSeed]!, (int)r.Data[FairDiceKeys.Die]!));
                    // Move sends nothing for a token that is not legal when its step runs, so
                    // offering all four plays one if any can move.
                    if (turn == 0) foreach (var token in new[] { 0, 1, 2, 3 }) h.Move(a, token);
                }
            }
            var seed = Convert.FromHexString((string)result[FairDiceKeys.Seed]!);
            var fr = (string)rts[FairDiceKeys.RoundId]!;
            // The hash sent before the round must match the seed revealed after it, which shows
            // that the seed was not swapped once the players' seeds were known.
            Assert.Equal((string)rts[FairDiceKeys.Commitment]!, Convert.ToHexStringLower(SHA256.HashData(seed)));
            // Bots send no round seed and are not listed, so the player's seed is the only entry.
            Assert.Equal("""[[0,"asha round """ + rounds + "\"]]", rsl.ToJsonString());
            if (Independent.FirstSeat(seed, fr, e, seats) != first) mismatches++;
            firstSeats.Add(first!.Value);
            foreach (var (seat, n, cs, dv) in seen)
            {
                // A bot has no seed of its own to send and must roll with E, the hash of the round
                // seeds. Otherwise the server could pick a bot's seed to suit the die.
                if (seat != 0 && cs != e) mismatches++;
                if (Independent.Die(seed, fr, n, cs) != dv) mismatches++;
                if (seat != 0) botRolls++;
            }
            // Roll numbers must run from 0 without a gap, so no roll was made and then kept from
            // the player.
            Assert.Equal(Enumerable.Range(0, seen.Count).Select(i => (long)i), seen.Select(s => s.N));
            rolls += seen.Count;
            // The player must be off this table before the next pass asks for a new one.
            h.Send(a, EventNames.LeaveTable);
            await a.NextAsync(EventNames.LeaveTable);
        }
        output.WriteLine($"{rounds} rounds, {rolls} rolls ({botRolls} by bots), first seats {string.Join(",", firstSeats.Order())}: {mismatches} mismatches");
        Assert.Equal(0, mismatches);
        // Guards against an empty success: with few bot rolls, or one first seat throughout, zero
        // mismatches would prove little.
        Assert.True(botRolls > 300, $"only {botRolls} bot rolls of {rolls}");
        Assert.True(firstSeats.Count > 1, "the first seat never moved off one seat");
    }

    [Theory]
    [InlineData("leaves")]
    [InlineData("is away at the result")]
    public async Task A_payer_who_does_not_hear_the_result_gets_the_reveal_and_it_checks_against_what_they_saw(string how)
    {
        // A countdown long enough for the third to sit down before it ends.
        var h = new TableHarness(TableHarness.Fast with { TableSeats = 3, RoundStartSeconds = 0.5 }) { LowestSeatFirst = false };
        var (a, _, _) = await h.SeatAsync("Asha");
        var (b, _, _) = await h.SeatAsync("Bilal");
        var (c, _, _) = await h.SeatAsync("Chen");
        await a.NextAsync(EventNames.RTS);
        // Takes the newest RTS seen so far, so a repeated announcement would not leave an older
        // commitment in the facts.
        var rts = a.Seen.Last(r => r.En == EventNames.RTS).Data;
        var cbv = (await a.NextAsync(EventNames.CBV)).Data;

        // Asha plays her turns and keeps the seeds she sent; Bilal and Chen roll on their turns too.
        var sent = new HashSet<string>();
        var seen = new List<RolledDie>();
        var turn = -1;
        int? first = null;
        var channels = new[] { a, b, c };
        // Only RD raises the count, so the loop ends after six rolls by all three players
        // together, with the round still running.
        for (var rolls = 0; rolls < 6;)
        {
            var r = await a.NextOfAsync(EventNames.UTS, EventNames.RD);
            if (r.En == EventNames.UTS)
            {
                turn = (int)r.Data["nt"]!;
                first ??= turn;
                var cs = "asha " + rolls;
                if (turn == 0) sent.Add(cs);
                // The turn number is used as an index, which works because the players took seats
                // 0, 1 and 2 in the order they sat down. The other two send an empty seed, and
                // only Asha's are kept for the check.
                h.Service.OnRequest(channels[turn], EventNames.RC, new JsonObject { [FairDiceKeys.ClientSeed] = turn == 0 ? cs : "" });
            }
            else
            {
                seen.Add(new RolledDie(turn, (long)r.Data[FairDiceKeys.RollNumber]!, (string)r.Data[FairDiceKeys.ClientSeed]!, (int)r.Data[FairDiceKeys.Die]!));
                rolls++;
                foreach (var token in new[] { 0, 1, 2, 3 }) h.Move(channels[turn], token);
            }
        }
        if (how == "leaves")
        {
            h.Send(a, EventNames.LeaveTable);
            await a.NextAsync(EventNames.LeaveTable);
        }
        else
        {
            // Asha keeps her seat and can still win, but her closed channel cannot hear the
            // result.
            a.IsOpen = false;
            h.Service.OnDisconnected(a);
        }
        // Bilal leaves; with Asha gone Chen wins, with Asha away Chen leaves too and Asha wins, unheard.
        h.Send(b, EventNames.LeaveTable);
        // Bilal may also be told of Asha's leaving, so the predicate waits for the message about
        // himself.
        await b.NextAsync(EventNames.LeaveTable, r => (string?)r.Data["uid"] == TableHarness.Id(b));
        if (how == "leaves")
        {
            await c.NextAsync(EventNames.UserWinner);
        }
        else
        {
            h.Send(c, EventNames.LeaveTable);
            await c.NextAsync(EventNames.LeaveTable, r => (string?)r.Data["uid"] == TableHarness.Id(c));
        }
        await c.NextAsync(EventNames.UC); // the settled balance, sent after the reveals are handed out

        // Every payer who did not hear the result is handed the reveal; one who heard it is not.
        long[] unheard = how == "leaves" ? [a.UserId, b.UserId] : [a.UserId, b.UserId, c.UserId];
        // Bilal left before the end and missed the result in both cases. Chen hears it as the
        // winner in the first case but leaves before it in the second.
        Assert.Equal(unheard, h.Reveals.Handed.Select(r => r.UserId).Order());
        var reveal = h.Reveals.Handed.Single(r => r.UserId == a.UserId).Reveal;
        Assert.DoesNotContain(a.Seen, r => r.En == EventNames.UserWinner);
        // The commitment, round seeds and seats come from messages Asha had before the result, the
        // seed from the reveal. Union drops a revealed roll equal to one she saw, while one that
        // differs stays beside hers and is checked too.
        var facts = new RoundDiceFacts
        {
            Commitment = (string)rts[FairDiceKeys.Commitment]!,
            RoundId = (string)rts[FairDiceKeys.RoundId]!,
            RevealedRoundId = (string)reveal[FairDiceKeys.RoundId]!,
            Seed = (string)reveal[FairDiceKeys.Seed]!,
            Rolls = [.. seen.Union(RoundRollList.Read(reveal)!)],
            RoundSeeds = RoundSeedList.Read(cbv),
            RoundSeats = [.. cbv["s"]!.AsArray().Select(s => (int)s!)],
            FirstSeat = first,
            OwnSeat = 0,
            SentClientSeeds = sent,
        };
        var verdict = RoundDiceCheck.Check(facts);
        Assert.True(verdict.Verified, verdict.Problem);
        // The reveal may add rolls made after Asha stopped listening, so at least the six she saw
        // must have been checked.
        Assert.True(verdict.RollsChecked >= seen.Count);
        Assert.Equal(RoundSeedList.Read(cbv), RoundSeedList.Read(reveal));
        Assert.Equal(first, (int?)reveal["first"]);
    }
}
