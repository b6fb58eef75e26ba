using Coaster.Engine;
using Coaster.Game.Ads;
using Coaster.Services.Ads;

namespace Coaster.Game.Menus;

/// <summary>
/// How the store and the free-coins panels show a rewarded video, straight from the networks: EngineAds'
/// "rewardedVideo" first, reporting its result to the panel; else AppLovin's rewarded video, whose end the AppLovin
/// adapter reports to the panel while that video is up; else nothing, and no message.
/// </summary>
public static class RewardedVideos
{
    /// <summary>True when a video went up.</summary>
    public static bool Show(World world, Action<ShowResult> engineAdsResult, Action<ShowResult> appLovinEnded)
    {
        if (!world.Services.TryGet<AdNetworks>(out var n)) return false;
        if (n.EngineAds.IsReady(EngineAdsSdk.RewardedPlacement))
        {
            n.EngineAds.Show(EngineAdsSdk.RewardedPlacement, new ShowOptions { ResultCallback = engineAdsResult });
            return n.Overlay.IsShowing;
        }
        if (!n.AppLovin.IsRewardedInterstitialReady()) return false;
        n.AppLovin.ShowRewardedInterstitial();
        // Refused (another ad up): nothing is pending, and the network reports its own failure.
        if (n.Overlay.Current is not { Network: AdNetwork.AppLovin, Rewarded: true }) return false;
        Data_Brimlow.AwaitAppLovinReward(world, appLovinEnded);
        return true;
    }

    /// <summary>True while either network has a rewarded video to show: the "Free coins" button shows only then.</summary>
    public static bool Ready(World world) => world.Services.TryGet<AdNetworks>(out var n)
        && (n.EngineAds.IsReady(EngineAdsSdk.RewardedPlacement) || n.AppLovin.IsRewardedInterstitialReady());
}
