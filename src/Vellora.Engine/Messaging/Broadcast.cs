namespace Vellora.Engine;

/// <summary>
/// A notice without data. Listeners run in subscription order over the list as it was when
/// raising began: one that subscribes during a raise is first called next time, one that
/// unsubscribes is still called this time. A failing listener does not keep the notice from the
/// others: the first failure is thrown once all have run.
/// </summary>
public sealed class Broadcast
{
    private Action[] listeners = Array.Empty<Action>();

    public int ListenerCount => listeners.Length;

    public void Subscribe(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = ListenerList.Add(listeners, listener);
    }

    /// <summary>Removes the latest subscription of the listener, if any.</summary>
    public void Unsubscribe(Action listener) => listeners = ListenerList.Remove(listeners, listener);

    public void Clear() => listeners = Array.Empty<Action>();

    public void Raise()
    {
        var snapshot = listeners;
        Exception? failure = null;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception ex) { failure ??= ex; }
        }
        if (failure is not null) ListenerList.Rethrow(failure);
    }
}
