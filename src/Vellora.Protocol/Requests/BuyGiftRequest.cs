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

    public static BuyGiftRequest Read(JsonObject data) => new(
        RequestText.Read(data, "type"),
        IntField.Read(data, "chips"),
        IntField.Read(data, "gift_index"),
        IntField.Read(data, "from"),
        IntField.Read(data, "to"));
}
