using Coaster.Desktop.Scenes;
using Coaster.Engine;
using Coaster.Services;
using Coaster.Tests;

namespace Coaster.Desktop.Tests;

/// <summary>Every scene of the build, game and host ones alike, comes up and runs cleanly headless.</summary>
public class EverySceneTests
{
    public static TheoryData<string> SceneNames()
    {
        var world = new World();
        HostScenes.Register(world.Scenes);
        var names = new TheoryData<string>();
        foreach (var name in world.Scenes.Names) names.Add(name);
        return names;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Each_scene_loads_and_runs_300_frames_without_an_error_or_a_warning(string scene)
    {
        var world = new World().FailTestOnErrorLines();
        StandardServices.RegisterForTests(world); // what the host registers, with loopback-only settings
        HostScenes.Register(world.Scenes);
        world.Scenes.Load(scene);
        world.Step(300);

        Assert.Empty(world.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text));
        Assert.NotEmpty(world.Roots);
        Assert.True(world.Scenes.Current.BuildIndex >= 0);
    }
}
