/*
 * Pins down how the lobby, social and start-up messages are read from JSON, above all what comes
 * out when a field is missing or of the wrong kind. Most tests parse a literal, pass it to a
 * record's Read and compare the fields with the expected defaults or conversions. Others write a
 * record or request with ToJson and read it back, so that both directions agree on names and
 * kinds. The rules differ between messages, for example in how a JSON null is read, so one
 * message's result says nothing about another's.
 */
using System.Text.Json.Nodes;
using Vellora.Protocol.Messages;
using Vellora.Protocol.Requests;

namespace Vellora.Protocol.Tests.Messages;

/// <summary>The records of the lobby's, the social screens' and the start-up's messages, and the requests the client writes.</summary>
public class LobbyAndSocialMessageTests
{
    /// <summary>
    /// Takes JSON objects only: AsObject throws for an array or a plain value, so a mistyped case
    /// fails here and not in the reader under test.
    /// </summary>
    private static JsonObject Parse(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>
    /// Missing and null are different: without "msg" the text is "hello", while a JSON null becomes
    /// the text "null". Numbers are accepted as text, so userId 7 reads as "7" and time 5 as "5".
    /// </summary>
    [Theory]
    [InlineData("{}", "", "hello", "you", null)]
    [InlineData("""{"userId":7,"msg":null,"time":"2027-01-04T08:00:00"}""", "7", "null", "you", "2027-01-04T08:00:00")]
    [InlineData("""{"userName":"Ana","time":5}""", "", "hello", "Ana", "5")]
    public void A_chat_message_reads_a_missing_field_as_its_default(string json, string user, string text, string name, string? time)
    {
        var m = ChatMessage.Read(Parse(json));
        Assert.Equal((user, text, name, time), (m.UserId, m.Text, m.UserName, m.Time));
    }

    /// <summary>
    /// The outer message wins when it has a "msg" of its own. Otherwise an object under "data" is
    /// used, and if "data" is no object the outer one is read after all, which gives the default
    /// "hello".
    /// </summary>
    [Theory]
    [InlineData("""{"msg":"Hi","data":{"msg":"inner"}}""", "Hi")]
    [InlineData("""{"data":{"msg":"inner"}}""", "inner")]
    [InlineData("""{"data":"text"}""", "hello")]
    public void A_chat_message_may_sit_one_level_down(string json, string text) =>
        Assert.Equal(text, ChatMessage.Read(ChatMessage.Unwrap(Parse(json))).Text);

    /// <summary>
    /// The flags are numbers on the wire: "1" and 1 both count as set, but a JSON true or the text
    /// "yes" is no integer and reads as 0.
    /// </summary>
    [Theory]
    [InlineData("{}", "", 0, false, false)]
    [InlineData("""{"_id":12,"io":"1","ib":1}""", "12", 1, true, true)]
    [InlineData("""{"_id":"a","io":true,"ib":"yes"}""", "a", 0, false, false)]
    public void A_list_entry_reads_flags_as_integers(string json, string id, int online, bool isOnline, bool blocked)
    {
        var e = BuddyEntryMessage.Read(JsonNode.Parse(json));
        Assert.Equal((id, online, isOnline, blocked), (e.Id, e.Online, e.IsOnline, e.Blocked));
    }

    /// <summary>
    /// Read takes any node, so a stray number in a list gives a blank entry and doesn't stop the
    /// rest from being read. Record equality compares every field at once.
    /// </summary>
    [Fact]
    public void A_list_entry_that_is_no_object_reads_as_defaults() =>
        Assert.Equal(new BuddyEntryMessage("", "", "", 0, 0, false, ""), BuddyEntryMessage.Read(JsonValue.Create(3)));

    /// <summary>
    /// The presence of "classicStatus" decides whether there is a record, not its content: the text
    /// "x" still gives 0/0. Inside it, "9" is read as 9, while 2.5 is no whole number and becomes
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("{}", null)]
    [InlineData("""{"classicStatus":"x"}""", "0/0")]
    [InlineData("""{"classicStatus":{"gamePlayed":"9","gameWon":2.5}}""", "9/0")]
    public void A_leaderboard_row_has_a_record_only_when_it_sends_one(string json, string? record)
    {
        var r = LeaderboardEntryMessage.Read(Parse(json)).Record;
        Assert.Equal(record, r is { } g ? $"{g.Played}/{g.Won}" : null);
    }

    [Fact]
    public void A_profile_card_reads_its_game_counts_as_text_and_survives_missing_groups()
    {
        // One count comes as text and one as a number, and both end up as text. A null group
        // leaves its counts empty, just as a missing one would.
        var full = ProfileMessage.Read(Parse("""{"_id":"3","if":1,"normalStatus":{"gamePlayed":"10","gameWon":4},"privateStatus":null}"""));
        Assert.Equal(("3", 1, "10", "4", "", ""), (full.Id, full.IsFriend, full.PublicPlayed, full.PublicWon, full.PrivatePlayed, full.PrivateWon));
        var sent = new ProfileMessage("3", "Ana", 50, "1", 0, "1", "0", "2", "2");
        Assert.Equal(sent, ProfileMessage.Read(sent.ToJson()));
    }

    /// <summary>
    /// Each field is lenient in its own way. The log flag must equal 1, so "1" works and true
    /// doesn't; the version accepts "1.5" but "new" gives 0; maintenance needs a real JSON true, so
    /// the text "true" leaves it off.
    /// </summary>
    [Theory]
    [InlineData("{}", "", "http", false, 0f, false)]
    [InlineData("""{"host":"h","proto":"https","FRONTEND_LOG":"1","av":"1.5","avfd":true,"maintenance_flag":"true"}""", "h", "https", true, 1.5f, false)]
    [InlineData("""{"FRONTEND_LOG":true,"av":"new","maintenance_flag":true}""", "", "http", false, 0f, true)]
    public void The_start_up_configuration_reads_a_bad_field_as_its_default(string json, string host, string proto, bool log, float av, bool maintenance)
    {
        var c = StartupConfigMessage.Read(Parse(json));
        Assert.Equal((host, proto, log, av, maintenance), (c.Host, c.Proto, c.FrontendLog == 1, c.AppVersion, c.Maintenance));
    }

    [Fact]
    public void The_start_up_configuration_reads_back_what_the_server_writes()
    {
        // 1.25 is exact in binary, so the floats compare equal after the trip through text.
        var sent = new StartupConfigMessage("10.0.0.1", "5000", "http", 1, 1.25f, 1.25f, true, false, false, "");
        Assert.Equal(sent, StartupConfigMessage.Read(Parse(JsonText.Print(sent.ToJson()))));
    }

    /// <summary>
    /// Without a name there is no profile at all. Email and picture are optional, and the picture's
    /// address is taken only from picture.data.url: when "data" is a text, the picture is missing
    /// but the profile stays.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"1","name":"Ana"}""", "1|Ana|-|-")]
    [InlineData("""{"id":"1","name":"Ana","email":"a@b","picture":{"data":{"url":"u"}}}""", "1|Ana|a@b|u")]
    [InlineData("""{"id":"1","name":"Ana","picture":{"data":"u"}}""", "1|Ana|-|-")]
    [InlineData("""{"id":"1"}""", null)]
    public void A_facebook_profile_needs_an_id_and_a_name(string json, string? expected)
    {
        var p = FacebookProfile.Read(Parse(json));
        Assert.Equal(expected, p is null ? null : $"{p.Id}|{p.Name}|{p.Email ?? "-"}|{p.PictureUrl ?? "-"}");
    }

    [Fact]
    public void A_facebook_profile_gives_only_the_fields_asked_for_and_no_empty_picture()
    {
        var me = new FacebookProfile("1", "Ana", "a@b", "");
        // The name is left out because it wasn't asked for, and "birthday" is skipped because the
        // profile has no such field; an unknown field name is no error.
        Assert.Equal("""{"id":"1","email":"a@b"}""", JsonText.Print(me.ToJson(["id", "picture", "email", "birthday"])));
    }

    /// <summary>
    /// The value is kept as JSON text, so a string keeps its quotation marks and 5000 and "5000"
    /// stay distinct. A missing bonus gives null.
    /// </summary>
    [Theory]
    [InlineData("{}", null)]
    [InlineData("""{"bonus":5000}""", "5000")]
    [InlineData("""{"bonus":"5000"}""", "\"5000\"")]
    public void A_bonus_is_shown_as_its_json_text(string json, string? text) =>
        Assert.Equal(text, CollectBonusMessage.Read(Parse(json)).BonusText);

    /// <summary>
    /// An unreadable entry becomes 0 and is not dropped: six entries go in and six come out, so
    /// each stake keeps its position in the list.
    /// </summary>
    [Theory]
    [InlineData("""[10,"250",1e3,"x",null,{}]""", "10,250,1000,0,0,0")]
    [InlineData("[]", "")]
    public void The_stakes_read_every_entry_as_a_number(string json, string stakes) =>
        Assert.Equal(stakes, string.Join(",", TableListMessage.Read(JsonNode.Parse(json))!.Stakes));

    /// <summary>
    /// Null means "no list was sent", which a caller must keep apart from the empty list that []
    /// gives.
    /// </summary>
    [Fact]
    public void A_stake_list_that_is_no_array_is_no_list() => Assert.Null(TableListMessage.Read(JsonNode.Parse("""{"0":10}""")));

    /// <summary>
    /// A JSON null comes back as the text "null"; only a missing field gives no name. The upload
    /// answer below treats null the other way, as no picture.
    /// </summary>
    [Theory]
    [InlineData("{}", null)]
    [InlineData("""{"un":"Ana"}""", "Ana")]
    [InlineData("""{"un":null}""", "null")]
    public void A_rename_answer_names_the_stored_name_when_it_has_one(string json, string? name) =>
        Assert.Equal(name, RenameMessage.Read(Parse(json)).UserName);

    [Theory]
    [InlineData("{}", null)]
    [InlineData("""{"image":null}""", null)]
    [InlineData("""{"image":"ab12.png"}""", "ab12.png")]
    [InlineData("""{"image":7}""", "7")]
    public void An_upload_answer_names_the_picture_stored(string json, string? image) =>
        Assert.Equal(image, UploadAnswer.Read(Parse(json)).Image);

    /// <summary>
    /// The type is compared with exact case, so "play_refunded" is none of the three. An invitation
    /// is recognised but isn't shown as an alert, unlike a refund or an operator notice.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"PLAY_REFUNDED","message":"back"}""", true, false, false, "back")]
    [InlineData("""{"type":"PLAY_INVITATION"}""", false, true, false, "")]
    [InlineData("""{"type":"OPERATOR_NOTICE","message":"noon"}""", false, false, true, "noon")]
    [InlineData("""{"type":"play_refunded"}""", false, false, false, "")]
    public void A_push_notice_is_told_by_its_type(string json, bool refund, bool invitation, bool operatorNotice, string message)
    {
        var n = PushNotice.Read(Parse(json));
        Assert.Equal((refund, invitation, operatorNotice, message), (n.IsRefund, n.IsInvitation, n.IsOperatorNotice, n.Message));
        Assert.Equal(refund || operatorNotice, n.IsShownAsAlert);
    }

    // The client's requests, as the server reads them.
    [Fact]
    public void Requests_the_client_writes_read_back_on_the_server()
    {
        Assert.Equal(new QuickPlayRequest(2), QuickPlayRequest.Read(new QuickPlayRequest(2).ToJson()));
        Assert.Equal(new JoinPrivateTableRequest("AB12", 3), JoinPrivateTableRequest.Read(new JoinPrivateTableRequest("AB12", 3).ToJson()));
        Assert.Equal(new RenameRequest("Ana"), RenameRequest.Read(new RenameRequest("Ana").ToJson()));
        Assert.Equal(new ChangePictureRequest("5"), ChangePictureRequest.Read(new ChangePictureRequest("5").ToJson()));
        Assert.Equal(new SendMsgRequest("Hello"), SendMsgRequest.Read(new SendMsgRequest("Hello").ToJson()));
        Assert.Equal(new UserProfileRequest("9"), UserProfileRequest.Read(UserProfileRequest.ToJson("9")));
        // Two values are written, but the server's record holds only the table, so "9" doesn't
        // appear in what is read.
        Assert.Equal(new RejoinRequest("t-1"), RejoinRequest.Read(RejoinRequest.ToJson("9", "t-1")));
        Assert.Equal(new AdViewEndRequest("tk"), AdViewEndRequest.Read(new AdViewEndRequest("tk").ToJson()));

        var table = CreatePrivateTableRequest.Read(CreatePrivateTableRequest.ToJson(0.1, 4, 2));
        // The stake is cast to float so that 0.1 compares equal to the literal 0.1f. "ludo" and
        // "normal" weren't passed in; ToJson fills them in itself.
        Assert.Equal((0.1f, 4, 2, "ludo", "normal"), ((float)table.Stake, table.Seats.Value, table.Colour, table.GameType, table.Type));

        var gift = BuyGiftRequest.Read(BuyGiftRequest.ToJson(BuyGiftRequest.All, 300, 2, 1, 3));
        Assert.Equal((BuyGiftRequest.All, 300, 2, 1, 3), (gift.Type, gift.Chips.Value, gift.GiftIndex.Value, gift.From.Value, gift.To.Value));

        var move = MoveRequest.Read(MoveRequest.ToJson(2, (1, 3)));
        // The pair (1, 3) is the captured token and its seat. The mover's own seat isn't written,
        // so it reads as not present, which is different from seat 0.
        Assert.Equal((2, false, true, 1, 3), (move.Token.Value, move.Seat.Present, move.Captures, move.CapturedToken.Value, move.CapturedSeat.Value));
        // Without a capture "wk" is still written as false, while the fields of the captured token
        // are left out.
        Assert.Equal("""{"kukari":0,"wk":false}""", JsonText.Print(MoveRequest.ToJson(0, null)));
    }

    [Fact]
    public void A_login_carries_its_fields_in_the_order_sent()
    {
        // The three steps append to one object, so their nesting fixes the field order: account,
        // then device, then client detail. The device id "dev" goes out under two names, and so
        // does the version "1.2".
        var google = LoginRequest.AppendClientDetail(new DeviceDetail("android", "dev").AppendTo(LoginRequest.GoogleJson("g1", "Ana", "a@b", "pp", "tk")),
            "1.2", "push", Parse("""{"type":"PLAY_INVITATION"}"""));
        Assert.Equal("""{"gid":"g1","un":"Ana","ue":"a@b","pp":"pp","ult":"gmail","tkn":"tk","det":"android","DeviceId":"dev","SerialNumber":"dev","av":"1.2","iv":"1.2","firebaseTokenId":"push","notificationData":{"type":"PLAY_INVITATION"}}""",
            JsonText.Print(google));
        // The server side finds the provider's id under "gid" because "ult" says gmail, and gives
        // it back under a name common to the login kinds.
        var read = LoginRequest.Read(google);
        Assert.Equal(("gmail", "g1", "dev", "tk", "push"), (read.Kind, read.ProviderId, read.DeviceId, read.Token, read.PushToken));
        Assert.Equal("""{"un":"guest","ue":"EN","ult":"guest"}""", JsonText.Print(LoginRequest.GuestJson()));
        // The id's place differs by kind: "fid" comes after the name and email, while "gid" and
        // "aid" come first. The comparison is on text, so moving a field breaks it.
        Assert.Equal("""{"un":"n","ue":"e","fid":"f","pp":"p","ult":"fb","tkn":"t"}""", JsonText.Print(LoginRequest.FacebookJson("n", "e", "f", "p", "t")));
        Assert.Equal("""{"aid":"a","un":"n","ue":"e","ult":"apple","tkn":"t"}""", JsonText.Print(LoginRequest.AppleJson("a", "n", "e", "t")));
    }
}
