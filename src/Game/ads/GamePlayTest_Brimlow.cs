/*
 * Swaps the game object for one of three panels: the pause, game-over and success buttons go
 * through Show, while both back buttons call HidePanels first and then bring the game back or load
 * the menu scene.
 */
using Coaster.Engine;

namespace Coaster.Game.Ads;

#pragma warning disable IDE1006 // the framework's own names
/// <summary>The riding test screen: shows the stand-in pause, level-failed and level-complete panels in place of the running game.</summary>
public sealed class GamePlayTest_Brimlow : Component
{
    public const int MainMenuIndex = 1;

    public SceneObject? pasuePannel;
    public SceneObject? gameOverPannel;
    public SceneObject? gameSuccessPannel;
    public SceneObject? gameOn;

    public void btnPause() => Show(pasuePannel);

    public void btnGameOver() => Show(gameOverPannel);

    public void btnGameSuccess() => Show(gameSuccessPannel);

    public void btnBack()
    {
        HidePanels();
        gameOn?.SetActive(true);
    }

    /// <summary>
    /// Leaves gameOn switched off, since the scene load follows at once.
    /// </summary>
    public void btnBackMainMenu()
    {
        HidePanels();
        World.Scenes.Load(MainMenuIndex);
    }

    /// <summary>
    /// An unassigned panel is skipped, yet gameOn is still hidden.
    /// </summary>
    void Show(SceneObject? panel)
    {
        panel?.SetActive(true);
        gameOn?.SetActive(false);
    }

    void HidePanels()
    {
        gameOverPannel?.SetActive(false);
        gameSuccessPannel?.SetActive(false);
        pasuePannel?.SetActive(false);
    }
}
#pragma warning restore IDE1006
