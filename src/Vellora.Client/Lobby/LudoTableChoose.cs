namespace Vellora.Client.Lobby;

/// <summary>The player's choices for a private table: colour, seats and stake.</summary>
public sealed class LudoTableChoose
{
    /// <summary>The token colour as a <c>UserType</c> value (0 Blue, 1 Yellow, 2 Red, 3 Green).</summary>
    public int pinColorIndex;

    /// <summary>Seats at the table: 2, 3 or 4.</summary>
    public int players = 2;

    /// <summary>The stake shown in the create panel.</summary>
    public double entryAmount = 10;
}
