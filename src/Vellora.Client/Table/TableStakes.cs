using Vellora.Client.Session;
using Vellora.Protocol;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Table;

/// <summary>The boot and the pot: the boot's flight from every paying seat into the pot, and the pot's line.</summary>
public sealed class TableStakes
{
    private readonly LPlayUI _ui;

    public TableStakes(LPlayUI ui) => _ui = ui;

    /// <summary>The stake each player puts into the pot, from the table's snapshot.</summary>
    public double Boot { get; private set; }

    public double Pot { get; private set; }

    public const string PracticeLabel = "PRACTICE";

    /// <summary>A table whose boot is nothing stakes nothing: a practice table.</summary>
    public bool IsPractice => Boot <= 0;

    /// <summary>
    /// The boot the local player gives up by leaving now: while a round they paid into runs; 0
    /// at a practice table, before the round starts and once its result is out.
    /// </summary>
    public double AtStake =>
        !IsPractice && _ui.LocalSeat != null && L_WinUI.Inst == null
        && GS.Inst.tableStatus is TableStatusText.CollectingBootValue or TableStatusText.RoundStarted
            ? Boot
            : 0;

    public void SetBoot(double boot)
    {
        Boot = boot;
        if (_ui.stakeTxt != null)
        {
            _ui.stakeTxt.Text = IsPractice ? PracticeLabel : "STAKE " + GS.FormatNumber(boot);
        }
    }

    /// <summary><see cref="EventNames.CBV"/>: the boot flies from every seat that paid into the pot.</summary>
    public void CollectBoot(BootCollectedMessage message)
    {
        _ui.Turns.ShowWaiting(false, "");
        foreach (var seatIndex in message.Seats)
        {
            var seat = _ui.Seating.BySeatIndex(seatIndex);
            if (seat != null)
            {
                Collect(seat, Boot);
            }
        }
    }

    /// <summary>One seat's chips fly into the pot; another player's balance drops at once, the
    /// local one waits for the server's word.</summary>
    public void Collect(LPlayer player, double amount)
    {
        var from = player._subPlayer.playerName.Node.Position;
        var flight = _ui.chipCollectTemplate(_ui.Node, from);
        flight.InitCollectChipsAndAnimation(_ui.ludoTablePotTxt.Node.Position, amount, (float)MotionTimings.BootFlightSeconds);
        if (!player.isLocalUser)
        {
            player._playerData.userchips -= amount;
            player._subPlayer.showPlayerChip();
        }
        SetPot(Pot + amount);
    }

    /// <summary>The pot as the table's snapshot has it.</summary>
    public void FromSnapshot() => SetPot(GS.Inst.L_Table.pv);

    /// <summary>A table starting afresh: nothing in the pot.</summary>
    public void Clear()
    {
        Pot = 0;
        _ui.ludoTablePotTxt.Text = "0";
    }

    private void SetPot(double pot)
    {
        Pot = pot;
        _ui.ludoTablePotTxt.Text = GS.FormatNumber(Pot);
    }
}
