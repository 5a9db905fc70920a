/*
 * Ranks accounts other than bots through two queries that differ in filter and order but share one
 * column list and one reader.
 */
using Npgsql;
using Vellora.Server.Storage;

namespace Vellora.Server.Cluster.Postgres;

/// <summary>The two leaderboards of the cluster, read from the shared accounts in the same order as <see cref="LeaderboardStore"/>.</summary>
public sealed class PostgresLeaderboardStore(PostgresDatabase db) : ILeaderboardStore
{
    /// <summary>
    /// ReadAsync reads these by position, so a new order here needs the same change there. LEAST
    /// keeps wins from exceeding games: 12 won of 10 played counts as 10.
    /// </summary>
    private const string Columns = "id, user_name, picture, chips + bonus_chips, games_played, LEAST(games_won, games_played)";

    public Task<IReadOnlyList<LeaderboardEntry>> RichestAsync(int limit) =>
        ReadAsync($"SELECT {Columns} FROM users WHERE kind <> 'bot' ORDER BY chips + bonus_chips DESC, id LIMIT @limit;", limit, null);

    /// <summary>
    /// The cast avoids integer division, where 3 / 4 would be 0. At equal ratios more wins rank
    /// first, so 50 of 100 comes before 5 of 10. The games_played &gt; 0 test prevents a division
    /// by zero when the minimum is 0.
    /// </summary>
    public Task<IReadOnlyList<LeaderboardEntry>> BestRecordAsync(int minGames, int limit) =>
        ReadAsync($"""
            SELECT {Columns} FROM users
            WHERE kind <> 'bot' AND games_played >= @min AND games_played > 0
            ORDER BY LEAST(games_won, games_played)::DOUBLE PRECISION / games_played DESC, games_won DESC, games_played DESC, id
            LIMIT @limit;
            """, limit, minGames);

    private async Task<IReadOnlyList<LeaderboardEntry>> ReadAsync(string sql, int limit, int? minGames)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var query = new NpgsqlCommand(sql, c);
        // A negative limit becomes 0 and gives an empty list, where PostgreSQL would raise an
        // error.
        query.Parameters.AddWithValue("limit", Math.Max(0, limit));
        if (minGames is { } min) query.Parameters.AddWithValue("min", Math.Max(0, min));
        await using var reader = await query.ExecuteReaderAsync().ConfigureAwait(false);
        var rows = new List<LeaderboardEntry>();
        while (await reader.ReadAsync().ConfigureAwait(false))
            rows.Add(new LeaderboardEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                reader.GetInt64(3), reader.GetInt32(4), reader.GetInt32(5)));
        return rows;
    }
}
