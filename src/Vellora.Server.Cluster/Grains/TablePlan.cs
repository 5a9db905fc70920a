namespace Vellora.Server.Cluster.Grains;

/// <summary>
/// What a table grain opens: seats, boot, rules, how colours are given out, bots, the private
/// code and whether it is a practice table. Names rather than numbers for the rules, so the
/// stored form stays readable and survives a reordered enum.
/// </summary>
[GenerateSerializer, Immutable, Alias("vellora.table-plan")]
public sealed record TablePlan(
    [property: Id(0)] int Seats,
    [property: Id(1)] long Boot,
    [property: Id(2)] string Rules,
    [property: Id(3)] string Colours,
    [property: Id(4)] bool FillWithBots,
    [property: Id(5)] string? PrivateCode,
    [property: Id(6)] bool Practice)
{
    /// <summary>A table of the stake's lobby: quick play seats players there.</summary>
    public bool IsPublic => string.IsNullOrEmpty(PrivateCode) && !Practice;
}

/// <summary>How a seat request at a table grain ended.</summary>
[GenerateSerializer, Alias("vellora.join-answer")]
public enum JoinAnswer
{
    Seated,

    /// <summary>The table is open but has no seat for the player.</summary>
    Full,

    /// <summary>The table is not open (never opened, closed, or lost with its node).</summary>
    Gone,
}
