using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Scenes;
using Coaster.Services;

namespace Coaster.Game.Tests.Menus;

/// <summary>A real choosing screen (train, mode, level), loaded headless with the standard services, driven the way a player does: pointer clicks through the UI routing, and keys.</summary>
sealed class ChoosingScreen
{
    ChoosingScreen(World world) => World = world;

    public World World { get; }

    public string Current => World.Scenes.Current.Name;

    public static ChoosingScreen Start(string scene, Action<SaveStore>? saves = null)
    {
        var world = new World();
        StandardServices.RegisterForTests(world);
        GameScenes.Register(world.Scenes);
        saves?.Invoke(world.Saves);
        world.Scenes.Load(scene);
        world.Step();
        return new ChoosingScreen(world);
    }

    public SceneObject Find(string path) => World.Find(path) ?? throw new InvalidOperationException($"no object at {path}");

    public bool Shown(string path) => Find(path).ActiveInHierarchy;

    public string Text(string path) => Find(path).GetComponent<TextLabel>()!.Text;

    public int Int(string key) => World.Saves.GetInt(key);

    /// <summary>Clicks at the object's centre through the pointer routing; then lets a frame pass so a load takes effect.</summary>
    public bool Click(string path)
    {
        var reached = World.Ui.Click(Find(path));
        World.Step();
        return reached;
    }

    /// <summary>Presses and releases a key over two frames, then one more so a load takes effect.</summary>
    public void Key(GameKey key)
    {
        World.Input.SetKey(key, true);
        World.Step();
        World.Input.SetKey(key, false);
        World.Step(2);
    }

    public void Seconds(float s) => World.Step((int)MathF.Round(s * 60f));
}
