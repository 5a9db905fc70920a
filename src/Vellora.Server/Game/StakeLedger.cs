namespace Vellora.Server.Game;

/// <summary>
/// Boots staked in rounds that have not been settled yet. The bank's balances only change when
/// a round settles (boots and pot in one transaction), so a crash mid-round loses nobody's
/// chips; meanwhile a staked boot counts as spent, also at any other table the player joins.
/// </summary>
public sealed class StakeLedger
{
    private readonly Dictionary<long, long> _held = new();
    private readonly Lock _gate = new();

    public long Held(long userId)
    {
        lock (_gate) return _held.GetValueOrDefault(userId);
    }

    /// <summary>Holds <paramref name="amount"/> when the balance less what is already held covers it.</summary>
    public bool TryHold(long userId, long amount, long balance)
    {
        lock (_gate)
        {
            var held = _held.GetValueOrDefault(userId);
            if (amount <= 0 || balance - held < amount) return false;
            _held[userId] = held + amount;
            return true;
        }
    }

    /// <summary>
    /// Holds a boot staked before this node knew of it (a table rebuilt here after its node was
    /// lost): the stake was accepted then and is held whatever the balance says now.
    /// </summary>
    public void Restore(long userId, long amount)
    {
        if (amount <= 0) return;
        lock (_gate) _held[userId] = _held.GetValueOrDefault(userId) + amount;
    }

    public void Release(long userId, long amount)
    {
        lock (_gate)
        {
            var left = _held.GetValueOrDefault(userId) - amount;
            if (left > 0) _held[userId] = left;
            else _held.Remove(userId);
        }
    }
}
