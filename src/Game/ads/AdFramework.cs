using Coaster.Engine;
using Coaster.Services;
using Coaster.Services.Ads;

namespace Coaster.Game.Ads;

/// <summary>
/// The start-up scene's part of the ad framework: the identifiers object every time the scene is built, and
/// the kept-alive adapters once per run (the scene is built again when the viewer's back key loads build
/// index 0; a second set would mean a second banner and every event handled twice). Nothing is made when
/// the build runs without ads (no ad networks registered).
/// </summary>
public static class AdFramework
{
    /// <summary>The object AppLovin sends its texts to.</summary>
    public const string AppLovinReceiver = "AppLovin";

    public static void Build(World world)
    {
        if (!world.Services.TryGet<AdNetworks>(out _)) return;
        var settings = world.Services.TryGet<ISettings>(out var s) ? s : null;
        string Setting(string key, string fallback = "") => settings?.GetString(key, fallback) ?? fallback;

        var statics = AdsStatics.Of(world);
        statics.testDeviceId = Setting("AdTestDeviceId", AdMob_BL.DefaultTestDevice);

        var ids = world.Create("AdsIds").AddComponent<AdsIds_Brimlow>();
        // A value the banner does not know keeps the standard one, and says so once a run (the scene is built again on back).
        T Choice<T>(string key, T standard) where T : struct, Enum
        {
            var text = Setting(key, standard.ToString());
            if (Enum.TryParse<T>(text, out var v) && Enum.IsDefined(v)) return v;
            if (!statics.FrameworkBuilt)
                world.Log.Warning($"setting '{key}' is \"{text}\", which is not one of {string.Join(", ", Enum.GetNames<T>())}; using {standard}");
            return standard;
        }
        ids.bannerPosition = Choice("AdBannerPosition", BannerPosition.Bottom);
        ids.bannerSize = Choice("AdBannerSize", BannerSize.Banner);
        ids.chartboostId = Setting("ChartboostId");
        ids.chartboostSignature = Setting("ChartboostSignature");
        ids.adAppId = Setting("AdAppId");
        ids.adMobBanner = Setting("AdBannerId");
        ids.adMobInterstitial = Setting("AdInterstitialId");
        ids.applovinSdkKey = Setting("ApplovinSdkKey");
        ids.engineAdsId = Setting("EngineAdsId");

        if (statics.FrameworkBuilt) return;
        statics.FrameworkBuilt = true;
        // Kept from the start: the start-up scene moves on before these objects' first frame.
        Kept(world, "AdMob").AddComponent<AdMob_BL>();
        Kept(world, AppLovinReceiver).AddComponent<Lovin_Brimlow>();
        Kept(world, "ChartBoost").AddComponent<ChartBoostListeners>();
        Kept(world, "AdsData").AddComponent<Data_Brimlow>();
        Kept(world, "InternetChecker").AddComponent<CheckInternetConnectivity_Brimlow>().pingAddress = Setting("PingAddress", "127.0.0.1");
    }

    static SceneObject Kept(World world, string name)
    {
        var o = world.Create(name);
        o.KeepAcrossLoads = true;
        return o;
    }
}
