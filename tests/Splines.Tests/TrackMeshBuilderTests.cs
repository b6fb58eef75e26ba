using System.Numerics;
using Coaster.Splines.Meshes;

namespace Coaster.Splines.Tests;

public class TrackMeshBuilderTests
{
    /// <summary>
    /// Lifts a shape off the ground, which is at y = 0, to leave height for supports under its low
    /// parts.
    /// </summary>
    static Vector3[] Raised(Vector3[] points, float by) => points.Select(p => p + Vector3.UnitY * by).ToArray();

    /// <summary>
    /// Yields the corners in index order, which the winding check relies on. Normal is the sum of
    /// the three vertex normals, not a unit vector, so use its direction and not its length.
    /// </summary>
    static IEnumerable<(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal)> Triangles(TrackMesh part)
    {
        var m = part.Mesh;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            yield return (m.Vertices[a], m.Vertices[b], m.Vertices[c], m.Normals[a] + m.Normals[b] + m.Normals[c]);
        }
    }

    static IEnumerable<Vector3> VerticesOf(IEnumerable<TrackMesh> parts, string material) =>
        parts.Where(p => p.Material == material).SelectMany(p => p.Mesh.Vertices);

    [Fact]
    public void LongTrackSplitsIntoMeshesThatFitSixteenBitIndicesWithoutAGap()
    {
        // 9000 m of track plus 60 m behind its start is far more rail than 65535 vertices can
        // hold.
        var path = new TrackPath(Fixtures.Straight(9000f, spacing: 100f));
        var parts = TrackMeshBuilder.Build(path, new TrackMeshLayout { From = -60f });

        Assert.True(parts.Count(p => p.Material == TrackMaterials.Rails) >= 2, "this much rail does not fit one mesh");
        foreach (var part in parts)
        {
            var m = part.Mesh;
            Assert.InRange(m.VertexCount, 3, 65535);
            Assert.Equal(m.VertexCount, m.Normals.Length);
            Assert.Equal(m.VertexCount, m.Uvs.Length);
            Assert.Equal(0, m.Indices.Length % 3);
            // An index equal to VertexCount would already point past the last vertex.
            Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        }

        // Each rail's triangles, put end to end, cover the whole run from behind the start to past the end.
        foreach (float side in new[] { -1f, 1f })
        {
            var spans = parts.Where(p => p.Material == TrackMaterials.Rails).SelectMany(Triangles)
                .Where(t => MathF.Sign(t.A.X) == side)
                .Select(t => (From: MathF.Min(t.A.Z, MathF.Min(t.B.Z, t.C.Z)), To: MathF.Max(t.A.Z, MathF.Max(t.B.Z, t.C.Z))))
                .OrderBy(t => t.From).ToArray();
            // A sweep over spans sorted by their near end: reached is how far the rail is covered
            // so far. With reached at 40, a span from 38 to 45 moves it to 45, while one starting
            // at 41 is a gap.
            float reached = -60f;
            Assert.Equal(-60f, spans[0].From, 3);
            foreach (var (from, to) in spans)
            {
                Assert.True(from <= reached + 1e-3f, $"rail has a gap from {reached} to {from}");
                // A span can lie wholly inside one already seen, so the far end must never move
                // back.
                reached = MathF.Max(reached, to);
            }
            Assert.True(reached >= path.Length, $"rail stops at {reached}");
        }
    }

    [Fact]
    public void EachMeshCoversOneStretchAndNearAndFarRailsEachRunTheWholeTrack()
    {
        var path = new TrackPath(Fixtures.Straight(600f, spacing: 50f));
        var parts = TrackMeshBuilder.Build(path, new TrackMeshLayout { From = -60f });

        // Every mesh but the platform's keeps to a stretch a little longer than a section, so that the
        // stretches behind or beside the camera can be left out.
        Assert.All(parts, p => Assert.True(p.Mesh.Bounds.Max.Z - p.Mesh.Bounds.Min.Z <= TrackMeshBuilder.SectionLength * 1.5f + 1f,
            $"{p.Mesh.Name} runs {p.Mesh.Bounds.Max.Z - p.Mesh.Bounds.Min.Z} m"));

        foreach (var far in new[] { false, true })
        {
            var rails = parts.Where(p => p.Material == TrackMaterials.Rails && (p.FromShare > 0f) == far).ToArray();
            // The near rails' reach equals the far rails' start, so one takes over exactly where
            // the other stops.
            var shares = far ? (Reach: 1f, From: TrackMeshBuilder.FullDetailShare) : (Reach: TrackMeshBuilder.FullDetailShare, From: 0f);
            Assert.All(rails, p => Assert.Equal(shares, (p.ReachShare, p.FromShare)));
            var spans = rails.SelectMany(Triangles)
                .Select(t => (From: MathF.Min(t.A.Z, MathF.Min(t.B.Z, t.C.Z)), To: MathF.Max(t.A.Z, MathF.Max(t.B.Z, t.C.Z))))
                .OrderBy(t => t.From).ToArray();
            // The same sweep as for the long track, run separately for near and far, so that
            // neither can fill a gap in the other.
            float reached = -60f;
            Assert.Equal(-60f, spans[0].From, 3);
            foreach (var (from, to) in spans)
            {
                Assert.True(from <= reached + 1e-3f, $"{(far ? "far" : "near")} rails have a gap from {reached} to {from}");
                reached = MathF.Max(reached, to);
            }
            Assert.True(reached >= path.Length, $"{(far ? "far" : "near")} rails stop at {reached}");
        }

        // The far stand-ins are cheaper: fewer triangles for the same rails, spine and ties.
        foreach (var material in new[] { TrackMaterials.Rails, TrackMaterials.Spine, TrackMaterials.Ties })
        {
            int Count(bool far) => parts.Where(p => p.Material == material && (p.FromShare > 0f) == far).Sum(p => p.Mesh.TriangleCount);
            Assert.True(Count(far: true) > 0 && Count(far: true) < Count(far: false), $"{material}: {Count(true)} far triangles against {Count(false)} near");
        }
    }

    [Fact]
    public void EveryFaceWindsTowardsItsNormals()
    {
        // The loop turns the track upside down, so faces are checked in all attitudes and not just
        // upright.
        var path = new TrackPath(Raised(Fixtures.VerticalLoop(), 8f));
        var parts = TrackMeshBuilder.Build(path, new TrackMeshLayout
        {
            From = -30f,
            Platform = new TrackRange(-30f, 10f),
            Tunnels = [new TrackRange(130f, 170f)],
        });
        // Makes sure the layout yields all six materials; otherwise the winding check below would
        // pass without seeing some of them. Both sides are sorted, so build order does not matter.
        Assert.Equal(
            new[] { TrackMaterials.Rails, TrackMaterials.Ties, TrackMaterials.Spine, TrackMaterials.Supports, TrackMaterials.Platform, TrackMaterials.Tunnel }.Order(),
            parts.Select(p => p.Material).Distinct().Order());

        foreach (var part in parts)
            foreach (var (a, b, c, normal) in Triangles(part))
            {
                // The cross product points to the side from which a, b, c run anticlockwise, and
                // its length is twice the triangle's area.
                var face = Vector3.Cross(b - a, c - a);
                // Triangles with next to no area have no dependable direction, so they are left
                // out.
                if (face.LengthSquared() < 1e-10f) continue;
                Assert.True(Vector3.Dot(face, normal) > 0f, $"{part.Mesh.Name} has a face turned against its normals at {a}");
            }
    }

    [Fact]
    public void EachTunnelStretchHasACheaperStandInThatHandsOverAtTheSamePoint()
    {
        var path = new TrackPath(Fixtures.Straight(600f, spacing: 50f));
        var parts = TrackMeshBuilder.Build(path, new TrackMeshLayout { Tunnels = [new TrackRange(100f, 260f)] })
            .Where(p => p.Material == TrackMaterials.Tunnel).ToArray();
        var near = parts.Where(p => p.FromShare == 0f).ToArray();
        var far = parts.Where(p => p.FromShare > 0f).ToArray();

        // 160 m of tunnel in four stretches, each drawn in full to its share and as a stand-in beyond it.
        Assert.Equal(4, near.Length);
        Assert.All(near, p => Assert.Equal(TrackMeshBuilder.TunnelDetailShare, p.ReachShare));
        Assert.All(far, p => Assert.Equal((1f, TrackMeshBuilder.TunnelDetailShare), (p.ReachShare, p.FromShare)));
        Assert.Equal(near.Select(p => p.HandOverAt!.Value.Z).Order(), far.Select(p => p.HandOverAt!.Value.Z).Order());
        for (var i = 0; i < near.Length; i++)
        {
            // Matched by exact equality, so both meshes must carry the identical point; Single
            // throws if none or more than one does.
            var stand = far.Single(p => p.HandOverAt == near[i].HandOverAt);
            var (min, max) = near[i].Mesh.Bounds;
            Assert.InRange(near[i].HandOverAt!.Value.Z, min.Z, max.Z);
            Assert.True(stand.Mesh.TriangleCount * 4 <= near[i].Mesh.TriangleCount, $"{stand.Mesh.TriangleCount} against {near[i].Mesh.TriangleCount}");
            // The stand-in lies within the full tunnel's walls.
            Assert.All(stand.Mesh.Vertices, v => Assert.True(v.Z >= min.Z - 1e-3f && v.Z <= max.Z + 1e-3f && MathF.Abs(v.X) <= max.X + 1e-3f));
        }
    }

    [Fact]
    public void RailTopsRunAlongTheCurveHalfTheGaugeEitherSide()
    {
        var path = new TrackPath(Fixtures.Straight(100f, y: 5f));
        // The wheels run on the full rails; the far stand-ins only need to look like them.
        var rails = TrackMeshBuilder.Build(path, new TrackMeshLayout()).Where(p => p.Material == TrackMaterials.Rails && p.FromShare == 0f)
            .SelectMany(p => p.Mesh.Vertices).ToArray();

        // On a level track at y = 5 the highest rail vertex is the running surface, so it gives
        // the rail top's height above the curve.
        Assert.Equal(5f + TrackProfile.RailTopAboveCurve, rails.Max(v => v.Y), 4);
        foreach (float side in new[] { -1f, 1f })
        {
            var xs = rails.Where(v => MathF.Sign(v.X) == side).Select(v => v.X).ToArray();
            // The middle of a rail's outermost vertices is its centre line, which must lie half
            // the gauge from the curve; their distance apart is the rail's full thickness.
            Assert.Equal(side * TrackProfile.RailGauge / 2f, (xs.Min() + xs.Max()) / 2f, 4);
            Assert.Equal(2f * TrackProfile.RailRadius, xs.Max() - xs.Min(), 4);
        }
    }

    [Fact]
    public void RingsCrowdIntoBendsAndSpreadOutOnStraights()
    {
        var path = new TrackPath(Fixtures.VerticalLoop());
        // The range begins behind the start and ends past the end, so the straight continuations
        // get rings as well.
        var rings = TrackMeshBuilder.RingDistances(path, -20f, path.Length + 6f);
        // A smaller angle has a larger cosine, so a dot product at or above this limit means the
        // turn is within the maximum. The extra 0.01 degrees absorbs rounding.
        float limit = MathF.Cos((TrackMeshBuilder.MaxRingTurnDegrees + 0.01f) * MathF.PI / 180f);

        for (int i = 1; i < rings.Length; i++)
        {
            var a = path.PoseAt(rings[i - 1]);
            var b = path.PoseAt(rings[i]);
            Assert.True(Vector3.Dot(a.Forward, b.Forward) >= limit, $"the track turns too far between rings at {rings[i]}");
            Assert.True(rings[i] - rings[i - 1] <= TrackMeshBuilder.MaxRingStep + 1e-4f);
        }
        Assert.Equal(-20f, rings[0]);
        Assert.Equal(path.Length + 6f, rings[^1], 3);
        // Four straight points come before the loop, so index 4 is its first point.
        float loopStart = path.DistanceOf(4);
        // Pairs each ring with the next. At least one step on the straight before the loop must be
        // the full maximum, or the rings would be needlessly dense there.
        Assert.Contains(rings.Zip(rings.Skip(1)), r => r.First < loopStart && r.Second - r.First == TrackMeshBuilder.MaxRingStep);
        // Looks well inside the loop, which is about 100 units long, away from where it eases into
        // the straights. At a radius of 16, a step of 1 unit turns the track by about 3.6 degrees.
        Assert.All(rings.Zip(rings.Skip(1)).Where(r => r.First > loopStart + 5f && r.Second < loopStart + 90f), r => Assert.True(r.Second - r.First < 1f));
    }

    public static TheoryData<string> Shapes => new() { "loop", "helix" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void SupportsHoldTheTrackUpWithoutCuttingThroughAnyOfIt(string shape)
    {
        // Both shapes put track over track: the loop rises above its own entry and exit, and the
        // helix's second turn runs 12 units above its first, so a support dropped straight down
        // could hit a lower part.
        var points = shape == "loop" ? Raised(Fixtures.VerticalLoop(), 8f) : Fixtures.Helix(radius: 20f, turns: 2f, rise: 12f);
        var path = new TrackPath(points);
        var supports = VerticesOf(TrackMeshBuilder.Build(path, new TrackMeshLayout()), TrackMaterials.Supports).ToArray();
        Assert.NotEmpty(supports);
        // The lowest support vertex has to stand on the ground at y = 0.
        Assert.Equal(0f, supports.Min(v => v.Y), 4);

        // Wherever a support stands, every bit of track right above or below it is above it:
        // a support reaching down through a lower part of the track would show up here.
        for (float s = 0f; s <= path.Length; s += 0.5f)
        {
            var p = path.PointAt(s);
            foreach (var v in supports)
            {
                float dx = v.X - p.X, dz = v.Z - p.Z;
                // Only vertices within 1.2 units of the track as seen from above matter; comparing
                // squares avoids a root for each pair.
                if (dx * dx + dz * dz < 1.2f * 1.2f)
                    Assert.True(v.Y <= p.Y, $"a support reaches up past the track at {s}");
            }
        }
    }

    [Fact]
    public void NoSupportStandsInATunnelOrAnExcludedStretch()
    {
        var path = new TrackPath(Fixtures.Straight(200f, y: 12f));
        var parts = TrackMeshBuilder.Build(path, new TrackMeshLayout
        {
            Tunnels = [new TrackRange(20f, 70f)],
            NoSupports = [new TrackRange(120f, 160f)],
        });
        // Despite the name, this holds the Z of every support vertex, so leaning or wide parts are
        // checked as well as the feet.
        var feet = VerticesOf(parts, TrackMaterials.Supports).Select(v => v.Z).ToArray();

        // Without this, a build with no supports at all would pass the next check.
        Assert.NotEmpty(feet);
        // The stretches are widened by one unit at each end, so 20 to 70 becomes 19 to 71 and a
        // support beside the edge may not lean in. In the pattern, and binds tighter than or.
        Assert.DoesNotContain(feet, z => z is > 19f and < 71f or > 119f and < 161f);
    }

    [Fact]
    public void PlatformCoversTheWaitingTrainAndLeavesTheCarsRoom()
    {
        var path = new TrackPath(Fixtures.Straight(100f, y: 3f));
        var platform = VerticesOf(TrackMeshBuilder.Build(path, new TrackMeshLayout
        {
            From = -60f,
            Platform = new TrackRange(-60f, 12f),
        }), TrackMaterials.Platform).ToArray();

        // The platform must reach 60 units behind the track's start, where there are no control
        // points.
        Assert.True(platform.Min(v => v.Z) <= -60f && platform.Max(v => v.Z) >= 12f);
        Assert.Equal(0f, platform.Min(v => v.Y), 4);
        // Nothing of the station comes within a car's half width of the track below its roof.
        Assert.DoesNotContain(platform, v => MathF.Abs(v.X) < 1.5f && v.Y < 3f + TrackProfile.RoofHeight);
        var roof = platform.Where(v => v.Y > 3f + TrackProfile.RoofHeight).ToArray();
        // Min and Max throw on an empty array, so this also fails when there is no roof. Each rail
        // is half the gauge from the middle, so the roof must reach beyond both.
        Assert.True(roof.Min(v => v.X) < -TrackProfile.RailGauge && roof.Max(v => v.X) > TrackProfile.RailGauge, "the roof spans the track");
    }
}
