/*
 * Holds player and bot accounts in a dictionary and settles rounds against them in one step, so
 * table tests can run without a database. The methods take the same lock, because tables and the
 * test reach the bank from different threads. Settling works out the new balances first and writes
 * them only when the whole round can be paid. Ledger and Tallies then show a test what was
 * settled.
 */
using Vellora.Server.Storage;

namespace Vellora.Server.Tests.Game.Fakes;

/// <summary>Balances in memory, with the bank's all-or-nothing settlement.</summary>
public sealed class MemoryChipBank(long botChips = 1_000_000) : IChipBank
{
    private readonly Dictionary<long, Account> _accounts = new();
    private readonly Lock _gate = new();
    private readonly HashSet<string> _settled = [];
    private long _nextId = 1;

    public List<(string RoundId, ChipMove Move)> Ledger { get; } = [];

    public Account AddPlayer(string name, long chips)
    {
        lock (_gate)
        {
            var a = new Account(_nextId++, "guest", name, name, "", "", "3", "in", chips, 0);
            _accounts[a.UserId] = a;
            return a;
        }
    }

    /// <summary>Chips spent elsewhere (another device, a gift) while the player sits at a table.</summary>
    public void SetChips(long userId, long chips)
    {
        // The user must already exist, since the indexer throws for an unknown id. Nothing is
        // written to the ledger, so a later settlement simply starts from the new balance.
        lock (_gate) _accounts[userId] = _accounts[userId] with { Chips = chips };
    }

    public Task<Account?> GetAccountAsync(long userId)
    {
        lock (_gate) return Task.FromResult(_accounts.GetValueOrDefault(userId));
    }

    public Task<Account> EnsureBotAsync(string name, string picture)
    {
        lock (_gate)
        {
            // Kind and name together identify a bot, so a second call returns the same account
            // with its current chips and ignores the picture passed.
            var bot = _accounts.Values.FirstOrDefault(a => a.Kind == "bot" && a.UserName == name);
            if (bot is null)
            {
                bot = new Account(_nextId++, "bot", name, name, "", "", picture, "in", botChips, 0);
                _accounts[bot.UserId] = bot;
            }
            return Task.FromResult(bot);
        }
    }

    /// <summary>Every tally settled with a round, in order.</summary>
    public List<RoundTally> Tallies { get; } = [];

    public Task<IReadOnlyDictionary<long, long>?> SettleAsync(string roundId, IReadOnlyList<ChipMove> moves, RoundTally? tally = null)
    {
        lock (_gate)
        {
            // A round settled before moves no chips again: the caller gets the present balances of
            // the players named.
            if (_settled.Contains(roundId))
                return Task.FromResult<IReadOnlyDictionary<long, long>?>(moves.Select(m => m.UserId).Distinct()
                    .Where(_accounts.ContainsKey).ToDictionary(id => id, id => _accounts[id].Chips));
            var after = new Dictionary<long, long>();
            foreach (var m in moves)
            {
                if (!_accounts.TryGetValue(m.UserId, out var a)) return Task.FromResult<IReadOnlyDictionary<long, long>?>(null);
                // Moves of one player add up before any check: 100 chips with moves of -150 and
                // +60 end at 10 and pass.
                after[m.UserId] = after.GetValueOrDefault(m.UserId, a.Chips) + m.Delta;
            }
            if (after.Values.Any(v => v < 0)) return Task.FromResult<IReadOnlyDictionary<long, long>?>(null);
            foreach (var (id, chips) in after) _accounts[id] = _accounts[id] with { Chips = chips };
            foreach (var m in moves) Ledger.Add((roundId, m));
            // Recorded only after success, so a refused round can be tried again under the same
            // id.
            _settled.Add(roundId);
            if (tally is not null) Tallies.Add(tally);
            return Task.FromResult<IReadOnlyDictionary<long, long>?>(after);
        }
    }

    public Task<long> TotalChipsAsync()
    {
        lock (_gate) return Task.FromResult(_accounts.Values.Sum(a => a.Chips + a.BonusChips));
    }
}
