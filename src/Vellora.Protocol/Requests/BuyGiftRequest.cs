using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>
/// "buyGift": gift "gift_index" for seat "to" ("type" "one") or for every seated player ("all"),
/// at "chips" each, paid from seat "from". The server checks every field against its own records.
/// </summary>
public sealed record BuyGiftRequest(string Type, IntField Chips, IntField GiftIndex, IntField From, IntField To)
{
    public const string One = "one";
    public const string All = "all";

    public const string TypeKey = "type";
    public const string ChipsKey = "chips";
    public const string GiftIndexKey = "gift_index";
    public const string FromKey = "from";
    public const string ToKey = "to";

    public static BuyGiftRequest Read(JsonObject data) => new(
        RequestText.Read(data, TypeKey),
        IntField.Read(data, ChipsKey),
        IntField.Read(data, GiftIndexKey),
        IntField.Read(data, FromKey),
        IntField.Read(data, ToKey));

    /// <summary>The request as the gift popup sends it.</summary>
    public static JsonObject ToJson(string type, int chips, int giftIndex, int from, int to) => new()
    {
        [TypeKey] = type,
        [ChipsKey] = chips,
        [GiftIndexKey] = giftIndex,
        [FromKey] = from,
        [ToKey] = to,
    };
}
