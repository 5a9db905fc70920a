using Microsoft.Extensions.Logging;

namespace Vellora.Server.Cluster.Grains;

/// <summary>
/// A table's home in the cluster: one activation, the table's game inside it. It opens on the
/// node of the player who opened it, so at least one player's events stay on one machine.
/// </summary>
[Orleans.GrainDirectory.GrainDirectory(ClusterHosting.DirectoryName)]
[CollectionAgeLimit(Minutes = 120)]
[Orleans.Placement.PreferLocalPlacement]
public sealed class TableGrain(ITableRuntimeFactory factory, IGrainFactory grains, ILogger<TableGrain> log)
    : Grain, ITableGrain, ITableEvents
{
    private ITableRuntime? _runtime;
    private TableSpec? _spec;

    private string Id => this.GetPrimaryKeyString();

    public async Task<JoinAnswer> Join(long userId, TableSpec? spec, INodeObserver node, int colour)
    {
        if (_runtime is null)
        {
            if (spec is null) return Unopened(JoinAnswer.Gone);
            _spec = spec;
            _runtime = factory.Open(Id, spec, this);
        }
        if (_runtime.IsClosed) return JoinAnswer.Gone;
        return await _runtime.JoinAsync(userId, node, colour) ? JoinAnswer.Seated : JoinAnswer.Full;
    }

    public Task<TableSpec?> Spec() =>
        Task.FromResult(_runtime is null ? Unopened<TableSpec?>(null) : _runtime.IsClosed ? null : _spec);

    // A look at a table that is not open (an id from a player's request, say) does not keep an empty activation for hours.
    private T Unopened<T>(T answer)
    {
        DeactivateOnIdle();
        return answer;
    }

    public Task SignedIn(long userId, INodeObserver node) => With(r => r.SignedIn(userId, node), userId);

    public Task Disconnected(long userId) => With(r => r.Disconnected(userId), userId);

    public Task Leave(long userId) => With(r => r.Leave(userId), userId);

    public Task<bool> Request(long userId, INodeObserver node, string en, string json, MoveKey? key) =>
        With(r => r.Request(userId, node, en, json, key), userId);

    public Task<bool> Resync(long userId, INodeObserver node, string en) => With(r => r.Resync(userId, node, en), userId);

    public Task Renew(long userId, INodeObserver node) => With(r => r.Renew(userId, node), userId);

    private async Task<bool> With(Action<ITableRuntime> act, long userId)
    {
        if (_runtime is not null)
        {
            act(_runtime);
            return true;
        }
        // Nobody sits here any more (the table was lost with its node): free the player.
        log.LogInformation("Table {Table} is not open; user {User} is unseated", Id, userId);
        await grains.GetGrain<IPlayerGrain>(userId).Unseat(Id);
        return false;
    }

    // Called from the table's own loop, off the grain's scheduler: only grain calls from here.
    void ITableEvents.Unseated(long userId)
    {
        _ = Quietly(grains.GetGrain<IPlayerGrain>(userId).Unseat(Id));
        if (_spec is { IsPublic: true }) _ = Quietly(grains.GetGrain<ILobbyGrain>(_spec.Boot).ReleaseSeat(Id));
    }

    void ITableEvents.Closed()
    {
        if (_spec is { IsPublic: true }) _ = Quietly(grains.GetGrain<ILobbyGrain>(_spec.Boot).Closed(Id));
        // The code opens nothing once its table is gone.
        if (_spec?.PrivateCode is { Length: > 0 } code) _ = Quietly(grains.GetGrain<IPrivateCodeGrain>(code).Release(Id));
    }

    private async Task Quietly(Task call)
    {
        try
        {
            await call;
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Table {Table}: a cluster call failed", Id);
        }
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (_runtime is not null) await _runtime.DisposeAsync();
        _runtime = null;
        await base.OnDeactivateAsync(reason, cancellationToken);
    }
}
