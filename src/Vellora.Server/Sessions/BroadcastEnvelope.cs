using System.Buffers;
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Server.Transport;

namespace Vellora.Server.Sessions;

/// <summary>
/// One envelope for every seat of a table. Connections that share a cipher send one enciphered
/// frame, built at the first send; channels that keep the data get a copy each. Dispose once every
/// seat has been sent to: the frame's buffer goes back when the last write is done.
/// </summary>
public sealed class BroadcastEnvelope : IDisposable
{
    private readonly ArrayPool<byte> _pool;
    private PayloadCipher? _cipher;
    private SharedFrame? _frame;
    private bool _unbuildable;

    public BroadcastEnvelope(string en, JsonObject data, ArrayPool<byte>? pool = null)
    {
        En = en;
        Data = data;
        _pool = pool ?? ArrayPool<byte>.Shared;
    }

    public string En { get; }

    /// <summary>Not to be kept or changed: a channel that keeps it takes <see cref="CopyOfData"/>.</summary>
    public JsonObject Data { get; }

    public JsonObject CopyOfData() => (JsonObject)Data.DeepClone();

    /// <summary>The answer frame under <paramref name="cipher"/>; false when the envelope cannot be enciphered.</summary>
    internal bool TryFrame(PayloadCipher cipher, out OutboundFrame frame)
    {
        frame = default;
        if (_cipher is not null && !ReferenceEquals(cipher, _cipher))
            return ResponseFrames.TryBuild(cipher, En, Data, out frame);   // not seen on one node: one cipher for all
        if (_frame is null)
        {
            if (_unbuildable) return false;
            _cipher = cipher;
            if (!ResponseFrames.TryBuildShared(cipher, En, Data, _pool, out _frame))
            {
                _unbuildable = true;
                return false;
            }
        }
        frame = _frame!.Lease();
        return true;
    }

    public void Dispose() => _frame?.Dispose();
}
