namespace Vellora.Server.Game;

/// <summary>
/// One pending step of a table. The timer only posts into the table's queue, and a step that was
/// cancelled or replaced meanwhile does nothing when it comes up, so a late timer never acts.
/// Start and Cancel are called from the table's loop only.
/// </summary>
internal sealed class TableTimer(TimeProvider time, Action<Func<Task>> post)
{
    private ITimer? _timer;
    private long _generation;

    public bool Pending => _timer is not null;

    public void Start(double seconds, Func<Task> step)
    {
        Cancel();
        var generation = _generation;
        var due = TimeSpan.FromSeconds(Math.Max(0, seconds));
        _timer = time.CreateTimer(_ => post(() =>
        {
            if (generation != _generation) return Task.CompletedTask;
            _timer?.Dispose();
            _timer = null;
            return step();
        }), null, due, Timeout.InfiniteTimeSpan);
    }

    public void Cancel()
    {
        _generation++;
        _timer?.Dispose();
        _timer = null;
    }
}
