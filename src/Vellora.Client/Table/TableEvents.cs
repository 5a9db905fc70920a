using Vellora.Client.Table.Forward;
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Protocol;
using Vellora.Protocol.Messages;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Table;

/// <summary>
/// The table subsystem's entry points for the events the session router hands over. The router
/// passes the envelope's "data" (an empty object when it was not an object).
/// </summary>
public static class TableEvents
{
    /// <summary><see cref="EventNames.GT"/>: a complete snapshot of the table; the board is rebuilt from it.</summary>
    public static void OnGT(JsonObject data)
    {
        var gs = GS.Inst;
        var ui = LPlayUI.Inst;
        ui?.showWaitingLbl(true, "Searching for player..");
        var table = TableMessage.Read(data);
        gs.tableStatus = table.Status;
        gs.L_Table = new L_TableDetail(table);
        gs.ludoplayerInfoList = new List<LudoPlayerInformation>();
        if (ui != null)
        {
            ui.Stakes.SetBoot(gs.L_Table.tblBootedAmount);
        }
        gs.privateTableCode = table.PrivateCode;
        FairDiceRecord.Current.Snapshot(data);
        // Seated during a countdown: this player's own seed for the round goes in too.
        if (table.Status == TableStatusText.RoundTimerStarted && table.Players.Any(p => PlayerMessage.ReadId(p) == gs.myProfile._id))
        {
            SendRoundSeed();
        }
        // A snapshot without a player list seats nobody.
        foreach (var record in table.Players)
        {
            gs.ludoplayerInfoList.Add(new LudoPlayerInformation(record));
        }
        ShowTableScreen();
        if (ui == null)
        {
            TableLog.Warn("GT without a table screen");
            return;
        }
        var status = gs.tableStatus;
        if (status.Length == 0)
        {
            return;
        }
        var timer = table.Timer;
        switch (status)
        {
            case TableStatusText.RoundTimerStarted:
                ui.StartHostedSequence(ui.LudoRoundTimer(10 - timer));
                break;
            case TableStatusText.RoundStarted:
                ui.ludoBackBtn.Interactable = true;
                ui.showWaitingLbl(false, "");
                ui.diceIndicatorObj.SetActive(false);
                ui.UpdatePotAmount();
                ui.StartHostedSequence(ui.PlayerTurn(table.TurnSeat, 0, timer));
                break;
            case TableStatusText.WinnerDeclare:
                if (gs.ludoplayerInfoList.Count > 1)
                {
                    ui.showWaitingLbl(true, "Wait for next round to start..");
                }
                break;
        }
        if (status is TableStatusText.CollectingBootValue or TableStatusText.RoundStarted)
        {
            var local = ui.LocalSeat;
            if (local != null && local._playerData.s.Length == 0)
            {
                ui.showWaitingLbl(true, "Wait for next round to start.");
            }
        }
    }

    /// <summary><see cref="EventNames.JT"/>: one more player sits down, unless the seat is taken.</summary>
    public static void OnJT(JsonObject data)
    {
        var ui = LPlayUI.Inst;
        var seat = PlayerMessage.Read(data).Seat;
        if (ui == null || ui.SeatBySeatIndex(seat) != null)
        {
            return;
        }
        GS.Inst.ludoplayerInfoList.Add(new LudoPlayerInformation(data));
        ui.PlayerReOrder(0, 0, false);
    }

    /// <summary><see cref="EventNames.RTS"/>: tokens home, then the start-of-round countdown.</summary>
    public static void OnRTS(JsonObject data)
    {
        GS.Inst.tableStatus = TableStatusText.RoundTimerStarted;
        // A round is about to take the boot: an advert must not hide it.
        TableAds.CloseInterstitial();
        FairDiceRecord.Current.RoundStarts(data);
        var ui = LPlayUI.Inst;
        if (ui == null)
        {
            return;
        }
        if (ui.Presence.LeaveIfAway())
        {
            return;
        }
        if (ui.LocalSeat != null)
        {
            SendRoundSeed();
        }
        ui.ResetAllKukari();
        ui.StartHostedSequence(ui.LudoRoundTimer(RoundTimerMessage.Read(data).Seconds));
    }

    /// <summary><see cref="EventNames.UTS"/>: a turn starts.</summary>
    public static void OnUTS(JsonObject data)
    {
        GS.Inst.tableStatus = TableStatusText.RoundStarted;
        FairDiceRecord.Current.TurnStarts(TurnStartMessage.Read(data).Seat);
        LPlayUI.Inst?.PlayerTurn(data);
    }

    /// <summary><see cref="EventNames.TUT"/>: a seat's missed-turn count, and the dice reset.</summary>
    public static void OnTUT(JsonObject data)
    {
        var ui = LPlayUI.Inst;
        var missed = MissedTurnMessage.Read(data);
        var seat = ui?.SeatBySeatIndex(missed.Seat);
        if (seat != null)
        {
            seat._playerData.TCount = missed.Count;
            seat._subPlayer.UpdateUserData(seat._playerData);
            seat._subPlayer.SetAway(!seat.isLocalUser);
            var hearts = seat._subPlayer.turnIndicator.Length;
            if (seat.isLocalUser && missed.Count == hearts - 1)
            {
                GS.Inst.OpenAlert("ALERT", LastMissWarning(ui!.Stakes.AtStake), 0);
            }
        }
        DiceScript.Inst?.ResetDiceInit();
    }

    /// <summary>Told at the last miss but one: the next one takes the player off the table.</summary>
    public static string LastMissWarning(double bootAtStake) =>
        "You missed your turn twice. Miss one more and you are taken off the table"
        + (bootAtStake > 0 ? ", and your boot of " + GS.FormatNumber(bootAtStake) + " stays in the pot." : ".");

    /// <summary><see cref="EventNames.AD"/>: another player is rolling.</summary>
    public static void OnAD(JsonObject data)
    {
        if (LPlayUI.Inst is { isMyTurn: false })
        {
            DiceScript.Inst?.RotateOtherUserDice();
        }
    }

    /// <summary><see cref="EventNames.RD"/>: the rolled value, on every device at the table.</summary>
    public static void OnRD(JsonObject data)
    {
        var dice = DiceMessage.Read(data);
        var value = dice.Die;
        if (!dice.IsDie)
        {
            TableLog.Warn("dice value out of range ignored: " + value);
            return;
        }
        FairDiceRecord.Current.Rolled(data, value);
        // The one whose turn it is plays again: no longer away.
        LPlayUI.Inst?.currentPlayer?._subPlayer.SetAway(false);
        DiceScript.Inst?.ShowDiceResult(value);
    }

    /// <summary><see cref="EventNames.MUK"/>: another player's move, replayed on the local board.</summary>
    public static void OnMUK(JsonObject data) => LPlayUI.Inst?.OpponentPlayerMoveKukari(data);

    /// <summary><see cref="EventNames.CBV"/>: the boot flies from the paying seats into the pot.</summary>
    public static void OnCBV(JsonObject data)
    {
        GS.Inst.tableStatus = TableStatusText.CollectingBootValue;
        FairDiceRecord.Current.RoundBegins(data, LPlayUI.Inst?.LocalSeat?._playerData.seatIndex);
        LPlayUI.Inst?.CollectBootAmount(data);
    }

    /// <summary><see cref="EventNames.UC"/>: the local user's balances.</summary>
    public static void OnUC(JsonObject data)
    {
        var gs = GS.Inst;
        var balances = ChipsMessage.Read(data);
        gs.myProfile.chips = balances.Chips;
        gs.myProfile.bonuschips = balances.BonusChips;
        GS.OnUpdateUserData();
        var local = LPlayUI.Inst?.LocalSeat;
        if (local != null)
        {
            local._playerData.userchips = gs.myProfile.chips;
            local._subPlayer.UpdateUserData(local._playerData);
        }
    }

    /// <summary><see cref="EventNames.LeaveTable"/> and <see cref="EventNames.LeaveClubRoom"/>.</summary>
    public static void OnLeaveTable(JsonObject data) => LPlayUI.Inst?.LeaveUser(data);

    /// <summary><see cref="EventNames.UserWinner"/>: the round's result.</summary>
    public static void OnUserWinner(JsonObject data)
    {
        GS.Inst.tableStatus = TableStatusText.WinnerDeclare;
        FairDiceRecord.Current.RoundEnds(data);
        LPlayUI.Inst?.OpenWinUI(data);
    }

    /// <summary><see cref="EventNames.AddBuddyReq"/> (kind 0) and <see cref="EventNames.InviteOnTableUser"/> (kind 1).</summary>
    public static void OnAddBuddyRequestArrive(JsonObject data, int kind) => LPlayUI.Inst?.AddBuddyRequestArrive(data, kind);

    /// <summary><see cref="EventNames.InviteFriendsList"/> and <see cref="EventNames.InviteGlobalUser"/> when no invitation screen exists.</summary>
    public static void OnOpenInviteFriends(JsonNode? data) => LPlayUI.Inst?.OpenInviteFriends(data);

    /// <summary><see cref="EventNames.BuyGift"/>.</summary>
    public static void OnSendGift(JsonObject data) => LPlayUI.Inst?.SendGift(data);

    /// <summary><see cref="EventNames.RoundSeed"/>: a fresh seed of ours, once per round, so that E (bots' dice, the first seat) depends on it.</summary>
    private static void SendRoundSeed()
    {
        if (FairDiceRecord.Current.TakeRoundSeed() is { } rs)
        {
            GS.SocketHandler_OnSocketEmit(EventNames.RoundSeed, new RoundSeedRequest(rs).ToData());
        }
    }

    private static void ShowTableScreen()
    {
        if (Lobby.DashboardUI.Inst != null)
        {
            Lobby.DashboardUI.Inst.LoadLudoPlay();
        }
        else
        {
            GS.OpenScreenUI(LPlayUI.ScreenName);
        }
    }
}
