using Coaster.Engine;
using Coaster.Services.Ads;

namespace Coaster.Game.Ads;

/// <summary>
/// What the ad framework keeps "for the whole process", one copy per world, so that worlds running side by
/// side (tests) never see each other's. Made on first use with the values a run starts with.
/// </summary>
public sealed class AdsStatics
{
    // AdsIds_Brimlow
    public bool CB_Promotion;
    public int adsCount;
    public int AdPriority0 = 0;
    public int AdPriority1 = 1;
    public int AdPriority2 = 2;
    public int AdPriority3 = 3;

    // AdMob_BL
    public AdMobBannerView? bannerView;
    public AdMobInterstitial? interstitial;
    public string bannerID = "";
    public string interstitialID = "";
    public string appId = "";
    public BannerSize bannerSize;
    public BannerPosition bannerPosition;
    public AdSize? adSize;
    public AdPosition adPosition = AdPosition.Top;
    public string testDeviceId = AdMob_BL.DefaultTestDevice;

    // Lovin_Brimlow
    public string sdkKey = "";

    // Data_Brimlow: the panel waiting for the end of its AppLovin rewarded video
    public Action<ShowResult>? appLovinRewardPending;

    // CheckInternetConnectivity_Brimlow
    public CheckInternetConnectivity_Brimlow? checker;

    /// <summary>The framework's kept-alive objects exist: the start-up scene makes them once per run.</summary>
    public bool FrameworkBuilt;

    public static AdsStatics Of(World world)
    {
        if (!world.Services.TryGet<AdsStatics>(out var s))
        {
            s = new AdsStatics();
            world.Services.Set(s);
        }
        return s;
    }
}
