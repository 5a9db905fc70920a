namespace Vellora.Server.Dispatch;

/// <summary>Which layer serves a request.</summary>
public enum RequestLevel
{
    /// <summary>The session layer, with the sender's session: sign-in and sign-out, the player's account and records.</summary>
    Session,

    /// <summary>The game service, before a table is involved: finding, making and rejoining tables.</summary>
    Lobby,

    /// <summary>The loop of the table the sender sits at.</summary>
    Table,
}
