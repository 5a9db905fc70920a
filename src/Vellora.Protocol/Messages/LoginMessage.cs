/*
 * Carries the sign-in answer between JSON and a typed record. Read takes the fields by key, with
 * defaults for the profile and balances, and ToJson writes them back under the same keys. The
 * table id alone has three states, which both methods keep apart: null when the key is absent,
 * empty when it is there but names no table, otherwise the id.
 */
using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>
/// "GAME_LOGIN" answered: the signed-in user's profile and balances; "tbid", when present, names
/// the table the user still sits at (empty: none).
/// </summary>
public sealed record LoginMessage(
    string Id,
    string FacebookId,
    string GoogleId,
    string UserName,
    string FirstName,
    string LastName,
    string Picture,
    string Region,
    string Kind,
    WireNumber Chips,
    WireNumber BonusChips,
    string? TableId)
{
    /// <summary>
    /// Read falls back to this when the answer has no region; ToJson then writes it out like a
    /// region that was received.
    /// </summary>
    public const string DefaultRegion = "in";
    public const string DefaultKind = "guest";

    private const string IdKey = "_id";
    private const string FacebookIdKey = "fid";
    private const string GoogleIdKey = "gid";
    private const string UserNameKey = "userName";
    private const string FirstNameKey = "firstName";
    private const string LastNameKey = "lastName";
    private const string PictureKey = "pp";
    private const string RegionKey = "region";
    private const string KindKey = "ult";
    private const string ChipsKey = "chips";
    private const string BonusChipsKey = "bonusChips";
    private const string TableIdKey = "tbid";

    /// <summary>
    /// Arguments go by position and most are strings, so two swapped lines would still compile and
    /// put values in the wrong properties; keep them in the record's parameter order.
    /// </summary>
    public static LoginMessage Read(JsonObject data) => new(
        JRUtility.STRING_ParseAndGetValue(data, IdKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, FacebookIdKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, GoogleIdKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, UserNameKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, FirstNameKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, LastNameKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, PictureKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, RegionKey, DefaultRegion),
        JRUtility.STRING_ParseAndGetValue(data, KindKey, DefaultKind),
        WireNumber.Read(data, ChipsKey, 0),
        WireNumber.Read(data, BonusChipsKey, 0),
        // A JSON null names no table, like an empty text.
        data.TryGetPropertyValue(TableIdKey, out var table)
            ? table is null ? "" : JRUtility.STRING_ParseAndGetValue(data, TableIdKey, "")
            : null);

    public JsonObject ToJson()
    {
        var data = new JsonObject
        {
            [IdKey] = Id,
            [FacebookIdKey] = FacebookId,
            [GoogleIdKey] = GoogleId,
            [UserNameKey] = UserName,
            [FirstNameKey] = FirstName,
            [LastNameKey] = LastName,
            [PictureKey] = Picture,
            [RegionKey] = Region,
            [KindKey] = Kind,
            [ChipsKey] = Chips.ToNode(),
            [BonusChipsKey] = BonusChips.ToNode(),
        };
        // Tests for null, not for empty: TableId "" is written as an empty "tbid" and reads back
        // as "", while null writes no key and reads back as null.
        if (TableId is not null) data[TableIdKey] = TableId;
        return data;
    }
}
