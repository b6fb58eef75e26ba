/*
 * Runs single ad placements against networks whose stock of ads is set per test, and checks which
 * network shows and what the run changes. Prepare starts the framework, waits for the first loads
 * and puts a placement on a hidden panel. Showing that panel starts a run: a loading panel
 * appears, the connectivity checker answers, and the placement then looks for a network with an
 * ad. Run bundles the fixture with the placement and reads the request counters, which tests
 * compare with values taken before the panel is shown.
 */
using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Ads;
using Coaster.Game.Common;
using Coaster.Services.Ads;
using Coaster.Services.Network;
using Coaster.Tests;

namespace Coaster.Game.Tests.Ads;

/// <summary>The ad placements: which network each moment shows, and what a run leaves behind.</summary>
public class SchedulerTests
{
    /// <summary>Networks that have an ad, as letters: M AdMob, L AppLovin, E EngineAds, C Chartboost.</summary>
    static string Document(string filled) => $$"""
    { "networks": {
        "AdMob": { "banner": { "fill": 0, "latency": 0.1 }, "interstitial": { "fill": {{Fill(filled, 'M')}}, "latency": 0.1 } },
        "AppLovin": { "interstitial": { "fill": {{Fill(filled, 'L')}}, "latency": 0.1, "creative": { "kind": "static" } }, "rewarded": { "fill": 0, "latency": 0.1 } },
        "Chartboost": { "interstitial": { "fill": {{Fill(filled, 'C')}}, "latency": 0.1, "autocache": false } },
        "EngineAds": { "placements": { "video": { "fill": {{Fill(filled, 'E')}}, "latency": 0.1 }, "rewardedVideo": { "fill": 0, "latency": 0.1 } } } } }
    """;

    /// <summary>
    /// The result goes into the JSON as a bare number: with "LE", AppLovin and EngineAds get 1 and
    /// the others 0, which means they never have an ad.
    /// </summary>
    static string Fill(string filled, char network) => filled.Contains(network) ? "1" : "0";

    /// <summary>
    /// The counters are running totals that include the requests made while the framework started,
    /// so only the difference between two readings says what a placement did.
    /// </summary>
    sealed class Run
    {
        public required AdFixture Ads;
        public required AdsCallerBrimlow Caller;
        public World World => Ads.World;
        public int AdMobRequests => Ads.Networks.AdMob.InterstitialsCreated;
        public int AppLovinPreloads => Ads.Networks.AppLovin.InterstitialLoads;
        public int ChartboostCaches => Ads.Networks.Chartboost.CacheRequests;
        public string Shown => Ads.Networks.Overlay.Current?.Network.ToString() ?? "none";

        /// <summary>Shows the placement's panel and lets the connectivity check answer.</summary>
        public void Enable()
        {
            Caller.Owner.SetActive(true);
            Ads.Seconds(0.5f);
        }
    }

    /// <summary>A started framework whose networks in <paramref name="filled"/> have their ads, and a hidden panel with a placement.</summary>
    static Run Prepare(AdLocation location, string filled, string chartboostAt = "", NetworkReachability reach = NetworkReachability.ReachableViaLocalAreaNetwork,
        int? ping = 30)
    {
        // The pinger has to be in the services before StartFramework, and the wait after it lets
        // the first requests finish. Chartboost keeps its ads by location, so chartboostAt must
        // name the location the placement will ask for. Those cache requests are made here so that
        // they fall before a test's baseline.
        var ads = new AdFixture(Document(filled), reach);
        ads.World.FailTestOnErrorLines();
        ads.World.Services.Set<IPinger>(new FakePinger(ads.World, ping));
        ads.StartFramework();
        foreach (var at in chartboostAt.Split(',', StringSplitOptions.RemoveEmptyEntries)) ads.Networks.Chartboost.CacheInterstitial(at);
        ads.Seconds(0.5f);
        var canvas = ads.World.CreateCanvas();
        var panel = canvas.Owner.CreateGroup("Panel", UiRect.Stretch(), active: false);
        return new Run { Ads = ads, Caller = AdPlacements.Place(panel, location) };
    }

    /// <summary>
    /// Turns "1,2,3,0" into the four priorities, first choice first. In the game-end rows 1 is
    /// AdMob, 2 EngineAds and 3 AppLovin: with "LE" filled, that order asks AdMob in vain, then
    /// shows EngineAds, and AppLovin is not reached. A leading 0 brings no ad while CB_Promotion is
    /// off.
    /// </summary>
    static int[] Priorities(string order) => order.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();

    // requests: new AdMob interstitials, AppLovin preloads, Chartboost cache requests made by the run (an AppLovin ad on
    // screen asks for the next one itself).
    [Theory]
    [InlineData(AdLocation.GameEnd, false, "M", "", 0, "0,1,2,3", "AdMob", 0, 1, 1, "1,0,0")]
    [InlineData(AdLocation.GameEnd, false, "", "", 0, "0,1,2,3", "none", 4, 1, 1, "1,1,0")]
    [InlineData(AdLocation.GameEnd, true, "CM", "GameLoopEnd", 2, "0,1,2,3", "Chartboost", 0, 3, 1, "0,0,0")]
    [InlineData(AdLocation.GameEnd, false, "CM", "GameLoopEnd", 0, "0,1,2,3", "AdMob", 0, 1, 1, "1,0,0")]
    [InlineData(AdLocation.GameEnd, false, "MLE", "", 0, "3,2,1,0", "AppLovin", 0, 1, 1, "0,1,0")]
    [InlineData(AdLocation.GameEnd, false, "LE", "", 0, "1,2,3,0", "EngineAds", 0, 1, 1, "1,0,0")]
    [InlineData(AdLocation.GameEnd, false, "MLE", "", 0, "5,1,2,3", "none", 0, 1, 1, "0,0,0")]
    [InlineData(AdLocation.MainMenu, false, "M", "", 0, "0,1,2,3", "none", 0, 1, 0, "0,0,0")]
    [InlineData(AdLocation.MainMenu, false, "M", "", 1, "0,1,2,3", "AdMob", 0, 1, 0, "1,0,0")]
    [InlineData(AdLocation.MainMenu, true, "CM", "MainMenuEnd", 1, "0,1,2,3", "Chartboost", 0, 1, 0, "0,0,0")]
    [InlineData(AdLocation.MainMenu, true, "M", "", 1, "0,1,2,3", "AdMob", 0, 1, 0, "1,0,1")]
    [InlineData(AdLocation.Selection, true, "CM", "Static", 0, "0,1,2,3", "Chartboost", 0, 1, 0, "0,0,0")]
    [InlineData(AdLocation.Selection, true, "M", "", 4, "0,1,2,3", "AdMob", 0, 5, 0, "1,0,1")]
    [InlineData(AdLocation.Selection, false, "", "", 0, "0,1,2,3", "none", 0, 1, 0, "1,0,0")]
    [InlineData(AdLocation.Pause, true, "CEM", "Static", 0, "0,1,2,3", "EngineAds", 0, 0, 0, "0,0,0")]
    [InlineData(AdLocation.Pause, false, "LM", "", 0, "0,1,2,3", "AppLovin", 0, 0, 0, "0,1,0")]
    [InlineData(AdLocation.Pause, false, "M", "", 0, "0,1,2,3", "AdMob", 0, 0, 0, "1,1,0")]
    [InlineData(AdLocation.Pause, false, "", "", 0, "3,2,1,0", "none", 0, 0, 0, "1,1,0")]
    public void Each_moment_shows_the_first_network_of_its_order_that_has_an_ad(AdLocation location, bool promotion, string filled, string chartboostAt,
        int adsCount, string order, string shown, int count, int adsCountAfter, int adsShow, string requests)
    {
        var run = Prepare(location, filled, chartboostAt);
        var s = run.Ads.Statics;
        // With promotion on, a cached Chartboost ad wins over AdMob at the game end, main menu and
        // selection; when it is missing, the main-menu and selection rows show one new cache
        // request before AdMob. Pause ignores both promotion and priorities: it tries EngineAds,
        // then AppLovin, then AdMob.
        s.CB_Promotion = promotion;
        s.adsCount = adsCount;
        (s.AdPriority0, s.AdPriority1, s.AdPriority2, s.AdPriority3) = Priorities(order) switch { var p => (p[0], p[1], p[2], p[3]) };
        // Read after Prepare and before Enable, so the differences below belong to this run alone.
        var (adMob, appLovin, chartboost) = (run.AdMobRequests, run.AppLovinPreloads, run.ChartboostCaches);

        run.Enable();

        Assert.Equal(shown, run.Shown);
        // The count is the step the walk has reached: 4 after a game end that tried all four
        // places, and 0 once an ad was shown. The unknown priority 5 ends the run at the first
        // step, so it leaves 0 and asks no network.
        Assert.Equal(count, run.Caller.count);
        // A main-menu run at count 0 only raises it to 1 and shows nothing; at 1 it shows an ad
        // and leaves the count alone. Game end and selection add one each time, and pause adds
        // none.
        Assert.Equal(adsCountAfter, s.adsCount);
        Assert.Equal(adsShow, run.World.Saves.GetInt(SaveKeys.AdsShow));
        Assert.Equal(requests, $"{run.AdMobRequests - adMob},{run.AppLovinPreloads - appLovin},{run.ChartboostCaches - chartboost}");
        // Gone in every case by now: taken down by the run, or by itself after 0.3 s (the main-menu run leaves it).
        Assert.False(run.Caller.AdloadP!.IsAlive);
        Assert.Equal(location == AdLocation.MainMenu, run.Caller.isMainMenuEnd);
        Assert.Equal(location == AdLocation.GameEnd, run.Caller.isGameLoopEnd);
        Assert.Equal(location == AdLocation.Pause, run.Caller.isStatic);
    }

    [Fact]
    public void A_game_end_run_that_found_no_ad_starts_from_the_first_network_the_next_time()
    {
        // AdMob's first interstitial finds no ad; the one the missed run asks for does.
        var ads = new AdFixture("""
            { "networks": { "AdMob": { "interstitial": { "outcomes": ["nofill", "fill"], "latency": 0.1 } },
              "AppLovin": { "interstitial": { "fill": 0 }, "rewarded": { "fill": 0 } }, "Chartboost": { "interstitial": { "fill": 0 } },
              "EngineAds": { "placements": { "video": { "fill": 0 }, "rewardedVideo": { "fill": 0 } } } } }
            """);
        ads.World.Services.Set<IPinger>(new FakePinger(ads.World, 30));
        ads.StartFramework();
        // This wait uses up the "nofill" outcome, so the first run finds AdMob empty.
        ads.Seconds(0.5f);
        var panel = ads.World.CreateCanvas().Owner.CreateGroup("Panel", UiRect.Stretch(), active: false);
        var caller = AdPlacements.Place(panel, AdLocation.GameEnd);

        panel.SetActive(true);
        ads.Seconds(0.5f);
        Assert.Equal(4, caller.count);
        Assert.False(ads.Networks.Overlay.IsShowing);

        // Meanwhile the AdMob request made by the missed run has found an ad.
        panel.SetActive(false);
        // Hiding and showing the panel again starts a second run.
        panel.SetActive(true);
        ads.Seconds(0.5f);
        Assert.Equal("AdMob", ads.Networks.Overlay.Current?.Network.ToString());
        // The count went from 4 back to 0. Had the run gone on from 4, it would have been past the
        // last step and AdMob would not have been asked.
        Assert.Equal(0, caller.count);
        // Both runs are counted, the one without an ad included.
        Assert.Equal(2, ads.Statics.adsCount);
    }

    [Fact]
    public void Offline_no_network_is_asked_and_the_loading_panel_goes_after_a_third_of_a_second_even_while_paused()
    {
        // Three networks have ads ready, so an empty screen can only come from being offline.
        var run = Prepare(AdLocation.Pause, "LEM", reach: NetworkReachability.NotReachable);
        var (adMob, appLovin) = (run.AdMobRequests, run.AppLovinPreloads);
        run.World.Clock.Scale = 0f;
        run.Caller.Owner.SetActive(true);
        // 15 frames are 0.25 s, before the panel's 0.3 s are over, and 20 frames are 0.33 s, after
        // them. With the clock scale at 0 this has to be unscaled time.
        run.World.Step(15);
        Assert.True(run.Caller.AdloadP!.IsAlive);
        Assert.True(run.Caller.AdloadP.ActiveInHierarchy);
        run.World.Step(5);
        Assert.False(run.Caller.AdloadP.IsAlive);
        run.Ads.Seconds(1f);
        Assert.Equal("none", run.Shown);
        Assert.Equal((adMob, appLovin), (run.AdMobRequests, run.AppLovinPreloads));
    }

    [Fact]
    public void The_pause_ad_shows_over_a_paused_game_and_gives_the_pause_back()
    {
        var run = Prepare(AdLocation.Pause, "E");
        run.World.Clock.Scale = 0f;
        run.Enable();
        Assert.Equal("EngineAds", run.Shown);
        run.Ads.Networks.Overlay.Close();
        // Closing restores the scale that was set before the ad, which is 0 here; going back to 1
        // would start the game behind the pause dialog.
        Assert.Equal(0f, run.World.Clock.Scale);
    }

    [Fact]
    public void A_failed_check_asks_admob_at_the_current_step_and_walks_on_without_touching_the_run_state()
    {
        var run = Prepare(AdLocation.GameEnd, "", ping: null);
        var (adMob, appLovin) = (run.AdMobRequests, run.AppLovinPreloads);
        run.Caller.Owner.SetActive(true);
        // A ping without an answer takes about three seconds to time out, so the usual half second
        // would be too short.
        run.Ads.Seconds(4f);
        Assert.Equal("none", run.Shown);
        Assert.Equal(4, run.Caller.count);
        // AdMob at step 0 (which asks for an interstitial), then the order from step 1: AdMob again, EngineAds, AppLovin.
        Assert.Equal(1, run.AdMobRequests - adMob);
        Assert.Equal(1, run.AppLovinPreloads - appLovin);
        // The ad count, the AdsShow key and the game-end flag are written only after a check that
        // succeeded; count is the one value this walk moves.
        Assert.Equal(0, run.Ads.Statics.adsCount);
        Assert.False(run.World.Saves.HasKey(SaveKeys.AdsShow));
        Assert.False(run.Caller.isGameLoopEnd);
    }

    [Fact]
    public void Of_two_placements_shown_in_the_same_frame_only_the_first_runs()
    {
        var run = Prepare(AdLocation.GameEnd, "M");
        // The second placement is a selection, which would raise adsCount to 2 if it ran. The
        // value 1 together with the game-end flag shows that only the first did.
        var second = AdPlacements.Place(run.World.CreateCanvas("Other").Owner.CreateGroup("Panel", UiRect.Stretch(), active: false), AdLocation.Selection);
        run.Caller.Owner.SetActive(true);
        second.Owner.SetActive(true);
        run.Ads.Seconds(0.5f);
        Assert.Equal("AdMob", run.Shown);
        Assert.Equal(1, run.Ads.Statics.adsCount);
        Assert.True(run.Caller.isGameLoopEnd);
    }

    [Fact]
    public void Without_a_connectivity_checker_the_run_ends_with_one_error_line()
    {
        var ads = new AdFixture(Document("M"));
        // The framework is not started here, so the world has no checker. The expected line is
        // passed in so that any other error line still fails the test.
        ads.World.FailTestOnErrorLines("AdsCallerBrimlow: no connectivity checker");
        var caller = AdPlacements.Place(ads.World.CreateCanvas().Owner.CreateGroup("Panel", UiRect.Stretch(), active: false), AdLocation.GameEnd);
        caller.Owner.SetActive(true);
        ads.Seconds(0.5f);
        Assert.Equal(["AdsCallerBrimlow: no connectivity checker"], ads.World.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        Assert.False(ads.World.Saves.HasKey(SaveKeys.AdsShow));
    }

    [Fact]
    public void The_loading_pill_lets_the_pointer_through_to_the_dialog()
    {
        var run = Prepare(AdLocation.Pause, "");
        // Inactive children are included because the panel has not been shown yet. One graphic
        // that takes the pointer would be enough to block the dialog's buttons below it.
        foreach (var graphic in run.Caller.AdloadP!.GetComponentsInChildren<UiGraphic>(includeInactive: true))
            Assert.False(graphic.RaycastTarget, graphic.Owner.Path);
        Assert.Equal(AdPlacements.LoadingText, run.Caller.AdloadP.Find("Text")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void A_failed_ride_brings_its_ad_over_the_frozen_dialog_and_its_buttons_answer_after_the_close()
    {
        var ads = new AdFixture();
        ads.World.FailTestOnErrorLines();
        ads.World.Services.Set<IPinger>(new FakePinger(ads.World, 30));
        ads.StartFramework();
        Coaster.Game.Scenes.GameScenes.Register(ads.World.Scenes);
        ads.World.Saves.SetInt(SaveKeys.ModeValue, GameModes.Mission);
        ads.World.Saves.SetInt(SaveKeys.LevelNo, 1);
        ads.World.Scenes.Load(SceneNames.GamePlay);
        ads.World.Step();
        var lm = ads.World.FindComponent<Coaster.Game.Gameplay.LevelManger>()!;
        // The ride counts as running once its controls are switched on; only then is it failed.
        Assert.True(ads.World.RunUntil(() => lm.Controls!.ActiveSelf, 300));

        lm.LevelField();
        Assert.True(ads.World.RunUntil(() => ads.Networks.Overlay.IsShowing, 120), "no ad came up");
        // The dialog has frozen the game by the time the ad comes up, so the scale must be 0 both
        // now and after the ad closes.
        Assert.Equal(0f, ads.World.Clock.Scale);
        Assert.True(lm.Levelfield!.ActiveInHierarchy);
        Assert.Equal(1, ads.World.Saves.GetInt(SaveKeys.AdsShow));

        ads.Seconds(1f);
        ads.Networks.Overlay.Close();
        Assert.Equal(0f, ads.World.Clock.Scale);
        Assert.True(ads.World.Require<Button>("Canvas/LevelFailed/Restart").Submit());
        ads.World.Step(2);
        // The level manager is looked up again instead of using lm, so the check reads the one in
        // the scene after the restart.
        Assert.False(ads.World.FindComponent<Coaster.Game.Gameplay.LevelManger>()!.Levelfield!.ActiveSelf);
    }

    [Fact]
    public void A_pause_dialog_closed_before_the_check_answers_gets_no_ad_but_a_panel_gone_with_its_scene_does()
    {
        var run = Prepare(AdLocation.Pause, "E");
        run.Caller.Owner.SetActive(true);
        // Hidden in the same frame, before the checker can answer, the placement finds its panel
        // closed and drops the ad.
        run.Caller.Owner.SetActive(false);
        run.Ads.Seconds(0.5f);
        Assert.Equal("none", run.Shown);
        Assert.Contains("AdsCallerBrimlow: the Pause panel closed before the check answered; no ad", run.Ads.Lines);

        run.Caller.Owner.SetActive(true);
        // Destroying the canvas takes the panel away with its parent instead of closing it, and
        // such a run still shows its ad.
        run.World.Destroy(run.Caller.Owner.Parent!);
        run.Ads.Seconds(0.5f);
        Assert.Equal("EngineAds", run.Shown);
    }
}
