using Coaster.Engine;
using Coaster.Services.Ads;
using Coaster.Services.Network;
using Coaster.Services.RemoteSettings;

namespace Coaster.Game.Ads;

/// <summary>Where the AdMob banner sits. Bottom comes before Top.</summary>
public enum BannerPosition { Bottom = 0, Top = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>The AdMob banner's standard size.</summary>
public enum BannerSize { Banner = 0, SmartBanner = 1, MediumRectangle = 2, IABBanner = 3, Leaderboard = 4 }

/// <summary>
/// The build's ad identifiers and the remotely tuned order of networks. Each time it is created it reads the
/// order and the Chartboost switch from the remote settings when the internet is reachable (or puts back
/// the start values when it is not), starts EngineAds, and hands the identifiers to the adapters, which read
/// them in their own start step.
/// </summary>
public sealed class AdsIds_Brimlow : Component
{
    public BannerPosition bannerPosition;
    public BannerSize bannerSize;
    public string chartboostId = "";
    public string chartboostSignature = "";
    public string adAppId = "";
    public string adMobBanner = "";
    public string adMobInterstitial = "";
    public string applovinSdkKey = "";
    public string engineAdsId = "";

    public static AdsStatics Statics(World world) => AdsStatics.Of(world);

    public override void OnCreated()
    {
        var s = AdsStatics.Of(World);
        var reachability = World.Services.TryGet<IReachability>(out var r) ? r.Current : NetworkReachability.NotReachable;
        if (reachability != NetworkReachability.NotReachable)
        {
            var remote = World.Services.TryGet<IRemoteSettings>(out var rs) ? rs : RemoteSettingsStore.Empty(World.Log);
            s.AdPriority0 = remote.GetInt("AdPriority0", 0);
            s.AdPriority1 = remote.GetInt("AdPriority1", 1);
            s.AdPriority2 = remote.GetInt("AdPriority2", 2);
            s.AdPriority3 = remote.GetInt("AdPriority3", 3);
            s.CB_Promotion = remote.GetBool("CB_promotion", false);
        }
        else
        {
            s.AdPriority0 = 0;
            s.AdPriority1 = 1;
            s.AdPriority2 = 2;
            s.AdPriority3 = 3;
            s.CB_Promotion = false;
        }

        s.bannerPosition = bannerPosition;
        s.bannerSize = bannerSize;
        if (World.Services.TryGet<AdNetworks>(out var networks)) networks.EngineAds.Initialize(engineAdsId, false);
        s.bannerID = adMobBanner;
        s.interstitialID = adMobInterstitial;
        s.appId = adAppId;
        s.sdkKey = applovinSdkKey;
    }
}
