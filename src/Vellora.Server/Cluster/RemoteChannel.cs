using System.Text.Json.Nodes;
using Vellora.Server.Cluster.Grains;
using Vellora.Server.Sessions;

namespace Vellora.Server.Cluster;

/// <summary>A player's connection as a table in the cluster sees it: sends go to the node their socket is on.</summary>
internal sealed class RemoteChannel(long userId, INodeObserver node, Func<MoveKey> mark) : IPlayerChannel
{
    private volatile bool _open = true;
    private long _seq = -1;
    private readonly string _stream = Guid.NewGuid().ToString("N");

    public long UserId { get; } = userId;

    public INodeObserver Node { get; } = node;

    public bool IsOpen => _open;

    /// <summary>The socket's node reported the socket closed.</summary>
    public void Close() => _open = false;

    public void Send(string en, JsonNode? data) =>
        Observe(Node.Deliver(UserId, _stream, Interlocked.Increment(ref _seq), mark(), en, data?.ToJsonString(), null));

    public void SendError(string en, string message) =>
        Observe(Node.Deliver(UserId, _stream, Interlocked.Increment(ref _seq), mark(), en, null, message));

    // One-way calls report nothing worth waiting for; a fault is only kept from going unobserved.
    private static void Observe(Task call)
    {
        if (!call.IsCompleted) call.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        else _ = call.Exception;
    }
}
