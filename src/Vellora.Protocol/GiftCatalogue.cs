namespace Vellora.Protocol;

/// <summary>
/// The gifts a player can send at a table, by position: the client draws one picture per gift,
/// the server charges the price. Gift i costs 100 × (i + 1) chips.
/// </summary>
public static class GiftCatalogue
{
    public const int Count = 12;
    public const int PriceStep = 100;

    public static bool IsGift(int index) => index is >= 0 and < Count;

    /// <summary>
    /// How many receivers the sender pays for: one for a gift to one seat; for a gift to all,
    /// every seated player but the sender (the sender's own seat still gets its flight).
    /// </summary>
    public static int PaidReceivers(string type, int seated) => type == Requests.BuyGiftRequest.One ? 1 : Math.Max(0, seated - 1);

    /// <summary>The price of gift <paramref name="index"/> in chips; throws for a position outside the catalogue.</summary>
    public static int Price(int index) =>
        IsGift(index) ? PriceStep * (index + 1) : throw new ArgumentOutOfRangeException(nameof(index));
}
