using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol.Dice;

namespace Vellora.Client.Table;

/// <summary>
/// The result screen's line about the dice: a tick and "Dice verified" when every roll of the
/// round checked out, a warning naming the first roll that did not, and the button that opens
/// the dice check. Hidden when the round showed no commitment.
/// </summary>
public sealed class DiceVerifyMark : Behaviour
{
    public const string Verified = "Dice verified";
    public const string OpenCheckButton = "dicecheck";

    public Node tickObj = null!;
    public Node warningObj = null!;
    public Label verdictTxt = null!;
    public CheckedRound? round;

    public static DiceVerifyMark Build(Node parent, float y)
    {
        var row = UiKit.Add(parent, "DiceMark", 880, 90, 0, y);
        var mark = row.AddComponent<DiceVerifyMark>();
        mark.tickObj = UiKit.Picture(row, "Tick", "icon/tick", Palette.Green, 64, 64, -400, 0).Node;
        mark.warningObj = UiKit.IconButton(row, "Warning", "", 64, -400, 0, mark.OnClick, Palette.Red, caption: "!").Node;
        mark.verdictTxt = UiKit.Text(row, "Verdict", "", 34, Palette.Text, 520, 90, -90, 0, bold: true, alignment: TextAlignment.Left);
        UiKit.Button(row, OpenCheckButton, "ui/button_blue", "CHECK THE DICE", 250, 80, 305, 0, mark.OnClick, 28);
        row.SetActive(false);
        return mark;
    }

    public void Show(CheckedRound? checkedRound)
    {
        round = checkedRound;
        Node.SetActive(checkedRound is not null);
        if (checkedRound is null) return;
        var ok = checkedRound.Verdict.Verified;
        tickObj.SetActive(ok);
        warningObj.SetActive(!ok);
        verdictTxt.Color = ok ? Palette.Green : Palette.Red;
        verdictTxt.Text = ok ? Verified : Warning(checkedRound);
    }

    /// <summary>The warning: the check that failed and how, or the first roll whose die does not match.</summary>
    public static string Warning(CheckedRound r) =>
        r.Verdict is { Failed: DiceCheck.Dice, FirstBadRoll: { } bad }
            ? $"Dice NOT verified: roll {bad.Number} (seat {bad.Seat}) does not match the seed."
            : $"Dice NOT verified ({DiceChecks.Name(r.Verdict.Failed)}): {r.Verdict.Problem}";

    public void OnClick(string name)
    {
        GS.Inst.PlaySFX(0);
        if (round is null) return;
        // Above the result screen, which closes by itself when its countdown ends.
        var host = Node.Parent;
        while (host?.Parent is { } up && host.GetComponent<L_WinUI>() is null) host = up;
        DiceCheckUI.Create(host?.Parent ?? Node, round);
    }
}
