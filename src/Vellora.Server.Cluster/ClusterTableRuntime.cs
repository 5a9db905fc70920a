using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Orleans.Storage;
using Vellora.Server.Cluster.Grains;
using Vellora.Server.Game;
using Vellora.Server.Sessions;

namespace Vellora.Server.Cluster;

/// <summary>
/// The server's table class inside a table grain: the same seating, round cycle and settlement as
/// the embedded server, with players' channels that lead to their sockets' nodes. The table's
/// record is stored through the grain after every step, before what the step sent goes out.
/// </summary>
internal sealed class ClusterTableRuntime : ITableRuntime, ITableLobby, ITableRecordSink
{
    private const int StoreAttempts = 3;

    private readonly Table _table;
    private readonly ITableEvents _events;
    private readonly TableContext _ctx;
    private readonly ConcurrentDictionary<long, RemoteChannel> _channels = new();
    private readonly ITimer? _idleSweep;
    private readonly CommitGate _gate = new();

    // The humans seated, as the loop last said; read by lease renewals off the loop.
    private readonly ConcurrentDictionary<long, bool> _seated = new();

    /// <param name="restored">The stored record to carry on from; null for a new table.</param>
    public ClusterTableRuntime(TableContext shared, string tableId, TableSettings settings, ITableEvents events, TableRecord? restored = null)
    {
        _events = events;
        _ctx = shared with { Lobby = this, Records = this };
        _table = restored is null ? new Table(_ctx, settings, tableId) : Table.Restore(_ctx, restored);
        if (restored is not null)
            foreach (var p in restored.Seats.Where(p => !p.IsBot)) _seated[p.UserId] = true;
        if (_table.Settings.IsPrivate)
        {
            // As the embedded server sweeps its private tables: one that stands idle too long closes.
            var idle = TimeSpan.FromSeconds(Math.Max(1, _ctx.Settings.PrivateTableIdleSeconds));
            var every = TimeSpan.FromSeconds(Math.Clamp(_ctx.Settings.PrivateTableIdleSeconds / 10, 1, 60));
            _idleSweep = _ctx.Time.CreateTimer(_ => _table.Post(() => _table.ExpireIfIdleAsync(idle)), null, every, every);
        }
    }

    public bool IsClosed => _table.IsClosed;

    public Metrics.TableCensus Census() => _table.Census();

    public async Task<bool> JoinAsync(long userId, INodeObserver node, int colour)
    {
        var account = await _ctx.Bank.GetAccountAsync(userId);
        if (account is null || !_table.TryClaimSeat()) return false;
        _seated[userId] = true;
        var channel = ChannelFor(userId, node);
        _table.Post(() => _table.Join(channel, account, colour));
        return true;
    }

    public void SignedIn(long userId, INodeObserver node)
    {
        RemoteChannel channel;
        lock (_channels)
        {
            if (_channels.TryGetValue(userId, out var old)) old.Close();
            channel = NewChannel(userId, node);
            _channels[userId] = channel;
        }
        _table.Post(() => _table.SignedIn(channel));
    }

    public void Disconnected(long userId, INodeObserver node)
    {
        // A late word from the node the player has left must not close the channel to the node they came back through.
        if (!_channels.TryGetValue(userId, out var channel) || !channel.Node.Equals(node)) return;
        channel.Close();
        _table.Post(() => _table.Disconnected(channel));
    }

    public void Leave(long userId)
    {
        // A table rebuilt here may not have heard from the player yet; they leave all the same.
        IPlayerChannel channel = _channels.TryGetValue(userId, out var known) ? known : new GoneChannel(userId);
        _table.Post(() => _table.LeaveAsync(channel));
    }

    /// <summary>A player the table has no connection to: what it says to them goes nowhere.</summary>
    private sealed class GoneChannel(long userId) : IPlayerChannel
    {
        public long UserId { get; } = userId;
        public bool IsOpen => false;
        public void Send(string en, JsonNode? data) { }
        public void SendError(string en, string message) { }
    }

    public void Request(long userId, INodeObserver node, string en, string json, MoveKey? key)
    {
        JsonObject data;
        try
        {
            data = JsonNode.Parse(json) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            _ctx.Log.LogWarning("Table {Table}: dropped request {Event} of user {User} with unreadable data", _table.Id, en, userId);
            return;
        }
        var channel = ChannelFor(userId, node);
        _table.Post(() =>
        {
            if (key is not null && !_table.IsCurrentMove(key.RoundId, key.Moves))
            {
                // Played already (the call that carried it failed on the way back), or from a round that ended.
                _ctx.Log.LogInformation("Table {Table}: user {User} repeated a move of round {Round} after {Moves} moves; not played again",
                    _table.Id, userId, key.RoundId, key.Moves);
                return Task.CompletedTask;
            }
            return _table.RequestAsync(channel, en, data);
        });
    }

    public void Resync(long userId, INodeObserver node, string en)
    {
        var channel = ChannelFor(userId, node);
        _table.Post(() => _table.Resync(channel, en));
    }

    public long[] Renew(long[] userIds, INodeObserver node)
    {
        var gone = new List<long>();
        foreach (var userId in userIds)
        {
            if (!_seated.ContainsKey(userId))
            {
                gone.Add(userId);
                continue;
            }
            // A table rebuilt here hears of the player now; one that knew them already only keeps the channel.
            var channel = ChannelFor(userId, node, out var fresh);
            if (fresh) _table.Post(() => _table.Reattach(channel));
        }
        return [.. gone];
    }

    private RemoteChannel ChannelFor(long userId, INodeObserver node) => ChannelFor(userId, node, out _);

    /// <summary>The open channel to the player's node; a new one when the player came back through another node.</summary>
    private RemoteChannel ChannelFor(long userId, INodeObserver node, out bool fresh)
    {
        lock (_channels)
        {
            fresh = false;
            if (_channels.TryGetValue(userId, out var old) && old.IsOpen && old.Node.Equals(node)) return old;
            old?.Close();
            fresh = true;
            var channel = NewChannel(userId, node);
            _channels[userId] = channel;
            return channel;
        }
    }

    private RemoteChannel NewChannel(long userId, INodeObserver node) => new(userId, node, Mark, () => _table.SendEpoch, _gate);

    // Read on the table's loop, where every send comes from.
    private MoveKey Mark() => new(_table.Money.RoundId, _table.MovesPlayed);

    async Task<bool> ITableRecordSink.CommitAsync(string? recordJson, long epoch)
    {
        var stored = recordJson is null || await StoreAsync(recordJson);
        Offer();
        // Stored or not, the players hear what happened: a table that cannot store still plays.
        // One whose record another activation has written since is not the table any more and says nothing.
        if (!_superseded) _gate.Release(epoch);
        return stored;
    }

    private volatile bool _superseded;
    private (int Free, bool BeforeRound) _offered = (-1, false);

    // After every step, on the table's loop: bots that sat down, players who left or a round that began are what quick play must know.
    private void Offer()
    {
        if (_table.IsClosed || _superseded) return;
        var now = (_table.FreeSeats, _table.BeforeRound);
        if (now == _offered) return;
        _offered = now;
        _events.Offered(now.FreeSeats, now.BeforeRound);
    }

    private async Task<bool> StoreAsync(string record)
    {
        if (_superseded) return false;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await _events.StoreAsync(record);
                return true;
            }
            catch (InconsistentStateException e)
            {
                _superseded = true;
                _ctx.Log.LogCritical(e, "Table {Table}: its stored record was written elsewhere; this copy stops speaking to its players", _table.Id);
                return false;
            }
            catch (Exception e) when (attempt < StoreAttempts)
            {
                _ctx.Log.LogWarning(e, "Table {Table}: storing its record failed (try {Attempt} of {Attempts})", _table.Id, attempt, StoreAttempts);
                await Task.Delay(TimeSpan.FromMilliseconds(100 * attempt));
            }
            catch (Exception e)
            {
                _ctx.Log.LogError(e, "Table {Table}: its record could not be stored; it plays on and stores again after its next step", _table.Id);
                return false;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_idleSweep is not null) await _idleSweep.DisposeAsync();
        await _table.ShutDownAsync();
        _gate.Open();
        lock (_channels) foreach (var c in _channels.Values) c.Close();
    }

    void ITableLobby.Unseated(long userId, Table table)
    {
        _seated.TryRemove(userId, out _);
        // The table still tells the player why they left; the pump ends a little later.
        lock (_channels)
        {
            if (_channels.TryRemove(userId, out var gone))
                _ = Task.Delay(TimeSpan.FromSeconds(5)).ContinueWith(_ => gone.Close(), TaskScheduler.Default);
        }
        _events.Unseated(userId);
    }

    void ITableLobby.Closed(Table table)
    {
        _idleSweep?.Dispose();
        _events.Closed();
    }
}
