namespace Vellora.Protocol.Dice;

/// <summary>
/// The outcome of checking a round's dice. <see cref="Verified"/> when every check passed; otherwise
/// <see cref="Failed"/> names the first check that did not, <see cref="Problem"/> says how, and
/// <see cref="FirstBadRoll"/> names the roll at fault when there is one.
/// </summary>
public sealed record DiceVerdict(bool Verified, string Problem, RolledDie? FirstBadRoll, int RollsChecked)
{
    public DiceCheck Failed { get; init; }

    public static DiceVerdict Ok(int rolls) => new(true, "", null, rolls);

    public static DiceVerdict Fail(DiceCheck check, string problem, RolledDie? roll = null, int rollsChecked = 0) =>
        new(false, problem, roll, rollsChecked) { Failed = check };

    /// <summary>Whether <paramref name="check"/> passed, failed, or did not run because an earlier one failed.</summary>
    public string StateOf(DiceCheck check) =>
        Verified || check < Failed ? "passed"
        : check == Failed ? "FAILED"
        : "not run";
}
