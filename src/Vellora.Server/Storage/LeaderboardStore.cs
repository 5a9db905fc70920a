namespace Vellora.Server.Storage;

/// <summary>One leaderboard row.</summary>
public sealed record LeaderboardEntry(long UserId, string UserName, string Picture, long Chips, int Played, int Won);

/// <summary>The two leaderboards: in the SQLite file, or in the cluster's PostgreSQL.</summary>
public interface ILeaderboardStore
{
    /// <summary>Richest first.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> RichestAsync(int limit);

    /// <summary>Best share of public rounds won, then most rounds won, among players with at least <paramref name="minGames"/> rounds.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> BestRecordAsync(int minGames, int limit);
}

/// <summary>
/// The two leaderboards, read from the accounts: the richest players, and the best records of
/// players with enough rounds behind them. Bots never appear; equal rows keep the order in which
/// the accounts were made.
/// </summary>
public sealed class LeaderboardStore : ILeaderboardStore
{
    private const string Columns = "id, user_name, picture, chips + bonus_chips, games_played, MIN(games_won, games_played)";

    private readonly SqliteDatabase _db;

    public LeaderboardStore(SqliteDatabase db) => _db = db;

    /// <summary>Richest first.</summary>
    public Task<IReadOnlyList<LeaderboardEntry>> RichestAsync(int limit) =>
        ReadAsync($"SELECT {Columns} FROM users WHERE kind <> 'bot' ORDER BY chips + bonus_chips DESC, id LIMIT $limit;",
            limit, 0);

    /// <summary>Best share of public rounds won, then most rounds won, among players with at least <paramref name="minGames"/> rounds.</summary>
    public Task<IReadOnlyList<LeaderboardEntry>> BestRecordAsync(int minGames, int limit) =>
        ReadAsync($"""
            SELECT {Columns} FROM users
            WHERE kind <> 'bot' AND games_played >= $min AND games_played > 0
            ORDER BY CAST(MIN(games_won, games_played) AS REAL) / games_played DESC, games_won DESC, games_played DESC, id
            LIMIT $limit;
            """, limit, minGames);

    private Task<IReadOnlyList<LeaderboardEntry>> ReadAsync(string sql, int limit, int minGames) =>
        _db.ReadAsync<IReadOnlyList<LeaderboardEntry>>(c =>
        {
            using var query = c.CreateCommand();
            query.CommandText = sql;
            query.Parameters.AddWithValue("$limit", Math.Max(0, limit));
            query.Parameters.AddWithValue("$min", Math.Max(0, minGames));
            using var reader = query.ExecuteReader();
            var rows = new List<LeaderboardEntry>();
            while (reader.Read())
                rows.Add(new LeaderboardEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                    reader.GetInt64(3), reader.GetInt32(4), reader.GetInt32(5)));
            return rows;
        });
}
