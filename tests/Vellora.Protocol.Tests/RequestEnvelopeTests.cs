/*
 * Checks how request text is read, written and enciphered. Refusals are tried twice, once on the
 * plain JSON through Envelope and once enciphered through the shared Codec, so both entry points
 * must turn the same text down. The later tests build or parse JSON objects and hand them to the
 * typed request readers, which decide what a missing, null or oddly typed field becomes.
 */
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Protocol.Requests;

namespace Vellora.Protocol.Tests;

public class RequestEnvelopeTests
{
    private static readonly EnvelopeCodec Codec = new(new PayloadCipher("0123456789abcdef", "fedcba9876543210"));

    [Theory]
    [InlineData("""{"en":"RC","en":"MUK","data":{}}""", "duplicate key at the top")]
    [InlineData("""{"en":"MUK","data":{"kukari":0,"kukari":1}}""", "duplicate key inside the data")]
    [InlineData("""{"en":"MUK","data":{"x":[{"a":1,"a":2}]}}""", "duplicate key deep inside")]
    [InlineData("""{"data":{}}""", "no name")]
    [InlineData("""{"en":7,"data":{}}""", "a number for a name")]
    [InlineData("""{"en":"","data":{}}""", "an empty name")]
    [InlineData("""["RC",{}]""", "not an object")]
    [InlineData("""{"en":"RC",""", "cut short")]
    [InlineData("", "empty")]
    [InlineData("""{"en":"\ud800","data":{}}""", "a lone surrogate escape for a name")]
    [InlineData("""{"en":"MUK","data":{"un":"a\udfffb"}}""", "a lone low surrogate in a value")]
    [InlineData("""{"en":"MUK","data":{"\ud800":1}}""", "a lone surrogate in a key")]
    public void Bad_request_envelopes_are_refused_with_a_reason_and_never_throw(string json, string what)
    {
        Assert.False(Envelope.TryReadRequest(json, out _, out _, out var reason), what);
        Assert.False(string.IsNullOrEmpty(reason), what);

        // Encryption has to succeed for every case except the empty text, where either outcome is
        // accepted; whatever cipher text comes out must then be refused by the codec as well.
        Assert.True(PayloadCipherFor(json, out var cipherText) || json.Length == 0);
        Assert.False(Codec.TryOpenRequest(cipherText, out _, out _, out _), what);
    }

    private static bool PayloadCipherFor(string json, out string cipherText) =>
        Codec.Cipher.TryEncrypt(json, out cipherText, out _);

    [Fact]
    public void A_request_reads_its_name_and_detached_data()
    {
        // The two escapes form one valid pair, U+1F600, so refusing lone surrogates must not cost
        // a player an emoji in a name.
        Assert.True(Envelope.TryReadRequest("""{"en":"MUK","data":{"un":"\ud83d\ude00"}}""", out _, out var paired, out _));
        Assert.Equal("\U0001F600", JRUtility.STRING_ParseAndGetValue(paired, "un", ""));
        Assert.True(Envelope.TryReadRequest("""{"en":"MUK","data":{"kukari":2}}""", out var en, out var data, out _));
        Assert.Equal("MUK", en);
        // A JsonNode can have only one parent and Add throws if it already has one, so this line
        // is itself the check.
        new JsonArray().Add(data); // detached: it may go into another tree
        // Data that is an array does not make the request bad: it is accepted and read as an empty
        // object.
        Assert.True(Envelope.TryReadRequest("""{"en":"RC","data":[1]}""", out _, out var notAnObject, out _));
        Assert.Empty(notAnObject);
    }

    [Fact]
    public void Envelope_text_leaves_the_callers_node_where_it_is()
    {
        var data = new JsonObject { ["msg"] = "héllo" };
        // Giving the node a parent first shows that Text neither fails on an attached node nor
        // moves it; the caller's tree must stay whole.
        var holder = new JsonArray(data);
        Assert.Equal("""{"en":"sendMsg","data":{"msg":"héllo"}}""", Envelope.Text(EventNames.SendMsg, data));
        Assert.Same(holder, data.Parent);
        Assert.Equal("""{"en":"RC","data":{}}""", Envelope.Text(EventNames.RC, null));
    }

    [Fact]
    public void Enciphered_request_opens_to_the_same_name_and_fields()
    {
        Assert.True(Codec.TryEncipher(EventNames.MUK, new JsonObject { ["kukari"] = 3 }, out var cipherText, out _));
        // The cipher text goes in wrapped in double quotes, so opening has to accept that form.
        // The default of -1 below differs from 3, so a lost field would show.
        Assert.True(Codec.TryOpenRequest("\"" + cipherText + "\"", out var en, out var data, out var reason), reason);
        Assert.Equal((EventNames.MUK, 3), (en, JRUtility.INT_ParseAndGetValue(data, "kukari", -1)));

        Assert.True(Codec.TryEncipherError(EventNames.RC, "Please wait for your turn.", out var error, out _));
        Assert.True(Envelope.TryParse(Codec.Cipher.Decrypt(error), out var answer, out _));
        Assert.Equal(("error", "Please wait for your turn."), (answer.Status, answer.Message));
    }

    /// <summary>
    /// The last column is what the seat field should look like: absent, unreadable, or its number.
    /// A numeric string counts as readable, while 2.5 and null do not. A missing token has the
    /// value 0 too, so only Readable tells it from token 0.
    /// </summary>
    [Theory]
    [InlineData("""{"kukari":2}""", true, 2, "absent")]
    [InlineData("""{"kukari":"2","si":1}""", true, 2, "1")]
    [InlineData("""{"kukari":"zero","si":"one"}""", false, 0, "unreadable")]
    [InlineData("""{"kukari":2.5,"si":null}""", false, 0, "unreadable")]
    [InlineData("""{"si":0}""", false, 0, "0")]
    public void A_move_tells_missing_and_unreadable_fields_from_zero(string json, bool readable, int token, string seat)
    {
        var move = MoveRequest.Read(JsonNode.Parse(json)!.AsObject());
        Assert.Equal((readable, token), (move.Token.Readable, move.Token.Value));
        // Presence is tested first because a missing field is not readable either, as the token of
        // the last case shows; with the arms swapped it would be reported as unreadable.
        var seen = move.Seat switch
        {
            { Present: false } => "absent",
            { Readable: false } => "unreadable",
            var s => s.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        Assert.Equal(seat, seen);
        // A seat that was not sent is allowed, but one that was sent must be readable and equal.
        Assert.Equal(seat is "absent" or "1", move.Seat.AllowsOnly(1));
    }

    [Fact]
    public void Text_fields_of_requests_read_null_and_missing_as_empty()
    {
        // The number 12345 becomes text, null becomes empty, and the quotes inside the user name
        // are stripped.
        var login = LoginRequest.Read(JsonNode.Parse("""{"ult":"gmail","gid":12345,"DeviceId":null,"un":"\"Ada\""}""")!.AsObject());
        Assert.Equal(("gmail", "12345", "", "Ada"), (login.Kind, login.ProviderId, login.DeviceId, login.UserName));
        // The table id is the exception to reading as empty: when missing it stays null.
        Assert.Null(RejoinRequest.Read(new JsonObject()).TableId);
        Assert.Equal("t1", RejoinRequest.Read(new JsonObject { ["tbid"] = "t1" }).TableId);
    }
}
