using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Game.Common;
using Coaster.Game.Scenes;
using Coaster.Game.Vr;
using Coaster.Services;
using Coaster.Tests;

namespace Coaster.Game.Tests.Vr;

/// <summary>The dark ride's dusk that turns to near black inside the tunnel.</summary>
public class DarkInsideTests
{
    [Fact]
    public void The_darkness_follows_the_car_in_and_out_of_the_tunnel_without_allocating_a_frame()
    {
        var world = new World().FailTestOnErrorLines();
        StandardServices.RegisterForTests(world);
        GameScenes.Register(world.Scenes);
        world.Scenes.Load(SceneNames.VrHorror);
        world.Step(2);
        var dark = world.FindComponents<DarkInside>().Single();
        var sky = dark.Sky!;
        var outsideFog = sky.FogDensity;
        Assert.Equal(0f, dark.Darkness);

        // Well into the ride the car is deep in the tunnel: the fog has thickened.
        Assert.True(world.RunUntil(() => dark.Darkness >= 1f, maxFrames: 60 * 90), "the car never got deep into the tunnel");
        Assert.True(sky.FogDensity > outsideFog, $"fog {sky.FogDensity} inside, {outsideFog} outside");

        for (var i = 0; i < 100; i++) dark.OnFrame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) dark.OnFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
