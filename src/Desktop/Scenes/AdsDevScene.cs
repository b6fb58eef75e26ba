/*
 * Builds a test screen for ads on a canvas and keeps one line of text on it up to date. Build
 * starts the ad framework, lays out the labels, then looks up AdNetworks: without it the screen
 * ends at a message, with it a table of names, captions and actions becomes a grid of buttons.
 * AdsDevStatus, attached to the canvas object and handed the status label, asks the networks on
 * each frame what is ready. The buttons and the status line share no state of their own; both go
 * to the network objects.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Ads;
using Coaster.Services.Ads;

namespace Coaster.Desktop.Scenes;

/// <summary>
/// A developer screen for the simulated ad networks: one button per full-screen ad of each network, and the
/// banners, with a status line of what is loaded. It starts the ad framework itself when the run began here.
/// </summary>
public static class AdsDevScene
{
    public const string Name = "AdsDev";

    public static void Build(World world)
    {
        // This comes before the AdNetworks lookup below, whose result decides whether there are
        // buttons at all.
        AdFramework.Build(world);
        var canvas = world.CreateCanvas("Canvas", 10);
        canvas.KeyboardNavigation = true;
        var root = canvas.Owner;
        root.CreatePanel("Background", UiRect.Stretch(), Color.FromHex("#1b1f3b")).GradientBottom = Color.FromHex("#2f3a6b");
        var title = root.CreateLabel("Title", UiRect.StretchAcross(Anchor.Top, 70, 30), "AD NETWORKS", 52);
        title.Bold = true;
        var status = root.CreateLabel("Status", UiRect.StretchAcross(Anchor.Top, 40, 100, 60), "", 24);
        root.AddComponent<AdsDevStatus>().Label = status;

        // AdsDevStatus is already attached here, but its OnFrame makes the same lookup and returns
        // early, so it doesn't overwrite this message.
        if (!world.Services.TryGet<AdNetworks>(out var n))
        {
            status.Text = "Ads are off in this build's settings.";
            return;
        }
        // Order in this table is order on screen. The rewarded EngineAds entry pays out only when
        // the result is Finished; other results are just logged. The AdMob toggle does nothing
        // while there is no banner view.
        var buttons = new (string Name, string Text, Action Click)[]
        {
            ("ShowAdMobInterstitial", "AdMob interstitial", () => AdMob_BL.ShowInterstitial(world)),
            ("ShowAppLovinInterstitial", "AppLovin video", () => n.AppLovin.ShowInterstitial()),
            ("ShowAppLovinRewarded", "AppLovin rewarded", () => n.AppLovin.ShowRewardedInterstitial()),
            ("CacheChartboost", "Chartboost: cache", () => n.Chartboost.CacheInterstitial("Static")),
            ("ShowChartboost", "Chartboost: show", () => n.Chartboost.ShowInterstitial("Static")),
            ("ShowEngineAds", "EngineAds video", () => n.EngineAds.Show()),
            ("ShowEngineAdsRewarded", "EngineAds rewarded", () => n.EngineAds.Show(EngineAdsSdk.RewardedPlacement,
                new ShowOptions { ResultCallback = r => { world.Log.Info($"EngineAds rewarded: {r}"); if (r == ShowResult.Finished) Data_Brimlow.RewardedAdWatched(world); } })),
            ("ToggleAppLovinBanner", "AppLovin banner", () => { if (n.AppLovin.BannerCreative is null) n.AppLovin.ShowBanner(AppLovinSdk.CenterPosition, AppLovinSdk.BottomPosition); else n.AppLovin.HideBanner(); }),
            ("ToggleAdMobBanner", "AdMob banner", () => { if (AdsStatics.Of(world).bannerView is { IsHidden: false }) AdMob_BL.HideBanner(world); else AdsStatics.Of(world).bannerView?.Show(); }),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, text, click) = buttons[i];
            // Three columns, filled row by row: entry 7 gets column 1 and row 2, so x = 0 and y =
            // 190 + 220 = 410.
            var col = i % 3;
            var row = i / 3;
            var b = root.CreateButton(name, UiRect.Anchored(Anchor.Top, new(-380 + col * 380, 190 + row * 110), new(340, 84)), text, null, 28);
            b.Clicked.AddListener(click);
        }
    }
}

/// <summary>Shows which ads are ready, refreshed each frame.</summary>
public sealed class AdsDevStatus : Component
{
    public TextLabel? Label;

    public override void OnFrame()
    {
        if (Label is null || !World.Services.TryGet<AdNetworks>(out var n)) return;
        // A missing interstitial gives null, and null == true is false, so it reads as not ready.
        var adMob = AdsStatics.Of(World).interstitial?.IsLoaded() == true;
        Label.Text = $"Ready: AdMob {Mark(adMob)}   AppLovin {Mark(n.AppLovin.HasPreloadedInterstitial())}   " +
            $"rewarded {Mark(n.AppLovin.IsRewardedInterstitialReady())}   Chartboost {Mark(n.Chartboost.HasInterstitial("Static"))}   " +
            $"EngineAds {Mark(n.EngineAds.IsReady())} / {Mark(n.EngineAds.IsReady(EngineAdsSdk.RewardedPlacement))}";
    }

    static string Mark(bool ready) => ready ? "yes" : "no";
}
