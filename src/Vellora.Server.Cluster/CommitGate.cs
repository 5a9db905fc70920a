namespace Vellora.Server.Cluster;

/// <summary>
/// Holds a table's outgoing envelopes until the record that includes them is stored: each
/// envelope carries the commit it belongs to, and waits here until that commit is released.
/// </summary>
internal sealed class CommitGate
{
    private readonly Lock _lock = new();
    private long _released;
    private TaskCompletionSource _next = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Everything up to <paramref name="epoch"/> may go out.</summary>
    public void Release(long epoch)
    {
        TaskCompletionSource done;
        lock (_lock)
        {
            if (epoch <= _released) return;
            _released = epoch;
            done = _next;
            _next = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        done.TrySetResult();
    }

    /// <summary>The table has stopped: nothing waits any more.</summary>
    public void Open() => Release(long.MaxValue);

    public async ValueTask WaitAsync(long epoch)
    {
        while (true)
        {
            Task wait;
            lock (_lock)
            {
                if (_released >= epoch) return;
                wait = _next.Task;
            }
            await wait;
        }
    }
}
