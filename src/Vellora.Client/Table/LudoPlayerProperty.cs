namespace Vellora.Client.Table;

/// <summary>What every seated-player record carries.</summary>
public class LudoPlayerProperty
{
    public string userID = "";
    public string userName = "";
    public string userPP = "";
    /// <summary>Round status; empty means the player sits out the round in progress.</summary>
    public string s = "";
    public int seatIndex = -1;
    public int TCount;
    public double userchips;
    public UserType userType = UserType.None;
}
