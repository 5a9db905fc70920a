using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Dispatch;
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
    private readonly SettlementJournal? _journal;
    private readonly GameSettings _settings;
    private readonly StakeLedger _ledger = new();
    private readonly TableContext _context;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, Table> _tables = new();
    private readonly ConcurrentDictionary<long, Table> _tableOf = new();
    private readonly Lock _lobby = new();
    private readonly RequestTable<LobbyRequestHandler> _requests;
    private readonly PrivateTables _private;
    private readonly ITimer _idleSweep;

    public GameService(
        IChipBank bank,
        GameSettings? settings = null,
        ILogger<GameService>? log = null,
        TimeProvider? time = null,
        IGameRandom? random = null,
        ITableInvitations? invitations = null,
        SettlementJournal? journal = null,
        IRefundNotices? refunds = null,
        IRoundReveals? reveals = null,
        IRoundArchive? archive = null)
    {
        _bank = bank;
        _journal = journal;
        _settings = settings ?? new GameSettings();
        _log = (ILogger?)log ?? NullLogger.Instance;
        _context = new TableContext(_settings, bank, _ledger, random ?? new CryptoGameRandom(),
            time ?? TimeProvider.System, _log, this, journal) { Invitations = invitations ?? new NoInvitations(), Refunds = refunds ?? new NoRefundNotices(), Reveals = reveals ?? new NoRoundReveals(), Archive = archive ?? new NoRoundArchive() };
        _private = new PrivateTables(this, bank, _ledger, _settings, _context.Time, _log);
        var sweep = TimeSpan.FromSeconds(Math.Clamp(_settings.PrivateTableIdleSeconds / 10, 1, 60));
        _idleSweep = _context.Time.CreateTimer(_ => _private.ExpireIdle(), null, sweep, sweep);
        // A new request of this level: one line here and its handler.
        _requests = new RequestTable<LobbyRequestHandler>(RequestLevel.Lobby)
            .On(EventNames.SelectTableAndJoin, (c, d) => _ = QuickPlayAsync(c, QuickPlayRequest.Read(d)))
            .On(EventNames.RJT, (c, d) => Rejoin(c, RejoinRequest.Read(d)))
            .On(EventNames.CreatePrivateTable, (c, d) => _ = Guarded(c, EventNames.CreatePrivateTable,
                () => _private.CreateAsync(c, CreatePrivateTableRequest.Read(d))))
            .On(EventNames.JoinPrivateTable, (c, d) => _ = Guarded(c, EventNames.JoinPrivateTable,
                () => _private.JoinAsync(c, JoinPrivateTableRequest.Read(d))))
            .On(EventNames.PlayComputer, (c, d) => _ = Guarded(c, EventNames.PlayComputer,
                () => PracticeAsync(c, PlayComputerRequest.Read(d))))
            .On(EventNames.AcceptTableInviteReq, (c, d) => _ = Guarded(c, EventNames.AcceptTableInviteReq,
                () => AcceptInvitationAsync(c, AcceptTableInviteRequest.Read(d))));
    }

    /// <summary>The requests this level serves, for the check that every request is served once.</summary>
    internal RequestTable<LobbyRequestHandler> Requests => _requests;

    /// <summary>Runs a lobby request that waits on its own; a failure is logged and answered, never lost.</summary>
    private async Task Guarded(IPlayerChannel channel, string en, Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (Exception e)
        {
            _log.LogError(e, "Request {Event} of user {User} failed", en, channel.UserId);
            channel.SendError(en, "No table is available right now. Please try again.");
        }
    }

    /// <summary>The table the user sits at; null when none.</summary>
    internal Table? SeatedTable(long userId) => _tableOf.TryGetValue(userId, out var t) ? t : null;

    /// <summary>Open private tables, for monitoring.</summary>
    public int PrivateTableCount => _private.Count;

    /// <summary>Asks idle private tables to close now (the sweep also runs on its own).</summary>
    internal void ExpireIdlePrivateTables() => _private.ExpireIdle();

    /// <summary>Open tables, for monitoring.</summary>
    public int TableCount => _tables.Count;

    public Task<bool> UnseatAsync(long userId) =>
        _tableOf.TryGetValue(userId, out var table) ? table.UnseatAsync(userId) : Task.FromResult(false);

    public IReadOnlyList<Metrics.TableCensus> Census() =>
        [.. _tables.Values.Where(t => !t.IsClosed).Select(t => t.Census())];

    public string? TableIdOf(long userId) => _tableOf.TryGetValue(userId, out var t) ? t.Id : null;

    public long HeldChips(long userId) => _ledger.Held(userId);

    public void OnSignedIn(IPlayerChannel channel, Account account)
    {
        if (_tableOf.TryGetValue(channel.UserId, out var table)) table.Post(() => table.SignedIn(channel));
    }

    public void OnDisconnected(IPlayerChannel channel)
    {
        if (_tableOf.TryGetValue(channel.UserId, out var table)) table.Post(() => table.Disconnected(channel));
    }

    public void OnLogout(IPlayerChannel channel)
    {
        if (_tableOf.TryGetValue(channel.UserId, out var table)) table.Post(() => table.LeaveAsync(channel));
    }

    public void OnRequest(IPlayerChannel channel, string en, JsonObject data)
    {
        try
        {
            switch (RequestLevels.Of(en))
            {
                case RequestLevel.Lobby:
                    if (_requests.TryGet(en, out var handler)) handler(channel, data);
                    else channel.SendError(en, RequestLevels.NotAvailableMessage);
                    break;
                case RequestLevel.Table:
                    ToTable(channel, en, data);
                    break;
                default:
                    // The session layer serves its own requests and drops names that are none.
                    _log.LogDebug("Game layer dropped request {Event} of user {User}", en, channel.UserId);
                    break;
            }
        }
        catch (Exception e)
        {
            _log.LogError(e, "Request {Event} of user {User} failed", en, channel.UserId);
        }
    }

    private void ToTable(IPlayerChannel channel, string en, JsonObject data)
    {
        if (!TableRequests.Handlers.Handles(en))
            channel.SendError(en, RequestLevels.NotAvailableMessage);
        else if (_tableOf.TryGetValue(channel.UserId, out var table))
        {
            var received = System.Diagnostics.Stopwatch.GetTimestamp();
            table.Post(() => table.RequestAsync(channel, en, data, received));
        }
        else if (en is EventNames.LeaveTable or EventNames.LeaveClubRoom)
            channel.Send(en, TablePayloads.Left(channel.UserId));
        else
            channel.SendError(en, "You are not seated at a table.");
    }

    private void Rejoin(IPlayerChannel channel, RejoinRequest request)
    {
        if (_tableOf.TryGetValue(channel.UserId, out var table) && (request.TableId is null || request.TableId == table.Id))
            table.Post(() => table.Resync(channel, EventNames.RJT));
        else
            channel.SendError(EventNames.RJT, "This table is no longer available.");
    }

    private async Task QuickPlayAsync(IPlayerChannel channel, QuickPlayRequest request)
    {
        try
        {
            if (_tableOf.TryGetValue(channel.UserId, out var current))
            {
                current.Post(() => current.Resync(channel, EventNames.SelectTableAndJoin));
                return;
            }
            var account = await _bank.GetAccountAsync(channel.UserId);
            if (account is null)
            {
                channel.SendError(EventNames.SelectTableAndJoin, "Your account could not be found. Please sign in again.");
                return;
            }
            var stake = StakeChoice.Highest(_settings, account.Chips - _ledger.Held(account.UserId), out var refusal);
            if (stake == 0)
            {
                channel.SendError(EventNames.SelectTableAndJoin, refusal);
                return;
            }
            var table = ClaimSeat(stake);
            if (!_tableOf.TryAdd(account.UserId, table))
            {
                // A second quick play raced this one; the player keeps the first seat.
                table.ReleaseSeat();
                if (_tableOf.TryGetValue(account.UserId, out var other))
                    other.Post(() => other.Resync(channel, EventNames.SelectTableAndJoin));
                return;
            }
            table.Post(() => table.Join(channel, account, request.Colour));
        }
        catch (Exception e)
        {
            _log.LogError(e, "Quick play of user {User} failed", channel.UserId);
            channel.SendError(EventNames.SelectTableAndJoin, "No table is available right now. Please try again.");
        }
    }

    /// <summary>A practice table of the seats asked for, bots in the others; a player already seated gets their table back.</summary>
    private async Task PracticeAsync(IPlayerChannel channel, PlayComputerRequest request)
    {
        const string en = EventNames.PlayComputer;
        if (_tableOf.TryGetValue(channel.UserId, out var current))
        {
            current.Post(() => current.Resync(channel, en));
            return;
        }
        if (!request.IsValid)
        {
            channel.SendError(en, PracticeSeats);
            return;
        }
        var account = await _bank.GetAccountAsync(channel.UserId);
        if (account is null)
        {
            channel.SendError(en, "Your account could not be found. Please sign in again.");
            return;
        }
        if (OpenTableFor(channel, account, TableSettings.Practice(_settings, request.Seats), 0) is null
            && _tableOf.TryGetValue(channel.UserId, out var raced))
            raced.Post(() => raced.Resync(channel, en));
    }

    public const string PracticeSeats = "Choose a table of 2, 3 or 4 seats.";
    public const string InvitationGone = "This invitation is no longer valid.";
    public const string TableGone = "This table is no longer available.";

    /// <summary>
    /// Seats an invited player at the table of their invitation, private ones without the code:
    /// the invitation must be theirs, live and to that very table; the seat free and the boot affordable.
    /// </summary>
    private async Task AcceptInvitationAsync(IPlayerChannel channel, AcceptTableInviteRequest request)
    {
        const string en = EventNames.AcceptTableInviteReq;
        if (!_tables.TryGetValue(request.TableId, out var table) || table.IsClosed || table.Settings.IsPractice)
        {
            channel.SendError(en, TableGone);
            return;
        }
        if (SeatedTable(channel.UserId) is { } current)
        {
            if (ReferenceEquals(current, table)) current.Post(() => current.Resync(channel, en));
            else channel.SendError(en, PrivateTables.AlreadySeated);
            return;
        }
        if (!await _context.Invitations.IsInvitedAsync(channel.UserId, table.Id))
        {
            channel.SendError(en, InvitationGone);
            return;
        }
        var account = await _bank.GetAccountAsync(channel.UserId);
        if (account is null)
        {
            channel.SendError(en, "Your account could not be found. Please sign in again.");
            return;
        }
        if (_private.Unaffordable(account, table.Boot) is { } why)
        {
            channel.SendError(en, why);
            return;
        }
        // An invitation asks for no colour.
        if (table.FreeSeats == 0 || !TrySeatAt(table, channel, account, -1))
        {
            channel.SendError(en, SeatedTable(channel.UserId) is null ? PrivateTables.Full : PrivateTables.AlreadySeated);
            return;
        }
        _log.LogInformation("User {User} took an invitation to table {Table}", account.UserId, table.Id);
        await _context.Invitations.SeatedAsync(account.UserId, table.Id);
    }

    /// <summary>
    /// Opens a table with its own settings (a private table, say) and seats the player there.
    /// Null when the player already sits at a table.
    /// </summary>
    internal Table? OpenTableFor(IPlayerChannel channel, Account account, TableSettings settings, int askedColour)
    {
        if (_tableOf.ContainsKey(account.UserId)) return null;
        Table table;
        lock (_lobby)
        {
            table = new Table(_context, settings);
            _tables[table.Id] = table;
        }
        _log.LogInformation("Opened table {Table} with boot {Boot} and {Seats} seats", table.Id, table.Boot, table.MaxSeats);
        if (TrySeatAt(table, channel, account, askedColour)) return table;
        // Raced by another seat of the same player; nobody will ever sit at this one.
        lock (_lobby) _tables.TryRemove(new KeyValuePair<string, Table>(table.Id, table));
        _ = table.ShutDownAsync();
        return null;
    }

    /// <summary>Seats the player at this table when it has a free seat and they sit nowhere else.</summary>
    internal bool TrySeatAt(Table table, IPlayerChannel channel, Account account, int askedColour)
    {
        if (!table.TryClaimSeat()) return false;
        if (!_tableOf.TryAdd(account.UserId, table))
        {
            table.ReleaseSeat();
            return false;
        }
        table.Post(() => table.Join(channel, account, askedColour));
        return true;
    }

    /// <summary>A seat at the table that suits the stake best (<see cref="QuickPlayOrder"/>); a new table when none has room.</summary>
    private Table ClaimSeat(long highestStake)
    {
        lock (_lobby)
        {
            var candidates = QuickPlayOrder.Rank(_tables.Values.Where(t => !t.Settings.IsPrivate && !t.Settings.IsPractice),
                highestStake, t => new SeatOffer(t.Boot, t.FreeSeats, t.BeforeRound));
            foreach (var t in candidates)
                if (t.TryClaimSeat()) return t;
            var table = new Table(_context, TableSettings.Public(_settings, highestStake));
            table.TryClaimSeat();
            _tables[table.Id] = table;
            _log.LogInformation("Opened table {Table} with boot {Boot}", table.Id, highestStake);
            return table;
        }
    }

    /// <summary>Settles the rounds a failing bank left in the journal before any table opens.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (_journal is null) return;
        try
        {
            var settled = await _journal.SettlePendingAsync(_bank, _log);
            if (settled > 0) _log.LogWarning("Settled {Count} rounds kept in the settlement journal", settled);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError(e, "The settlement journal {Path} cannot be read or rewritten; its rounds wait for the next start", _journal.Path);
        }
    }

    /// <summary>Stops every table; rounds still running are left unsettled, which moves no chips.</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _idleSweep.DisposeAsync();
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
        _private.Closed(table);
    }
}
