using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>
/// A controller that is its client's one instance of <typeparamref name="T"/> from Awake until it
/// is removed (see <see cref="ClientScope"/>). The newest one wins; removing an older one changes nothing.
/// </summary>
public abstract class ScopedBehaviour<T> : Behaviour where T : ScopedBehaviour<T>
{
    private ClientScope? _scope;

    protected sealed override void Awake()
    {
        _scope = ClientScope.Of(this);
        _scope?.Put((T)this);
        OnAwake();
    }

    protected sealed override void OnDestroy()
    {
        try
        {
            OnDestroying();
        }
        finally
        {
            _scope?.Forget((T)this);
        }
    }

    /// <summary>Stops being the instance now, before the node's removal at the end of the frame.</summary>
    protected void ForgetInstance() => _scope?.Forget((T)this);

    /// <summary>Runs in Awake, once the instance is registered.</summary>
    protected virtual void OnAwake()
    {
    }

    /// <summary>Runs in OnDestroy, before the instance is forgotten.</summary>
    protected virtual void OnDestroying()
    {
    }
}
