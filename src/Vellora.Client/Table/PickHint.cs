using Vellora.Engine;

namespace Vellora.Client.Table;

/// <summary>A line over the dice, shown while the local player has more than one token to choose
/// from, saying how to choose; a newcomer would otherwise wait and lose the turn.</summary>
public sealed class PickHint : Behaviour
{
    public const string Text = "Click a token or press 1–4";

    /// <summary>What is shown and hidden (this node's child, so the check keeps running).</summary>
    public Node plate = null!;

    private readonly List<PinCell> _pins = new(16);

    protected override void Update()
    {
        var show = ShouldShow(LPlayUI.Inst, _pins);
        if (plate.ActiveSelf != show)
        {
            plate.SetActive(show);
        }
    }

    /// <summary>True while it is the local turn, nothing moves and two or more local tokens may be picked.</summary>
    public static bool ShouldShow(LPlayUI? ui, List<PinCell> scratch)
    {
        if (ui == null || !ui.isMyTurn || ui.ispinMoving || ui.isdiceRotating)
        {
            return false;
        }
        ui.CollectPins(scratch);
        var pickable = 0;
        foreach (var pin in scratch)
        {
            if (pin._pin.pinType == ui.currentTurnType && pin.pinIndicatorObj.ActiveSelf)
            {
                pickable++;
            }
        }
        return pickable >= 2;
    }
}
