using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Orleans.Storage;

namespace Vellora.Server.Cluster.Grains;

/// <summary>
/// A table's home in the cluster: one activation, the table's game inside it. It opens on the
/// node of the player who opened it, so at least one player's events stay on one machine. The
/// table's record is stored after every change; an activation on any node rebuilds an open table
/// from it, and a reminder wakes an open table that nobody calls after its node was lost.
/// </summary>
[Orleans.GrainDirectory.GrainDirectory(ClusterHosting.DirectoryName)]
[CollectionAgeLimit(Minutes = 120)]
[Orleans.Placement.PreferLocalPlacement]
public sealed class TableGrain(ITableRuntimeFactory factory, IGrainFactory grains, ILogger<TableGrain> log)
    : Grain, ITableGrain, ITableEvents, IRemindable
{
    private const string StateName = "table";
    private const string WakeReminder = "wake";

    // Orleans' smallest reminder period; the players' nodes renew their leases far sooner.
    private static readonly TimeSpan WakePeriod = TimeSpan.FromMinutes(1);

    private readonly GrainState<TableGrainState> _state = new(new TableGrainState());
    private IGrainStorage _storage = null!;
    private GrainId _grainId;
    private TaskScheduler _scheduler = TaskScheduler.Default;
    private ITableRuntime? _runtime;
    private TablePlan? _plan;

    private string Id => this.GetPrimaryKeyString();

    private bool IsOpen => _runtime is { IsClosed: false };

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // The table's loop stores from its own thread, so the storage is used directly rather than through the grain's state.
        _scheduler = TaskScheduler.Current;
        _grainId = this.GetGrainId();
        _storage = ServiceProvider.GetRequiredKeyedService<IGrainStorage>(ClusterHosting.StorageName);
        await _storage.ReadStateAsync(StateName, _grainId, _state);
        if (_state.State is { Plan: { } plan, Record: { } record })
        {
            try
            {
                _plan = plan;
                _runtime = factory.Restore(Id, plan, record, this);
                log.LogWarning("Table {Table} is rebuilt on this node from its stored record", Id);
                await KeepAwakeAsync();
            }
            catch (Exception e)
            {
                // Kept for a look, never played: its players are freed as for a table that is gone.
                log.LogError(e, "Table {Table}: the stored record cannot be rebuilt", Id);
                _runtime = null;
                _plan = null;
                await StopWakingAsync();
            }
        }
        await base.OnActivateAsync(cancellationToken);
    }

    public async Task<JoinAnswer> Join(long userId, TablePlan? plan, INodeObserver node, int colour)
    {
        if (_runtime is null)
        {
            if (plan is null) return Unopened(JoinAnswer.Gone);
            _plan = plan;
            _runtime = factory.Open(Id, plan, this);
            await KeepAwakeAsync();
        }
        if (_runtime.IsClosed) return JoinAnswer.Gone;
        return await _runtime.JoinAsync(userId, node, colour) ? JoinAnswer.Seated : JoinAnswer.Full;
    }

    public Task<TablePlan?> Plan() =>
        Task.FromResult(_runtime is null ? Unopened<TablePlan?>(null) : _runtime.IsClosed ? null : _plan);

    // A look at a table that is not open (an id from a player's request, say) does not keep an empty activation for hours.
    private T Unopened<T>(T answer)
    {
        DeactivateOnIdle();
        return answer;
    }

    public Task SignedIn(long userId, INodeObserver node) => With(r => r.SignedIn(userId, node), userId);

    public Task Disconnected(long userId, INodeObserver node) => With(r => r.Disconnected(userId, node), userId);

    public Task Leave(long userId) => With(r => r.Leave(userId), userId);

    public Task<bool> Request(long userId, INodeObserver node, string en, string json, MoveKey? key) =>
        With(r => r.Request(userId, node, en, json, key), userId);

    public Task<bool> Resync(long userId, INodeObserver node, string en) => With(r => r.Resync(userId, node, en), userId);

    public async Task<long[]> Renew(long[] userIds, INodeObserver node)
    {
        if (_runtime is { IsClosed: false } runtime) return runtime.Renew(userIds, node);
        foreach (var userId in userIds) await With(_ => { }, userId);
        return userIds;
    }

    private async Task<bool> With(Action<ITableRuntime> act, long userId)
    {
        if (_runtime is { IsClosed: false } runtime)
        {
            act(runtime);
            return true;
        }
        // Nobody sits here any more (the table closed, or was never opened): free the player.
        log.LogInformation("Table {Table} is not open; user {User} is unseated", Id, userId);
        await grains.GetGrain<IPlayerGrain>(userId).Unseat(Id);
        return false;
    }

    // Called from the table's own loop, off the grain's scheduler: only grain calls from here.
    void ITableEvents.Unseated(long userId)
    {
        _ = Quietly(grains.GetGrain<IPlayerGrain>(userId).Unseat(Id));
    }

    void ITableEvents.Offered(int freeSeats, bool beforeRound)
    {
        if (_plan is { IsPublic: true } plan) _ = Quietly(Lobby.Offer(Id, new TableOffer(plan.Boot, freeSeats, beforeRound)));
    }

    private ILobbyGrain Lobby => grains.GetGrain<ILobbyGrain>(LobbyGrain.Key);

    void ITableEvents.Closed()
    {
        if (_plan is { IsPublic: true }) _ = Quietly(Lobby.Closed(Id));
        // The code opens nothing once its table is gone.
        if (_plan?.PrivateCode is { Length: > 0 } code) _ = Quietly(grains.GetGrain<IPrivateCodeGrain>(code).Release(Id));
        _ = Quietly(ForgetAsync());
    }

    // The loop stores one record at a time, and a closed table stores nothing more, so writes never overlap.
    Task ITableEvents.StoreAsync(string record)
    {
        _state.State ??= new TableGrainState();
        _state.State.Plan = _plan;
        _state.State.Record = record;
        return _storage.WriteStateAsync(StateName, _grainId, _state);
    }

    /// <summary>A closed table keeps nothing and wakes no more.</summary>
    private async Task ForgetAsync()
    {
        await _storage.ClearStateAsync(StateName, _grainId, _state);
        // Reminders are the grain's own: back onto its scheduler for them.
        await Task.Factory.StartNew(async () =>
        {
            await StopWakingAsync();
            DeactivateOnIdle();
        }, CancellationToken.None, TaskCreationOptions.None, _scheduler).Unwrap();
    }

    private async Task KeepAwakeAsync()
    {
        try
        {
            await this.RegisterOrUpdateReminder(WakeReminder, WakePeriod, WakePeriod);
        }
        catch (Exception e)
        {
            // Play goes on; only a table nobody calls after a crash would wait for its players' next call.
            log.LogError(e, "Table {Table}: the wake-up reminder could not be registered", Id);
        }
    }

    private async Task StopWakingAsync()
    {
        try
        {
            if (await this.GetReminder(WakeReminder) is { } reminder) await this.UnregisterReminder(reminder);
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Table {Table}: the wake-up reminder could not be removed; it finds nothing open next time", Id);
        }
    }

    /// <summary>The activation this wakes has rebuilt an open table already; a table no longer open stops the reminder.</summary>
    public Task ReceiveReminder(string reminderName, TickStatus status) => IsOpen ? Task.CompletedTask : StopWakingAsync();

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
