using Vellora.Engine.Platform;

namespace Vellora.Desktop.Platform;

/// <summary>No push messaging on the desktop: starting it delivers no token and no message.</summary>
public sealed class DesktopPushService : IPushService
{
    public void Start()
    {
    }

    public event Action<string>? TokenReceived { add { } remove { } }

    public event Action<PushMessage>? MessageReceived { add { } remove { } }
}
