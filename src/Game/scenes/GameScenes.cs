using Coaster.Engine;
using Coaster.Game.Common;

namespace Coaster.Game.Scenes;

/// <summary>The game's scenes in build order; the host adds its own developer scenes after these.</summary>
public static class GameScenes
{
    public static void Register(SceneCatalogue catalogue)
    {
        catalogue.Register(SceneNames.Startup, StartupScene.Build);
        catalogue.Register(SceneNames.MainMenu, MainMenuScene.Build);
        catalogue.Register(SceneNames.BusSelection, BusSelectionScene.Build);
        catalogue.Register(SceneNames.ModeSelection, ModeSelectionScene.Build);
        catalogue.Register(SceneNames.LevelSelection, LevelSelectionScene.Build);
        catalogue.Register(SceneNames.GamePlay, GamePlayScene.Build);
        Vr.VrScenes.Register(catalogue);
        // Developer screens come after every scene of the game.
        catalogue.Register(SceneNames.AdsTest, AdsTestScenes.BuildAdsTest);
        catalogue.Register(SceneNames.GamePlayTest, AdsTestScenes.BuildGamePlayTest);
    }
}
