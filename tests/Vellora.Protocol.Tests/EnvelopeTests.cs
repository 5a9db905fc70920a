/*
 * Checks how game messages are built, enciphered and read back through Envelope and EnvelopeCodec.
 * A message is a JSON object with a name under "en" and its content under "data"; sealing
 * enciphers that text and wraps the result in an outer object whose only content is a "data"
 * string. The tests take both directions: building and sealing on one side, opening on the other,
 * including payloads that must be refused with a reason. They share one static codec, which they
 * use without changing it.
 */
using System.Text.Json.Nodes;
using Vellora.Protocol;

namespace Vellora.Protocol.Tests;

public class EnvelopeTests
{
    private static readonly EnvelopeCodec Codec = new(new PayloadCipher("0123456789abcdef", "fedcba9876543210"));

    [Fact]
    public void RequestWithoutFieldsPrintsCompactly()
    {
        Assert.Equal("{\"en\":\"buddyList\",\"data\":{}}", Envelope.Print(Envelope.Create(EventNames.BuddyList, new JsonObject())));
        Assert.Equal("{\"en\":\"buddyList\",\"data\":{}}", Envelope.Print(Envelope.Create(EventNames.BuddyList, null)));
    }

    [Fact]
    public void RequestKeepsFieldOrderAndReadableText()
    {
        var data = new JsonObject { ["msg"] = "héllo <b>", ["tbid"] = "t1", ["si"] = 2 };
        Assert.Equal("{\"en\":\"sendMsg\",\"data\":{\"msg\":\"héllo <b>\",\"tbid\":\"t1\",\"si\":2}}",
            Envelope.Print(Envelope.Create(EventNames.SendMsg, data)));
    }

    [Fact]
    public void DataAlreadyInAnotherTreeIsCopiedNotMoved()
    {
        // The first Create can take the node itself, as it has no parent yet. A JsonNode may have
        // only one parent and attaching it twice throws, so the second Create has to work on a
        // copy, which leaves the first envelope intact.
        var data = new JsonObject { ["a"] = 1 };
        var first = Envelope.Create("x", data);
        var second = Envelope.Create("y", data);
        Assert.Same(data, first["data"]);
        Assert.Equal("{\"en\":\"y\",\"data\":{\"a\":1}}", Envelope.Print(second));
    }

    [Fact]
    public void SealedEnvelopeOpensToTheSameFields()
    {
        // The chips value is beyond the range of int, so it is read back as a double, which holds
        // whole numbers of this size exactly.
        var sent = Envelope.Create(EventNames.GT, new JsonObject { ["tbid"] = "abc", ["chips"] = 123456789012 });
        sent["status"] = "ok";
        Assert.True(Codec.TrySeal(sent, out var payload, out _));
        Assert.StartsWith("{\"data\":\"", payload);

        Assert.True(Codec.TryOpen(payload, out var got, out var reason), reason);
        Assert.Equal("GT", got.En);
        Assert.Equal("abc", JRUtility.STRING_ParseAndGetValue(got.Data, "tbid", ""));
        Assert.Equal(123456789012d, JRUtility.DOUBLE_ParseAndGetValue(got.Data, "chips", 0));
        Assert.Equal("ok", got.Status);
        Assert.Null(got.Message);
        Assert.False(got.IsError);
    }

    [Fact]
    public void ErrorEnvelopeCarriesStatusAndMessage()
    {
        Assert.True(Codec.TrySeal(Envelope.CreateError("joinPrivateTable", "Table not found"), out var payload, out _));
        Assert.True(Codec.TryOpen(payload, out var got, out _));
        Assert.True(got.IsError);
        Assert.Equal("Table not found", got.Message);
        Assert.Equal("joinPrivateTable", got.En);
        Assert.Empty(got.DataObject);
    }

    [Fact]
    public void ListDataStaysAnArrayAndQuotedPayloadTextIsAccepted()
    {
        // The cipher text is put between escaped quotes inside the "data" string, so opening has
        // to strip one pair of quotes before the Base64 is decoded. The plain text holds a list,
        // which stays in Data while DataObject falls back to an empty object.
        Assert.True(Codec.Cipher.TryEncrypt("{\"en\":\"tableList\",\"data\":[{\"boot\":100}]}", out var cipherText, out _));
        var payload = "{\"data\":\"\\\"" + cipherText + "\\\"\"}";
        Assert.True(Codec.TryOpen(payload, out var got, out var reason), reason);
        Assert.IsType<JsonArray>(got.Data);
        Assert.Empty(got.DataObject);
    }

    public static TheoryData<string?, string> BadPayloads()
    {
        string Enc(string plain) => Codec.Cipher.Encrypt(plain);
        string Wrap(string cipherText) => EnvelopeCodec.WrapPayload(cipherText);
        // The 32-character key selects another AES key size than the codec's 16-character one, so
        // deciphering gives garbage that fails the padding check. Keys and text are fixed, so the
        // outcome is the same on each run.
        var otherKey = new PayloadCipher("0123456789abcdef0123456789abcdef", "fedcba9876543210").Encrypt("{\"en\":\"GT\"}");
        // Rows go from the outer layer inwards: no payload, bad outer JSON, bad "data", bad cipher
        // text, then bad inner JSON. The null row fits a reading as the word "null": four Base64
        // characters giving 3 bytes, hence a complaint about blocks of 16 and not about Base64.
        return new()
        {
            { null, "empty" },
            { "", "empty" },
            { "not json", "not valid JSON" },
            { "[\"data\"]", "not an object" },
            { "{}", "no \"data\"" },
            { "{\"data\":\"\"}", "empty" },
            { "{\"data\":\"\\\"\\\"\"}", "empty" },
            { "{\"data\":null}", "AES blocks" },
            { "{\"data\":\"%%%%\"}", "Base64" },
            { Wrap("QUJDRA=="), "AES blocks" },
            { Wrap(otherKey), "padding" },
            { Wrap(Enc("{\"en\":\"GT\"")), "not valid JSON" },
            { Wrap(Enc("[1,2]")), "not an object" },
            { Wrap(Enc("\"GT\"")), "not an object" },
            { Wrap(Enc("{\"en\":\"GT\",\"en\":\"RD\"}")), "not valid JSON" },
            { Wrap(Enc("{\"en\":\"GT\",\"data\":{\"a\":1,\"a\":2}}")), "not valid JSON" },
        };
    }

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void BadIncomingPayloadIsRefusedWithAReason(string? payload, string reasonPart)
    {
        // A refused payload still hands back an envelope that can be read, with an empty name, so
        // a caller that logs it needs no null check.
        Assert.False(Codec.TryOpen(payload, out var got, out var reason));
        Assert.Contains(reasonPart, reason);
        Assert.Equal("", got.En);
    }
}
