/*
 * Answers two requests for ranked player lists with rows read from the store. The public methods
 * choose the event name, the query and whether game records are included, then hand over to
 * AnswerAsync. It awaits the query and sends the rows, in the order the store returned them, under
 * the requested event's name. A database failure is logged and answered with an error under that
 * name.
 */
using System.Text.Json.Nodes;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Vellora.Protocol.Messages;
using Vellora.Protocol;
using Vellora.Server.Hosting;
using Vellora.Server.Storage;

namespace Vellora.Server.Sessions;

/// <summary><see cref="EventNames.LeaderBoard"/> (the richest players) and <see cref="EventNames.LeaderBoardWinRatio"/> (the best records), each a capped, ordered list.</summary>
public sealed class LeaderboardRequests
{
    private readonly ILeaderboardStore _store;
    private readonly ServerOptions _options;
    private readonly ILogger<LeaderboardRequests> _logger;

    public LeaderboardRequests(ILeaderboardStore store, ServerOptions options, ILogger<LeaderboardRequests> logger)
    {
        _store = store;
        _options = options;
        _logger = logger;
    }

    /// <summary>
    /// Bounds the configured length on each use: 0 or -5 asks the store for 1 row, 5000 for 200.
    /// </summary>
    private int Length => Math.Clamp(_options.LeaderboardLength, 1, 200);

    public Task RichestAsync(PlayerSession session) =>
        AnswerAsync(session, EventNames.LeaderBoard, () => _store.RichestAsync(Length), withRecord: false);

    public Task BestRecordAsync(PlayerSession session) =>
        AnswerAsync(session, EventNames.LeaderBoardWinRatio,
            () => _store.BestRecordAsync(Math.Max(1, _options.LeaderboardMinGames), Length), withRecord: true);

    /// <summary>
    /// The query comes as a delegate so that it starts inside the try; exceptions other than
    /// DbException pass to the caller.
    /// </summary>
    private async Task AnswerAsync(PlayerSession session, string en, Func<Task<IReadOnlyList<LeaderboardEntry>>> read, bool withRecord)
    {
        IReadOnlyList<LeaderboardEntry> rows;
        try
        {
            rows = await read();
        }
        catch (DbException e)
        {
            _logger.LogError(e, "{Session}: the leaderboard could not be read", session);
            session.SendError(en, "The leaderboard is not available right now. Please try again.");
            return;
        }
        var list = new JsonArray();
        foreach (var row in rows)
        {
            // Wins are capped at games played: 12 won of 10 goes out as 10 of 10.
            list.Add(new LeaderboardEntryMessage(
                row.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                row.UserName,
                row.Picture,
                row.Chips,
                withRecord ? new LeaderboardEntryMessage.Games(row.Played, Math.Min(row.Won, row.Played)) : null).ToJson());
        }
        session.Send(en, list);
    }
}
