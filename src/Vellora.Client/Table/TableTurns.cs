using Vellora.Client.Table.Forward;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Table;

/// <summary>
/// The turns as the server announces them: the board check against a turn's token positions,
/// the turn sequence that hands the dice to the seat whose turn it is, the local player's turn
/// signals, the start-of-round countdown and the waiting line.
/// </summary>
public sealed class TableTurns
{
    public const string BoardCheckFailed = "Seems like your internet conneciton slow OR server report exception re-connecting.";

    private readonly LPlayUI _ui;

    public TableTurns(LPlayUI ui) => _ui = ui;

    /// <summary><see cref="EventNames.UTS"/>: the seat's tokens must stand where the server says; then the turn starts a moment later.</summary>
    public void Announced(TurnStartMessage turn)
    {
        if (turn.Tokens is { } tokens && !BoardMatches(turn.Seat, tokens))
        {
            GS.Inst.OpenAlert("ALERT", BoardCheckFailed, 0);
            SocketHandler.Inst?.Close();
            return;
        }
        if (_ui.Seating.BySeatIndex(turn.Seat) is { isLocalUser: true })
        {
            // The player's own turn: nothing may cover the board now.
            TableAds.CloseInterstitial();
        }
        _ui.StartSequence(Sequence(turn.Seat, MotionTimings.TurnStartDelaySeconds, turn.TurnTime));
    }

    /// <summary>True when every token of the seat stands on a position the server lists.</summary>
    public bool BoardMatches(int seatIndex, IReadOnlyList<int> dvp)
    {
        var seat = _ui.Seating.BySeatIndex(seatIndex);
        if (seat == null)
        {
            return true;
        }
        var expected = new List<int>(BoardFacts.TokensPerSeat);
        foreach (var value in dvp)
        {
            expected.Add(MoveRules.AtMostHome(value));
        }
        var ok = true;
        foreach (var pin in seat.playerPins)
        {
            if (!expected.Remove(pin._pin.pinIndex))
            {
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>The turn sequence: after <paramref name="wait"/> seconds the seat gets the turn,
    /// the dice and its timer with <paramref name="turnTimer"/> seconds left.</summary>
    public IEnumerator<Wait> Sequence(int seatIndex, double wait, double turnTimer)
    {
        DiceScript.Inst?.ResetDiceInit();
        _ui.diceObjBtn.Enabled = false;
        _ui.Turn.Announced();
        yield return Wait.RealSeconds(wait);
        yield return Wait.NextFrame;
        _ui.ludoBackBtn.Interactable = true;
        _ui.diceIndicatorObj.SetActive(false);
        var seat = _ui.Seating.BySeatIndex(seatIndex);
        if (seat == null)
        {
            GS.ShowToastMsg("No user found!", 2);
            yield break;
        }
        _ui.Turn.Begin(seat._playerData.userType, seat.isLocalUser);
        _ui.diceObjBtn.Interactable = true;
        _ui.diceObjBtn.Enabled = _ui.Turn.IsMyTurn;
        Indicate();
        _ui.Tokens.Restack();
        LPlayUI.OnLudoTimer(seat._playerData.userID, turnTimer);
        if (DiceScript.Inst != null)
        {
            DiceScript.Inst.Node.Position = seat._subPlayer.getDicePosition;
        }
    }

    /// <summary>The local player's turn begins: the dice indicator, the turn sound and a vibration.</summary>
    public void Indicate()
    {
        _ui.Tokens.HideIndicators();
        if (!_ui.Turn.IsMyTurn)
        {
            return;
        }
        var gs = GS.Inst;
        if (gs.isSound)
        {
            gs.PlaySFX(2);
        }
        if (!_ui.diceIndicatorObj.ActiveSelf)
        {
            _ui.diceIndicatorObj.SetActive(true);
        }
        if (gs.isVibrate)
        {
            gs.Platform.Device.Vibrate();
        }
    }

    /// <summary>The start-of-round countdown in whole seconds; the back button returns 4 seconds after it.</summary>
    public IEnumerator<Wait> RoundCountdown(double time)
    {
        _ui.ludoBackBtn.Interactable = false;
        var n = (int)Math.Floor(time);
        while (n > 0)
        {
            _ui.waitingLbl.Text = "Game Starting in " + n;
            yield return Wait.RealSeconds(1);
            n--;
        }
        ShowWaiting(false, "");
        yield return Wait.RealSeconds(4);
        _ui.ludoBackBtn.Interactable = true;
    }

    public void ShowWaiting(bool isVisible, string text)
    {
        _ui.waitingLbl.Node.Parent!.SetActive(isVisible);
        _ui.waitingLbl.Text = text;
    }
}
