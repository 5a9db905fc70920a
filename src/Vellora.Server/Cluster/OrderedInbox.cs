namespace Vellora.Server.Cluster;

/// <summary>
/// Puts one player's envelopes back in the order their table sent them. A new stream (the player
/// met the table through a new channel) starts afresh; a gap that never fills is given up after
/// <see cref="MaxHeld"/> envelopes, so one lost envelope cannot silence the player.
/// </summary>
internal sealed class OrderedInbox
{
    public const int MaxHeld = 64;

    private readonly Lock _gate = new();
    private readonly SortedDictionary<long, Action> _held = new();
    private string _stream = "";
    private long _next;

    /// <summary>Runs <paramref name="deliver"/> in sequence order, with any held envelopes it releases.</summary>
    public void Accept(string stream, long seq, Action deliver)
    {
        lock (_gate)
        {
            if (stream != _stream)
            {
                _stream = stream;
                _held.Clear();
                _next = 0;
            }
            if (seq < _next) return; // a duplicate
            _held[seq] = deliver;
            if (_held.Count > MaxHeld) _next = _held.Keys.First();
            while (_held.Remove(_next, out var ready))
            {
                _next++;
                ready();
            }
        }
    }
}
