/*
 * Follows AdMob banners and interstitials through loading, showing, closing and failing, as seen
 * by the game's AdMob_BL calls and its log lines. The current banner and interstitial live in the
 * world's AdsStatics, while the simulated network counts what was created. Most waits are chosen
 * against the 0.2 latency and 0.5 close delay of the fixture's document.
 */
using Coaster.Engine.Ui;
using Coaster.Game.Ads;
using Coaster.Services.Ads;

namespace Coaster.Game.Tests.Ads;

public class AdMobTests
{
    /// <summary>
    /// Zero fill with zero latency makes an interstitial request fail without a wait, while the
    /// banner still loads normally.
    /// </summary>
    const string Failing = """{ "networks": { "AdMob": { "banner": { "latency": 0.2 }, "interstitial": { "fill": 0, "latency": 0, "error": "No fill." } } } }""";

    [Fact]
    public void A_loaded_banner_says_so_once_and_an_opened_one_says_it_opened()
    {
        var ads = new AdFixture();
        ads.StartFramework();
        // Thirty frames are enough for the 0.2 latency of both the banner and the interstitial.
        ads.Seconds(0.5f);
        Assert.Single(ads.Lines, l => l == "HandleAdLoaded event received.");
        Assert.Contains("HandleInterstitialLoaded event received.", ads.Lines);
        Assert.DoesNotContain(ads.Lines, l => l.StartsWith("HandleAdOpened"));
        ads.World.Ui.Click(ads.World.Find("AdBanners/AdMob")!);
        ads.World.Step();
        // The prefix leaves out the interstitial lines, which begin with HandleInterstitial, and
        // the order of the four lines is part of the check.
        Assert.Equal(["HandleAdLoaded event received.", "HandleAdOpened event received", "HandleAdLeftApplication event received", "HandleAdClosed event received"],
            ads.Lines.Where(l => l.StartsWith("HandleAd")));
    }

    [Theory]
    [InlineData(BannerPosition.Top, 0f)]
    [InlineData(BannerPosition.Bottom, 670f)]
    public void The_banner_sits_at_its_configured_anchor(BannerPosition position, float top)
    {
        var ads = new AdFixture();
        // The fixture's setting says Bottom, so the Top row also shows that a value set on the
        // component during the build is the one used.
        ads.StartFramework(ids => ids.bannerPosition = position);
        ads.Seconds(0.5f);
        // A 320 by 50 banner centred on 1280 starts at (1280 − 320) / 2 = 480, and at the bottom
        // its top is 720 − 50 = 670.
        Assert.Equal(new Rect(480, top, 320, 50), ads.Networks.Banners.AdMobRect);
    }

    [Fact]
    public void A_second_banner_request_takes_the_first_banner_down()
    {
        var ads = new AdFixture();
        ads.StartFramework();
        ads.Seconds(0.5f);
        var first = ads.Statics.bannerView!;
        AdMob_BL.RequestBanner(ads.World);
        // The swap is checked before any frame runs: the old view is destroyed and gone from the
        // network's list at once. The new one is not expected to be visible until its own load has
        // had time to finish.
        Assert.NotSame(first, ads.Statics.bannerView);
        Assert.True(first.IsDestroyed);
        Assert.Single(ads.Networks.AdMob.BannerViews);
        ads.Seconds(0.5f);
        Assert.Same(ads.Statics.bannerView, ads.Networks.AdMob.VisibleBanner);
    }

    [Fact]
    public void Readiness_queries_while_every_load_fails_ask_for_a_new_interstitial_each_time()
    {
        var ads = new AdFixture(Failing);
        ads.StartFramework();
        ads.World.Step();
        // Starting up already created an interstitial, so the test counts from here.
        var made = ads.Networks.AdMob.InterstitialsCreated;
        var answers = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            answers.Add(AdMob_BL.IsInterstitialReady(ads.World));
            // The frame lets the failure arrive. Without it the next query would find a request
            // still loading, which is not replaced, and the count would fall short of three.
            ads.World.Step();
        }
        Assert.Equal([false, false, false], answers);
        Assert.Equal(3, ads.Networks.AdMob.InterstitialsCreated - made);
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: No fill.", ads.Lines);
    }

    [Fact]
    public void An_interstitial_still_loading_is_not_replaced_so_a_quick_second_query_finds_it_ready()
    {
        var ads = new AdFixture();
        ads.StartFramework();
        var made = ads.Networks.AdMob.InterstitialsCreated;
        // One frame has passed since the start, well short of the 12 that the load takes, so both
        // queries must answer no without creating anything. The 18 frames that follow complete the
        // first request.
        Assert.False(AdMob_BL.IsInterstitialReady(ads.World));
        Assert.False(AdMob_BL.IsInterstitialReady(ads.World));
        ads.Seconds(0.3f);
        Assert.True(AdMob_BL.IsInterstitialReady(ads.World));
        Assert.Equal(made, ads.Networks.AdMob.InterstitialsCreated);
    }

    [Fact]
    public void Showing_asks_for_the_next_one_at_once_and_the_close_keeps_it()
    {
        var ads = new AdFixture();
        ads.StartFramework();
        ads.Seconds(0.3f);
        var shown = ads.Statics.interstitial!;
        AdMob_BL.ShowInterstitial(ads.World);
        // No frame has run since the show call, so the replacement must be requested by showing
        // and not by the later close.
        var next = ads.Statics.interstitial!;
        Assert.NotSame(shown, next);
        // 36 frames cover both the 0.5 before the ad may be closed and the 0.2 that the next one
        // needs to load.
        ads.Seconds(0.6f);
        ads.Networks.Overlay.Close();
        ads.World.Step();
        Assert.Same(next, ads.Statics.interstitial);
        Assert.True(AdMob_BL.IsInterstitialReady(ads.World));
        Assert.Equal(["HandleInterstitialOpened event received", "HandleInterstitialClosed event received"],
            ads.Lines.Where(l => l.StartsWith("HandleInterstitialOpened") || l.StartsWith("HandleInterstitialClosed")));
    }

    [Fact]
    public void Without_the_start_step_the_queries_say_not_ready_instead_of_failing()
    {
        var ads = new AdFixture();
        // StartFramework has not run, so there is no banner or interstitial to work with. The show
        // and hide calls pass by not throwing and by leaving the overlay empty.
        Assert.False(AdMob_BL.IsInterstitialReady(ads.World));
        AdMob_BL.ShowInterstitial(ads.World);
        AdMob_BL.HideBanner(ads.World);
        Assert.False(ads.Networks.Overlay.IsShowing);
    }
}
