namespace Vellora.Client.Ui;

/// <summary>
/// A panel created on demand whose most recently created instance in this client is
/// <see cref="Inst"/>, until that one is removed.
/// </summary>
public abstract class CurrentInstance<T> : ScopedBehaviour<T> where T : CurrentInstance<T>
{
    public static T? Inst => ClientScope.Find<T>();
}
