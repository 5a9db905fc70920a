/*
 * Runs the table against a fake advert provider to check when an interstitial appears over the
 * result screen and which events take it away. Adverts are made ready on the fake, shown through
 * AdsManager, and judged by the fake's Shown count and its log of Calls.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Services;
using Vellora.Client.Table;
using Vellora.Engine.Platform;

namespace Vellora.Client.Tests.Table;

/// <summary>Adverts at the table keep out of the way of play.</summary>
public class TableAdvertTests
{
    [Theory]
    [InlineData("countdown")]
    [InlineData("my turn")]
    public void The_result_is_seen_first_and_the_interstitial_goes_when_play_needs_the_screen(string then)
    {
        using var t = TableFixture.Create();
        var ads = t.Harness.PrimaryAds;
        // The advert must stay up by itself, so that its closing can only come from play.
        ads.KeepOpen = true;
        ads.Ready(AdKind.Interstitial);
        t.SeatAll("RoundStarted");
        t.Feed("userWinner", TableFixture.Winner("p1", "p1", TableFixture.Me));

        // The two steps straddle the delay: 0.2 s before it nothing has shown, 0.2 s after it the
        // advert has.
        t.Step(L_WinUI.AdvertAfterSeconds - 0.2);
        Assert.NotNull(L_WinUI.Inst);
        Assert.Equal(0, ads.Shown);
        t.Step(0.4);
        Assert.Equal(1, ads.Shown);
        Assert.True(AdsManager.Inst.IsAdvertOnScreen);

        // Leaving would offer another: it never stacks on the first.
        ads.Ready(AdKind.Interstitial);
        // Another advert is ready, so the count staying at 1 comes from the one on screen, not
        // from a lack of adverts.
        AdsManager.Inst.showInterstitialAd();
        Assert.Equal(1, ads.Shown);

        if (then == "countdown")
        {
            t.Ui.AutoPlay = true; // still here: the countdown runs
            t.Feed("RTS", new JsonObject { ["Timer"] = 10 });
        }
        else
        {
            t.Feed("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = TableFixture.TurnSeconds });
        }
        t.Frames(1);
        Assert.Contains("dismiss Interstitial", ads.Calls);
        Assert.False(AdsManager.Inst.IsAdvertOnScreen);
    }

    [Fact]
    public void Another_players_turn_leaves_an_interstitial_alone()
    {
        using var t = TableFixture.Create();
        var ads = t.Harness.PrimaryAds;
        ads.KeepOpen = true;
        ads.Ready(AdKind.Interstitial);
        t.SeatAll("RoundStarted");
        AdsManager.Inst.showInterstitialAd();
        // Seat 1 is not the local seat, so this turn needs nothing from the player and must not
        // dismiss the advert.
        t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = TableFixture.TurnSeconds });
        t.Frames(1);
        Assert.DoesNotContain("dismiss Interstitial", ads.Calls);
    }
}
