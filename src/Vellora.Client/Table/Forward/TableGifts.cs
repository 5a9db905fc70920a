using System.Text.Json.Nodes;

namespace Vellora.Client.Table.Forward;

/// <summary>The gift screen and the gift flights; no-ops until gifts exist.</summary>
public static class TableGifts
{
    /// <summary>Opens the gift screen aimed at a seat.</summary>
    public static void OpenScreen(int toSeatIndex)
    {
    }

    /// <summary>Plays a gift the server relays ("buyGift").</summary>
    public static void SendGift(JsonObject data)
    {
    }
}
