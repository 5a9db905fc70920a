/*
 * Checks how AdsManager chooses between a primary and a secondary ad network, when a watched video
 * pays, and when an advert must stay away. The constructor signs in as a guest and installs a
 * callback that counts rewards. Tests then mark adverts as ready on the fakes, ask the manager to
 * show them, step the world and compare the Shown counts, the recorded Calls and the reward count.
 * The steps matter, because closing and paying are picked up in a later frame than the request.
 */
using Vellora.Client.Services;
using Vellora.Client.Tests.Fakes;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Services;

public sealed class AdsTests : IDisposable
{
    // A device that has run the app before: the app-open card greets returning players only.
    private readonly ClientHarness _h = new(seed: s => s.SetString("device_id", "6f1c1a52-3a43-4b0e-9d1e-0d6c1c3f7a10"));
    /// <summary>
    /// Counts deliveries through the callback installed in the constructor, so a test that replaces
    /// that callback expects it to stay at 0.
    /// </summary>
    private int _rewards;

    public AdsTests()
    {
        _h.SignInAsGuest();
        AdsManager.Inst.onRewardCompletCallback = () => _rewards++;
    }

    public void Dispose() => _h.Dispose();

    private FakeAdNetwork Primary => _h.PrimaryAds;
    private FakeAdNetwork Secondary => _h.SecondaryAds;

    /// <summary>
    /// In the second row the primary has nothing, so the secondary takes both the video and the
    /// interstitial, which gives (0, 2). In the third row both are ready and the priority alone
    /// decides.
    /// </summary>
    [Theory]
    [InlineData(AdsPriority.Admob, true, true, "primary")]
    [InlineData(AdsPriority.Admob, false, true, "secondary")]
    [InlineData(AdsPriority.Secondary, true, true, "secondary")]
    [InlineData(AdsPriority.Secondary, true, false, "primary")]
    [InlineData(AdsPriority.Admob, false, false, "none")]
    public void The_priority_network_shows_first_and_the_other_at_once_when_it_has_nothing(
        AdsPriority priority, bool primaryReady, bool secondaryReady, string shown)
    {
        // Readiness is set on both networks, including the false cases, so nothing loaded during
        // start-up can decide the outcome.
        foreach (var (ads, ready) in new[] { (Primary, primaryReady), (Secondary, secondaryReady) })
        {
            ads.Ready(AdKind.RewardedVideo, ready);
            ads.Ready(AdKind.Interstitial, ready);
        }
        AdsManager.Inst._rewardPriority = priority;
        AdsManager.Inst._interstitialPriority = priority;
        // Availability looks at either network and does not depend on the priority.
        Assert.Equal(primaryReady || secondaryReady, AdsManager.Inst.isRewardAdAvailable);

        AdsManager.Inst.showRewardAd();
        _h.Step(); // the video has closed: adverts never stack
        AdsManager.Inst.showInterstitialAd();
        _h.Step();

        // One video and one interstitial make two adverts on the same network, but only the video
        // pays, so the reward count is 1 at most.
        var expected = shown switch { "primary" => (2, 0), "secondary" => (0, 2), _ => (0, 0) };
        Assert.Equal(expected, (Primary.Shown, Secondary.Shown));
        Assert.Equal(shown == "none" ? 0 : 1, _rewards);
        // A network asked while it had nothing starts loading for next time.
        if (!primaryReady && priority == AdsPriority.Admob) Assert.Contains("load RewardedVideo", Primary.Calls);
    }

    [Fact]
    public void A_primary_video_pays_in_the_frame_it_is_closed_after_being_earned_and_closed_early_pays_nothing()
    {
        // KeepOpen holds the video on screen until Close is called. SkipVideo stays on for both
        // rounds, so the reward can only come from the explicit Earn call in the second one.
        Primary.KeepOpen = true;
        Primary.SkipVideo = true;
        Primary.RewardReady = true;
        AdsManager.Inst.showRewardAd();
        _h.Step(3);
        Primary.Close(AdKind.RewardedVideo);
        _h.Step(3);
        Assert.Equal(0, _rewards);
        Assert.Contains("load RewardedVideo", Primary.Calls);

        Primary.RewardReady = true;
        AdsManager.Inst.showRewardAd();
        Primary.Earn();
        // The video is earned but still open. Paying now would run the callback behind the advert,
        // so the count must remain 0 until it closes.
        _h.Step(3);
        Assert.Equal(0, _rewards);
        Primary.Close(AdKind.RewardedVideo);
        _h.Step();
        Assert.Equal(1, _rewards);
        // Further frames must not pay the same video again.
        _h.Step(3);
        Assert.Equal(1, _rewards);
    }

    [Fact]
    public void An_empty_rewarded_answer_is_asked_again_after_a_few_seconds()
    {
        // Start-up has already asked for loads, so the record is emptied to leave only the retry.
        Primary.Calls.Clear();
        Primary.Fail(AdKind.RewardedVideo);
        // Stops one second short of the retry time. The two seconds that follow end one second
        // past it, by which time exactly one new load must have been requested.
        _h.RunFor(AdmobAdManagar.RetrySeconds - 1);
        Assert.DoesNotContain("load RewardedVideo", Primary.Calls);
        _h.RunFor(2);
        Assert.Single(Primary.Calls, "load RewardedVideo");
    }

    [Fact]
    public void A_skipped_secondary_video_pays_nothing_and_a_watched_one_pays_once()
    {
        AdsManager.Inst._rewardPriority = AdsPriority.Secondary;
        Secondary.SkipVideo = true;
        Secondary.RewardReady = true;
        AdsManager.Inst.showRewardAd();
        _h.Step(2);
        Assert.Equal(0, _rewards);

        Secondary.SkipVideo = false;
        Secondary.RewardReady = true;
        AdsManager.Inst.showRewardAd();
        _h.Step(2);
        Assert.Equal(1, _rewards);
        // Three loads in all: the initial one, which is subtracted, and one after each of the two
        // videos, skipped or watched.
        Assert.Equal(2, Secondary.Calls.Count(c => c == "load RewardedVideo") - 1);
    }

    [Fact]
    public void The_reward_runs_the_callback_installed_when_it_is_delivered()
    {
        int other = 0;
        Primary.KeepOpen = true;
        Primary.RewardReady = true;
        AdsManager.Inst.showRewardAd();
        // The callback is swapped while the video is open. The result (0, 1) shows that it is read
        // at delivery and not captured when the video starts.
        AdsManager.Inst.onRewardCompletCallback = () => other++;
        Primary.Close(AdKind.RewardedVideo);
        _h.Step();
        Assert.Equal((0, 1), (_rewards, other));
    }

    [Fact]
    public void The_app_open_ad_shows_once_within_a_tenth_of_a_second_of_loading_and_never_again()
    {
        // Nothing has loaded yet, so waiting alone must not show the advert. After the load, 0.12
        // seconds is just over the tenth of a second allowed.
        _h.RunFor(0.5);
        Assert.Equal(0, AdmobAdManagar.Inst.OpenAdsShown);
        Primary.FinishLoad(AdKind.AppOpen);
        _h.RunFor(0.12);
        Assert.Equal(1, AdmobAdManagar.Inst.OpenAdsShown);

        // A second finished load has a full second to show itself, yet the count has to remain 1.
        Primary.FinishLoad(AdKind.AppOpen);
        _h.RunFor(1);
        Assert.Equal(1, AdmobAdManagar.Inst.OpenAdsShown);
        Assert.Single(Primary.Calls, c => c == "show AppOpen");
    }

    [Fact]
    public void Offline_there_is_no_interstitial_and_no_new_banner_but_the_banner_still_hides()
    {
        // The interstitial is ready, so only the missing connection can keep it from showing.
        Primary.Ready(AdKind.Interstitial);
        _h.Device.InternetReachable = false;
        AdsManager.Inst.showInterstitialAd();
        AdsManager.Inst.ADMOB_ShowBanner(BannerPosition.Bottom);
        // Hiding needs no network, so this request must reach the banner even offline, and without
        // destroying it.
        AdsManager.Inst.ADMOB_BannerVisibility(false, false);

        Assert.Equal(0, Primary.Shown);
        Assert.DoesNotContain("banner Bottom", Primary.Calls);
        Assert.Contains("banner visible=False destroy=False", Primary.Calls);
    }

    [Fact]
    public void Free_coins_watch_a_video_and_claim_the_bonus_and_without_a_video_say_so()
    {
        string? Toast() => _h.App.Overlays.Find("Toasts/Toast/Text")?.GetComponent<Label>()?.Text;
        _h.App.DashboardUI.OnUIClick("freecoin");
        _h.Step();
        Vellora.Client.Session.AlertUI alert = _h.App.DashboardUI.Node.Find("AlertUI")!.GetComponent<Vellora.Client.Session.AlertUI>()!;
        alert.onUIClick("freecoins");
        _h.Step();
        Assert.Equal("Oops! The Reward video is not available. Please try again later!", Toast());

        Primary.RewardReady = true;
        _h.App.DashboardUI.OnUIClick("freecoin");
        _h.Step();
        _h.App.DashboardUI.Node.Find("AlertUI")!.GetComponent<Vellora.Client.Session.AlertUI>()!.onUIClick("freecoins");
        // The claim is sent only after the video has run, so it has to be waited for.
        _h.RunUntil(() => _h.Sent(EventNames.CollectBonus).Count > 0, 3, "the bonus is claimed after the video");
        Assert.Single(_h.Sent(EventNames.CollectBonus));
    }

    [Fact]
    public void The_app_open_card_is_not_shown_on_the_first_start_nor_over_a_blocking_notice()
    {
        // Unlike the fixture, this harness has no stored device_id, which makes it a first start.
        using (var first = new ClientHarness())
        {
            first.SignInAsGuest();
            first.PrimaryAds.FinishLoad(AdKind.AppOpen);
            first.RunFor(0.5);
            Assert.Equal(0, AdmobAdManagar.Inst.OpenAdsShown);
        }

        // The notice goes up before the advert finishes loading, so it is already there when the
        // card would appear.
        Vellora.Client.Session.DownloadPopup.Create(_h.App.MainScreen).maintananceMsg("Down for maintenance");
        Primary.FinishLoad(AdKind.AppOpen);
        _h.RunFor(0.5);
        Assert.Equal(0, AdmobAdManagar.Inst.OpenAdsShown);
        Assert.DoesNotContain("show AppOpen", Primary.Calls);
    }

    [Fact]
    public void Two_adverts_never_stack_and_play_takes_the_interstitial_away()
    {
        Primary.KeepOpen = true;
        Primary.Ready(AdKind.Interstitial);
        AdsManager.Inst.showInterstitialAd();
        _h.Step();
        Assert.True(AdsManager.Inst.IsAdvertOnScreen);
        // Both networks are ready again, so only the advert still on screen can stop the second
        // request.
        Primary.Ready(AdKind.Interstitial);
        Secondary.Ready(AdKind.Interstitial);
        AdsManager.Inst.showInterstitialAd();
        _h.Step();
        Assert.Equal((1, 0), (Primary.Shown, Secondary.Shown));

        AdsManager.Inst.CloseInterstitial();
        _h.Step();
        Assert.Contains("dismiss Interstitial", Primary.Calls);
        Assert.False(AdsManager.Inst.IsAdvertOnScreen);
        // Needs no new Ready call: the refused request above did not use up the primary's advert,
        // which now shows as its second.
        AdsManager.Inst.showInterstitialAd();
        Assert.Equal(2, Primary.Shown);
    }

    [Fact]
    public void A_free_coins_video_the_server_refuses_closes_before_it_plays_says_why_and_pays_nothing()
    {
        var closed = 0;
        // Must be set before the panel opens, because the panel sends it to the server as the
        // purpose of the view.
        AdsManager.Inst.rewardPurpose = Vellora.Protocol.Requests.AdViewStartRequest.FreeCoins;
        var panel = RewardedVideoPanel.Open(_h.App.MainScreen, new HouseCreative("Play", "Now", "GO"), () => _rewards++, () => closed++);
        _h.Step();
        Assert.Equal("""{"purpose":"coins"}""", _h.Sent(EventNames.AdViewStart).Single()["data"]!.ToJsonString());

        const string why = "Free coins are not ready yet. They will be ready in 5 minutes.";
        _h.Receive(EventNames.AdViewStart, null, "error", why);
        _h.Step(2);
        Assert.True(panel.Node.IsDestroyed);
        // A refusal runs the closing callback once and the reward callback not at all.
        Assert.Equal((1, 0), (closed, _rewards));
        Assert.Contains(_h.App.MainScreen.Children, c => c.GetComponent<Vellora.Client.Session.AlertUI>() is { } a && a.msg.Text == why);
    }
}
