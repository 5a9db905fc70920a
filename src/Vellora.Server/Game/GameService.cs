using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.Server.Game;

/// <summary>
/// Seats players at public tables and hands every table request to the table the sender sits
/// at. Each table runs on its own loop; this class only keeps who sits where.
/// </summary>
public sealed class GameService : IGameService, ITableLobby, IHostedService
{
    private readonly IChipBank _bank;
    private readonly GameSettings _settings;
    private readonly StakeLedger _ledger = new();
    private readonly TableContext _context;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, Table> _tables = new();
    private readonly ConcurrentDictionary<long, Table> _tableOf = new();
    private readonly Lock _lobby = new();

    public GameService(
        IChipBank bank,
        GameSettings? settings = null,
        ILogger<GameService>? log = null,
        TimeProvider? time = null,
        IGameRandom? random = null)
    {
        _bank = bank;
        _settings = settings ?? new GameSettings();
        _log = (ILogger?)log ?? NullLogger.Instance;
        _context = new TableContext(_settings, bank, _ledger, random ?? new CryptoGameRandom(),
            time ?? TimeProvider.System, _log, this);
    }

    /// <summary>Open tables, for monitoring.</summary>
    public int TableCount => _tables.Count;

    public string? TableIdOf(long userId) => _tableOf.TryGetValue(userId, out var t) ? t.Id : null;

    public void OnSignedIn(IPlayerChannel channel, Account account)
    {
        if (_tableOf.TryGetValue(channel.UserId, out var table)) table.Post(() => table.SignedIn(channel));
    }

    public void OnDisconnected(IPlayerChannel channel)
    {
        if (_tableOf.TryGetValue(channel.UserId, out var table)) table.Post(() => table.Disconnected(channel));
    }

    public void OnRequest(IPlayerChannel channel, string en, JsonObject data)
    {
        try
        {
            switch (en)
            {
                case "selectTableAndJoin":
                    _ = QuickPlayAsync(channel);
                    break;
                case "RJT":
                    Rejoin(channel, data);
                    break;
                case "RC":
                case "MUK":
                case "leaveTable":
                case "leaveClubRoom":
                    if (_tableOf.TryGetValue(channel.UserId, out var table))
                        table.Post(() => table.RequestAsync(channel, en, data));
                    else if (en is "leaveTable" or "leaveClubRoom")
                        channel.Send(en, TablePayloads.Left(channel.UserId));
                    else
                        channel.SendError(en, "You are not seated at a table.");
                    break;
                default:
                    _log.LogDebug("Game layer dropped request {Event} of user {User}", en, channel.UserId);
                    break;
            }
        }
        catch (Exception e)
        {
            _log.LogError(e, "Request {Event} of user {User} failed", en, channel.UserId);
        }
    }

    private void Rejoin(IPlayerChannel channel, JsonObject data)
    {
        var asked = data.TryGetPropertyValue("tbid", out var node) && node is JsonValue v && v.TryGetValue(out string? id) ? id : null;
        if (_tableOf.TryGetValue(channel.UserId, out var table) && (asked is null || asked == table.Id))
            table.Post(() => table.RequestAsync(channel, "RJT", data));
        else
            channel.SendError("RJT", "This table is no longer available.");
    }

    private async Task QuickPlayAsync(IPlayerChannel channel)
    {
        try
        {
            if (_tableOf.TryGetValue(channel.UserId, out var current))
            {
                current.Post(() => current.RequestAsync(channel, "selectTableAndJoin", new JsonObject()));
                return;
            }
            var account = await _bank.GetAccountAsync(channel.UserId);
            if (account is null)
            {
                channel.SendError("selectTableAndJoin", "Your account could not be found. Please sign in again.");
                return;
            }
            var available = account.Chips - _ledger.Held(account.UserId);
            var stakes = _settings.Stakes.Where(s => s > 0).Order().ToList();
            var affordable = stakes.Where(s => s * _settings.BalancePerBoot <= available).ToList();
            if (stakes.Count == 0 || affordable.Count == 0)
            {
                var needed = (stakes.FirstOrDefault() is var min && min > 0 ? min : 100) * _settings.BalancePerBoot;
                channel.SendError("selectTableAndJoin",
                    $"You need at least {needed.ToString("N0", CultureInfo.InvariantCulture)} chips to play. Collect free coins and try again.");
                return;
            }
            var table = ClaimSeat(affordable[^1]);
            if (!_tableOf.TryAdd(account.UserId, table))
            {
                // A second quick play raced this one; the player keeps the first seat.
                table.ReleaseSeat();
                if (_tableOf.TryGetValue(account.UserId, out var other))
                    other.Post(() => other.RequestAsync(channel, "selectTableAndJoin", new JsonObject()));
                return;
            }
            table.Post(() => table.Join(channel, account));
        }
        catch (Exception e)
        {
            _log.LogError(e, "Quick play of user {User} failed", channel.UserId);
            channel.SendError("selectTableAndJoin", "No table is available right now. Please try again.");
        }
    }

    /// <summary>
    /// A seat at the table that suits the stake best: one about to start a round, at the highest
    /// stake the player can afford, as full as possible; a new table when none has room.
    /// </summary>
    private Table ClaimSeat(long highestStake)
    {
        lock (_lobby)
        {
            var candidates = _tables.Values
                .Where(t => t.Boot <= highestStake && t.FreeSeats > 0)
                .OrderByDescending(t => t.BeforeRound)
                .ThenByDescending(t => t.Boot)
                .ThenBy(t => t.FreeSeats);
            foreach (var t in candidates)
                if (t.TryClaimSeat()) return t;
            var table = new Table(_context, highestStake);
            table.TryClaimSeat();
            _tables[table.Id] = table;
            _log.LogInformation("Opened table {Table} with boot {Boot}", table.Id, highestStake);
            return table;
        }
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Stops every table; rounds still running are left unsettled, which moves no chips.</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        List<Table> tables;
        lock (_lobby)
        {
            tables = _tables.Values.ToList();
            _tables.Clear();
        }
        _tableOf.Clear();
        try
        {
            await Task.WhenAll(tables.Select(t => t.ShutDownAsync())).WaitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            _log.LogWarning("Not every table stopped in time");
        }
    }

    void ITableLobby.Unseated(long userId, Table table) =>
        _tableOf.TryRemove(new KeyValuePair<long, Table>(userId, table));

    void ITableLobby.Closed(Table table)
    {
        lock (_lobby) _tables.TryRemove(new KeyValuePair<string, Table>(table.Id, table));
    }
}
