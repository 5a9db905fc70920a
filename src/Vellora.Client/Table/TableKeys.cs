using Vellora.Engine;
using Vellora.Engine.Input;

namespace Vellora.Client.Table;

/// <summary>
/// What the keyboard's table shortcuts act on: the dice button while a roll is allowed, and the
/// tokens the table highlights for the local player, in token order. No rule is decided here.
/// </summary>
public sealed class TableKeys : IGameKeys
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
}
