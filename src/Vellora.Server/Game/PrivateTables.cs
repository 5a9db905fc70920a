using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Limits;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.Server.Game;

/// <summary>
/// Private tables: creating one with the player's stake, seats and colour, and joining one by its
/// code. A code is drawn from a cryptographic source, is unique among open tables and is let go
/// when its table closes. Wrong codes are counted per player and per address, so codes cannot be
/// walked by fresh guests; and a wrong code one place off an open table's code counts against
/// that code: after a few in a row the table gets a new code, so a code half seen cannot be
/// finished by trying its neighbours.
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
    private readonly ConcurrentDictionary<string, int> _nearMisses = new(StringComparer.Ordinal);
    private readonly RateLimits<long> _failuresPerPlayer;
    private readonly RateLimits<string> _failuresPerAddress;

    public PrivateTables(GameService lobby, IChipBank bank, StakeLedger ledger, GameSettings settings, TimeProvider time, ILogger log)
    {
        _lobby = lobby;
        _bank = bank;
        _ledger = ledger;
        _settings = settings;
        _time = time;
        _log = log;
        _failuresPerPlayer = new RateLimits<long>(settings.FailedJoinsPerMinute, FailureWindow, time, "private-code-player");
        _failuresPerAddress = new RateLimits<string>(settings.FailedJoinsPerAddressPerMinute, FailureWindow, time, "private-code-address");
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
        if (_failuresPerPlayer.IsSpent(channel.UserId) || _failuresPerAddress.IsSpent(channel.Address))
        {
            channel.SendError(en, TooManyTries);
            return;
        }
        var code = PrivateTableCode.Normalise(request.Code);
        var wellFormed = PrivateTableCode.IsWellFormed(code);
        if (!wellFormed || !_byCode.TryGetValue(code, out var table) || table.IsClosed)
        {
            _failuresPerPlayer.TryPass(channel.UserId);
            _failuresPerAddress.TryPass(channel.Address);
            if (wellFormed) CountNearMisses(code);
            channel.SendError(en, UnknownCode);
            return;
        }
        // The right code ends a run of near misses.
        _nearMisses.TryRemove(code, out _);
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
        // Under the lock a new code is given with, so the code read here is the table's last.
        lock (_byCode)
        {
            if (table.Settings.PrivateCode is not { } code) return;
            _byCode.TryRemove(new KeyValuePair<string, Table>(code, table));
            _nearMisses.TryRemove(code, out _);
        }
    }

    /// <summary>A wrong code counts against every open code it misses by one character.</summary>
    private void CountNearMisses(string wrong)
    {
        Span<char> near = stackalloc char[PrivateTableCode.Length];
        for (var i = 0; i < near.Length; i++)
        {
            wrong.AsSpan().CopyTo(near);
            foreach (var c in PrivateTableCode.Alphabet)
            {
                if (c == wrong[i]) continue;
                near[i] = c;
                var code = new string(near);
                if (!_byCode.TryGetValue(code, out var table)) continue;
                if (_nearMisses.AddOrUpdate(code, 1, (_, n) => n + 1) >= Math.Max(1, _settings.NearMissesPerCode)) NewCodeFor(code, table);
            }
        }
    }

    private void NewCodeFor(string old, Table table)
    {
        string fresh;
        lock (_byCode)
        {
            if (!_byCode.TryRemove(new KeyValuePair<string, Table>(old, table))) return;
            _nearMisses.TryRemove(old, out _);
            fresh = NewCode();
            _byCode[fresh] = table;
            table.ChangeCode(fresh);
        }
        _log.LogWarning("Private table {Table}: its code was nearly guessed {Times} times in a row; it has a new one",
            table.Id, _settings.NearMissesPerCode);
    }

    /// <summary>Asks every private table that has stood idle too long to close.</summary>
    public void ExpireIdle()
    {
        var idle = TimeSpan.FromSeconds(Math.Max(1, _settings.PrivateTableIdleSeconds));
        var now = _time.GetUtcNow();
        foreach (var table in _byCode.Values)
            if (now - table.LastActivity >= idle) table.Post(() => table.ExpireIfIdleAsync(idle));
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
}
