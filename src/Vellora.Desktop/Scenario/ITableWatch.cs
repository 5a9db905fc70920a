namespace Vellora.Desktop.Scenario;

/// <summary>What the scripted session reads of the table screen (answered from what the table exposes).</summary>
public interface ITableWatch
{
    /// <summary>No token walks and the dice does not spin.</summary>
    bool IsCalm { get; }

    /// <summary>How far the local player's tokens stand from their yard, all added up: it grows with each of their moves.</summary>
    int LocalSquares { get; }

    /// <summary>Tokens of any colour out of their yards.</summary>
    int TokensOnBoard { get; }

    /// <summary>The round's result screen is fully shown.</summary>
    bool ResultShown { get; }
}
