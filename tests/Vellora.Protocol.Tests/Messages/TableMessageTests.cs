/*
 * Guards the JSON form of the messages exchanged at a table. One group writes a message, reads it
 * and writes it again, expecting the same text; another fixes the exact names and order of the
 * fields. The remaining theories feed in missing or ill-typed fields and check the default each
 * record falls back to, which is not the same for all of them. A second class covers the number
 * type behind chip amounts, which has to keep whole amounts whole.
 */
using System.Text.Json.Nodes;
using Vellora.Protocol.Messages;

namespace Vellora.Protocol.Tests.Messages;

/// <summary>The records both sides read and write the table's messages through.</summary>
public class TableMessageTests
{
    private static JsonObject Parse(string json) => JsonNode.Parse(json)!.AsObject();

    // What the server writes, the client reads back field for field.
    public static TheoryData<string, Func<JsonObject>, Func<JsonObject, JsonObject>> RoundTrips() => new()
    {
        { "player with tokens", () => new PlayerMessage("7", 2, "Ana", 1500, "3", PlayerMessage.Playing, 1, 3, [0, -1, 56, 12]).ToJson(), o => PlayerMessage.Read(o).ToJson() },
        { "player sitting out", () => new PlayerMessage("8", 0, "Bo", 0, "", "", 0, 1, null).ToJson(), o => PlayerMessage.Read(o).ToJson() },
        { "turn", () => new TurnStartMessage(3, 12.5, [1, 2, 3, 4]).ToJson(), o => TurnStartMessage.Read(o).ToJson() },
        { "move", () => new MoveMessage(1, 2, null).ToJson(), o => MoveMessage.Read(o).ToJson() },
        { "capture", () => new MoveMessage(1, 2, new MoveMessage.Capture(3, 0)).ToJson(), o => MoveMessage.Read(o).ToJson() },
        { "boot", () => new BootCollectedMessage([0, 2], "r-9", 100).ToJson(), o => BootCollectedMessage.Read(o).ToJson() },
        { "left", () => new PlayerLeftMessage("42").ToJson(), o => PlayerLeftMessage.Read(o).ToJson() },
        { "gift", () => new GiftMessage(1, 3, 5, "one", 900.5).ToJson(), o => GiftMessage.Read(o).ToJson() },
        { "login at a table", () => new LoginMessage("1", "f", "", "Ana", "A", "B", "pp/1.png", "de", "fb", 10, 2, "t-1").ToJson(), o => LoginMessage.Read(o).ToJson() },
        { "login elsewhere", () => new LoginMessage("1", "", "g", "Ana", "", "", "", "in", "gmail", 0, 0, null).ToJson(), o => LoginMessage.Read(o).ToJson() },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void A_written_message_reads_back_unchanged(string name, Func<JsonObject> write, Func<JsonObject, JsonObject> readAndWrite)
    {
        // Goes through real text and not just the node tree, so the values are read back as parsed
        // JSON, as they would be after a transfer.
        var sent = JsonText.Print(write());
        // Comparing text also checks field order and number format. A field that is left out both
        // times would go unnoticed, which is why the next test spells out whole messages. The case
        // name is passed along so that a failure tells which message broke.
        Assert.True(JsonText.Print(readAndWrite(Parse(sent))) == sent, name);
    }

    [Fact]
    public void Fields_go_on_the_wire_under_their_names_and_in_their_order()
    {
        Assert.Equal("""{"_id":"7","si":2,"name":"Ana","chips":1500,"pp":"3","s":"playing","TCount":1,"kukariColor":3,"dvp":[0,-1]}""",
            JsonText.Print(new PlayerMessage("7", 2, "Ana", 1500, "3", "playing", 1, 3, [0, -1]).ToJson()));
        Assert.Equal("""{"nt":1,"turnTime":10,"dvp":[-1,-1,-1,-1]}""", JsonText.Print(new TurnStartMessage(1, 10, [-1, -1, -1, -1]).ToJson()));
        // A capture adds "okukari" and "osi", the captured token and its seat, after "wk"; the
        // record takes them as a nested pair but the wire has them flat.
        Assert.Equal("""{"si":1,"kukari":2,"wk":true,"okukari":3,"osi":0}""", JsonText.Print(new MoveMessage(1, 2, new(3, 0)).ToJson()));
        Assert.Equal("""{"s":[0,2],"qId":"r","bv":100}""", JsonText.Print(new BootCollectedMessage([0, 2], "r", 100).ToJson()));
        Assert.Equal("""{"from":1,"to":3,"gift_index":5,"userChips":900,"type":"all"}""", JsonText.Print(new GiftMessage(1, 3, 5, "all", 900).ToJson()));
        Assert.Equal("""{"_id":"1","fid":"","gid":"","userName":"","firstName":"","lastName":"","pp":"","region":"in","ult":"guest","chips":0,"bonusChips":0,"tbid":""}""",
            JsonText.Print(new LoginMessage("1", "", "", "", "", "", "", "in", "guest", 0, 0, "").ToJson()));
    }

    /// <summary>
    /// "12abc" isn't read as 12 but as 0, and a colour of 2.5 is no whole number, so it is 0 too.
    /// For tokens, a missing "dvp" gives null and one that is no array gives an empty list. Within
    /// the array null becomes -1, "5" becomes 5, and 2.5 or an object becomes 0.
    /// </summary>
    [Theory]
    [InlineData("{}", "", 0, 0d, 0, null)]
    [InlineData("""{"_id":7,"si":"2","chips":"12abc","kukariColor":2.5}""", "7", 2, 0d, 0, null)]
    [InlineData("""{"si":1,"dvp":"0,1"}""", "", 1, 0d, 0, "")]
    [InlineData("""{"si":1,"dvp":[null,"5",2.5,{"a":1}]}""", "", 1, 0d, 0, "-1,5,0,0")]
    [InlineData("""{"si":1,"chips":1e3,"kukariColor":"3","dvp":[]}""", "", 1, 1000d, 3, "")]
    public void A_player_record_reads_a_bad_field_as_its_default(string json, string id, int seat, double chips, int colour, string? tokens)
    {
        var p = PlayerMessage.Read(Parse(json));
        Assert.Equal((id, seat, chips, colour), (p.Id, p.Seat, p.Chips.Value, p.Colour));
        Assert.Equal(tokens, p.Tokens is null ? null : string.Join(",", p.Tokens));
    }

    /// <summary>
    /// These helpers change the JSON object itself and never add a field: the record with only "si"
    /// must come out untouched, and ReplaceChips reports by its result whether there was anything
    /// to replace.
    /// </summary>
    [Fact]
    public void Seating_edits_a_record_in_place_only_where_it_carries_the_field()
    {
        var withTokens = Parse("""{"si":0,"chips":5,"dvp":[3,4,5,6]}""");
        var without = Parse("""{"si":1}""");
        PlayerMessage.ResetTokens(withTokens);
        PlayerMessage.ResetTokens(without);
        Assert.True(PlayerMessage.ReplaceChips(withTokens, 9));
        Assert.False(PlayerMessage.ReplaceChips(without, 9));
        Assert.Equal("""{"si":0,"chips":9,"dvp":[-1,-1,-1,-1]}""", JsonText.Print(withTokens));
        Assert.Equal("""{"si":1}""", JsonText.Print(without));
        // Comes after the text comparison, because it removes the "dvp" field which that
        // comparison expects.
        PlayerMessage.DropTokens(withTokens);
        Assert.False(PlayerMessage.HasTokens(withTokens));
    }

    /// <summary>
    /// Tokens follow the player record's rule for missing and ill-typed lists, but a null entry
    /// becomes 0 here and not -1. A time may come as the text "15", while true is no number and
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, 0d, null)]
    [InlineData("""{"nt":"x","turnTime":"15","dvp":{"0":1}}""", 0, 15d, "")]
    [InlineData("""{"nt":2,"turnTime":true,"dvp":[null,60,"1"]}""", 2, 0d, "0,60,1")]
    public void A_turn_reads_a_bad_field_as_its_default(string json, int seat, double time, string? tokens)
    {
        var t = TurnStartMessage.Read(Parse(json));
        Assert.Equal((seat, time), (t.Seat, t.TurnTime));
        Assert.Equal(tokens, t.Tokens is null ? null : string.Join(",", t.Tokens));
    }

    /// <summary>
    /// Seat and token are cut to whole numbers: "2.9" gives 2 and 3.7 gives 3, where the player
    /// record would read a fraction as 0. Only a JSON true in "wk" makes a capture: the text "true"
    /// doesn't, even with "okukari" present, and true does even without it.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, 0, false)]
    [InlineData("""{"si":"2.9","kukari":3.7}""", 2, 3, false)]
    [InlineData("""{"si":1,"kukari":"x","wk":"true","okukari":1}""", 1, 0, false)]
    [InlineData("""{"si":1,"kukari":0,"wk":true}""", 1, 0, true)]
    public void A_relayed_move_reads_seat_and_token_as_whole_numbers(string json, int seat, int token, bool captured)
    {
        var m = MoveMessage.Read(Parse(json));
        Assert.Equal((seat, token, captured), (m.Seat, m.Token, m.Captured is not null));
    }

    /// <summary>
    /// Within an array an unreadable entry stays in the list as seat 0, so four entries give four
    /// seats. Only when "s" is missing or no array is the list empty.
    /// </summary>
    [Theory]
    [InlineData("{}", "")]
    [InlineData("""{"s":3}""", "")]
    [InlineData("""{"s":[1,null,"3",2.5]}""", "1,0,3,0")]
    public void A_boot_collection_lists_only_readable_seats(string json, string seats) =>
        Assert.Equal(seats, string.Join(",", BootCollectedMessage.Read(Parse(json)).Seats));

    /// <summary>
    /// Whole numbers are strict here: "1" is accepted, but 2.0 reads as 0 because of how it is
    /// written. The type must be exactly "one" in lower case to mean a single receiver.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, 0, 0, false, 0d)]
    [InlineData("""{"from":"1","to":2.0,"gift_index":"x","type":"one","userChips":"5.5"}""", 1, 0, 0, true, 5.5)]
    [InlineData("""{"from":1,"to":3,"gift_index":4,"type":"ONE","userChips":null}""", 1, 3, 4, false, 0d)]
    public void A_gift_reads_a_bad_field_as_its_default(string json, int from, int to, int gift, bool forOne, double chips)
    {
        var g = GiftMessage.Read(Parse(json));
        Assert.Equal((from, to, gift, forOne, chips), (g.From, g.To, g.GiftIndex, g.IsForOne, g.SenderChips.Value));
    }

    /// <summary>
    /// Three outcomes for the table must stay distinct: no "tbid" gives null, a JSON null gives an
    /// empty text, and the number 17 gives "17". Region and kind fall back to "in" and "guest".
    /// </summary>
    [Theory]
    [InlineData("{}", "in", "guest", 0d, null)]
    [InlineData("""{"region":"de","ult":"fb","chips":"1500","tbid":null}""", "de", "fb", 1500d, "")]
    [InlineData("""{"chips":"lots","bonusChips":2,"tbid":17}""", "in", "guest", 0d, "17")]
    public void A_login_answer_reads_a_bad_field_as_its_default(string json, string region, string kind, double chips, string? table)
    {
        var l = LoginMessage.Read(Parse(json));
        Assert.Equal((region, kind, chips, table), (l.Region, l.Kind, l.Chips.Value, l.TableId));
    }
}

/// <summary>
/// Checks that a chip amount keeps the number kind it was created with when written, yet compares
/// by value.
/// </summary>
public class WireNumberTests
{
    // The server's whole amounts stay whole numbers of their own kind on the wire, however large;
    // what a client reads is a double either way.
    [Theory]
    [InlineData(1_000_000_000_000_000L, "1000000000000000")]
    [InlineData(0L, "0")]
    public void A_whole_amount_is_written_as_the_writer_wrote_it(long chips, string text)
    {
        var json = new ChipsMessage(chips, 0).ToJson();
        // A JSON value created in memory hands out only the type it holds, so this fails if the
        // amount was turned into a double on the way.
        Assert.Equal(chips, json["chips"]!.GetValue<long>());
        Assert.Equal($$"""{"chips":{{text}},"bonusChips":0}""", JsonText.Print(json));
        // 1,000,000,000,000,000 is below 2^53, so the double that the reader holds is still exact.
        Assert.Equal((double)chips, ChipsMessage.Read(JsonNode.Parse(JsonText.Print(json))!.AsObject()).Chips.Value);
    }

    [Fact]
    public void Numbers_are_equal_by_value_whatever_their_kind()
    {
        Assert.Equal((WireNumber)2, (WireNumber)2.0);
        // The long must not win by cutting the other side down: 2.5 would then become 2 and
        // compare equal.
        Assert.NotEqual((WireNumber)2L, (WireNumber)2.5);
        Assert.Equal(3, new TableMessage("t", "", 3, 1, 20, 100L, 0, 0, "", "", 0, 0, []).ToJson()["ms"]!.GetValue<int>());
    }
}
