using Vellora.Engine.Platform;

namespace Vellora.Desktop.Platform;

/// <summary>
/// The desktop carries no advertising SDK: nothing ever loads, so banners stay away and the
/// screens fall back to their "video not available" paths. Each load fails at once with a reason.
/// </summary>
public sealed class DesktopAdNetwork : IAdNetwork
{
    public const string Reason = "no advertising on the desktop";

    public string Name => "desktop";

    public bool Supports(AdKind kind) => false;

    public void Initialize(bool testMode)
    {
    }

    public void Load(AdKind kind) => Failed?.Invoke(kind, Reason);

    public bool IsLoaded(AdKind kind) => false;

    public bool Show(AdKind kind) => false;

    public void ShowBanner(BannerPosition position)
    {
    }

    public void SetBannerVisible(bool visible, bool destroy)
    {
    }

    public event Action<AdKind, string>? Failed;

    // Nothing loads, opens, closes or rewards on the desktop.
    public event Action<AdKind>? Loaded { add { } remove { } }
    public event Action<AdKind>? Opened { add { } remove { } }
    public event Action<AdKind>? Closed { add { } remove { } }
    public event Action? Rewarded { add { } remove { } }
}
