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

    /// <summary>
    /// Settles the round for <paramref name="winner"/>: every payer loses the boot, the winner gains
    /// the pot. Returns the payers and the pot paid out, which is 0 when the bank refused (no chips
    /// moved then). The holds end either way.
    /// </summary>
    public async Task<(IReadOnlyList<TablePlayer> Payers, long Pot)> SettleAsync(TablePlayer winner)
    {
        var payers = _payers;
        var pot = Pot;
        if (isPractice)
        {
            _payers = [];
            return (payers, 0);
        }
        var moves = payers.Select(p => new ChipMove(p.UserId, -boot, "boot"))
            .Append(new ChipMove(winner.UserId, pot, "pot"))
            .ToList();
        IReadOnlyDictionary<long, long>? balances = null;
        try
        {
            balances = await ctx.Bank.SettleAsync(RoundId, moves,
                new RoundTally(payers.Select(p => p.UserId).ToList(), winner.UserId, isPrivate));
        }
        catch (Exception e)
        {
            ctx.Log.LogError(e, "Table {Table}: settling round {Round} failed", tableId, RoundId);
        }
        Release(payers);
        if (balances is null)
        {
            ctx.Log.LogError("Table {Table}: round {Round} was not settled; no chips moved", tableId, RoundId);
            pot = 0;
        }
        else
        {
            foreach (var p in payers)
                if (balances.TryGetValue(p.UserId, out var chips)) p.Account = p.Account with { Chips = chips };
        }
        _payers = [];
        return (payers, pot);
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
