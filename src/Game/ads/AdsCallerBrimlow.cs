using Coaster.Engine;
using Coaster.Game.Common;
using Coaster.Services.Ads;
using Coaster.Services.Network;

namespace Coaster.Game.Ads;

/// <summary>The moment of the game a placement stands for.</summary>
public enum AdLocation { MainMenu = 0, Selection = 1, Pause = 2, GameEnd = 3 }

/// <summary>
/// One ad placement, sitting on the panel a screen shows at an ad moment: each time the panel is enabled it checks
/// the connection and, if the networks can be reached, runs its location's procedure. The main-menu, selection and
/// pause moments ask the networks in fixed orders; the game end walks the remotely tuned order (AdPriority0..3),
/// which is also the path of a check that came back negative.
///
/// Each run starts the tuned order from its first network: otherwise a run in which no network had an ad would leave
/// the step counter past the end, and the placement would stay silent until its scene is built again. Two
/// placements enabled in the same frame share the one connectivity checker, which is busy with the first: the
/// second run is dropped without a word, as the checker drops any request while busy.
/// </summary>
#pragma warning disable IDE1006 // the framework's own names
public sealed class AdsCallerBrimlow : Component, IStateFields
{
    public AdLocation adLocation;

    /// <summary>The "Loading ad" panel shown while the run is under way; it destroys itself 0.3 s after it shows.</summary>
    public SceneObject? AdloadP;

    /// <summary>The step of the tuned order being tried: 0..3, 4 once every step missed.</summary>
    public int count;

    public bool isMainMenuEnd, isGameLoopEnd, isStatic;

    AdsStatics S => AdsStatics.Of(World);

    public override void OnEnabled() => WaitToAdLoad();

    public void WaitToAdLoad()
    {
        // A build without ads has nothing to ask, and a network the platform calls unreachable is not asked at all;
        // the loading panel goes by itself.
        if (!World.Services.TryGet<AdNetworks>(out _)) return;
        if (World.Services.TryGet<IReachability>(out var reach) && reach.Current == NetworkReachability.NotReachable) return;
        if (CheckInternetConnectivity_Brimlow._instance(World) is not { } checker)
        {
            World.Log.Error("AdsCallerBrimlow: no connectivity checker");
            return;
        }
        checker.CheckInternetConnection(InternetResponce);
    }

    public void InternetResponce(bool reachable, PingHandle ping)
    {
        // The answer comes frames (with a slow ping, seconds) later. A panel the player has closed meanwhile (a pause
        // dialog already resumed) has had its moment: an ad now would cover the running game. A panel that went with
        // its scene (the menu's loading overlay as the next screen comes) still gets its ad, over the next screen.
        if (Owner.IsAlive && !Owner.IsDestroyPending && !Owner.ActiveInHierarchy)
        {
            World.Log.Info($"AdsCallerBrimlow: the {adLocation} panel closed before the check answered; no ad");
            return;
        }
        count = 0;
        if (reachable) AdsCall();
        else AdmobInterstitail();
    }

    public void AdsCall()
    {
        switch (adLocation)
        {
            case AdLocation.MainMenu:
                SetFlags(mainMenuEnd: true, gameLoopEnd: false, statics: false);
                if (S.adsCount >= 1) ShowMainMenuAd();
                else S.adsCount = 1;
                break;
            case AdLocation.Selection:
                S.adsCount++;
                ShowSelectionAd();
                DestroyLoadPanel();
                break;
            case AdLocation.Pause:
                SetFlags(mainMenuEnd: false, gameLoopEnd: false, statics: true);
                ShowPauseAd();
                DestroyLoadPanel();
                break;
            case AdLocation.GameEnd:
                World.Saves.SetInt(SaveKeys.AdsShow, 1);
                SetFlags(mainMenuEnd: false, gameLoopEnd: true, statics: false);
                AdSequence();
                S.adsCount++;
                DestroyLoadPanel();
                break;
        }
    }

    public void ShowMainMenuAd() => ShowChartboostThenAdMob("MainMenuEnd");

    public void ShowSelectionAd() => ShowChartboostThenAdMob("Static");

    /// <summary>The main-menu and selection procedure: Chartboost at its location when promoted, else AdMob.</summary>
    void ShowChartboostThenAdMob(string location)
    {
        try
        {
            var cb = Networks.Chartboost;
            if (S.CB_Promotion && cb.HasInterstitial(location))
            {
                cb.ShowInterstitial(location);
                DestroyLoadPanel();
                return;
            }
            if (S.CB_Promotion)
            {
                cb.CacheInterstitial(location);
                DestroyLoadPanel();
            }
            if (AdMob_BL.IsInterstitialReady(World))
            {
                AdMob_BL.ShowInterstitial(World);
                DestroyLoadPanel();
            }
        }
        catch (Exception e)
        {
            DestroyLoadPanel();
            World.Log.Error(e.ToString());
        }
    }

    public void ShowPauseAd()
    {
        try
        {
            var n = Networks;
            if (n.EngineAds.IsReady())
            {
                DestroyLoadPanel();
                n.EngineAds.Show();
            }
            else if (n.AppLovin.HasPreloadedInterstitial())
            {
                DestroyLoadPanel();
                n.AppLovin.ShowInterstitial();
            }
            else
            {
                n.AppLovin.PreloadInterstitial();
                if (AdMob_BL.IsInterstitialReady(World))
                {
                    DestroyLoadPanel();
                    AdMob_BL.ShowInterstitial(World);
                }
            }
        }
        catch (Exception e)
        {
            DestroyLoadPanel();
            World.Log.Error(e.ToString());
        }
    }

    /// <summary>Runs the step of the tuned order that <see cref="count"/> points at; the steps call back here on a miss.</summary>
    public void AdSequence()
    {
        try
        {
            switch (count)
            {
                case 0: AdCallMnager(S.AdPriority0); break;
                case 1: AdCallMnager(S.AdPriority1); break;
                case 2: AdCallMnager(S.AdPriority2); break;
                case 3: AdCallMnager(S.AdPriority3); break;
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void AdCallMnager(int network)
    {
        try
        {
            switch (network)
            {
                case 0:
                    if (isMainMenuEnd) ChartBoostInterstitalMainMenuEnd();
                    else if (isGameLoopEnd) ChartBoostInterstitalGameLoopEnd();
                    else if (isStatic) ChartBoostInterstitalStatic();
                    break;
                case 1: AdmobInterstitail(); break;
                case 2: EngineInterstitail(); break;
                case 3: ApplovinInterstial(); break;
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void ChartBoostInterstitalMainMenuEnd() => ChartboostStep("MainMenuEnd");

    public void ChartBoostInterstitalGameLoopEnd() => ChartboostStep("GameLoopEnd");

    public void ChartBoostInterstitalStatic() => ChartboostStep("Static");

    public void ChartBoostInterstitalMainMenuStart() => ChartboostStep("MainMenuStart");

    // The Chartboost steps catch nothing: their errors end in AdCallMnager's handler.
    void ChartboostStep(string location)
    {
        var cb = Networks.Chartboost;
        if (S.CB_Promotion && cb.HasInterstitial(location))
        {
            cb.ShowInterstitial(location);
            count = 0;
        }
        else Next();
    }

    public void AdmobInterstitail()
    {
        try
        {
            if (AdMob_BL.IsInterstitialReady(World))
            {
                AdMob_BL.ShowInterstitial(World);
                count = 0;
            }
            else Next();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void EngineInterstitail()
    {
        try
        {
            var engine = Networks.EngineAds;
            if (engine.IsReady())
            {
                engine.Show();
                count = 0;
            }
            else Next();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void ApplovinInterstial()
    {
        try
        {
            var lovin = Networks.AppLovin;
            if (lovin.HasPreloadedInterstitial())
            {
                lovin.ShowInterstitial();
                count = 0;
            }
            else
            {
                lovin.PreloadInterstitial();
                Next();
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Not used by a run; a scene may bind it. Leaves the loading panel alone.</summary>
    public void ShowGameEndAd()
    {
        try
        {
            var n = Networks;
            if (S.CB_Promotion && n.Chartboost.HasInterstitial("GameLoopEnd"))
            {
                n.Chartboost.ShowInterstitial("GameLoopEnd");
                return;
            }
            if (S.CB_Promotion) n.Chartboost.CacheInterstitial("GameLoopEnd");
            if (n.EngineAds.IsReady()) n.EngineAds.Show();
            else if (n.AppLovin.HasPreloadedInterstitial()) n.AppLovin.ShowInterstitial();
            else
            {
                n.AppLovin.PreloadInterstitial();
                if (AdMob_BL.IsInterstitialReady(World)) AdMob_BL.ShowInterstitial(World);
            }
        }
        catch (Exception e)
        {
            World.Log.Error(e.ToString());
        }
    }

    /// <summary>A missed step: on to the next one while there is one (steps 0 to 3, then stop at 4).</summary>
    void Next()
    {
        if (count > 3) return;
        count++;
        AdSequence();
    }

    void Fail(Exception e)
    {
        DestroyLoadPanel();
        World.Log.Error(e.Message);
    }

    void SetFlags(bool mainMenuEnd, bool gameLoopEnd, bool statics)
    {
        isMainMenuEnd = mainMenuEnd;
        isGameLoopEnd = gameLoopEnd;
        isStatic = statics;
    }

    void DestroyLoadPanel()
    {
        if (AdloadP is { IsAlive: true, IsDestroyPending: false } panel) World.Destroy(panel);
    }

    AdNetworks Networks => World.Services.Get<AdNetworks>();

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["adLocation"] = adLocation.ToString();
        fields["count"] = count;
        fields["isMainMenuEnd"] = isMainMenuEnd;
        fields["isGameLoopEnd"] = isGameLoopEnd;
        fields["isStatic"] = isStatic;
        fields["adsCount"] = S.adsCount;
    }
}
#pragma warning restore IDE1006
