namespace Coaster.Services.Ads;

/// <summary>How an EngineAds show ended.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

public sealed class ShowOptions
{
    public Action<ShowResult>? ResultCallback { get; set; }
}

/// <summary>
/// The simulated EngineAds. Once initialised with a game id it loads the default placement "video" and the
/// placement "rewardedVideo" by itself, loads a placement again after each show, and 30 s after a load that found no ad. A show puts the ad up
/// and, when it is closed, reports Finished if the video reached its end, Skipped if it was closed before;
/// Failed (from the next frame) when it cannot show: not ready, an unknown placement, another ad up, or a
/// placement whose document says "showResult": "failed".
/// </summary>
public sealed class EngineAdsSdk
{
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>Unscaled seconds before a placement that found no ad asks again.</summary>
    public const float RetrySeconds = 30f;

    readonly AdNetworks networks;
    readonly Dictionary<string, (AdSlot Slot, AdCreative Creative)?> placements = new();
    readonly HashSet<string> loading = new();

    internal EngineAdsSdk(AdNetworks networks) => this.networks = networks;

    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }
    public bool IsInitialized { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId ?? "";
        TestMode = testMode;
        IsInitialized = GameId.Length > 0;
        if (!IsInitialized) return;
        Load(DefaultPlacement);
        Load(RewardedPlacement);
    }

    public bool IsReady() => IsReady(DefaultPlacement);

    public bool IsReady(string placement) => placements.TryGetValue(placement, out var ad) && ad is not null;

    public void Show() => Show(DefaultPlacement, null);

    public void Show(string placement, ShowOptions? options)
    {
        var callback = options?.ResultCallback;
        void Report(ShowResult result) => networks.Post(AdNetwork.EngineAds, 0, () =>
        {
            networks.Trace(AdNetwork.EngineAds, $"{placement}: {result}");
            if (callback is not null) AdEventPump.Guard(networks.World.Log, AdNetwork.EngineAds, () => callback(result));
        });

        if (!placements.TryGetValue(placement, out var ready) || ready is not { } ad || ad.Slot.ShowResult == "failed"
            || !networks.CanShow(AdNetwork.EngineAds))
        {
            Report(ShowResult.Failed);
            return;
        }
        placements[placement] = null;
        networks.Overlay.Show(new AdPresentation
        {
            Network = AdNetwork.EngineAds,
            Kind = placement == RewardedPlacement ? "Rewarded video" : ad.Slot.IsVideo ? "Video" : "Interstitial",
            Creative = ad.Creative,
            TestAd = TestMode,
            IsVideo = ad.Slot.IsVideo,
            Rewarded = placement == RewardedPlacement,
            Duration = ad.Slot.Duration,
            CloseAfter = ad.Slot.CloseAfter,
            Closed = reachedEnd =>
            {
                Report(reachedEnd ? ShowResult.Finished : ShowResult.Skipped);
                Load(placement);
            },
        });
    }

    void Load(string placement)
    {
        if (!IsInitialized || !loading.Add(placement)) return;
        var decision = networks.Server.Decide(AdNetwork.EngineAds, placement);
        networks.Post(AdNetwork.EngineAds, decision.Slot.Latency, () =>
        {
            loading.Remove(placement);
            placements[placement] = decision.Filled ? (decision.Slot, networks.Server.NextCreative()) : null;
            networks.Trace(AdNetwork.EngineAds, $"{placement}: {(decision.Filled ? "ready" : decision.Error)}");
            // A placement that found no ad tries again a little later, as the network keeps its placements filled.
            if (!decision.Filled && !networks.Server.IsBroken) networks.Post(AdNetwork.EngineAds, RetrySeconds, () => Load(placement));
        });
    }
}
