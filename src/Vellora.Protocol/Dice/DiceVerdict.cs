namespace Vellora.Protocol.Dice;

/// <summary>
/// The outcome of checking a round's dice. <see cref="Verified"/> when the seed matches the
/// commitment and every roll recomputes; otherwise <see cref="Problem"/> says what failed and
/// <see cref="FirstBadRoll"/> names the first roll that does not match (null when the seed itself failed).
/// </summary>
public sealed record DiceVerdict(bool Verified, string Problem, RolledDie? FirstBadRoll, int RollsChecked)
{
    public static DiceVerdict Ok(int rolls) => new(true, "", null, rolls);
}
