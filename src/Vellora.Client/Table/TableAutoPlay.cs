using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Table;

/// <summary>
/// Plays the local player's turns when <see cref="LPlayUI.AutoPlay"/> is on: rolls as soon as the
/// dice takes a tap and, when a choice is offered, picks the best token after a short pause.
/// </summary>
public sealed class TableAutoPlay : Behaviour
{
    public float delay = 0.4f;

    private double _readySince = -1;

    // Scratch lists, one set per thread: clients on other threads choose at the same time.
    [ThreadStatic] private static List<PinCell>? t_offered;
    [ThreadStatic] private static List<PinCell>? t_others;
    [ThreadStatic] private static List<PinCell>? t_board;

    protected override void Update()
    {
        var ui = LPlayUI.Inst;
        var dice = DiceScript.Inst;
        if (ui == null || dice == null || !ui.AutoPlay)
        {
            _readySince = -1;
            return;
        }
        var canRoll = ui.isDiceEnable && ui.diceObjBtn.Enabled;
        var choice = canRoll ? null : BestOffered(ui, dice.steps);
        if (!canRoll && choice == null)
        {
            _readySince = -1;
            return;
        }
        if (_readySince < 0)
        {
            _readySince = Time.GameTime;
        }
        if (Time.GameTime - _readySince < delay)
        {
            return;
        }
        _readySince = -1;
        if (canRoll)
        {
            dice.OnDiceClick();
        }
        else
        {
            choice!.OnPointerUp();
        }
    }

    /// <summary>The offered token whose move is worth most: a capture, then reaching home, then
    /// leaving the yard, then the one furthest along.</summary>
    public static PinCell? BestOffered(LPlayUI ui, int steps)
    {
        if (!ui.isMyTurn || ui.ispinMoving || ui.isdiceRotating || steps < 1)
        {
            return null;
        }
        PinCell? best = null;
        var bestScore = int.MinValue;
        var offered = t_offered ??= new List<PinCell>(16);
        ui.CollectPins(offered);
        foreach (var pin in offered)
        {
            if (!pin.pinIndicatorObj.ActiveSelf || pin._pin.pinType != ui.currentTurnType)
            {
                continue;
            }
            var score = Score(ui, pin, steps);
            if (score > bestScore)
            {
                best = pin;
                bestScore = score;
            }
        }
        return best;
    }

    private static int Score(LPlayUI ui, PinCell pin, int steps)
    {
        var i = pin._pin.pinIndex;
        if (i == BoardFacts.Yard)
        {
            return 300;
        }
        if (MoveRules.Destination(i, steps) is not { } to)
        {
            return int.MinValue;
        }
        if (to == BoardFacts.Home)
        {
            return 400;
        }
        var others = t_others ??= new List<PinCell>(16);
        var scratch = t_board ??= new List<PinCell>(16);
        PinCell.CollectOthersOn(ui, pin._pin.pinType, pin._pin.movePath[to + 1], scratch, others);
        if (PinCell.CapturesAmong(others))
        {
            return 500 + others[0]._pin.pinIndex;
        }
        return to;
    }
}
