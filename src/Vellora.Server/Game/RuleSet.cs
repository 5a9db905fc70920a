namespace Vellora.Server.Game;

/// <summary>How a round is won.</summary>
public enum RuleSet
{
    /// <summary>All four tokens home.</summary>
    Classic,

    /// <summary>The first token home.</summary>
    Quick,
}
