using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>
/// One player at a table: an entry of "pi" in "GT" and "userWinner", and the whole of "JT".
/// "s" is empty for a player who sits out the round; "dvp", when sent, lists the track index of
/// each token (token 0 first, -1 the yard).
/// </summary>
public sealed record PlayerMessage(
    string Id,
    int Seat,
    string Name,
    WireNumber Chips,
    string Picture,
    string Status,
    int TurnCount,
    int Colour,
    IReadOnlyList<int>? Tokens)
{
    /// <summary>"s" of a player in the round.</summary>
    public const string Playing = "playing";

    private const string IdKey = "_id";
    private const string SeatKey = "si";
    private const string NameKey = "name";
    private const string ChipsKey = "chips";
    private const string PictureKey = "pp";
    private const string StatusKey = "s";
    private const string TurnCountKey = "TCount";
    private const string ColourKey = "kukariColor";
    private const string TokensKey = "dvp";

    /// <summary>A JSON null token reads as the yard; "dvp" that is no array reads as no tokens.</summary>
    public static PlayerMessage Read(JsonObject record) => Read(record, "");

    /// <summary>As <see cref="Read(JsonObject)"/>, with <paramref name="defaultName"/> for a record without a name.</summary>
    public static PlayerMessage Read(JsonObject record, string defaultName) => new(
        JRUtility.STRING_ParseAndGetValue(record, IdKey, ""),
        JRUtility.INT_ParseAndGetValue(record, SeatKey, 0),
        JRUtility.STRING_ParseAndGetValue(record, NameKey, defaultName),
        WireNumber.Read(record, ChipsKey, 0),
        JRUtility.STRING_ParseAndGetValue(record, PictureKey, ""),
        JRUtility.STRING_ParseAndGetValue(record, StatusKey, ""),
        JRUtility.INT_ParseAndGetValue(record, TurnCountKey, 0),
        JRUtility.INT_ParseAndGetValue(record, ColourKey, 0),
        record.TryGetPropertyValue(TokensKey, out var tokens) ? JRUtility.INT_ElementValues(tokens, -1) : null);

    /// <summary>The user id alone, for lists keyed by it.</summary>
    public static string ReadId(JsonObject record) => JRUtility.STRING_ParseAndGetValue(record, IdKey, "");

    /// <summary>The balance alone, or <paramref name="fallback"/> when the record carries none.</summary>
    public static double ReadChips(JsonObject record, double fallback) => JRUtility.DOUBLE_ParseAndGetValue(record, ChipsKey, fallback);

    /// <summary>True when the record names a seat; one without is given none.</summary>
    public static bool HasSeat(JsonObject record) => record.ContainsKey(SeatKey);

    /// <summary>True when the record still carries token positions.</summary>
    public static bool HasTokens(JsonObject record) => record.ContainsKey(TokensKey);

    /// <summary>Puts every token of a record that lists tokens back in the yard.</summary>
    public static void ResetTokens(JsonObject record)
    {
        if (record.ContainsKey(TokensKey))
            record[TokensKey] = new JsonArray(-1, -1, -1, -1);
    }

    /// <summary>Forgets the token positions once the board has placed them.</summary>
    public static void DropTokens(JsonObject record) => record.Remove(TokensKey);

    /// <summary>A new balance for a record that carries one; false for one that carries none.</summary>
    public static bool ReplaceChips(JsonObject record, double chips)
    {
        if (!record.ContainsKey(ChipsKey)) return false;
        record[ChipsKey] = chips;
        return true;
    }

    /// <summary>The record as sent; "dvp" only when there are tokens to place.</summary>
    public JsonObject ToJson()
    {
        var record = new JsonObject
        {
            [IdKey] = Id,
            [SeatKey] = Seat,
            [NameKey] = Name,
            [ChipsKey] = Chips.ToNode(),
            [PictureKey] = Picture,
            [StatusKey] = Status,
            [TurnCountKey] = TurnCount,
            [ColourKey] = Colour,
        };
        if (Tokens is { Count: > 0 }) record[TokensKey] = IntArray(Tokens);
        return record;
    }

    internal static JsonArray IntArray(IEnumerable<int> values)
    {
        var array = new JsonArray();
        foreach (var v in values) array.Add(v);
        return array;
    }
}
