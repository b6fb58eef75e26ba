/*
 * Loads a viewer scene that sits second in the build, presses the Back key through the world's
 * input, and checks which scene is current afterwards. WorldWith sets up the scenes and PressBack
 * plays the key press. The tests cover a button that is enabled, one that is disabled, and one
 * with no viewer beside it.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Game.Vr;
using Coaster.Services.Vr;
using Coaster.Tests;

namespace Coaster.Game.Tests.Vr;

/// <summary>The viewer's back control returns to build index 0, only while its BackButton is enabled.</summary>
public class BackButtonTests
{
    /// <summary>
    /// First must be registered before Viewer to get build index 0. The step after loading lets the
    /// new scene run once before a test touches it.
    /// </summary>
    static World WorldWith(Action<World> build)
    {
        var world = new World().FailTestOnErrorLines();
        world.Scenes.Register("First", w => w.Create("FirstRoot"));
        world.Scenes.Register("Viewer", build);
        world.Scenes.Load("Viewer");
        world.Step(1);
        return world;
    }

    /// <summary>
    /// The second step runs with the key up, so a later call counts as a new press.
    /// </summary>
    static void PressBack(World world)
    {
        world.Input.SetKey(GameKey.Back, true);
        world.Step(1);
        world.Input.SetKey(GameKey.Back, false);
        world.Step(1);
    }

    [Fact]
    public void Back_loads_the_first_scene_of_the_build()
    {
        var world = WorldWith(w => VrViewer.Build(w, null, Vector3.Zero).Owner.AddComponent<BackButton>());
        PressBack(world);
        Assert.Equal(0, world.Scenes.Current.BuildIndex);
    }

    [Fact]
    public void A_disabled_back_button_does_not_listen()
    {
        var world = WorldWith(w => VrViewer.Build(w, null, Vector3.Zero).Owner.AddComponent<BackButton>());
        world.Find("Viewer")!.GetComponent<BackButton>()!.Enabled = false;
        PressBack(world);
        Assert.Equal("Viewer", world.Scenes.Current.Name);
        world.Find("Viewer")!.GetComponent<BackButton>()!.Enabled = true;
        PressBack(world);
        Assert.Equal("First", world.Scenes.Current.Name);
    }

    [Fact]
    public void A_back_button_without_a_viewer_says_so_once()
    {
        var world = WorldWith(w => w.Create("Lonely").AddComponent<BackButton>());
        var button = world.Find("Lonely")!.GetComponent<BackButton>()!;
        // Switching the button off and on gives it a second chance to warn, and the log must still
        // hold one such line.
        button.Enabled = false;
        button.Enabled = true;
        PressBack(world);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no viewer"));
        Assert.Equal("Viewer", world.Scenes.Current.Name);
    }
}
