using System.Text.Json.Nodes;
using Vellora.Protocol.Requests;

namespace Vellora.Protocol.Messages;

/// <summary>
/// "buyGift" answered to the table: seat "from" sent gift "gift_index" to seat "to" ("type" "one")
/// or to every seated player ("all"), and has "userChips" left.
/// </summary>
public sealed record GiftMessage(int From, int To, int GiftIndex, string Type, WireNumber SenderChips)
{
    private const string SenderChipsKey = "userChips";

    public bool IsForOne => Type == BuyGiftRequest.One;

    public static GiftMessage Read(JsonObject data) => new(
        JRUtility.INT_ParseAndGetValue(data, BuyGiftRequest.FromKey, 0),
        JRUtility.INT_ParseAndGetValue(data, BuyGiftRequest.ToKey, 0),
        JRUtility.INT_ParseAndGetValue(data, BuyGiftRequest.GiftIndexKey, 0),
        JRUtility.STRING_ParseAndGetValue(data, BuyGiftRequest.TypeKey, ""),
        WireNumber.Read(data, SenderChipsKey, 0));

    public JsonObject ToJson() => new()
    {
        [BuyGiftRequest.FromKey] = From,
        [BuyGiftRequest.ToKey] = To,
        [BuyGiftRequest.GiftIndexKey] = GiftIndex,
        [SenderChipsKey] = SenderChips.ToNode(),
        [BuyGiftRequest.TypeKey] = Type,
    };
}
