/*
 * Feeds AppLovin's event texts to the game's receivers and checks the effects on volume, saved
 * keys, log lines and further load requests. Some tests call the receiver directly, so an
 * exception reaches the test; others go through the network's Raise, which turns a failure into an
 * error line and needs a Step before results are read. Load counters are compared as differences,
 * because starting the framework may already have requested ads.
 */
using Coaster.Engine;
using Coaster.Game.Ads;
using Coaster.Game.Common;
using Coaster.Services.Network;

namespace Coaster.Game.Tests.Ads;

public class AppLovinTests
{
    /// <summary>
    /// Half a second lets the start-up loads finish, so they do not disturb what a test measures
    /// afterwards. The receiver is looked up by its object name.
    /// </summary>
    static (AdFixture Ads, Lovin_Brimlow Lovin) Started(NetworkReachability reach = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        var ads = new AdFixture(reach: reach);
        ads.StartFramework();
        ads.Seconds(0.5f);
        return (ads, ads.World.Find(AdFramework.AppLovinReceiver)!.GetComponent<Lovin_Brimlow>()!);
    }

    // Text → master volume after it (from 0.5 with "SoundSet" 0.4), key "a", reward line, rewarded loads asked for.
    [Theory]
    [InlineData("REWARDAPPROVEDINFO|10|coins", 0.4f, "rewarded ad is called", true, 1)]
    [InlineData("DISPLAYEDINTER", 0f, null, false, 0)]
    [InlineData("VIDEOBEGAN", 0f, null, false, 0)]
    [InlineData("HIDDENINTER", 0.4f, null, false, 0)]
    [InlineData("VIDEOSTOPPED", 0.4f, null, false, 0)]
    [InlineData("LOADEDINTER", 0.5f, null, false, 0)]
    [InlineData("LOADFAILED", 0.5f, null, false, 1)]
    public void Each_applovin_text_does_what_it_says(string text, float volume, string? saved, bool rewarded, int reloads)
    {
        var (ads, lovin) = Started();
        // The saved volume 0.4 differs from the current 0.5, so the result tells three cases
        // apart: 0 is muted, 0.4 is restored from the save and 0.5 is untouched.
        ads.World.Saves.SetFloat(SaveKeys.SoundSet, 0.4f);
        ads.World.Audio.MasterVolume = 0.5f;
        var loadsBefore = ads.Networks.AppLovin.RewardedLoads;
        var preloadsBefore = ads.Networks.AppLovin.InterstitialLoads;

        lovin.onAppLovinEventReceived(text);

        Assert.Equal(volume, ads.World.Audio.MasterVolume, 3);
        // HasKey separates a key that was never written from a stored text, so an expected null
        // means that nothing was saved.
        Assert.Equal(saved, ads.World.Saves.HasKey(SaveKeys.LastAdEvent) ? ads.World.Saves.GetString(SaveKeys.LastAdEvent) : null);
        Assert.Equal(rewarded, ads.Lines.Contains("Reward Received"));
        Assert.Equal(reloads, ads.Networks.AppLovin.RewardedLoads - loadsBefore);
        // The two texts that mute the sound also request the next interstitial; the others must
        // not.
        Assert.Equal(text is "DISPLAYEDINTER" or "VIDEOBEGAN" ? 1 : 0, ads.Networks.AppLovin.InterstitialLoads - preloadsBefore);
    }

    [Fact]
    public void The_texts_reach_the_receiver_also_while_the_applovin_banner_shows()
    {
        var (ads, _) = Started();
        ads.Networks.AppLovin.ShowBanner(Coaster.Services.Ads.AppLovinSdk.CenterPosition, Coaster.Services.Ads.AppLovinSdk.BottomPosition);
        ads.World.Step();
        Assert.True(ads.World.Find("AdBanners/AppLovin")!.ActiveSelf);
        // Raise takes the network's own delivery path instead of calling the component, which is
        // what could go wrong with a banner object present.
        ads.Networks.AppLovin.Raise("REWARDAPPROVEDINFO|10|coins");
        ads.World.Step();
        Assert.Contains("Reward Received", ads.Lines);
    }

    [Fact]
    public void Offline_the_volume_and_the_reward_still_come_back_but_nothing_is_reloaded()
    {
        // The framework is started offline too, so the receiver never sees a reachable network.
        var (ads, lovin) = Started(NetworkReachability.NotReachable);
        var loads = ads.Networks.AppLovin.RewardedLoads;
        lovin.onAppLovinEventReceived("VIDEOBEGAN");
        Assert.Equal(0f, ads.World.Audio.MasterVolume);
        lovin.onAppLovinEventReceived("VIDEOSTOPPED");
        lovin.onAppLovinEventReceived("REWARDAPPROVEDINFO|10|coins");
        lovin.onAppLovinEventReceived("LOADFAILED");
        // No SoundSet is saved in this test, and the volume then comes back as 1.
        Assert.Equal(1f, ads.World.Audio.MasterVolume);
        Assert.Contains("Reward Received", ads.Lines);
        Assert.Equal(loads, ads.Networks.AppLovin.RewardedLoads);
    }

    [Fact]
    public void Failed_loads_are_retried_a_hundred_times_until_the_main_menu_starts_the_count_over()
    {
        var (ads, lovin) = Started();
        var sdk = ads.Networks.AppLovin;
        var before = sdk.RewardedLoads;
        // Of 150 failures the first 100 each request a load, and the remaining 50 change neither
        // the loads nor the count.
        for (var i = 0; i < 150; i++) lovin.onAppLovinEventReceived("LOADFAILED");
        Assert.Equal(100, sdk.RewardedLoads - before);
        Assert.Equal(100, lovin.count);

        // Empty scenes are enough here, since it is the arrival at MainMenu that restarts the
        // count.
        ads.World.Scenes.Register("Startup", _ => { });
        ads.World.Scenes.Register("MainMenu", _ => { });
        ads.World.Scenes.Load("MainMenu");
        ads.World.Step();
        lovin.onAppLovinEventReceived("LOADFAILED");
        // One further failure after the reset gives 101 loads in total, while the receiver's own
        // count is back at 1.
        Assert.Equal(101, sdk.RewardedLoads - before);
        Assert.Equal(1, lovin.count);
    }

    /// <summary>
    /// The volumes show how far handling got. A missing or unreadable amount stops it before the
    /// volume is restored, leaving 0.5; with a good amount but no third field, the volume is
    /// already back at 0.4 when it stops.
    /// </summary>
    [Theory]
    [InlineData("REWARDAPPROVEDINFO", 0.5f)]
    [InlineData("REWARDAPPROVEDINFO|ten|coins", 0.5f)]
    [InlineData("REWARDAPPROVEDINFO|10", 0.4f)]
    public void A_malformed_approval_is_logged_where_it_stops_and_pays_nothing(string text, float volume)
    {
        var (ads, _) = Started();
        ads.World.Saves.SetFloat(SaveKeys.SoundSet, 0.4f);
        ads.World.Audio.MasterVolume = 0.5f;
        // Delivered by the network, as in the game: the failure is a log line and the game goes on.
        ads.Networks.AppLovin.Raise(text);
        ads.World.Step(2);
        Assert.Equal(volume, ads.World.Audio.MasterVolume, 3);
        Assert.DoesNotContain("Reward Received", ads.Lines);
        Assert.Contains(ads.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("AppLovin: event handler failed: FormatException"));
    }

    [Fact]
    public void The_second_listener_keeps_the_last_text_and_pauses_the_sound_while_an_ad_is_up()
    {
        var (ads, _) = Started();
        // This listener is added to the object that already carries Lovin_Brimlow and is called
        // directly, so the other component takes no part in these checks.
        var listener = ads.World.Find(AdFramework.AppLovinReceiver)!.AddComponent<AppLovinAdEventListener>();
        listener.onAppLovinEventReceived("DISPLAYEDINTER");
        Assert.True(ads.World.Audio.Paused);
        listener.onAppLovinEventReceived("HIDDENINTER");
        Assert.False(ads.World.Audio.Paused);
        Assert.Equal("HIDDENINTER", ads.World.Saves.GetString(SaveKeys.LastAdEvent));
        // Called directly, the parse failure reaches the caller; there is no network delivery
        // around it to log it.
        Assert.Throws<FormatException>(() => listener.onAppLovinEventReceived("REWARDAPPROVEDINFO|x|coins"));
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_pays_the_hook_and_gives_the_players_volume_back()
    {
        var (ads, _) = Started();
        // A value other than the default 1 shows that the volume comes back from the player's
        // save.
        ads.World.Saves.SetFloat(SaveKeys.SoundSet, 0.7f);
        Assert.True(ads.Networks.AppLovin.IsRewardedInterstitialReady());
        ads.Networks.AppLovin.ShowRewardedInterstitial();
        ads.World.Step(2);
        Assert.Equal(0f, ads.World.Audio.MasterVolume);
        // 66 frames take the video past its duration of 1, so closing it counts as watched to the
        // end.
        ads.Seconds(1.1f);
        ads.Networks.Overlay.Close();
        ads.World.Step(2);
        Assert.Contains("Reward Received", ads.Lines);
        Assert.Equal("rewarded ad is called", ads.World.Saves.GetString(SaveKeys.LastAdEvent));
        Assert.Equal(0.7f, ads.World.Audio.MasterVolume, 3);
        // The game clock must be running at normal speed once the ad is closed.
        Assert.Equal(1f, ads.World.Clock.Scale);
    }
}
