namespace Vellora.Server.Game;

/// <summary>
/// What one table is: its size, stake, rules, how colours are given out and whether bots fill it.
/// Public tables take the server's defaults; a private table is the same table with its own
/// settings and a code.
/// </summary>
public sealed record TableSettings
{
    /// <summary>Seats at the table, 2 to 4.</summary>
    public int Seats { get; init; } = 4;

    /// <summary>The boot every seated player pays into the pot each round.</summary>
    public long Boot { get; init; } = 100;

    public RuleSet Rules { get; init; } = RuleSet.Classic;

    public ColourRule Colours { get; init; } = ColourRule.Shuffled;

    /// <summary>Bots take the empty seats of a table where a human waits alone.</summary>
    public bool FillWithBots { get; init; } = true;

    /// <summary>The code players join a private table by; null for a public table.</summary>
    public string? PrivateCode { get; init; }

    public bool IsPrivate => !string.IsNullOrEmpty(PrivateCode);

    /// <summary>A practice table: one player against bots, no stake, nothing settled, no wait for others.</summary>
    public bool IsPractice { get; init; }

    /// <summary>A public table at <paramref name="boot"/> with the server's defaults.</summary>
    public static TableSettings Public(GameSettings defaults, long boot) => new()
    {
        Seats = defaults.TableSeats,
        Boot = boot,
        Rules = defaults.Rules,
        Colours = ColourRule.Shuffled,
        FillWithBots = true,
    };

    /// <summary>A private table by <paramref name="code"/>: the first player chooses colours, no bots.</summary>
    public static TableSettings Private(GameSettings defaults, int seats, long boot, string code) => new()
    {
        Seats = seats,
        Boot = boot,
        Rules = defaults.Rules,
        Colours = ColourRule.FirstPlayerChooses,
        FillWithBots = false,
        PrivateCode = code,
    };

    /// <summary>A practice table of <paramref name="seats"/> seats: bots at once in every other seat, boot 0.</summary>
    public static TableSettings Practice(GameSettings defaults, int seats) => new()
    {
        Seats = seats,
        Boot = 0,
        Rules = defaults.Rules,
        Colours = ColourRule.Shuffled,
        FillWithBots = true,
        IsPractice = true,
    };

    /// <summary>The same settings with the seat count brought into 2..4.</summary>
    public TableSettings Checked() => this with { Seats = Math.Clamp(Seats, 2, 4) };
}
