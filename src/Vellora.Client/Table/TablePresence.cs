using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Table;

/// <summary>
/// Whether the local player is still there after a result. One who has touched nothing since
/// the result would pay the next round's boot for a game they do not watch; so when the next
/// countdown starts they leave before any boot is taken, and are told why.
/// </summary>
public sealed class TablePresence
{
    public const string LeftIdleMessage =
        "You were taken off the table because you did not touch anything after the last round. No boot was taken.";

    /// <summary>Under the result while the player has not shown they are there.</summary>
    public const string StayHint = "Tap to stay for the next round.";

    private readonly LPlayUI _ui;
    private long _inputAtResult = -1;

    public TablePresence(LPlayUI ui) => _ui = ui;

    /// <summary>A result has just been shown: from now on the player must show they are there.</summary>
    public void ResultShown() => _inputAtResult = _ui.World?.InputCount ?? 0;

    /// <summary>
    /// True while a result waits for the player to show they are there: no tap since, nobody
    /// playing for them, and a boot at stake.
    /// </summary>
    public bool Waiting =>
        _inputAtResult >= 0 && !_ui.AutoPlay && _ui.Stakes.Boot > 0
        && (_ui.World?.InputCount ?? 0) <= _inputAtResult;

    /// <summary>A new round's countdown starts: leave now if the player has not come back since the result.</summary>
    public bool LeaveIfAway()
    {
        var away = Waiting;
        _inputAtResult = -1;
        if (!away || _ui.LocalSeat == null)
        {
            return false;
        }
        TableLog.Info("no input since the result: leaving before the boot");
        GS.SocketHandler_OnSocketEmit(EventNames.LeaveTable, new JsonObject());
        GS.Inst.OpenAlert("ALERT", LeftIdleMessage, 0);
        return true;
    }

    /// <summary>A table left or started afresh: nothing to wait for.</summary>
    public void Forget() => _inputAtResult = -1;
}
