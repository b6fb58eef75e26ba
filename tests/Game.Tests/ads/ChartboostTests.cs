/*
 * Runs the Chartboost listeners inside a started ad framework and checks the log lines they write
 * and how they pause the sound. Started builds the fixture, starts it and fetches the listeners
 * from the ChartBoost object. From there a test either raises single events on the network, or
 * caches, shows and closes an interstitial so that the network raises them itself. Log lines are
 * read after a world step, and the sound state follows the ad on screen.
 */
using Coaster.Game.Ads;
using Coaster.Services.Ads;

namespace Coaster.Game.Tests.Ads;

public class ChartboostTests
{
    static (AdFixture Ads, ChartBoostListeners Listeners) Started()
    {
        var ads = new AdFixture();
        ads.StartFramework();
        return (ads, ads.World.Find("ChartBoost")!.GetComponent<ChartBoostListeners>()!);
    }

    /// <summary>
    /// There is one row for each of 26 events, the same number the subscription test expects, so a
    /// new event needs a row here and a higher count there. The text is compared exactly, and its
    /// form differs between events: some lines have a colon after "location" and others do not.
    /// </summary>
    [Theory]
    [InlineData(ChartboostEvent.DidFailToLoadInterstitial, "didFailToLoadInterstitial: NoAdFound at location Static")]
    [InlineData(ChartboostEvent.DidDismissInterstitial, "didDismissInterstitial: Static")]
    [InlineData(ChartboostEvent.DidCloseInterstitial, "didCloseInterstitial: Static")]
    [InlineData(ChartboostEvent.DidClickInterstitial, "didClickInterstitial: Static")]
    [InlineData(ChartboostEvent.DidCacheInterstitial, "didCacheInterstitial: Static")]
    [InlineData(ChartboostEvent.ShouldDisplayInterstitial, "shouldDisplayInterstitial: Static")]
    [InlineData(ChartboostEvent.DidDisplayInterstitial, "didDisplayInterstitial: Static")]
    [InlineData(ChartboostEvent.DidFailToLoadMoreApps, "didFailToLoadMoreApps: NoAdFound at location: Static")]
    [InlineData(ChartboostEvent.DidDismissMoreApps, "didDismissMoreApps at location: Static")]
    [InlineData(ChartboostEvent.DidCloseMoreApps, "didCloseMoreApps at location: Static")]
    [InlineData(ChartboostEvent.DidClickMoreApps, "didClickMoreApps at location: Static")]
    [InlineData(ChartboostEvent.DidCacheMoreApps, "didCacheMoreApps at location: Static")]
    [InlineData(ChartboostEvent.ShouldDisplayMoreApps, "shouldDisplayMoreApps at location: Static")]
    [InlineData(ChartboostEvent.DidDisplayMoreApps, "didDisplayMoreApps: Static")]
    [InlineData(ChartboostEvent.DidFailToRecordClick, "didFailToRecordClick: UriInvalid at location: Static", "UriInvalid")]
    [InlineData(ChartboostEvent.DidFailToLoadRewardedVideo, "didFailToLoadRewardedVideo: NoAdFound at location Static")]
    [InlineData(ChartboostEvent.DidDismissRewardedVideo, "didDismissRewardedVideo: Static")]
    [InlineData(ChartboostEvent.DidCloseRewardedVideo, "didCloseRewardedVideo: Static")]
    [InlineData(ChartboostEvent.DidClickRewardedVideo, "didClickRewardedVideo: Static")]
    [InlineData(ChartboostEvent.DidCacheRewardedVideo, "didCacheRewardedVideo: Static")]
    [InlineData(ChartboostEvent.ShouldDisplayRewardedVideo, "shouldDisplayRewardedVideo: Static")]
    [InlineData(ChartboostEvent.DidCompleteRewardedVideo, "didCompleteRewardedVideo: reward 15 at location Static")]
    [InlineData(ChartboostEvent.DidDisplayRewardedVideo, "didDisplayRewardedVideo: Static")]
    [InlineData(ChartboostEvent.DidCacheInPlay, "didCacheInPlay called: Static")]
    [InlineData(ChartboostEvent.DidFailToLoadInPlay, "didFailToLoadInPlay: NoAdFound at location: Static")]
    [InlineData(ChartboostEvent.DidPauseClickForConfirmation, "didPauseClickForConfirmation called")]
    public void Each_chartboost_event_writes_its_line(ChartboostEvent kind, string line, string error = "NoAdFound")
    {
        var (ads, _) = Started();
        // Starting the framework may already have written lines. Skipping that many leaves only
        // what this event wrote, so a second line for the same event fails the test too.
        var before = ads.World.Log.Lines.Count;
        // Error and reward are passed with every event, though only some lines print them:
        // DidCompleteRewardedVideo turns 15 into "reward 15", while DidPauseClickForConfirmation
        // does not even print the location.
        ads.Networks.Chartboost.Raise(kind, "Static", error, reward: 15);
        ads.World.Step();
        Assert.Equal([line], ads.World.Log.Lines.Skip(before).Select(l => l.Text));
    }

    [Fact]
    public void The_listeners_are_subscribed_exactly_while_enabled()
    {
        var (ads, listeners) = Started();
        Assert.Equal(26, ads.Networks.Chartboost.SubscriberCount);
        // Zero shows that no handler stays behind when the component is disabled, and 26 again
        // after enabling shows that each comes back once.
        listeners.Enabled = false;
        Assert.Equal(0, ads.Networks.Chartboost.SubscriberCount);
        listeners.Enabled = true;
        Assert.Equal(26, ads.Networks.Chartboost.SubscriberCount);
    }

    [Fact]
    public void A_shown_interstitial_pauses_the_sound_once_and_its_dismiss_and_close_resume_it()
    {
        var (ads, _) = Started();
        var cb = ads.Networks.Chartboost;
        var pauses = new List<bool>();
        cb.CacheInterstitial("Static");
        // The cache request needs time to be filled before the ad can be shown.
        ads.Seconds(0.3f);
        cb.ShowInterstitial("Static");
        ads.World.Step();
        pauses.Add(ads.World.Audio.Paused);
        ads.Seconds(0.6f);
        ads.Networks.Overlay.Close();
        ads.World.Step();
        pauses.Add(ads.World.Audio.Paused);
        // The filter keeps lines that end in a colon and the location, which drops the rest of the
        // framework's output. The second didCacheInterstitial has no matching call in this test:
        // the network caches the next ad while the first is still up.
        var lines = ads.Lines.Where(l => l.EndsWith(": Static")).ToList();
        Assert.Equal(["didCacheInterstitial: Static", "shouldDisplayInterstitial: Static", "didDisplayInterstitial: Static",
            "didCacheInterstitial: Static", "didDismissInterstitial: Static", "didCloseInterstitial: Static"], lines);
        Assert.Equal([true, false], pauses);
    }

    [Fact]
    public void Listeners_disabled_while_their_ad_is_up_give_the_sound_back()
    {
        var (ads, listeners) = Started();
        var cb = ads.Networks.Chartboost;
        cb.CacheInterstitial("Static");
        ads.Seconds(0.3f);
        cb.ShowInterstitial("Static");
        ads.World.Step();
        Assert.True(ads.World.Audio.Paused);
        listeners.Enabled = false;
        // There is no step between disabling and this check, so the sound has to come back during
        // the disabling itself, without waiting for a dismiss or close event.
        Assert.False(ads.World.Audio.Paused);
    }
}
