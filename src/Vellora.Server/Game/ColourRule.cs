namespace Vellora.Server.Game;

/// <summary>How a table turns the four colours against its seats (every seat's colour is its seat plus one turn).</summary>
public enum ColourRule
{
    /// <summary>A random turn, drawn when the table opens.</summary>
    Shuffled,

    /// <summary>The first player to sit gets the colour they asked for; the others follow round the board.</summary>
    FirstPlayerChooses,
}
