using Vellora.Client.Table;
using Vellora.Desktop.Scenario;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Desktop.Input;

/// <summary>
/// The desktop's read of the table screen, through what the table exposes: its dice button
/// while a roll is allowed, the tokens it highlights, its autoplay switch and its result screen.
/// No rule of the game is decided here.
/// </summary>
public sealed class TableBridge : IGameKeys, ITableWatch
{
    private readonly List<(int Number, Button Button)> _scratch = new(4);
    private readonly List<Button> _tokens = new(4);
    private readonly List<PinCell> _pins = new(16);

    public Button? RollButton =>
        LPlayUI.Inst is { isDiceEnable: true, IsShown: true } ui && ui.Node.ActiveInHierarchy && ui.diceObjBtn is { CanClick: true } b ? b : null;

    public IReadOnlyList<Button> PickableTokens
    {
        get
        {
            _tokens.Clear();
            var ui = LPlayUI.Inst;
            if (ui is null || !ui.IsShown || !ui.isMyTurn || ui.ispinMoving || ui.isdiceRotating) return _tokens;
            _scratch.Clear();
            ui.CollectPins(_pins);
            foreach (var pin in _pins)
            {
                if (!pin.pinIndicatorObj.ActiveSelf || pin._pin.pinType != ui.currentTurnType) continue;
                if (pin.Node.GetComponent<Button>() is { } b) _scratch.Add((pin._pin.pinNumber, b));
            }
            _scratch.Sort((a, b) => a.Number.CompareTo(b.Number));
            foreach (var (_, b) in _scratch) _tokens.Add(b);
            return _tokens;
        }
    }

    public bool IsCalm => LPlayUI.Inst is { ispinMoving: false, isdiceRotating: false };

    public int LocalSquares
    {
        get
        {
            if (LPlayUI.Inst is not { } ui || ui.LPlayerList.FirstOrDefault(s => s.isLocalUser) is not { } me) return 0;
            var colour = me._playerData.userType;
            var n = 0;
            ui.CollectPins(_pins);
            foreach (var pin in _pins)
                if (pin._pin.pinType == colour) n += pin._pin.pinIndex - BoardFacts.Yard;
            return n;
        }
    }

    public int TokensOnBoard
    {
        get
        {
            var n = 0;
            if (LPlayUI.Inst is not { } ui) return 0;
            ui.CollectPins(_pins);
            foreach (var pin in _pins)
                if (pin._pin.pinIndex >= 0) n++;
            return n;
        }
    }

    public bool ResultShown => L_WinUI.Inst is { } win && win.Node.ActiveInHierarchy && win._UI.Alpha >= 0.99f;

    /// <summary>Keeps the table's autoplay switched on for --autoplay (the table screen may be rebuilt).</summary>
    public void Update(bool autoplay)
    {
        if (autoplay && LPlayUI.Inst is { AutoPlay: false } ui) ui.AutoPlay = true;
    }
}
