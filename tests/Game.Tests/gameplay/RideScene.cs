/*
 * Loads the gameplay scene into a fresh World with mode, level and train already saved, then gives
 * tests lookups and frame stepping on it.
 */
using Coaster.Engine;
using Coaster.Game.Common;
using Coaster.Game.Gameplay;
using Coaster.Game.Scenes;
using Coaster.Tests;

namespace Coaster.Game.Tests.Gameplay;

/// <summary>The real ride scene, loaded headless the way a menu hands over to it: keys first, then the load.</summary>
sealed class RideScene
{
    RideScene(World world) => World = world;

    public World World { get; }
    public LevelManger Level => World.FindComponent<LevelManger>()!;
    public TrainManager Train => Level.SelectedTrain!;

    public static RideScene Start(int mode, int level = 0, int train = 0, Action<SaveStore>? saves = null)
    {
        var world = new World().FailTestOnErrorLines();
        GameScenes.Register(world.Scenes);
        world.Saves.SetInt(SaveKeys.ModeValue, mode);
        world.Saves.SetInt(SaveKeys.LevelNo, level);
        world.Saves.SetInt(SaveKeys.RikshawNo, train);
        // Runs after the three keys and before the load, so a test can override them or add saves
        // that the scene will find.
        saves?.Invoke(world.Saves);
        world.Scenes.Load(SceneNames.GamePlay);
        world.Step();
        return new RideScene(world);
    }

    public SceneObject Find(string path) => World.Find(path) ?? throw new InvalidOperationException($"no object at {path}");

    /// <summary>
    /// Steps whole frames at 60 a second, so 1.6 s becomes 96; rounding keeps a product just under
    /// a whole number from losing a frame.
    /// </summary>
    public void StepSeconds(float seconds) => World.Step((int)MathF.Round(seconds * 60f));
}
