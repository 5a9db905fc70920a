/*
 * Offers one button per seat count that PlayComputerRequest allows and turns a press into a
 * request for a game against the computer. Create lays out the nodes and gives all the buttons the
 * same OnUIClick, which tells them apart by name, so the names set in Create and the parsing in
 * OnUIClick must agree. Opening a panel closes the one already held in Inst.
 */
using System.Numerics;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Lobby;

/// <summary>
/// "PLAY VS COMPUTER": a small panel choosing a table of 2, 3 or 4 seats; the server seats the
/// player at once with bots in the other seats, with no stake, and answers with the table (<see cref="EventNames.GT"/>).
/// </summary>
public sealed class PracticePanelUI : CurrentInstance<PracticePanelUI>
{
    public const string Title = "PLAY VS COMPUTER";
    public const string SeatsButtonPrefix = "seats";

    public Node panel = null!;

    public static PracticePanelUI Create(Node parent)
    {
        Inst?.Close();
        var root = UiKit.Stretch(parent, "PracticePanelUI");
        UiKit.Shade(root);
        var ui = root.AddComponent<PracticePanelUI>();
        ui.panel = UiKit.Panel(root, "Panel", 900, 760, 0, 0);
        UiKit.Text(ui.panel, "Title", Title, 60, Palette.Gold, 700, 90, 0, 290, bold: true);
        UiKit.IconButton(ui.panel, "close", "", 96, 380, 290, ui.OnUIClick, Palette.Red, caption: "X");
        UiKit.Text(ui.panel, "Hint", "Practice against the computer.\nNo chips are staked.", 40, Palette.TextMuted, 800, 130, 0, 160);
        UiKit.Text(ui.panel, "SeatsCaption", "PLAYERS AT THE TABLE", 38, Palette.Text, 800, 60, 0, 50, bold: true);
        for (var seats = PlayComputerRequest.FewestSeats; seats <= PlayComputerRequest.MostSeats; seats++)
        {
            // Centres the row on the three-seat button: 2 seats gives x = -270, 3 gives 0 and 4
            // gives 270. Cells are 240 wide, so 30 stays free between neighbours.
            var x = (seats - 3) * 270f;
            var cell = UiKit.Button(ui.panel, SeatsButtonPrefix + seats, "ui/button_green", "", 240, 200, x, -110, ui.OnUIClick).Node;
            UiKit.Text(cell, "Count", seats.ToString(System.Globalization.CultureInfo.InvariantCulture), 84, Palette.Text, 120, 110, 0, 22, bold: true);
            UiKit.Text(cell, "Caption", "PLAYERS", 30, Palette.Text, 220, 44, 0, -58, bold: true);
        }
        UiKit.Text(ui.panel, "BotsHint", "The computer takes every other seat.", 34, Palette.TextMuted, 800, 60, 0, -290);
        // Starting from zero lets the tween grow the panel from nothing to full size.
        ui.panel.LocalScale = Vector3.Zero;
        ui.panel.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
        return ui;
    }

    public void OnUIClick(string name)
    {
        GS.Inst.PlaySFX(0);
        if (name == "close")
        {
            Close();
            return;
        }
        // The prefix test comes first because the slice needs a name at least that long. "seats3"
        // yields 3; a name that does not parse, or a count the request rejects, returns with the
        // panel still open and nothing sent.
        if (!name.StartsWith(SeatsButtonPrefix, StringComparison.Ordinal)
            || !int.TryParse(name.AsSpan(SeatsButtonPrefix.Length), out var seats)
            || !new PlayComputerRequest(seats).IsValid)
            return;
        Preloader.Inst.EnablePreloader("", 10);
        GS.SocketHandler_OnSocketEmit(EventNames.PlayComputer, new PlayComputerRequest(seats).ToData());
        Close();
    }

    public void Close()
    {
        ForgetInstance();
        Node.Destroy();
    }
}
