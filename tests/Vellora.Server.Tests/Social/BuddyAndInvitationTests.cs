/*
 * Starts a real server for the test, connects a raw socket for each player, and checks buddy
 * requests, blocks and table invitations through the envelopes that come back. A test calls
 * StartAsync first, then SignInAsync once per player, and after that talks through AskAsync, or
 * through a plain send and receive where the answer has another name or the pushes before it
 * matter. The server and the client list are instance state; xUnit builds a new instance for each
 * test case, so cases do not share them. DisposeAsync closes the clients, then the server.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Vellora.Protocol;
using Vellora.Server.Game;
using Vellora.Server.Hosting;
using Vellora.Server.Social;
using Vellora.Server.Storage;
using Vellora.Server.Tests.Http;
using Vellora.Server.Tests.Transport;

namespace Vellora.Server.Tests.Social;

/// <summary>Buddies, blocks and table invitations on the real server and its SQLite file.</summary>
public sealed class BuddyAndInvitationTests : IAsyncLifetime
{
    private readonly PayloadCipher _cipher = new(TestServer.Key, TestServer.Iv);
    private readonly List<RawSocketClient> _clients = [];
    /// <summary>
    /// Null until StartAsync has run; SignInAsync dereferences it unchecked, so the server must be
    /// started first.
    /// </summary>
    private TestServer? _server;

    /// <summary>
    /// Id is the "_id" from the login reply, kept as a string because requests and assertions use
    /// it in that form.
    /// </summary>
    private sealed record Player(RawSocketClient Client, string Id, string Name);

    /// <summary>
    /// The time parameter is declared as TimeProvider, so AddSingleton registers even a
    /// FakeTimeProvider under that type. With no time given, no registration is added.
    /// </summary>
    private async Task StartAsync(Action<ServerOptions>? tune = null, TimeProvider? time = null) =>
        _server = await TestServer.StartAsync(o =>
        {
            // These defaults are set before tune runs, so a test can override them.
            o.RoundStartSeconds = 30;
            o.BotFillSeconds = 30;
            tune?.Invoke(o);
        }, time is null ? null : s => s.AddSingleton(time));

    /// <summary>
    /// The name also feeds the device id and serial number, so players in one test need different
    /// names. Waiting for the UMP reply ensures the rename has been answered before another player
    /// searches for the name or reads it from a card.
    /// </summary>
    private async Task<Player> SignInAsync(string name)
    {
        var client = (await RawSocketClient.JoinAsync(_server!.BaseAddress, _cipher)).Client;
        // Recorded before the login, so the socket is disposed even when a later step here throws.
        _clients.Add(client);
        await client.SendRequestAsync(EventNames.GameLogin, new JsonObject
        {
            ["un"] = "guest", ["ult"] = "guest", ["DeviceId"] = "device-" + name, ["SerialNumber"] = name, ["av"] = "1.0",
        });
        var login = await client.ReceiveEnvelopeAsync(EventNames.GameLogin);
        await client.SendRequestAsync(EventNames.UMP, new JsonObject { ["un"] = name });
        await client.ReceiveEnvelopeAsync(EventNames.UMP);
        return new Player(client, (string)login["data"]!["_id"]!, name);
    }

    /// <summary>
    /// Fits only requests answered under their own name. Opening a table and accepting an
    /// invitation succeed with a GT envelope, so those are sent by hand.
    /// </summary>
    private static async Task<JsonObject> AskAsync(Player p, string en, JsonObject? data = null)
    {
        await p.Client.SendRequestAsync(en, data ?? new JsonObject());
        return await p.Client.ReceiveEnvelopeAsync(en);
    }

    /// <summary>Every envelope up to and including the next <paramref name="en"/>.</summary>
    private static async Task<List<JsonObject>> UntilAsync(Player p, string en)
    {
        // The matching envelope is added before the return, so seen[^1] is the reply itself and
        // everything before it is what the server pushed earlier. Without a match the loop ends
        // only when the receive throws.
        var seen = new List<JsonObject>();
        while (true)
        {
            var envelope = await p.Client.ReceiveEnvelopeAsync();
            seen.Add(envelope);
            if ((string?)envelope["en"] == en) return seen;
        }
    }

    /// <summary>
    /// The id travels as a string, which lets tests send malformed targets such as "abc" or an
    /// empty one.
    /// </summary>
    private static JsonObject Target(string id) => new() { ["BuId"] = id };

    /// <summary>
    /// Null means the status was not "error", so Assert.Null(Error(...)) reads as "the request was
    /// accepted".
    /// </summary>
    private static string? Error(JsonObject envelope) => (string?)envelope["status"] == "error" ? (string?)envelope["message"] : null;

    /// <summary>
    /// Throws when "data" is missing or is not an array, so such a reply fails the test instead of
    /// passing for an empty list.
    /// </summary>
    private static JsonArray List(JsonObject envelope) => envelope["data"]!.AsArray();

    /// <summary>
    /// Keeps the server's order, which matters because Assert.Equal compares sequences position by
    /// position.
    /// </summary>
    private static async Task<List<string>> IdsAsync(Player p, string en) =>
        List(await AskAsync(p, en)).Select(e => (string)e!["_id"]!).ToList();

    /// <summary>A asks B and B sees the card; returns the card.</summary>
    private static async Task<JsonObject> RequestAsync(Player from, Player to)
    {
        Assert.Null(Error(await AskAsync(from, EventNames.AddBuddy, Target(to.Id))));
        return (await to.Client.ReceiveEnvelopeAsync(EventNames.AddBuddyReq))["data"]!.AsObject();
    }

    /// <summary>
    /// Echoes the card's token "s" together with the sender's "_id", since the server checks the
    /// two as a pair. In accepted, 1 takes the request and 0 turns it down.
    /// </summary>
    private static JsonObject Answer(JsonObject card, int accepted) =>
        new() { ["accepted"] = accepted, ["s"] = (string?)card["s"], ["_id"] = (string?)card["_id"] };

    [Fact]
    public async Task A_request_is_delivered_accepted_once_and_both_list_each_other_online()
    {
        await StartAsync();
        var a = await SignInAsync("Asha");
        var b = await SignInAsync("Bilal");

        var card = await RequestAsync(a, b);
        Assert.Equal((a.Id, "Asha"), ((string?)card["_id"], (string?)card["userName"]));
        Assert.Matches("^[0-9a-f]{32}$", (string?)card["s"]);
        // The pending list carries the same token as the pushed card, so either one can be used to
        // answer.
        var pending = List(await AskAsync(b, EventNames.BuddyNotification)).Single()!;
        Assert.Equal(((string?)card["s"], a.Id), ((string?)pending["s"], (string?)pending["_id"]));

        Assert.Null(Error(await AskAsync(b, EventNames.HandelBuddyReq, Answer(card, 1))));
        // The first answer uses up the token: neither a second acceptance nor a late refusal goes
        // through, and the pair checked below still stands.
        Assert.Equal(BuddyRequests.NoLongerOpen, Error(await AskAsync(b, EventNames.HandelBuddyReq, Answer(card, 1))));
        Assert.Equal(BuddyRequests.NoLongerOpen, Error(await AskAsync(b, EventNames.HandelBuddyReq, Answer(card, 0))));

        // Checked from both ends, because one acceptance must create the entry in both lists. "io"
        // is 1 as both sockets are still connected.
        foreach (var (me, other) in new[] { (a, b), (b, a) })
        {
            var entry = List(await AskAsync(me, EventNames.BuddyList)).Single()!;
            Assert.Equal((other.Id, other.Name, 1), ((string?)entry["_id"], (string?)entry["userName"], (int)entry["io"]!));
        }
        Assert.Empty(List(await AskAsync(b, EventNames.BuddyNotification)));
        var profile = await AskAsync(a, EventNames.UserProfile, new JsonObject { ["userId"] = b.Id });
        Assert.Equal(1, (int)profile["data"]!["if"]!);
        Assert.Equal(BuddyRequests.AlreadyBuddies, Error(await AskAsync(a, EventNames.AddBuddy, Target(b.Id))));

        Assert.Null(Error(await AskAsync(a, EventNames.RemoveBuddy, Target(b.Id))));
        Assert.Null(Error(await AskAsync(a, EventNames.RemoveBuddy, Target(b.Id))));      // idempotent
        // A did the removing, yet it is B's list that is read: a removal takes away both
        // directions.
        Assert.Empty(List(await AskAsync(b, EventNames.BuddyList)));
    }

    [Fact]
    public async Task A_token_answers_only_for_its_receiver_and_sender_and_a_repeat_stays_one_request()
    {
        await StartAsync();
        var a = await SignInAsync("Asha");
        var b = await SignInAsync("Bilal");
        var c = await SignInAsync("Chen");
        var card = await RequestAsync(a, b);
        Assert.Null(Error(await AskAsync(a, EventNames.AddBuddy, Target(b.Id))));       // asked again

        // Someone else's token, and the right token with the wrong sender, are refused alike.
        Assert.Equal(BuddyRequests.NoLongerOpen, Error(await AskAsync(c, EventNames.HandelBuddyReq, Answer(card, 1))));
        // Right receiver and right token, but C's id as the sender.
        Assert.Equal(BuddyRequests.NoLongerOpen, Error(await AskAsync(b, EventNames.HandelBuddyReq,
            new JsonObject { ["accepted"] = 1, ["s"] = (string?)card["s"], ["_id"] = c.Id })));
        Assert.Empty(List(await AskAsync(c, EventNames.BuddyList)));

        // A's repeated request was answered before this one is sent, so a second card would be
        // expected ahead of the list reply. UntilAsync keeps those earlier envelopes so that they
        // can be inspected.
        await b.Client.SendRequestAsync(EventNames.BuddyNotification, new JsonObject());
        var seen = await UntilAsync(b, EventNames.BuddyNotification);
        Assert.DoesNotContain(seen, e => (string?)e["en"] == EventNames.AddBuddyReq);     // no second card
        // One entry with the first token: the repeat neither adds a request nor replaces the token
        // B already holds.
        Assert.Equal((string?)card["s"], (string?)Assert.Single(List(seen[^1]))!["s"]);

        // Asking back someone who asked you makes you buddies.
        Assert.Null(Error(await AskAsync(b, EventNames.AddBuddy, Target(a.Id))));
        Assert.Equal([b.Id], await IdsAsync(a, EventNames.BuddyList));
        Assert.Empty(List(await AskAsync(b, EventNames.BuddyNotification)));
    }

    /// <summary>
    /// "self" and "bot" are markers that the test swaps for real ids, which exist only once the
    /// server runs. The rest are sent as written: a well-formed id without an account, two that are
    /// not numbers, and a negative one.
    /// </summary>
    public static TheoryData<string, string> BadTargets => new()
    {
        { "self", BuddyRequests.NotYourself },
        { "bot", BuddyRequests.NotABot },
        { "999999", BuddyRequests.NotFound },
        { "abc", BuddyRequests.NotFound },
        { "", BuddyRequests.NotFound },
        { "-3", BuddyRequests.NotFound },
    };

    [Theory]
    [MemberData(nameof(BadTargets))]
    public async Task A_request_to_oneself_a_bot_or_no_one_is_refused(string target, string message)
    {
        await StartAsync();
        var a = await SignInAsync("Asha");
        // The bot is created directly in the running server's account store, as it has no socket
        // to sign in with.
        var id = target switch
        {
            "self" => a.Id,
            "bot" => (await _server!.Server.Services.GetRequiredService<AccountStore>().EnsureBotAsync("Robo", "1", 1000)).UserId.ToString(),
            _ => target,
        };
        Assert.Equal(message, Error(await AskAsync(a, EventNames.AddBuddy, Target(id))));
        Assert.Empty(List(await AskAsync(a, EventNames.BuddyList)));
    }

    [Fact]
    public async Task A_block_drops_the_pair_and_requests_hides_itself_and_an_unblock_restores_no_pair()
    {
        await StartAsync();
        var a = await SignInAsync("Asha");
        var b = await SignInAsync("Bilal");
        // The inner RequestAsync finishes first, so B answers a card that has already arrived.
        Assert.Null(Error(await AskAsync(b, EventNames.HandelBuddyReq, Answer(await RequestAsync(a, b), 1))));
        Assert.Equal(BuddyRequests.BlockSelf, Error(await AskAsync(a, EventNames.BlockUser, Target(a.Id))));

        Assert.Null(Error(await AskAsync(a, EventNames.BlockUser, Target(b.Id))));
        Assert.Null(Error(await AskAsync(a, EventNames.BlockUser, Target(b.Id))));          // idempotent
        Assert.Empty(List(await AskAsync(b, EventNames.BuddyList)));
        var blocked = List(await AskAsync(a, EventNames.BlockUserList)).Single()!;
        Assert.Equal((b.Id, 1), ((string?)blocked["_id"], (int)blocked["ib"]!));

        // B's next request is answered as sent and reaches no one.
        Assert.Null(Error(await AskAsync(b, EventNames.AddBuddy, Target(a.Id))));
        // B's request has been answered by now, so a card wrongly pushed to A would be expected
        // among the envelopes before this reply, and a stored request would show in the list
        // itself.
        await a.Client.SendRequestAsync(EventNames.BuddyNotification, new JsonObject());
        var seen = await UntilAsync(a, EventNames.BuddyNotification);
        Assert.DoesNotContain(seen, e => (string?)e["en"] == EventNames.AddBuddyReq);
        Assert.Empty(List(seen[^1]));
        // The one who blocked is told plainly to unblock first, while the blocked player's request
        // above gets no hint of the block.
        Assert.Equal(BuddyRequests.UnblockFirst, Error(await AskAsync(a, EventNames.AddBuddy, Target(b.Id))));

        Assert.Null(Error(await AskAsync(a, EventNames.UnBlockBuddy, Target(b.Id))));
        Assert.Null(Error(await AskAsync(a, EventNames.UnBlockBuddy, Target(b.Id))));
        Assert.Empty(List(await AskAsync(a, EventNames.BlockUserList)));
        // Unblocking clears only the block; the buddy pair dropped at blocking time has to be
        // requested again.
        Assert.Empty(List(await AskAsync(a, EventNames.BuddyList)));
    }

    [Fact]
    public async Task Buddy_requests_are_limited_per_sender()
    {
        // With a limit of 2, the requests to the first two players pass and the third is refused,
        // although each goes to a different player: the count belongs to the sender.
        await StartAsync(o => o.BuddyRequestsPerMinute = 2);
        var a = await SignInAsync("Asha");
        var others = new List<Player>();
        for (var i = 0; i < 3; i++) others.Add(await SignInAsync("Other" + i));
        Assert.Null(Error(await AskAsync(a, EventNames.AddBuddy, Target(others[0].Id))));
        Assert.Null(Error(await AskAsync(a, EventNames.AddBuddy, Target(others[1].Id))));
        Assert.Equal(BuddyRequests.TooFast, Error(await AskAsync(a, EventNames.AddBuddy, Target(others[2].Id))));
        // The refused request must leave nothing pending with its target.
        Assert.Empty(List(await AskAsync(others[2], EventNames.BuddyNotification)));
    }

    /// <summary>
    /// Read as SQL LIKE wildcards, these could match other players; "%a", for example, would fit a
    /// name containing an "a", such as Bilal. The last case is a backslash followed by a percent
    /// sign, which checks that a backslash is taken literally too.
    /// </summary>
    [Theory]
    [InlineData("%%")]
    [InlineData("__")]
    [InlineData("_%")]
    [InlineData("%a")]
    [InlineData("\\%")]
    public async Task A_search_with_pattern_characters_takes_them_literally_and_matches_no_one(string text)
    {
        await StartAsync();
        var a = await SignInAsync("Asha");
        await SignInAsync("Bilal");
        await OpenPrivateTableAsync(a);
        Assert.Empty(List(await AskAsync(a, EventNames.InviteGlobalUser, new JsonObject { ["name"] = text })));
    }

    [Fact]
    public async Task A_search_finds_names_by_any_part_in_any_case_but_not_bots_players_one_blocked_or_oneself()
    {
        await StartAsync();
        var a = await SignInAsync("Zephyra");
        var b = await SignInAsync("zephyr_two");
        var c = await SignInAsync("Old Zephyr");
        var d = await SignInAsync("Zephyrine");
        await SignInAsync("Bilal");
        await _server!.Server.Services.GetRequiredService<AccountStore>().EnsureBotAsync("ZephyrBot", "1", 1000);
        // The two blocks run in opposite directions: A blocked D, which hides D from A's search,
        // while C blocked A, which must not hide C.
        Assert.Null(Error(await AskAsync(a, EventNames.BlockUser, Target(d.Id))));
        Assert.Null(Error(await AskAsync(c, EventNames.BlockUser, Target(a.Id))));
        await OpenPrivateTableAsync(a);

        // Not the one "a" blocked; but "c", who blocked "a", shows as to anyone: a search cannot tell a block.
        var found = List(await AskAsync(a, EventNames.InviteGlobalUser, new JsonObject { ["name"] = "EPHY" }));
        // The order is part of the check: C signed in after B but comes first, as "Old Zephyr"
        // sorts before "zephyr_two".
        Assert.Equal([c.Id, b.Id], found.Select(e => (string)e!["_id"]!));
        Assert.Equal(1, (int)found[1]!["io"]!);
        // The counterpart of the pattern test: an underscore that really is in the name is found.
        Assert.Equal([b.Id], List(await AskAsync(a, EventNames.InviteGlobalUser, new JsonObject { ["name"] = "r_t" })).Select(e => (string)e!["_id"]!));
        // Three characters long, yet refused, while the two-character searches above are accepted:
        // surrounding spaces do not count towards the length.
        Assert.Equal(TableInvitations.SearchTooShort, Error(await AskAsync(a, EventNames.InviteGlobalUser, new JsonObject { ["name"] = " z " })));
    }

    /// <summary>
    /// The reply comes as GT, not under the request's name, so AskAsync cannot be used. The
    /// returned data holds the table's "_id", and the "bv" of 500 is what invitation cards later
    /// show as "bootAmount".
    /// </summary>
    private static async Task<JsonObject> OpenPrivateTableAsync(Player p)
    {
        await p.Client.SendRequestAsync(EventNames.CreatePrivateTable, new JsonObject { ["bv"] = 500, ["ms"] = 2, ["kukariColor"] = 0 });
        var gt = await p.Client.ReceiveEnvelopeAsync(EventNames.GT);
        Assert.Null(Error(gt));
        return gt["data"]!.AsObject();
    }

    /// <summary>
    /// Only inviteUser is meant to have an effect. The other fields are deliberately false, so a
    /// card that repeats one of them shows the server copied it from the request.
    /// </summary>
    private static JsonObject Invite(params string[] ids) => new()
    {
        ["bootAmount"] = 1, ["senderUser"] = "Mallory", ["oppSeat"] = 3, ["tableId"] = "another-table", ["pp"] = "http://evil.example/x.png",
        ["inviteUser"] = new JsonArray(ids.Select(i => (JsonNode?)i).ToArray()),
    };

    [Fact]
    public async Task Only_a_seated_player_invites_only_to_their_own_table_and_the_invitation_seats_without_the_code()
    {
        await StartAsync();
        var a = await SignInAsync("Asha");
        var b = await SignInAsync("Bilal");
        var c = await SignInAsync("Chen");
        var d = await SignInAsync("Dana");
        Assert.Null(Error(await AskAsync(b, EventNames.HandelBuddyReq, Answer(await RequestAsync(a, b), 1))));
        Assert.Null(Error(await AskAsync(c, EventNames.HandelBuddyReq, Answer(await RequestAsync(a, c), 1))));

        // No seat, no invitation.
        Assert.Equal("You are not seated at a table.", Error(await AskAsync(c, EventNames.InviteOnTableUser, Invite(b.Id))));
        Assert.Equal("You are not seated at a table.", Error(await AskAsync(c, EventNames.InviteFriendsList)));

        var table = await OpenPrivateTableAsync(a);
        var tableId = (string)table["_id"]!;
        // C was A's buddy until here. The block ends that, which leaves only B on the friends list
        // and makes C's entry in the next invitation void.
        Assert.Null(Error(await AskAsync(c, EventNames.BlockUser, Target(a.Id))));
        var friends = List(await AskAsync(a, EventNames.InviteFriendsList));
        Assert.Equal([b.Id], friends.Select(e => (string)e!["_id"]!));                   // C blocked A

        // One valid id among a player who blocked the sender, the sender, a non-numeric id and an
        // unknown one: the bad entries must not stop B's card.
        await a.Client.SendRequestAsync(EventNames.InviteOnTableUser, Invite(b.Id, c.Id, a.Id, "bot", "12345678"));
        var card = (await b.Client.ReceiveEnvelopeAsync(EventNames.InviteOnTableUser))["data"]!;
        // The request's table, boot, name and picture count for nothing.
        Assert.Equal((tableId, "Asha", 500L), ((string?)card["tableId"], (string?)card["senderUser"], (long)card["bootAmount"]!));
        Assert.DoesNotContain("evil", (string?)card["pp"]);

        var accept = (string id) => new JsonObject { ["userName"] = "Asha", ["tbid"] = id };
        // An unknown table and a missing invitation give different errors. D was never invited; C
        // was named in the request but had blocked A, so both get the same refusal for the real
        // table.
        Assert.Equal(GameService.TableGone, Error(await AskAsync(b, EventNames.AcceptTableInviteReq, accept("another-table"))));
        Assert.Equal(GameService.InvitationGone, Error(await AskAsync(d, EventNames.AcceptTableInviteReq, accept(tableId))));
        Assert.Equal(GameService.InvitationGone, Error(await AskAsync(c, EventNames.AcceptTableInviteReq, accept(tableId))));

        // Sent by hand because success arrives as GT, whereas the refusals above came back under
        // the request's own name.
        await b.Client.SendRequestAsync(EventNames.AcceptTableInviteReq, accept(tableId));
        var gt = await b.Client.ReceiveEnvelopeAsync(EventNames.GT);
        Assert.Null(Error(gt));
        Assert.Equal(tableId, (string?)gt["data"]!["_id"]);
        Assert.Equal(2, gt["data"]!["pi"]!.AsArray().Count);
        // Seated players drop out of the inviter's list.
        Assert.Empty(List(await AskAsync(a, EventNames.InviteFriendsList)));
    }

    [Fact]
    public async Task An_invitation_expires_and_invitations_are_limited_per_sender()
    {
        // This clock stands still until Advance is called, so expiry and the per-minute limit do
        // not depend on how fast the test runs.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
        await StartAsync(o => { o.InvitationSeconds = 0.3; o.InvitationsPerMinute = 2; }, time);
        var a = await SignInAsync("Asha");
        var b = await SignInAsync("Bilal");
        var tableId = (string)(await OpenPrivateTableAsync(a))["_id"]!;
        await a.Client.SendRequestAsync(EventNames.InviteOnTableUser, Invite(b.Id));
        // B must hold the card before the clock moves; an invitation created after the advance
        // would still be fresh.
        await b.Client.ReceiveEnvelopeAsync(EventNames.InviteOnTableUser);
        // Advances by exactly the lifetime of 0.3 seconds, which pins the boundary: an invitation
        // is already gone at that instant, not just after it.
        time.Advance(TimeSpan.FromSeconds(0.3));
        Assert.Equal(GameService.InvitationGone, Error(await AskAsync(b, EventNames.AcceptTableInviteReq, new JsonObject { ["tbid"] = tableId })));

        await a.Client.SendRequestAsync(EventNames.InviteOnTableUser, Invite(b.Id));
        await b.Client.ReceiveEnvelopeAsync(EventNames.InviteOnTableUser);
        // The third invitation within 0.3 seconds of fake time, against a limit of 2. The expired
        // first one still counts.
        Assert.Equal(TableInvitations.TooFast, Error(await AskAsync(a, EventNames.InviteOnTableUser, Invite(b.Id))));
    }

    /// <summary>
    /// Nothing starts here because each test passes its own options and clock to StartAsync.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Clients close while the server is still up. The null check below covers a test whose
        // server never started.
        foreach (var client in _clients) await client.DisposeAsync();
        if (_server is not null) await _server.DisposeAsync();
    }
}
