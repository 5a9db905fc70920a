namespace Vellora.Protocol.Dice;

/// <summary>The keys the fair dice add to existing messages; older clients ignore them.</summary>
public static class FairDiceKeys
{
    /// <summary>Lowercase hex SHA-256 of the round's seed ("RTS", and "GT" while the round is open).</summary>
    public const string Commitment = "fh";

    /// <summary>The round id the dice are bound to ("RTS", "GT", "userWinner").</summary>
    public const string RoundId = "fr";

    /// <summary>The roller's seed ("RC" from the roller, echoed in "RD").</summary>
    public const string ClientSeed = "cs";

    /// <summary>The roll number within the round, from 0 ("RD").</summary>
    public const string RollNumber = "fn";

    /// <summary>The round's seed, lowercase hex, revealed at the result ("userWinner").</summary>
    public const string Seed = "fs";

    /// <summary>A player's own seed for the round ("roundSeed", sent during the countdown once the commitment was shown).</summary>
    public const string RoundSeed = "rs";

    /// <summary>The round seeds of the humans seated at the round's start, [[seat, rs], …] in seat order ("CBV", "GT" while the round runs, the reveal).</summary>
    public const string RoundSeeds = "rsl";

    /// <summary>The round's rolls so far, [[n, seat, cs, dv], …] ("GT" while the round runs, the reveal).</summary>
    public const string RoundRolls = "frl";

    /// <summary>The die ("RD").</summary>
    public const string Die = "dv";
}
