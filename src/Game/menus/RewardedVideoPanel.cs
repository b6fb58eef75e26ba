using Coaster.Engine;
using Coaster.Game.Common;
using Coaster.Services.Ads;

namespace Coaster.Game.Menus;

/// <summary>
/// The free-coins panel of the main menu and of the train showroom: its button plays a rewarded video, and a video
/// watched to the end credits the screen's reward (100 coins in the main menu, 300 in the showroom) through the
/// screen's own notice. A video AppLovin plays pays the same way as one from EngineAds. A screen without its
/// component, or a result that comes after the panel is gone, pays nothing and says so in the log.
/// </summary>
public sealed class RewardedVideoPanel : Component
{
    public bool isMainMenu;
    public bool isBusSelection;

    public void RewardedAd() => ShowRewardedAd();

    /// <summary>Plays a video if one is ready; the panel closes while it plays, so the reward notice shows in the clear.</summary>
    public void ShowRewardedAd()
    {
        if (RewardedVideos.Show(World, HandleShowResult, HandleShowResult)) Back();
    }

    public void HandleShowResult(ShowResult result)
    {
        if (result != ShowResult.Finished) return;
        if (!Owner.IsAlive)
        {
            World.Log.Warning("RewardedVideoPanel: a finished video came after its panel was gone; no coins are paid");
            return;
        }
        if (isMainMenu) CreditMainMenu();
        if (isBusSelection) CreditCarSelection();
    }

    public void Back() => Owner.SetActive(false);

    void CreditMainMenu()
    {
        if (World.FindComponent<MainMenu>() is { } menu && Instances.IsLive(menu, World)) menu.ShowRewardedText();
        else Missing("main menu");
    }

    void CreditCarSelection()
    {
        if (BusSelection.Live(World) is { } showroom) showroom.ShowRewardedText();
        else Missing("car selection");
    }

    void Missing(string screen) => World.Log.Warning($"RewardedVideoPanel: no {screen} in this scene; no coins are paid");
}
