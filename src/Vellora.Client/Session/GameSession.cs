namespace Vellora.Client.Session;

/// <summary>The login kind. The lower-case names travel as "ult" and are stored under "session".</summary>
public enum GameSession
{
    none = 0,
    guest = 1,
    fb = 2,
    gmail = 3,
    apple = 4,
}
