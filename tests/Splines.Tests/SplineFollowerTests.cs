/*
 * Checks how a follower moves along a track: distance per frame, the pose it gives its object, the
 * points it reports passing, and what it does before the start, past the end and round a closed
 * track. Each test builds a scene, adds a track and a follower, subscribes to events and then
 * steps the world. The first step both builds the track and moves the follower by one frame, so
 * expected distances count that step too.
 */
using System.Numerics;

namespace Coaster.Splines.Tests;

public class SplineFollowerTests
{
    /// <summary>
    /// The length of one World.Step in seconds; the distances expected below depend on it.
    /// </summary>
    const float Frame = 1f / 60f;

    [Theory]
    [InlineData(12f)]
    [InlineData(20f)]
    [InlineData(0.5f)]
    public void MovesSpeedTimesFrameTimeEachFrameAndReportsMatchingPositions(float speed)
    {
        // The speeds reach different parts of the track, whose loop starts 40 units in: 0.5 stays
        // on the straight, 12 ends near 53 inside the loop, and 20 ends near 85, just short of the
        // top.
        var scene = new SceneFixture();
        var track = scene.AddTrack("Loop", Fixtures.VerticalLoop());
        var car = scene.AddFollower(track, speed, start: 5f);

        scene.World.Step();
        Assert.True(car.IsRunning);
        for (int frame = 0; frame < 240; frame++)
        {
            // Measuring from the last frame keeps rounding from adding up over 240 frames.
            float before = car.AbsolutePosition;
            scene.World.Step();
            Assert.Equal(before + speed * Frame, car.AbsolutePosition, 3);
            Assert.Equal(car.AbsolutePosition / track.Length, car.RelativePosition, 5);

            var pose = track.PoseAt(car.AbsolutePosition);
            Assert.True(Vector3.Distance(pose.Position, car.Owner.Position) < 1e-3f);
            Assert.True(Vector3.Distance(pose.Forward, car.Owner.Forward) < 1e-3f);
            Assert.True(Vector3.Distance(pose.Up, car.Owner.Up) < 1e-3f);
        }
    }

    [Fact]
    public void FollowsAMovedAndTurnedTrackInTheWorld()
    {
        var scene = new SceneFixture();
        var track = scene.AddTrack("Straight", Fixtures.Straight(100f));
        // Control points stay local to the track's object, so moving the object must carry both
        // the follower and the points' world positions with it.
        track.Owner.Position = new Vector3(600, 0, 0);
        track.Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Speed stays zero, so the step places the car without moving it along: local (0, 2, 30)
        // turns to (30, 2, 0) and shifts to (630, 2, 0).
        var car = scene.AddFollower(track, start: 30f);

        scene.World.Step();

        // The straight runs along the track object's +Z, which the turn points along world +X.
        Assert.True(Vector3.Distance(new Vector3(630, 2, 0), car.Owner.Position) < 1e-3f, car.Owner.Position.ToString());
        Assert.True(Vector3.Distance(Vector3.UnitX, car.Owner.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(630, 2, 0), track.ControlPoints[3].WorldPosition) < 1e-3f);
    }

    [Fact]
    public void WaitsForItsTrackToBeBuiltAndStartsWhereItWasPlaced()
    {
        var scene = new SceneFixture();
        var track = scene.AddTrack("Straight", Fixtures.Straight(100f));
        var car = scene.AddFollower(track, speed: 6f);
        // Replaces the start of 0 given by AddFollower. The distance is kept as it is while there
        // is no curve to measure it against.
        car.PlaceAt(-14f);

        Assert.False(track.IsInitialised);
        Assert.False(car.IsRunning);
        Assert.Equal(-14f, car.AbsolutePosition);

        scene.World.Step();
        Assert.True(track.IsInitialised);
        Assert.True(car.IsRunning);
        // The step that builds the track also moves the car, by 6 / 60 = 0.1, to -13.9.
        Assert.Equal(-14f + 6f * Frame, car.AbsolutePosition, 4);
    }

    [Fact]
    public void StandsInLineBehindTheStartAlongTheStartTangent()
    {
        var scene = new SceneFixture();
        var track = scene.AddTrack("Station", Fixtures.Straight(100f));
        var cars = new[] { -3f, -14f, -25f }.Select(p => scene.AddFollower(track, start: p)).ToArray();

        scene.World.Step();

        foreach (var car in cars)
        {
            // The straight begins at z = 0 and heads along +Z, so a negative distance is also the
            // car's z.
            Assert.True(Vector3.Distance(new Vector3(0, 2, car.AbsolutePosition), car.Owner.Position) < 1e-3f);
            Assert.True(Vector3.Distance(Vector3.UnitZ, car.Owner.Forward) < 1e-4f);
            // The share of the length is not clamped at zero: -3 on a 100 unit track gives -0.03.
            Assert.True(car.RelativePosition < 0f);
        }
    }

    [Fact]
    public void RaisesEachPassedPointOnceInOrderEvenSeveralInOneFrame()
    {
        var scene = new SceneFixture();
        // Points a unit apart: at 150 units a second a frame passes two or three of them.
        var track = scene.AddTrack("Dense", Fixtures.Straight(40f, spacing: 1f));
        var car = scene.AddFollower(track, speed: 150f);
        var passed = SceneFixture.RecordPasses(car);
        var passedPerFrame = new List<int>();

        // 20 frames cover 50 units, 10 more than the track has, so this also shows that nothing
        // more is reported past the last point.
        for (int frame = 0; frame < 20; frame++)
        {
            int before = passed.Count;
            scene.World.Step();
            passedPerFrame.Add(passed.Count - before);
        }

        // The start point is where it stands, not a point it passes.
        Assert.Equal(Enumerable.Range(1, 40), passed.Select(p => p.Index));
        // 40 points at 2.5 units a frame take 16 frames, which cannot be done at two a frame, so
        // some frame must report three.
        Assert.Contains(3, passedPerFrame);
    }

    [Fact]
    public void ShiftPassesPointsButPlacingJumpsOverThem()
    {
        var scene = new SceneFixture();
        var track = scene.AddTrack("Straight", Fixtures.Straight(100f));
        var car = scene.AddFollower(track);
        var passed = SceneFixture.RecordPasses(car);
        // Builds the track first; with zero speed the car stays at 0.
        scene.World.Step();

        car.Shift(25f);
        // From 0 to 25 crosses the points at 10 and 20.
        Assert.Equal([1, 2], passed.Select(p => p.Index));
        Assert.Equal(25f, car.AbsolutePosition, 4);

        car.PlaceAt(75f);
        car.Shift(-30f);
        // The jump to 75 skips points 3 to 7, and the shift back to 45 crosses the points at 70,
        // 60 and 50; neither adds a report.
        Assert.Equal([1, 2], passed.Select(p => p.Index));
        Assert.Equal(45f, car.AbsolutePosition, 4);
    }

    [Fact]
    public void RollingOverTheStartLineFromBehindPassesTheFirstPoint()
    {
        var scene = new SceneFixture();
        var track = scene.AddTrack("Station", Fixtures.Straight(100f));
        var car = scene.AddFollower(track, speed: 12f, start: -3f);
        var passed = SceneFixture.RecordPasses(car);

        scene.World.Step(80); // to 13: over the start line and the point 10 units on

        // Point 0 counts here because the car comes to it from a negative distance, unlike a car
        // that starts on it.
        Assert.Equal([0, 1], passed.Select(p => p.Index));
    }

    [Fact]
    public void ClosedTrackWrapsAndPassesTheFirstPointEachLap()
    {
        var scene = new SceneFixture();
        var track = scene.AddTrack("Ring", Fixtures.Circle(10f, 8), closed: true);
        var car = scene.AddFollower(track, speed: 30f);
        var passed = SceneFixture.RecordPasses(car);
        int ends = 0;
        car.EndReached += _ => ends++;

        scene.World.Step(300); // five seconds: 150 units, about two and a half laps

        Assert.InRange(car.AbsolutePosition, 0f, track.Length);
        // The eight points are evenly spaced, about 7.85 units apart, so 150 units pass 19 of
        // them.
        Assert.Equal((int)(150f / (track.Length / 8f)), passed.Count);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 0, 1], passed.Take(9).Select(p => p.Index));
        // A closed track has no end to reach, however many laps are run.
        Assert.Equal(0, ends);
    }

    [Fact]
    public void StopAtEndHoldsTheFollowerAtTheEndAndReportsTheEndOnce()
    {
        var scene = new SceneFixture();
        var track = scene.AddTrack("Straight", Fixtures.Straight(50f));
        var car = scene.AddFollower(track, speed: 20f, start: 40f);
        int ends = 0;
        // The counter is subscribed ahead of StopAtEnd, so it has counted by the time the car is
        // stopped.
        car.EndReached += _ => ends++;
        car.EndReached += SplineFollower.StopAtEnd;

        // The 10 units left take 30 frames; during the other 90 the car must stand still without
        // reporting the end again.
        scene.World.Step(120);
        car.Speed = 20f; // a car hands its followers the train's speed every frame
        scene.World.Step(10);

        Assert.Equal(1, ends);
        Assert.False(car.IsRunning);
        // Compared without tolerance: the follower is held at exactly the length, not wherever its
        // last frame would have taken it.
        Assert.Equal(track.Length, car.AbsolutePosition);
        Assert.Equal(1f, car.RelativePosition);
        Assert.True(Vector3.Distance(track.PointAt(track.Length), car.Owner.Position) < 1e-3f);
    }

    [Fact]
    public void WithoutAnEndHandlerCarriesStraightOnPastTheEnd()
    {
        var scene = new SceneFixture();
        var track = scene.AddTrack("Straight", Fixtures.Straight(50f));
        var car = scene.AddFollower(track, speed: 30f, start: 40f);
        int ends = 0;
        car.EndReached += _ => ends++;

        scene.World.Step(60);

        Assert.Equal(1, ends);
        Assert.True(car.IsRunning);
        // 40 + 30 = 70, 20 units past the end, where the track goes on along its last tangent.
        Assert.Equal(70f, car.AbsolutePosition, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 70), car.Owner.Position) < 1e-3f);
    }

    [Fact]
    public void RefusesPositionsThatAreNotDistances()
    {
        var scene = new SceneFixture();
        var car = scene.AddFollower(null);
        Assert.Throws<ArgumentOutOfRangeException>(() => car.PlaceAt(float.NaN));
        // A share of the length means nothing without a track to supply the length.
        Assert.Throws<InvalidOperationException>(() => car.RelativePosition = 0.5f);
    }
}
