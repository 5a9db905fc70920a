/*
 * Fetches adverts over HTTP, holds at most one per kind, and puts them on screen when asked. Load
 * starts a request, Filled takes the answer on the world's inbox and either stores the creative or
 * raises Failed, and Show consumes the stored creative, so another Load is needed before the same
 * kind can be shown again. Banners take their own path: ShowBanner records that one is wanted, and
 * PutUpBanner draws it as soon as a creative is there and then fetches the next. The events report
 * each step to the owner.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;

namespace Vellora.Client.Services;

/// <summary>
/// An advert network served by our own server: creatives come from its house-ads address, a load
/// fills with the network's fill rate, and the rewarded video is timed by the server through its
/// ticket. Two instances with different fill rates stand for the two networks; the primary one
/// also serves banners and the app-open card. Everything runs on the frame loop.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    private readonly World _world;
    private readonly IHttp _http;
    private readonly Uri _creatives;
    private readonly double _fillRate;
    private readonly bool _primary;
    /// <summary>
    /// Creatives fetched but not yet shown, one per kind; showing one removes it.
    /// </summary>
    private readonly Dictionary<AdKind, HouseCreative> _loaded = [];
    /// <summary>
    /// Kinds with a request under way, which keeps a second Load from sending a duplicate.
    /// </summary>
    private readonly HashSet<AdKind> _loading = [];
    private Node? _banner;
    /// <summary>
    /// Interstitial and app-open views that Dismiss can take down. An entry may outlive its view,
    /// so the node's state is checked before use.
    /// </summary>
    private readonly Dictionary<AdKind, Node> _fullScreen = [];
    /// <summary>
    /// True from ShowBanner until the banner is destroyed; it tells Filled whether an arriving
    /// banner goes up at once or waits.
    /// </summary>
    private bool _bannerWanted;
    private bool _bannerVisible = true;

    public HouseAdNetwork(World world, IHttp http, Uri serverBase, string name, double fillRate, bool primary)
    {
        _world = world;
        _http = http;
        _creatives = new Uri(serverBase, HouseAdsApi.Path);
        Name = name;
        _fillRate = fillRate;
        _primary = primary;
    }

    public string Name { get; }

    /// <summary>Where the adverts are drawn; the world's root unless set.</summary>
    public Node? Layer { get; set; }

    /// <summary>
    /// A secondary network ignores banner and app-open loads without raising an event, so callers
    /// should ask here first.
    /// </summary>
    public bool Supports(AdKind kind) => _primary || kind is AdKind.Interstitial or AdKind.RewardedVideo;

    public void Initialize(bool testMode)
    {
    }

    public void Load(AdKind kind)
    {
        // The order matters: Add runs last and marks the kind as loading only when a request will
        // really be sent.
        if (!Supports(kind) || _loaded.ContainsKey(kind) || !_loading.Add(kind))
            return;
        var address = new Uri(_creatives + "?" + HouseAdsApi.KindQuery + "=" + KindName(kind));
        _http.GetAsync(address).ContinueWith(t =>
        {
            // A faulted or cancelled request becomes a failed reply, so Filled still runs and
            // clears the loading mark; otherwise that kind could not be loaded again.
            HttpReply reply = t.IsCompletedSuccessfully ? t.Result : HttpReply.Failed("the request failed");
            _world.Inbox.Post(() => Filled(kind, reply));
        }, TaskScheduler.Default);
    }

    private void Filled(AdKind kind, HttpReply reply)
    {
        // Cleared before any event is raised, so a Failed handler may call Load for the same kind
        // straight away.
        _loading.Remove(kind);
        HouseCreative? creative = reply.Ok ? Parse(reply.Text) : null;
        if (creative is null)
        {
            Failed?.Invoke(kind, reply.Error ?? "unreadable advert");
            return;
        }
        // The fill rate is applied after a good answer: at 0.7, a draw of 0.65 keeps the creative,
        // while a draw of 0.7 discards it as no fill.
        if (_world.Random.NextDouble() >= _fillRate)
        {
            Failed?.Invoke(kind, "no fill");
            return;
        }
        _loaded[kind] = creative;
        Loaded?.Invoke(kind);
        // Covers a ShowBanner that came before the creative. With a banner already up, the new one
        // stays in _loaded as the spare.
        if (kind == AdKind.Banner && _bannerWanted && BannerNode is null)
            PutUpBanner();
    }

    public bool IsLoaded(AdKind kind) => _loaded.ContainsKey(kind);

    public bool Show(AdKind kind)
    {
        if (!_loaded.Remove(kind, out HouseCreative? creative))
            return false;
        Node layer = Layer ?? _world.Root;
        switch (kind)
        {
            case AdKind.RewardedVideo:
                // The panel is not entered in _fullScreen, so Dismiss does not act on a rewarded
                // video.
                RewardedVideoPanel.Open(layer, creative, () => Rewarded?.Invoke(), () => Closed?.Invoke(kind));
                break;
            case AdKind.Interstitial:
                _fullScreen[kind] = HouseAdViews.FullScreen(layer, "HouseInterstitial", "ADVERTISEMENT", "CLOSE", creative,
                    () => Closed?.Invoke(kind), HouseAdViews.InterstitialSeconds);
                break;
            case AdKind.AppOpen:
                // No closing time is passed, so this card stays until its button is pressed or
                // Dismiss is called, unlike the interstitial, which closes itself after 5 seconds.
                _fullScreen[kind] = HouseAdViews.FullScreen(layer, "HouseAppOpen", "WELCOME BACK", "CONTINUE", creative, () => Closed?.Invoke(kind));
                break;
            default:
                return false;
        }
        Opened?.Invoke(kind);
        return true;
    }

    public void Dismiss(AdKind kind)
    {
        // A view the player already closed has raised Closed through its own button, so a
        // destroyed node is skipped and the event is not raised twice.
        if (!_fullScreen.Remove(kind, out Node? node) || node.IsDestroying || node.IsDestroyed)
            return;
        node.Destroy();
        // Destroying the node directly bypasses the view's own close callback, so the event has to
        // be raised here.
        Closed?.Invoke(kind);
    }

    public void ShowBanner(BannerPosition position)
    {
        // Has to come first: it resets both banner flags, which the next two lines then set for
        // the new request.
        SetBannerVisible(false, destroy: true);
        _bannerWanted = true;
        _bannerVisible = true;
        if (_loaded.ContainsKey(AdKind.Banner))
            PutUpBanner();
        else
            Load(AdKind.Banner);
    }

    private void PutUpBanner()
    {
        // One banner at a time: a preloaded one waits for the next request.
        if (BannerNode is not null || !_loaded.Remove(AdKind.Banner, out HouseCreative? creative))
            return;
        _banner = HouseAdViews.Banner(Layer ?? _world.Root, creative);
        // The banner may have been hidden while its creative was still loading, so the remembered
        // visibility is applied to the new node.
        _banner.SetActive(_bannerVisible);
        // The next banner is on hand for the next table.
        Load(AdKind.Banner);
    }

    public void SetBannerVisible(bool visible, bool destroy)
    {
        // Remembered even without a banner, for one that goes up later. Hiding alone leaves the
        // banner wanted; destroying also withdraws the request, so a creative arriving afterwards
        // is only stored.
        _bannerVisible = visible;
        if (destroy)
        {
            _bannerWanted = false;
            _banner?.Destroy();
            _banner = null;
            return;
        }
        _banner?.SetActive(visible);
    }

    /// <summary>The banner on screen, if any.</summary>
    public Node? BannerNode => _banner is { IsDestroyed: false, IsDestroying: false } ? _banner : null;

    private static string KindName(AdKind kind) => kind switch
    {
        AdKind.Banner => HouseAdsApi.Banner,
        AdKind.Interstitial => HouseAdsApi.Interstitial,
        AdKind.AppOpen => HouseAdsApi.AppOpen,
        _ => HouseAdsApi.Rewarded,
    };

    /// <summary>
    /// Gives null for malformed JSON, for JSON that is not an object and for a missing or empty
    /// headline; Filled reports each as a failed load. Body and call text may be empty.
    /// </summary>
    private static HouseCreative? Parse(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o)
                return null;
            string headline = JRUtility.STRING_ParseAndGetValue(o, HouseAdsApi.Headline, "");
            return headline.Length == 0 ? null
                : new HouseCreative(headline, JRUtility.STRING_ParseAndGetValue(o, HouseAdsApi.Body, ""),
                    JRUtility.STRING_ParseAndGetValue(o, HouseAdsApi.Call, ""));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public event Action<AdKind>? Loaded;
    public event Action<AdKind, string>? Failed;
    public event Action<AdKind>? Opened;
    public event Action<AdKind>? Closed;
    public event Action? Rewarded;
}
