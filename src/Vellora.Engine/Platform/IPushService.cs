namespace Vellora.Engine.Platform;

/// <summary>Push messaging. Events may be raised on any thread.</summary>
public interface IPushService
{
    /// <summary>Starts the service; the token and messages follow through the events.</summary>
    void Start();

    /// <summary>The device's push token arrived or changed.</summary>
    event Action<string>? TokenReceived;

    event Action<PushMessage>? MessageReceived;
}
