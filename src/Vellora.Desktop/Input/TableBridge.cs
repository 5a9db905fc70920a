using Vellora.Engine.Input;
using Vellora.Client.Table;
using Vellora.Desktop.Scenario;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Desktop.Input;

/// <summary>
/// The desktop's read of the table screen, through what the table exposes: the keys' targets
/// (see <see cref="TableKeys"/>), its autoplay switch and its result screen.
/// No rule of the game is decided here.
/// </summary>
public sealed class TableBridge : IGameKeys, ITableWatch
{
    private readonly TableKeys _keys = new();
    private readonly List<PinCell> _pins = new(16);

    public Button? RollButton => _keys.RollButton;

    public IReadOnlyList<Button> PickableTokens => _keys.PickableTokens;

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
