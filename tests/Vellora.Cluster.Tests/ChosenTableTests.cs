using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Vellora.LoadGen;
using Vellora.Protocol;
using Xunit.Abstractions;

namespace Vellora.Cluster.Tests;

/// <summary>Private and practice tables in a cluster: opened on one node, found and played from the other.</summary>
[Collection("cluster")]
public sealed class ChosenTableTests(ITestOutputHelper output)
{
    private const string UnknownCode = "This private table code is not valid. Please check it and try again.";
    private const string TooManyTries = "Too many wrong codes. Please wait a minute and try again.";
    private const string InvitationGone = "This invitation is no longer valid.";
    private const string TableGone = "This table is no longer available.";
    private const string IdleClosed = "The private table was closed because nobody played for a while.";

    // The table stands idle after its round and closes soon.
    private static readonly Dictionary<string, string> Settings = TestCluster.FastRound(
        ("private-table-idle-seconds", "4"), ("failed-joins-per-minute", "2"));

    [ClusterFact]
    public async Task A_private_table_opened_on_one_node_is_joined_by_code_from_the_other_played_and_closed_with_its_code()
    {
        await using var cluster = await TestCluster.StartAsync(Settings);
        var (a, b) = (cluster.A, cluster.B);
        var codec = new EnvelopeCodec(new PayloadCipher(ServerNode.Key, ServerNode.Iv));
        var stats = new PlayerStats();
        await using var host = new Watched(codec, stats, "host");
        await using var guest = new Watched(codec, stats, "guest");
        await using var prober = new Watched(codec, stats, "prober");
        await using var alone = new Watched(codec, stats, "alone");
        try
        {
            await Task.WhenAll(host.StartAsync(a.BaseAddress), guest.StartAsync(b.BaseAddress),
                prober.StartAsync(a.BaseAddress), alone.StartAsync(b.BaseAddress));

            // A practice table on node B plays its round against a bot, beside the private one.
            await alone.Player.SendAsync(EventNames.PlayComputer, new JsonObject { ["ms"] = 2 });

            await host.Player.SendAsync(EventNames.CreatePrivateTable, new JsonObject { ["bv"] = 100f, ["ms"] = 2, ["kukariColor"] = 2 });
            var table = await host.EventAsync("GT");
            var code = (string)table["privateTableCode"]!;
            Assert.True(PrivateTableCode.IsWellFormed(code), code);

            // A wrong code is refused on the other node with the embedded text; the right one, typed loosely, seats.
            var wrong = code[0] == 'A' ? "B" + code[1..] : "A" + code[1..];
            await guest.Player.SendAsync(EventNames.JoinPrivateTable, new JsonObject { ["privateTableCode"] = wrong });
            Assert.Equal(UnknownCode, await guest.ErrorAsync(EventNames.JoinPrivateTable));
            await guest.Player.SendAsync(EventNames.JoinPrivateTable, new JsonObject { ["privateTableCode"] = " " + code.ToLowerInvariant() + " " });

            var winner = await host.EventAsync("userWinner", TimeSpan.FromSeconds(60));
            var winnerOnB = await guest.EventAsync("userWinner");
            Assert.Equal(winner.ToJsonString(), winnerOnB.ToJsonString());
            var players = winner["pi"]!.AsArray().Select(p => (string)p!["_id"]!).Order().ToList();
            Assert.Equal(new[] { host.Player.UserId, guest.Player.UserId }.Order(), players);
            // The creator chose their colour; nobody else (no bot) sat at the private table.
            Assert.Equal(2, (int)table["pi"]!.AsArray().OfType<JsonObject>().Single(p => (string)p["_id"]! == host.Player.UserId)["kukariColor"]!);
            var winnerId = (string)winner["user"]![0]!["_id"]!;
            Assert.Contains("MUK", (winnerId == host.Player.UserId ? guest : host).Seen);
            Assert.Equal(0, stats.BoardMismatches);

            var practiceWinner = await alone.EventAsync("userWinner", TimeSpan.FromSeconds(60));
            Assert.Equal(2, practiceWinner["pi"]!.AsArray().Count);

            // Idle after its round, the table closes: both are told, and its code opens nothing any more.
            Assert.Equal(IdleClosed, await host.ErrorAsync(EventNames.LeaveTable, TimeSpan.FromSeconds(15)));
            Assert.Equal(IdleClosed, await guest.ErrorAsync(EventNames.LeaveTable));
            await prober.Player.SendAsync(EventNames.JoinPrivateTable, new JsonObject { ["privateTableCode"] = code });
            Assert.Equal(UnknownCode, await prober.ErrorAsync(EventNames.JoinPrivateTable));

            // Wrong codes count per player across nodes: the prober's second, on node B, uses up the minute's two.
            await prober.Player.CutAndReturnAsync(TimeSpan.Zero, TimeSpan.FromSeconds(15), b.BaseAddress);
            await prober.Player.SendAsync(EventNames.JoinPrivateTable, new JsonObject { ["privateTableCode"] = "ZZZZZZ" });
            Assert.Equal(UnknownCode, await prober.ErrorAsync(EventNames.JoinPrivateTable));
            await prober.Player.SendAsync(EventNames.JoinPrivateTable, new JsonObject { ["privateTableCode"] = code });
            Assert.Equal(TooManyTries, await prober.ErrorAsync(EventNames.JoinPrivateTable));

            // The private round settled in the shared bank; the practice round moved no chips.
            Assert.Equal(1, await cluster.CountAsync("SELECT COUNT(*) FROM round_settlements"));
            Assert.Equal(await cluster.CountAsync("SELECT COALESCE(SUM(delta), 0) FROM chip_ledger"),
                await cluster.CountAsync("SELECT SUM(chips) FROM users"));
        }
        catch
        {
            output.WriteLine("A:\n" + a.Output + "\nB:\n" + b.Output);
            foreach (var w in new[] { host, guest, prober, alone }) output.WriteLine($"{w.Name}: {string.Join(" ", w.Seen)}");
            throw;
        }
    }

    [ClusterFact]
    public async Task An_invitation_from_a_private_table_on_one_node_seats_the_invitee_from_the_other_without_the_code()
    {
        // No idle close here: the table waits for its invitee.
        await using var cluster = await TestCluster.StartAsync(new Dictionary<string, string>(Settings) { ["private-table-idle-seconds"] = "600" });
        var (a, b) = (cluster.A, cluster.B);
        var codec = new EnvelopeCodec(new PayloadCipher(ServerNode.Key, ServerNode.Iv));
        var stats = new PlayerStats();
        await using var host = new Watched(codec, stats, "host");
        await using var invitee = new Watched(codec, stats, "invitee");
        await using var outsider = new Watched(codec, stats, "outsider");
        try
        {
            await Task.WhenAll(host.StartAsync(b.BaseAddress), invitee.StartAsync(a.BaseAddress), outsider.StartAsync(a.BaseAddress));
            await host.Player.SendAsync(EventNames.CreatePrivateTable, new JsonObject { ["bv"] = 100f, ["ms"] = 2 });
            var tableId = (string)(await host.EventAsync("GT"))["_id"]!;

            // Nobody is seated without an invitation, nor at a table that is none.
            await outsider.Player.SendAsync(EventNames.AcceptTableInviteReq, new JsonObject { ["tbid"] = tableId });
            Assert.Equal(InvitationGone, await outsider.ErrorAsync(EventNames.AcceptTableInviteReq));
            await outsider.Player.SendAsync(EventNames.AcceptTableInviteReq, new JsonObject { ["tbid"] = "../" + tableId });
            Assert.Equal(TableGone, await outsider.ErrorAsync(EventNames.AcceptTableInviteReq));

            // The card reaches the invitee's node; accepting it seats them at the very table.
            await host.Player.SendAsync(EventNames.InviteOnTableUser, new JsonObject { ["inviteUser"] = new JsonArray(invitee.Player.UserId) });
            var card = await invitee.EventAsync(EventNames.InviteOnTableUser);
            Assert.Equal(tableId, (string)card["tableId"]!);
            Assert.Equal(100, (long)card["bootAmount"]!);
            await invitee.Player.SendAsync(EventNames.AcceptTableInviteReq, new JsonObject { ["tbid"] = tableId });
            var seen = await invitee.EventAsync("GT");
            Assert.Equal(tableId, (string)seen["_id"]!);
            Assert.Contains(seen["pi"]!.AsArray().OfType<JsonObject>(), p => (string)p["_id"]! == invitee.Player.UserId);
            await host.EventAsync("userWinner", TimeSpan.FromSeconds(60));
            await invitee.EventAsync("userWinner");
        }
        catch
        {
            output.WriteLine("A:\n" + a.Output + "\nB:\n" + b.Output);
            foreach (var w in new[] { host, invitee, outsider }) output.WriteLine($"{w.Name}: {string.Join(" ", w.Seen)}");
            throw;
        }
    }

    /// <summary>A headless player that only does what the test sends, and what it heard, to wait on.</summary>
    private sealed class Watched : IAsyncDisposable
    {
        private readonly Heard<JsonObject> _events = new();
        private readonly Heard<string> _errors = new();
        private readonly ConcurrentQueue<string> _seen = new();

        public Watched(EnvelopeCodec codec, PlayerStats stats, string name)
        {
            Name = name;
            Player = new HeadlessPlayer(codec, stats, $"cluster-{name}-{Guid.NewGuid():N}", TimeSpan.Zero) { KeepPlaying = false };
            Player.Observer = (en, data) =>
            {
                _seen.Enqueue(en);
                _events.Add(en, data);
            };
            Player.ErrorObserver = _errors.Add;
        }

        public string Name { get; }
        public HeadlessPlayer Player { get; }
        public IReadOnlyCollection<string> Seen => _seen;

        public Task StartAsync(Uri node) => Player.StartAsync(node, TimeSpan.FromSeconds(15));

        /// <summary>The first event of this name not waited for yet.</summary>
        public Task<JsonObject> EventAsync(string en, TimeSpan? timeout = null) => _events.NextAsync(en, timeout);

        /// <summary>The text of the first error answer to this request not waited for yet.</summary>
        public Task<string> ErrorAsync(string en, TimeSpan? timeout = null) => _errors.NextAsync(en, timeout);

        public ValueTask DisposeAsync() => Player.DisposeAsync();
    }

    private sealed class Heard<T>
    {
        private readonly List<(string En, T Value)> _items = [];
        private readonly HashSet<int> _taken = [];

        public void Add(string en, T value)
        {
            lock (_items) _items.Add((en, value));
        }

        public async Task<T> NextAsync(string en, TimeSpan? timeout)
        {
            var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
            while (true)
            {
                lock (_items)
                {
                    for (var i = 0; i < _items.Count; i++)
                        if (_items[i].En == en && _taken.Add(i)) return _items[i].Value;
                }
                if (DateTime.UtcNow > until) throw new TimeoutException($"no {en} came");
                await Task.Delay(20);
            }
        }
    }
}
