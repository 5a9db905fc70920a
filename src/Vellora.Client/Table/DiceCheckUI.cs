/*
 * Shows one already checked round over the given parent. Create closes any open check, builds the
 * panel with empty labels and an empty list, and then has Fill write the verdict, the facts and
 * one row per roll from the CheckedRound. No check runs here: the verdict is displayed as the
 * round carries it. Both buttons report to OnUIClick by name, and Update closes the panel once the
 * game state differs from the one stored at opening.
 */
using System.Globalization;
using System.Numerics;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol.Dice;

namespace Vellora.Client.Table;

/// <summary>
/// "Check the dice": the finished round's seed, commitment and round id with every roll seen
/// (seat, roll number, roller's seed, die), the verdict, and a button that copies it all as text.
/// </summary>
public sealed class DiceCheckUI : CurrentInstance<DiceCheckUI>
{
    public const string Title = "Check the dice";
    public const float RowHeight = 52;

    public Label verdictTxt = null!;
    public Label factsTxt = null!;
    public Node rowsParent = null!;
    public CheckedRound round = null!;

    // The screen it was opened on: leaving it closes the check.
    private UIState _openedOn;

    public static DiceCheckUI Create(Node parent, CheckedRound round)
    {
        Inst?.Close();
        var root = UiKit.Stretch(parent, "DiceCheckUI");
        UiKit.Shade(root);
        var ui = root.AddComponent<DiceCheckUI>();
        ui.round = round;
        // Must be set here, because Update compares it with the current state and would close the
        // panel on a mismatch.
        ui._openedOn = GS.Inst._gameState;
        var panel = UiKit.Panel(root, "Panel", 1000, 1520, 0, 60);
        UiKit.Text(panel, "Title", Title, 64, Palette.Gold, 800, 90, 0, 680, bold: true);
        UiKit.IconButton(panel, "close", "", 96, 430, 680, ui.OnUIClick, Palette.Red, caption: "X");

        ui.verdictTxt = UiKit.Text(panel, "Verdict", "", 38, Palette.Text, 920, 100, 0, 590, bold: true);
        ui.factsTxt = UiKit.Text(panel, "Facts", "", 22, Palette.TextMuted, 920, 290, 0, 395, alignment: TextAlignment.Left);

        var header = UiKit.Add(panel, "Header", 920, RowHeight, 0, 215);
        Columns(header, Palette.Gold, "SEAT", "N", "ROLLER'S SEED", "DIE");

        Node content = UiKit.ScrollList(panel, "Rolls", 920, 790, 0, -215, Palette.Indigo, 2, 8);
        ui.rowsParent = content;

        UiKit.Button(panel, "copy", "ui/button_green", "COPY AS TEXT", 440, 110, 0, -680, ui.OnUIClick, 44);
        // Needs the round, both labels and rowsParent set first. It appends rows without clearing
        // old ones, so a second call would list every roll twice.
        ui.Fill();
        // Starts at zero size and grows to full in 0.3 seconds; without the tween the panel would
        // stay invisible.
        panel.LocalScale = Vector3.Zero;
        panel.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
        return ui;
    }

    private void Fill()
    {
        var v = round.Verdict;
        verdictTxt.Color = v.Verified ? Palette.Green : Palette.Red;
        // A failure takes its wording from DiceVerifyMark.Warning, so this panel and the result
        // screen's mark say the same.
        verdictTxt.Text = v.Verified
            ? $"{DiceVerifyMark.Verified}: {v.RollsChecked} rolls match the seed."
            : DiceVerifyMark.Warning(round);
        factsTxt.Text = "Round (fr): " + round.RoundId + "\nCommitment (fh): " + round.Commitment + "\nSeed (fs): "
            + (round.Seed.Length > 0 ? round.Seed : "not revealed") + "\nE: " + (round.Entropy.Length > 0 ? round.Entropy : "no round seeds shown")
            + "\nChecks: " + string.Join(", ", DiceChecks.InOrder.Select(c => DiceChecks.Name(c) + " " + v.StateOf(c)));
        foreach (var r in round.Rolls)
        {
            // With FirstBadRoll null no row turns red, even when the verdict above failed on
            // another check.
            var bad = v.FirstBadRoll == r;
            var row = UiKit.Add(rowsParent, "Roll" + r.Number.ToString(CultureInfo.InvariantCulture), 900, RowHeight);
            Columns(row, bad ? Palette.Red : Palette.Text, r.Seat.ToString(CultureInfo.InvariantCulture),
                r.Number.ToString(CultureInfo.InvariantCulture), r.ClientSeed.Length > 0 ? r.ClientSeed : "(none)",
                r.Die.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Lays out the header and the roll rows alike, so they share columns. Widths 110, 110, 560 and
    /// 110 add up to 890 of a row's 900, so widening one means shrinking another.
    /// </summary>
    private static void Columns(Node row, Color color, string seat, string n, string cs, string die)
    {
        UiKit.Text(row, "Seat", seat, 28, color, 110, RowHeight, -395, 0, bold: true);
        UiKit.Text(row, "N", n, 28, color, 110, RowHeight, -285, 0);
        var seed = UiKit.Text(row, "Cs", cs, 24, color, 560, RowHeight, 55, 0);
        seed.WordWrap = false;
        UiKit.Text(row, "Die", die, 30, color, 110, RowHeight, 395, 0, bold: true);
    }

    /// <summary>
    /// The names must match those given to the buttons in Create; any other name only plays the
    /// sound.
    /// </summary>
    public void OnUIClick(string name)
    {
        GS.Inst.PlaySFX(0);
        switch (name)
        {
            case "copy":
                GS.CopyToClipboard(round.ToText());
                GS.ShowToastMsg("The round's dice were copied as text.", 2);
                break;
            case "close":
                Close();
                break;
        }
    }

    /// <summary>The check belongs to the screen it was opened on (the table, or the profile in the lobby): leaving it closes the check.</summary>
    protected override void Update()
    {
        if (GS.Inst._gameState != _openedOn) Close();
    }

    public void Close()
    {
        ForgetInstance();
        Node.Destroy();
    }
}
