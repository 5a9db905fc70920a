using Microsoft.Extensions.Logging;
using Vellora.Server.Cluster.Grains;
using Vellora.Server.Game;
using Vellora.Server.Identity;
using Vellora.Server.Storage;

namespace Vellora.Server.Cluster;

/// <summary>Opens the tables of the grains this node hosts, with the services every table shares.</summary>
internal sealed class ClusterTableRuntimeFactory(
    GameSettings settings, IChipBank bank, StakeLedger ledger, TimeProvider time, ITableInvitations invitations,
    IdentitySecret identity, SettlementJournal journal, IRoundReveals reveals, ILogger<ClusterTableRuntimeFactory> log)
    : ITableRuntimeFactory
{
    // A round the bank cannot take is kept in the node's journal and paid later (JournalSettler).
    // Invitations from a table reach an invitee on any node through the player notifier; every node
    // derives the one seed seal from the identity secret they all share, so any of them rebuilds a table.
    private readonly TableContext _shared = new(settings, bank, ledger, new CryptoGameRandom(), time, log, NoLobby.Instance, journal)
    {
        Invitations = invitations,
        Reveals = reveals,
        Seal = SeedSeal.From(identity),
    };

    // The runtimes this node made; a closed one leaves at the next census.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<ClusterTableRuntime, byte> _hosted = new();

    public ITableRuntime Open(string tableId, TablePlan plan, ITableEvents events) =>
        Hosted(new ClusterTableRuntime(_shared, tableId, TablePlans.ToSettings(plan, settings), events));

    public IReadOnlyList<Metrics.TableCensus> Census()
    {
        var tables = new List<Metrics.TableCensus>();
        foreach (var runtime in _hosted.Keys)
            if (runtime.IsClosed) _hosted.TryRemove(runtime, out _);
            else tables.Add(runtime.Census());
        return tables;
    }

    private ClusterTableRuntime Hosted(ClusterTableRuntime runtime)
    {
        _hosted[runtime] = 0;
        return runtime;
    }

    public ITableRuntime Restore(string tableId, TablePlan plan, string record, ITableEvents events)
    {
        var read = TableRecord.FromJson(record, out var reason) ?? throw new FormatException($"table record unreadable: {reason}");
        if (read.Id != tableId) throw new FormatException($"the record is of table {read.Id}");
        return Hosted(new ClusterTableRuntime(_shared, tableId, TablePlans.ToSettings(plan, settings), events, read));
    }

    // Every runtime puts itself in its context's place.
    private sealed class NoLobby : ITableLobby
    {
        public static readonly NoLobby Instance = new();
        public void Unseated(long userId, Table table) { }
        public void Closed(Table table) { }
    }
}
