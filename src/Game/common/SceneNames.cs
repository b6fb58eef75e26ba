namespace Coaster.Game.Common;

/// <summary>Scene names as the build lists them; screens load each other by these.</summary>
public static class SceneNames
{
    public const string Startup = "Startup";
    public const string MainMenu = "MainMenu";
    public const string BusSelection = "BusSelection";
    public const string ModeSelection = "ModeSelection";
    public const string LevelSelection = "LevelSelection";
    public const string GamePlay = "GamePlay";
    public const string VrCarousel = "VrCarousel";
    public const string VrCoaster = "VrCoaster";
    public const string VrBumperCars = "VrBumperCars";
    public const string VrTumbleBug = "VrTumbleBug";
    public const string VrHorror = "VrHorror";
    public const string VrBigWheel = "VrBigWheel";

    // The developer test screens of the ad framework, after the game's own scenes.
    public const string AdsTest = "AdsTest";
    public const string GamePlayTest = "GamePlayTest";
}
