using Coaster.Engine;
using Coaster.Game.Common;
using Coaster.Game.Gameplay;
using Coaster.Game.Promo;

namespace Coaster.Game.Scenes;

/// <summary>The game's scenes in build order; the host adds its own developer scenes after these.</summary>
public static class GameScenes
{
    public static void Register(SceneCatalogue catalogue)
    {
        catalogue.Register(SceneNames.Startup, BuildStartup);
        catalogue.Register(SceneNames.MainMenu, w =>
        {
            ComingSoonScreen.Build(w, "MAIN MENU", "The main menu is on its way.");
            PromoPanels.Build(w.Find("Canvas")!);
        });
        catalogue.Register(SceneNames.BusSelection, w => ComingSoonScreen.Build(w, "CHOOSE YOUR COASTER", "Train selection is on its way."));
        catalogue.Register(SceneNames.ModeSelection, w => ComingSoonScreen.Build(w, "CHOOSE A MODE", "Mode selection is on its way."));
        catalogue.Register(SceneNames.LevelSelection, w => ComingSoonScreen.Build(w, "CHOOSE A LEVEL", "Level selection is on its way."));
        catalogue.Register(SceneNames.GamePlay, GamePlayScene.Build);
        Vr.VrScenes.Register(catalogue);
    }

    /// <summary>The quality level the main menu sets each time it starts.</summary>
    const int MenuQuality = 4;

    /// <summary>
    /// Until the menus exist, starting the game rides straight away: a mission ride of level 1 for a new
    /// player, or the ride the store already holds when that ride can start (a returning player goes on
    /// where they were; a stored level past the last one, which would leave the ride without controls,
    /// starts over at level 1). A new player also gets the quality level the main menu would have set on
    /// the way, instead of the lowest one an empty store reads as. The ad framework starts here.
    /// </summary>
    static void BuildStartup(World world)
    {
        Ads.AdFramework.Build(world);
        var saves = world.Saves;
        var mode = saves.GetInt(SaveKeys.ModeValue);
        var level = saves.GetInt(SaveKeys.LevelNo);
        var ridable = mode == GameModes.FreeRide || (mode == GameModes.Mission && LevelGroups.Of(level) != LevelGroups.None);
        if (!ridable)
        {
            saves.SetInt(SaveKeys.ModeValue, GameModes.Mission);
            saves.SetInt(SaveKeys.LevelNo, 1);
        }
        if (!saves.HasKey(SaveKeys.QualityLevel)) saves.SetInt(SaveKeys.QualityLevel, MenuQuality);
        world.Scenes.Load(SceneNames.GamePlay);
    }
}
