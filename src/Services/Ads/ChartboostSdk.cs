/*
 * Simulates an interstitial ad network whose ads are cached and shown per named location, and
 * reports each result through events. A cache call takes its answer from the ad server at once but
 * delivers it later through the post queue, where a fill is stored under its location. A show call
 * takes that stored ad out, puts it on the shared overlay and raises the display, click and close
 * events from posted callbacks. Credentials have to be configured before caching, or the load
 * fails. Tests and extra event kinds go through a separate path that raises a chosen event without
 * touching the cached ads.
 */
namespace Coaster.Services.Ads;

/// <summary>Why Chartboost could not load or show an ad.</summary>
public enum CBImpressionError { Internal, InternetUnavailable, TooManyConnections, WrongOrientation, FirstSessionInterstitialsDisabled, NetworkFailure, NoAdFound, SessionNotStarted, ImpressionAlreadyVisible, NoHostActivity, UserCancellation, InvalidLocation }

/// <summary>Why Chartboost could not record a click.</summary>
public enum CBClickError { UriInvalid, UriUnrecognized, AgeGateFailure, NoHostActivity, Internal }

/// <summary>Every event Chartboost raises, for <see cref="ChartboostSdk.Raise"/>.</summary>
public enum ChartboostEvent
{
    /// <summary>
    /// Each value has its own case in RaiseNow, and the switch there has no default, so a value
    /// added here without a case would be raised as nothing, with no error. A new event also
    /// belongs in the SubscriberCount list.
    /// </summary>
    DidFailToLoadInterstitial, DidDismissInterstitial, DidCloseInterstitial, DidClickInterstitial, DidCacheInterstitial,
    ShouldDisplayInterstitial, DidDisplayInterstitial, DidFailToLoadMoreApps, DidDismissMoreApps, DidCloseMoreApps,
    DidClickMoreApps, DidCacheMoreApps, ShouldDisplayMoreApps, DidDisplayMoreApps, DidFailToRecordClick,
    DidFailToLoadRewardedVideo, DidDismissRewardedVideo, DidCloseRewardedVideo, DidClickRewardedVideo,
    DidCacheRewardedVideo, ShouldDisplayRewardedVideo, DidCompleteRewardedVideo, DidDisplayRewardedVideo,
    DidCacheInPlay, DidFailToLoadInPlay, DidPauseClickForConfirmation,
}

/// <summary>
/// The simulated Chartboost: interstitials cached and shown at named locations. It starts itself from the app
/// id and signature the host hands it; with either empty every cache fails with <see cref="CBImpressionError.Internal"/>.
/// Cache: didCacheInterstitial or didFailToLoadInterstitial after the latency; caching where an ad is cached or
/// on its way does nothing. Show: shouldDisplayInterstitial (every handler must agree), didDisplayInterstitial,
/// and on close didDismissInterstitial then didCloseInterstitial; a click gives didDismissInterstitial and
/// didClickInterstitial and the ad goes. Showing with nothing cached gives didFailToLoadInterstitial(NoAdFound).
/// With autocache, a display caches the next ad at its location. The more-apps, rewarded-video and in-play
/// events are there to subscribe to; the simulation raises them only through <see cref="Raise"/>.
/// </summary>
public sealed class ChartboostSdk
{
    readonly AdNetworks networks;
    /// <summary>
    /// Filled ads by location, at most one each. An entry lives from the fill until
    /// ShowInterstitial takes it out. The slot is kept with the creative because timing and
    /// autocache are read from it at show time.
    /// </summary>
    readonly Dictionary<string, (AdSlot Slot, AdCreative Creative)> cached = new();
    /// <summary>
    /// Locations whose load is still waiting for its answer. CacheInterstitial keeps a location out
    /// of both collections at once: it enters here only when nothing is cached, and leaves before
    /// the ad is stored.
    /// </summary>
    readonly HashSet<string> caching = new();

    internal ChartboostSdk(AdNetworks networks) => this.networks = networks;

    public string AppId { get; private set; } = "";
    public string AppSignature { get; private set; } = "";
    /// <summary>
    /// Counts loads that really begin, including autocaches and those that fail for missing
    /// credentials; calls ignored because an ad is cached or on its way do not count.
    /// </summary>
    public int CacheRequests { get; private set; }

#pragma warning disable IDE1006 // Chartboost's own event names
    public event Action<CBImpressionError, string>? didFailToLoadInterstitial;
    public event Action<string>? didDismissInterstitial;
    public event Action<string>? didCloseInterstitial;
    public event Action<string>? didClickInterstitial;
    public event Action<string>? didCacheInterstitial;
    /// <summary>
    /// Handlers answer whether the ad may stay up. A plain invoke of a multicast Func returns only
    /// the last handler's answer, so ShowInterstitial collects the answers one by one.
    /// </summary>
    public event Func<string, bool>? shouldDisplayInterstitial;
    public event Action<string>? didDisplayInterstitial;
    public event Action<CBImpressionError, string>? didFailToLoadMoreApps;
    public event Action<string>? didDismissMoreApps;
    public event Action<string>? didCloseMoreApps;
    public event Action<string>? didClickMoreApps;
    public event Action<string>? didCacheMoreApps;
    public event Func<string, bool>? shouldDisplayMoreApps;
    public event Action<string>? didDisplayMoreApps;
    public event Action<CBClickError, string>? didFailToRecordClick;
    public event Action<CBImpressionError, string>? didFailToLoadRewardedVideo;
    public event Action<string>? didDismissRewardedVideo;
    public event Action<string>? didCloseRewardedVideo;
    public event Action<string>? didClickRewardedVideo;
    public event Action<string>? didCacheRewardedVideo;
    public event Func<string, bool>? shouldDisplayRewardedVideo;
    public event Action<string, int>? didCompleteRewardedVideo;
    public event Action<string>? didDisplayRewardedVideo;
    public event Action<string>? didCacheInPlay;
    public event Action<CBImpressionError, string>? didFailToLoadInPlay;
    public event Action? didPauseClickForConfirmation;
#pragma warning restore IDE1006

    /// <summary>How many handlers are subscribed over all 26 events.</summary>
    public int SubscriberCount =>
        new Delegate?[]
        {
            didFailToLoadInterstitial, didDismissInterstitial, didCloseInterstitial, didClickInterstitial, didCacheInterstitial,
            shouldDisplayInterstitial, didDisplayInterstitial, didFailToLoadMoreApps, didDismissMoreApps, didCloseMoreApps,
            didClickMoreApps, didCacheMoreApps, shouldDisplayMoreApps, didDisplayMoreApps, didFailToRecordClick,
            didFailToLoadRewardedVideo, didDismissRewardedVideo, didCloseRewardedVideo, didClickRewardedVideo,
            didCacheRewardedVideo, shouldDisplayRewardedVideo, didCompleteRewardedVideo, didDisplayRewardedVideo,
            didCacheInPlay, didFailToLoadInPlay, didPauseClickForConfirmation,
        }.Sum(d => d?.GetInvocationList().Length ?? 0);

    /// <summary>The app id and signature from the build's settings: Chartboost's own settings.</summary>
    public void Configure(string appId, string appSignature)
    {
        // Null is stored as empty, so Started can test the lengths without a null check.
        AppId = appId ?? "";
        AppSignature = appSignature ?? "";
    }

    /// <summary>
    /// Read again on each use, so credentials set by a later Configure count from the next cache
    /// call on.
    /// </summary>
    bool Started => AppId.Length > 0 && AppSignature.Length > 0;

    /// <summary>
    /// True only once the fill has arrived; a load still on its way gives false.
    /// </summary>
    public bool HasInterstitial(string location) => cached.ContainsKey(location);

    public void CacheInterstitial(string location)
    {
        // The order matters: a cached location stops the test before Add, so it is never marked as
        // loading. Otherwise Add both marks the location and returns false if a load is already
        // pending.
        if (cached.ContainsKey(location) || !caching.Add(location)) return;
        CacheRequests++;
        // The server decides now, not when the answer is delivered, so queued outcomes are used up
        // in the order of the cache calls. Without credentials the server is not asked, and the
        // default decision has a null Slot, which is why the latency below is read only when
        // Started.
        var decision = Started ? networks.Server.Decide(AdNetwork.Chartboost, "interstitial", location) : default;
        networks.Post(AdNetwork.Chartboost, Started ? decision.Slot.Latency : 0f, () =>
        {
            // Cleared before any event is raised, so a failure handler that calls
            // CacheInterstitial again starts a new load instead of being ignored as a duplicate.
            caching.Remove(location);
            if (!Started) { FailToLoad(CBImpressionError.Internal, location); return; }
            if (!decision.Filled) { FailToLoad(ErrorOf(decision.Error), location); return; }
            // Stored before the event, so a didCacheInterstitial handler already sees
            // HasInterstitial as true and can show the ad straight away.
            cached[location] = (decision.Slot, networks.Server.NextCreative());
            Each(didCacheInterstitial, h => h(location));
        });
    }

    public void ShowInterstitial(string location)
    {
        // Taking the ad out up front leaves the location empty while the ad is on screen, which
        // lets the autocache below load the next one.
        if (!cached.Remove(location, out var ad))
        {
            networks.Post(AdNetwork.Chartboost, 0, () => FailToLoad(CBImpressionError.NoAdFound, location));
            return;
        }
        if (!networks.CanShow(AdNetwork.Chartboost))
        {
            // The ad was not used, so it goes back under its location and a later show can still
            // present it.
            cached[location] = ad;
            networks.Post(AdNetwork.Chartboost, 0, () => FailToLoad(CBImpressionError.ImpressionAlreadyVisible, location));
            return;
        }
        // Asking whether to show comes first; the ad is up in the same call and goes again if refused.
        var overlay = networks.Overlay;
        overlay.Show(new AdPresentation
        {
            Network = AdNetwork.Chartboost,
            Kind = ad.Slot.IsVideo ? "Video" : "Interstitial",
            Creative = ad.Creative,
            IsVideo = ad.Slot.IsVideo,
            Duration = ad.Slot.Duration,
            CloseAfter = ad.Slot.CloseAfter,
            Clicked = () =>
            {
                overlay.Hide(notify: false);
                // Both events share one posted callback, so dismiss comes before click with
                // nothing else posted in between.
                networks.Post(AdNetwork.Chartboost, 0, () =>
                {
                    Each(didDismissInterstitial, h => h(location));
                    Each(didClickInterstitial, h => h(location));
                });
            },
            Closed = _ => networks.Post(AdNetwork.Chartboost, 0, () =>
            {
                Each(didDismissInterstitial, h => h(location));
                Each(didCloseInterstitial, h => h(location));
            }),
        });
        networks.Post(AdNetwork.Chartboost, 0, () =>
        {
            // With no handlers this stays true and the ad is displayed.
            var agreed = true;
            // The &= operator calls h even when an earlier handler has refused, so each handler is
            // asked and a single false is enough to refuse.
            Each(shouldDisplayInterstitial, h => agreed &= h(location));
            if (!agreed)
            {
                // A refused ad is spent: it has already left the cache, and returning here skips
                // both didDisplayInterstitial and the autocache, so the location stays empty until
                // it is cached again.
                overlay.Hide(notify: false);
                return;
            }
            Each(didDisplayInterstitial, h => h(location));
            // Runs after the display handlers; if one of them has already asked for this location,
            // the call finds it loading and does nothing.
            if (ad.Slot.Autocache) CacheInterstitial(location);
        });
    }

    /// <summary>
    /// Raises one event as the network would, from the next frame on: the document's extra kinds and the
    /// checks of every handler use it. <paramref name="error"/> is the impression or click error's name.
    /// </summary>
    public void Raise(ChartboostEvent kind, string location, string error = "NoAdFound", int reward = 0) =>
        networks.Post(AdNetwork.Chartboost, 0, () => RaiseNow(kind, location, error, reward));

    /// <summary>
    /// Only calls handlers: cached ads, pending loads and the overlay stay as they are, so a raised
    /// DidCacheInterstitial does not make HasInterstitial true.
    /// </summary>
    void RaiseNow(ChartboostEvent kind, string location, string error, int reward)
    {
        // The one error text is read as both enums, and each case uses the one its event needs.
        // The default "NoAdFound" gives the impression error NoAdFound but the click error
        // Internal, since CBClickError has no such name.
        var impression = ErrorOf(error);
        var click = Enum.TryParse<CBClickError>(error, out var c) ? c : CBClickError.Internal;
        switch (kind)
        {
            case ChartboostEvent.DidFailToLoadInterstitial: Each(didFailToLoadInterstitial, h => h(impression, location)); break;
            case ChartboostEvent.DidDismissInterstitial: Each(didDismissInterstitial, h => h(location)); break;
            case ChartboostEvent.DidCloseInterstitial: Each(didCloseInterstitial, h => h(location)); break;
            case ChartboostEvent.DidClickInterstitial: Each(didClickInterstitial, h => h(location)); break;
            case ChartboostEvent.DidCacheInterstitial: Each(didCacheInterstitial, h => h(location)); break;
            // The handlers' answers are dropped here, so a refusal has no effect on this path.
            case ChartboostEvent.ShouldDisplayInterstitial: Each(shouldDisplayInterstitial, h => h(location)); break;
            case ChartboostEvent.DidDisplayInterstitial: Each(didDisplayInterstitial, h => h(location)); break;
            case ChartboostEvent.DidFailToLoadMoreApps: Each(didFailToLoadMoreApps, h => h(impression, location)); break;
            case ChartboostEvent.DidDismissMoreApps: Each(didDismissMoreApps, h => h(location)); break;
            case ChartboostEvent.DidCloseMoreApps: Each(didCloseMoreApps, h => h(location)); break;
            case ChartboostEvent.DidClickMoreApps: Each(didClickMoreApps, h => h(location)); break;
            case ChartboostEvent.DidCacheMoreApps: Each(didCacheMoreApps, h => h(location)); break;
            case ChartboostEvent.ShouldDisplayMoreApps: Each(shouldDisplayMoreApps, h => h(location)); break;
            case ChartboostEvent.DidDisplayMoreApps: Each(didDisplayMoreApps, h => h(location)); break;
            case ChartboostEvent.DidFailToRecordClick: Each(didFailToRecordClick, h => h(click, location)); break;
            case ChartboostEvent.DidFailToLoadRewardedVideo: Each(didFailToLoadRewardedVideo, h => h(impression, location)); break;
            case ChartboostEvent.DidDismissRewardedVideo: Each(didDismissRewardedVideo, h => h(location)); break;
            case ChartboostEvent.DidCloseRewardedVideo: Each(didCloseRewardedVideo, h => h(location)); break;
            case ChartboostEvent.DidClickRewardedVideo: Each(didClickRewardedVideo, h => h(location)); break;
            case ChartboostEvent.DidCacheRewardedVideo: Each(didCacheRewardedVideo, h => h(location)); break;
            case ChartboostEvent.ShouldDisplayRewardedVideo: Each(shouldDisplayRewardedVideo, h => h(location)); break;
            case ChartboostEvent.DidCompleteRewardedVideo: Each(didCompleteRewardedVideo, h => h(location, reward)); break;
            case ChartboostEvent.DidDisplayRewardedVideo: Each(didDisplayRewardedVideo, h => h(location)); break;
            case ChartboostEvent.DidCacheInPlay: Each(didCacheInPlay, h => h(location)); break;
            case ChartboostEvent.DidFailToLoadInPlay: Each(didFailToLoadInPlay, h => h(impression, location)); break;
            case ChartboostEvent.DidPauseClickForConfirmation: Each(didPauseClickForConfirmation, h => h()); break;
        }
    }

    /// <summary>
    /// Runs inside posted callbacks, so handlers hear of a failure after the cache or show call has
    /// returned.
    /// </summary>
    void FailToLoad(CBImpressionError error, string location)
    {
        networks.Trace(AdNetwork.Chartboost, $"failed to load at {location}: {error}");
        Each(didFailToLoadInterstitial, h => h(error, location));
    }

    /// <summary>
    /// Matches names with exact case: "NetworkFailure" from an unreachable server maps to that
    /// error, while free text from an "error:" outcome that names no member becomes NoAdFound.
    /// </summary>
    static CBImpressionError ErrorOf(string name) =>
        Enum.TryParse<CBImpressionError>(name, out var e) ? e : CBImpressionError.NoAdFound;

    /// <summary>
    /// An event without subscribers arrives as null. Delegates are immutable, so a handler that
    /// subscribes or unsubscribes during a raise changes the next raise, not this one.
    /// </summary>
    void Each<T>(T? handlers, Action<T> call) where T : Delegate => AdEventPump.Each(networks.World.Log, AdNetwork.Chartboost, handlers, call);
}
