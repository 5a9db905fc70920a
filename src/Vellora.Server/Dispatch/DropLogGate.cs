namespace Vellora.Server.Dispatch;

/// <summary>
/// Keeps one connection's dropped-request lines few: the first drop is logged, then at most one
/// line per interval, which counts the drops it stood for. Safe across threads.
/// </summary>
public sealed class DropLogGate
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private readonly Lock _gate = new();
    private DateTimeOffset _next = DateTimeOffset.MinValue;
    private int _silenced;

    /// <summary>True when this drop may be logged; <paramref name="silenced"/> counts the drops not logged since the last line.</summary>
    public bool TryPass(DateTimeOffset now, out int silenced)
    {
        lock (_gate)
        {
            if (now < _next)
            {
                _silenced++;
                silenced = 0;
                return false;
            }
            silenced = _silenced;
            _silenced = 0;
            _next = now + Interval;
            return true;
        }
    }
}
