/*
 * Runs the load generator's ledger audit against a PostgreSQL database filled through the real
 * account store and chip bank. InitializeAsync settles two rounds among three players, one of them
 * twice. One test expects the audit to accept those books; the other damages them with a single
 * entry from Faults and expects a refusal.
 */
using Npgsql;
using Vellora.LoadGen;
using Vellora.Server.Storage;
using Vellora.Server.Tests.Storage;
using Vellora.Server.Cluster.Postgres;

namespace Vellora.Cluster.Tests.Postgres;

/// <summary>The load generator's check of a cluster's books: it passes real settlements and catches every way a round can be out of step.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresBooksAuditTests(PostgresServer server) : INeedsDatabase, IAsyncLifetime
{
    public static string? SkipReason => PostgresServer.SkipReason;

    private string _connection = "";

    /// <summary>
    /// xUnit calls this before each test and each theory row, so every case damages a fresh
    /// database and faults cannot pile up.
    /// </summary>
    public async Task InitializeAsync()
    {
        _connection = await server.CreateDatabaseAsync();
        await using var db = new PostgresDatabase(_connection);
        var accounts = new PostgresAccountStore(db, TimeProvider.System);
        var bank = new PostgresChipBank(db, accounts, botFunds: 10_000, TimeProvider.System);
        var players = new List<long>();
        for (var i = 0; i < 3; i++) players.Add((await accounts.SignInGuestAsync("audit-" + i, 5000, "1", "in")).UserId);
        // Two rounds of 100 a seat, won by the first and the last player; the second is settled twice, as a retrying table would.
        foreach (var (round, winner) in new[] { ("r1", players[0]), ("r2", players[2]), ("r2", players[2]) })
        {
            // Three boots of -100 and a pot of 300 sum to zero; the winner both pays and collects,
            // ending 200 up.
            var moves = players.Select(p => new ChipMove(p, -100, "boot")).Append(new ChipMove(winner, 300, "pot")).ToList();
            // The repeated settlement of r2 must also return a result, not null.
            Assert.NotNull(await bank.SettleAsync(round, moves));
        }
    }

    public Task DisposeAsync() => Task.CompletedTask;

    [BankFact]
    public async Task Settled_rounds_hold_with_one_settlement_row_each()
    {
        var audit = await LedgerAudit.ReadPostgresAsync(_connection);

        Assert.True(audit.Holds, audit.ToString());
        // Rounds only move chips between players, so the total stays at the three sign-up grants,
        // 15,000.
        Assert.Equal(3 * 5000, audit.Balances);
        // Three calls were made, but the repeat of r2 must not add a row.
        Assert.Equal(2, audit.Settlements);
    }

    /// <summary>
    /// The second pot and the repeated boot carry a delta of 0, so an audit that only added up
    /// deltas would pass them. In the short pot, 300 becomes 299 and the winner's balance drops by
    /// 1 too, leaving round r1 with a sum of -1.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "a balance off its ledger", "UPDATE users SET chips = chips + 1 WHERE id = (SELECT MIN(id) FROM users)" },
        { "a settled round without its settlement row", "DELETE FROM round_settlements WHERE round_id = 'r1'" },
        { "a settlement row without a round", "INSERT INTO round_settlements(round_id, settled_at) VALUES ('ghost', now())" },
        { "a second pot", "INSERT INTO chip_ledger(round_id, user_id, delta, balance_after, reason, created_at) SELECT 'r1', MIN(id), 0, 0, 'pot', now() FROM users" },
        { "a boot taken twice", "INSERT INTO chip_ledger(round_id, user_id, delta, balance_after, reason, created_at) SELECT 'r2', MIN(id), 0, 0, 'boot', now() FROM users" },
        // Balances still match their rows; only the round's own sum shows it.
        { "a pot short of the boots", "UPDATE chip_ledger SET delta = delta - 1 WHERE round_id = 'r1' AND reason = 'pot'; UPDATE users SET chips = chips - 1 WHERE id = (SELECT user_id FROM chip_ledger WHERE round_id = 'r1' AND reason = 'pot')" },
    };

    [BankTheory]
    [MemberData(nameof(Faults))]
    public async Task Books_out_of_step_are_reported(string fault, string sql)
    {
        // The block closes the tampering connection before the audit opens its own.
        await using (var c = new NpgsqlConnection(_connection))
        {
            await c.OpenAsync();
            await using var tamper = new NpgsqlCommand(sql, c);
            await tamper.ExecuteNonQueryAsync();
        }

        var audit = await LedgerAudit.ReadPostgresAsync(_connection);

        Assert.False(audit.Holds, $"{fault}: {audit}");
    }
}
