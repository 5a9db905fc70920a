/*
 * Exercises HouseAdNetwork in a bare World with a fake HTTP service, without the full client. The
 * constructor registers an answer for each kind of advert. Each test then loads or shows one and
 * pumps frames until the reply has come back. Results are read from the scene nodes and from the
 * Closed and Failed events.
 */
using Vellora.Client.Services;
using Vellora.Client.Tests.Fakes;
using Vellora.Engine;
using Vellora.Engine.Platform;

namespace Vellora.Client.Tests.Services;

public sealed class HouseAdNetworkTests
{
    private const string Base = "http://127.0.0.1:9/";
    private readonly World _world = new();
    private readonly FakeHttp _http = new();
    private readonly HouseAdNetwork _ads;

    public HouseAdNetworkTests()
    {
        foreach (var kind in new[] { "banner", "interstitial", "appOpen", "rewarded" })
            _http.Answer(Base + "ads/house?kind=" + kind, HttpReply.Success("""{"headline":"Play","body":"Now","call":"GO"}"""));
        _ads = new HouseAdNetwork(_world, _http, new Uri(Base), "house", 1, primary: true);
    }

    // Replies complete on the pool and come back through the inbox.
    private void Settle(Func<bool>? until = null)
    {
        // With a condition this runs up to 2500 frames and stops as soon as it holds. Running out
        // raises no error, so the caller's own assertions must catch that. Without a condition it
        // runs six frames, enough for late effects to appear.
        for (int i = 0; i < 2500 && !(until?.Invoke() ?? false); i++)
        {
            _world.Step(0.02);
            if (until is null && i >= 5) return;
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Leaves out nodes that are already being destroyed, since a replaced banner may still be
    /// listed among the children.
    /// </summary>
    private int Banners() => _world.Root.Children.Count(c => c.Name == "HouseBanner" && !c.IsDestroying && !c.IsDestroyed);

    [Fact]
    public void One_banner_is_up_at_a_time_and_it_hides_and_goes_when_told()
    {
        _ads.ShowBanner(BannerPosition.Bottom);
        // Waits for two banner requests from one ShowBanner call. The second creative must take
        // the first one's place and not stand beside it.
        Settle(() => Banners() == 1 && _http.Requested.Count(r => r.EndsWith("banner")) >= 2);
        Settle();
        Assert.Equal(1, Banners());

        _ads.SetBannerVisible(false, destroy: false);
        // Hiding without destroying keeps the node, only inactive. Showing again must give one
        // active banner and not a second node.
        Assert.False(_ads.BannerNode!.ActiveSelf);
        _ads.ShowBanner(BannerPosition.Bottom);
        Settle(() => _ads.BannerNode is not null);
        Settle();
        Assert.Equal(1, Banners());
        Assert.True(_ads.BannerNode!.ActiveSelf);

        _ads.SetBannerVisible(false, destroy: true);
        Settle();
        Assert.Equal(0, Banners());
    }

    [Fact]
    public void A_network_that_never_fills_reports_each_load_as_failed_and_shows_nothing()
    {
        var empty = new HouseAdNetwork(_world, _http, new Uri(Base), "backup", 0, primary: false);
        var failed = new List<string>();
        empty.Failed += (kind, why) => failed.Add(kind + " " + why);
        // Only the video load produces a failure notice, while the banner load adds nothing to the
        // list. The extra Settle gives a late second notice time to turn up.
        empty.Load(AdKind.RewardedVideo);
        empty.Load(AdKind.Banner);
        Settle(() => failed.Count > 0);
        Settle();

        Assert.Equal(["RewardedVideo no fill"], failed);
        Assert.False(empty.Show(AdKind.RewardedVideo));
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("time")]
    [InlineData("dismiss")]
    public void An_interstitial_closes_by_one_tap_by_itself_after_its_time_or_at_once_when_dismissed(string how)
    {
        var closed = new List<AdKind>();
        _ads.Closed += closed.Add;
        _ads.Load(AdKind.Interstitial);
        Settle(() => _ads.IsLoaded(AdKind.Interstitial));
        Assert.True(_ads.Show(AdKind.Interstitial));
        var card = _world.Root.Find("HouseInterstitial")!;
        _world.Step(0.02);

        switch (how)
        {
            case "tap":
                card.Find("close")!.GetComponent<Button>()!.Click();
                break;
            case "dismiss":
                _ads.Dismiss(AdKind.Interstitial);
                break;
            default:
                // Stops about 0.1 seconds before the card's time is up, when the caption still
                // rounds up to 1. The four frames after it add 0.2 seconds and carry it past the
                // end.
                for (var t = 0.0; t < HouseAdViews.InterstitialSeconds - 0.1; t += 0.05) _world.Step(0.05);
                Assert.Empty(closed);
                Assert.Equal("CLOSE (1)", card.Find("close/Caption")!.GetComponent<Label>()!.Text);
                for (var i = 0; i < 4; i++) _world.Step(0.05);
                break;
        }
        _world.Step(0.02);
        Assert.Equal([AdKind.Interstitial], closed);
        Assert.True(card.IsDestroyed);
        _ads.Dismiss(AdKind.Interstitial); // nothing left to close: no second notice
        Assert.Single(closed);
    }
}
