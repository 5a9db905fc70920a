using Vellora.Engine.Platform;

namespace Vellora.Client.Tests.Fakes;

/// <summary>An advert network whose rewarded video is ready when the test says so; showing it earns the reward at once.</summary>
public sealed class FakeAdNetwork : IAdNetwork
{
    public bool RewardReady { get; set; }
    public int Shown { get; private set; }

    public string Name => "fake";
    public bool Supports(AdKind kind) => kind == AdKind.RewardedVideo;
    public void Initialize(bool testMode) { }
    public void Load(AdKind kind) { }
    public bool IsLoaded(AdKind kind) => kind == AdKind.RewardedVideo && RewardReady;

    public bool Show(AdKind kind)
    {
        if (!IsLoaded(kind)) return false;
        Shown++;
        Rewarded?.Invoke();
        return true;
    }

    public void ShowBanner(BannerPosition position) { }
    public void SetBannerVisible(bool visible, bool destroy) { }

    public event Action<AdKind>? Loaded { add { } remove { } }
    public event Action<AdKind, string>? Failed { add { } remove { } }
    public event Action<AdKind>? Opened { add { } remove { } }
    public event Action<AdKind>? Closed { add { } remove { } }
    public event Action? Rewarded;
}
