/*
 * Fixes the rules by which JRUtility reads single fields out of JSON nodes. A missing field, or a
 * holder that is not an object, gives the caller's default, while a field that is there but cannot
 * be read as the wanted number or truth value gives zero or false. One parsed sample feeds the
 * table of cases, and smaller tests cover nodes built in code, nested nodes and an object with a
 * repeated key. Code that reads messages depends on this difference between absent and unreadable.
 */
using System.Text.Json.Nodes;
using Vellora.Protocol;

namespace Vellora.Protocol.Tests;

public class JRUtilityTests
{
    // Every kind of value a server message may hold, parsed from text as on the wire.
    private static readonly JsonObject Sample = JsonNode.Parse("""
        {"s":"hello","quoted":"\"abc\"","n":42,"neg":"-3","half":2.5,"big":12345678,"huge":123456789012,
         "exp":1e7,"over":2147483648,"amount":98765432.25,"bad":"12abc","numtext":"1500","padded":" 7 ",
         "t":true,"f":false,"tq":"true","TRUE":"TRUE","one":1,"nul":null,
         "o":{"a":[1,2]},"arr":[{"x":1}],"uni":"é<","nantext":"NaN","toobig":1e400}
        """)!.AsObject();

    /// <summary>
    /// The int reader takes whole numbers in plain digits only: 2.5 is not rounded but gives 0, as
    /// do 1e7 and 2147483648, which is one more than int can hold. The double reader accepts 1e7,
    /// but gives 0 for "NaN" and for 1e400, which is too large for a double. For the bool reader
    /// only the literal true counts; the quoted word and the number 1 read as false. The string
    /// reader prints whatever it finds, so a JSON null becomes the word "null".
    /// </summary>
    public static TheoryData<string, string, object> Cases() => new()
    {
        // reader, field, expected
        { "string", "s", "hello" },
        { "string", "quoted", "abc" },
        { "string", "n", "42" },
        { "string", "big", "12345678" },
        { "string", "half", "2.5" },
        { "string", "t", "true" },
        { "string", "nul", "null" },
        { "string", "o", "{\"a\":[1,2]}" },
        { "string", "uni", "é<" },
        { "string", "missing", "DEF" },
        { "double", "numtext", 1500d },
        { "double", "bad", 0d },
        { "double", "half", 2.5d },
        { "double", "big", 12345678d },
        { "double", "huge", 123456789012d },
        { "double", "amount", 98765432.25d },
        { "double", "exp", 1e7d },
        { "double", "padded", 7d },
        { "double", "t", 0d },
        { "double", "o", 0d },
        { "double", "nul", 0d },
        { "double", "nantext", 0d },
        { "double", "toobig", 0d },
        { "double", "missing", -1d },
        { "float", "half", 2.5f },
        { "float", "big", 12345678f },
        { "float", "bad", 0f },
        { "float", "amount", 98765432.25f },
        { "float", "huge", 123456789012f },
        { "float", "nantext", 0f },
        { "float", "missing", -1f },
        { "int", "n", 42 },
        { "int", "neg", -3 },
        { "int", "big", 12345678 },
        { "int", "padded", 7 },
        { "int", "half", 0 },
        { "int", "exp", 0 },
        { "int", "over", 0 },
        { "int", "huge", 0 },
        { "int", "t", 0 },
        { "int", "nul", 0 },
        { "int", "arr", 0 },
        { "int", "missing", -1 },
        { "bool", "t", true },
        { "bool", "f", false },
        { "bool", "tq", false },
        { "bool", "TRUE", false },
        { "bool", "one", false },
        { "bool", "nul", false },
        { "bool", "missing", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReadersGiveTheFieldOrTheDefault(string reader, string field, object expected)
    {
        // The defaults are chosen to differ from the results for unreadable fields: -1 against 0,
        // and true against false. Each result is boxed as its own type, so the expected values in
        // the table need the matching d or f suffix.
        object actual = reader switch
        {
            "string" => JRUtility.STRING_ParseAndGetValue(Sample, field, "DEF"),
            "double" => JRUtility.DOUBLE_ParseAndGetValue(Sample, field, -1),
            "float" => JRUtility.FLOAT_ParseAndGetValue(Sample, field, -1),
            "int" => JRUtility.INT_ParseAndGetValue(Sample, field, -1),
            "bool" => JRUtility.BOOL_ParseAndGetValue(Sample, field, true),
            _ => throw new ArgumentOutOfRangeException(nameof(reader)),
        };
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("True", true)]
    public void BoolReadsLiteralWordsOfAnyCase(string printed, bool expected)
    {
        // Values built in code rather than parsed print through the same path.
        var obj = new JsonObject { ["v"] = JsonValue.Create(bool.Parse(printed)) };
        // Passing the opposite of the expected value as default means that falling back to the
        // default fails the test.
        Assert.Equal(expected, JRUtility.BOOL_ParseAndGetValue(obj, "v", !expected));
    }

    [Fact]
    public void NumbersBuiltInCodeReadBackExactly()
    {
        // A double built in code prints as 250000000, without point or exponent, so the int reader
        // accepts it, unlike the 1e7 that keeps its spelling from the parsed text.
        var obj = new JsonObject { ["chips"] = 250000000.0, ["si"] = 3, ["boot"] = 0.1f };
        Assert.Equal(250000000d, JRUtility.DOUBLE_ParseAndGetValue(obj, "chips", -1));
        Assert.Equal(250000000, JRUtility.INT_ParseAndGetValue(obj, "chips", -1));
        Assert.Equal(3, JRUtility.INT_ParseAndGetValue(obj, "si", -1));
        Assert.Equal(0.1f, JRUtility.FLOAT_ParseAndGetValue(obj, "boot", -1));
    }

    [Fact]
    public void ObjectArrReaderGivesTheValueOrANewEmptyArray()
    {
        var arr = Assert.IsType<JsonArray>(JRUtility.JSONObjectArr_ParseAndGetValue(Sample, "arr"));
        // The reader hands out the node that sits in the message, not a copy, so a change made to
        // it changes the message too.
        Assert.Same(Sample["arr"], arr);
        Assert.IsType<JsonObject>(JRUtility.JSONObjectArr_ParseAndGetValue(Sample, "o"));
        // A JSON null that is present comes back as a C# null; only a missing field gives the
        // empty array. Callers therefore still have to expect null.
        Assert.Null(JRUtility.JSONObjectArr_ParseAndGetValue(Sample, "nul"));

        var missing = Assert.IsType<JsonArray>(JRUtility.JSONObjectArr_ParseAndGetValue(Sample, "missing"));
        Assert.Empty(missing);
        Assert.Null(missing.Parent);
        // Each miss makes a fresh array without a parent, so one caller can fill it or attach it
        // to a tree without affecting the next.
        Assert.NotSame(missing, JRUtility.JSONObjectArr_ParseAndGetValue(Sample, "missing"));
    }

    [Fact]
    public void AHolderThatIsNotAnObjectGivesDefaults()
    {
        // The holders stand for no node at all, an array and a plain value, none of which can be
        // asked for a field by name.
        JsonNode?[] holders = [null, new JsonArray(1, 2), JsonValue.Create("text")];
        foreach (var holder in holders)
        {
            Assert.Equal("DEF", JRUtility.STRING_ParseAndGetValue(holder, "s", "DEF"));
            Assert.Equal(9, JRUtility.INT_ParseAndGetValue(holder, "s", 9));
            Assert.True(JRUtility.BOOL_ParseAndGetValue(holder, "s", true));
            Assert.IsType<JsonArray>(JRUtility.JSONObjectArr_ParseAndGetValue(holder, "s"));
        }
    }

    [Fact]
    public void ADuplicateKeyObjectFromALaxParserDoesNotThrow()
    {
        // JsonNode.Parse accepts the repeated key here and the exception comes only when the
        // object's fields are first looked up, which is inside the reader. The reader has to turn
        // it into the default.
        var lax = JsonNode.Parse("{\"a\":1,\"a\":2}");
        Assert.Equal("DEF", JRUtility.STRING_ParseAndGetValue(lax, "a", "DEF"));
        Assert.Equal(-1, JRUtility.INT_ParseAndGetValue(lax, "a", -1));
    }
}
