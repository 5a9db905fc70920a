using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Server.Transport;

namespace Vellora.Server.Sessions;

/// <summary>
/// One envelope for every seat of a table. Connections under the same cipher send one enciphered
/// frame, built at the first send; channels that keep the data get a copy each. The frame's bytes
/// are an array of their own, never a pooled one: a seat whose write is still queued reads them
/// after the others are done, and nothing can hand them to anyone else meanwhile.
/// </summary>
public sealed class BroadcastEnvelope
{
    private readonly JsonObject _data;
    private PayloadCipher? _cipher;
    private byte[]? _frame;

    public BroadcastEnvelope(string en, JsonObject data)
    {
        En = en;
        _data = data;
    }

    public string En { get; }

    /// <summary>The data for a channel that keeps it: its own copy, so the shared node is never changed.</summary>
    public JsonObject CopyOfData() => (JsonObject)_data.DeepClone();

    /// <summary>The answer frame under <paramref name="cipher"/>; false when the envelope cannot be enciphered.</summary>
    internal bool TryFrame(PayloadCipher cipher, out OutboundFrame frame)
    {
        frame = default;
        if (_cipher is null)
        {
            _cipher = cipher;
            if (ResponseFrames.TryBuildShared(cipher, En, _data, out var built)) _frame = built;
        }
        // Not seen on one server, where every connection shares the cipher; still served right.
        if (!ReferenceEquals(cipher, _cipher)) return ResponseFrames.TryBuild(cipher, En, _data, out frame);
        if (_frame is null) return false;
        frame = OutboundFrame.Constant(_frame);
        return true;
    }
}
