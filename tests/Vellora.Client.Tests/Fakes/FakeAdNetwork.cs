using Vellora.Engine.Platform;

namespace Vellora.Client.Tests.Fakes;

/// <summary>
/// An advert network whose adverts are ready when the test says so. Showing a rewarded video
/// earns the reward (unless <see cref="SkipVideo"/>) and then closes it, as a watched video does.
/// </summary>
public sealed class FakeAdNetwork(bool servesAll = true) : IAdNetwork
{
    private readonly HashSet<AdKind> _ready = [];

    public List<string> Calls { get; } = [];
    public int Shown { get; private set; }
    public bool SkipVideo { get; set; }
    /// <summary>Full-screen adverts stay open until <see cref="Close"/>.</summary>
    public bool KeepOpen { get; set; }

    public bool RewardReady
    {
        get => _ready.Contains(AdKind.RewardedVideo);
        set => Ready(AdKind.RewardedVideo, value);
    }

    public void Ready(AdKind kind, bool ready = true)
    {
        if (ready) _ready.Add(kind);
        else _ready.Remove(kind);
    }

    /// <summary>Makes an advert ready and tells the manager so, as a finished load does.</summary>
    public void FinishLoad(AdKind kind)
    {
        _ready.Add(kind);
        Loaded?.Invoke(kind);
    }

    public string Name => "fake";
    public bool Supports(AdKind kind) => servesAll || kind is AdKind.Interstitial or AdKind.RewardedVideo;
    public void Initialize(bool testMode) => Calls.Add("init");
    public void Load(AdKind kind) => Calls.Add("load " + kind);
    public bool IsLoaded(AdKind kind) => _ready.Contains(kind);

    public bool Show(AdKind kind)
    {
        if (!_ready.Remove(kind)) return false;
        Shown++;
        Calls.Add("show " + kind);
        Opened?.Invoke(kind);
        if (kind == AdKind.RewardedVideo && !SkipVideo) Rewarded?.Invoke();
        if (!KeepOpen) Closed?.Invoke(kind);
        return true;
    }

    public void Close(AdKind kind) => Closed?.Invoke(kind);

    public void Dismiss(AdKind kind)
    {
        Calls.Add("dismiss " + kind);
        Closed?.Invoke(kind);
    }

    public void Earn() => Rewarded?.Invoke();

    public void Fail(AdKind kind) => Failed?.Invoke(kind, "no fill");

    public void ShowBanner(BannerPosition position) => Calls.Add("banner " + position);
    public void SetBannerVisible(bool visible, bool destroy) => Calls.Add($"banner visible={visible} destroy={destroy}");

    public event Action<AdKind>? Loaded;
    public event Action<AdKind, string>? Failed;
    public event Action<AdKind>? Opened;
    public event Action<AdKind>? Closed;
    public event Action? Rewarded;
}
