using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Cluster.Grains;
using Vellora.Server.Dispatch;
using Vellora.Server.Game;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.Server.Cluster;

/// <summary>
/// The game layer of a cluster node: this node's sockets, and the grains that hold seats and
/// tables for the whole cluster. Table events for this node's players come back through
/// <see cref="INodeObserver"/>. Requests of one player run one after another, as on one socket.
/// </summary>
internal sealed partial class ClusterGameService : IGameService, INodeObserver
{
    public const string NoTableMessage = "No table is available right now. Please try again.";

    private readonly IGrainFactory _grains;
    private readonly IChipBank _bank;
    private readonly GameSettings _settings;
    private readonly StakeLedger _ledger;
    private readonly ITableInvitations _invitations;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<long, IPlayerChannel> _channels = new();
    private readonly ConcurrentDictionary<long, Task> _queues = new();
    private readonly ConcurrentDictionary<long, OrderedInbox> _inboxes = new();
    private readonly ConcurrentDictionary<long, MoveKey> _marks = new();
    private readonly Lazy<INodeObserver> _self;
    private readonly Limits.RateLimits<string> _failedCodesPerAddress;
    private readonly ITableRuntimeFactory? _tables;

    /// <summary>The tables this node hosts (a table lives on one node at a time).</summary>
    public IReadOnlyList<Metrics.TableCensus> Census() => _tables?.Census() ?? [];

    public ClusterGameService(IGrainFactory grains, IChipBank bank, GameSettings settings, StakeLedger ledger,
        ITableInvitations invitations, ILogger<ClusterGameService> log, TimeProvider? time = null, ITableRuntimeFactory? tables = null)
    {
        _tables = tables;
        // Counted on the node the socket is on: an address keeps to its sockets' nodes.
        _failedCodesPerAddress = new Limits.RateLimits<string>(settings.FailedJoinsPerAddressPerMinute, PrivateTables.FailureWindow,
            time ?? TimeProvider.System, "private-code-address");
        _invitations = invitations;
        _grains = grains;
        _bank = bank;
        _settings = settings;
        _ledger = ledger;
        _log = log;
        // Made on first use: the silo starts after the game layer is built.
        _self = new Lazy<INodeObserver>(() => _grains.CreateObjectReference<INodeObserver>(this));
        StartLeases();
        StartPresence();
    }

    /// <summary>This node, as the player grains record where a socket is.</summary>
    public string Node { get; } = Environment.MachineName + "/" + Guid.NewGuid().ToString("N")[..12];

    private INodeObserver Self => _self.Value;

    private IPlayerGrain Player(long userId) => _grains.GetGrain<IPlayerGrain>(userId);

    private ITableGrain Table(string id) => _grains.GetGrain<ITableGrain>(id);

    // Only the player grain knows; the login's asynchronous form asks it.
    public string? TableIdOf(long userId) => null;

    // Boots held by tables this node runs; a table on another node holds its boots there.
    public long HeldChips(long userId) => _ledger.Held(userId);

    public async Task<string?> TableIdOfAsync(long userId)
    {
        try
        {
            // A grain call while Redis is away waits for Redis's own time-outs and more: the sign-in is refused sooner.
            return await Retried(() => Player(userId).Table()).WaitAsync(SignInBound);
        }
        catch (TimeoutException e)
        {
            throw new GameUnavailableException($"the player grain did not answer within {SignInBound.TotalSeconds:F0} s", e);
        }
        catch (Exception e) when (IsNodeLoss(e) || e is StackExchange.Redis.RedisException)
        {
            throw new GameUnavailableException("the cluster did not answer: " + e.GetType().Name, e);
        }
    }

    private static readonly TimeSpan SignInBound = TimeSpan.FromSeconds(3);

    public void OnSignedIn(IPlayerChannel channel, Account account)
    {
        _channels[channel.UserId] = channel;
        Enqueue(channel, "sign-in", async () =>
        {
            await Retried(() => Player(channel.UserId).Connected(Node, Self));
            var table = await Retried(() => Player(channel.UserId).Table());
            Remember(channel.UserId, table);
            if (table is not null) await Retried(() => Table(table).SignedIn(channel.UserId, Self));
        });
    }

    public void OnDisconnected(IPlayerChannel channel)
    {
        if (!_channels.TryRemove(new KeyValuePair<long, IPlayerChannel>(channel.UserId, channel))) return;
        _inboxes.TryRemove(channel.UserId, out _);
        _marks.TryRemove(channel.UserId, out _);
        Forget(channel.UserId);
        Enqueue(channel, "disconnect", async () =>
        {
            await Retried(() => Player(channel.UserId).Disconnected(Node));
            if (await Retried(() => Player(channel.UserId).Table()) is { } table) await Retried(() => Table(table).Disconnected(channel.UserId, Self));
        });
    }

    public void OnLogout(IPlayerChannel channel)
    {
        Enqueue(channel, "logout", async () =>
        {
            if (await Retried(() => Player(channel.UserId).Table()) is { } table) await Retried(() => Table(table).Leave(channel.UserId));
        });
        OnDisconnected(channel);
    }

    public void OnRequest(IPlayerChannel channel, string en, JsonObject data)
    {
        switch (RequestLevels.Of(en))
        {
            case RequestLevel.Lobby when en == EventNames.SelectTableAndJoin:
                var quick = QuickPlayRequest.Read(data);
                Enqueue(channel, en, () => QuickPlayAsync(channel, quick));
                break;
            case RequestLevel.Lobby when en == EventNames.RJT:
                var rejoin = RejoinRequest.Read(data);
                Enqueue(channel, en, () => RejoinAsync(channel, rejoin));
                break;
            case RequestLevel.Lobby when en == EventNames.CreatePrivateTable:
                var create = CreatePrivateTableRequest.Read(data);
                Enqueue(channel, en, () => CreatePrivateAsync(channel, create));
                break;
            case RequestLevel.Lobby when en == EventNames.JoinPrivateTable:
                var join = JoinPrivateTableRequest.Read(data);
                Enqueue(channel, en, () => JoinPrivateAsync(channel, join));
                break;
            case RequestLevel.Lobby when en == EventNames.PlayComputer:
                var practice = PlayComputerRequest.Read(data);
                Enqueue(channel, en, () => PracticeAsync(channel, practice));
                break;
            case RequestLevel.Lobby when en == EventNames.AcceptTableInviteReq:
                var accept = AcceptTableInviteRequest.Read(data);
                Enqueue(channel, en, () => AcceptInvitationAsync(channel, accept));
                break;
            case RequestLevel.Lobby:
                channel.SendError(en, RequestLevels.NotAvailableMessage);
                break;
            case RequestLevel.Table when TableRequests.Handlers.Handles(en):
                var json = data.ToJsonString();
                Enqueue(channel, en, () => ToTableAsync(channel, en, json));
                break;
            case RequestLevel.Table:
                channel.SendError(en, RequestLevels.NotAvailableMessage);
                break;
            default:
                _log.LogDebug("Game layer dropped request {Event} of user {User}", en, channel.UserId);
                break;
        }
    }

    private async Task ToTableAsync(IPlayerChannel channel, string en, string json)
    {
        // A move is keyed once, so every retry of it carries the same key.
        var key = en == EventNames.MUK ? _marks.GetValueOrDefault(channel.UserId, MoveKey.None) : null;
        var table = await Retried(() => Player(channel.UserId).Table());
        Remember(channel.UserId, table);
        if (table is not null && await Retried(() => Table(table).Request(channel.UserId, Self, en, json, key)))
            return;
        if (en is EventNames.LeaveTable or EventNames.LeaveClubRoom)
            channel.Send(en, TablePayloads.Left(channel.UserId));
        else
            channel.SendError(en, "You are not seated at a table.");
    }

    private async Task RejoinAsync(IPlayerChannel channel, RejoinRequest request)
    {
        if (await Retried(() => Player(channel.UserId).Table()) is { } table && (request.TableId is null || request.TableId == table)
            && await Retried(() => Table(table).Resync(channel.UserId, Self, EventNames.RJT)))
            return;
        channel.SendError(EventNames.RJT, "This table is no longer available.");
    }

    private async Task QuickPlayAsync(IPlayerChannel channel, QuickPlayRequest request)
    {
        const string en = EventNames.SelectTableAndJoin;
        var userId = channel.UserId;
        // A seat at a table lost with its node is given up there; the player is seated anew.
        if (await Retried(() => Player(userId).Table()) is { } current && await Retried(() => Table(current).Resync(userId, Self, en)))
            return;
        var account = await _bank.GetAccountAsync(userId);
        if (account is null)
        {
            channel.SendError(en, "Your account could not be found. Please sign in again.");
            return;
        }
        var stake = StakeChoice.Highest(_settings, account.Chips - _ledger.Held(userId), out var refusal);
        if (stake == 0)
        {
            channel.SendError(en, refusal);
            return;
        }
        var lobby = _grains.GetGrain<ILobbyGrain>(LobbyGrain.Key);
        // A table the lobby thought had room may have filled meanwhile (bots, a player of another node): the next one is tried.
        for (var attempt = 1; attempt <= QuickPlayAttempts; attempt++)
        {
            var claim = await Retried(() => lobby.ClaimSeat(stake, _settings.TableSeats));
            var seated = await Retried(() => Player(userId).Seat(claim.TableId));
            if (seated != claim.TableId)
            {
                // Another node seated the player meanwhile: they keep that seat.
                await Retried(() => lobby.ReleaseSeat(claim.TableId));
                if (!await Retried(() => Table(seated).Resync(userId, Self, en))) channel.SendError(en, NoTableMessage);
                return;
            }
            var plan = TablePlans.Of(TableSettings.Public(_settings, claim.Boot));
            var answer = await Table(claim.TableId).Join(userId, plan, Self, request.Colour);
            if (answer == JoinAnswer.Seated) return;
            await Retried(() => Player(userId).Unseat(claim.TableId));
            await Retried(() => answer == JoinAnswer.Gone ? lobby.Closed(claim.TableId) : lobby.Full(claim.TableId));
            _log.LogInformation("Quick play of user {User}: table {Table} answered {Answer}; another is tried", userId, claim.TableId, answer);
        }
        channel.SendError(en, "The table is full. Please try again.");
    }

    private const int QuickPlayAttempts = 4;

    /// <summary>
    /// A grain call that meets a lost node is tried again: the grain comes back on a live node
    /// once the cluster has noticed (about a second). Moves are keyed, the rest are safe to repeat.
    /// </summary>
    private static async Task<T> Retried<T>(Func<Task<T>> call)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await call();
            }
            catch (Exception e) when (attempt < RetryAttempts && IsNodeLoss(e))
            {
                await Task.Delay(TimeSpan.FromMilliseconds(300 * attempt));
            }
        }
    }

    private static Task<bool> Retried(Func<Task> call) => Retried(async () =>
    {
        await call();
        return true;
    });

    private const int RetryAttempts = 5;

    private static bool IsNodeLoss(Exception e) =>
        e is SiloUnavailableException or OrleansMessageRejectionException or TimeoutException;

    /// <summary>Runs the player's requests in arrival order; a failure is logged and answered, never lost.</summary>
    private void Enqueue(IPlayerChannel channel, string en, Func<Task> work)
    {
        var userId = channel.UserId;
        async Task Run(Task previous)
        {
            try
            {
                await previous;
            }
            catch
            {
                // Reported where it happened.
            }
            try
            {
                await work();
            }
            catch (Exception e)
            {
                _log.LogError(e, "Request {Event} of user {User} failed", en, userId);
                if (en is not ("sign-in" or "disconnect" or "logout")) channel.SendError(en, NoTableMessage);
            }
        }
        lock (_queues)
        {
            var previous = _queues.TryGetValue(userId, out var p) ? p : Task.CompletedTask;
            var next = Run(previous);
            _queues[userId] = next;
            _ = next.ContinueWith(t =>
            {
                lock (_queues) _queues.TryRemove(new KeyValuePair<long, Task>(userId, t));
            }, TaskScheduler.Default);
        }
    }

    Task INodeObserver.Deliver(long userId, string stream, long seq, MoveKey mark, string en, string? json, string? error)
    {
        var lost = _inboxes.GetOrAdd(userId, _ => new OrderedInbox()).Accept(stream, seq, () =>
        {
            // What the player has heard last is what their next move answers.
            _marks[userId] = mark;
            Hand(userId, en, json, error);
        });
        if (lost > 0)
            _log.LogWarning("User {User}: {Lost} envelopes from their table never came; the {Held} held behind them were handed on",
                userId, lost, OrderedInbox.MaxHeld);
        return Task.CompletedTask;
    }

    Task INodeObserver.Notify(long userId, string en, string json)
    {
        Hand(userId, en, json, null);
        return Task.CompletedTask;
    }

    private void Hand(long userId, string en, string? json, string? error)
    {
        if (!_channels.TryGetValue(userId, out var channel) || !channel.IsOpen) return;
        if (error is not null)
        {
            channel.SendError(en, error);
            return;
        }
        try
        {
            channel.Send(en, json is null ? null : JsonNode.Parse(json));
        }
        catch (JsonException e)
        {
            _log.LogWarning(e, "Dropped an unreadable {Event} for user {User}", en, userId);
        }
    }
}
