/*
 * Builds the listener arrays held by both Broadcast types. Add and Remove never write to the array
 * they are given, so a Raise looping over it is undisturbed; callers must store the returned array
 * for a change to take effect.
 */
namespace Vellora.Engine;

/// <summary>Copy-on-write listener arrays: raising reads a snapshot for free.</summary>
internal static class ListenerList
{
    internal static TDelegate[] Add<TDelegate>(TDelegate[] current, TDelegate listener)
    {
        var next = new TDelegate[current.Length + 1];
        Array.Copy(current, next, current.Length);
        next[^1] = listener;
        return next;
    }

    internal static TDelegate[] Remove<TDelegate>(TDelegate[] current, TDelegate? listener) where TDelegate : Delegate
    {
        if (listener is null) return current;
        // Searching from the end drops the latest match: removing a from [a, b, a] leaves [a, b].
        for (int i = current.Length - 1; i >= 0; i--)
        {
            if (!current[i].Equals(listener)) continue;
            if (current.Length == 1) return Array.Empty<TDelegate>();
            var next = new TDelegate[current.Length - 1];
            Array.Copy(current, 0, next, 0, i);
            Array.Copy(current, i + 1, next, i, current.Length - i - 1);
            return next;
        }
        return current;
    }

    /// <summary>
    /// Keeps the stack trace of the listener's failure, which a plain throw of the stored exception
    /// would reset.
    /// </summary>
    internal static void Rethrow(Exception failure) =>
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
}
