using Coaster.Engine;
using Coaster.Game.Common;

namespace Coaster.Game.Ads;

/// <summary>The menu test screen: switches between a stand-in main menu and a stand-in selection screen, each carrying a placement.</summary>
#pragma warning disable IDE1006 // the framework's own names
public sealed class AdsTest_Brimlow : Component
{
    public SceneObject? MainMenuPannel;
    public SceneObject? selectionPannel;

    public void BtnMainMenu()
    {
        MainMenuPannel?.SetActive(true);
        selectionPannel?.SetActive(false);
    }

    public void BtnSelection()
    {
        MainMenuPannel?.SetActive(false);
        selectionPannel?.SetActive(true);
    }

    public void BtnGamePlay() => World.Scenes.Load(SceneNames.GamePlay);
}
#pragma warning restore IDE1006
