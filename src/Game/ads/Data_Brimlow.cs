using Coaster.Engine;
using Coaster.Services.Ads;

namespace Coaster.Game.Ads;

/// <summary>
/// The framework's hub object, and the one hook every watched-to-the-end rewarded video calls. It also carries an
/// AppLovin rewarded video's end to the panel that started it (the store, a free-coins panel): AppLovin reports
/// only to its adapter, and without this a video watched to the end there would pay nothing.
/// </summary>
public sealed class Data_Brimlow : Component
{
    public override void OnStarted() => Owner.KeepAcrossLoads = true;

    public static void RewardedAdWatched(World world) => world.Log.Info("Reward Received");

    /// <summary>The panel whose AppLovin rewarded video has just gone up hears how it ends, once.</summary>
    public static void AwaitAppLovinReward(World world, Action<ShowResult> ended) => AdsStatics.Of(world).appLovinRewardPending = ended;

    /// <summary>
    /// The AppLovin adapter's report: Finished after the reward approval, Skipped when the ad closes without one. Only
    /// a video that is still pending is reported; a close after the approval finds nothing waiting.
    /// </summary>
    public static void AppLovinRewardEnded(World world, ShowResult result)
    {
        var statics = AdsStatics.Of(world);
        if (statics.appLovinRewardPending is not { } ended) return;
        statics.appLovinRewardPending = null;
        ended(result);
    }
}
