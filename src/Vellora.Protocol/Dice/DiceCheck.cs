namespace Vellora.Protocol.Dice;

/// <summary>The checks of a round's dice, declared in the order they run; a verdict names the first that failed.</summary>
public enum DiceCheck
{
    /// <summary>Nothing failed.</summary>
    None,

    /// <summary>The commitment stayed the same all round and the revealed seed matches it.</summary>
    Commitment,

    /// <summary>The result names the round whose commitment was shown.</summary>
    Round,

    /// <summary>Every roll has its number, and the numbers run 0, 1, 2 … without a gap.</summary>
    RollNumbers,

    /// <summary>Every roll of this device carries the seed it sent, and its round seed is in the list.</summary>
    OwnSeeds,

    /// <summary>The round seeds were shown, in seat order, so E can be recomputed.</summary>
    RoundSeeds,

    /// <summary>Every bot rolled with E as its seed.</summary>
    BotSeeds,

    /// <summary>The first turn went to the seat the seed and E give.</summary>
    FirstSeat,

    /// <summary>Every die follows from the seed.</summary>
    Dice,
}

public static class DiceChecks
{
    /// <summary>Every check, in the order they run.</summary>
    public static IReadOnlyList<DiceCheck> InOrder { get; } =
        [DiceCheck.Commitment, DiceCheck.Round, DiceCheck.RollNumbers, DiceCheck.OwnSeeds, DiceCheck.RoundSeeds, DiceCheck.BotSeeds, DiceCheck.FirstSeat, DiceCheck.Dice];

    /// <summary>The check's name as the screens show it.</summary>
    public static string Name(DiceCheck check) => check switch
    {
        DiceCheck.Commitment => "commitment",
        DiceCheck.Round => "round id",
        DiceCheck.RollNumbers => "roll numbers",
        DiceCheck.OwnSeeds => "your seeds",
        DiceCheck.RoundSeeds => "round seeds (E)",
        DiceCheck.BotSeeds => "bots' seeds",
        DiceCheck.FirstSeat => "first seat",
        DiceCheck.Dice => "dice",
        _ => "",
    };
}
