/*
 * Drives sign-in, takeover, profile changes and logout over raw sockets, against a live server
 * whose game layer is a FakeGameService. xUnit makes a new instance for each test, so
 * InitializeAsync gives each its own server and fake. A typical test signs in through SignInAsync
 * and then sends named requests on the same socket. What the player is told is checked from the
 * envelopes that come back, and what the game layer is told from the fake's Calls and Requests
 * queues. Filling Seats and Held on the fake puts a player at a table without any play.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vellora.Protocol;
using Vellora.Server.Game;
using Vellora.Server.Identity;
using Vellora.Server.Sessions;
using Vellora.Server.Tests.Http;
using Vellora.Server.Tests.Transport;

namespace Vellora.Server.Tests.Sessions;

public sealed class SessionTests : IAsyncLifetime
{
    /// <summary>
    /// Kept by the test as well as given to the server, so both sides see the same queues and
    /// seats.
    /// </summary>
    private readonly FakeGameService _game = new();
    private readonly PayloadCipher _cipher = new(TestServer.Key, TestServer.Iv);
    private TestServer _server = null!;

    /// <summary>
    /// A queue of 64 is tiny beside the 10,000 frames of the fake's flood, which lets the
    /// slow-client test overrun it without fail.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(o => { o.FreeCoinsCooldownSeconds = 3600; o.SendQueueLimit = 64; },
            s => s.AddSingleton<IGameService>(_game));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<RawSocketClient> ConnectAsync() => (await RawSocketClient.JoinAsync(_server.BaseAddress, _cipher)).Client;

    /// <summary>
    /// The device name is what tells one guest from another: the same string gives the same
    /// account, a new one a new account.
    /// </summary>
    private static JsonObject GuestLogin(string device) => new()
    {
        ["un"] = "guest", ["ue"] = "EN", ["ult"] = "guest", ["det"] = "android",
        ["DeviceId"] = device, ["SerialNumber"] = device, ["av"] = "1.0", ["iv"] = "1.0", ["firebaseTokenId"] = "",
    };

    /// <summary>
    /// Gives back the login answer unjudged, so that it serves refused logins too. The caller must
    /// dispose the client, and the table list sent after a successful login is still unread.
    /// </summary>
    private async Task<(RawSocketClient Client, JsonObject Login)> SignInAsync(JsonObject login)
    {
        var client = await ConnectAsync();
        await client.SendRequestAsync("GAME_LOGIN", login);
        return (client, await client.ReceiveEnvelopeAsync("GAME_LOGIN"));
    }

    [Fact]
    public async Task A_new_device_gets_a_guest_with_5000_chips_then_the_stakes()
    {
        await using var client = await ConnectAsync();
        await client.SendRequestAsync("GAME_LOGIN", GuestLogin("device-new"));

        // Read without a name, as is the stakes envelope below, so that the test also fixes the
        // order: the login answer first, then the table list.
        var login = await client.ReceiveEnvelopeAsync();
        Assert.Equal("GAME_LOGIN", (string?)login["en"]);
        Assert.Null(login["status"]);
        var data = login["data"]!.AsObject();
        foreach (var field in new[] { "_id", "fid", "gid", "userName", "firstName", "lastName", "pp", "region", "ult", "chips", "bonusChips" })
            Assert.True(data.ContainsKey(field), field);
        // The field is absent, not empty, for a player who sits at no table.
        Assert.False(data.ContainsKey("tbid"));
        Assert.Equal(5000, (long?)data["chips"]);
        Assert.Equal("guest", (string?)data["ult"]);
        // Short enough for the lobby's eight characters: a word and four digits.
        Assert.Matches("^[A-Z][a-z]{1,3}[0-9]{4}$", (string?)data["userName"]);

        var stakes = await client.ReceiveEnvelopeAsync();
        Assert.Equal("tableList", (string?)stakes["en"]);
        Assert.Equal([100L, 500L, 1000L, 5000L, 10000L], stakes["data"]!.AsArray().Select(v => (long)v!));
        Assert.Contains(_game.Calls, c => c.StartsWith("signed-in " + (string?)data["_id"]));
    }

    [Fact]
    public async Task The_same_device_is_the_same_account_and_another_device_is_not()
    {
        var (first, a) = await SignInAsync(GuestLogin("device-a"));
        // Closed before the next login, so this is a plain return of the device and not a takeover
        // of a live session.
        await first.DisposeAsync();
        var (second, again) = await SignInAsync(GuestLogin("device-a"));
        await second.DisposeAsync();
        var (third, other) = await SignInAsync(GuestLogin("device-b"));
        await third.DisposeAsync();

        Assert.Equal((string?)a["data"]!["_id"], (string?)again["data"]!["_id"]);
        Assert.NotEqual((string?)a["data"]!["_id"], (string?)other["data"]!["_id"]);
    }

    [Theory]
    [InlineData("fb", "fid")]
    [InlineData("gmail", "gid")]
    [InlineData("apple", "aid")]
    public async Task Social_kinds_are_found_by_their_provider_id(string kind, string idField)
    {
        // The token comes from the running server's own IdentityProvider and is made for exactly
        // this kind and id.
        var request = new JsonObject { [idField] = "p-1", ["un"] = "Ada Lovelace", ["ue"] = "ada@example.org", ["ult"] = kind, ["DeviceId"] = "d1",
            ["tkn"] = Identity.TokenFor(kind, "p-1") };
        var (first, a) = await SignInAsync(request);
        await first.DisposeAsync();
        // Only the device changes, so finding the same account again must rest on the provider's
        // id.
        request["DeviceId"] = "another device";
        var (second, b) = await SignInAsync(request);
        await second.DisposeAsync();

        var data = a["data"]!;
        Assert.Equal((string?)data["_id"], (string?)b["data"]!["_id"]);
        Assert.Equal(kind, (string?)data["ult"]);
        Assert.Equal(("Ada Lovelace", "Ada", "Lovelace"), ((string?)data["userName"], (string?)data["firstName"], (string?)data["lastName"]));
        // The id comes back only in the field of its own kind and the other is an empty string;
        // for apple both are empty.
        Assert.Equal(kind == "fb" ? "p-1" : "", (string?)data["fid"]);
        Assert.Equal(kind == "gmail" ? "p-1" : "", (string?)data["gid"]);
    }

    /// <summary>
    /// Taken from the running server, so the tokens made here are ones that it knows. It works only
    /// once InitializeAsync has run.
    /// </summary>
    private IdentityProvider Identity => _server.Server.Services.GetRequiredService<IdentityProvider>();

    /// <summary>
    /// The data is static and has no server to ask for tokens, so the last column holds a recipe
    /// which the test turns into a real token. For example, token-of:fb:p-owner becomes a valid fb
    /// token, offered here for a gmail login.
    /// </summary>
    public static TheoryData<string, string, string, string> UnverifiedLogins() => new()
    {
        // kind, id field, id, token
        { "fb", "fid", "p-owner", "" },
        { "gmail", "gid", "p-owner", "" },
        { "gmail", "gid", "p-owner", "not-a-token" },
        { "gmail", "gid", "p-owner", "token-of:fb:p-owner" },
        { "gmail", "gid", "p-owner", "token-of:gmail:p-other" },
        { "apple", "aid", "p-owner", "" },
        { "gmail", "gid", "p-owner", "legacy-of:gmail:p-owner" },
        { "gmail", "gid", "p-owner", "expired-of:gmail:p-owner" },
    };

    [Theory]
    [MemberData(nameof(UnverifiedLogins))]
    public async Task A_social_login_without_a_token_for_exactly_its_kind_and_id_is_refused_and_leaves_the_owner_alone(
        string kind, string idField, string id, string token)
    {
        // An empty string or not-a-token gives one part, matches no recipe and is sent as it
        // stands. The expired recipe yields a token for the right kind and id whose time ran out a
        // second ago, so its age is the only thing wrong with it.
        var parts = token.Split(':');
        token = parts[0] switch
        {
            "token-of" => Identity.TokenFor(parts[1], parts[2]),
            // Tokens of before passwords, as anyone could get one for any address, sign nobody in.
            "legacy-of" => Identity.LegacyTokenFor(parts[1], parts[2]),
            "expired-of" => Identity.TokenFor(parts[1], parts[2], DateTimeOffset.UtcNow.AddSeconds(-1)),
            _ => token,
        };
        // The owner signs in first, so there is an account to take and a live session that a
        // wrongly accepted login would end.
        var owner = new JsonObject { [idField] = id, ["un"] = "Owner", ["ult"] = kind, ["DeviceId"] = "d-owner", ["tkn"] = Identity.TokenFor(kind, id) };
        var (ownerClient, ownerLogin) = await SignInAsync(owner);
        await using var _ = ownerClient;
        Assert.Null(ownerLogin["status"]);

        var (intruder, answer) = await SignInAsync(new JsonObject { [idField] = id, ["un"] = "Mallory", ["ult"] = kind, ["DeviceId"] = "d-x", ["tkn"] = token });
        await using var __ = intruder;
        Assert.Equal(("error", LoginHandler.UnverifiedMessage), ((string?)answer["status"], (string?)answer["message"]));
        // The owner's session is still the one signed in: it still gets answers.
        await ownerClient.SendRequestAsync("userProfile", new JsonObject { ["userId"] = (string?)ownerLogin["data"]!["_id"] });
        // The name also shows that the refused login did not write its own name, Mallory, to the
        // account.
        Assert.Equal("Owner", (string?)(await ownerClient.ReceiveEnvelopeAsync("userProfile"))["data"]!["userName"]);
    }

    [Theory]
    [InlineData("http://evil.example/track.png")]
    [InlineData("../../etc/passwd")]
    [InlineData("99")]
    public async Task A_social_picture_is_kept_only_when_it_is_ours(string picture)
    {
        var (client, answer) = await SignInAsync(new JsonObject
        {
            ["gid"] = "p-pic", ["un"] = "Pic", ["pp"] = picture, ["ult"] = "gmail", ["DeviceId"] = "d", ["tkn"] = Identity.TokenFor("gmail", "p-pic"),
        });
        await using var _ = client;
        // The login itself succeeds and only the picture is replaced. The case 99 is a number, as
        // built-in avatars are, but lies outside their range, so the check needs the bounds as
        // well as the parse.
        var pp = (string)answer["data"]!["pp"]!;
        Assert.True(int.TryParse(pp, out var avatar) && avatar is >= 0 and < LoginHandler.BuiltInAvatars, pp);
    }

    [Theory]
    [InlineData("guest", "DeviceId", "")]
    [InlineData("fb", "fid", "")]
    [InlineData("martian", "DeviceId", "d")]
    [InlineData("", "DeviceId", "d")]
    public async Task A_login_that_cannot_name_an_account_is_refused(string kind, string idField, string id)
    {
        // The four cases are an empty device, an empty provider id, an unknown kind and an empty
        // kind. No token is sent in any of them.
        var (client, answer) = await SignInAsync(new JsonObject { ["ult"] = kind, [idField] = id });
        await using var _ = client;
        Assert.Equal("error", (string?)answer["status"]);
        Assert.False(string.IsNullOrEmpty((string?)answer["message"]));
    }

    [Fact]
    public async Task A_seated_player_is_told_the_table_and_the_chips_less_the_boot_held_there()
    {
        var (first, a) = await SignInAsync(GuestLogin("device-seated"));
        await first.DisposeAsync();
        var id = long.Parse((string)a["data"]!["_id"]!);
        var chips = (long)a["data"]!["chips"]!;
        // The account must exist before it can be seated, which is why the test signs in, leaves
        // and signs in again. The server learns of the seat by asking the fake, whose TableIdOf
        // and HeldChips read these two entries.
        _game.Seats[id] = "table-7";
        _game.Held[id] = 500;

        var (second, again) = await SignInAsync(GuestLogin("device-seated"));
        await using var _ = second;
        Assert.Equal("table-7", (string?)again["data"]!["tbid"]);
        // A new guest's 5000 chips show as 4500 while 500 are held at the table.
        Assert.Equal(chips - 500, (long?)again["data"]!["chips"]);
    }

    [Theory]
    [InlineData("selectTableAndJoin")]
    [InlineData("collectBonus")]
    [InlineData("userProfile")]
    public async Task Requests_before_login_get_an_error_and_reach_nothing(string en)
    {
        await using var client = await ConnectAsync();
        await client.SendRequestAsync(en, new JsonObject());
        // Taken without a name, so the error must be the first thing sent, and it comes under the
        // name of the request that it refuses.
        var answer = await client.ReceiveEnvelopeAsync();
        Assert.Equal((en, "error", SessionHub.NotSignedInMessage),
            ((string?)answer["en"], (string?)answer["status"], (string?)answer["message"]));
        // The fake queues each request that it gets, so an empty queue means that the refusal came
        // before the game layer.
        Assert.Empty(_game.Requests);
    }

    [Fact]
    public async Task Game_requests_of_a_signed_in_player_reach_the_game_layer_and_its_answers_come_back()
    {
        var (client, _) = await SignInAsync(GuestLogin("device-echo"));
        await using var __ = client;
        // The request passes through the session layer to the fake's OnRequest, which sends a
        // clone of the data back over the player's channel; the 42 shows that the content survived
        // both ways.
        await client.SendRequestAsync(FakeGameService.Echo, new JsonObject { ["n"] = 42 });

        var echo = await client.ReceiveEnvelopeAsync(FakeGameService.Echo);
        Assert.Equal(42, (int?)echo["data"]!["n"]);
    }

    [Fact]
    public async Task A_newer_login_of_the_same_user_wins_and_the_old_socket_gets_41()
    {
        var (old, _) = await SignInAsync(GuestLogin("device-twice"));
        await using var _old = old;
        var (newer, login) = await SignInAsync(GuestLogin("device-twice"));
        await using var _newer = newer;

        // The old socket gets 41, the Socket.IO disconnect packet, and then ends, which the null
        // below stands for.
        Assert.Equal("41", (await old.ReceiveUntilAsync("41")).Last);
        Assert.Null(await old.ReceiveAsync());

        // The game layer lets go of the old connection before it meets the new one, and only once.
        var id = (string)login["data"]!["_id"]!;
        // An entry reads signed-in, user id, connection id. The spaces around the id keep user 12
        // from matching user 123, and the first word alone is enough to compare the order.
        var calls = _game.Calls.Where(c => c.Contains($" {id} ")).Select(c => c.Split(' ')[0]).ToArray();
        Assert.Equal(["signed-in", "disconnected", "signed-in"], calls);

        // Letting go of the old connection must not take the new session down with it, so the
        // newer socket has to get an answer still.
        await newer.SendRequestAsync(FakeGameService.Echo, new JsonObject { ["still"] = true });
        Assert.True((bool?)(await newer.ReceiveEnvelopeAsync(FakeGameService.Echo))["data"]!["still"]);
    }

    [Fact]
    public async Task A_client_that_cannot_keep_up_is_dropped_with_41_and_the_sender_never_blocks()
    {
        var (slow, _) = await SignInAsync(GuestLogin("device-slow"));
        await using var __ = slow;
        // The fake answers with 10,000 frames of over 4096 characters each, about 40 million in
        // all, while this client reads nothing.
        await slow.SendRequestAsync(FakeGameService.Flood, new JsonObject());

        // The game layer's sends all returned while the client read nothing, and the channel is closed.
        Assert.False(await _game.Flooded.Task.WaitAsync(RawSocketClient.Patience));
        var (_, received) = await slow.ReceiveUntilAsync("41");
        // Frames that were sent before the drop may still arrive, so the count has only an upper
        // bound: fewer than were sent.
        Assert.True(received < FakeGameService.FloodFrames, $"{received} frames arrived; the client should have been dropped");

        // A second player can sign in afterwards, so the flood has not held up the rest of the
        // server.
        var (other, login) = await SignInAsync(GuestLogin("device-other"));
        await using var ___ = other;
        Assert.Null(login["status"]);
    }

    [Fact]
    public async Task A_profile_card_is_served_for_the_asked_user()
    {
        var (client, login) = await SignInAsync(GuestLogin("device-profile"));
        await using var __ = client;
        var id = (string)login["data"]!["_id"]!;

        await client.SendRequestAsync("userProfile", new JsonObject { ["userId"] = id });
        var card = (await client.ReceiveEnvelopeAsync("userProfile"))["data"]!;
        Assert.Equal(id, (string?)card["_id"]);
        Assert.Equal((string?)login["data"]!["userName"], (string?)card["userName"]);
        Assert.Equal(5000, (long?)card["chips"]);
        // The count of games is text in this envelope, unlike the chips, which are a number.
        Assert.Equal("0", (string?)card["normalStatus"]!["gamePlayed"]);

        // An id without an account gets an error, not an empty card.
        await client.SendRequestAsync("userProfile", new JsonObject { ["userId"] = "999999" });
        Assert.Equal("error", (string?)(await client.ReceiveEnvelopeAsync("userProfile"))["status"]);
    }

    /// <summary>
    /// Columns are the typed name, the expected status and the stored name. Outer spaces are
    /// trimmed, and control and text-direction characters are taken out without leaving a gap, so
    /// the tab and the null vanish in Tabandnull. A name made only of direction marks has nothing
    /// left and is refused like an empty one.
    /// </summary>
    [Theory]
    [InlineData("  Ada  ", null, "Ada")]
    [InlineData("", "error", null)]
    [InlineData("   ", "error", null)]
    [InlineData("A name that is far too long", "error", null)]
    [InlineData("Ada\u202Egnp.exe", null, "Adagnp.exe")]
    [InlineData("WolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgangWolfgang", "error", null)]
    [InlineData("\u2066\u202A\u202B\u202C\u202D\u2067\u2068\u2069", "error", null)]
    [InlineData("Tab\tand\u0000null", null, "Tabandnull")]
    public async Task A_rename_is_stored_and_shown_on_the_card(string typed, string? status, string? stored)
    {
        var (client, login) = await SignInAsync(GuestLogin("device-rename-" + typed.Length));
        await using var _ = client;
        var id = (string)login["data"]!["_id"]!;

        await client.SendRequestAsync("UMP", new JsonObject { ["un"] = typed });
        var answer = await client.ReceiveEnvelopeAsync("UMP");
        Assert.Equal(status, (string?)answer["status"]);

        await client.SendRequestAsync("userProfile", new JsonObject { ["userId"] = id });
        var card = (await client.ReceiveEnvelopeAsync("userProfile"))["data"]!;
        // A null stored name stands for a refusal, after which the card must still show the name
        // given at login. Reading the card, and not the answer to the rename, shows what was
        // really kept.
        Assert.Equal(stored ?? (string?)login["data"]!["userName"], (string?)card["userName"]);
    }

    /// <summary>
    /// 15 and 16 lie on either side of the last built-in avatar. 03 is refused although it would
    /// parse as 3, so the text itself must be in the accepted form. The long hexadecimal name looks
    /// like a picture file, but nothing was uploaded under it.
    /// </summary>
    [Theory]
    [InlineData("3", true)]
    [InlineData("15", true)]
    [InlineData("16", false)]
    [InlineData("03", false)]
    [InlineData("http://elsewhere.example/track.png", false)]
    [InlineData("../vellora.db", false)]
    [InlineData("0123456789abcdef0123456789abcdef.png", false)]
    public async Task A_picture_change_takes_only_built_in_avatars_and_stored_pictures(string picture, bool accepted)
    {
        var (client, login) = await SignInAsync(GuestLogin("device-picture-" + picture));
        await using var _ = client;
        var id = (string)login["data"]!["_id"]!;

        await client.SendRequestAsync("changeProfile", new JsonObject { ["pp"] = picture });
        var answer = await client.ReceiveEnvelopeAsync("changeProfile");
        Assert.Equal(accepted ? null : "error", (string?)answer["status"]);

        await client.SendRequestAsync("userProfile", new JsonObject { ["userId"] = id });
        var card = (await client.ReceiveEnvelopeAsync("userProfile"))["data"]!;
        // After a refusal the picture from the login must still be on the card.
        Assert.Equal(accepted ? picture : (string?)login["data"]!["pp"], (string?)card["pp"]);
    }

    [Fact]
    public async Task An_uploaded_picture_can_become_the_profile_picture()
    {
        using var http = new HttpClient();
        var form = new MultipartFormDataContent { { new StringContent("post"), "method" } };
        var file = new ByteArrayContent(PngFactory.Make(8, 8));
        file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
        form.Add(file, "uploadImage", "a.png");
        // Pictures go by HTTP to ImageAddress, not through the socket; the form needs the method
        // field as well as the file under uploadImage.
        var upload = await http.PostAsync(new Uri(_server.Server.ImageAddress, "uploadImage"), form);
        // The server chooses the name, and the client must send back that one: a.png from the form
        // is not used again.
        var name = (string)JsonNode.Parse(await upload.Content.ReadAsStringAsync())!["image"]!;

        var (client, _) = await SignInAsync(GuestLogin("device-upload"));
        await using var __ = client;
        await client.SendRequestAsync("changeProfile", new JsonObject { ["pp"] = name });
        // This is the accepted side of the picture rule tested above: a file name is taken once
        // the picture is stored.
        Assert.Equal(name, (string?)(await client.ReceiveEnvelopeAsync("changeProfile"))["data"]!["pp"]);
    }

    [Fact]
    public async Task A_logout_answers_then_signs_the_socket_out_and_lets_go_of_the_game()
    {
        var (client, login) = await SignInAsync(GuestLogin("device-logout"));
        await using var _ = client;
        var id = (string)login["data"]!["_id"]!;

        await client.SendRequestAsync("userLogout", new JsonObject());
        var answer = await client.ReceiveEnvelopeAsync("userLogout");
        Assert.Null(answer["status"]);
        // The last call about this user must be the disconnect. It is checked as soon as the
        // answer is in, so the game layer has to be told before the logout is answered.
        Assert.StartsWith($"disconnected {id} ", _game.Calls.Last(c => c.Contains($" {id} ")));

        // A second logout is answered like the first, not refused.
        await client.SendRequestAsync("userLogout", new JsonObject());
        var again = await client.ReceiveEnvelopeAsync("userLogout");
        Assert.Null(again["status"]);

        // The socket stays open after a logout, but requests on it are refused just as before a
        // login.
        await client.SendRequestAsync("collectBonus", new JsonObject());
        Assert.Equal(SessionHub.NotSignedInMessage, (string?)(await client.ReceiveEnvelopeAsync())["message"]);

        // The same socket may sign in again.
        await client.SendRequestAsync("GAME_LOGIN", GuestLogin("device-logout"));
        // The same id comes back, so the logout ended the session and left the guest's account in
        // place.
        Assert.Equal(id, (string?)(await client.ReceiveEnvelopeAsync("GAME_LOGIN"))["data"]!["_id"]);
    }
}
