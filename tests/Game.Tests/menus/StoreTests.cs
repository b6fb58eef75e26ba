/*
 * Tests the coin store's watch-a-video offers together with the ad networks that feed them, and
 * the free coins and level ads on the game's screens. Build puts a StoreScript panel into the
 * world of an AdFixture, whose document decides which network has a video. A watched video travels
 * from the watch button to the overlay, and on closing back to the script as a result, which
 * raises the offer's saved counter or leaves it. Other tests hand results to the script directly,
 * or load whole scenes. Offers are numbered from 0 in the script but from 1 in object names and
 * save keys.
 */
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Menus;
using Coaster.Game.Scenes;
using Coaster.Game.Tests.Ads;
using Coaster.Services.Ads;
using Coaster.Services.Network;
using Coaster.Tests;

namespace Coaster.Game.Tests.Menus;

/// <summary>The coin store's offers, and how a rewarded video from either network reaches them.</summary>
public class StoreTests
{
    /// <summary>
    /// Two networks have a rewarded video, EngineAds and AppLovin; the other listed placements are
    /// empty. A video lasts 1 second and may be closed after 0.5, so it can be left early. Some
    /// tests switch videos off by replacing pieces of this text, so its wording and spacing must
    /// stay as those replacements expect.
    /// </summary>
    const string Videos = """
    { "networks": {
        "AdMob": { "banner": { "fill": 0 }, "interstitial": { "fill": 0 } },
        "AppLovin": { "interstitial": { "fill": 0 }, "rewarded": { "fill": 1, "latency": 0.1, "creative": { "kind": "video", "duration": 1, "closeAfter": 0.5 } } },
        "Chartboost": { "interstitial": { "fill": 0 } },
        "EngineAds": { "placements": { "video": { "fill": 0 },
          "rewardedVideo": { "fill": 1, "latency": 0.1, "creative": { "kind": "video", "duration": 1, "closeAfter": 0.5 } } } } } }
    """;

    sealed class Store
    {
        public required AdFixture Ads;
        public required StoreScript Script;
        public World World => Ads.World;
        public SceneObject Panel => Script.Owner;
        /// <summary>
        /// Takes the script's number, from 0, and adds 1 for the object name: Label(0) reads
        /// Offer1.
        /// </summary>
        public string Label(int offer) => Panel.Find($"Offer{offer + 1}/Progress")!.GetComponent<TextLabel>()!.Text;
        public string Money => Panel.Find("Money")!.GetComponent<TextLabel>()!.Text;
        public int Amount => World.Saves.GetInt(SaveKeys.Amount);

        /// <summary>
        /// Kept apart from Build so that a test can still change the script's tables before the
        /// panel is first shown.
        /// </summary>
        public void Open()
        {
            Panel.SetActive(true);
            World.Step();
        }
    }

    /// <summary>
    /// The order matters: the expected error line and the saves are set before the framework
    /// starts, and the store is added last, so it finds the networks running and the player's
    /// progress in place.
    /// </summary>
    static Store Build(string document = Videos, Action<SaveStore>? saves = null, string? expectedError = null)
    {
        var ads = new AdFixture(document);
        ads.World.FailTestOnErrorLines(expectedError);
        ads.World.Services.Set<IPinger>(new FakePinger(ads.World, 30));
        saves?.Invoke(ads.World.Saves);
        ads.StartFramework();
        var canvas = ads.World.CreateCanvas().Owner;
        var script = StorePanels.AddStore(canvas, UiKit.At(Anchor.TopRight, -30, 30, 200, 64));
        return new Store { Ads = ads, Script = script };
    }

    // results: F finished, S skipped, X failed, one letter per video of the first offer (3 videos for 500 coins).
    [Theory]
    [InlineData(0, "FFF", "1 / 3,2 / 3,0 / 3", 500, 0)]
    [InlineData(0, "FFFF", "1 / 3,2 / 3,0 / 3,1 / 3", 500, 1)]
    [InlineData(2, "F", "0 / 3", 500, 0)]
    [InlineData(2, "S", "2 / 3", 0, 2)]
    [InlineData(2, "X", "2 / 3", 0, 2)]
    [InlineData(1, "SFXF", "1 / 3,2 / 3,2 / 3,0 / 3", 500, 0)]
    // A counter left above the limit (a limit lowered in an update) pays on the next video instead of never again.
    [InlineData(7, "F", "0 / 3", 500, 0)]
    public void An_offer_counts_finished_videos_and_pays_when_its_counter_is_full(int stored, string results, string labels, int amount, int key)
    {
        // The save key for the first offer is number 1, although the script calls the same offer
        // 0.
        var store = Build(saves: s => s.SetInt(SaveKeys.GetWatchVideo(1), stored), expectedError: "The ad failed to be shown.");
        store.Open();
        var seen = new List<string>();
        foreach (var r in results)
        {
            // A result does not say which offer it belongs to; the script takes that from
            // CurrentVideoNo, so it is set before each one.
            store.Script.CurrentVideoNo = 0;
            store.Script.HandleShowResult(r switch { 'F' => ShowResult.Finished, 'S' => ShowResult.Skipped, _ => ShowResult.Failed });
            // The label is noted after each video, so the steps between are checked too. For
            // "SFXF" from 1: the skip leaves 1 / 3, the finish gives 2 / 3, the failure leaves it,
            // and the last finish fills the counter, which pays 500 and returns to 0.
            seen.Add(store.Label(0));
        }
        Assert.Equal(labels, string.Join(",", seen));
        Assert.Equal(amount, store.Amount);
        Assert.Equal(key, store.World.Saves.GetInt(SaveKeys.GetWatchVideo(1)));
        Assert.Equal(amount.ToString(), store.Money);
        // A failed video is logged as an error and a skipped one by its text alone, once for each
        // time it happened.
        Assert.Equal(results.Count(c => c == 'X'), store.World.Log.Lines.Count(l => l is { Level: LogLevel.Error, Text: "The ad failed to be shown." }));
        Assert.Equal(results.Count(c => c == 'S'), store.World.Log.Lines.Count(l => l.Text == "The ad was skipped before reaching the end."));
    }

    [Fact]
    public void The_store_opens_on_the_coin_balance_and_each_offers_saved_progress()
    {
        var store = Build(saves: s =>
        {
            s.SetInt(SaveKeys.Amount, 250);
            // A different number under Cash shows that the store's balance is read from Amount.
            s.SetInt(SaveKeys.Cash, 9);
            s.SetInt(SaveKeys.GetWatchVideo(2), 4);
            s.SetInt(SaveKeys.GetWatchVideo(3), 7);
        });
        store.Open();
        Assert.Equal("250", store.Money);
        // The three offers need 3, 5 and 10 videos.
        Assert.Equal(["0 / 3", "4 / 5", "7 / 10"], [store.Label(0), store.Label(1), store.Label(2)]);
        Assert.Equal(["500", "1000", "2500"], Enumerable.Range(1, 3).Select(k => store.Panel.Find($"Offer{k}/Reward")!.GetComponent<TextLabel>()!.Text));
    }

    [Fact]
    public void A_video_watched_to_the_end_through_the_watch_button_counts_once_in_order()
    {
        var store = Build();
        store.Open();
        // Gives the networks time to load their videos, which takes 0.1 in the document, before
        // the button is pressed.
        store.Ads.Seconds(0.5f);
        // Remembers where the log stands, so that lines from starting up cannot count as part of
        // this video.
        var before = store.World.Log.Lines.Count;
        UiClick(store, "Offer2/Watch");
        // AppLovin has a video ready as well; EngineAds is the one asked first.
        Assert.Equal("EngineAds", store.Ads.Networks.Overlay.Current?.Network.ToString());
        // Longer than the video's 1 second, so it has run to its end before the overlay is closed.
        store.Ads.Seconds(1.2f);
        store.Ads.Networks.Overlay.Close();
        store.World.Step(3);

        Assert.Equal("1 / 5", store.Label(1));
        var lines = store.World.Log.Lines.Skip(before).Select(l => l.Text).ToList();
        var order = new[] { "Reward Received", "Watch Status Called", "The ad was successfully shown." }.Select(l => lines.IndexOf(l)).ToArray();
        // IndexOf gives -1 for a missing line. Asking that the first is at least 0 and that the
        // others rise from there rules out a missing line as well as a wrong order.
        Assert.True(order[0] >= 0 && order[0] < order[1] && order[1] < order[2], string.Join(" | ", lines));
        Assert.Equal(1, lines.Count(l => l == "Reward Received"));
    }

    [Theory]
    [InlineData(1.2f, "1 / 3", 1)]
    [InlineData(0.6f, "0 / 3", 0)]
    public void An_applovin_video_started_from_the_store_counts_like_an_engineads_one_when_watched_to_the_end(float watched, string label, int counted)
    {
        // EngineAds has no video, so the store falls back on AppLovin's rewarded video.
        var store = Build(Videos.Replace("\"rewardedVideo\": { \"fill\": 1", "\"rewardedVideo\": { \"fill\": 0"));
        store.Open();
        store.Ads.Seconds(0.5f);
        var before = store.World.Log.Lines.Count;
        UiClick(store, "Offer1/Watch");
        Assert.Equal("AppLovin", store.Ads.Networks.Overlay.Current?.Network.ToString());
        // After 1.2 seconds the video has ended. After 0.6 it may already be closed but has not
        // finished, so it must count as skipped.
        store.Ads.Seconds(watched);
        store.Ads.Networks.Overlay.Close();
        store.World.Step(3);

        Assert.Equal(label, store.Label(0));
        Assert.Equal(counted, store.World.Saves.GetInt(SaveKeys.GetWatchVideo(1)));
        var lines = store.World.Log.Lines.Skip(before).Select(l => l.Text).ToList();
        Assert.Equal(counted, lines.Count(l => l == "Reward Received"));
        Assert.Equal(counted, lines.Count(l => l == "The ad was successfully shown."));
        // A video ends in one way only: counted is 1 or 0, so either the success line or the skip
        // line appears, never both.
        Assert.Equal(1 - counted, lines.Count(l => l == "The ad was skipped before reaching the end."));

        // A later AppLovin video played by anything else reaches the adapter only.
        store.Ads.Seconds(0.5f);
        // This video is started without the store. The store must have stopped listening after its
        // own, or the counter would rise for a video that was not watched for an offer.
        store.Ads.Networks.AppLovin.ShowRewardedInterstitial();
        store.Ads.Seconds(1.2f);
        store.Ads.Networks.Overlay.Close();
        store.World.Step(3);
        Assert.Equal(counted, store.World.Saves.GetInt(SaveKeys.GetWatchVideo(1)));
    }

    [Fact]
    public void With_no_video_ready_the_watch_button_does_nothing()
    {
        // Replaces the fill of both rewarded videos, so the fallback on AppLovin finds nothing
        // either.
        var store = Build(Videos.Replace("\"fill\": 1", "\"fill\": 0"));
        store.Open();
        store.Ads.Seconds(0.5f);
        UiClick(store, "Offer1/Watch");
        store.World.Step(3);
        Assert.False(store.Ads.Networks.Overlay.IsShowing);
        Assert.Equal("0 / 3", store.Label(0));
    }

    [Fact]
    public void Offer_tables_of_unequal_length_use_the_shortest_with_one_error_line()
    {
        const string error = "StoreScript: the offer tables differ in length (numberOfvideo 3, reward 2, watchvideoCount 3); the store offers the first 2";
        var store = Build(expectedError: error);
        // Shortens one of the three tables before the panel opens. The shortest sets how many
        // offers count, so two remain.
        store.Script.reward = [500, 1000];
        store.Open();
        // Number 2 is the third offer, the first one past the shortened table. Its video must be
        // neither counted nor paid, and must not read beyond the table.
        store.Script.CurrentVideoNo = 2;
        store.Script.WatchStatus();
        // The list holds exactly one line, so opening the store and then calling WatchStatus does
        // not repeat the error. The message about the missing offer is logged below error level.
        Assert.Equal([error], store.World.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        Assert.Equal("0 / 10", store.Label(2));
        Assert.Contains("StoreScript: there is no offer 2; the video is not counted", store.World.Log.Lines.Select(l => l.Text));
        Assert.Equal(0, store.World.Saves.GetInt(SaveKeys.GetWatchVideo(3)));
    }

    [Fact]
    public void On_the_train_screen_Up_reaches_free_coins_past_the_unlock_card_and_Enter_opens_it_with_Watch_chosen()
    {
        var ads = new AdFixture(Videos);
        ads.World.FailTestOnErrorLines();
        ads.World.Services.Set<IPinger>(new FakePinger(ads.World, 30));
        ads.StartFramework();
        GameScenes.Register(ads.World.Scenes);
        ads.World.Saves.SetInt(SaveKeys.PrivacyCheck, 1);
        ads.World.Scenes.Load(SceneNames.BusSelection);
        ads.Seconds(0.5f);
        var w = ads.World;
        Assert.True(w.Find("Canvas/FreeCoins")!.ActiveInHierarchy);

        // Holds the key for one frame and lets two pass after the release, so that pressing the
        // same key again counts as a new press.
        void Key(GameKey key)
        {
            w.Input.SetKey(key, true);
            w.Step();
            w.Input.SetKey(key, false);
            w.Step(2);
        }
        Key(GameKey.SpeedUp);
        Assert.True(w.Find("Canvas/UnlockAll/Focus")!.ActiveInHierarchy);
        Key(GameKey.SpeedUp);
        Assert.True(w.Find("Canvas/FreeCoins/Focus")!.ActiveInHierarchy);
        Assert.False(w.Find("Canvas/UnlockAll/Focus")!.ActiveInHierarchy);
        Key(GameKey.SpeedUp); // the last one: the choice stays
        Assert.True(w.Find("Canvas/FreeCoins/Focus")!.ActiveInHierarchy);

        Key(GameKey.Confirm);
        Assert.True(w.Find("Canvas/RewardedVideo")!.ActiveInHierarchy);
        // With Watch already chosen, a second Enter would start the video without moving the
        // focus.
        Assert.Same(w.Require<Button>("Canvas/RewardedVideo/Watch"), w.Ui.Focused);
        Key(GameKey.Back);
        Assert.False(w.Find("Canvas/RewardedVideo")!.ActiveInHierarchy);
        // Back was used up by closing the panel; had it reached the screen too, the scene would
        // have changed.
        Assert.Equal(SceneNames.BusSelection, w.Scenes.Current.Name);

        // Closing the panel returns the choice to free coins, so two steps down pass the unlock
        // card and end on Continue.
        Key(GameKey.SpeedDown);
        Key(GameKey.SpeedDown);
        Assert.True(w.Find("Canvas/Continue/Focus")!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(SceneNames.MainMenu, 100, 5f)]
    [InlineData(SceneNames.BusSelection, 300, 2f)]
    public void Free_coins_pay_the_screens_reward_with_its_notice_for_its_time(string scene, int coins, float noticeSeconds)
    {
        var ads = new AdFixture(Videos);
        ads.World.FailTestOnErrorLines();
        ads.World.Services.Set<IPinger>(new FakePinger(ads.World, 30));
        ads.StartFramework();
        GameScenes.Register(ads.World.Scenes);
        ads.World.Saves.SetInt(SaveKeys.PrivacyCheck, 1);
        ads.World.Scenes.Load(scene);
        ads.Seconds(0.5f);
        var w = ads.World;
        Assert.True(w.Find("Canvas/FreeCoins")!.ActiveInHierarchy);
        // Free coins only opens the panel; the video starts with Watch inside it.
        Assert.True(w.Require<Button>("Canvas/FreeCoins").Submit());
        Assert.True(w.Require<Button>("Canvas/RewardedVideo/Watch").Submit());
        ads.Seconds(1.2f);
        ads.Networks.Overlay.Close();
        w.Step(3);

        // No coins were seeded, so the balance is the reward alone: 100 on the main menu, 300 on
        // the train screen.
        Assert.Equal(coins, w.Saves.GetInt(SaveKeys.Amount));
        Assert.True(w.Find("Canvas/RewardNotice")!.ActiveInHierarchy);
        Assert.Equal($"Congratulation !  you get {coins} coins ", w.Require<TextLabel>("Canvas/RewardNotice/Text").Text);
        // Waits just past the screen's own time, 5.1 seconds or 2.1, as the two screens keep their
        // notice open for different lengths.
        ads.Seconds(noticeSeconds + 0.1f);
        Assert.False(w.Find("Canvas/RewardNotice")!.ActiveInHierarchy);
    }

    [Fact]
    public void Choosing_a_level_shows_the_selection_ad_over_its_loading_overlay()
    {
        // Uses the fixture's own document, because Videos leaves AdMob's interstitial empty and
        // that is the ad expected here.
        var ads = new AdFixture();
        ads.World.Services.Set<IPinger>(new FakePinger(ads.World, 30));
        ads.StartFramework();
        GameScenes.Register(ads.World.Scenes);
        // The chosen mode is read from the store, so it is set before the level screen loads and
        // shows the mission levels.
        ads.World.Saves.SetInt(SaveKeys.ModeValue, GameModes.Mission);
        ads.World.Scenes.Load(SceneNames.LevelSelection);
        ads.Seconds(0.5f);
        Assert.True(ads.World.Require<Button>("Canvas/MissionLevels/Level1").Submit());
        ads.Seconds(0.3f);
        Assert.True(ads.World.Find("Canvas/Loading")!.ActiveInHierarchy);
        Assert.Equal("AdMob", ads.Networks.Overlay.Current?.Network.ToString());
        // Choosing one level must count one ad.
        Assert.Equal(1, ads.Statics.adsCount);
        Assert.Null(ads.World.Find("Canvas/Loading/AdLoading"));
    }

    static void UiClick(Store store, string path)
    {
        // Submits the button directly, without a pointer test. The assertion names the path, so a
        // button that refuses is told apart from a video that did not count.
        Assert.True(store.Panel.Find(path)!.GetComponent<Button>()!.Submit(), path);
    }
}
