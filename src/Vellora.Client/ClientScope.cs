using Vellora.Engine;

namespace Vellora.Client;

/// <summary>
/// Everything one client keeps for its whole run: the single instances of its session objects,
/// managers and screens, and its shared per-client state. Several clients can live in one process
/// (tests run in parallel; an end-to-end test plays two clients on one thread), so none of this
/// is static: the static <c>Inst</c> of each class is a look-up in the current scope.
/// <para>
/// The current scope is ambient: <see cref="ClientApp"/> makes its scope current for the code that
/// built it, and the client's world enters it around every frame (which is where socket events,
/// HTTP completions and timers are handled) and every app notice. Code that reaches into a client
/// from outside its frames while another client is current enters it first:
/// <c>using (app.Scope.Enter()) { ... }</c>.
/// </para>
/// <para>
/// Adding a scoped single instance (a new screen, panel or manager):
/// <list type="bullet">
/// <item>a panel created on demand, whose <c>Inst</c> is null until one exists and again after it
/// is removed: derive from <see cref="Ui.CurrentInstance{T}"/>
/// (<c>public sealed class ChatUI : CurrentInstance&lt;ChatUI&gt;</c>);</item>
/// <item>a screen or manager built by <see cref="ClientApp"/> that lives for the whole run, whose
/// <c>Inst</c> is never null: derive from <see cref="Ui.SingleInstance{T}"/>;</item>
/// <item>in either, put start-up code in <c>OnAwake</c> and clean-up in <c>OnDestroying</c>
/// (<c>Awake</c> and <c>OnDestroy</c> are taken: they register and unregister the instance);</item>
/// <item>per-client state that is not a behaviour (a broadcast, a table of listeners): a small class
/// with a parameterless constructor, reached with <c>ClientScope.Current!.Shared&lt;T&gt;()</c>.</item>
/// </list>
/// Nothing is registered here by hand and nothing needs resetting: a new app is a new scope.
/// </para>
/// </summary>
public sealed class ClientScope : IWorldAmbient
{
    private static readonly AsyncLocal<ClientScope?> Ambient = new();
    private static int _slotCount;

    // Indexed by Slot<T>.Index: one entry per registered or shared type.
    private object?[] _slots = new object?[32];

    /// <summary>The scope of the client whose code is running, or none.</summary>
    public static ClientScope? Current => Ambient.Value;

    /// <summary>The current scope's instance of <typeparamref name="T"/>, or null.</summary>
    public static T? Find<T>() where T : class => Current?.Get<T>();

    /// <summary>Makes this the current scope for the rest of the calling flow.</summary>
    public void MakeCurrent() => Ambient.Value = this;

    /// <summary>Makes this the current scope until the returned value is disposed.</summary>
    public Entered Enter() => new(this, ((IWorldAmbient)this).Enter());

    /// <summary>This scope's instance of <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        return i < _slots.Length ? (T?)_slots[i] : null;
    }

    /// <summary>This scope's one <typeparamref name="T"/>, made on first use.</summary>
    public T Shared<T>() where T : class, new()
    {
        if (Get<T>() is { } existing)
            return existing;
        var made = new T();
        Put(made);
        return made;
    }

    /// <summary>Makes <paramref name="instance"/> this scope's instance of its type.</summary>
    internal void Put<T>(T instance) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= _slots.Length)
            Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        _slots[i] = instance;
    }

    /// <summary>Forgets <paramref name="instance"/> if it is still this scope's instance of its type.</summary>
    internal void Forget<T>(T instance) where T : class
    {
        int i = Slot<T>.Index;
        if (i < _slots.Length && ReferenceEquals(_slots[i], instance))
            _slots[i] = null;
    }

    /// <summary>The scope a behaviour belongs to: its world's, else the current one.</summary>
    internal static ClientScope? Of(Behaviour behaviour) => behaviour.World?.Ambient as ClientScope ?? Current;

    object? IWorldAmbient.Enter()
    {
        ClientScope? previous = Ambient.Value;
        // Setting an async-local allocates; a frame of the one client in a process sets nothing.
        if (!ReferenceEquals(previous, this))
            Ambient.Value = this;
        return previous;
    }

    void IWorldAmbient.Restore(object? previous)
    {
        if (!ReferenceEquals(Ambient.Value, previous))
            Ambient.Value = (ClientScope?)previous;
    }

    /// <summary>An entered scope; disposing it puts back the scope that was current before.</summary>
    public readonly struct Entered(ClientScope scope, object? previous) : IDisposable
    {
        public void Dispose() => ((IWorldAmbient)scope).Restore(previous);
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }
}
