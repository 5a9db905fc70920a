namespace Vellora.Client.Session;

/// <summary>The signed-in user's profile, filled by the login response.</summary>
public sealed class UserDetail
{
    public string _id = "";
    public string fid = "";
    public string gid = "";
    public string userName = "";
    public string firstName = "";
    public string lastName = "";
    public double mobile;
    public string email = "";
    public string profileUrl = "";
    public string country = "in";
    public double chips;
    public double bonuschips;

    /// <summary>The balance screens show.</summary>
    public double totalChips => chips + bonuschips;
}
