namespace Vellora.Server.Cluster;

/// <summary>
/// Puts one player's envelopes back in the order their table sent them. A new stream (the player
/// met a table through a new channel) starts afresh and retires the one before: a late envelope
/// of a retired stream is dropped, since switching back to it would reset the count and hold the
/// new stream's envelopes behind a gap. A gap that never fills is given up after
/// <see cref="MaxHeld"/> envelopes, so one lost envelope cannot silence the player.
/// </summary>
internal sealed class OrderedInbox
{
    public const int MaxHeld = 64;

    // A player meets few channels in a short time; the oldest retired ones are forgotten.
    private const int RetiredKept = 16;

    private readonly Queue<string> _retired = new();

    private readonly Lock _gate = new();
    private readonly SortedDictionary<long, Action> _held = new();
    private string _stream = "";
    private long _next;

    /// <summary>
    /// Runs <paramref name="deliver"/> in sequence order, with any held envelopes it releases.
    /// Returns how many envelopes of a gap were given up (0 almost always).
    /// </summary>
    public long Accept(string stream, long seq, Action deliver)
    {
        lock (_gate)
        {
            if (stream != _stream)
            {
                if (_retired.Contains(stream)) return 0;
                if (_stream.Length > 0)
                {
                    _retired.Enqueue(_stream);
                    if (_retired.Count > RetiredKept) _retired.Dequeue();
                }
                _stream = stream;
                _held.Clear();
                _next = 0;
            }
            if (seq < _next) return 0; // a duplicate
            _held[seq] = deliver;
            long lost = 0;
            if (_held.Count > MaxHeld)
            {
                lost = _held.Keys.First() - _next;
                _next = _held.Keys.First();
            }
            while (_held.Remove(_next, out var ready))
            {
                _next++;
                ready();
            }
            return lost;
        }
    }
}
