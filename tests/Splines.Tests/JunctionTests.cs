/*
 * Checks what happens to a follower where two tracks are joined: whether a switched junction
 * carries it across, when the switch counts, and which joins are refused. Each test builds its own
 * Fork, whose Car puts a follower on the main line with FollowJunction listening, and whose Ride
 * steps the world while handing the car the main track again before each frame. A frame is a
 * sixtieth of a second, so 12 units a second is 0.2 units a frame.
 */
using System.Numerics;

namespace Coaster.Splines.Tests;

public class JunctionTests
{
    /// <summary>A straight main line with a spur leaving it at its fourth point (z = 30) towards +X.</summary>
    sealed class Fork
    {
        public readonly SceneFixture Scene = new();
        public readonly SplineTrack Main;
        public readonly SplineTrack Spur;
        public readonly Junction Switch = new("to the spur");

        public Fork(bool spurPointIsAJunctionBack = false)
        {
            Main = Scene.AddTrack("Main", Fixtures.Straight(100f));
            Spur = Scene.AddTrack("Spur", [new(0, 2, 30), new(0, 2, 40), new(3, 2, 50), new(10, 2, 58), new(20, 2, 62), new(30, 2, 63)]);
            // With points 10 apart, index 3 lies at z = 30, exactly where the spur begins, so
            // crossing over makes no jump in position.
            Main.ControlPoints[3].Junction = Switch;
            // A switched-on junction at the spur's own start could send an arriving car straight
            // back, so the theory runs with and without it.
            if (spurPointIsAJunctionBack) Spur.ControlPoints[0].Junction = new Junction("back", switchedOn: true);
            Connection.Join(Main.ControlPoints[3], Spur.ControlPoints[0]);
        }

        public SplineFollower Car(float start)
        {
            var car = Scene.AddFollower(Main, speed: 12f, start: start);
            // Added before a test's recorder, so it runs first whenever a point is passed.
            car.ControlPointPassed += SplineFollower.FollowJunction;
            return car;
        }

        /// <summary>Steps like a train does: hands the car the train's track and speed every frame.</summary>
        public void Ride(SplineFollower car, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The car may be on the spur by now; being handed the main track again must not
                // pull it back.
                car.Track = Main;
                car.Speed = 12f;
                Scene.World.Step();
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchedOnJunctionTakesTheFollowerOntoTheJoinedTrack(bool spurPointIsAJunctionBack)
    {
        // The nested initialiser sets the flag on the junction already hung on the main line; it
        // does not replace the object.
        var fork = new Fork(spurPointIsAJunctionBack) { Switch = { Switch = true } };
        var car = fork.Car(start: 20f);
        var passed = SceneFixture.RecordPasses(car);

        fork.Ride(car, 120); // 24 units: 10 to the junction, then 14 along the spur

        Assert.Same(fork.Spur, car.Track);
        Assert.Equal(14f, car.AbsolutePosition, 2);
        Assert.Equal(14f / fork.Spur.Length, car.RelativePosition, 4);
        // The spur's point 0 coincides with the junction and is not reported; the next pass is its
        // point 1, 10 units on.
        Assert.Equal([(fork.Main, 3), (fork.Spur, 1)], passed.Select(p => (p.Track, p.Index)));
        Assert.True(Vector3.Distance(fork.Spur.PointAt(14f), car.Owner.Position) < 1e-3f);
        Assert.True(car.Owner.Position.X > 0.05f, "the car should be bending away from the main line");
    }

    [Fact]
    public void SwitchedOffJunctionLeavesTheFollowerOnItsTrack()
    {
        var fork = new Fork();
        var car = fork.Car(start: 20f);
        var passed = SceneFixture.RecordPasses(car);

        fork.Ride(car, 120);

        Assert.Same(fork.Main, car.Track);
        Assert.Equal(44f, car.AbsolutePosition, 2);
        // 20 + 120 * 0.2 = 44, which crosses the points at 30 and 40.
        Assert.Equal([3, 4], passed.Select(p => p.Index));
        Assert.True(MathF.Abs(car.Owner.Position.X) < 1e-3f);
    }

    [Fact]
    public void SwitchingOnAfterTheFollowerPassedChangesNothing()
    {
        var fork = new Fork();
        var car = fork.Car(start: 20f);
        // 60 frames bring the car to 32, 2 units past the junction, before the switch goes on.
        fork.Ride(car, 60);

        fork.Switch.Switch = true;
        fork.Ride(car, 60);

        Assert.Same(fork.Main, car.Track);
    }

    [Fact]
    public void HandingAFollowerANewTrackKeepsItsDistance()
    {
        var fork = new Fork();
        var car = fork.Car(start: 20f);
        fork.Scene.World.Step();

        car.Track = fork.Spur;

        Assert.Same(fork.Spur, car.Track);
        // Checked without another step: the assignment itself has to move the object.
        Assert.True(Vector3.Distance(fork.Spur.PointAt(car.AbsolutePosition), car.Owner.Position) < 1e-3f);
        Assert.InRange(car.AbsolutePosition, 20f, 20.3f);
    }

    [Fact]
    public void ConnectionRefusesPointsThatAreAlreadyJoined()
    {
        var fork = new Fork();
        var third = fork.Scene.AddTrack("Third", Fixtures.Straight(30f));

        Assert.Throws<InvalidOperationException>(() => Connection.Join(third.ControlPoints[0], fork.Spur.ControlPoints[0]));
        Assert.Throws<ArgumentException>(() => Connection.Join(third.ControlPoints[0]));
        // The refused calls must leave the first join whole, seen from both its ends.
        Assert.Same(fork.Spur.ControlPoints[0], fork.Main.ControlPoints[3].Connection!.FirstOther(fork.Main.ControlPoints[3]));
        Assert.Same(fork.Main.ControlPoints[3], fork.Spur.ControlPoints[0].Connection!.FirstOther(fork.Spur.ControlPoints[0]));
    }
}
