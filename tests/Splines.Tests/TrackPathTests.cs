/*
 * Checks the curve that everything else rides on: its length, the mapping from distance to
 * position, and the frame of forward, up and right at each distance. The tests build a TrackPath
 * straight from points, with no world or follower, and sample it in small steps to catch jumps and
 * drift that a few spot checks would miss. They also cover banking, distances beyond the ends, the
 * seam of a closed track and input that must be refused.
 */
using System.Numerics;

namespace Coaster.Splines.Tests;

public class TrackPathTests
{
    static float Degrees(float radians) => radians * 180f / MathF.PI;

    /// <summary>
    /// Expects unit vectors. Rounding can make their dot product slightly more than 1, for which
    /// Acos gives NaN, hence the clamp.
    /// </summary>
    static float AngleBetween(Vector3 a, Vector3 b) => Degrees(MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)));

    [Theory]
    [InlineData(20f, 16)]
    [InlineData(50f, 24)]
    [InlineData(5f, 12)]
    public void ClosedCircleIsTwoPiRLong(float radius, int points)
    {
        var path = new TrackPath(Fixtures.Circle(radius, points), closed: true);

        // Allows a tenth of a percent either way: a radius of 20 must come out within about 0.13
        // of 125.66.
        Assert.InRange(path.Length, 2f * MathF.PI * radius * 0.999f, 2f * MathF.PI * radius * 1.001f);
    }

    [Fact]
    public void DistancesAreArcLengthAllAlongTheCurve()
    {
        var path = new TrackPath(Fixtures.VerticalLoop());

        // Equal steps in distance must be equal steps along the curve, on straights and in the
        // loop alike; a table that maps distance to curve parameter badly bunches them up.
        for (float s = 0f; s < path.Length - 1f; s += 0.037f)
        {
            float chord = Vector3.Distance(path.PointAt(s), path.PointAt(s + 0.5f));
            // A chord is shorter than its arc, but at a radius of 16 by only about 0.00002 over
            // half a unit, so the tolerance is there for errors in the distance table.
            Assert.True(MathF.Abs(chord - 0.5f) < 0.0005f, $"a 0.5 step at {s} covers {chord}");
        }
    }

    [Fact]
    public void CurvePassesThroughEveryControlPointAtItsDistance()
    {
        var points = Fixtures.VerticalLoop();
        var path = new TrackPath(points);

        for (int i = 0; i < points.Length; i++)
            Assert.True(Vector3.Distance(points[i], path.PointAt(path.DistanceOf(i))) < 1e-3f, $"point {i}");
        // The ends are compared exactly: the first point is at 0 and the last at Length, with no
        // rounding between them.
        Assert.Equal(0f, path.DistanceOf(0));
        Assert.Equal(path.Length, path.DistanceOf(points.Length - 1));
    }

    [Fact]
    public void UpStaysContinuousThroughAVerticalLoopAndComesOutUpright()
    {
        var path = new TrackPath(Fixtures.VerticalLoop());
        var previous = path.PoseAt(0f);
        float lowestUpY = 1f;

        for (float s = 0.1f; s <= path.Length; s += 0.1f)
        {
            var pose = path.PoseAt(s);
            // 0.999 allows about 2.6 degrees, while the loop itself turns only about 0.36 degrees
            // in 0.1 units, so a sudden flip or twist stands out.
            Assert.True(Vector3.Dot(previous.Up, pose.Up) > 0.999f, $"up jumps at {s}");
            Assert.True(MathF.Abs(Vector3.Dot(pose.Up, pose.Forward)) < 1e-4f, $"up not square to the tangent at {s}");
            lowestUpY = MathF.Min(lowestUpY, pose.Up.Y);
            previous = pose;
        }

        // An up derived afresh from world up at each distance could never point downwards, so this
        // shows that the frame is carried along the curve.
        Assert.True(lowestUpY < -0.99f, "the car should hang upside down at the top of the loop");
        Assert.True(path.UpAt(path.Length).Y > 0.995f, "the car should leave the loop upright, untwisted");
    }

    [Fact]
    public void UnbankedHelixStaysLevelInsteadOfDriftingIntoARoll()
    {
        // Pure transport rolls about 30 degrees a turn on this climb.
        var path = new TrackPath(Fixtures.Helix(radius: 20f, turns: 3f, rise: 10f));

        for (float s = 0f; s <= path.Length; s += 0.25f)
        {
            var pose = path.PoseAt(s);
            // World up with its part along the tangent removed: the most upright direction square
            // to the track. It needs a track that is not vertical, and this helix climbs at less
            // than 5 degrees.
            var level = Vector3.Normalize(Vector3.UnitY - pose.Forward * pose.Forward.Y);
            Assert.True(AngleBetween(pose.Up, level) < 1f, $"rolled {AngleBetween(pose.Up, level)} degrees at {s}");
        }
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-45f)]
    public void BankingLeansTheCarTowardsItsRightForPositiveAngles(float banking)
    {
        var points = Fixtures.Straight(100f);
        // Banks points 3 to 7 of 11. Point 5 has equally banked neighbours, so the full angle must
        // be found there.
        var bank = points.Select((_, i) => i is >= 3 and <= 7 ? banking : 0f).ToArray();
        var path = new TrackPath(points, bank);

        var banked = path.PoseAt(path.DistanceOf(5));
        Assert.Equal(MathF.Abs(banking), AngleBetween(banked.Up, Vector3.UnitY), 2);
        // Heading +Z, right is +X: a positive bank lowers the right rail, so up leans to +X.
        Assert.Equal(MathF.Sign(banking), MathF.Sign(banked.Up.X));

        // Points 1 and 9 lie two points outside the bank, where a smooth curve through the angles
        // could still swing to the other side.
        Assert.True(path.UpAt(path.DistanceOf(1)).Y > 0.9999f, "banking must not lean the other way before the bank");
        Assert.True(path.UpAt(path.DistanceOf(9)).Y > 0.9999f, "banking must ease back out");
    }

    [Fact]
    public void BankingNeverOvershootsBetweenEqualNeighbours()
    {
        var points = Fixtures.Straight(100f);
        var bank = new float[points.Length];
        // A single banked point between flat ones is the hardest case: a plain smooth curve could
        // dip below 0 beside it or rise above 40 near it.
        bank[5] = 40f;
        var path = new TrackPath(points, bank);

        for (float s = 0f; s <= path.Length; s += 0.5f)
        {
            var up = path.UpAt(s);
            // The track heads along +Z, so a positive bank leans up towards +X and a negative X
            // would be a lean the wrong way.
            Assert.True(up.X >= -1e-4f, $"leans left at {s}");
            Assert.True(AngleBetween(up, Vector3.UnitY) <= 40.01f, $"leans past the bank at {s}");
        }
    }

    [Fact]
    public void DistancesOutsideTheTrackContinueStraightAlongTheEnds()
    {
        var path = new TrackPath(Fixtures.VerticalLoop());
        var start = path.PoseAt(0f);
        var end = path.PoseAt(path.Length);

        foreach (float behind in new[] { 3f, 14f, 25f, 58f })
        {
            var pose = path.PoseAt(-behind);
            Assert.True(Vector3.Distance(start.Position - start.Forward * behind, pose.Position) < 1e-3f);
            // Exact equality: outside the track the end's directions are reused unchanged, and
            // only the position moves on.
            Assert.Equal(start.Forward, pose.Forward);
            Assert.Equal(start.Up, pose.Up);
        }

        var beyond = path.PoseAt(path.Length + 7f);
        Assert.True(Vector3.Distance(end.Position + end.Forward * 7f, beyond.Position) < 1e-3f);
        Assert.Equal(end.Up, beyond.Up);
    }

    [Fact]
    public void ClosedTrackWrapsRoundWithoutASeamInTheFrame()
    {
        // A tilted ring: transport around it does not come back to the same up.
        var ring = Fixtures.Circle(30f, 16).Select(p => new Vector3(p.X, 20f + 0.5f * p.X, p.Z)).ToArray();
        var path = new TrackPath(ring, closed: true);

        // A distance just before the start and the same one a full length later must be the same
        // place, and likewise past the end.
        Assert.True(Vector3.Distance(path.PointAt(-5f), path.PointAt(path.Length - 5f)) < 1e-3f);
        Assert.True(Vector3.Distance(path.PointAt(path.Length + 5f), path.PointAt(5f)) < 1e-3f);
        // The samples are 0.1 units apart across the seam, and 0.9999 allows less than a degree
        // between their ups, so whatever twist is left after a lap cannot show up here.
        Assert.True(Vector3.Dot(path.UpAt(path.Length - 0.05f), path.UpAt(0.05f)) > 0.9999f);
    }

    [Fact]
    public void PoseRotationTurnsTheCarAxesOntoTheTrack()
    {
        var path = new TrackPath(Fixtures.VerticalLoop());
        // 10 is on the entry straight; the others are in the loop, with 90 almost at its top,
        // where the car is upside down.
        foreach (float s in new[] { 10f, 50f, 70f, 90f })
        {
            var pose = path.PoseAt(s);
            var q = pose.Rotation;
            Assert.True(Vector3.Distance(pose.Forward, Vector3.Transform(Vector3.UnitZ, q)) < 1e-4f);
            Assert.True(Vector3.Distance(pose.Up, Vector3.Transform(Vector3.UnitY, q)) < 1e-4f);
            // A rotation cannot mirror, so all three axes match only if right is up cross forward
            // and not its opposite.
            Assert.True(Vector3.Distance(pose.Right, Vector3.Transform(Vector3.UnitX, q)) < 1e-4f);
        }
    }

    /// <summary>
    /// In order: a single point, a closed track of only two points, two neighbouring points in the
    /// same place, and a coordinate that is not a number.
    /// </summary>
    public static TheoryData<Vector3[], bool> BadPointLists => new()
    {
        { new[] { Vector3.Zero }, false },
        { new[] { Vector3.Zero, Vector3.UnitZ }, true },
        { new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ, 2 * Vector3.UnitZ }, false },
        { new[] { Vector3.Zero, new Vector3(float.NaN, 0, 1), 2 * Vector3.UnitZ }, false },
    };

    [Theory]
    [MemberData(nameof(BadPointLists))]
    public void RefusesPointListsThatMakeNoCurve(Vector3[] points, bool closed)
    {
        // Assert.Throws wants this exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => new TrackPath(points, closed: closed));
    }

    [Fact]
    public void RefusesBankingThatDoesNotMatchThePoints()
    {
        // A 30 unit straight has four points, at 0, 10, 20 and 30, against two banking angles.
        Assert.Throws<ArgumentException>(() => new TrackPath(Fixtures.Straight(30f), new float[2]));
    }
}
