/*
 * Checks a database's player stores against one shared set of expected answers. A derived class
 * supplies the stores and the raw row helpers, and the inherited cases reach the database only
 * through those members. Cases sign players in through PlayersAsync or NamedAsync, act on a store,
 * then compare results, balances or row counts. Time comes from the shared Clock, which cases move
 * by hand to pass cooldowns, expiries and sweep cutoffs, so the stores must read that same clock.
 * Several cases expect absolute table counts, so a case must start with no rows left by another.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Vellora.Server.Http;
using Vellora.Server.Push;
using Vellora.Server.Storage;

namespace Vellora.Server.Tests.Storage;

/// <summary>
/// What every store of a player's records must answer alike (the SQLite file of the embedded
/// server, the PostgreSQL of cluster mode): buddies and their caps, invitations, leaderboards,
/// social accounts, free coins, the push mailbox.
/// </summary>
public abstract class PlayerRecordsContract
{
    /// <summary>The caps the buddy store is made with: small enough to reach.</summary>
    protected static readonly BuddyLimits SmallLimits = new(MaxBuddies: 1, MaxPendingPerReceiver: 2, MaxPendingPerSender: 2, MaxBlocks: 1);

    /// <summary>
    /// Stands still until a case calls Advance, so waits can be compared exactly. xUnit builds a
    /// new instance of the class per case, so time moved in one does not carry into the next. The
    /// start at 10:00 UTC matters to the daily cap case, which expects more than 13 hours to be
    /// left in the day.
    /// </summary>
    protected FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));

    protected abstract IAccountStore Accounts { get; }

    /// <summary>
    /// Must be made with SmallLimits, since the cap cases count on a refusal at the second buddy,
    /// the third open request and the second block.
    /// </summary>
    protected abstract IBuddyStore Buddies { get; }

    /// <summary>A second buddy store on the same database with the default caps.</summary>
    protected abstract IBuddyStore RoomyBuddies { get; }

    protected abstract ILeaderboardStore Board { get; }

    protected abstract IPushMailbox Push { get; }

    protected abstract ICredentialStore Credentials { get; }

    /// <summary>The picture store, made with a budget of <see cref="ImageBudget"/> bytes.</summary>
    protected abstract IImageStore Images { get; }

    /// <summary>
    /// Sized around the 60-byte pictures of the picture case: one fits, two would need 120 bytes
    /// and must be refused. A budget of 120 or more would make that refusal disappear.
    /// </summary>
    protected const long ImageBudget = 100;

    /// <summary>Writes a public record straight into the account's row.</summary>
    protected abstract Task SetRecordAsync(long userId, int played, int won);

    /// <summary>
    /// Counts the account's recorded free-coin payments in the database itself, so a double payment
    /// shows even if the results returned to the callers look right.
    /// </summary>
    protected abstract Task<long> FreeCoinRowsAsync(long userId);

    /// <summary>The rows of one of the store's tables.</summary>
    protected abstract Task<long> RowsAsync(string table);

    /// <summary>The push mailbox is made with this secret and this many devices per account.</summary>
    protected const string PushSecret = "contract-push-secret-0123";

    /// <summary>
    /// Has to stay at 2 or 3. The mailbox cases bind two devices to one player at once, and the
    /// device case uses tokens[4] for another player, which must lie beyond the tokens at index 0
    /// to PushDevices bound to the first.
    /// </summary>
    protected const int PushDevices = 2;

    /// <summary>
    /// Signs in guests one after another, so signup order follows the index. The device name
    /// identifies the guest: repeating a prefix returns the same accounts, so a case that needs
    /// further players must pass another prefix. Each new guest starts with 5000 chips.
    /// </summary>
    private async Task<long[]> PlayersAsync(int count, string prefix = "device-")
    {
        var ids = new long[count];
        for (var i = 0; i < count; i++) ids[i] = (await Accounts.SignInGuestAsync(prefix + i, 5000, "1", "in")).UserId;
        return ids;
    }

    /// <summary>
    /// Makes a guest, then renames it, because a guest sign-in takes no name. The record goes
    /// straight into the row, so no rounds have to be played. The order of calls is the signup
    /// order that decides ties in the richest list.
    /// </summary>
    private async Task<long> NamedAsync(string name, long chips, int played = 0, int won = 0)
    {
        var a = await Accounts.SignInGuestAsync("device-" + name, chips, "1", "in");
        await Accounts.RenameAsync(a.UserId, name);
        await SetRecordAsync(a.UserId, played, won);
        return a.UserId;
    }

    /// <summary>
    /// Walks five players up to the limits of one buddy, two open requests each way and one block.
    /// The steps share state: a request left open early on is what a later step runs into, so they
    /// cannot be reordered freely.
    /// </summary>
    [BankFact]
    public async Task Pending_requests_buddies_and_blocks_stop_at_their_caps()
    {
        var p = await PlayersAsync(5);
        Assert.Equal(BuddyAddResult.Sent, (await Buddies.AddAsync(p[0], p[4])).Result);
        // Two requests reach player 0; a third is refused as full, not passed off as sent.
        Assert.Equal(BuddyAddResult.Sent, (await Buddies.AddAsync(p[1], p[0])).Result);
        Assert.Equal(BuddyAddResult.Sent, (await Buddies.AddAsync(p[2], p[0])).Result);
        // The refused request must not count against player 3, who can still send two below before
        // meeting the sender's cap.
        Assert.Equal(BuddyAddResult.ReceiverFull, (await Buddies.AddAsync(p[3], p[0])).Result);
        // Player 3 may have two open requests of their own.
        Assert.Equal(BuddyAddResult.Sent, (await Buddies.AddAsync(p[3], p[1])).Result);
        Assert.Equal(BuddyAddResult.Sent, (await Buddies.AddAsync(p[3], p[2])).Result);
        // Player 4 holds only the one request from player 0, so there is room on the receiving
        // side and the refusal can come only from player 3's two open requests.
        Assert.Equal(BuddyAddResult.TooManyPending, (await Buddies.AddAsync(p[3], p[4])).Result);

        var pending = await Buddies.PendingAsync(p[0], 10);
        // Requests are listed in the order they were sent, even though Clock has not moved between
        // them; the order cannot rest on the timestamp alone.
        Assert.Equal([p[1], p[2]], pending.Select(e => e.UserId));
        Assert.Equal(BuddyAnswerResult.Accepted, await Buddies.AnswerAsync(p[0], pending[0].Token, p[1], accept: true));
        // One buddy each at most: player 0 cannot take a second, and player 1 is full for player 3.
        Assert.Equal(BuddyAnswerResult.TooManyBuddies, await Buddies.AnswerAsync(p[0], pending[1].Token, p[2], accept: true));
        var toOne = (await Buddies.PendingAsync(p[1], 10)).Single();
        Assert.Equal(BuddyAnswerResult.TooManyBuddies, await Buddies.AnswerAsync(p[1], toOne.Token, p[3], accept: true));
        // An accept refused for a full buddy list leaves the request open, so the same token can
        // still be rejected. The rejection closes it, and a later accept with that token gets
        // NotOpen.
        Assert.Equal(BuddyAnswerResult.Rejected, await Buddies.AnswerAsync(p[1], toOne.Token, p[3], accept: false));
        Assert.Equal(BuddyAnswerResult.NotOpen, await Buddies.AnswerAsync(p[1], toOne.Token, p[3], accept: true));
        // Player 0 asked player 4 before filling up; asking back cannot make a pair now.
        Assert.Equal(BuddyAddResult.TargetFull, (await Buddies.AddAsync(p[4], p[0])).Result);

        // With MaxBlocks at 1 the first block succeeds and the second returns false without
        // replacing the first. BlockedEitherWayAsync is then asked with the blocked player first,
        // to show that the direction does not matter.
        Assert.True(await Buddies.BlockAsync(p[4], p[0]));
        Assert.False(await Buddies.BlockAsync(p[4], p[1]));
        Assert.Equal([p[0]], (await Buddies.BlockedAsync(p[4], 10)).Select(e => e.UserId));
        Assert.True(await Buddies.BlockedEitherWayAsync(p[0], p[4]));
    }

    /// <summary>
    /// A request to someone who blocks the sender is normally answered Swallowed, which looks like
    /// a sent one. If the store looked at the block before the caps, a blocked sender would get
    /// that answer where others are refused, and could tell the difference. Both caps are therefore
    /// tried with a blocked sender.
    /// </summary>
    [BankFact]
    public async Task A_blocked_sender_meets_the_caps_anyone_meets_so_the_block_cannot_be_told()
    {
        var p = await PlayersAsync(5);
        Assert.True(await Buddies.BlockAsync(p[0], p[1]));
        Assert.Equal(BuddyAddResult.Sent, (await Buddies.AddAsync(p[2], p[0])).Result);
        Assert.Equal(BuddyAddResult.Sent, (await Buddies.AddAsync(p[3], p[0])).Result);
        // The blocker's requests are full: for the one blocked as for anyone.
        Assert.Equal(BuddyAddResult.ReceiverFull, (await Buddies.AddAsync(p[4], p[0])).Result);
        Assert.Equal(BuddyAddResult.ReceiverFull, (await Buddies.AddAsync(p[1], p[0])).Result);
        // The one blocked has used up their own open requests: refused to the blocker as to anyone.
        Assert.Equal(BuddyAddResult.Sent, (await Buddies.AddAsync(p[1], p[2])).Result);
        Assert.Equal(BuddyAddResult.Sent, (await Buddies.AddAsync(p[1], p[3])).Result);
        Assert.Equal(BuddyAddResult.TooManyPending, (await Buddies.AddAsync(p[1], p[4])).Result);
        // Both caps are reached here: player 0 has two requests waiting and player 1 has two open.
        // TooManyPending shows that the sender's cap is decided before the receiver's.
        Assert.Equal(BuddyAddResult.TooManyPending, (await Buddies.AddAsync(p[1], p[0])).Result);
    }

    /// <summary>
    /// The situation between the two players before the tested request. It is public because it is
    /// a parameter of a public test method, which the compiler would otherwise reject.
    /// </summary>
    public enum Step { Self, Unknown, Bot, AskTwice, CrossedRequests, AlreadyBuddies, SenderBlocks, TargetBlocks }

    /// <summary>
    /// Each row runs in three stages: the first switch prepares the pair, one AddAsync from a to
    /// the target is the tested call, and the second switch checks what it left behind for the
    /// steps where the result alone does not tell enough.
    /// </summary>
    [BankTheory]
    [InlineData(Step.Self, BuddyAddResult.Self)]
    [InlineData(Step.Unknown, BuddyAddResult.Unknown)]
    [InlineData(Step.Bot, BuddyAddResult.Bot)]
    [InlineData(Step.AskTwice, BuddyAddResult.AlreadySent)]
    [InlineData(Step.CrossedRequests, BuddyAddResult.BecameBuddies)]
    [InlineData(Step.AlreadyBuddies, BuddyAddResult.AlreadyBuddies)]
    [InlineData(Step.SenderBlocks, BuddyAddResult.SenderBlocks)]
    [InlineData(Step.TargetBlocks, BuddyAddResult.Swallowed)]
    public async Task A_buddy_request_is_answered_as_the_pair_stands(Step step, BuddyAddResult expected)
    {
        var p = await PlayersAsync(2);
        var (a, b) = (p[0], p[1]);
        var bot = await Accounts.EnsureBotAsync("Rita", "2", 10_000);
        // Only two players and one bot have been made, so b + 1000 is an id that no account has.
        // The steps not named here aim at b.
        var target = step switch { Step.Self => a, Step.Unknown => b + 1000, Step.Bot => bot.UserId, _ => b };
        string first = "";
        switch (step)
        {
            case Step.AskTwice: first = (await RoomyBuddies.AddAsync(a, b)).Token; break;
            case Step.CrossedRequests: await RoomyBuddies.AddAsync(b, a); break;
            // Two crossed requests make the pair, so the tested call finds it complete.
            // CrossedRequests prepares only the first half and lets the tested call make the pair.
            case Step.AlreadyBuddies:
                await RoomyBuddies.AddAsync(b, a);
                await RoomyBuddies.AddAsync(a, b);
                break;
            case Step.SenderBlocks: await RoomyBuddies.BlockAsync(a, b); break;
            case Step.TargetBlocks: await RoomyBuddies.BlockAsync(b, a); break;
        }
        var sent = await RoomyBuddies.AddAsync(a, target);
        Assert.Equal(expected, sent.Result);
        switch (step)
        {
            case Step.AskTwice:
                // Still the one request, with its first token.
                Assert.Equal(first, sent.Token);
                Assert.Equal(first, (await RoomyBuddies.PendingAsync(b, 10)).Single().Token);
                break;
            case Step.CrossedRequests:
                // The request from b is used up by the pairing instead of staying open, and the
                // pair must be visible from both sides.
                Assert.Empty(await RoomyBuddies.PendingAsync(a, 10));
                Assert.Equal([b], (await RoomyBuddies.BuddiesAsync(a, 10)).Select(e => e.UserId));
                Assert.Equal([a], (await RoomyBuddies.BuddiesAsync(b, 10)).Select(e => e.UserId));
                break;
            case Step.TargetBlocks:
                // Answered as sent; nobody hears of it.
                Assert.Empty(await RoomyBuddies.PendingAsync(b, 10));
                break;
        }
    }

    /// <summary>
    /// Starts both requests without awaiting the first, so that they can overlap in the store. At
    /// least one must report BecameBuddies; the other's answer is left open because it depends on
    /// which came first. Several rounds give the overlap more chances to happen.
    /// </summary>
    [BankFact]
    public async Task Two_players_asking_each_other_at_once_become_one_pair()
    {
        for (var round = 0; round < 5; round++)
        {
            // The round number in the prefix gives new players each time. With the same two, the
            // second round would find them already buddies and test nothing.
            var p = await PlayersAsync(2, "cross-" + round + "-");
            var both = await Task.WhenAll(RoomyBuddies.AddAsync(p[0], p[1]), RoomyBuddies.AddAsync(p[1], p[0]));
            Assert.Contains(BuddyAddResult.BecameBuddies, both.Select(s => s.Result));
            Assert.True(await RoomyBuddies.AreBuddiesAsync(p[0], p[1]));
            Assert.Empty(await RoomyBuddies.PendingAsync(p[0], 10));
            Assert.Empty(await RoomyBuddies.PendingAsync(p[1], 10));
        }
    }

    /// <summary>
    /// Follows three players through pairing, invitation, search, block and unblock. The names hold
    /// a '_', a '%' and a space after the same four letters, so a search that treated LIKE
    /// characters as wildcards would find too many.
    /// </summary>
    [BankFact]
    public async Task A_block_drops_the_pair_and_its_invitations_and_search_skips_blocks_and_bots()
    {
        var p = await PlayersAsync(3);
        await Accounts.RenameAsync(p[0], "Kite_1");
        await Accounts.RenameAsync(p[1], "kite%2");
        await Accounts.RenameAsync(p[2], "KITE 3");
        await Accounts.EnsureBotAsync("Kitebot", "2", 10_000);
        await RoomyBuddies.AddAsync(p[0], p[1]);
        await RoomyBuddies.AddAsync(p[1], p[0]);
        var until = Clock.GetUtcNow().AddMinutes(5);
        // Results come back in the order of the ids given. Player 2 is invited without being a
        // buddy, while the inviter's own id and an unknown id are skipped rather than failing the
        // whole call.
        var invited = await RoomyBuddies.InviteAsync(p[0], [p[1], p[2], p[0], p[2] + 1000], "t1", until);
        Assert.Equal([InviteResult.Invited, InviteResult.Invited, InviteResult.Skipped, InviteResult.Skipped], invited.Select(r => r.Result));
        Assert.Equal(InviteResult.AlreadyInvited, (await RoomyBuddies.InviteAsync(p[0], [p[1]], "t1", until)).Single().Result);
        Assert.True(await RoomyBuddies.HasInvitationAsync(p[1], "t1"));

        // Names match in any letter case, their '%' and '_' taken literally; "kite 3" sorts before "kite%2".
        Assert.Equal([p[2], p[1]], (await RoomyBuddies.SearchAsync(p[0], "kite", 10)).Select(e => e.UserId));
        // Read as a wildcard, "e%" would also find "KITE 3". In the next line "e_" would do the
        // same, since '_' stands for any one character, including the space.
        Assert.Equal([p[1]], (await RoomyBuddies.SearchAsync(p[0], "e%", 10)).Select(e => e.UserId));
        Assert.Equal([p[0]], (await RoomyBuddies.SearchAsync(p[1], "e_", 10)).Select(e => e.UserId));

        Assert.True(await RoomyBuddies.BlockAsync(p[1], p[0]));
        Assert.False(await RoomyBuddies.AreBuddiesAsync(p[0], p[1]));
        Assert.False(await RoomyBuddies.HasInvitationAsync(p[1], "t1"));
        Assert.Empty(await RoomyBuddies.InvitableBuddiesAsync(p[0], 10));
        // The blocker no longer finds the one blocked; the one blocked finds the blocker as anyone does.
        Assert.DoesNotContain(p[0], (await RoomyBuddies.SearchAsync(p[1], "e_", 10)).Select(e => e.UserId));
        Assert.Contains(p[1], (await RoomyBuddies.SearchAsync(p[0], "kite", 10)).Select(e => e.UserId));
        // Lifting the block does not bring the pair back; the two would have to ask each other
        // again.
        await RoomyBuddies.UnblockAsync(p[1], p[0]);
        Assert.False(await RoomyBuddies.BlockedEitherWayAsync(p[0], p[1]));
        Assert.False(await RoomyBuddies.AreBuddiesAsync(p[0], p[1]));

        // An invitation runs out with its time, and a seat uses it up.
        Clock.Advance(TimeSpan.FromMinutes(6));
        // Player 2's invitation was not touched by the block between the other two. It ends
        // because Clock is now 6 minutes on and it was given 5.
        Assert.False(await RoomyBuddies.HasInvitationAsync(p[2], "t1"));
        // The new invitation runs 5 minutes from the moved clock, so when it is gone below, only
        // its use can be the reason, not its age.
        await RoomyBuddies.InviteAsync(p[0], [p[2]], "t2", Clock.GetUtcNow().AddMinutes(5));
        await RoomyBuddies.UseInvitationsAsync(p[2], "t2");
        Assert.False(await RoomyBuddies.HasInvitationAsync(p[2], "t2"));
    }

    [BankFact]
    public async Task The_richest_come_first_without_bots_with_ties_in_signup_order_and_a_cap()
    {
        await NamedAsync("Ann", 3000);
        await NamedAsync("Bob", 9000);
        await NamedAsync("Cy", 3000);
        await NamedAsync("Dee", 100);
        await Accounts.EnsureBotAsync("Rita", "2", 1_000_000);

        // Ann and Cy tie at 3000 and Ann signed up first. The limit of 3 cuts off Dee, and the bot
        // is missing although its 1,000,000 chips would lead.
        var rows = await Board.RichestAsync(3);
        Assert.Equal(["Bob", "Ann", "Cy"], rows.Select(r => r.UserName));
        Assert.Equal(9000, rows[0].Chips);
    }

    [BankFact]
    public async Task Best_records_need_enough_rounds_and_one_lucky_win_does_not_lead()
    {
        await NamedAsync("Lucky", 5000, played: 1, won: 1);
        await NamedAsync("Steady", 5000, played: 20, won: 15);
        await NamedAsync("Busy", 5000, played: 40, won: 30);
        await NamedAsync("Weak", 5000, played: 10, won: 1);
        await Accounts.EnsureBotAsync("Rita", "2", 1_000_000);

        // Lucky has a share of 100 % but only 1 round, below the minimum of 10. Weak has exactly
        // 10 and is listed, so the minimum is inclusive; its share of 10 % puts it last.
        var rows = await Board.BestRecordAsync(minGames: 10, limit: 10);
        // Equal shares (75 %): more rounds won first.
        Assert.Equal(["Busy", "Steady", "Weak"], rows.Select(r => r.UserName));
        Assert.Equal((40, 30), (rows[0].Played, rows[0].Won));
    }

    [BankFact]
    public async Task A_social_account_is_made_once_and_keeps_its_stored_name()
    {
        var first = await Accounts.SignInSocialAsync("gmail", "g-1", "Ann Lee Smith", "ann@example.org", "3", "in", 5000);
        // The full name is split at its first space: "Ann" becomes the first name and "Lee Smith"
        // the rest.
        Assert.Equal(("gmail", "g-1", "Ann Lee Smith", "Ann", "Lee Smith", "ann@example.org", 5000L),
            (first.Kind, first.ProviderId, first.UserName, first.FirstName, first.LastName, first.Email, first.Chips));
        await Accounts.RenameAsync(first.UserId, "Annie");
        // A second sign-in with the same kind and provider id finds the stored account. The name
        // sent along does not overwrite the rename, and the 5000 starting chips are not paid a
        // second time.
        var again = await Accounts.SignInSocialAsync("gmail", "g-1", "Other Name", "x@example.org", "4", "in", 5000);
        Assert.Equal((first.UserId, "Annie", 5000L), (again.UserId, again.UserName, again.Chips));
        // The same provider id of another provider is another person.
        Assert.NotEqual(first.UserId, (await Accounts.SignInSocialAsync("fb", "g-1", "Ann", "", "3", "in", 5000)).UserId);
        // Without a name from the provider the store makes one up, of letters followed by four
        // digits, so the account is never nameless.
        var unnamed = await Accounts.SignInSocialAsync("apple", "a-1", "", "", "3", "in", 5000);
        Assert.Matches("^[A-Za-z]+[0-9]{4}$", unnamed.UserName);
    }

    [BankFact]
    public async Task Pictures_and_names_change_and_the_named_pictures_are_the_uploaded_ones()
    {
        var p = await PlayersAsync(2);
        await Accounts.SetPictureAsync(p[0], "abc.png");
        await Accounts.SetPictureAsync(p[1], "7");
        await Accounts.RenameAsync(p[1], "Zed");
        Assert.Equal(("abc.png", "Zed"), ((await Accounts.GetAsync(p[0]))!.Picture, (await Accounts.GetAsync(p[1]))!.UserName));
        // Player 1's "7" is a set picture too, but it is not the name of an uploaded file and must
        // stay out of this list.
        Assert.Equal(["abc.png"], await Accounts.NamedPicturesAsync());
        Assert.Null(await Accounts.GetAsync(p[1] + 1000));
    }

    /// <summary>
    /// Takes one account through the whole path: start a view, end it, claim, wait, and claim again
    /// up to the daily cap of 2. The balance goes from 5000 to 6000 to 7000, and refused claims
    /// leave it alone.
    /// </summary>
    [BankFact]
    public async Task Free_coins_need_a_view_timed_to_the_end_and_keep_the_cooldown_and_the_cap()
    {
        var rules = new FreeCoinRules(1000, TimeSpan.FromMinutes(10), DailyCap: 2, ViewLifetime: TimeSpan.FromHours(1));
        var length = TimeSpan.FromSeconds(30);
        var user = (await PlayersAsync(1))[0];
        var other = (await PlayersAsync(1, "other-"))[0];
        Assert.Equal(BonusClaimResult.UnknownAccount, (await Accounts.ClaimFreeCoinsAsync(user + 1000, rules)).Result);
        Assert.Equal(BonusClaimResult.NoCompletedView, (await Accounts.ClaimFreeCoinsAsync(user, rules)).Result);

        var ticket = await Accounts.StartRewardedViewAsync(user, keep: 3);
        Clock.Advance(TimeSpan.FromSeconds(10));
        // Only 10 of the 30 seconds have passed. The early end does not use up the ticket: at 35
        // seconds it still completes for its owner, after an attempt by another account got
        // Unknown. Once completed, it cannot be ended again.
        Assert.Equal(RewardedViewEnd.TooShort, await Accounts.EndRewardedViewAsync(user, ticket, length, rules.ViewLifetime));
        Clock.Advance(TimeSpan.FromSeconds(25));
        Assert.Equal(RewardedViewEnd.Unknown, await Accounts.EndRewardedViewAsync(other, ticket, length, rules.ViewLifetime));
        Assert.Equal(RewardedViewEnd.Completed, await Accounts.EndRewardedViewAsync(user, ticket, length, rules.ViewLifetime));
        Assert.Equal(RewardedViewEnd.Unknown, await Accounts.EndRewardedViewAsync(user, ticket, length, rules.ViewLifetime));

        Assert.Equal(BonusClaimResult.Ready, (await Accounts.FreeCoinsReadyAsync(user, rules)).Result);
        var paid = await Accounts.ClaimFreeCoinsAsync(user, rules);
        Assert.Equal((BonusClaimResult.Credited, 6000L), (paid.Result, paid.Balance));
        var soon = await Accounts.ClaimFreeCoinsAsync(user, rules);
        // Clock has not moved since the payment, so the whole cooldown is left. The view is
        // already spent as well, yet the answer is TooSoon: the cooldown is decided before the
        // missing view.
        Assert.Equal((BonusClaimResult.TooSoon, TimeSpan.FromMinutes(10)), (soon.Result, soon.RetryAfter));
        // The check before a video says the same and writes nothing.
        var check = await Accounts.FreeCoinsReadyAsync(user, rules);
        Assert.Equal((BonusClaimResult.TooSoon, TimeSpan.FromMinutes(10)), (check.Result, check.RetryAfter));
        Assert.Equal(BonusClaimResult.UnknownAccount, (await Accounts.FreeCoinsReadyAsync(user + 1000, rules)).Result);
        // Past the cooldown the view is still spent: the next claim needs a view of its own.
        Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(BonusClaimResult.NoCompletedView, (await Accounts.ClaimFreeCoinsAsync(user, rules)).Result);

        await WatchAsync(user, length, rules);
        Assert.Equal(BonusClaimResult.Credited, (await Accounts.ClaimFreeCoinsAsync(user, rules)).Result);
        // A fresh view and a full cooldown take away the other grounds for refusal, so only the
        // cap of two payments a day can stop the third claim.
        await WatchAsync(user, length, rules);
        Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(BonusClaimResult.DailyCapReached, (await Accounts.FreeCoinsReadyAsync(user, rules)).Result);
        var capped = await Accounts.ClaimFreeCoinsAsync(user, rules);
        Assert.Equal(BonusClaimResult.DailyCapReached, capped.Result);
        // Clock has moved 35 s, 10 min, twice 30 s and 10 min, so it stands at 10:21:35 and about
        // 13 h 38 min are left until midnight UTC.
        Assert.True(capped.RetryAfter > TimeSpan.FromHours(13), $"retry after {capped.RetryAfter} (the next UTC day)");
        Assert.Equal(2, await FreeCoinRowsAsync(user));
        Assert.Equal(7000, (await Accounts.GetAsync(user))!.Chips);
    }

    /// <summary>
    /// Gives the user one completed, unspent view. It moves the shared Clock by the full length,
    /// which callers must count in their own timing; a view ended at exactly its length counts as
    /// completed.
    /// </summary>
    private async Task<string> WatchAsync(long user, TimeSpan length, FreeCoinRules rules)
    {
        var ticket = await Accounts.StartRewardedViewAsync(user, keep: 3);
        Clock.Advance(length);
        Assert.Equal(RewardedViewEnd.Completed, await Accounts.EndRewardedViewAsync(user, ticket, length, rules.ViewLifetime));
        return ticket;
    }

    /// <summary>
    /// Two unspent views and a daily cap of 5 would allow a second payment, so only the cooldown
    /// can prevent it. The four claims are started together, so the cooldown check and the payment
    /// must act as one step in the store; otherwise two claims could both pass the check.
    /// </summary>
    [BankFact]
    public async Task Two_claims_at_once_with_two_views_pay_once_within_the_cooldown()
    {
        var rules = new FreeCoinRules(1000, TimeSpan.FromMinutes(10), DailyCap: 5, ViewLifetime: TimeSpan.FromHours(1));
        var user = (await PlayersAsync(1))[0];
        await WatchAsync(user, TimeSpan.FromSeconds(1), rules);
        await WatchAsync(user, TimeSpan.FromSeconds(1), rules);
        var claims = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Accounts.ClaimFreeCoinsAsync(user, rules)));
        Assert.Single(claims, c => c.Result == BonusClaimResult.Credited);
        Assert.Equal(1, await FreeCoinRowsAsync(user));
    }

    [BankFact]
    public async Task The_push_mailbox_queues_per_device_of_the_player_keeps_the_newest_and_hands_out_once()
    {
        var user = (await PlayersAsync(1))[0];
        var phone = await Push.RegisterAsync();
        var tablet = await Push.RegisterAsync();
        var stranger = await Push.RegisterAsync();
        Assert.True(PushMailbox.IsToken(phone));
        // Registering only hands out a token; a row appears when BindAsync ties the token to an
        // account.
        Assert.Equal(0, await RowsAsync("push_devices"));
        await Push.BindAsync(phone, user);
        await Push.BindAsync(tablet, user);
        // Binding a malformed token must be ignored quietly, without an exception or an effect on
        // the two real devices.
        await Push.BindAsync("not-a-token", user);
        for (var i = 0; i < PushMailbox.MaxQueued + 3; i++) await Push.PostAsync(user, new JsonObject { ["n"] = i });
        await Push.RefundedAsync(user, 1500);

        var onPhone = (await Push.TakeAsync(phone))!;
        Assert.Equal(PushMailbox.MaxQueued, onPhone.Count);
        // MaxQueued + 3 numbered messages and the refund make MaxQueued + 4. The oldest four, 0 to
        // 3, are dropped, so the queue starts at 4 and ends with the refund.
        Assert.Equal(4, (int)JsonNode.Parse(onPhone[0])!["n"]!);
        Assert.Contains("Your boot of 1,500 was refunded.", onPhone[^1], StringComparison.Ordinal);
        Assert.Equal(PushMailbox.MaxQueued, (await Push.TakeAsync(tablet))!.Count);
        Assert.Empty((await Push.TakeAsync(phone))!);
        // An issued token that was never bound gives an empty list, while a token this mailbox did
        // not issue gives null. Callers can tell "nothing waiting" from "not a device".
        Assert.Empty((await Push.TakeAsync(stranger))!);
        Assert.Null(await Push.TakeAsync(new string('0', PushMailbox.TokenLength)));
        Assert.Null(await Push.TakeAsync("../etc"));
    }

    /// <summary>
    /// Device rows are limited in three ways: registering makes none, binding beyond PushDevices
    /// drops the least recently used one, and a sweep removes those long unused. The clock moves
    /// between binds so that the times of last use differ.
    /// </summary>
    [BankFact]
    public async Task A_device_row_is_made_only_by_a_sign_in_an_account_keeps_its_latest_devices_and_stale_ones_are_swept()
    {
        var (user, other) = ((await PlayersAsync(1))[0], (await PlayersAsync(1, "other-"))[0]);
        var tokens = new List<string>();
        for (var i = 0; i < 100; i++) tokens.Add(await Push.RegisterAsync());
        Assert.Equal(0, await RowsAsync("push_devices"));
        // Signed by another secret: a token this mailbox never handed out is never bound.
        var foreign = new PushTokens("another-secret-0123456789").Issue();
        await Push.BindAsync(foreign, user);
        Assert.Null(await Push.TakeAsync(foreign));

        foreach (var token in tokens.Take(PushDevices))
        {
            await Push.BindAsync(token, user);
            Clock.Advance(TimeSpan.FromMinutes(1));
        }
        await Push.TakeAsync(tokens[0]);   // used again: tokens[1] is now the least recently used
        Clock.Advance(TimeSpan.FromMinutes(1));
        await Push.BindAsync(tokens[PushDevices], user);
        await Push.BindAsync(tokens[4], other);
        // The first player keeps tokens 0 and 2, because token 1 was dropped for the new one; the
        // other player has token 4. That makes 3 rows, and the limit counts per account.
        Assert.Equal(PushDevices + 1, await RowsAsync("push_devices"));
        await Push.PostAsync(user, new JsonObject { ["n"] = 1 });
        Assert.Single((await Push.TakeAsync(tokens[0]))!);
        Assert.Empty((await Push.TakeAsync(tokens[1]))!);

        await Push.PostAsync(user, new JsonObject { ["n"] = 2 });
        Clock.Advance(TimeSpan.FromDays(2));
        await Push.PostAsync(user, new JsonObject { ["n"] = 3 });
        // Taking messages counts as use, so this device is fresh at the sweep while the first
        // player's two were last used two days ago.
        await Push.TakeAsync(tokens[4]);
        var now = Clock.GetUtcNow();
        await Push.SweepAsync(messagesBefore: now - TimeSpan.FromDays(1), devicesBefore: now - TimeSpan.FromHours(1));
        Assert.Equal(1, await RowsAsync("push_devices"));
        // The message with n = 3 is newer than the message cutoff. It disappears because the
        // devices it was queued for are swept.
        Assert.Equal(0, await RowsAsync("push_messages"));
        // A swept device of a signed token is only unbound: it gets its messages again after the next sign-in.
        Assert.Empty((await Push.TakeAsync(tokens[0]))!);
    }

    [BankFact]
    public async Task A_player_holds_few_unspent_views_and_views_past_their_claim_are_swept()
    {
        var rules = new FreeCoinRules(1000, TimeSpan.Zero, DailyCap: 10, ViewLifetime: TimeSpan.FromHours(1));
        var length = TimeSpan.FromSeconds(30);
        var user = (await PlayersAsync(1))[0];
        var tickets = new List<string>();
        // One after another: views started at the same instant are kept in no set order.
        for (var i = 0; i < 20; i++)
        {
            tickets.Add(await Accounts.StartRewardedViewAsync(user, keep: 3));
            Clock.Advance(TimeSpan.FromMilliseconds(1));
        }
        // Each start keeps only the newest three views, so of 20 tickets the last three remain and
        // tickets[0] is unknown, even though enough time has passed to complete it.
        Assert.Equal(3, await RowsAsync("rewarded_views"));
        Clock.Advance(length);
        Assert.Equal(RewardedViewEnd.Unknown, await Accounts.EndRewardedViewAsync(user, tickets[0], length, rules.ViewLifetime));
        Assert.Equal(RewardedViewEnd.Completed, await Accounts.EndRewardedViewAsync(user, tickets[^1], length, rules.ViewLifetime));
        Assert.Equal(BonusClaimResult.Credited, (await Accounts.ClaimFreeCoinsAsync(user, rules)).Result);

        Clock.Advance(TimeSpan.FromHours(2));
        await Accounts.StartRewardedViewAsync(user, keep: 3);
        // The view just started is newer than the cutoff and stays, while the earlier ones are two
        // hours old. The minimum date keeps guests out of this sweep, as none was seen before it.
        await Accounts.SweepAsync(viewsBefore: Clock.GetUtcNow() - TimeSpan.FromHours(1), guestsBefore: DateTimeOffset.MinValue);
        Assert.Equal(1, await RowsAsync("rewarded_views"));
    }

    /// <summary>
    /// The callback passed at sign-in decides whether a new guest may be made. The sweep half gives
    /// each of the other guests one reason to be kept: a played round, a request sent, a request
    /// received, or a recent sign-in.
    /// </summary>
    [BankFact]
    public async Task Guests_are_made_only_when_allowed_and_only_unused_long_unseen_ones_are_swept()
    {
        var asked = 0;
        Assert.Null(await Accounts.SignInGuestAsync("refused", 5000, "1", "in", () => { asked++; return false; }));
        var ids = await PlayersAsync(5, "guest-");
        var returning = await Accounts.SignInGuestAsync("guest-0", 5000, "1", "in", () => { asked++; return false; });
        // The counter stays at 1: the callback ran for the unknown device and was not asked for
        // the returning one, which gets its account although the callback would refuse.
        Assert.Equal((1, ids[0]), (asked, returning!.UserId));
        var users = await RowsAsync("users");

        await SetRecordAsync(ids[1], played: 1, won: 0);
        Assert.Equal(BuddyAddResult.Sent, (await RoomyBuddies.AddAsync(ids[2], ids[3])).Result);
        Clock.Advance(TimeSpan.FromDays(20));
        // This guest is seen at day 20 and the sweep runs at day 40 with a cutoff of 30 days, so
        // it was last seen 20 days ago and stays.
        await Accounts.SignInGuestAsync("guest-4", 5000, "1", "in");
        Clock.Advance(TimeSpan.FromDays(20));
        // Counted right before the sweep, so the difference below is the sweep's alone: the
        // removed guest takes its one ledger row with it.
        var ledger = await RowsAsync("chip_ledger");
        await Accounts.SweepAsync(viewsBefore: DateTimeOffset.MinValue, guestsBefore: Clock.GetUtcNow() - TimeSpan.FromDays(30));

        // Only the first: never played, no buddy request, seen 40 days ago.
        Assert.Null(await Accounts.GetAsync(ids[0]));
        foreach (var kept in ids[1..]) Assert.NotNull(await Accounts.GetAsync(kept));
        Assert.Equal((users - 1, ledger - 1), (await RowsAsync("users"), await RowsAsync("chip_ledger")));
        // The device signs in again as a new guest.
        Assert.NotEqual(ids[0], (await Accounts.SignInGuestAsync("guest-0", 5000, "1", "in")).UserId);
    }

    [BankFact]
    public async Task A_sign_in_account_is_made_once_per_kind_and_address_and_swept_only_unused_and_without_a_game_account()
    {
        var ann = new ProviderCredential("gmail", "ann@example.org", "id-ann", "hash-1");
        Assert.True(await Credentials.TryCreateAsync(ann));
        // Kind and address together are the key, so a different provider id and password hash do
        // not make a second account. The stored record must also be unchanged, which the
        // comparison with ann checks.
        Assert.False(await Credentials.TryCreateAsync(ann with { ProviderId = "id-other", PasswordHash = "hash-2" }));
        Assert.Equal(ann, await Credentials.FindAsync("gmail", "ann@example.org"));
        Assert.Null(await Credentials.FindAsync("fb", "ann@example.org"));
        Assert.True(await Credentials.TryCreateAsync(new ProviderCredential("fb", "bo@example.org", "id-bo", "hash-3")));
        Assert.True(await Credentials.TryCreateAsync(new ProviderCredential("fb", "cy@example.org", "id-cy", "hash-4")));
        // Makes the game account that protects Bo's credential from the sweep; the two belong
        // together by kind and provider id.
        await Accounts.SignInSocialAsync("fb", "id-bo", "Bo", "bo@example.org", "1", "in", 5000);

        Clock.Advance(TimeSpan.FromDays(40));
        // Renews only Cy's time of last use after the 40 days have passed, which puts it inside
        // the 30-day cutoff.
        await Credentials.SeenAsync("fb", "cy@example.org");
        await Credentials.SweepAsync(Clock.GetUtcNow() - TimeSpan.FromDays(30));
        // Ann never reached the game and is long unused; Bo did; Cy signed in lately.
        Assert.Null(await Credentials.FindAsync("gmail", "ann@example.org"));
        Assert.NotNull(await Credentials.FindAsync("fb", "bo@example.org"));
        Assert.NotNull(await Credentials.FindAsync("fb", "cy@example.org"));
    }

    [BankFact]
    public async Task Pictures_are_stored_within_the_budget_served_by_name_and_deleted_once()
    {
        var first = Enumerable.Range(0, 60).Select(i => (byte)i).ToArray();
        var name = await Images.SaveAsync(first);
        Assert.True(ImageStore.IsValidName(name));
        // 60 + 60 = 120 bytes would exceed the budget of 100, so the save returns null. It must
        // store nothing, which the 60 bytes used afterwards confirm.
        Assert.Null(await Images.SaveAsync(new byte[60]));
        Assert.Equal(60, await Images.UsedBytesAsync());
        Assert.True(await Images.ExistsAsync(name!));
        var served = await ServeAsync(name!);
        Assert.Equal(200, served.Status);
        Assert.Equal(first, served.Body);

        // Only names the store made are ever looked up.
        foreach (var other in new[] { "../vellora.db", name!.ToUpperInvariant(), Guid.NewGuid().ToString("N") + ".png", "" })
        {
            Assert.False(await Images.ExistsAsync(other));
            Assert.Equal(404, (await ServeAsync(other)).Status);
            Assert.False(await Images.DeleteAsync(other));
        }

        Assert.Empty(await Images.NamesOlderThanAsync(DateTime.UtcNow.AddDays(-30)));
        // Picture ages are measured against the real time here, not Clock, so the case cannot wait
        // for a picture to grow old. A cutoff 30 days ahead makes the new picture count as older
        // instead.
        Assert.Equal([name], await Images.NamesOlderThanAsync(DateTime.UtcNow.AddDays(30)));
        Assert.True(await Images.DeleteAsync(name));
        Assert.False(await Images.DeleteAsync(name));
        Assert.Equal(0, await Images.UsedBytesAsync());
        // Deleting gives the bytes back to the budget, so a picture of the size refused above fits
        // again.
        Assert.NotNull(await Images.SaveAsync(new byte[60]));
    }

    /// <summary>
    /// Runs the store's HTTP result against a context in memory and returns what a client would
    /// get. The service provider has logging because ASP.NET Core's built-in results look up a
    /// logger there when they run. The body is replaced by a MemoryStream since the default one
    /// discards what is written.
    /// </summary>
    private async Task<(int Status, byte[] Body)> ServeAsync(string name)
    {
        var context = new DefaultHttpContext { RequestServices = new ServiceCollection().AddLogging().BuildServiceProvider() };
        using var body = new MemoryStream();
        context.Response.Body = body;
        await (await Images.ServeAsync(name)).ExecuteAsync(context);
        return (context.Response.StatusCode, body.ToArray());
    }
}
