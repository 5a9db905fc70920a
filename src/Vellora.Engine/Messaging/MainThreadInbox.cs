namespace Vellora.Engine;

/// <summary>
/// Work handed from other threads to the frame loop. <see cref="Post"/> may be called from any
/// thread; the world runs the posted actions in arrival order at the start of the next frame.
/// Actions posted while the inbox drains wait for the following frame.
/// </summary>
public sealed class MainThreadInbox
{
    private readonly object gate = new();
    private List<Action> incoming = new();
    private List<Action> draining = new();

    /// <summary>Actions waiting for the next frame.</summary>
    public int Count
    {
        get { lock (gate) return incoming.Count; }
    }

    /// <summary>Called on the posting thread after each post: a frame loop asleep on a still screen wakes by it.</summary>
    public Action? Posted { get; set; }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) incoming.Add(action);
        Posted?.Invoke();
    }

    /// <summary>
    /// Runs everything posted so far, in order. A failing action does not stop the rest: it goes
    /// to <paramref name="onError"/>, or, without one, the first failure is thrown after the rest ran.
    /// </summary>
    public void Drain(Action<Exception>? onError = null)
    {
        Exception? first = null;
        RunBatch(ex =>
        {
            if (onError is not null) onError(ex);
            else first ??= ex;
        });
        if (first is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }

    internal void Drain(World world) => RunBatch(world.InboxErrorHandler);

    private bool busy;

    private void RunBatch(Action<Exception> onError)
    {
        if (busy) return;
        busy = true;
        var batch = Swap();
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                try { batch[i](); }
                catch (Exception ex) { onError(ex); }
            }
        }
        finally
        {
            batch.Clear();
            busy = false;
        }
    }

    private List<Action> Swap()
    {
        lock (gate)
        {
            (incoming, draining) = (draining, incoming);
            return draining;
        }
    }
}
