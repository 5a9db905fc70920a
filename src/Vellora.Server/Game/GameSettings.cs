using Vellora.Protocol;

namespace Vellora.Server.Game;

/// <summary>Every timing and rule the game layer decides; seconds throughout.</summary>
public sealed record GameSettings
{
    /// <summary>The start-of-round countdown (<see cref="EventNames.RTS"/>).</summary>
    public double RoundStartSeconds { get; init; } = 10;

    /// <summary>One turn (<see cref="EventNames.UTS"/> turnTime and the table's userTurnTimer).</summary>
    public double TurnSeconds { get; init; } = 20;

    /// <summary>Extra time before a turn counts as missed: the client starts its ring a second after <see cref="EventNames.UTS"/>.</summary>
    public double TurnGraceSeconds { get; init; } = 1.5;

    /// <summary>How long a bot waits before rolling and again before moving.</summary>
    public double BotThinkSeconds { get; init; } = 1.2;

    /// <summary>How long a player waits alone before bots take the empty seats.</summary>
    public double BotFillSeconds { get; init; } = 5;

    /// <summary>The result screen's countdown (<see cref="EventNames.UserWinner"/> time) before the next round.</summary>
    public double ResultPauseSeconds { get; init; } = 6;

    /// <summary>How long a roll with no move stays on the dice before the turn goes on.</summary>
    public double NoMoveSeconds { get; init; } = 1;

    /// <summary>
    /// Scales the pauses that let clients finish their animations (boot flight, token steps,
    /// a captured token's walk back) before the next turn; 0 switches them off.
    /// </summary>
    public double AnimationScale { get; init; } = 1;

    public RuleSet Rules { get; init; } = RuleSet.Classic;

    /// <summary>Seats at a public table.</summary>
    public int TableSeats { get; init; } = 4;

    /// <summary>Stakes offered, smallest first.</summary>
    public IReadOnlyList<long> Stakes { get; init; } = [100, 500, 1_000, 5_000, 10_000];

    /// <summary>A private table where no round starts or ends for this long closes.</summary>
    public double PrivateTableIdleSeconds { get; init; } = 30 * 60;

    /// <summary>Wrong private-table codes a player may try in a minute before joins are refused for the rest of it.</summary>
    public int FailedJoinsPerMinute { get; init; } = 10;
    /// <summary>The same, for all players of one address together.</summary>
    public int FailedJoinsPerAddressPerMinute { get; init; } = 30;

    /// <summary>Wrong codes one character off a table's code, in a row, after which the table gets a new code.</summary>
    public int NearMissesPerCode { get; init; } = 5;

    /// <summary>A player may sit at a table whose boot is at most this share of their chips.</summary>
    public int BalancePerBoot { get; init; } = 10;

    /// <summary>Turns a player may miss in a round; the last one takes them off the table.</summary>
    public int MissesAllowed { get; init; } = 3;

    /// <summary>Quick messages a player may send in <see cref="ChatWindowSeconds"/>.</summary>
    public int ChatMessagesPerWindow { get; init; } = 3;

    public double ChatWindowSeconds { get; init; } = 5;

    /// <summary>The least time between two gifts of one player.</summary>
    public double GiftIntervalSeconds { get; init; } = 2;

    /// <summary>Tries of a round's settlement when the bank fails, before the result goes to the journal.</summary>
    public int SettleAttempts { get; init; } = 3;

    /// <summary>The pause before the first retry of a failed settlement; each later one waits twice as long.</summary>
    public double SettleRetrySeconds { get; init; } = 0.2;

    /// <summary>Reads "classic" or "quick" (any letter case); anything else is classic.</summary>
    public static RuleSet ParseRules(string? text) =>
        string.Equals(text?.Trim(), "quick", StringComparison.OrdinalIgnoreCase) ? RuleSet.Quick : RuleSet.Classic;
}
