namespace Vellora.Client.Session;

/// <summary>The server environment a build talks to.</summary>
public enum ChooseSERVER
{
    Local = 0,
    Dev = 1,
    Live = 2,
}
