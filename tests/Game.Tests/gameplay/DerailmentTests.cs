/*
 * Runs a mission ride into a derailment and checks what follows: the pieces become bodies of their
 * own, the camera stays behind, time slows to 0.4 and the failure dialog comes after a delay. Most
 * tests start from DerailedRide, which hands back the ride one step after the crash. The test of a
 * finished ride repeats that set-up by hand, because there the finish has to come before the
 * crash.
 */
using System.Numerics;
using Coaster.Engine.Physics;
using Coaster.Engine.Rendering;
using Coaster.Game.Common;
using Coaster.Game.Gameplay;

namespace Coaster.Game.Tests.Gameplay;

public class DerailmentTests
{
    /// <summary>
    /// Waits 1.6 s to get past the 1.5 s intro of level 3, then gives the train its speed. The
    /// pieces are collected before the crash because the derailment clears their parents, after
    /// which a search below the train would miss them. Setting Crashed only arms the derailment;
    /// the next step carries it out and raises outOfSpeedFlag.
    /// </summary>
    static RideScene DerailedRide(out List<MeshRenderer> pieces)
    {
        var ride = RideScene.Start(GameModes.Mission, 3, train: 2);
        ride.StepSeconds(1.6f);
        var train = ride.Train;
        train.Speed = 16f;
        train.slidervalueset = 16f;
        pieces = train.Owner.GetComponentsInChildren<MeshRenderer>();
        train.Crashed = true;
        ride.World.Step();
        Assert.True(train.outOfSpeedFlag);
        return ride;
    }

    [Fact]
    public void EveryPieceOfTheTrainFliesOffOnItsOwn()
    {
        var ride = DerailedRide(out var pieces);
        Assert.NotEmpty(pieces);
        foreach (var piece in pieces)
        {
            var o = piece.Owner;
            Assert.Null(o.Parent);
            Assert.NotNull(o.GetComponent<Body>());
            var box = o.GetComponent<BoxCollider>()!;
            // The box must match the mesh's own bounds: a mesh from -1 to 3 on one axis needs size
            // 4 and centre 1 there.
            var (min, max) = piece.Mesh!.Bounds;
            Assert.Equal(max - min, box.Size);
            Assert.Equal((min + max) * 0.5f, box.Center);
        }
        // Heights are taken one step after the crash and matched to the pieces by index. One piece
        // rising by more than 0.5 is enough, since others may already be falling.
        var heights = pieces.Select(p => p.Owner.Position.Y).ToArray();
        ride.StepSeconds(1f);
        Assert.Contains(pieces, p => p.Owner.Position.Y > heights[pieces.IndexOf(p)] + 0.5f);
    }

    [Fact]
    public void CameraLeavesTheTrainAndKeepsWatchingTheWreck()
    {
        var ride = DerailedRide(out _);
        var train = ride.Train;
        var camera = train.cameraRef!;
        Assert.NotNull(camera);
        Assert.Null(camera.Owner.Parent);
        var stand = camera.Owner.Position;
        ride.StepSeconds(1f);
        Assert.Equal(stand, camera.Owner.Position);
        // The camera keeps its place but goes on turning: a dot product above 0.999 means it faces
        // the target within about 2.6 degrees.
        var towards = Vector3.Normalize(train.objectToFollowByCamera!.Position - camera.Owner.Position);
        Assert.True(Vector3.Dot(camera.Owner.Forward, towards) > 0.999f);
    }

    [Fact]
    public void TimeRunsAtFourTenthsBehindTheFailureDialog()
    {
        var ride = DerailedRide(out _);
        Assert.Equal(0.4f, ride.World.Clock.Scale);

        // 1.5 s of slow-motion time is 3.75 s of real time.
        var failed = ride.Find("Canvas/LevelFailed");
        // StepSeconds counts real time: 3.6 s × 0.4 is 1.44 s, just short of the delay, and 3.8 s
        // × 0.4 is 1.52 s, just past it.
        ride.StepSeconds(3.6f);
        Assert.False(failed.ActiveSelf);
        ride.StepSeconds(0.2f);
        Assert.True(failed.ActiveSelf);
        Assert.Equal(0.4f, ride.World.Clock.Scale);
        ride.StepSeconds(1f);
        Assert.Equal(0.4f, ride.World.Clock.Scale);
    }

    [Fact]
    public void PausingTheFallingWreckHoldsTimeStillUntilResumedThenTheSlowMotionGoesOn()
    {
        var ride = DerailedRide(out _);
        var failed = ride.Find("Canvas/LevelFailed");
        var heights = ride.World.FindComponents<Body>().Select(b => b.Owner.Position.Y).ToArray();

        ride.Level.Pause();
        // Ten real seconds are far more than the 3.75 s the dialog needs, so a delay that ignored
        // the pause would show it here.
        ride.StepSeconds(10f);
        Assert.Equal(0f, ride.World.Clock.Scale);
        Assert.False(failed.ActiveSelf);
        Assert.Equal(heights, ride.World.FindComponents<Body>().Select(b => b.Owner.Position.Y).ToArray());

        ride.Level.Resume();
        ride.World.Step();
        // Resume has to bring back the slow motion, not the normal scale of 1.
        Assert.Equal(0.4f, ride.World.Clock.Scale);
        ride.StepSeconds(3.8f);
        Assert.True(failed.ActiveSelf);
        Assert.False(ride.Level.Pause_Dialouge_Box!.ActiveSelf);
    }

    [Fact]
    public void AfterTheFinishAnArmedCrashZoneNeitherDerailsNorFailsTheRide()
    {
        var ride = RideScene.Start(GameModes.Mission, 3, train: 2);
        ride.StepSeconds(1.6f);
        var train = ride.Train;
        var finish = ride.World.Create("FinishVolume");
        finish.Tag = Vehicle.Tags.LevelComplete;
        // The finish is reported by calling the trigger handler directly with a tagged collider,
        // so the train need not ride to the end of the track.
        train.Owner.GetComponent<Vehicle>()!.OnTriggerEntered(finish.AddComponent<BoxCollider>());
        train.Speed = 16f;
        train.slidervalueset = 16f;
        train.Crashed = true;
        ride.World.Step();
        Assert.False(train.outOfSpeedFlag);

        // Nothing else fails it either once it is won.
        ride.Level.LevelField();
        // Four seconds outlast the failure delay but stay below the five after which a completed
        // mission freezes time, so the scale still reads 1.
        ride.StepSeconds(4f);
        Assert.True(ride.Find("Canvas/LevelComplete").ActiveSelf);
        Assert.False(ride.Find("Canvas/LevelFailed").ActiveSelf);
        Assert.Equal(1f, ride.World.Clock.Scale);
    }

    [Fact]
    public void ATrainDerailsOnlyOnce()
    {
        var ride = DerailedRide(out _);
        var camera = ride.Train.cameraRef;
        var bodies = ride.World.FindComponents<Body>().Count;
        ride.Train.Crashed = true;
        ride.World.Step();
        Assert.NotNull(camera);
        Assert.Same(camera, ride.Train.cameraRef);
        // A second derailment would show as extra bodies or as another camera.
        Assert.Equal(bodies, ride.World.FindComponents<Body>().Count);
    }
}
