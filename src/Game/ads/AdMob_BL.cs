using Coaster.Engine;
using Coaster.Services.Ads;

namespace Coaster.Game.Ads;

/// <summary>
/// Starts AdMob, puts up the banner and keeps one interstitial loading. Its state and operations belong to
/// the run (<see cref="AdsStatics"/>), so the scheduler, the facade and the store reach them with the world.
/// Two things differ from a naive wrapper, on purpose: a new banner request takes the old banner down first
/// (otherwise it stays on screen with nothing left to hide it), and a new interstitial request leaves alone
/// one that is still loading or loaded and not yet shown (otherwise requests closer together than the load
/// time would never find an ad ready).
/// </summary>
public sealed class AdMob_BL : Component
{
    public const string DefaultTestDevice = "000000000000000";

    public override void OnStarted()
    {
        var s = AdsStatics.Of(World);
        if (!TryNetworks(World, out var networks)) return;
        if (!string.IsNullOrEmpty(s.appId)) networks.AdMob.Initialize(s.appId);
        Owner.KeepAcrossLoads = true;
        s.adPosition = s.bannerPosition switch
        {
            BannerPosition.Bottom => AdPosition.Bottom,
            BannerPosition.Top => AdPosition.Top,
            BannerPosition.TopLeft => AdPosition.TopLeft,
            BannerPosition.TopRight => AdPosition.TopRight,
            BannerPosition.BottomLeft => AdPosition.BottomLeft,
            BannerPosition.BottomRight => AdPosition.BottomRight,
            BannerPosition.Center => AdPosition.Center,
            _ => s.adPosition,
        };
        s.adSize = s.bannerSize switch
        {
            BannerSize.Banner => AdSize.Banner,
            BannerSize.SmartBanner => AdSize.SmartBanner,
            BannerSize.MediumRectangle => AdSize.MediumRectangle,
            BannerSize.IABBanner => AdSize.IABBanner,
            BannerSize.Leaderboard => AdSize.Leaderboard,
            _ => s.adSize,
        };
        RequestBanner(World);
        RequestInterstitial(World);
    }

    public static void RequestBanner(World world)
    {
        if (!TryNetworks(world, out var networks)) return;
        var s = AdsStatics.Of(world);
        s.bannerView?.Destroy();
        var view = networks.AdMob.CreateBannerView(s.bannerID, s.adSize, s.adPosition);
        s.bannerView = view;
        var log = world.Log;
        view.OnAdLoaded += () => HandleAdLoaded(log);
        view.OnAdFailedToLoad += m => HandleAdFailedToLoad(log, m);
        view.OnAdOpening += () => HandleAdOpened(log);
        view.OnAdClosed += () => HandleAdClosed(log);
        view.OnAdLeavingApplication += () => HandleAdLeftApplication(log);
        view.LoadAd(createAdRequest(world));
    }

    public static void RequestInterstitial(World world)
    {
        if (!TryNetworks(world, out var networks)) return;
        var s = AdsStatics.Of(world);
        if (s.interstitial is { Status: AdMobInterstitial.State.Loading or AdMobInterstitial.State.Loaded }) return;
        var ad = networks.AdMob.CreateInterstitial(s.interstitialID);
        s.interstitial = ad;
        var log = world.Log;
        ad.OnAdLoaded += () => HandleInterstitialLoaded(log);
        ad.OnAdFailedToLoad += m => HandleInterstitialFailedToLoad(log, m);
        ad.OnAdOpening += () => HandleInterstitialOpened(log);
        ad.OnAdClosed += () => HandleInterstitialClosed(world);
        ad.OnAdLeavingApplication += () => HandleInterstitialLeftApplication(log);
        ad.LoadAd(createAdRequest(world));
    }

#pragma warning disable IDE1006 // the framework's own name
    public static AdRequest createAdRequest(World world) => new(AdsStatics.Of(world).testDeviceId);
#pragma warning restore IDE1006

    /// <summary>True when the current interstitial is loaded; otherwise asks for one and says false.</summary>
    public static bool IsInterstitialReady(World world)
    {
        var s = AdsStatics.Of(world);
        if (s.interstitial is { } ad && ad.IsLoaded()) return true;
        RequestInterstitial(world);
        return false;
    }

    public static void ShowInterstitial(World world)
    {
        AdsStatics.Of(world).interstitial?.Show();
        RequestInterstitial(world);
    }

    public static void HideBanner(World world) => AdsStatics.Of(world).bannerView?.Hide();

    public static void DestroyBanner(World world) => AdsStatics.Of(world).bannerView?.Destroy();

    public static void HandleAdLoaded(Log log) => log.Info("HandleAdLoaded event received.");
    public static void HandleAdFailedToLoad(Log log, string message) => log.Info("HandleFailedToReceiveAd event received with message: " + message);
    public static void HandleAdOpened(Log log) => log.Info("HandleAdOpened event received");
    public static void HandleAdClosed(Log log) => log.Info("HandleAdClosed event received");
    public static void HandleAdLeftApplication(Log log) => log.Info("HandleAdLeftApplication event received");
    public static void HandleInterstitialLoaded(Log log) => log.Info("HandleInterstitialLoaded event received.");
    public static void HandleInterstitialFailedToLoad(Log log, string message) => log.Info("HandleInterstitialFailedToLoad event received with message: " + message);
    public static void HandleInterstitialOpened(Log log) => log.Info("HandleInterstitialOpened event received");

    public static void HandleInterstitialClosed(World world)
    {
        RequestInterstitial(world);
        world.Log.Info("HandleInterstitialClosed event received");
    }

    public static void HandleInterstitialLeftApplication(Log log) => log.Info("HandleInterstitialLeftApplication event received");

    static bool TryNetworks(World world, out AdNetworks networks)
    {
        if (world.Services.TryGet<AdNetworks>(out var n)) { networks = n; return true; }
        networks = null!;
        return false;
    }
}
