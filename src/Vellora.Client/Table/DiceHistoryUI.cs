using System.Globalization;
using System.Numerics;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol.Dice;

namespace Vellora.Client.Table;

/// <summary>
/// "My rounds": the rounds whose dice this client checked lately (at their result, or at a reveal
/// that reached it after it left), newest first, each with its verdict and a CHECK button that runs
/// the check again and opens it; then the rounds it watched whose seed has not reached it yet.
/// </summary>
public sealed class DiceHistoryUI : CurrentInstance<DiceHistoryUI>
{
    public const string Title = "My rounds";
    public const string Empty = "No round checked yet.";
    public const string CheckButton = "check";
    public const string AwaitingReveal = "seed not revealed to you yet";
    public const float RowHeight = 96;

    public Node rowsParent = null!;
    public Label emptyTxt = null!;

    public static DiceHistoryUI Create(Node parent)
    {
        Inst?.Close();
        var root = UiKit.Stretch(parent, "DiceHistoryUI");
        UiKit.Shade(root);
        var ui = root.AddComponent<DiceHistoryUI>();
        var panel = UiKit.Panel(root, "Panel", 1000, 1300, 0, 0);
        UiKit.Text(panel, "Title", Title, 64, Palette.Gold, 800, 90, 0, 570, bold: true);
        UiKit.IconButton(panel, "close", "", 96, 430, 570, ui.OnUIClick, Palette.Red, caption: "X");
        ui.emptyTxt = UiKit.Text(panel, "Empty", Empty, 36, Palette.TextMuted, 900, 100, 0, 300);
        ui.rowsParent = UiKit.ScrollList(panel, "Rounds", 920, 1050, 0, -60, Palette.Indigo, 2, 8);
        ui.Fill(FairDiceRecord.Current.History, FairDiceRecord.Current.AwaitingReveal);
        panel.LocalScale = Vector3.Zero;
        panel.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
        return ui;
    }

    private void Fill(IReadOnlyList<CheckedRound> rounds, IReadOnlyList<string> awaiting)
    {
        emptyTxt.Node.SetActive(rounds.Count == 0 && awaiting.Count == 0);
        for (var i = 0; i < rounds.Count; i++)
        {
            var r = rounds[i];
            var ok = r.Verdict.Verified;
            var row = UiKit.Add(rowsParent, "Round" + i.ToString(CultureInfo.InvariantCulture), 900, RowHeight);
            UiKit.Text(row, "Round", ShortId(r.RoundId), 30, Palette.Text, 220, RowHeight, -330, 0, bold: true);
            UiKit.Text(row, "Verdict", ok ? DiceVerifyMark.Verified : "NOT verified (" + DiceChecks.Name(r.Verdict.Failed) + ")",
                28, ok ? Palette.Green : Palette.Red, 420, RowHeight, -10, 0, alignment: TextAlignment.Left);
            var index = i;
            UiKit.Button(row, CheckButton, "ui/button_blue", "CHECK", 200, 80, 340, 0, _ => Check(index), 30);
        }
        foreach (var roundId in awaiting.Reverse())
        {
            var row = UiKit.Add(rowsParent, "Awaiting" + roundId, 900, RowHeight);
            UiKit.Text(row, "Round", ShortId(roundId), 30, Palette.Text, 220, RowHeight, -330, 0, bold: true);
            UiKit.Text(row, "Verdict", AwaitingReveal, 28, Palette.Gold, 620, RowHeight, 90, 0, alignment: TextAlignment.Left);
        }
    }

    private static string ShortId(string roundId) => roundId.Length > 8 ? roundId[..8] : roundId;

    /// <summary>Runs the check of the round at <paramref name="index"/> again and opens it.</summary>
    public DiceCheckUI Check(int index)
    {
        GS.Inst.PlaySFX(0);
        var round = FairDiceRecord.Current.Recheck(index);
        return DiceCheckUI.Create(Node.Parent ?? Node, round);
    }

    public void OnUIClick(string name)
    {
        GS.Inst.PlaySFX(0);
        if (name == "close") Close();
    }

    public void Close()
    {
        ForgetInstance();
        Node.Destroy();
    }
}
