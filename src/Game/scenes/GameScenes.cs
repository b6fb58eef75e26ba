using Coaster.Engine;
using Coaster.Game.Common;

namespace Coaster.Game.Scenes;

/// <summary>The game's scenes in build order; the host adds its own developer scenes after these.</summary>
public static class GameScenes
{
    public static void Register(SceneCatalogue catalogue)
    {
        catalogue.Register(SceneNames.Startup, BuildStartup);
        catalogue.Register(SceneNames.MainMenu, w => ComingSoonScreen.Build(w, "MAIN MENU", "The main menu is on its way."));
        catalogue.Register(SceneNames.BusSelection, w => ComingSoonScreen.Build(w, "CHOOSE YOUR COASTER", "Train selection is on its way."));
        catalogue.Register(SceneNames.ModeSelection, w => ComingSoonScreen.Build(w, "CHOOSE A MODE", "Mode selection is on its way."));
        catalogue.Register(SceneNames.LevelSelection, w => ComingSoonScreen.Build(w, "CHOOSE A LEVEL", "Level selection is on its way."));
        catalogue.Register(SceneNames.GamePlay, GamePlayScene.Build);
    }

    /// <summary>
    /// Until the menus exist, starting the game rides straight away: a mission ride of level 1 for a new
    /// player, or whatever the store already holds.
    /// </summary>
    static void BuildStartup(World world)
    {
        if (!world.Saves.HasKey(SaveKeys.ModeValue)) world.Saves.SetInt(SaveKeys.ModeValue, GameModes.Mission);
        if (!world.Saves.HasKey(SaveKeys.LevelNo)) world.Saves.SetInt(SaveKeys.LevelNo, 1);
        world.Scenes.Load(SceneNames.GamePlay);
    }
}
