namespace Vellora.Client.Ui;

/// <summary>
/// A screen or manager the app builds once and keeps for the whole run: <see cref="Inst"/> is
/// this client's instance and is not null once the app is built.
/// </summary>
public abstract class SingleInstance<T> : ScopedBehaviour<T> where T : SingleInstance<T>
{
    public static T Inst => ClientScope.Find<T>()!;
}
