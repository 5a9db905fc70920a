namespace Vellora.Engine;

/// <summary>
/// A notice carrying a value. Listeners run in subscription order over the list as it was when
/// raising began; the first failure of a listener is thrown once all have run.
/// </summary>
public sealed class Broadcast<T>
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public int ListenerCount => listeners.Length;

    public void Subscribe(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = ListenerList.Add(listeners, listener);
    }

    /// <summary>Removes the latest subscription of the listener, if any.</summary>
    public void Unsubscribe(Action<T> listener) => listeners = ListenerList.Remove(listeners, listener);

    public void Clear() => listeners = Array.Empty<Action<T>>();

    public void Raise(T value)
    {
        var snapshot = listeners;
        Exception? failure = null;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception ex) { failure ??= ex; }
        }
        if (failure is not null) ListenerList.Rethrow(failure);
    }
}
