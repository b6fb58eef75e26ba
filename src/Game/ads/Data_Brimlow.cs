using Coaster.Engine;

namespace Coaster.Game.Ads;

/// <summary>The framework's hub object, and the one hook every watched-to-the-end rewarded video calls.</summary>
public sealed class Data_Brimlow : Component
{
    public override void OnStarted() => Owner.KeepAcrossLoads = true;

    public static void RewardedAdWatched(World world) => world.Log.Info("Reward Received");
}
