namespace Vellora.Engine.Platform;

/// <summary>Push messaging. Events may be raised on any thread.</summary>
public interface IPushService
{
    /// <summary>Checks what the service needs on this device; completes with "available" or the reason it cannot run.</summary>
    Task<string> CheckDependenciesAsync();

    /// <summary>Starts the service; the token and messages follow through the events.</summary>
    void Start();

    /// <summary>The device's push token arrived or changed.</summary>
    event Action<string>? TokenReceived;

    event Action<PushMessage>? MessageReceived;
}
