namespace Vellora.Client.Session;

/// <summary>The top-level screen shown.</summary>
public enum UIState
{
    None = 0,
    Login = 1,
    Dashboard = 2,
    LudoPlay = 3,
}
