/*
 * Loads the developer scenes and presses their buttons by path, then checks panels, ads, saves and
 * log lines; a few tests call AppController_Brimlow and the start-up switch directly. Screen
 * builds the ad fixture, sets a pinger that answers in 30 ms, registers the scenes and loads one.
 * Ads need time to load and the connectivity check needs frames to answer, so tests wait with
 * Seconds before they look at the overlay. An ad that is up is closed before the next panel button
 * is pressed.
 */
using Coaster.Engine;
using Coaster.Engine.Physics;
using Coaster.Engine.Ui;
using Coaster.Game.Ads;
using Coaster.Game.Common;
using Coaster.Game.Menus;
using Coaster.Game.Scenes;
using Coaster.Services.Ads;
using Coaster.Services.Network;
using Coaster.Tests;

namespace Coaster.Game.Tests.Ads;

/// <summary>The developer test screens, the start-up switch, the screen metrics and the ad button facade.</summary>
public class DeveloperScreensTests
{
    /// <summary>
    /// The pinger is set before the scene loads so that a check started by the scene finds it. The
    /// document decides which networks have ads and how fast they load.
    /// </summary>
    static AdFixture Screen(string scene, string document = AdFixture.QuickDocument)
    {
        var ads = new AdFixture(document);
        ads.World.Services.Set<IPinger>(new FakePinger(ads.World, 30));
        GameScenes.Register(ads.World.Scenes);
        ads.World.Scenes.Load(scene);
        ads.World.Step();
        return ads;
    }

    /// <summary>
    /// Submit has to return true, so a button that refuses the press fails the test, with its path
    /// as the message.
    /// </summary>
    static void Press(World world, string path) => Assert.True(world.Require<Button>(path).Submit(), path);

    /// <summary>
    /// This looks at the whole chain of parents, so a panel that is switched on below a hidden
    /// parent does not count as shown.
    /// </summary>
    static bool Shown(World world, string path) => world.Find(path)!.ActiveInHierarchy;

    [Fact]
    public void The_ride_test_screen_shows_each_dialog_in_place_of_the_game_and_back()
    {
        var ads = Screen(SceneNames.GamePlayTest);
        var w = ads.World;
        w.FailTestOnErrorLines();
        Assert.True(Shown(w, "Canvas/gameOn"));

        // Each panel carries its moment: the pause does not write "AdsShow", a game end does.
        Press(w, "Canvas/Buttons/Pause");
        ads.Seconds(0.5f);
        // HasKey is stricter than reading a zero: the pause must not have written the key at all.
        Assert.False(w.Saves.HasKey(SaveKeys.AdsShow));
        Assert.True(w.Require<AdsCallerBrimlow>("Canvas/pasuePannel").isStatic);
        ads.Networks.Overlay.Close();
        Press(w, "Canvas/Buttons/Back");

        Press(w, "Canvas/Buttons/GameSuccess");
        Assert.True(Shown(w, "Canvas/gameSuccessPannel"));
        Assert.False(Shown(w, "Canvas/gameOn"));
        ads.Seconds(0.5f);
        Assert.Equal(1, w.Saves.GetInt(SaveKeys.AdsShow));
        ads.Networks.Overlay.Close();
        Press(w, "Canvas/Buttons/Back");
        Assert.False(Shown(w, "Canvas/gameSuccessPannel"));
        Assert.True(Shown(w, "Canvas/gameOn"));

        Press(w, "Canvas/Buttons/BackMainMenu");
        w.Step();
        Assert.Equal(1, w.Scenes.Current.BuildIndex);
    }

    [Fact]
    public void The_menu_test_screen_switches_its_panels_and_its_selection_placement_counts_a_run()
    {
        var ads = Screen(SceneNames.AdsTest);
        var w = ads.World;
        ads.Seconds(0.5f);
        // The main-menu panel is up from the start: its first run only counts.
        Assert.Equal(1, ads.Statics.adsCount);
        Assert.False(ads.Networks.Overlay.IsShowing);
        // The count is 1 at this point, so the Selection run brings it to 2 and is the first to
        // show an ad.
        Press(w, "Canvas/Buttons/Selection");
        Assert.False(Shown(w, "Canvas/MainMenuPannel"));
        Assert.True(Shown(w, "Canvas/selectionPannel"));
        ads.Seconds(0.5f);
        Assert.Equal(2, ads.Statics.adsCount);
        Assert.Equal("AdMob", ads.Networks.Overlay.Current?.Network.ToString());
        ads.Networks.Overlay.Close();
        Press(w, "Canvas/Buttons/MainMenu");
        Assert.True(Shown(w, "Canvas/MainMenuPannel"));
        Press(w, "Canvas/Buttons/GamePlay");
        w.Step();
        Assert.Equal(SceneNames.GamePlay, w.Scenes.Current.Name);
    }

    [Fact]
    public void The_facade_has_a_button_for_every_operation_and_chartboost_logs_its_lines_in_order()
    {
        // The fill of 0 leaves Chartboost without an interstitial, so the button has to take its
        // "not available" path. Replace changes nothing when the text is not found, so this string
        // must match QuickDocument to the letter.
        var ads = Screen(SceneNames.AdsTest, AdFixture.QuickDocument.Replace("\"Chartboost\": { \"interstitial\": { \"latency\": 0.2",
            "\"Chartboost\": { \"interstitial\": { \"fill\": 0, \"latency\": 0.2"));
        var w = ads.World;
        var facade = w.Require<ShowAds_Brimlow>("Canvas");
        // The number guards against a lost operation, and the loop below requires a button of the
        // same name for each one; a new operation needs both.
        Assert.Equal(20, facade.Operations().Length);
        foreach (var (name, _) in facade.Operations()) w.Require<Button>("Canvas/Facade/" + name);
        // The start step asked for every location, and said so for the main-menu start.
        Assert.Contains("Cache ChartBoost MM Start", ads.Lines);

        ads.Seconds(0.5f);
        var before = w.Log.Lines.Count;
        var caches = ads.Networks.Chartboost.CacheRequests;
        Press(w, "Canvas/Facade/ChartBoost");
        Assert.Equal(["ChartBoost MainMenuStart", "ChartBoost not available MainMenuStart"], w.Log.Lines.Skip(before).Select(l => l.Text));
        // The missed show asks for the location again, which makes exactly one more cache request.
        Assert.Equal(caches + 1, ads.Networks.Chartboost.CacheRequests);
    }

    [Fact]
    public void The_facade_prefers_engineads_for_a_rewarded_video_and_logs_success_before_the_hook()
    {
        // A video of one second that can be closed after half a second lets the test watch it to
        // the end.
        var ads = Screen(SceneNames.AdsTest, AdFixture.QuickDocument.Replace("\"rewardedVideo\": { \"latency\": 0.2 }",
            "\"rewardedVideo\": { \"latency\": 0.2, \"creative\": { \"kind\": \"video\", \"duration\": 1, \"closeAfter\": 0.5 } }"));
        var w = ads.World;
        ads.Seconds(0.8f);
        Assert.True(ads.Networks.AppLovin.IsRewardedInterstitialReady());
        var before = w.Log.Lines.Count;
        Press(w, "Canvas/Facade/ShowRewardedAd");
        Assert.Equal("EngineAds", ads.Networks.Overlay.Current?.Network.ToString());
        // AppLovin was ready before the press and still is, so its ad was not used up: EngineAds
        // was chosen although both had one.
        Assert.True(ads.Networks.AppLovin.IsRewardedInterstitialReady());
        ads.Seconds(1.2f);
        ads.Networks.Overlay.Close();
        w.Step(2);
        var lines = w.Log.Lines.Skip(before).Select(l => l.Text).ToList();
        var success = lines.IndexOf("The ad was successfully shown.");
        // IndexOf gives -1 for a missing line, so the comparison fails when either line is absent
        // as well as when the order is wrong.
        Assert.True(success >= 0 && success < lines.IndexOf("Reward Received"), string.Join(" | ", lines));
    }

    /// <summary>
    /// EnableSimple is pressed first in every row, so "none" means that the operation put the
    /// simple light out. ShowEngine does so only when EngineAds has no video, ShowVungle does so
    /// even with one ready, and EnableRewarded adds its light without touching the other.
    /// </summary>
    [Theory]
    [InlineData("ShowEngine", false, "none")]
    [InlineData("ShowEngine", true, "simple")]
    [InlineData("ShowVungle", true, "none")]
    [InlineData("EnableRewarded", true, "simple,rewarded")]
    public void The_facade_indicators_follow_the_kind_of_ad_asked_for(string operation, bool engineReady, string lit)
    {
        var doc = engineReady ? AdFixture.QuickDocument : AdFixture.QuickDocument.Replace("\"video\": { \"latency\": 0.2 }", "\"video\": { \"fill\": 0 }");
        var ads = Screen(SceneNames.AdsTest, doc);
        var w = ads.World;
        ads.Seconds(0.5f);
        Press(w, "Canvas/Facade/EnableSimple");
        Press(w, "Canvas/Facade/" + operation);
        // ActiveSelf reads each light's own switch. The query is evaluated again on every use,
        // which is harmless as long as no step comes between the uses.
        var on = new[] { "simple", "rewarded" }.Where(n => w.Find("Canvas/" + (n == "simple" ? "Simple" : "Rewarded"))!.ActiveSelf);
        Assert.Equal(lit, on.Any() ? string.Join(",", on) : "none");
    }

    [Fact]
    public void The_facade_result_lines()
    {
        var ads = Screen(SceneNames.AdsTest);
        var w = ads.World;
        var facade = w.Require<ShowAds_Brimlow>("Canvas");
        var before = w.Log.Lines.Count;
        facade.HandleShowResult(ShowResult.Skipped);
        facade.HandleShowResult(ShowResult.Failed);
        // A value outside the enum writes nothing, which is why two lines are expected for three
        // calls.
        facade.HandleShowResult((ShowResult)7);
        Assert.Equal([(LogLevel.Info, "The ad was skipped before reaching the end."), (LogLevel.Error, "The ad failed to be shown.")],
            w.Log.Lines.Skip(before).Select(l => (l.Level, l.Text)));
    }

    [Fact]
    public void The_free_coins_button_shows_only_while_a_rewarded_video_is_ready_and_a_missing_menu_pays_nothing()
    {
        var ads = Screen(SceneNames.AdsTest, AdFixture.QuickDocument.Replace("\"rewardedVideo\": { \"latency\": 0.2 }",
            "\"rewardedVideo\": { \"latency\": 0.2, \"creative\": { \"kind\": \"video\", \"duration\": 1, \"closeAfter\": 0.5 } }"));
        var w = ads.World;
        w.Step();
        Assert.False(Shown(w, "Canvas/FreeCoins"));
        // By now the rewarded video has loaded, and the button appears without a press.
        ads.Seconds(0.8f);
        Assert.True(Shown(w, "Canvas/FreeCoins"));
        Press(w, "Canvas/FreeCoins");
        Press(w, "Canvas/RewardedVideo/Watch");
        Assert.False(Shown(w, "Canvas/RewardedVideo"));
        // The wait is longer than the one-second video, so the reward is due when the overlay
        // closes. This scene has no main menu to pay it into, hence the log line and the unchanged
        // amount.
        ads.Seconds(1.2f);
        ads.Networks.Overlay.Close();
        w.Step(2);
        Assert.Contains("RewardedVideoPanel: no main menu in this scene; no coins are paid", ads.Lines);
        Assert.Equal(0, w.Saves.GetInt(SaveKeys.Amount));
    }

    [Fact]
    public void The_start_up_switch_loads_build_index_1_after_its_delay()
    {
        var world = new World();
        GameScenes.Register(world.Scenes);
        world.Build(w => w.Create("Switch").AddComponent<SceneSwitch_Brimlow>().time = 3);
        // At 60 frames a second the delay of 3 seconds is 180 frames: after 179 the scene must not
        // have changed, and after 182 it must have.
        world.Step(179);
        Assert.NotEqual(1, world.Scenes.Current.BuildIndex);
        world.Step(3);
        Assert.Equal(1, world.Scenes.Current.BuildIndex);
    }

    /// <summary>
    /// The rows fit a reference width of 1280: 640 * 1920 / 1280 = 960, and at 1280 the value stays
    /// as it is. A width of 0 returns the input unchanged in both directions.
    /// </summary>
    [Theory]
    [InlineData(640f, 1920f, 960f)]
    [InlineData(100f, 1280f, 100f)]
    [InlineData(333f, 0f, 333f)]
    public void Screen_metrics_convert_to_and_from_the_reference(float p, float width, float screen)
    {
        Assert.Equal(screen, AppController_Brimlow.getMWidth(p, width));
        Assert.Equal(p, AppController_Brimlow.getRWidth(screen, width));
        // Heights fit a reference of 720, since 180 * 1080 / 720 = 270, and a height of 0 also
        // passes the value through.
        Assert.Equal(270f, AppController_Brimlow.getMHeight(180f, 1080f));
        Assert.Equal(180f, AppController_Brimlow.getRHeight(270f, 1080f));
        Assert.Equal(55f, AppController_Brimlow.getRHeight(55f, 0f));
    }

    [Fact]
    public void Switching_many_objects_passes_over_empty_places()
    {
        var world = new World();
        var a = world.Create("A");
        var b = world.Create("B");
        var box = b.AddComponent<BoxCollider>();
        AppController_Brimlow.ButtonsOff([], false);
        AppController_Brimlow.ButtonsOff([a, null, b], false);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        // A has no collider and the middle entry is null; both are passed over and the collider on
        // B is still reached. The call below shows that a null list is accepted too.
        AppController_Brimlow.CollidersOff([a, null, b], false);
        Assert.False(box.Enabled);
        AppController_Brimlow.CollidersOff(null, true);
    }
}
