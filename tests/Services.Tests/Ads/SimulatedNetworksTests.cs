/*
 * Drives the simulated AppLovin, Chartboost, EngineAds and AdMob SDKs as a game would and checks
 * what they report, in which order, and what the shared full-screen overlay does. Most tests
 * follow one path: initialise, subscribe, load, step past the latency, show, step past the close
 * delay, close, and step again. That last step matters, because events are delivered on a later
 * frame than the call that caused them. The waits are chosen against the times in the Quick
 * document, so a change there can break tests far below.
 */
using Coaster.Engine;
using Coaster.Services.Ads;

namespace Coaster.Services.Tests.Ads;

public class SimulatedNetworksTests
{
    /// <summary>
    /// The times all tests here lean on: an ad loads in 0.5 s (30 frames), may be closed after 1 s,
    /// and a video ends at 2 s. Waits of 0.6 s therefore cover a load, 1.1 or 1.2 s reach the Close
    /// button but not the end of a video, and 2.2 or 2.5 s pass the end.
    /// </summary>
    const string Quick = """
    { "networks": {
        "AppLovin": {
          "interstitial": { "latency": 0.5, "creative": { "kind": "video", "duration": 2, "closeAfter": 1 } },
          "rewarded": { "latency": 0.5, "creative": { "kind": "video", "duration": 2, "closeAfter": 1 }, "reward": { "amount": 25, "currency": "gems" } } },
        "Chartboost": { "interstitial": { "latency": 0.5, "creative": { "kind": "static", "closeAfter": 1 } },
                        "locations": { "GameLoopEnd": { "outcomes": ["nofill", "fill"] } } },
        "EngineAds": { "placements": {
          "video": { "latency": 0.5, "creative": { "kind": "video", "duration": 2, "closeAfter": 1 } },
          "rewardedVideo": { "latency": 0.5, "creative": { "kind": "video", "duration": 2, "closeAfter": 1 } },
          "broken": { "latency": 0.5, "showResult": "failed" } } },
        "AdMob": { "interstitial": { "latency": 0.5, "creative": { "closeAfter": 1 } },
                   "units": { "empty-unit": { "fill": 0, "error": "No fill." } } } } }
    """;

    /// <summary>
    /// Gives a world in which a rewarded AppLovin ad is loaded and waiting. The receiver is found
    /// by its object's name, so it is created under the name passed to SetEventReceiver, and it is
    /// registered before the load so that it hears the load's text too.
    /// </summary>
    static (AdWorld Ads, TextReceiver Receiver) AppLovin()
    {
        var ads = new AdWorld(Quick);
        var receiver = ads.World.Create("Receiver").AddComponent<TextReceiver>();
        var sdk = ads.Networks.AppLovin;
        sdk.SetSdkKey("key");
        sdk.Initialize();
        sdk.SetEventReceiver("Receiver");
        sdk.LoadRewardedInterstitial();
        ads.Seconds(0.6f);
        return (ads, receiver);
    }

    /// <summary>
    /// 2.5 s runs past the 2 s video, so the reward of 25 gems from the document is approved. 1.2 s
    /// lies between the Close button at 1 s and the end, so the same texts come without the
    /// approval.
    /// </summary>
    [Theory]
    [InlineData(2.5f, new[] { "DISPLAYEDINTER", "VIDEOBEGAN", "VIDEOSTOPPED", "REWARDAPPROVEDINFO|25|gems", "HIDDENINTER" })]
    [InlineData(1.2f, new[] { "DISPLAYEDINTER", "VIDEOBEGAN", "VIDEOSTOPPED", "HIDDENINTER" })]
    public void An_applovin_rewarded_video_reports_its_texts_in_order_and_approves_only_when_watched(float watched, string[] expected)
    {
        var (ads, receiver) = AppLovin();
        Assert.Equal(["LOADEDREWARDED"], receiver.Got.Select(g => g.Text));
        Assert.True(ads.Networks.AppLovin.IsRewardedInterstitialReady());
        // Drops the load's text, so that the list compared below holds only what showing and
        // closing produce.
        receiver.Got.Clear();

        var shownAt = ads.World.Clock.FrameCount;
        ads.Networks.AppLovin.ShowRewardedInterstitial();
        Assert.True(ads.Networks.Overlay.IsShowing);
        // The overlay is up at once, but its texts wait for a later frame; a game may therefore
        // call Show without being called back in the middle of it.
        Assert.Empty(receiver.Got);
        ads.Seconds(watched);
        Assert.True(ads.Networks.Overlay.CloseVisible);
        ads.Networks.Overlay.Close();
        // Six frames for the texts of the closing to arrive.
        ads.Seconds(0.1f);

        Assert.Equal(expected, receiver.Got.Select(g => g.Text));
        Assert.All(receiver.Got, g => Assert.True(g.Frame > shownAt, "never inside the call that caused it"));
        // A shown ad is used up, and AppLovin does not load another by itself here; the game has
        // to ask for the next one.
        Assert.False(ads.Networks.AppLovin.IsRewardedInterstitialReady());
    }

    [Fact]
    public void An_ad_suspends_the_game_and_closing_gives_back_exactly_what_was_there()
    {
        var (ads, _) = AppLovin();
        var world = ads.World;
        // Values other than the resting ones: a close that simply set the scale to 1 or the axis
        // to 0, instead of putting back what it found, would fail at the end.
        world.Clock.Scale = 0.4f;
        world.Input.SetKey(GameKey.Pause, true);
        world.Input.SetSpeedAxis(1f);
        ads.Networks.AppLovin.ShowRewardedInterstitial();
        world.Step();

        // The ad hides the held key and the axis from the game as well as stopping its clock, so
        // the game cannot react to input meant for the ad.
        Assert.Equal(0f, world.Clock.Scale);
        Assert.False(world.Input.IsHeld(GameKey.Pause));
        Assert.Equal(0f, world.Input.SpeedAxis);
        var gameTime = world.Clock.Time;
        ads.Seconds(0.5f);
        // Game time stands still for these 30 frames, yet the ad's own close delay must keep
        // running, or the Close button would never come.
        Assert.Equal(gameTime, world.Clock.Time);

        // Esc before the Close button shows does nothing; after it, it closes.
        world.Input.SetKey(GameKey.Pause, false);
        // The key was already down when the ad opened, so it is released for a frame first to make
        // the next one a fresh press. That press falls about 33 frames after the show, well before
        // the 60 at which closing is allowed.
        world.Step();
        world.Input.SetKey(GameKey.Pause, true);
        world.Step();
        Assert.True(ads.Networks.Overlay.IsShowing);
        world.Input.SetKey(GameKey.Pause, false);
        // Another 36 frames bring the ad to about 69, past the 1 s delay, so the same key now
        // closes it.
        ads.Seconds(0.6f);
        world.Input.SetKey(GameKey.Pause, true);
        world.Step();
        Assert.False(ads.Networks.Overlay.IsShowing);
        Assert.False(world.Find("AdOverlay")!.ActiveSelf);
        Assert.Equal(0.4f, world.Clock.Scale);
        Assert.True(world.Input.IsFree);
        Assert.Equal(1f, world.Input.SpeedAxis);
    }

    [Fact]
    public void One_full_screen_ad_at_a_time_the_second_takes_its_failure_path()
    {
        var ads = new AdWorld(Quick);
        var results = new List<ShowResult>();
        ads.Networks.EngineAds.Initialize("game", false);
        ads.Seconds(0.6f);
        ads.Networks.EngineAds.Show();
        // The ad from the line before still fills the overlay. This call must neither replace it
        // nor wait for it: its own callback gets Failed on the next step, and a warning says why.
        ads.Networks.EngineAds.Show(EngineAdsSdk.RewardedPlacement, new ShowOptions { ResultCallback = results.Add });
        ads.World.Step();
        Assert.Equal([ShowResult.Failed], results);
        Assert.Contains(ads.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text == "EngineAds: an ad is already on screen; this one is not shown");
        Assert.Equal("EngineAds", ads.Networks.Overlay.Current!.Network.ToString());
    }

    /// <summary>
    /// Against the 2 s video, 2.2 s counts as finished and 1.2 s as skipped. "broken" fails through
    /// its showResult in the document, and "nowhere" fails because the document has no such
    /// placement.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideo", 2.2f, ShowResult.Finished)]
    [InlineData("rewardedVideo", 1.2f, ShowResult.Skipped)]
    [InlineData("broken", 0f, ShowResult.Failed)]
    [InlineData("nowhere", 0f, ShowResult.Failed)]
    public void Engineads_reports_finished_skipped_or_failed(string placement, float watched, ShowResult expected)
    {
        var ads = new AdWorld(Quick);
        var results = new List<ShowResult>();
        ads.Networks.EngineAds.Initialize("game", false);
        ads.Seconds(0.6f);
        ads.Networks.EngineAds.Show(placement, new ShowOptions { ResultCallback = results.Add });
        // A placement that puts nothing on screen has nothing to watch or close and goes straight
        // to its result.
        if (ads.Networks.Overlay.IsShowing)
        {
            ads.Seconds(watched);
            ads.Networks.Overlay.Close();
        }
        ads.World.Step();
        // Comparing the whole list also shows that the callback runs exactly once.
        Assert.Equal([expected], results);
    }

    [Fact]
    public void Engineads_without_a_game_id_is_never_ready()
    {
        var ads = new AdWorld(Quick);
        ads.Networks.EngineAds.Initialize("", false);
        // Six times the load latency, so a load that had been started would have ended by now.
        ads.Seconds(3);
        Assert.False(ads.Networks.EngineAds.IsReady());
        Assert.False(ads.Networks.EngineAds.IsReady(EngineAdsSdk.RewardedPlacement));
    }

    /// <summary>
    /// Writes the Chartboost events into one list, so a test can compare their order across kinds
    /// as well as their number. The shouldDisplay handler has to return true, as its answer decides
    /// whether the ad may be shown.
    /// </summary>
    static List<string> Record(ChartboostSdk cb)
    {
        var got = new List<string>();
        cb.didCacheInterstitial += l => got.Add($"cache {l}");
        cb.didFailToLoadInterstitial += (e, l) => got.Add($"fail {e} {l}");
        cb.shouldDisplayInterstitial += l => { got.Add($"should {l}"); return true; };
        cb.didDisplayInterstitial += l => got.Add($"display {l}");
        cb.didDismissInterstitial += l => got.Add($"dismiss {l}");
        cb.didCloseInterstitial += l => got.Add($"close {l}");
        cb.didClickInterstitial += l => got.Add($"click {l}");
        return got;
    }

    [Fact]
    public void Chartboost_caches_by_location_shows_and_closes_in_order_and_caches_again()
    {
        var ads = new AdWorld(Quick);
        var cb = ads.Networks.Chartboost;
        var got = Record(cb);
        cb.CacheInterstitial("GameLoopEnd");
        // A second request while the first is loading is absorbed. If it drew an outcome of its
        // own, it would take the queued "fill" behind the "nofill", and the list below would not
        // have a single failure before the first cache.
        cb.CacheInterstitial("GameLoopEnd");
        ads.Seconds(0.6f);
        // The failed load has ended, so this request starts a new one and gets the queued "fill".
        cb.CacheInterstitial("GameLoopEnd");
        ads.Seconds(0.6f);
        Assert.True(cb.HasInterstitial("GameLoopEnd"));
        cb.ShowInterstitial("GameLoopEnd");
        // 66 frames cover both the 1 s close delay and the 0.5 s load that the display has
        // started.
        ads.Seconds(1.1f);
        ads.Networks.Overlay.Close();
        ads.Seconds(0.6f);
        // The next ad is cached from the display on, so it is there before this one closes.
        Assert.Equal(["fail NoAdFound GameLoopEnd", "cache GameLoopEnd", "should GameLoopEnd", "display GameLoopEnd",
            "cache GameLoopEnd", "dismiss GameLoopEnd", "close GameLoopEnd"], got);
        // The ad cached during the display was not used by it, so it is still there after the
        // close.
        Assert.True(cb.HasInterstitial("GameLoopEnd"));
    }

    [Fact]
    public void A_click_on_a_chartboost_ad_dismisses_clicks_and_takes_it_down_without_a_close()
    {
        var ads = new AdWorld(Quick);
        var cb = ads.Networks.Chartboost;
        var got = Record(cb);
        cb.CacheInterstitial("Static");
        ads.Seconds(0.6f);
        cb.ShowInterstitial("Static");
        ads.World.Step();
        ads.Networks.Overlay.ClickThrough();
        // No step is needed here: a click takes a Chartboost ad down within the call, while its
        // events wait for the step below.
        Assert.False(ads.Networks.Overlay.IsShowing);
        ads.World.Step();
        // Take(5) ignores whatever follows the click, such as news of the next load; the check
        // after it still searches the whole list for a close.
        Assert.Equal(["cache Static", "should Static", "display Static", "dismiss Static", "click Static"], got.Take(5));
        Assert.DoesNotContain("close Static", got);
    }

    [Theory]
    [InlineData("", "sig", "fail Internal Static")]
    [InlineData("id", "", "fail Internal Static")]
    public void Chartboost_without_its_id_or_signature_fails_every_cache(string id, string signature, string expected)
    {
        var ads = new AdWorld(Quick, new AdNetworkSettings { ChartboostAppId = id, ChartboostSignature = signature });
        var got = Record(ads.Networks.Chartboost);
        ads.Networks.Chartboost.CacheInterstitial("Static");
        // Two frames are far fewer than the 30 of the load latency, so this failure must not wait
        // for a load.
        ads.World.Step(2);
        Assert.Equal([expected], got);
    }

    [Fact]
    public void Showing_chartboost_with_nothing_cached_fails_with_no_ad_found()
    {
        var ads = new AdWorld(Quick);
        var got = Record(ads.Networks.Chartboost);
        ads.Networks.Chartboost.ShowInterstitial("MainMenuEnd");
        Assert.False(ads.Networks.Overlay.IsShowing);
        ads.World.Step();
        // The list has no "should" entry: with nothing cached, the game is not even asked whether
        // to display.
        Assert.Equal(["fail NoAdFound MainMenuEnd"], got);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_handler_still_hears_the_event()
    {
        var ads = new AdWorld(Quick);
        var cb = ads.Networks.Chartboost;
        // The order of subscription matters. Invoking a C# event directly stops at the first
        // handler that throws, so the one added after this is only heard if the handlers are
        // called separately.
        cb.didFailToLoadInterstitial += (_, _) => throw new InvalidOperationException("boom");
        var heard = 0;
        cb.didFailToLoadInterstitial += (_, _) => heard++;
        cb.ShowInterstitial("Static");
        ads.World.Step();
        Assert.Equal(1, heard);
        Assert.Contains(ads.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Chartboost: event handler failed: InvalidOperationException: boom");
    }

    [Fact]
    public void An_admob_interstitial_opens_leaves_on_a_click_and_closes_and_a_test_device_sees_a_test_ad()
    {
        var ads = new AdWorld(Quick);
        var admob = ads.Networks.AdMob;
        admob.Initialize("app");
        var ad = admob.CreateInterstitial("unit");
        var got = new List<string>();
        ad.OnAdLoaded += () => got.Add("loaded");
        ad.OnAdOpening += () => got.Add("opening");
        ad.OnAdLeavingApplication += () => got.Add("leaving");
        ad.OnAdClosed += () => got.Add("closed");
        // Sending the server's own device id makes this a test device, which shows up as "Test Ad"
        // on the card.
        ad.LoadAd(new AdRequest(ads.Networks.Server.DeviceId));
        Assert.False(ad.IsLoaded());
        ads.Seconds(0.6f);
        Assert.True(ad.IsLoaded());
        ad.Show();
        Assert.Equal("Interstitial · Test Ad", ads.World.Find("AdOverlay/Card/Kind")!.GetComponent<Coaster.Engine.Ui.TextLabel>()!.Text);
        Assert.Equal("AdMob", ads.World.Find("AdOverlay/Card/Network")!.GetComponent<Coaster.Engine.Ui.TextLabel>()!.Text);
        ads.World.Step();
        // Unlike a Chartboost ad, an AdMob one stays up after a click: the player leaves the
        // application and still has to close the ad on return.
        ads.Networks.Overlay.ClickThrough();
        Assert.True(ads.Networks.Overlay.IsShowing);
        ads.Seconds(1.1f);
        // Goes through the real button on the card instead of Overlay.Close, so the button's
        // wiring is tested too; it needs the 1.1 s before it.
        ads.World.Ui.Click(ads.World.Find("AdOverlay/Card/Close")!);
        ads.World.Step();
        Assert.Equal(["loaded", "opening", "leaving", "closed"], got);
        Assert.False(ad.IsLoaded());
    }

    /// <summary>
    /// Each row stops a load at a different point: the SDK's setup, the unit id, and the server's
    /// answer, where "empty-unit" has a fill of 0 and its own error text in the document.
    /// </summary>
    [Theory]
    [InlineData("", "unit", "Invalid request: the SDK is not initialised.")]
    [InlineData("app", "", "Invalid ad unit id.")]
    [InlineData("app", "empty-unit", "No fill.")]
    public void Admob_loads_fail_with_the_sdk_message(string appId, string unit, string message)
    {
        var ads = new AdWorld(Quick);
        ads.Networks.AdMob.Initialize(appId);
        var ad = ads.Networks.AdMob.CreateInterstitial(unit);
        string? failed = null;
        ad.OnAdFailedToLoad += m => failed = m;
        ad.LoadAd(new AdRequest());
        // Long enough for the last row, whose refusal comes from the server's slot with its 0.5 s
        // latency.
        ads.Seconds(0.6f);
        Assert.Equal(message, failed);
    }

    [Fact]
    public void An_admob_banner_shows_once_loaded_at_its_anchor_and_not_while_hidden()
    {
        var ads = new AdWorld(Quick);
        ads.Networks.AdMob.Initialize("app");
        var view = ads.Networks.AdMob.CreateBannerView("banner", AdSize.Leaderboard, AdPosition.Top);
        view.LoadAd(new AdRequest());
        ads.World.Step();
        Assert.Null(ads.Networks.Banners.AdMobRect);
        ads.Seconds(1.1f);
        var rect = ads.Networks.Banners.AdMobRect!.Value;
        // A leaderboard is 728 by 90. Centred on a view 1280 wide it starts at (1280 - 728) / 2 =
        // 276, and at the top its y is 0.
        Assert.Equal(new Coaster.Engine.Ui.Rect(276, 0, 728, 90), rect);
        view.Hide();
        ads.World.Step();
        Assert.Null(ads.Networks.Banners.AdMobRect);
    }
}
