using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Table;

/// <summary>The player sitting on one of the board's seats. The colour belongs to the seat and
/// is never touched by filling or clearing.</summary>
public sealed class LUDOPlayerData : LudoPlayerProperty
{
    public LUDOPlayerData(UserType colour)
    {
        userType = colour;
    }

    public void SetPlayerData(JsonObject obj)
    {
        var record = PlayerMessage.Read(obj);
        userID = record.Id;
        seatIndex = record.Seat;
        userName = record.Name;
        userchips = record.Chips;
        userPP = record.Picture;
        s = record.Status;
        TCount = record.TurnCount;
    }

    public void ClearPlayerData()
    {
        userchips = 0;
        seatIndex = -1;
        TCount = 0;
        userPP = "";
        s = "";
        userID = "";
        userName = "";
    }

    public double getchips => userchips < 0 ? 0 : userchips;

    public string getTrimName => GS.FormatString(userName, 10);
}
