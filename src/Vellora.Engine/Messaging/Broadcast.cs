namespace Vellora.Engine;

/// <summary>
/// A notice without data. Listeners run in subscription order over the list as it was when
/// raising began: one that subscribes during a raise is first called next time, one that
/// unsubscribes is still called this time.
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
        for (int i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}
