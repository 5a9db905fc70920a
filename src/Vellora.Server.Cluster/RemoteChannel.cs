using System.Text.Json.Nodes;
using System.Threading.Channels;
using Vellora.Server.Cluster.Grains;
using Vellora.Server.Sessions;

namespace Vellora.Server.Cluster;

/// <summary>
/// A player's connection as a table in the cluster sees it: sends go to the node their socket is
/// on. The table's loop only queues; a pump of this channel's own makes the calls, so a node that
/// is slow or gone holds up its own players' envelopes and never the table. An envelope leaves
/// only once the table's record that includes it is stored (<see cref="CommitGate"/>).
/// </summary>
internal sealed class RemoteChannel : IPlayerChannel
{
    private readonly Func<MoveKey> _mark;
    private readonly Func<long> _epoch;
    private readonly CommitGate _gate;
    private readonly Channel<Envelope> _queue = Channel.CreateUnbounded<Envelope>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string _stream = Guid.NewGuid().ToString("N");
    private volatile bool _open = true;
    private long _seq = -1;

    public RemoteChannel(long userId, INodeObserver node, Func<MoveKey> mark, Func<long> epoch, CommitGate gate)
    {
        UserId = userId;
        Node = node;
        _mark = mark;
        _epoch = epoch;
        _gate = gate;
        _ = PumpAsync();
    }

    public long UserId { get; }

    public INodeObserver Node { get; }

    public bool IsOpen => _open;

    /// <summary>The socket's node reported the socket closed, or the player came back on another channel.</summary>
    public void Close()
    {
        _open = false;
        _queue.Writer.TryComplete();
    }

    public void Send(string en, JsonNode? data) => Queue(en, data?.ToJsonString(), null);

    public void SendError(string en, string message) => Queue(en, null, message);

    // Numbered and marked now, on the table's loop, in the order the table sent them.
    private void Queue(string en, string? json, string? error) =>
        _queue.Writer.TryWrite(new Envelope(Interlocked.Increment(ref _seq), _mark(), _epoch(), en, json, error));

    private async Task PumpAsync()
    {
        await foreach (var e in _queue.Reader.ReadAllAsync())
        {
            await _gate.WaitAsync(e.Epoch);
            try
            {
                await Node.Deliver(UserId, _stream, e.Seq, e.Mark, e.En, e.Json, e.Error);
            }
            catch (Exception)
            {
                // The node is gone: its player comes back through another one and gets a new channel.
            }
        }
    }

    private readonly record struct Envelope(long Seq, MoveKey Mark, long Epoch, string En, string? Json, string? Error);
}
