namespace Coaster.Services.Ads;

/// <summary>A component that takes AppLovin's event texts when it sits on the object named as the receiver.</summary>
public interface IAppLovinEventReceiver
{
#pragma warning disable IDE1006 // the name the SDK calls
    void onAppLovinEventReceived(string appLovinEvent);
#pragma warning restore IDE1006
}

/// <summary>
/// The simulated AppLovin. It reports everything as texts sent, from the next frame on, to every component of
/// the receiver object that takes them, in component order; with no such object the text is dropped.
/// Preload: "LOADEDINTER" or "LOADFAILED". Rewarded load: "LOADEDREWARDED" or "LOADFAILED". Show: "DISPLAYEDINTER"
/// (and "VIDEOBEGAN" for a video) ... "VIDEOSTOPPED" at the video's end (a rewarded one then
/// "REWARDAPPROVEDINFO|amount|currency") ... "HIDDENINTER" when closed. A rewarded video closed early stops with
/// "VIDEOSTOPPED" and "HIDDENINTER" and no approval. A click on an ad sends "CLICKED".
/// </summary>
public sealed class AppLovinSdk
{
    public const int CenterPosition = -10000;
    public const int BottomPosition = -50000;

    readonly AdNetworks networks;
    readonly Slot interstitial = new("interstitial", "LOADEDINTER");
    readonly Slot rewarded = new("rewarded", "LOADEDREWARDED");

    sealed class Slot(string kind, string loadedText)
    {
        public readonly string Kind = kind;
        public readonly string LoadedText = loadedText;
        public bool Loading;
        public AdSlot? Ready;
        public AdCreative? Creative;
    }

    internal AppLovinSdk(AdNetworks networks) => this.networks = networks;

    public string SdkKey { get; private set; } = "";
    public bool IsInitialized { get; private set; }
    public string? Receiver { get; private set; }

    /// <summary>Loads asked for, for tests and the dump.</summary>
    public int InterstitialLoads { get; private set; }
    public int RewardedLoads { get; private set; }

    /// <summary>What the banner shows, or null while it is hidden.</summary>
    public AdCreative? BannerCreative { get; private set; }

    public void SetSdkKey(string key) => SdkKey = key ?? "";

    public void Initialize()
    {
        IsInitialized = !string.IsNullOrEmpty(SdkKey);
        networks.Trace(AdNetwork.AppLovin, $"initialize: {(IsInitialized ? "ready" : "no SDK key")}");
    }

    public void SetEventReceiver(string objectName) => Receiver = objectName;

    public void PreloadInterstitial()
    {
        InterstitialLoads++;
        Load(interstitial);
    }

    public bool HasPreloadedInterstitial() => interstitial.Ready is not null;

    public void ShowInterstitial() => Show(interstitial, rewardedAd: false);

    public void LoadRewardedInterstitial()
    {
        RewardedLoads++;
        Load(rewarded);
    }

    public bool IsRewardedInterstitialReady() => rewarded.Ready is not null;

    public void ShowRewardedInterstitial() => Show(rewarded, rewardedAd: true);

    /// <summary>Shows the banner at AppLovin's position codes; the desktop places it at the bottom centre.</summary>
    public void ShowBanner(int x, int y)
    {
        var decision = IsInitialized ? networks.Server.Decide(AdNetwork.AppLovin, "banner") : default;
        if (!IsInitialized || !decision.Filled) return;
        BannerCreative = networks.Server.NextCreative();
    }

    public void HideBanner() => BannerCreative = null;

    void Load(Slot slot)
    {
        // One load at a time per kind; an ad already loaded stays.
        if (slot.Loading || slot.Ready is not null) return;
        slot.Loading = true;
        var decision = IsInitialized ? networks.Server.Decide(AdNetwork.AppLovin, slot.Kind) : default;
        var latency = IsInitialized ? decision.Slot.Latency : 0f;
        networks.Post(AdNetwork.AppLovin, latency, () =>
        {
            slot.Loading = false;
            if (!IsInitialized || !decision.Filled)
            {
                Send("LOADFAILED");
                return;
            }
            slot.Ready = decision.Slot;
            slot.Creative = networks.Server.NextCreative();
            Send(slot.LoadedText);
        });
    }

    void Show(Slot slot, bool rewardedAd)
    {
        if (slot.Ready is not { } ad || slot.Creative is not { } creative)
        {
            networks.World.Log.Warning($"AppLovin: no {(rewardedAd ? "rewarded interstitial" : "interstitial")} is loaded; nothing is shown");
            return;
        }
        if (!networks.CanShow(AdNetwork.AppLovin))
        {
            Post("LOADFAILED");
            return;
        }
        slot.Ready = null;
        slot.Creative = null;
        var reward = $"REWARDAPPROVEDINFO|{ad.RewardAmount}|{ad.RewardCurrency}";
        var stopped = false;
        networks.Overlay.Show(new AdPresentation
        {
            Network = AdNetwork.AppLovin,
            Kind = rewardedAd ? "Rewarded video" : ad.IsVideo ? "Video" : "Interstitial",
            Creative = creative,
            IsVideo = ad.IsVideo,
            Rewarded = rewardedAd,
            Duration = ad.Duration,
            CloseAfter = ad.CloseAfter,
            Clicked = () => Post("CLICKED"),
            VideoEnded = () =>
            {
                stopped = true;
                Post("VIDEOSTOPPED");
                if (rewardedAd) Post(reward);
            },
            Closed = _ =>
            {
                if (ad.IsVideo && !stopped) Post("VIDEOSTOPPED");
                Post("HIDDENINTER");
            },
        });
        Post("DISPLAYEDINTER");
        if (ad.IsVideo) Post("VIDEOBEGAN");
    }

    void Post(string text) => networks.Post(AdNetwork.AppLovin, 0, () => Send(text));

    /// <summary>Sends a text to the receiver from the next frame on, as the network would (a banner click; checks of the receivers).</summary>
    public void Raise(string text) => Post(text);

    void Send(string text)
    {
        networks.Trace(AdNetwork.AppLovin, text);
        if (Receiver is null) return;
        // A root of that name first, so a nested object that shares the name (the banner layer's "AppLovin") never takes the texts.
        var world = networks.World;
        var target = world.Roots.FirstOrDefault(o => o.Name == Receiver && o.IsAlive && o.ActiveInHierarchy)
            ?? world.AllObjects().FirstOrDefault(o => o.Name == Receiver && o.ActiveInHierarchy);
        if (target is null) return;
        foreach (var c in target.Components.ToArray())
            if (c is IAppLovinEventReceiver r) AdEventPump.Guard(networks.World.Log, AdNetwork.AppLovin, () => r.onAppLovinEventReceived(text));
    }
}
