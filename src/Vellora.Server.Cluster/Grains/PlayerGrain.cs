using Orleans.Runtime;

namespace Vellora.Server.Cluster.Grains;

/// <inheritdoc cref="IPlayerGrain"/>
[Orleans.GrainDirectory.GrainDirectory(ClusterHosting.DirectoryName)]
// Activated where the player's socket first asks for it, so that node's calls for every request stay local.
[Orleans.Placement.PreferLocalPlacement]
public sealed class PlayerGrain(
    [PersistentState("player", ClusterHosting.StorageName)] IPersistentState<PlayerState> state, TimeProvider time) : Grain, IPlayerGrain
{
    /// <summary>How often the socket's node renews the player's presence.</summary>
    public static readonly TimeSpan PresencePeriod = TimeSpan.FromSeconds(30);

    // Presence not renewed for this long is gone (its node was lost without saying so).
    private static readonly TimeSpan PresenceLease = PresencePeriod * 2.5;

    // Only in memory: an observer reference lives as long as its node. Kept alive while the
    // player is online, so news for them finds their node however long they stay in the lobby.
    private INodeObserver? _observer;
    private DateTimeOffset _heard;

    // Kept in memory: the window is a minute, far shorter than an idle player grain lives.
    private readonly Queue<DateTimeOffset> _wrongCodes = new();

    private PlayerState S => state.State;

    public async Task Connected(string node, INodeObserver observer)
    {
        // An older socket on another node is closed there, as one on the same node is.
        if (S.Node.Length > 0 && S.Node != node && _observer is not null)
            _ = _observer.SignedInElsewhere(this.GetPrimaryKeyLong());
        Heard(observer);
        if (S.Node == node) return;
        S.Node = node;
        await SaveAsync();
    }

    public Task Renew(string node, INodeObserver observer)
    {
        if (S.Node == node) Heard(observer);
        return Task.CompletedTask;
    }

    private void Heard(INodeObserver observer)
    {
        _observer = observer;
        _heard = time.GetUtcNow();
        DelayDeactivation(PresenceLease);
    }

    /// <summary>The observer of the socket's node while its presence is fresh; null when away or not heard of lately.</summary>
    private INodeObserver? Reachable =>
        S.Node.Length > 0 && _observer is not null && time.GetUtcNow() - _heard <= PresenceLease ? _observer : null;

    public async Task Disconnected(string node)
    {
        // A newer socket on another node keeps its presence.
        if (S.Node != node) return;
        S.Node = "";
        _observer = null;
        DelayDeactivation(TimeSpan.Zero);
        await SaveAsync();
    }

    public Task<bool> Notify(string en, string json)
    {
        if (Reachable is not { } node) return Task.FromResult(false);
        _ = node.Notify(this.GetPrimaryKeyLong(), en, json);
        return Task.FromResult(true);
    }

    public Task<string> Node() => Task.FromResult(Reachable is null ? "" : S.Node);

    public Task<string?> Table() => Task.FromResult(S.TableId);

    public async Task<string> Seat(string tableId)
    {
        if (S.TableId is { } current) return current;
        S.TableId = tableId;
        await SaveAsync();
        return tableId;
    }

    public async Task Unseat(string tableId)
    {
        if (S.TableId != tableId) return;
        S.TableId = null;
        await SaveAsync();
    }

    public Task<bool> MayTryCode(int limit, TimeSpan window)
    {
        Trim(window);
        return Task.FromResult(_wrongCodes.Count < Math.Max(1, limit));
    }

    public Task WrongCode(TimeSpan window)
    {
        Trim(window);
        _wrongCodes.Enqueue(time.GetUtcNow());
        return Task.CompletedTask;
    }

    private void Trim(TimeSpan window)
    {
        var since = time.GetUtcNow() - window;
        while (_wrongCodes.Count > 0 && _wrongCodes.Peek() <= since) _wrongCodes.Dequeue();
    }

    private async Task SaveAsync()
    {
        try
        {
            // A player away and seated nowhere has nothing to keep: no key stays for every guest who ever played.
            if (S.Node.Length == 0 && S.TableId is null) await state.ClearStateAsync();
            else await state.WriteStateAsync();
        }
        catch
        {
            // A failed write leaves the change in memory only: read back what is stored, then report.
            await state.ReadStateAsync();
            throw;
        }
    }
}
