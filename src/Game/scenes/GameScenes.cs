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
        catalogue.Register(SceneNames.BusSelection, w => ComingSoonScreen.Build(w, "CHOOSE YOUR COASTER", "Train selection is on its way."));
        catalogue.Register(SceneNames.ModeSelection, w => ComingSoonScreen.Build(w, "CHOOSE A MODE", "Mode selection is on its way."));
        catalogue.Register(SceneNames.LevelSelection, w => ComingSoonScreen.Build(w, "CHOOSE A LEVEL", "Level selection is on its way."));
        catalogue.Register(SceneNames.GamePlay, GamePlayScene.Build);
        Vr.VrScenes.Register(catalogue);
    }
}
