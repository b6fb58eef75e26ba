/*
 * Turns parameterless button presses into ad network calls. Chartboost, AppLovin and EngineAds are
 * reached through Networks, so those calls are skipped in a world with no AdNetworks registered,
 * while AdMob goes through the static AdMob_BL. Interstitials and videos are shown only after a
 * ready check; banner calls have none here. The result of an EngineAds rewarded video returns to
 * HandleShowResult, whereas AppLovin reports by event text, which Lovin_Brimlow handles. The only
 * state held here is the pair of optional indicator objects.
 */
using Coaster.Engine;
using Coaster.Services.Ads;

namespace Coaster.Game.Ads;

/// <summary>
/// One operation per ad action of each network, for buttons: Chartboost by location, the AdMob banner and
/// interstitial, AppLovin's interstitials and banner, EngineAds' default and rewarded ads, and two Vungle buttons
/// with no network behind them. At start it asks Chartboost for an ad at each of the game's four locations. The
/// facade reports rewarded videos only to the common hook; it pays no coins, and it ignores the Chartboost switch.
/// <see cref="simple"/> and <see cref="rewarded"/> show which kind of ad was asked for last.
/// </summary>
#pragma warning disable IDE1006 // the framework's own names
public sealed class ShowAds_Brimlow : Component
{
    public SceneObject? simple;
    /// <summary>
    /// Within this class only EnableRewarded lights this one; the methods that show a rewarded
    /// video never switch it on.
    /// </summary>
    public SceneObject? rewarded;

    public override void OnStarted()
    {
        if (Networks is not { } n) return;
        foreach (var location in new[] { "MainMenuEnd", "MainMenuStart", "Static", "GameLoopEnd" })
        {
            // A location that already holds an ad is skipped, so only the empty ones cause a
            // request.
            if (n.Chartboost.HasInterstitial(location)) continue;
            n.Chartboost.CacheInterstitial(location);
            if (location == "MainMenuStart") World.Log.Info("Cache ChartBoost MM Start");
        }
    }

    public void ChartBoost()
    {
        if (Networks is not { } n) return;
        World.Log.Info("ChartBoost MainMenuStart");
        if (n.Chartboost.HasInterstitial("MainMenuStart"))
        {
            n.Chartboost.ShowInterstitial("MainMenuStart");
            World.Log.Info("ChartBoost Shown MainMenuStart");
        }
        else
        {
            World.Log.Info("ChartBoost not available MainMenuStart");
            // Nothing is shown on this press; the request gives a later press something to show.
            n.Chartboost.CacheInterstitial("MainMenuStart");
        }
    }

    public void ChartBoostMMEnd() => ShowOrCache("MainMenuEnd");

    public void ChartBoostGLEnd() => ShowOrCache("GameLoopEnd");

    public void ChartBoostStatic() => ShowOrCache("Static");

    /// <summary>
    /// Does one thing per call: shows the ad that is ready, or requests one and shows nothing. The
    /// location must match a string cached in OnStarted to profit from that early request.
    /// </summary>
    void ShowOrCache(string location)
    {
        if (Networks is not { } n) return;
        if (n.Chartboost.HasInterstitial(location)) n.Chartboost.ShowInterstitial(location);
        else n.Chartboost.CacheInterstitial(location);
    }

    public void AdMobBanner() => AdMob_BL.RequestBanner(World);

    public void AdMobInterstitial()
    {
        // Unlike the Chartboost buttons, a press with no ad ready does not request one here.
        if (AdMob_BL.IsInterstitialReady(World)) AdMob_BL.ShowInterstitial(World);
    }

    public void HideAdMobBanner() => AdMob_BL.HideBanner(World);

    public void DestroyAdMobBanner() => AdMob_BL.DestroyBanner(World);

    public void ShowAppLovin()
    {
        if (Networks is { } n && n.AppLovin.HasPreloadedInterstitial()) n.AppLovin.ShowInterstitial();
    }

    public void ShowAppLovinRewarded()
    {
        // Runs before the ready check, so both indicators go dark even when no video follows.
        IndicatorsOff();
        // No callback is passed: the reward is credited when Lovin_Brimlow receives the approval
        // event and calls the same RewardedAdWatched hook.
        if (Networks is { } n && n.AppLovin.IsRewardedInterstitialReady()) n.AppLovin.ShowRewardedInterstitial();
    }

    public void ShowAppLovinBanner() => Networks?.AppLovin.ShowBanner(AppLovinSdk.CenterPosition, AppLovinSdk.BottomPosition);

    public void HideAppLovinBanner() => Networks?.AppLovin.HideBanner();

    public void DestroyAppLovinBanner() { }

    public void ShowEngine()
    {
        IndicatorsOff();
        if (Networks is not { } n || !n.EngineAds.IsReady()) return;
        // Lit only past the ready check, so a press without a ready ad leaves both indicators off.
        simple?.SetActive(true);
        n.EngineAds.Show();
    }

    public void ShowEngineRewardedAd()
    {
        IndicatorsOff();
        if (Networks is { } n && n.EngineAds.IsReady(EngineAdsSdk.RewardedPlacement)) ShowEngineRewarded(n);
    }

    /// <summary>
    /// Tries EngineAds first and AppLovin only when EngineAds has no rewarded video ready, so one
    /// press starts at most one video. The indicators stay as they were.
    /// </summary>
    public void ShowRewardedAd()
    {
        if (Networks is not { } n) return;
        if (n.EngineAds.IsReady(EngineAdsSdk.RewardedPlacement)) ShowEngineRewarded(n);
        else if (n.AppLovin.IsRewardedInterstitialReady()) n.AppLovin.ShowRewardedInterstitial();
    }

    /// <summary>
    /// Callers must have checked that the rewarded placement is ready. The callback is what links
    /// the end of the video to the reward.
    /// </summary>
    void ShowEngineRewarded(AdNetworks n) =>
        n.EngineAds.Show(EngineAdsSdk.RewardedPlacement, new ShowOptions { ResultCallback = HandleShowResult });

    public void ShowVungle() => IndicatorsOff();

    public void VungleRewarded() => IndicatorsOff();

    public void EnableRewarded() => rewarded?.SetActive(true);

    public void EnableSimple() => simple?.SetActive(true);

    /// <summary>
    /// Only Finished reaches the reward hook; a skipped or failed video is just logged.
    /// </summary>
    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                World.Log.Info("The ad was successfully shown.");
                Data_Brimlow.RewardedAdWatched(World);
                break;
            case ShowResult.Skipped:
                World.Log.Info("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Failed:
                World.Log.Error("The ad failed to be shown.");
                break;
        }
    }

    void IndicatorsOff()
    {
        rewarded?.SetActive(false);
        simple?.SetActive(false);
    }

    /// <summary>
    /// Looked up on every use rather than stored, so callers must handle null each time.
    /// </summary>
    AdNetworks? Networks => World.Services.TryGet<AdNetworks>(out var n) ? n : null;

    /// <summary>Every button operation by its name, in the order the developer screen lays them out.</summary>
    public (string Name, Action Run)[] Operations() =>
    [
        (nameof(ChartBoost), ChartBoost), (nameof(ChartBoostMMEnd), ChartBoostMMEnd), (nameof(ChartBoostGLEnd), ChartBoostGLEnd), (nameof(ChartBoostStatic), ChartBoostStatic),
        (nameof(AdMobBanner), AdMobBanner), (nameof(AdMobInterstitial), AdMobInterstitial), (nameof(HideAdMobBanner), HideAdMobBanner), (nameof(DestroyAdMobBanner), DestroyAdMobBanner),
        (nameof(ShowAppLovin), ShowAppLovin), (nameof(ShowAppLovinRewarded), ShowAppLovinRewarded), (nameof(ShowAppLovinBanner), ShowAppLovinBanner), (nameof(HideAppLovinBanner), HideAppLovinBanner),
        (nameof(DestroyAppLovinBanner), DestroyAppLovinBanner), (nameof(ShowEngine), ShowEngine), (nameof(ShowEngineRewardedAd), ShowEngineRewardedAd), (nameof(ShowRewardedAd), ShowRewardedAd),
        (nameof(ShowVungle), ShowVungle), (nameof(VungleRewarded), VungleRewarded), (nameof(EnableRewarded), EnableRewarded), (nameof(EnableSimple), EnableSimple),
    ];
}
#pragma warning restore IDE1006
