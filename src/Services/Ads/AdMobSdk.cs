using System.Numerics;

namespace Coaster.Services.Ads;

/// <summary>AdMob's banner anchors.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>AdMob's standard banner sizes, in reference pixels.</summary>
public sealed record AdSize(string Name, int Width, int Height)
{
    public static readonly AdSize Banner = new("Banner", 320, 50);
    public static readonly AdSize SmartBanner = new("SmartBanner", 1280, 50);
    public static readonly AdSize MediumRectangle = new("MediumRectangle", 300, 250);
    public static readonly AdSize IABBanner = new("IABBanner", 468, 60);
    public static readonly AdSize Leaderboard = new("Leaderboard", 728, 90);

    public Vector2 Pixels => new(Width, Height);
}

/// <summary>A request for an ad; ads to a listed test device are test ads.</summary>
public sealed class AdRequest
{
    public AdRequest(params string[] testDevices) => TestDevices = testDevices;

    public IReadOnlyList<string> TestDevices { get; }
}

/// <summary>
/// The simulated AdMob. Banner views and interstitials load from the ad server after its latency (unscaled)
/// and report through their events from the next frame on. Without <see cref="Initialize"/>, or with an empty
/// ad-unit id, every load fails.
/// </summary>
public sealed class AdMobSdk
{
    internal const string NotInitialised = "Invalid request: the SDK is not initialised.";
    internal const string InvalidUnit = "Invalid ad unit id.";

    readonly AdNetworks networks;
    readonly List<AdMobBannerView> views = new();

    internal AdMobSdk(AdNetworks networks) => this.networks = networks;

    internal AdNetworks Networks => networks;

    public bool IsInitialized { get; private set; }
    public string AppId { get; private set; } = "";

    /// <summary>Every banner view made and not destroyed.</summary>
    public IReadOnlyList<AdMobBannerView> BannerViews => views;

    /// <summary>Interstitials made, for tests and the dump.</summary>
    public int InterstitialsCreated { get; private set; }

    public int BannersCreated { get; private set; }

    public void Initialize(string appId)
    {
        if (string.IsNullOrEmpty(appId)) return;
        AppId = appId;
        IsInitialized = networks.Server.Slot(AdNetwork.AdMob, "init").Enabled;
        networks.Trace(AdNetwork.AdMob, $"initialize {appId}: {(IsInitialized ? "ready" : "failed")}");
    }

    public AdMobBannerView CreateBannerView(string adUnitId, AdSize? size, AdPosition position)
    {
        var view = new AdMobBannerView(this, adUnitId ?? "", size ?? AdSize.Banner, position);
        views.Add(view);
        BannersCreated++;
        return view;
    }

    public AdMobInterstitial CreateInterstitial(string adUnitId)
    {
        InterstitialsCreated++;
        return new AdMobInterstitial(this, adUnitId ?? "");
    }

    /// <summary>The newest view that is loaded and not hidden: what the banner layer shows.</summary>
    public AdMobBannerView? VisibleBanner
    {
        get
        {
            for (var i = views.Count - 1; i >= 0; i--)
                if (views[i].IsVisible) return views[i];
            return null;
        }
    }

    internal void Forget(AdMobBannerView view) => views.Remove(view);

    /// <summary>The error a load gets before it reaches the ad server, or null.</summary>
    internal string? RequestError(string unit) =>
        !IsInitialized ? NotInitialised : string.IsNullOrEmpty(unit) ? InvalidUnit : null;

    internal bool IsTest(AdRequest? request) => request?.TestDevices.Contains(networks.Server.DeviceId) == true;
}

/// <summary>Events shared by AdMob's banner views and interstitials, raised one handler at a time.</summary>
public abstract class AdMobAd
{
    private protected readonly AdMobSdk sdk;

    private protected AdMobAd(AdMobSdk sdk, string unit)
    {
        this.sdk = sdk;
        AdUnitId = unit;
    }

    public string AdUnitId { get; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public AdCreative? Creative { get; private protected set; }
    public bool IsTestAd { get; private protected set; }
    public bool IsDestroyed { get; private protected set; }

    private protected void Post(float delay, Action deliver) => sdk.Networks.Post(AdNetwork.AdMob, delay, () =>
    {
        if (!IsDestroyed) deliver();
    });

    private protected void RaiseLoaded() { Trace("loaded"); AdEventPump.Each(Log, AdNetwork.AdMob, OnAdLoaded, h => h()); }
    private protected void RaiseFailed(string message) { Trace($"failed: {message}"); AdEventPump.Each(Log, AdNetwork.AdMob, OnAdFailedToLoad, h => h(message)); }
    private protected void RaiseOpening() { Trace("opening"); AdEventPump.Each(Log, AdNetwork.AdMob, OnAdOpening, h => h()); }
    private protected void RaiseClosed() { Trace("closed"); AdEventPump.Each(Log, AdNetwork.AdMob, OnAdClosed, h => h()); }
    private protected void RaiseLeaving() { Trace("leaving the application"); AdEventPump.Each(Log, AdNetwork.AdMob, OnAdLeavingApplication, h => h()); }

    Engine.Log Log => sdk.Networks.World.Log;
    void Trace(string what) => sdk.Networks.Trace(AdNetwork.AdMob, $"{GetType().Name} {AdUnitId}: {what}");
}

/// <summary>A banner: shows itself once loaded, at its position, until hidden or destroyed; refreshes on the ad server's period.</summary>
public sealed class AdMobBannerView : AdMobAd
{
    int loadGeneration;

    internal AdMobBannerView(AdMobSdk sdk, string unit, AdSize size, AdPosition position) : base(sdk, unit)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; private set; }
    public bool IsHidden { get; private set; }
    public bool IsVisible => IsLoaded && !IsHidden && !IsDestroyed;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        var generation = ++loadGeneration;
        var early = sdk.RequestError(AdUnitId);
        var decision = early is null ? sdk.Networks.Server.Decide(AdNetwork.AdMob, "banner", AdUnitId) : default;
        var latency = early is null ? decision.Slot.Latency : 0f;
        Post(latency, () =>
        {
            if (generation != loadGeneration) return;
            if (early is not null || !decision.Filled)
            {
                RaiseFailed(early ?? decision.Error);
                return;
            }
            Creative = sdk.Networks.Server.NextCreative();
            IsTestAd = sdk.IsTest(request);
            IsLoaded = true;
            RaiseLoaded();
            if (decision.Slot.Refresh > 0) Post(decision.Slot.Refresh, () => { if (generation == loadGeneration) LoadAd(request); });
        });
    }

    public void Hide() => IsHidden = true;
    public void Show() => IsHidden = false;

    public void Destroy()
    {
        IsDestroyed = true;
        IsLoaded = false;
        sdk.Forget(this);
    }

    /// <summary>The player pressed the banner: it opens (nothing), leaves (nowhere) and closes.</summary>
    public void Click()
    {
        if (!IsVisible) return;
        Post(0, RaiseOpening);
        Post(0, RaiseLeaving);
        Post(0, RaiseClosed);
    }
}

/// <summary>A full-screen AdMob ad: Load, then IsLoaded once it filled, then Show once.</summary>
public sealed class AdMobInterstitial : AdMobAd
{
    public enum State { Idle, Loading, Loaded, Failed, Showing, Closed }

    internal AdMobInterstitial(AdMobSdk sdk, string unit) : base(sdk, unit) { }

    public State Status { get; private set; }
    public bool IsLoaded() => Status == State.Loaded;

    AdSlot? slot;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed || Status is State.Loading or State.Showing) return;
        Status = State.Loading;
        var early = sdk.RequestError(AdUnitId);
        var decision = early is null ? sdk.Networks.Server.Decide(AdNetwork.AdMob, "interstitial", AdUnitId) : default;
        Post(early is null ? decision.Slot.Latency : 0f, () =>
        {
            if (early is not null || !decision.Filled)
            {
                Status = State.Failed;
                RaiseFailed(early ?? decision.Error);
                return;
            }
            slot = decision.Slot;
            Creative = sdk.Networks.Server.NextCreative();
            IsTestAd = sdk.IsTest(request);
            Status = State.Loaded;
            RaiseLoaded();
        });
    }

    /// <summary>Shows the loaded ad full screen; does nothing unless loaded (a refused show is a warning).</summary>
    public void Show()
    {
        if (Status != State.Loaded || slot is null || Creative is null) return;
        if (!sdk.Networks.CanShow(AdNetwork.AdMob)) return;
        var s = slot;
        var shown = sdk.Networks.Overlay.Show(new AdPresentation
        {
            Network = AdNetwork.AdMob,
            Kind = s.IsVideo ? "Video" : "Interstitial",
            Creative = Creative,
            TestAd = IsTestAd,
            IsVideo = s.IsVideo,
            Duration = s.Duration,
            CloseAfter = s.CloseAfter,
            Clicked = () => Post(0, RaiseLeaving),
            Closed = _ =>
            {
                Status = State.Closed;
                Post(0, RaiseClosed);
            },
        });
        if (!shown) return;
        Status = State.Showing;
        Post(0, RaiseOpening);
    }

    public void Destroy() => IsDestroyed = true;
}
