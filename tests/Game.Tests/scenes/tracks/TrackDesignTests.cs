/*
 * Checks the finished track designs by sampling their paths at short steps and measuring height,
 * bend, clearance and direction. The theories take one design by index, while the facts go over
 * all designs or those with spurs. Positions are distances along a path, where 0 is the start line
 * and negative values lie behind it, and a spur counts from its own start. Paths are local to
 * their design, so world positions need its Origin added. Later tests ride a car over a junction
 * in a running World and inspect the meshes built for the track.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Game.Scenes.Tracks;
using Coaster.Splines;
using Coaster.Splines.Meshes;

namespace Coaster.Game.Tests.Scenes.Tracks;

public class TrackDesignTests
{
    /// <summary>
    /// Indices into Designs. A design added to TrackDesigns.BuildAll needs its index here before
    /// the theories cover it.
    /// </summary>
    public static TheoryData<int> Tracks => new() { 0, 1, 2 };

    /// <summary>
    /// Built once and shared by all the tests, as xUnit makes a new instance of the class for each
    /// one. Tests must therefore only read the designs.
    /// </summary>
    static readonly TrackDesign[] Designs = TrackDesigns.BuildAll().ToArray();

    /// <summary>
    /// The start is always sampled, the end only when a step lands on it: 0 to 1.2 in steps of 0.5
    /// gives 0, 0.5 and 1. Nothing comes out when from lies beyond to.
    /// </summary>
    static IEnumerable<float> Along(TrackPath path, float from, float to, float step = 0.5f)
    {
        for (float s = from; s <= to; s += step) yield return s;
    }

    /// <summary>
    /// Estimates the bend's radius from how far the tangent turns over one unit of track, as radius
    /// is arc length over angle: a turn of 0.04 radians means 25. The clamp matters because
    /// rounding can push the dot product past 1, where Acos gives NaN. A nearly straight stretch
    /// counts as infinite, which also avoids dividing by zero.
    /// </summary>
    static float Radius(TrackPath path, float s)
    {
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(path.TangentAt(s), path.TangentAt(s + 1f)), -1f, 1f));
        return angle > 1e-6f ? 1f / angle : float.PositiveInfinity;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void IsARideOfTheRightLengthAboveTheGroundAndBelowTheSkyline(int index)
    {
        var d = Designs[index];

        Assert.InRange(d.Length, 1000f, 1800f);
        var heights = Along(d.Path, -TrackDesign.StationBehindStart, d.Length).Select(s => d.Path.PointAt(s).Y).ToArray();
        // The rail tops stay high enough that the spine and ties under them clear the ground.
        Assert.True(heights.Min() >= 2f, $"lowest rail top {heights.Min()}");
        Assert.InRange(heights.Max(), 45f, 60f);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void BendsNowhereTighterThanCarsCanTake(int index)
    {
        var d = Designs[index];
        // Sampling stops one unit short because Radius looks at s + 1. MinBy returns the distance
        // of the tightest spot, not its radius, so the message can say where it is.
        var tightest = Along(d.Path, 0f, d.Length - 1f).MinBy(s => Radius(d.Path, s));
        Assert.True(Radius(d.Path, tightest) >= 15f, $"radius {Radius(d.Path, tightest)} at {tightest}");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void NeverRunsThroughItself(int index)
    {
        var d = Designs[index];
        var samples = Along(d.Path, -TrackDesign.StationBehindStart, d.Length, 1f).Select(s => (s, p: d.Path.PointAt(s))).ToArray();
        // Samples are one unit apart, so starting at i + 30 skips pairs less than 30 units apart
        // along the track. Neighbours are naturally close and would fail the 4 unit clearance.
        for (int i = 0; i < samples.Length; i++)
            for (int j = i + 30; j < samples.Length; j++)
                Assert.True(Vector3.Distance(samples[i].p, samples[j].p) >= 4f, $"{samples[i].s} and {samples[j].s} are too close");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void StationIsALevelStraightBehindTheStartLine(int index)
    {
        var d = Designs[index];
        var start = d.Path.PoseAt(0f);
        Assert.True(start.Forward.Y == 0f && start.Up.Y > 0.9999f, "the station must be level");
        Assert.Equal(-TrackDesign.StationBehindStart, d.Station.Start);
        Assert.True(d.Station.Contains(2f) && d.Station.Contains(-50f), "the platform covers a waiting train");

        // Ahead of the start line the track runs on straight to the end of the platform.
        foreach (float s in Along(d.Path, 0f, d.Station.End))
            Assert.True(Vector3.Dot(start.Forward, d.Path.TangentAt(s)) > 0.9999f, $"bends on the platform at {s}");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void HasALoopOrAHelixWhereItsMarksSay(int index)
    {
        var d = Designs[index];
        Assert.NotEmpty(d.Loops.Concat(d.Helices));

        // An up vector this far down is within about 18 degrees of fully upside down, which a mere
        // steep bank does not reach.
        foreach (var loop in d.Loops)
            Assert.Contains(Along(d.Path, loop.Start, loop.End), s => d.Path.UpAt(s).Y < -0.95f);
        foreach (var helix in d.Helices)
        {
            float turned = 0f;
            // Each step looks 0.5 ahead, so the samples end that much before the helix does.
            foreach (float s in Along(d.Path, helix.Start, helix.End - 0.5f))
            {
                Vector3 a = d.Path.TangentAt(s), b = d.Path.TangentAt(s + 0.5f);
                // Signed turn between the two headings seen from above, with height left out: from
                // +Z to +X gives Atan2(1, 0), or 90 degrees. Adding up small turns lets the total
                // pass a full circle, which comparing only the first and last heading could not
                // show.
                turned += MathF.Atan2(a.Z * b.X - a.X * b.Z, a.X * b.X + a.Z * b.Z);
            }
            Assert.True(MathF.Abs(turned) >= 2f * MathF.PI, $"helix at {helix} turns only {turned * 180f / MathF.PI} degrees");
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void TunnelsRunAlongTheGround(int index)
    {
        var d = Designs[index];
        Assert.NotEmpty(d.Tunnels);
        foreach (var tunnel in d.Tunnels)
        {
            Assert.True(tunnel.Length >= 40f, $"tunnel {tunnel} is too short to notice");
            Assert.All(Along(d.Path, tunnel.Start, tunnel.End), s => Assert.InRange(d.Path.PointAt(s).Y, 2f, 6f));
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void CrashZonesSitOnSteepDropsOrSharpBendsWithAnAlertAheadOfEach(int index)
    {
        var d = Designs[index];
        Assert.True(d.CrashZones.Count >= 2, "a drop and a bend at least");
        // Alerts and crash zones are paired by index, so both lists must have the same length and
        // order.
        Assert.Equal(d.CrashZones.Count, d.Alerts.Count);

        for (int i = 0; i < d.CrashZones.Count; i++)
        {
            var zone = d.CrashZones[i];
            var stretch = Along(d.Path, zone.Start, zone.End).ToArray();
            // A tangent Y below -0.75 is a descent of more than about 49 degrees.
            bool steep = stretch.Any(s => d.Path.TangentAt(s).Y < -0.75f);
            bool sharp = stretch.Any(s => Radius(d.Path, s) < 25f);
            Assert.True(steep || sharp, $"crash zone {zone} is neither steep nor sharp");

            // Seen early enough to brake from 16 with time to spare, and ending before the zone.
            var alert = d.Alerts[i];
            // The 48 units ahead of the zone are three seconds at a speed of 16.
            Assert.True(alert.End < zone.Start && zone.Start - alert.Start >= 48f, $"alert {alert} for {zone}");
            Assert.True(alert.Start >= 0f);
            if (i > 0) Assert.True(d.CrashZones[i - 1].End < alert.Start, $"alert {alert} lies in the crash zone before it");
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void FinishesOnALevelBrakeRunWellBeforeTheEnd(int index)
    {
        var d = Designs[index];
        Assert.True(d.BrakeRun.Contains(d.Finish));
        // After the finish the train rolls on for five seconds before time stops: 100 units at full speed.
        Assert.True(d.Length - d.Finish >= 100f, $"finish {d.Finish} of {d.Length}");
        var end = d.Path.PoseAt(d.Length);
        // Each tangent is compared with the one at the very end, so once the end is level the
        // whole run is level too.
        foreach (float s in Along(d.Path, d.BrakeRun.Start, d.Length))
            Assert.True(Vector3.Dot(end.Forward, d.Path.TangentAt(s)) > 0.9999f && MathF.Abs(end.Forward.Y) < 1e-4f, $"brake run not level and straight at {s}");
        Assert.True(d.CrashZones.All(z => z.End < d.BrakeRun.Start));
    }

    [Fact]
    public void EachTrackKeepsToItsOwnPartOfTheWorld()
    {
        var boxes = Designs.Select(d =>
        {
            var xs = Along(d.Path, -TrackDesign.StationBehindStart, d.Length, 2f).Select(s => d.Path.PointAt(s).X + d.Origin.X).ToArray();
            return (Min: xs.Min(), Max: xs.Max());
        }).ToArray();

        for (int i = 0; i < boxes.Length; i++)
        {
            // Each design has a slot 600 wide centred on 600 times its index: design 1 must stay
            // between 300 and 900. Slots next to each other share only their border.
            Assert.InRange(boxes[i].Min, 600f * i - 300f, 600f * i + 300f);
            Assert.InRange(boxes[i].Max, 600f * i - 300f, 600f * i + 300f);
            Assert.Equal(0f, Designs[i].Origin.Y);
        }
    }

    [Fact]
    public void SpurLeavesTheMainLineAlongItAndRunsOutOntoTheBridge()
    {
        var withSpur = Designs.Where(d => d.Spurs.Count > 0).ToArray();
        // Without this the loops below would pass with nothing to check.
        Assert.NotEmpty(withSpur);

        foreach (var d in withSpur)
            foreach (var spur in d.Spurs)
            {
                // The same spot has two distances: the fork on the main line, and 0 on the spur.
                float fork = d.Path.DistanceOf(spur.JoinPoint);
                var main = d.Path.PoseAt(fork);
                var start = spur.Path.PoseAt(0f);
                Assert.True(Vector3.Distance(main.Position, start.Position) < 1e-3f);
                Assert.True(Vector3.Dot(main.Forward, start.Forward) > 0.9999f, "the spur must leave along the main line");
                Assert.True(Vector3.Dot(main.Up, start.Up) > 0.9999f);

                var mainSamples = Along(d.Path, -TrackDesign.StationBehindStart, d.Length, 1f).Select(d.Path.PointAt).ToArray();
                // The spur starts on the main line and needs room to draw away, so clearance is
                // only asked for from 40 units on.
                foreach (float s in Along(spur.Path, 40f, spur.Length, 1f))
                    Assert.True(mainSamples.Min(p => Vector3.Distance(p, spur.Path.PointAt(s))) >= 4f, $"spur at {s} runs into the main line");

                Assert.True(spur.Bridge.Length >= 40f);
                Assert.Equal(spur.Length, spur.BrokenEnd);
                Assert.True(spur.Path.PointAt(spur.BrokenEnd).Y >= 10f, "a broken bridge is worth falling from");
            }
    }

    [Fact]
    public void PlacedTrackRidesOntoTheSpurOnlyWhenTheSceneSwitchesTheJunctionOn()
    {
        var design = Designs.First(d => d.Spurs.Count > 0);
        var spur = design.Spurs[0];
        float fork = design.Path.DistanceOf(spur.JoinPoint);

        // Runs one car over the fork with the junction on or off. It starts 6 units before the
        // fork at speed 12, and the 120 steps carry it 24 units, so it ends 18 beyond. The handler
        // on ControlPointPassed is what lets it change track.
        SplineFollower Ride(bool switchedOn)
        {
            var world = new World();
            PlacedTrack placed = null!;
            SplineFollower car = null!;
            world.Build(w =>
            {
                placed = design.CreateIn(w);
                car = w.Create("Car").AddComponent<SplineFollower>();
                car.Track = placed.Main;
                car.Speed = 12f;
                car.PlaceAt(fork - 6f);
                car.ControlPointPassed += SplineFollower.FollowJunction;
            });
            // The switch must be set before the car reaches the fork, so this comes ahead of the
            // steps.
            placed.Junctions[0].Switch = switchedOn;
            world.Step(120);

            Assert.Equal(design.Length, placed.Main.Length, 2);
            Assert.Equal(design.Origin, placed.Main.Owner.Position);
            Assert.Equal(switchedOn, car.Track == placed.Spurs[0]);
            return car;
        }

        var onSpur = Ride(switchedOn: true);
        // On the spur the distance counts from the spur's start, so 18 is expected here, against
        // fork + 18 when the car stays on the main line.
        Assert.Equal(18f, onSpur.AbsolutePosition, 1);
        Assert.True(Vector3.Distance(spur.Path.PointAt(18f) + design.Origin, onSpur.Owner.Position) < 1e-2f);

        var onMain = Ride(switchedOn: false);
        Assert.Equal(fork + 18f, onMain.AbsolutePosition, 1);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void BuildsAMergedMeshAStretchStandingOnTheGround(int index)
    {
        var d = Designs[index];
        var parts = d.BuildMeshes().Concat(d.Spurs.SelectMany(s => s.BuildMeshes())).ToArray();

        var materials = new[] { TrackMaterials.Rails, TrackMaterials.Ties, TrackMaterials.Spine, TrackMaterials.Supports, TrackMaterials.Platform, TrackMaterials.Tunnel };
        Assert.Equal(materials.Order(), parts.Select(p => p.Material).Distinct().Order());
        // One mesh a stretch of the track for each material, near and far (the platform is one).
        var stretches = d.Length / TrackMeshBuilder.SectionLength + d.Spurs.Sum(s => s.Length / TrackMeshBuilder.SectionLength + 1) + 4;
        Assert.All(materials, m => Assert.True(parts.Count(p => p.Material == m) <= 2 * stretches, $"{parts.Count(p => p.Material == m)} {m} meshes: merge more"));
        // Up to 65535 vertices, each index still fits in 16 bits.
        Assert.All(parts, p => Assert.InRange(p.Mesh.VertexCount, 1, 65535));

        // Only the tunnel tube reaches a little into the ground, to sit on it without a seam.
        Assert.All(parts.Where(p => p.Material != TrackMaterials.Tunnel), p => Assert.True(p.Mesh.Bounds.Min.Y >= -1e-3f, $"{p.Mesh.Name} goes underground"));
        // The supports must also reach the ground, not just stay above it, so their lowest point
        // has to be at height 0.
        Assert.Equal(0f, parts.Where(p => p.Material == TrackMaterials.Supports).Min(p => p.Mesh.Bounds.Min.Y), 3);
    }

    [Fact]
    public void BrokenBridgeStandsOnNothing()
    {
        foreach (var spur in Designs.SelectMany(d => d.Spurs))
        {
            var bridgeStart = spur.Path.PointAt(spur.Bridge.Start);
            var bridgeEnd = spur.Path.PointAt(spur.Bridge.End);
            var feet = spur.BuildMeshes().Where(p => p.Material == TrackMaterials.Supports).SelectMany(p => p.Mesh.Vertices);
            // The bridge runs straight: no foot lies within the bridge's stretch of ground.
            var along = Vector3.Normalize(bridgeEnd - bridgeStart);
            // The dot product gives how far along the bridge a support vertex lies, whatever its
            // distance to the side. Supports may stand up to one unit past the start, where the
            // bridge begins, and from the far end onward.
            Assert.DoesNotContain(feet.Select(v => Vector3.Dot(v - bridgeStart, along)), t => t > 1f && t < spur.Bridge.Length);
        }
    }
}
