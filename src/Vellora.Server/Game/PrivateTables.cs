using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.Server.Game;

/// <summary>
/// Private tables: creating one with the player's stake, seats and colour, and joining one by its
/// code. A code is drawn from a cryptographic source, is unique among open tables and is let go
/// when its table closes. Wrong codes are counted per player so codes cannot be walked.
/// </summary>
internal sealed class PrivateTables
{
    public const string UnknownCode = "This private table code is not valid. Please check it and try again.";
    public const string TooManyTries = "Too many wrong codes. Please wait a minute and try again.";
    public const string Full = "This private table is full.";
    public const string AlreadySeated = "You are already seated at a table. Leave it first.";
    public const string BadSeats = "A private table seats 2, 3 or 4 players.";
    public const string StakeNotOffered = "This stake is not offered. Please choose one of the lobby's stakes.";
    public const string NoAccount = "Your account could not be found. Please sign in again.";

    /// <summary>How far a stake sent as a single-precision number may lie from the stake it means.</summary>
    public const double StakeTolerance = 0.5;

    /// <summary>How long a wrong code counts against its player.</summary>
    internal static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(1);

    private readonly GameService _lobby;
    private readonly IChipBank _bank;
    private readonly StakeLedger _ledger;
    private readonly GameSettings _settings;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, Table> _byCode = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, Queue<DateTimeOffset>> _failures = new();

    public PrivateTables(GameService lobby, IChipBank bank, StakeLedger ledger, GameSettings settings, TimeProvider time, ILogger log)
    {
        _lobby = lobby;
        _bank = bank;
        _ledger = ledger;
        _settings = settings;
        _time = time;
        _log = log;
    }

    /// <summary>Open private tables.</summary>
    public int Count => _byCode.Count;

    /// <summary>The stake offered nearest to <paramref name="asked"/>, when one lies within <see cref="StakeTolerance"/>.</summary>
    public static long? StakeFor(double asked, IEnumerable<long> offered)
    {
        if (!double.IsFinite(asked)) return null;
        long? best = null;
        foreach (var stake in offered.Where(s => s > 0))
            if (Math.Abs(stake - asked) <= StakeTolerance && (best is null || Math.Abs(stake - asked) < Math.Abs(best.Value - asked)))
                best = stake;
        return best;
    }

    public async Task CreateAsync(IPlayerChannel channel, CreatePrivateTableRequest request)
    {
        const string en = EventNames.CreatePrivateTable;
        if (_lobby.SeatedTable(channel.UserId) is not null)
        {
            channel.SendError(en, AlreadySeated);
            return;
        }
        if (!request.Seats.Present || !request.Seats.Readable || request.Seats.Value is < 2 or > 4)
        {
            channel.SendError(en, BadSeats);
            return;
        }
        if (StakeFor(request.Stake, _settings.Stakes) is not { } stake)
        {
            channel.SendError(en, StakeNotOffered);
            return;
        }
        var account = await _bank.GetAccountAsync(channel.UserId);
        if (account is null)
        {
            channel.SendError(en, NoAccount);
            return;
        }
        if (Unaffordable(account, stake) is { } why)
        {
            channel.SendError(en, why);
            return;
        }
        Table? table;
        TableSettings settings;
        // Drawing the code and opening its table is one step, so two tables never share a code.
        lock (_byCode)
        {
            var code = NewCode();
            settings = TableSettings.Private(_settings, request.Seats.Value, stake, code);
            table = _lobby.OpenTableFor(channel, account, settings, Math.Clamp(request.Colour, 0, BoardFacts.Colours - 1));
            if (table is not null) _byCode[code] = table;
        }
        if (table is null)
        {
            channel.SendError(en, AlreadySeated);
            return;
        }
        _log.LogInformation("User {User} opened private table {Table} ({Seats} seats, boot {Boot})", account.UserId, table.Id, settings.Seats, stake);
    }

    public async Task JoinAsync(IPlayerChannel channel, JoinPrivateTableRequest request)
    {
        const string en = EventNames.JoinPrivateTable;
        if (IsBlocked(channel.UserId))
        {
            channel.SendError(en, TooManyTries);
            return;
        }
        var code = PrivateTableCode.Normalise(request.Code);
        if (!PrivateTableCode.IsWellFormed(code) || !_byCode.TryGetValue(code, out var table) || table.IsClosed)
        {
            CountFailure(channel.UserId);
            channel.SendError(en, UnknownCode);
            return;
        }
        if (_lobby.SeatedTable(channel.UserId) is { } current)
        {
            if (ReferenceEquals(current, table)) current.Post(() => current.Resync(channel, en));
            else channel.SendError(en, AlreadySeated);
            return;
        }
        var account = await _bank.GetAccountAsync(channel.UserId);
        if (account is null)
        {
            channel.SendError(en, NoAccount);
            return;
        }
        if (Unaffordable(account, table.Boot) is { } why)
        {
            channel.SendError(en, why);
            return;
        }
        if (table.FreeSeats == 0 || !_lobby.TrySeatAt(table, channel, account, Math.Clamp(request.Colour, 0, BoardFacts.Colours - 1)))
        {
            channel.SendError(en, _lobby.SeatedTable(channel.UserId) is null ? Full : AlreadySeated);
            return;
        }
        _log.LogInformation("User {User} joined private table {Table}", account.UserId, table.Id);
    }

    /// <summary>A table closed: its code is free again.</summary>
    public void Closed(Table table)
    {
        if (table.Settings.PrivateCode is { } code) _byCode.TryRemove(new KeyValuePair<string, Table>(code, table));
    }

    /// <summary>Asks every private table that has stood idle too long to close.</summary>
    public void ExpireIdle()
    {
        var idle = TimeSpan.FromSeconds(Math.Max(1, _settings.PrivateTableIdleSeconds));
        var now = _time.GetUtcNow();
        foreach (var table in _byCode.Values)
            if (now - table.LastActivity >= idle) table.Post(() => table.ExpireIfIdleAsync(idle));
        var window = now - FailureWindow;
        foreach (var (user, times) in _failures)
            lock (times)
                if (times.Count == 0 || times.Last() < window) _failures.TryRemove(user, out _);
    }

    /// <summary>The quick-play rule: the boot may be at most a share of the chips not held by other rounds.</summary>
    internal string? Unaffordable(Account account, long boot) => Unaffordable(account, boot, _ledger, _settings);

    /// <inheritdoc cref="Unaffordable(Account, long)"/>
    internal static string? Unaffordable(Account account, long boot, StakeLedger ledger, GameSettings settings)
    {
        var available = account.Chips - ledger.Held(account.UserId);
        if (boot * (long)settings.BalancePerBoot <= available) return null;
        var needed = boot * (long)settings.BalancePerBoot;
        return $"You need at least {needed.ToString("N0", CultureInfo.InvariantCulture)} chips for this table.";
    }

    /// <summary>A code drawn from a cryptographic source; unique only once its registry accepts it.</summary>
    internal static string RandomCode() => string.Create(PrivateTableCode.Length, 0, (span, _) =>
    {
        for (var i = 0; i < span.Length; i++)
            span[i] = PrivateTableCode.Alphabet[RandomNumberGenerator.GetInt32(PrivateTableCode.Alphabet.Length)];
    });

    private string NewCode()
    {
        while (true)
        {
            var code = RandomCode();
            if (!_byCode.ContainsKey(code)) return code;
        }
    }

    private bool IsBlocked(long userId)
    {
        if (!_failures.TryGetValue(userId, out var times)) return false;
        lock (times)
        {
            Trim(times);
            return times.Count >= Math.Max(1, _settings.FailedJoinsPerMinute);
        }
    }

    private void CountFailure(long userId)
    {
        var times = _failures.GetOrAdd(userId, _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            Trim(times);
            times.Enqueue(_time.GetUtcNow());
        }
    }

    private void Trim(Queue<DateTimeOffset> times)
    {
        var since = _time.GetUtcNow() - FailureWindow;
        while (times.Count > 0 && times.Peek() <= since) times.Dequeue();
    }
}
