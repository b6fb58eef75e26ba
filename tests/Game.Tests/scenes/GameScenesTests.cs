using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Scenes;

namespace Coaster.Game.Tests.Scenes;

public class GameScenesTests
{
    static World NewWorld()
    {
        var world = new World();
        GameScenes.Register(world.Scenes);
        return world;
    }

    [Fact]
    public void ScenesAreRegisteredInBuildOrder()
    {
        var world = NewWorld();
        Assert.Equal(
            new[]
            {
                SceneNames.Startup, SceneNames.MainMenu, SceneNames.BusSelection, SceneNames.ModeSelection, SceneNames.LevelSelection, SceneNames.GamePlay,
                SceneNames.VrCarousel, SceneNames.VrCoaster, SceneNames.VrBumperCars, SceneNames.VrTumbleBug, SceneNames.VrHorror, SceneNames.VrBigWheel,
            },
            world.Scenes.Names);
    }

    [Fact]
    public void StartingWithAnEmptyStoreRidesMissionLevelOne()
    {
        var world = NewWorld();
        world.Scenes.Load(0);
        world.Step(2);
        Assert.Equal(SceneNames.GamePlay, world.Scenes.Current.Name);
        Assert.Equal(GameModes.Mission, world.Saves.GetInt(SaveKeys.ModeValue));
        Assert.Equal(1, world.Saves.GetInt(SaveKeys.LevelNo));
        Assert.Equal(4, world.Saves.GetInt(SaveKeys.QualityLevel));
        Assert.True(world.Find("Levels/Meadow")!.ActiveSelf);
    }

    [Fact]
    public void StartingKeepsAChoiceAlreadyStored()
    {
        var world = NewWorld();
        world.Saves.SetInt(SaveKeys.ModeValue, GameModes.FreeRide);
        world.Saves.SetInt(SaveKeys.LevelNo, 9);
        world.Saves.SetInt(SaveKeys.QualityLevel, 0);
        world.Scenes.Load(0);
        world.Step(2);
        Assert.Equal(GameModes.FreeRide, world.Saves.GetInt(SaveKeys.ModeValue));
        Assert.Equal(9, world.Saves.GetInt(SaveKeys.LevelNo));
        Assert.Equal(0, world.Saves.GetInt(SaveKeys.QualityLevel));
    }

    [Theory]
    [InlineData(GameModes.Mission, 26)]
    [InlineData(GameModes.Mission, 0)]
    [InlineData(GameModes.Licence, 3)]
    [InlineData(GameModes.Career, 3)]
    [InlineData(0, 5)]
    public void StartingWithAStoredRideThatCannotStartRidesMissionLevelOne(int mode, int level)
    {
        var world = NewWorld();
        world.Saves.SetInt(SaveKeys.ModeValue, mode);
        world.Saves.SetInt(SaveKeys.LevelNo, level);
        world.Scenes.Load(0);
        world.Step(2);
        Assert.Equal(GameModes.Mission, world.Saves.GetInt(SaveKeys.ModeValue));
        Assert.Equal(1, world.Saves.GetInt(SaveKeys.LevelNo));
        world.Step(150); // the intro of level 1 ends after 2 s and shows the controls
        Assert.True(world.Find("Canvas/Controls")!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(SceneNames.MainMenu, 4, 4)]
    [InlineData(SceneNames.LevelSelection, 26, 1)]
    [InlineData(SceneNames.BusSelection, 0, 1)]
    [InlineData(SceneNames.ModeSelection, 12, 12)]
    public void ScreensStillToComeOfferAMissionRide(string scene, int storedLevel, int ridden)
    {
        var world = NewWorld();
        world.Saves.SetInt(SaveKeys.ModeValue, GameModes.FreeRide);
        world.Saves.SetInt(SaveKeys.LevelNo, storedLevel);
        world.Scenes.Load(scene);
        world.Step();
        Assert.NotNull(world.Find("Canvas/Title"));
        world.Find("Canvas/Ride")!.GetComponent<Button>()!.Submit();
        world.Step();
        Assert.Equal(SceneNames.GamePlay, world.Scenes.Current.Name);
        Assert.Equal(GameModes.Mission, world.Saves.GetInt(SaveKeys.ModeValue));
        Assert.Equal(ridden, world.Saves.GetInt(SaveKeys.LevelNo));
    }
}
