using Microsoft.Extensions.Logging;
using Vellora.Server.Storage;

namespace Vellora.Server.Game;

/// <summary>
/// The money of one table's rounds: the boot of every payer is held in the stake ledger when it
/// is collected, the pot is the boots held, and settling writes boots and pot to the bank in one
/// transaction, with the rounds played and won of every payer (counted apart at a private
/// table). Until then nobody's balance changes, so a round that never ends moves no chips.
/// Used from the table's loop only. A practice table holds nothing and settles nothing: no chips
/// move and the bank is not written.
/// </summary>
internal sealed class RoundSettlement(TableContext ctx, string tableId, long boot, bool isPrivate = false, bool isPractice = false)
{
    private List<TablePlayer> _payers = [];

    /// <summary>The round being played; empty between rounds.</summary>
    public string RoundId { get; private set; } = "";

    /// <summary>Who paid the boot of the round being played.</summary>
    public IReadOnlyList<TablePlayer> Payers => _payers;

    /// <summary>The boots held for the round being played.</summary>
    public long Pot => boot * _payers.Count;

    /// <summary>A player's chips less the boots held for rounds not yet settled, at any table.</summary>
    public long Available(TablePlayer p) => p.Account.Chips - ctx.Ledger.Held(p.UserId);

    /// <summary>Reads every player's balance again and holds the boot of each one who can pay it.</summary>
    public async Task<(List<TablePlayer> Payers, List<TablePlayer> Broke)> HoldBootsAsync(IEnumerable<TablePlayer> seated)
    {
        var payers = new List<TablePlayer>();
        var broke = new List<TablePlayer>();
        foreach (var p in seated)
        {
            var fresh = await ReadAccountAsync(p.UserId);
            if (fresh is not null) p.Account = fresh;
            if (isPractice || ctx.Ledger.TryHold(p.UserId, boot, p.Account.Chips)) payers.Add(p);
            else broke.Add(p);
        }
        return (payers, broke);
    }

    /// <summary>Lets go of boots held for a round that does not start.</summary>
    public void Release(IEnumerable<TablePlayer> held)
    {
        if (isPractice) return;
        foreach (var p in held) ctx.Ledger.Release(p.UserId, boot);
    }

    /// <summary>A round starts with these payers' boots in the pot; its id is the one its dice are bound to.</summary>
    public void Begin(List<TablePlayer> payers, string roundId)
    {
        RoundId = roundId;
        _payers = payers;
    }

    private const string BootReason = "boot";

    /// <summary>A round kept in the journal has left it: the boots its payers had held on this server are free again.</summary>
    public static void ReleaseKept(StakeLedger ledger, PendingSettlement round)
    {
        ArgumentNullException.ThrowIfNull(ledger);
        ArgumentNullException.ThrowIfNull(round);
        foreach (var move in round.Moves.Where(m => m.Reason == BootReason && m.Delta < 0)) ledger.Release(move.UserId, -move.Delta);
    }

    /// <summary>Told to the table when the bank failed and the result waits in the journal.</summary>
    public const string KeptMessage =
        "The chips of this round could not be saved just now. The result is kept and will be paid as soon as the server can save it.";

    /// <summary>Told to the table when the round could not be settled and nothing could keep it.</summary>
    public const string NotSettledMessage = "This round could not be settled, so no chips moved.";

    /// <summary>
    /// Settles the round for <paramref name="winner"/>: every payer loses the boot, the winner gains
    /// the pot. A bank that fails is tried again; if it still fails, the result goes to the journal,
    /// the boots stay held until the journal is settled, and the pot is still the round's. Returns
    /// the payers, the pot paid or owed (0 when no chips moved and none are owed) and the word for
    /// the table when the round was not settled now.
    /// </summary>
    public async Task<(IReadOnlyList<TablePlayer> Payers, long Pot, string? Notice)> SettleAsync(TablePlayer winner)
    {
        var payers = _payers;
        var pot = Pot;
        if (isPractice)
        {
            _payers = [];
            return (payers, 0, null);
        }
        var moves = payers.Select(p => new ChipMove(p.UserId, -boot, BootReason))
            .Append(new ChipMove(winner.UserId, pot, "pot"))
            .ToList();
        var tally = new RoundTally(payers.Select(p => p.UserId).ToList(), winner.UserId, isPrivate);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var (balances, failed) = await TryBankAsync(moves, tally);
        Metrics.VelloraMetrics.SettlementDuration.Record(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
        string? notice = null;
        if (balances is not null)
        {
            Metrics.VelloraMetrics.RoundsSettled.Add(1, Metrics.VelloraMetrics.Tag("result", "settled"));
            Release(payers);
            foreach (var p in payers)
                if (balances.TryGetValue(p.UserId, out var chips)) p.Account = p.Account with { Chips = chips };
        }
        else if (failed && await TryKeepAsync(new PendingSettlement(RoundId, moves, tally)))
        {
            Metrics.VelloraMetrics.RoundsSettled.Add(1, Metrics.VelloraMetrics.Tag("result", "journaled"));
            notice = KeptMessage;
        }
        else
        {
            Release(payers);
            Metrics.VelloraMetrics.RoundsSettled.Add(1, Metrics.VelloraMetrics.Tag("result", failed ? "failed" : "refused"));
            ctx.Log.LogError("Table {Table}: round {Round} was not settled; no chips moved", tableId, RoundId);
            pot = 0;
            notice = NotSettledMessage;
        }
        _payers = [];
        return (payers, pot, notice);
    }

    /// <summary>The bank's balances, or null with whether it failed (true) or refused the round (false).</summary>
    private async Task<(IReadOnlyDictionary<long, long>? Balances, bool Failed)> TryBankAsync(
        List<ChipMove> moves, RoundTally tally)
    {
        var attempts = Math.Max(1, ctx.Settings.SettleAttempts);
        var pause = TimeSpan.FromSeconds(Math.Max(0, ctx.Settings.SettleRetrySeconds));
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // The same round id every time: an attempt that failed after the bank took it settles nothing twice.
                var balances = await ctx.Bank.SettleAsync(RoundId, moves, tally);
                if (balances is null) ctx.Log.LogError("Table {Table}: the bank refused round {Round}", tableId, RoundId);
                return (balances, false);
            }
            catch (Exception e)
            {
                ctx.Log.LogError(e, "Table {Table}: settling round {Round} failed (try {Attempt} of {Attempts})",
                    tableId, RoundId, attempt, attempts);
                if (attempt >= attempts) return (null, true);
            }
            if (pause > TimeSpan.Zero) await Task.Delay(pause, ctx.Time);
            pause *= 2;
        }
    }

    /// <summary>Writes the round to the journal; false when there is none or the write failed too.</summary>
    private async Task<bool> TryKeepAsync(PendingSettlement round)
    {
        if (ctx.Journal is null) return false;
        try
        {
            await ctx.Journal.AppendAsync(round);
            ctx.Log.LogWarning("Table {Table}: round {Round} is kept in the settlement journal until the bank takes it", tableId, RoundId);
            return true;
        }
        catch (Exception e)
        {
            ctx.Log.LogCritical(e, "Table {Table}: round {Round} could neither be settled nor kept; no chips moved", tableId, RoundId);
            return false;
        }
    }

    /// <summary>The table stops mid-round: the holds end and nothing is settled.</summary>
    public void Abandon()
    {
        Release(_payers);
        _payers = [];
    }

    /// <summary>A player's account as the bank has it now; null (and a log line) when it cannot be read.</summary>
    public async Task<Account?> ReadAccountAsync(long userId)
    {
        try
        {
            return await ctx.Bank.GetAccountAsync(userId);
        }
        catch (Exception e)
        {
            ctx.Log.LogError(e, "Table {Table}: reading account {User} failed", tableId, userId);
            return null;
        }
    }
}
