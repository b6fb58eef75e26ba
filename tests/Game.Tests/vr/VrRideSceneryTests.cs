/*
 * Loads the coaster, dark ride and bumper car scenes without a display and checks that sounds,
 * lamps and figures follow the ride. Each test gets its own world from Load, advances it with
 * RunUntil to a track position or scene time, and reads component state there. The checks follow
 * the course of the ride and share one running world, so their order within a test matters.
 */
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Rendering;
using Coaster.Game.Common;
using Coaster.Game.Scenes;
using Coaster.Game.Scenes.Vr;
using Coaster.Services;
using Coaster.Tests;

namespace Coaster.Game.Tests.Vr;

/// <summary>What the rides' sounds, lights and figures do as the rides run, headless.</summary>
public class VrRideSceneryTests
{
    /// <summary>
    /// Services and scenes are registered before the scene is loaded by name, and two steps run
    /// before the first check.
    /// </summary>
    static World Load(string scene)
    {
        var world = new World().FailTestOnErrorLines();
        StandardServices.RegisterForTests(world);
        GameScenes.Register(world.Scenes);
        world.Scenes.Load(scene);
        world.Step(2);
        return world;
    }

    /// <summary>
    /// A wrong path fails the test at once with a null reference, so no separate check is needed.
    /// </summary>
    static AudioSource Source(World world, string path) => world.Find(path)!.GetComponent<AudioSource>()!;

    [Fact]
    public void On_the_coaster_the_chain_clatters_only_on_the_lift_the_tunnel_lamps_come_on_and_the_crowd_cheers_at_the_end()
    {
        var world = Load(SceneNames.VrCoaster);
        var d = VrCoasterScene.Design;
        var lift = Source(world, "Train/Coaster/Car0/Body/LiftSound");
        var lamps = world.Find("TunnelLights")!;
        var program = world.FindComponent<Coaster.Game.Vr.RideProgram>()!;
        // Reads the lead car afresh on each call, so the RunUntil conditions follow the moving
        // train.
        float Position() => program.Train!.Cars[0].Position;
        Assert.False(lift.Enabled);
        Assert.False(lamps.ActiveSelf);

        world.RunUntil(() => Position() > d.LiftHill.Start + 10f, 60 * 60);
        Assert.True(lift.Enabled && lift.IsPlaying);
        world.RunUntil(() => Position() > d.LiftHill.End + 10f, 60 * 60);
        Assert.False(lift.Enabled);

        world.RunUntil(() => Position() > d.Tunnels[0].Start + 10f, 60 * 60);
        Assert.True(lamps.ActiveSelf);

        // The rides end at about 80 seconds, so this samples the cheering just before the end.
        world.RunUntil(() => world.Clock.SceneTime > 78.5, 90 * 60);
        Assert.True(Source(world, "Train/Sounds/Cheers").IsPlaying);
    }

    [Fact]
    public void In_the_dark_ride_the_lamps_wake_at_the_way_in_the_glare_comes_and_goes_and_a_ghost_leaps_as_the_car_passes()
    {
        var world = Load(SceneNames.VrHorror);
        var lamps = world.Find("Haunts/LampGroup")!;
        var glare = world.Find("Haunts/Glare")!;
        var leaper = world.Find("Haunts/Leaper/Body")!;
        Assert.False(lamps.ActiveSelf);
        Assert.False(glare.ActiveSelf);
        // Taken before the ride gets going, as the baseline the leap is measured from.
        var rest = leaper.LocalPosition;

        world.RunUntil(() => lamps.ActiveSelf, 20 * 60);
        var glareSeen = false;
        var leapt = false;
        world.RunUntil(() =>
        {
            // Both events pass, so they are latched at each evaluation; a look after the run would
            // miss them.
            glareSeen |= glare.ActiveSelf;
            leapt |= leaper.LocalPosition.Y > rest.Y + 0.2f;
            return world.Clock.SceneTime > 79;
        }, 90 * 60);
        Assert.True(glareSeen, "the glare never came on");
        Assert.False(glare.ActiveSelf);
        Assert.True(leapt, "the ghost never leapt");
        Assert.True(world.Find("Train/Sounds/Timed0")!.GetComponent<AudioSource>()!.PlayCount > 0);
    }

    [Fact]
    public void Bumper_cars_thud_when_they_knock_together_and_the_pilots_stop_when_the_power_goes_off()
    {
        var world = Load(SceneNames.VrBumperCars);
        world.RunUntil(() => world.Clock.SceneTime > 79.5, 90 * 60);
        // Summed over the cars, since the test does not depend on which of them collide.
        var thuds = Enumerable.Range(0, VrBumperCarsScene.CarCount).Sum(i => Source(world, $"Arena/Car{i}/Bump").PlayCount);
        Assert.True(thuds > 0, "no car ever knocked into anything");
        Assert.All(world.FindComponents<Coaster.Engine.Navigation.NavAgent>(), a => Assert.True(a.IsStopped));
    }
}
