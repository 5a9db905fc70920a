using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Protocol;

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
        userID = JRUtility.STRING_ParseAndGetValue(obj, "_id", "");
        seatIndex = JRUtility.INT_ParseAndGetValue(obj, "si", 0);
        userName = JRUtility.STRING_ParseAndGetValue(obj, "name", "");
        userchips = JRUtility.DOUBLE_ParseAndGetValue(obj, "chips", 0);
        userPP = JRUtility.STRING_ParseAndGetValue(obj, "pp", "");
        s = JRUtility.STRING_ParseAndGetValue(obj, "s", "");
        TCount = JRUtility.INT_ParseAndGetValue(obj, "TCount", 0);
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
