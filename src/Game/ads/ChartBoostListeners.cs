/*
 * Ties Chartboost's callbacks to the log and to the game's sound. OnEnabled hooks one handler per
 * event on the SDK object found through AdNetworks and keeps that object in subscribed; OnDisabled
 * takes the same handlers off it again. Each handler writes its line through Line, and the three
 * shouldDisplay handlers also answer true. Only the display, dismiss and close handlers of the
 * interstitial go on to SetPause, which drives World.Audio.Paused and notes the state in
 * pausedAudio. OnDisabled reads that note to decide whether a pause is still its own to lift.
 */
using Coaster.Engine;
using Coaster.Services.Ads;

namespace Coaster.Game.Ads;

/// <summary>
/// Hears every Chartboost event while enabled, writes one line for each, and pauses the game's sound while a
/// Chartboost interstitial is on screen. Disabled mid-ad it gives the sound back itself, since the close it
/// would have heard no longer reaches it.
/// </summary>
#pragma warning disable IDE1006 // Chartboost's own handler names
public sealed class ChartBoostListeners : Component
{
    /// <summary>
    /// The SDK object the handlers are hooked to, or null while there is none. It guards against
    /// hooking twice, which would log each event twice, and gives OnDisabled the very object to
    /// unhook from.
    /// </summary>
    ChartboostSdk? subscribed;
    /// <summary>
    /// True from didDisplayInterstitial until a dismiss, a close or OnDisabled. It separates a
    /// pause made here from one made elsewhere, such as by AppLovinAdEventListener, which writes
    /// the same World.Audio.Paused.
    /// </summary>
    bool pausedAudio;

    public override void OnEnabled()
    {
        // In a build without ad networks subscribed stays null, so OnDisabled has nothing to undo
        // and the next enable looks again.
        if (!World.Services.TryGet<AdNetworks>(out var networks) || subscribed is not null) return;
        var cb = networks.Chartboost;
        // Each += here needs its -= in OnDisabled. A handler missing there would go on being
        // called while the component is disabled, and would be hooked a second time at the next
        // enable.
        cb.didFailToLoadInterstitial += didFailToLoadInterstitial;
        cb.didDismissInterstitial += didDismissInterstitial;
        cb.didCloseInterstitial += didCloseInterstitial;
        cb.didClickInterstitial += didClickInterstitial;
        cb.didCacheInterstitial += didCacheInterstitial;
        cb.shouldDisplayInterstitial += shouldDisplayInterstitial;
        cb.didDisplayInterstitial += didDisplayInterstitial;
        cb.didFailToLoadMoreApps += didFailToLoadMoreApps;
        cb.didDismissMoreApps += didDismissMoreApps;
        cb.didCloseMoreApps += didCloseMoreApps;
        cb.didClickMoreApps += didClickMoreApps;
        cb.didCacheMoreApps += didCacheMoreApps;
        cb.shouldDisplayMoreApps += shouldDisplayMoreApps;
        cb.didDisplayMoreApps += didDisplayMoreApps;
        cb.didFailToRecordClick += didFailToRecordClick;
        cb.didFailToLoadRewardedVideo += didFailToLoadRewardedVideo;
        cb.didDismissRewardedVideo += didDismissRewardedVideo;
        cb.didCloseRewardedVideo += didCloseRewardedVideo;
        cb.didClickRewardedVideo += didClickRewardedVideo;
        cb.didCacheRewardedVideo += didCacheRewardedVideo;
        cb.shouldDisplayRewardedVideo += shouldDisplayRewardedVideo;
        cb.didCompleteRewardedVideo += didCompleteRewardedVideo;
        cb.didDisplayRewardedVideo += didDisplayRewardedVideo;
        cb.didCacheInPlay += didCacheInPlay;
        cb.didFailToLoadInPlay += didFailToLoadInPlay;
        cb.didPauseClickForConfirmation += didPauseClickForConfirmation;
        subscribed = cb;
    }

    public override void OnDisabled()
    {
        if (subscribed is not { } cb) return;
        // Removal works without stored delegates because two delegates made from the same method
        // on the same object compare equal.
        cb.didFailToLoadInterstitial -= didFailToLoadInterstitial;
        cb.didDismissInterstitial -= didDismissInterstitial;
        cb.didCloseInterstitial -= didCloseInterstitial;
        cb.didClickInterstitial -= didClickInterstitial;
        cb.didCacheInterstitial -= didCacheInterstitial;
        cb.shouldDisplayInterstitial -= shouldDisplayInterstitial;
        cb.didDisplayInterstitial -= didDisplayInterstitial;
        cb.didFailToLoadMoreApps -= didFailToLoadMoreApps;
        cb.didDismissMoreApps -= didDismissMoreApps;
        cb.didCloseMoreApps -= didCloseMoreApps;
        cb.didClickMoreApps -= didClickMoreApps;
        cb.didCacheMoreApps -= didCacheMoreApps;
        cb.shouldDisplayMoreApps -= shouldDisplayMoreApps;
        cb.didDisplayMoreApps -= didDisplayMoreApps;
        cb.didFailToRecordClick -= didFailToRecordClick;
        cb.didFailToLoadRewardedVideo -= didFailToLoadRewardedVideo;
        cb.didDismissRewardedVideo -= didDismissRewardedVideo;
        cb.didCloseRewardedVideo -= didCloseRewardedVideo;
        cb.didClickRewardedVideo -= didClickRewardedVideo;
        cb.didCacheRewardedVideo -= didCacheRewardedVideo;
        cb.shouldDisplayRewardedVideo -= shouldDisplayRewardedVideo;
        cb.didCompleteRewardedVideo -= didCompleteRewardedVideo;
        cb.didDisplayRewardedVideo -= didDisplayRewardedVideo;
        cb.didCacheInPlay -= didCacheInPlay;
        cb.didFailToLoadInPlay -= didFailToLoadInPlay;
        cb.didPauseClickForConfirmation -= didPauseClickForConfirmation;
        // Back to null, or the guard in OnEnabled would refuse to hook the handlers when the
        // component is enabled again.
        subscribed = null;
        // With an interstitial up, pausedAudio is true and the sound comes back here. If the ad
        // has already closed, the flag is false and World.Audio.Paused keeps whatever value others
        // gave it.
        if (pausedAudio) SetPause(false);
    }

    void Line(string text) => World.Log.Info(text);

    /// <summary>
    /// Sets the sound and the note together, so pausedAudio can't miss a change made by this
    /// component.
    /// </summary>
    void SetPause(bool paused)
    {
        World.Audio.Paused = paused;
        pausedAudio = paused;
    }

    public void didFailToLoadInterstitial(CBImpressionError error, string location) => Line(string.Format("didFailToLoadInterstitial: {0} at location {1}", error, location));
    /// <summary>
    /// Dismiss and close both give the sound back, so either one alone is enough; if both arrive,
    /// the second writes the same false again.
    /// </summary>
    public void didDismissInterstitial(string location) { Line("didDismissInterstitial: " + location); SetPause(false); }
    public void didCloseInterstitial(string location) { Line("didCloseInterstitial: " + location); SetPause(false); }
    public void didClickInterstitial(string location) => Line("didClickInterstitial: " + location);
    public void didCacheInterstitial(string location) => Line("didCacheInterstitial: " + location);
    /// <summary>
    /// Returning true means this handler never holds an ad back; the sound is left alone until
    /// didDisplayInterstitial reports the ad on screen.
    /// </summary>
    public bool shouldDisplayInterstitial(string location) { Line("shouldDisplayInterstitial: " + location); return true; }
    public void didDisplayInterstitial(string location) { Line("didDisplayInterstitial: " + location); SetPause(true); }
    public void didFailToLoadMoreApps(CBImpressionError error, string location) => Line(string.Format("didFailToLoadMoreApps: {0} at location: {1}", error, location));
    public void didDismissMoreApps(string location) => Line(string.Format("didDismissMoreApps at location: {0}", location));
    public void didCloseMoreApps(string location) => Line(string.Format("didCloseMoreApps at location: {0}", location));
    public void didClickMoreApps(string location) => Line(string.Format("didClickMoreApps at location: {0}", location));
    public void didCacheMoreApps(string location) => Line(string.Format("didCacheMoreApps at location: {0}", location));
    public bool shouldDisplayMoreApps(string location) { Line(string.Format("shouldDisplayMoreApps at location: {0}", location)); return true; }
    public void didDisplayMoreApps(string location) => Line("didDisplayMoreApps: " + location);
    public void didFailToRecordClick(CBClickError error, string location) => Line(string.Format("didFailToRecordClick: {0} at location: {1}", error, location));
    public void didFailToLoadRewardedVideo(CBImpressionError error, string location) => Line(string.Format("didFailToLoadRewardedVideo: {0} at location {1}", error, location));
    /// <summary>
    /// Unlike their interstitial counterparts, the rewarded-video handlers leave sound and
    /// pausedAudio untouched.
    /// </summary>
    public void didDismissRewardedVideo(string location) => Line("didDismissRewardedVideo: " + location);
    public void didCloseRewardedVideo(string location) => Line("didCloseRewardedVideo: " + location);
    public void didClickRewardedVideo(string location) => Line("didClickRewardedVideo: " + location);
    public void didCacheRewardedVideo(string location) => Line("didCacheRewardedVideo: " + location);
    public bool shouldDisplayRewardedVideo(string location) { Line("shouldDisplayRewardedVideo: " + location); return true; }
    /// <summary>
    /// The reward amount goes only into the log line; nothing is credited here.
    /// </summary>
    public void didCompleteRewardedVideo(string location, int reward) => Line(string.Format("didCompleteRewardedVideo: reward {0} at location {1}", reward, location));
    public void didDisplayRewardedVideo(string location) => Line("didDisplayRewardedVideo: " + location);
    public void didCacheInPlay(string location) => Line("didCacheInPlay called: " + location);
    public void didFailToLoadInPlay(CBImpressionError error, string location) => Line(string.Format("didFailToLoadInPlay: {0} at location: {1}", error, location));
    public void didPauseClickForConfirmation() => Line("didPauseClickForConfirmation called");
}
#pragma warning restore IDE1006
