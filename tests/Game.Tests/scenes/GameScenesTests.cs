/*
 * Checks the list of scenes that GameScenes registers and the startup scene that leads to the main
 * menu. Each test gets a fresh World from NewWorld, prepares saves or clock, loads scene 0 where
 * it needs startup, and steps frames before looking at the current scene.
 */
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Scenes;

namespace Coaster.Game.Tests.Scenes;

public class GameScenesTests
{
    /// <summary>
    /// Registers the scenes but loads none, so a test can still set saves and clock before startup
    /// reads them.
    /// </summary>
    static World NewWorld()
    {
        var world = new World();
        Coaster.Services.StandardServices.RegisterForTests(world);
        GameScenes.Register(world.Scenes);
        return world;
    }

    [Fact]
    public void ScenesAreRegisteredInBuildOrder()
    {
        // The order matters as well as the names, since the startup tests load their scene by
        // index 0.
        var world = NewWorld();
        Assert.Equal(
            new[]
            {
                SceneNames.Startup, SceneNames.MainMenu, SceneNames.BusSelection, SceneNames.ModeSelection, SceneNames.LevelSelection, SceneNames.GamePlay,
                SceneNames.VrCarousel, SceneNames.VrCoaster, SceneNames.VrBumperCars, SceneNames.VrTumbleBug, SceneNames.VrHorror, SceneNames.VrBigWheel,
                SceneNames.AdsTest, SceneNames.GamePlayTest,
            },
            world.Scenes.Names);
    }

    [Fact]
    public void TheMainMenuIsBuildIndexOne() => Assert.Equal(1, NewWorld().Scenes.IndexOf(SceneNames.MainMenu));

    [Fact]
    public void StartupWritesNothingAndOpensTheMenuTwoSecondsLater()
    {
        var world = NewWorld();
        // Starts from a stopped clock, which startup must set back to 1 or its own wait could
        // never end. At 60 steps a second, 100 steps are about 1.7 seconds and 125 are about 2.1,
        // on either side of the two-second switch.
        world.Clock.Scale = 0f;
        world.Scenes.Load(0);
        world.Step(100);
        Assert.Equal(SceneNames.Startup, world.Scenes.Current.Name);
        Assert.Equal(1f, world.Clock.Scale);
        Assert.Empty(world.Saves.Entries);
        world.Step(25);
        Assert.Equal(SceneNames.MainMenu, world.Scenes.Current.Name);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Back")]
    [InlineData("Click")]
    public void StartupGoesOnAtOnceOnAClickEnterOrBack(string how)
    {
        var world = NewWorld();
        world.Scenes.Load(0);
        world.Step(2);
        switch (how)
        {
            case "Enter": world.Input.SetKey(GameKey.Confirm, true); break;
            case "Back": world.Input.SetKey(GameKey.Back, true); break;
            default: Assert.True(world.Ui.Click(world.Find("Canvas/Start")!)); break;
        }
        world.Step(2);
        world.Input.SetKey(GameKey.Confirm, false);
        world.Input.SetKey(GameKey.Back, false);
        Assert.Equal(SceneNames.MainMenu, world.Scenes.Current.Name);
        // The timed switch was called off: the menu is not built a second time.
        var menu = world.FindComponent<Coaster.Game.Menus.MainMenu>();
        // 150 steps go well past the two seconds, so a switch still pending would have built a new
        // menu and Same would fail.
        world.Step(150);
        Assert.Same(menu, world.FindComponent<Coaster.Game.Menus.MainMenu>());
    }

    /// <summary>
    /// The volume is kept between 0 and 1. NaN needs its own case because clamping leaves it NaN;
    /// it must give full volume.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    public void StartupPutsTheSavedVolumeInForce(float stored, float volume)
    {
        var world = NewWorld();
        world.Saves.SetFloat(SaveKeys.SoundSet, stored);
        world.Scenes.Load(0);
        world.Step();
        Assert.Equal(volume, world.Audio.MasterVolume);
    }
}
