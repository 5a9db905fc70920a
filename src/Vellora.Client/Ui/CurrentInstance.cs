using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>
/// A panel created on demand whose most recently created instance is <see cref="Inst"/>, until
/// that one is removed.
/// </summary>
public abstract class CurrentInstance<T> : Behaviour where T : CurrentInstance<T>
{
    public static T? Inst { get; private set; }

    internal static void Reset() => Inst = null;

    protected override void Awake() => Inst = (T)this;

    protected override void OnDestroy()
    {
        if (Inst == this)
            Inst = null;
    }
}
