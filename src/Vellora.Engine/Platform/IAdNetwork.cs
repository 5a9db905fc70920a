namespace Vellora.Engine.Platform;

/// <summary>
/// One advertising network. Loads and shows are fire-and-forget; outcomes come back through the
/// events (on any thread: callers hand them to the frame loop).
/// </summary>
public interface IAdNetwork
{
    /// <summary>Network name for the log.</summary>
    string Name { get; }

    /// <summary>Which kinds this network serves.</summary>
    bool Supports(AdKind kind);

    void Initialize(bool testMode);

    void Load(AdKind kind);

    bool IsLoaded(AdKind kind);

    /// <summary>Shows a loaded advert; false (nothing shown) when none is loaded.</summary>
    bool Show(AdKind kind);

    /// <summary>Takes a full-screen advert of this kind off the screen, if the network can; it reports Closed.</summary>
    void Dismiss(AdKind kind) { }

    /// <summary>Creates and loads a banner at the position, replacing any current one.</summary>
    void ShowBanner(BannerPosition position);

    /// <summary>Shows or hides the current banner; with destroy it is also dropped.</summary>
    void SetBannerVisible(bool visible, bool destroy);

    event Action<AdKind>? Loaded;

    /// <summary>Loading or showing failed, with the network's reason.</summary>
    event Action<AdKind, string>? Failed;

    /// <summary>A full-screen advert went on screen.</summary>
    event Action<AdKind>? Opened;

    /// <summary>A full-screen advert was closed.</summary>
    event Action<AdKind>? Closed;

    /// <summary>The player earned the reward of the rewarded video.</summary>
    event Action? Rewarded;
}
