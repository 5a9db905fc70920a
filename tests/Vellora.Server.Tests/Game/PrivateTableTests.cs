/*
 * Covers private tables from opening to closing: the code, seats and colours, stakes, limits on
 * wrong codes, idle closing and how a round is tallied. The tests share one service over an
 * in-memory bank and a fake clock, so countdowns and limits pass only when a test moves that
 * clock. Most begin with OpenAsync, which signs in a creator and takes the code from the GT reply,
 * then sign in others with Player and send the code with Join. Requests are handled on the table's
 * own queue, so a test awaits a reply or flushes the queue before it moves the clock or checks
 * that nothing happened.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Vellora.Protocol;
using Vellora.Server.Game;
using Vellora.Server.Storage;
using Vellora.Server.Tests.Game.Fakes;

namespace Vellora.Server.Tests.Game;

public sealed class PrivateTableTests
{
    private readonly FakeTimeProvider _time = new();
    private readonly MemoryChipBank _bank = new();
    private readonly GameService _service;

    /// <summary>
    /// Bots would fill a public table after 0.01 seconds, so a one-second advance is enough to show
    /// that a private table gets none. Ten wrong codes a minute is the limit the lock test counts
    /// up to.
    /// </summary>
    public PrivateTableTests() =>
        _service = new GameService(_bank, TableHarness.Fast with { BotFillSeconds = 0.01, FailedJoinsPerMinute = 10 },
            time: _time, random: new ScriptedRandom([6, 6, 1]));

    /// <summary>
    /// Players share one default address, and wrong codes are counted by address as well as by
    /// player. Tests that send many wrong codes therefore give their guessers addresses of their
    /// own, or they would lock out the other players.
    /// </summary>
    private (FakeChannel Channel, Account Account) Player(string name, long chips = 50_000, string address = "192.0.2.1")
    {
        var account = _bank.AddPlayer(name, chips);
        var channel = new FakeChannel(account.UserId) { Address = address };
        _service.OnSignedIn(channel, account);
        return (channel, account);
    }

    /// <summary>
    /// The stake goes out as a float, so the service has to map it back to an offered whole stake.
    /// A fraction such as 500.6 survives the cast and can be tested.
    /// </summary>
    private static JsonObject Create(double stake = 500, int seats = 2, int colour = 0) => new()
    {
        ["gameType"] = "ludo", ["type"] = "normal", ["bv"] = (float)stake, ["ms"] = seats, ["kukariColor"] = colour,
    };

    /// <summary>
    /// Awaiting GT makes sure the table exists and its code is known before anyone tries to join. A
    /// request that is refused would bring no GT, so tests of refusals send theirs directly.
    /// </summary>
    private async Task<(FakeChannel Creator, string Code, JsonObject Table)> OpenAsync(JsonObject? request = null)
    {
        var (creator, _) = Player("Asha");
        _service.OnRequest(creator, EventNames.CreatePrivateTable, request ?? Create());
        var gt = (await creator.NextAsync(EventNames.GT)).Data;
        return (creator, (string)gt["privateTableCode"]!, gt);
    }

    /// <summary>Lets the table of <paramref name="seated"/> finish the steps it has queued (timers are armed in them), then moves the clock on.</summary>
    private async Task AdvanceAsync(FakeChannel seated, TimeSpan by)
    {
        if (_service.SeatedTable(seated.UserId) is { } table) await FlushAsync(table);
        _time.Advance(by);
    }

    /// <summary>
    /// The posted step completes the task, so awaiting it means that the steps queued earlier have
    /// run. Continuations run asynchronously to keep the rest of the test from running inside the
    /// table's own step, where it would hold up the queue.
    /// </summary>
    private static Task FlushAsync(Table table)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        table.Post(() => done.SetResult());
        return done.Task;
    }

    private void Join(FakeChannel who, string code, int colour = 0) =>
        _service.OnRequest(who, EventNames.JoinPrivateTable, new JsonObject { ["privateTableCode"] = code, ["kukariColor"] = colour });

    [Fact]
    public async Task A_table_for_two_opens_with_a_code_takes_a_second_by_it_refuses_a_third_and_seats_no_bot()
    {
        var (creator, code, table) = await OpenAsync(Create(stake: 1000, colour: 2));
        Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", code);
        Assert.Equal((2, 1000L), ((int)table["ms"]!, (long)table["tblBootedAmount"]!));
        Assert.Equal(2, (int)table["pi"]![0]!["kukariColor"]!);          // the creator's colour
        await AdvanceAsync(creator, TimeSpan.FromSeconds(1));              // well past the bot fill of a public table

        var (second, _) = Player("Bilal");
        // Spaces around the code and lower case must not matter, since the join below reaches the
        // same table.
        Join(second, "  " + code.ToLowerInvariant() + " ", colour: 3);
        var joined = (await second.NextAsync(EventNames.GT)).Data;
        Assert.Equal((string?)table["_id"], (string?)joined["_id"]);
        Assert.Equal(code, (string?)joined["privateTableCode"]);

        var (third, _) = Player("Chen");
        Join(third, code);
        Assert.Equal(PrivateTables.Full, (await third.ErrorAsync(EventNames.JoinPrivateTable)).Error);

        // The round starts with the two of them; nobody else ever sits down.
        await AdvanceAsync(creator, TimeSpan.FromSeconds(1));
        // The two seats of a table for two lie opposite each other: the creator asked for colour
        // 2, so the joiner, who asked for 3, gets seat 0.
        Assert.Equal("[0,2]", (await creator.NextAsync(EventNames.CBV)).Data["s"]!.ToJsonString());
        // The second player's own JT is expected. One with another id would mean that a bot or the
        // refused third player had sat down.
        Assert.DoesNotContain(creator.Drain().Concat(creator.Seen), r => r.En == EventNames.JT && (string?)r.Data["_id"] != FakeId(second));
    }

    private static string FakeId(FakeChannel c) => c.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// In the last row the creator holds 0, so the only other seat is the opposite one, 2. Colour 1
    /// is not in play there, and the joiner gets 2 with the same message as if it had been taken.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 3, 3, null)]   // a three-seat table: seat 1 can be blue's neighbour
    [InlineData(3, 1, 1, 2, "Yellow is already taken at this table, so you play Red.")]   // the creator's colour: the next free seat
    [InlineData(2, 0, 1, 2, "Yellow is already taken at this table, so you play Red.")]   // two seats sit opposite: yellow is no seat here
    public async Task A_joiner_gets_the_colour_asked_for_when_it_is_free_else_the_next_free_one_and_is_told(
        int seats, int creatorColour, int asked, int got, string? told)
    {
        var (_, code, _) = await OpenAsync(Create(seats: seats, colour: creatorColour));
        var (second, _) = Player("Bilal");
        Join(second, code, asked);
        var gt = (await second.NextAsync(EventNames.GT)).Data;
        // The joiner's entry is found by id, not by position. Single also fails if the player is
        // missing from the table or listed twice.
        var me = gt["pi"]!.AsArray().Single(p => (string?)p!["_id"] == FakeId(second))!;
        Assert.Equal(got, (int)me["kukariColor"]!);
        // The word comes at once after the table; with nothing to say, the next message is the countdown.
        var next = await second.NextOfAsync(EventNames.JoinPrivateTable, EventNames.RTS, EventNames.JT);
        // Waiting for any of the three events shows which comes first, so a needless message would
        // be caught without waiting for a timeout.
        if (told is null) Assert.NotEqual(EventNames.JoinPrivateTable, next.En);
        else Assert.Equal((EventNames.JoinPrivateTable, told), (next.En, next.Error));
    }

    /// <summary>
    /// The third row has no "ms" and is refused for its seats although its stake is fine. 500.6 is
    /// nearer to 501 than to 500, so it matches no stake. The last row is short of chips: a stake
    /// of 10,000 needs ten times that, and Player gives 50,000.
    /// </summary>
    public static TheoryData<JsonObject, string> BadCreates => new()
    {
        { Create(seats: 5), "A private table seats 2, 3 or 4 players." },
        { Create(seats: 1), "A private table seats 2, 3 or 4 players." },
        { new JsonObject { ["bv"] = 500 }, "A private table seats 2, 3 or 4 players." },
        { Create(stake: 250), "This stake is not offered. Please choose one of the lobby's stakes." },
        { Create(stake: 500.6), "This stake is not offered. Please choose one of the lobby's stakes." },
        { new JsonObject { ["bv"] = "lots", ["ms"] = 2 }, "This stake is not offered. Please choose one of the lobby's stakes." },
        { Create(stake: 10_000), "You need at least 100,000 chips for this table." },
    };

    [Theory]
    [MemberData(nameof(BadCreates))]
    public async Task A_create_that_breaks_a_rule_is_refused_and_opens_nothing(JsonObject request, string message)
    {
        var (creator, _) = Player("Asha");
        _service.OnRequest(creator, EventNames.CreatePrivateTable, request);
        Assert.Equal(message, (await creator.ErrorAsync(EventNames.CreatePrivateTable)).Error);
        // A table opened before the checks and then left empty would still be counted here.
        Assert.Equal(0, _service.TableCount);
    }

    /// <summary>
    /// Small errors of a float are forgiven in both directions: 100.4 goes down to 100 and 4999.75
    /// goes up to 5000.
    /// </summary>
    [Theory]
    [InlineData(100.4f, 100)]
    [InlineData(4999.75f, 5000)]
    public void A_stake_sent_as_a_float_maps_to_the_nearest_offered_one(float sent, long stake) =>
        Assert.Equal(stake, PrivateTables.StakeFor(sent, [100, 500, 1000, 5000, 10000]));

    /// <summary>The code with the character at <paramref name="place"/> moved <paramref name="by"/> places on in the alphabet.</summary>
    private static string NearMiss(string code, int place, int by = 1)
    {
        var alphabet = PrivateTableCode.Alphabet;
        var chars = code.ToCharArray();
        // The remainder wraps round the end of the alphabet, so the last character moved by 1
        // becomes the first. The result keeps its length and its alphabet, and so is a well-formed
        // code that is wrong in just one place.
        chars[place] = alphabet[(alphabet.IndexOf(chars[place], StringComparison.Ordinal) + by) % alphabet.Length];
        return new string(chars);
    }

    [Fact]
    public async Task Fresh_players_from_one_address_share_its_wrong_code_limit()
    {
        // Four seats leave room for the last player, so that join can fail only because of the
        // limit.
        var (_, code, _) = await OpenAsync(Create(seats: 4));
        // Each fresh guest stays under the limit per player; together they reach the address's.
        for (var g = 0; g < 4; g++)
        {
            var (guest, _) = Player("Fresh" + g, address: "203.0.113.7");
            for (var i = 0; i < 9; i++) Join(guest, "ZZZZZ" + i);
            // Each guest sends nine wrong codes, one below the limit of ten per player. The first
            // 30 tries from the address must be answered as unknown: 27 by the first three guests
            // and 3 by the fourth. The replies to the fourth guest's other six are not checked.
            for (var i = 0; i < 9 && g * 9 + i < 30; i++)
                Assert.Equal(PrivateTables.UnknownCode, (await guest.ErrorAsync(EventNames.JoinPrivateTable)).Error);
        }
        var (late, _) = Player("Late", address: "203.0.113.7");
        // This player has made no mistake and sends the right code, so the refusal can come only
        // from the count kept for the address.
        Join(late, code);
        Assert.Equal(PrivateTables.TooManyTries, (await late.ErrorAsync(EventNames.JoinPrivateTable)).Error);

        var (elsewhere, _) = Player("Elsewhere", address: "198.51.100.2");
        // The same code works from another address, which shows that the table itself was not
        // locked.
        Join(elsewhere, code);
        await elsewhere.NextAsync(EventNames.GT);
    }

    [Fact]
    public async Task Near_misses_of_a_code_in_a_row_give_its_table_a_new_code_that_its_players_are_sent()
    {
        // Four seats are needed: the creator, Friend, Second and Third all end up at this table.
        // The clock is not moved, so the countdown cannot end and close the table to the later
        // joiners.
        var (creator, code, _) = await OpenAsync(Create(seats: 4));
        // Five guessers from five addresses, each under every limit of its own.
        var guessers = Enumerable.Range(0, 5).Select(i => Player("Guess" + i, address: "198.51.100." + (10 + i)).Channel).ToList();
        // Four guessers each get one place wrong, places 0 to 3, which is one near miss short of
        // the five that change the code.
        for (var i = 0; i < 4; i++) Join(guessers[i], NearMiss(code, i));
        // The right code ends the run: four more near misses leave the code as it is.
        var (friend, _) = Player("Friend");
        Join(friend, code);
        await friend.NextAsync(EventNames.GT);
        // Moving by 2 gives codes not tried before. Had Friend's join not ended the run, these
        // would make eight in a row and the code would have changed.
        for (var i = 0; i < 4; i++) Join(guessers[i], NearMiss(code, i, by: 2));
        var (second, _) = Player("Second", address: "192.0.2.2");
        // Joining with the old code proves that it still holds, and as a right code it ends the
        // second run as well.
        Join(second, code);
        await second.NextAsync(EventNames.GT);

        // Now five come in a row, wrong at places 5 down to 1, and the fifth brings the new code.
        // No guesser has sent more than three wrong codes in the whole test, so the limit per
        // player plays no part.
        for (var i = 0; i < 5; i++) Join(guessers[i], NearMiss(code, 5 - i, by: 3));
        // The predicate passes over a GT that still shows the old code, since a table can be sent
        // again for other reasons, such as a new player.
        var fresh = (string)(await creator.NextAsync(EventNames.GT, r => (string?)r.Data["privateTableCode"] != code)).Data["privateTableCode"]!;
        Assert.True(PrivateTableCode.IsWellFormed(fresh), fresh);
        Assert.Equal(fresh, (string?)(await friend.NextAsync(EventNames.GT, r => (string?)r.Data["privateTableCode"] != code)).Data["privateTableCode"]);

        var (third, _) = Player("Third", address: "192.0.2.3");
        Join(third, code);
        // The old code must stop working, not merely gain a second one beside it.
        Assert.Equal(PrivateTables.UnknownCode, (await third.ErrorAsync(EventNames.JoinPrivateTable)).Error);
        Join(third, fresh);
        Assert.Equal(fresh, (string?)(await third.NextAsync(EventNames.GT)).Data["privateTableCode"]);
    }

    [Fact]
    public async Task Wrong_codes_are_refused_and_a_flood_of_them_locks_joining_for_a_minute()
    {
        var (_, code, _) = await OpenAsync();
        var (walker, _) = Player("Walker");
        // Changes only the first character, to B if it is A and otherwise to A, so the code is
        // certain to be wrong whatever was drawn.
        var wrong = code[0] == 'A' ? "B" + code[1..] : "A" + code[1..];

        Join(walker, wrong);
        Assert.Equal(PrivateTables.UnknownCode, (await walker.ErrorAsync(EventNames.JoinPrivateTable)).Error);
        // With the try above these make ten, the limit set in the constructor. The odd ones have
        // only five characters and hold digits and letters no code uses, so badly formed codes
        // must count too.
        for (var i = 0; i < 9; i++) Join(walker, i % 2 == 0 ? "ZZZZZ" + i : "0OI1" + i);
        for (var i = 0; i < 9; i++) await walker.ErrorAsync(EventNames.JoinPrivateTable);

        Join(walker, code);
        // Even the right code is refused while the lock holds, so a guesser cannot tell that it
        // was right.
        Assert.Equal(PrivateTables.TooManyTries, (await walker.ErrorAsync(EventNames.JoinPrivateTable)).Error);

        // One second past the minute, so the tries above no longer count.
        _time.Advance(TimeSpan.FromSeconds(61));
        Join(walker, code);
        await walker.NextAsync(EventNames.GT);
    }

    [Fact]
    public async Task A_player_seated_elsewhere_or_short_of_chips_cannot_join()
    {
        var (_, code, _) = await OpenAsync(Create(stake: 1000));
        // A stake of 1,000 needs 10,000 chips, and this player is one chip short.
        var (poor, _) = Player("Poor", chips: 9_999);
        Join(poor, code);
        Assert.Equal("You need at least 10,000 chips for this table.", (await poor.ErrorAsync(EventNames.JoinPrivateTable)).Error);

        var (busy, _) = Player("Busy");
        // Takes a seat at a public table first. The private table still has a free seat, so the
        // refusal below is about the player and not about a full table.
        _service.OnRequest(busy, EventNames.SelectTableAndJoin, new JsonObject());
        await busy.NextAsync(EventNames.GT);
        Join(busy, code);
        Assert.Equal(PrivateTables.AlreadySeated, (await busy.ErrorAsync(EventNames.JoinPrivateTable)).Error);
        _service.OnRequest(busy, EventNames.CreatePrivateTable, Create());
        Assert.Equal(PrivateTables.AlreadySeated, (await busy.ErrorAsync(EventNames.CreatePrivateTable)).Error);
    }

    [Fact]
    public async Task An_emptied_table_closes_and_its_code_goes_with_it()
    {
        var (creator, code, _) = await OpenAsync();
        _service.OnRequest(creator, EventNames.LeaveTable, new JsonObject());
        await creator.NextAsync(EventNames.LeaveTable);
        // The reply to leaving can arrive before the table has been removed, so the count is
        // polled in real time, for up to five seconds. The fake clock has no part in this wait.
        for (var waited = 0; _service.PrivateTableCount > 0; waited += 10)
        {
            Assert.True(waited < 5_000, "the private table did not close");
            await Task.Delay(10);
        }
        var (late, _) = Player("Late");
        Join(late, code);
        Assert.Equal(PrivateTables.UnknownCode, (await late.ErrorAsync(EventNames.JoinPrivateTable)).Error);
    }

    [Fact]
    public async Task A_table_where_nobody_plays_for_the_idle_time_closes_and_says_why()
    {
        var (creator, code, _) = await OpenAsync();
        var table = _service.SeatedTable(creator.UserId)!;
        // After 29 minutes the table must stay and after 31 it must go, which puts the idle limit
        // between the two. The sweep is called by hand, as moving the clock alone is not what the
        // test relies on.
        _time.Advance(TimeSpan.FromMinutes(29));
        _service.ExpireIdlePrivateTables();
        // A closing would have been queued on the table before this step.
        await FlushAsync(table);
        Assert.Equal(1, _service.PrivateTableCount);
        Assert.DoesNotContain(creator.Drain(), r => r.En == EventNames.LeaveTable);

        _time.Advance(TimeSpan.FromMinutes(2));
        _service.ExpireIdlePrivateTables();
        await creator.NextAsync(EventNames.LeaveTable);
        // The closing comes as two LeaveTable messages: the leave itself, then one whose error
        // text gives the reason.
        Assert.Equal(Table.IdleMessage, (await creator.ErrorAsync(EventNames.LeaveTable)).Error);
        Assert.Null(_service.TableIdOf(creator.UserId));
    }

    [Fact]
    public async Task Rounds_at_a_private_table_are_counted_as_private()
    {
        var (creator, code, _) = await OpenAsync(Create(stake: 100));
        var (second, _) = Player("Bilal");
        Join(second, code);
        await second.NextAsync(EventNames.GT);
        await AdvanceAsync(creator, TimeSpan.FromSeconds(1));
        // A turn must have been announced before the second player leaves, or there would be no
        // round to hand over and nothing to tally.
        await second.NextAsync(EventNames.UTS);
        // The one who leaves mid-round hands the round to the other, which settles it.
        _service.OnRequest(second, EventNames.LeaveTable, new JsonObject());
        await creator.NextAsync(EventNames.UserWinner);
        var tally = Assert.Single(_bank.Tallies);
        Assert.True(tally.Private);
        // The tallied ids are sorted because their order does not matter. The expected list has
        // the creator first, so it relies on the bank giving the earlier player the lower id.
        Assert.Equal([creator.UserId, second.UserId], tally.Players.Order());
    }
}
