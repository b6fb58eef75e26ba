using System.Globalization;
using Coaster.Engine;
using Coaster.Game.Common;
using Coaster.Services.Ads;
using Coaster.Services.Network;

namespace Coaster.Game.Ads;

/// <summary>
/// Starts AppLovin and answers its event texts: a reward approval calls the rewarded-video hook, an ad on
/// screen mutes the game and its end gives the sound back, a failed load is retried up to 100 times between
/// visits to the main menu. Two mended behaviours: the sound comes back at the player's own level ("SoundSet"),
/// not at full volume; and the volume and reward events are handled even while the internet reads as not
/// reachable (a mute would stick, a watched video would pay nothing), only the reloads wait for the network.
/// </summary>
public sealed class Lovin_Brimlow : Component, IAppLovinEventReceiver, IStateFields
{
    /// <summary>Build index of the main menu, where the retry counter starts over.</summary>
    public int MenuSceneName = 1;

    public int count;

    public static string SdkKey(World world) => AdsStatics.Of(world).sdkKey;

    public override void OnStarted()
    {
        Owner.KeepAcrossLoads = true;
        if (!World.Services.TryGet<AdNetworks>(out var networks)) return;
        var sdk = networks.AppLovin;
        sdk.SetSdkKey(AdsStatics.Of(World).sdkKey);
        sdk.Initialize();
        sdk.LoadRewardedInterstitial();
        sdk.SetEventReceiver(Owner.Name);
        sdk.PreloadInterstitial();
    }

#pragma warning disable IDE1006 // the name the SDK calls
    public void onAppLovinEventReceived(string appLovinEvent)
#pragma warning restore IDE1006
    {
        var online = !World.Services.TryGet<IReachability>(out var r) || r.Current != NetworkReachability.NotReachable;
        var sdk = World.Services.TryGet<AdNetworks>(out var n) ? n.AppLovin : null;
        if (online && World.Scenes.Current.BuildIndex == MenuSceneName) count = 0;

        if (appLovinEvent.Contains("REWARDAPPROVEDINFO", StringComparison.Ordinal))
        {
            World.Saves.SetString(SaveKeys.LastAdEvent, "rewarded ad is called");
            var fields = ParseApproval(appLovinEvent);
            World.Audio.MasterVolume = PlayerVolume();
            if (fields.Length < 3) throw new FormatException($"AppLovin reward approval without its currency: '{appLovinEvent}'");
            Data_Brimlow.RewardedAdWatched(World);
            if (online) sdk?.LoadRewardedInterstitial();
            Data_Brimlow.AppLovinRewardEnded(World, ShowResult.Finished);
        }
        if (appLovinEvent is "DISPLAYEDINTER" or "VIDEOBEGAN")
        {
            if (online) sdk?.PreloadInterstitial();
            World.Audio.MasterVolume = 0f;
        }
        if (appLovinEvent is "HIDDENINTER" or "VIDEOSTOPPED") World.Audio.MasterVolume = PlayerVolume();
        if (appLovinEvent == "HIDDENINTER") Data_Brimlow.AppLovinRewardEnded(World, ShowResult.Skipped);
        if (appLovinEvent == "LOADFAILED" && online && count <= 99)
        {
            count++;
            sdk?.LoadRewardedInterstitial();
        }
    }

    /// <summary>Splits "REWARDAPPROVEDINFO|amount|currency"; a missing or bad amount stops the handling.</summary>
    internal static string[] ParseApproval(string text)
    {
        var fields = text.Split('|');
        if (fields.Length < 2 || !decimal.TryParse(fields[1], NumberStyles.Number, CultureInfo.InvariantCulture, out _))
            throw new FormatException($"AppLovin reward approval without an amount: '{text}'");
        return fields;
    }

    float PlayerVolume() => World.Saves.GetFloat(SaveKeys.SoundSet, SaveKeys.SoundSetDefault);

    public void AddFields(IDictionary<string, object?> fields) => fields["count"] = count;
}
