/*
 * Watches the moving and sounding scenery of real rides: tunnel lamps, lift chain, finish crowd,
 * walkers and the big wheel. The tests on lamps, chain and finish share one complete ride of level
 * 1, which meadowRide runs on first use and records frame by frame in a Watched. The tests on
 * walkers, visitors and the wheel start rides of their own. Positions are in world space and time
 * is counted in frames, 60 to the second.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Navigation;
using Coaster.Game.Common;
using Coaster.Game.Scenery;
using Coaster.Game.Scenes;
using Coaster.Game.Tests.Gameplay;

namespace Coaster.Game.Tests.Scenes;

/// <summary>The living scenery on the real ride scene, headless: a whole ride watched frame by frame.</summary>
public class RideSceneryTests
{
    /// <summary>What a steady ride of mission level 1 (the meadow) showed, frame by frame.</summary>
    sealed class Watched
    {
        /// <summary>
        /// The ride stays alive after the recording and the finish test steps it on by four
        /// seconds, so other tests should rely on recorded values or on things that no longer
        /// change.
        /// </summary>
        public required RideScene Ride;
        public required SceneObject Root;
        public bool LampsOnAtEnd;
        /// <summary>
        /// NaN stands for "not lit yet". It has to be tested with IsNaN, as NaN equals nothing, not
        /// even itself.
        /// </summary>
        public float LampsCameOnAt = float.NaN;
        public float TrainToMouthWhenLit = float.NaN;
        public bool LiftHeardOnLift;
        public bool LiftHeardOffLift;
        public float MaxRumblePitch;
        public int Frames;
    }

    /// <summary>
    /// Lazy runs the ride once for all the tests that ask for it. It also keeps an exception thrown
    /// inside, so a failed assertion here fails each of them with the same message.
    /// </summary>
    static readonly Lazy<Watched> meadowRide = new(() =>
    {
        var ride = RideScene.Start(GameModes.Mission, 1);
        Assert.True(ride.World.RunUntil(() => ride.Level.Controls!.ActiveSelf, 200));
        ride.Level.speedChangeSlider!.Value = 12f;
        var root = ride.Level.Levels[0]!;
        var design = GamePlayScene.Designs[0];
        var lamps = root.Find("TunnelLights/Tunnel0/Lamps")!;
        var mouth = root.Find("TunnelLights/Tunnel0/Mouth")!;
        var body = ride.Train.Owner.Find("Car0/Body")!;
        var mixer = body.GetComponent<AudioVelocityControl>()!;
        var rumble = ride.Train.Owner.Parent!.GetComponent<AudioSource>()!;
        var liftStart = root.Find("LiftZones/LiftStart")!.Position;
        var liftEnd = root.Find("LiftZones/LiftEnd")!.Position;
        var w = new Watched { Ride = ride, Root = root };
        // The condition doubles as the observer: it runs once per frame, notes what it sees and
        // ends the ride when either end dialog shows. After 14400 frames, four minutes, the run
        // gives up; the result is not checked here, but the lamp test asserts that the completion
        // dialog is open.
        ride.World.RunUntil(() =>
        {
            w.Frames++;
            var lit = lamps.ActiveSelf;
            // True only in the first lit frame, so the time and the distance belong to the moment
            // of switching on.
            if (lit && float.IsNaN(w.LampsCameOnAt))
            {
                w.LampsCameOnAt = ride.World.Clock.Time;
                w.TrainToMouthWhenLit = Vector3.Distance(body.Position, mouth.Position);
            }
            // Counts only frames well inside the lift: more than 8 from both ends, more than 8
            // above the track's origin, before the lamps come on and within the first 25 seconds.
            // Five units past LiftStart, for example, is still too near the switching point to
            // count.
            var onLift = Vector3.Distance(body.Position, liftStart) > 8f && Vector3.Distance(body.Position, liftEnd) > 8f
                && body.Position.Y > design.Origin.Y + 8f && float.IsNaN(w.LampsCameOnAt) && w.Frames < 60 * 25;
            var liftOn = mixer.lift_sound!.Enabled;
            if (onLift && liftOn) w.LiftHeardOnLift = true;
            if (!float.IsNaN(w.LampsCameOnAt) && liftOn) w.LiftHeardOffLift = true;
            w.MaxRumblePitch = MathF.Max(w.MaxRumblePitch, rumble.Pitch);
            return ride.Level.LevelCompleteDialouge!.ActiveSelf || ride.Level.Levelfield!.ActiveSelf;
        }, 60 * 240);
        w.LampsOnAtEnd = lamps.ActiveSelf;
        // The completion dialog shows as the train crosses the line; the game runs on behind it for a while.
        ride.StepSeconds(1.5f);
        return w;
    });

    [Fact]
    public void The_tunnel_lamps_stay_dark_until_the_train_reaches_the_mouth_and_stay_lit_after()
    {
        var w = meadowRide.Value;
        Assert.True(w.Ride.Level.LevelCompleteDialouge!.ActiveSelf, "the ride did not complete");
        Assert.False(float.IsNaN(w.LampsCameOnAt), "the tunnel lamps never came on");
        Assert.True(w.TrainToMouthWhenLit < 12f, $"lit with the train {w.TrainToMouthWhenLit} from the mouth");
        Assert.True(w.LampsOnAtEnd);
        Assert.Equal(3, w.Root.Find("TunnelLights/Tunnel0/Lamps")!.GetComponentsInChildren<Coaster.Engine.Rendering.Light>().Count);
    }

    [Fact]
    public void The_chain_clacks_on_the_lift_only_and_the_rumble_rises_with_speed()
    {
        var w = meadowRide.Value;
        Assert.True(w.LiftHeardOnLift, "no chain sound on the lift hill");
        // Covers the frames from the lighting of the tunnel lamps onwards, when the lift lies
        // behind the train.
        Assert.False(w.LiftHeardOffLift, "the chain sound ran on past the lift");
        // At a steady 12 the rumble is well above its 0.6 at standstill.
        Assert.True(w.MaxRumblePitch > 1.1f, $"the rumble's pitch reached only {w.MaxRumblePitch}");
    }

    [Fact]
    public void At_the_finish_the_crowd_cheers_and_the_station_master_turns_to_the_train_and_waves()
    {
        var w = meadowRide.Value;
        var cheer = w.Root.Find("FinishCheer")!.GetComponent<AudioSource>()!;
        // Exactly one play: the cheer must not start again while the train stands at the finish.
        Assert.Equal(1, cheer.PlayCount);
        var turn = w.Root.Find("FinishMaster")!.GetComponent<PointLight21>()!;
        Assert.True(turn.triggerIn);
        Assert.True(turn.anim!.Enabled);
        w.Ride.StepSeconds(4f);
        var master = w.Root.Find("StationMaster")!;
        Assert.InRange(Rotations.ToEuler(master.Rotation).Y, 175f, 186f);
        // Beside the finish line, he ends up looking back up the track, where the train came from.
        var design = GamePlayScene.Designs[0];
        // The pose is in the track's own coordinates, so the design's origin is added to compare
        // it with objects in the world.
        var finish = design.Path.PoseAt(design.Finish);
        var line = design.Origin + finish.Position;
        Assert.InRange(new Vector2(line.X - master.Position.X, line.Z - master.Position.Z).Length(), 6.5f, 8f);
        var along = Vector3.Normalize(new Vector3(finish.Forward.X, 0, finish.Forward.Z));
        // Both directions have length 1, so the dot product is the cosine of the angle between
        // them: below -0.95 means within about 18 degrees of directly opposite.
        Assert.True(Vector3.Dot(along, master.Forward) < -0.95f, $"looking {master.Forward}, the train came along {along}");
    }

    [Fact]
    public void Walkers_stay_on_their_walkable_areas_and_move()
    {
        var ride = RideScene.Start(GameModes.Mission, 4);
        var root = ride.Level.Levels[3]!;
        Assert.True(root.ActiveInHierarchy, "level 4 is not at the lake");
        var figures = root.Find(RideScenery.WalkersName)!.GetComponentsInChildren<NavigateToTarget>();
        Assert.Equal(4 + 3, figures.Count);
        var starts = figures.Select(f => f.Owner.Position).ToArray();
        var bad = new List<string>();
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            ride.World.Step();
            // Looks twice a second, which makes 40 samples of each figure over the 20 seconds.
            if (frame % 30 != 0) continue;
            foreach (var f in figures)
            {
                var area = f.GetComponent<NavAgent>()!.Area!;
                // A figure must have a walkable point within 0.05 and stand within 0.05 of its
                // height, so both leaving the area and floating above it are reported.
                if (!area.SamplePosition(f.Owner.Position, 0.05f, out var on) || MathF.Abs(on.Y - f.Owner.Position.Y) > 0.05f)
                    bad.Add($"{f.Owner.Path} at {f.Owner.Position}");
            }
        }
        Assert.Empty(bad);
        // Compares only the last position with the first; more than 2 units apart counts as moved.
        var moved = figures.Where((f, i) => Vector3.Distance(f.Owner.Position, starts[i]) > 2f).Count();
        // All but the lighthouse keeper, who walks to his door and stays, are still on the move or have been.
        Assert.True(moved >= figures.Count - 1, $"{moved} of {figures.Count} figures moved");
        Assert.NotNull(ride.World.Find("LakesideKeeperDoor0"));
    }

    [Fact]
    public void The_fairground_visitors_keep_to_dry_ground()
    {
        var ride = RideScene.Start(GameModes.Mission, 1);
        var pond = ride.Level.Levels[0]!.Find("Water/Surface")!;
        var visitors = ride.Level.Levels[0]!.Find(RideScenery.WalkersName)!.GetComponentsInChildren<NavigateToTarget>();
        var closest = float.MaxValue;
        for (var frame = 0; frame < 60 * 30; frame += 20)
        {
            ride.World.Step(20);
            // Height is left out: the distance is measured on the ground plane, from the pond's
            // middle. Steps of 20 frames give 90 samples in 30 seconds.
            foreach (var v in visitors)
                closest = MathF.Min(closest, Vector2.Distance(new(v.Owner.Position.X, v.Owner.Position.Z), new(pond.Position.X, pond.Position.Z)));
        }
        // The meadow's pond has a radius of 40.
        Assert.True(closest > 40f, $"a visitor came within {closest} of the pond's middle");
    }

    [Fact]
    public void The_fairground_wheel_turns_and_its_cabins_hang_upright()
    {
        var ride = RideScene.Start(GameModes.Mission, 1);
        var rim = ride.Level.Levels[0]!.Find("BigWheel/Rim")!;
        var cabin = rim.Find("Cabin3")!;
        var before = rim.LocalRotation;
        ride.StepSeconds(10f);
        // A sixth of a turn in ten seconds.
        Assert.InRange(Quaternion.Dot(before, rim.LocalRotation), 0.86f, 0.87f);
        // The cabin is a child of the rim, so it must turn back against it to stay upright; 0.999
        // allows a tilt of about 2.5 degrees.
        Assert.True(Vector3.Dot(cabin.Up, Vector3.UnitY) > 0.999f, $"cabin tilted: up {cabin.Up}");
    }
}
