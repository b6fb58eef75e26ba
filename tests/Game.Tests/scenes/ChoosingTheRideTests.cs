/*
 * Plays one session from end to end: a World with the test services and the real scenes starts at
 * the main menu, and clicks on object paths carry it through train, mode and level selection into
 * the ride, then back by way of the pause dialog. Each click depends on the scene and the balance
 * that the one before it left, so the steps can't be reordered.
 */
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Gameplay;
using Coaster.Game.Scenes;
using Coaster.Services;

namespace Coaster.Game.Tests.Scenes;

/// <summary>The whole way from the main menu into a ride and back out, through the real scenes.</summary>
public class ChoosingTheRideTests
{
    /// <summary>
    /// A missing object throws with its path and a refused click fails the test; the step
    /// afterwards lets the click take effect before the caller looks at the scene.
    /// </summary>
    static void Click(World world, string path)
    {
        var target = world.Find(path) ?? throw new InvalidOperationException($"no object at {path}");
        Assert.True(world.Ui.Click(target), $"could not click {path}");
        world.Step();
    }

    [Fact]
    public void TrainModeAndLevelReachTheRideAndTheRideLeadsBack()
    {
        var world = new World();
        StandardServices.RegisterForTests(world);
        GameScenes.Register(world.Scenes);
        // Just enough for both purchases: 1500 for the train leaves 1100, and 1000 for mission
        // mode leaves 100.
        world.Saves.SetInt(SaveKeys.Amount, 2600);
        world.Saves.SetInt(SaveKeys.PrivacyCheck, 1);
        world.Scenes.Load(SceneNames.MainMenu);
        world.Step(2);
        Click(world, "Canvas/Play");
        Assert.True(world.RunUntil(() => world.Scenes.Current.Name == SceneNames.BusSelection, 120));
        world.Step();

        // Buy and take the third train.
        Click(world, "Canvas/Next");
        Click(world, "Canvas/Next");
        Click(world, "Canvas/Buy");
        Assert.Equal(1100, world.Saves.GetInt(SaveKeys.Amount));
        Click(world, "Canvas/Continue");
        Assert.Equal(SceneNames.ModeSelection, world.Scenes.Current.Name);

        // Unlock mission mode and enter it.
        Click(world, "Canvas/Modes/Mission/Lock/Buy");
        Assert.Equal(100, world.Saves.GetInt(SaveKeys.Amount));
        Click(world, "Canvas/Modes/Mission");
        Assert.Equal(SceneNames.LevelSelection, world.Scenes.Current.Name);

        // Level 1 is open on a first visit; the ride starts three seconds after the press.
        Click(world, "Canvas/MissionLevels/Level1");
        Assert.True(world.RunUntil(() => world.Scenes.Current.Name == SceneNames.GamePlay, 200));

        var lm = world.FindComponent<LevelManger>()!;
        // The level counts from 1 but the train from 0, so two presses of Next give 2.
        Assert.Equal((GameModes.Mission, 1, 2), (lm.mode, lm.uservalue, lm.rikshaw));
        Assert.True(world.RunUntil(() => world.Find("Canvas/Controls")!.ActiveInHierarchy, 200));
        Assert.False(world.Find("Canvas/Unavailable")!.ActiveInHierarchy);

        Click(world, "Canvas/Controls/Pause");
        Click(world, "Canvas/PauseDialog/MainMenu");
        Assert.Equal(SceneNames.MainMenu, world.Scenes.Current.Name);
    }
}
