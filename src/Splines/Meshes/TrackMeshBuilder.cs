using System.Numerics;
using System.Runtime.CompilerServices;
using Coaster.Engine.Rendering;

namespace Coaster.Splines.Meshes;

/// <summary>
/// One merged mesh of a track and the material it is drawn with. A mesh covers one stretch of the track, so
/// that what lies behind the camera or beyond the draw distance can be left out; small detail is drawn only
/// to a share of the draw distance, and far away a simpler stand-in takes over from the full mesh.
/// </summary>
public sealed record TrackMesh(string Material, Mesh Mesh)
{
    /// <summary>The share of the camera's draw distance within which it is drawn (1: as far as the camera sees).</summary>
    public float ReachShare { get; init; } = 1f;

    /// <summary>Drawn only beyond this share of the draw distance: the simpler stand-in for a mesh drawn to that share.</summary>
    public float FromShare { get; init; }

    /// <summary>Where, in the track's space, its distance from the lens hands it over to or from its stand-in
    /// (null: the mesh's bounds decide); a stretch and its stand-in with the same point are drawn one at a time.</summary>
    public Vector3? HandOverAt { get; init; }
}

/// <summary>The material names the track's meshes come in; the scene picks a look for each.</summary>
public static class TrackMaterials
{
    public const string Rails = "rails";
    public const string Ties = "ties";
    public const string Spine = "spine";
    public const string Supports = "supports";
    public const string Platform = "platform";
    public const string Tunnel = "tunnel";
}

/// <summary>What to build along a track besides the track itself, in the track's own space.</summary>
public sealed record TrackMeshLayout
{
    /// <summary>Where the rails begin; before 0 they run on straight behind the start (a waiting train stands there).</summary>
    public float From { get; init; }

    /// <summary>Where the rails end; by default a little past the end, so a car stopped there has rails under its front axle.</summary>
    public float? To { get; init; }

    /// <summary>A station platform (with a roof) beside this straight stretch.</summary>
    public TrackRange? Platform { get; init; }

    public IReadOnlyList<TrackRange> Tunnels { get; init; } = [];

    /// <summary>Stretches where no support may stand (besides tunnels and the platform).</summary>
    public IReadOnlyList<TrackRange> NoSupports { get; init; } = [];

    /// <summary>Height of the ground in the track's space.</summary>
    public float Ground { get; init; }
}

/// <summary>
/// Builds a track's static geometry once from its curve: two round rails, ties, a spine tube
/// under the centre, supports down to the ground, the station platform and tunnels, merged per
/// material and stretch of <see cref="SectionLength"/> into meshes of at most 65,535 vertices.
/// The rails and the spine come twice: round and smooth for near by, thin and coarse for far
/// away (<see cref="TrackMesh.ReachShare"/>, <see cref="TrackMesh.FromShare"/>). See
/// <see cref="TrackProfile"/> for where the rails sit relative to the curve.
/// </summary>
/// <remarks>
/// Triangles wind so that the cross product of their edges (b - a) x (c - a) points out of
/// the front face, along the vertex normals, as <see cref="Mesh.RecalculateNormals"/> assumes.
/// </remarks>
public static class TrackMeshBuilder
{
    /// <summary>Rings along the tubes are at most this far apart, on straight track.</summary>
    public const float MaxRingStep = 2f;

    /// <summary>Rings are close enough that tangent and up turn by no more than this between two.</summary>
    public const float MaxRingTurnDegrees = 3f;

    const float MinRingStep = 0.2f;
    const float EndBuffer = 6f;
    const int RailSides = 8;
    const int SpineSides = 10;
    const int SupportSides = 8;
    const int TunnelSides = 20;
    const float UvRepeat = 4f;

    // A support is left out where it would pass this close beside or through another part of the track.
    const float SupportClearance = 2.6f;

    /// <summary>The track's meshes each cover about this much of its length.</summary>
    public const float SectionLength = 40f;

    /// <summary>
    /// The share of the draw distance to which the rails, the spine and the ties are drawn in full; beyond it
    /// tubes with fewer sides and rings and ties without their ends stand in (a rail there is a pixel or two
    /// across).
    /// </summary>
    public const float FullDetailShare = 0.2f;

    // The far tubes' corners are corners of the full ones (4 of the rail's 8, 5 of the spine's 10), so that
    // where both are drawn for a while (their pieces are cut differently) the stand-in stays inside the
    // full tube and never shows through it, but on the inside of the tightest bends by a centimetre or two.
    const float FarRingStep = 6f;
    const float FarRingTurnDegrees = 6f;
    const int FarRailSides = RailSides / 2;
    const int FarSpineSides = SpineSides / 2;

    /// <summary>
    /// The share of the draw distance to which a tunnel's stretch is drawn in full; beyond it a tube with half
    /// the sides (on the full one's corners) and a ring every 6 m stands in, each 40 m stretch handing over whole
    /// at the distance of its middle, so the two are never drawn together.
    /// </summary>
    public const float TunnelDetailShare = 0.3f;

    const int FarTunnelSides = TunnelSides / 2;

    public static IReadOnlyList<TrackMesh> Build(TrackPath path, TrackMeshLayout layout, string name = "track")
    {
        float to = layout.To ?? (path.Closed ? path.Length : path.Length + EndBuffer);
        float from = layout.From;
        var sections = Sections(from, to);

        var result = new List<TrackMesh>();
        void Collect(string material, MeshChunks chunks, float reach = 1f, float beyond = 0f) =>
            result.AddRange(chunks.Finish().Select(m => new TrackMesh(material, m) { ReachShare = reach, FromShare = beyond }));

        var rails = new MeshChunks($"{name}/{TrackMaterials.Rails}");
        var spine = new MeshChunks($"{name}/{TrackMaterials.Spine}");
        var farRails = new MeshChunks($"{name}/{TrackMaterials.Rails}-far");
        var farSpine = new MeshChunks($"{name}/{TrackMaterials.Spine}-far");
        for (int i = 0; i + 1 < sections.Length; i++)
        {
            var rings = RingDistances(path, sections[i], sections[i + 1]);
            var poses = Poses(path, rings);
            var farRings = RingDistances(path, sections[i], sections[i + 1], FarRingStep, FarRingTurnDegrees);
            var farPoses = Poses(path, farRings);
            foreach (float side in new[] { -1f, 1f })
            {
                Vector3 Rail(TrackPose p) => p.Offset(side * TrackProfile.RailGauge / 2f, TrackProfile.RailTopAboveCurve - TrackProfile.RailRadius);
                AddTube(rails, rings, poses, Rail, TrackProfile.RailRadius, RailSides, inward: false);
                AddTube(farRails, farRings, farPoses, Rail, TrackProfile.RailRadius, FarRailSides, inward: false);
            }
            static Vector3 Spine(TrackPose p) => p.Offset(0f, -TrackProfile.SpineBelowCurve);
            AddTube(spine, rings, poses, Spine, TrackProfile.SpineRadius, SpineSides, inward: false);
            AddTube(farSpine, farRings, farPoses, Spine, TrackProfile.SpineRadius, FarSpineSides, inward: false);
            rails.Cut();
            spine.Cut();
            farRails.Cut();
            farSpine.Cut();
        }
        Collect(TrackMaterials.Rails, rails, reach: FullDetailShare);
        Collect(TrackMaterials.Rails, farRails, beyond: FullDetailShare);

        // Far away a tie keeps only its long faces: its ends are a few centimetres across.
        var ties = new MeshChunks($"{name}/{TrackMaterials.Ties}");
        var farTies = new MeshChunks($"{name}/{TrackMaterials.Ties}-far");
        int section = 1;
        for (float s = from; s <= to; s += TrackProfile.TieSpacing)
        {
            while (section + 1 < sections.Length && s >= sections[section])
            {
                ties.Cut();
                farTies.Cut();
                section++;
            }
            var p = path.PoseAt(s);
            var centre = p.Offset(0f, TrackProfile.RailTopAboveCurve - 2f * TrackProfile.RailRadius - TrackProfile.TieThickness / 2f);
            AddBox(ties, centre, p.Right, p.Up, p.Forward, TrackProfile.TieWidth / 2f, TrackProfile.TieThickness / 2f, TrackProfile.TieDepth / 2f);
            AddBox(farTies, centre, p.Right, p.Up, p.Forward, TrackProfile.TieWidth / 2f, TrackProfile.TieThickness / 2f, TrackProfile.TieDepth / 2f, withoutEnds: true);
        }
        Collect(TrackMaterials.Ties, ties, reach: FullDetailShare);
        Collect(TrackMaterials.Ties, farTies, beyond: FullDetailShare);

        Collect(TrackMaterials.Spine, spine, reach: FullDetailShare);
        Collect(TrackMaterials.Spine, farSpine, beyond: FullDetailShare);

        var supports = new MeshChunks($"{name}/{TrackMaterials.Supports}");
        AddSupports(supports, path, layout, from, to, sections);
        Collect(TrackMaterials.Supports, supports);

        if (layout.Platform is { } platform)
        {
            var station = new MeshChunks($"{name}/{TrackMaterials.Platform}");
            AddPlatform(station, path, platform, layout.Ground);
            Collect(TrackMaterials.Platform, station);
        }

        if (layout.Tunnels.Count > 0)
        {
            foreach (var tunnel in layout.Tunnels)
            {
                var cuts = Sections(tunnel.Start, tunnel.End);
                for (int i = 0; i + 1 < cuts.Length; i++)
                {
                    static Vector3 Centre(TrackPose p) => p.Offset(0f, TrackProfile.TunnelCentreAboveCurve);
                    var handOver = Centre(path.PoseAt((cuts[i] + cuts[i + 1]) * 0.5f));
                    foreach (var far in new[] { false, true })
                    {
                        var stretch = new MeshChunks($"{name}/{TrackMaterials.Tunnel}{(far ? "-far" : "")}-{tunnel.Start:0}-{i}");
                        var inside = far ? RingDistances(path, cuts[i], cuts[i + 1], FarRingStep, FarRingTurnDegrees) : RingDistances(path, cuts[i], cuts[i + 1]);
                        var insidePoses = Poses(path, inside);
                        var sides = far ? FarTunnelSides : TunnelSides;
                        AddTube(stretch, inside, insidePoses, Centre, TrackProfile.TunnelRadius, sides, inward: true);
                        AddTube(stretch, inside, insidePoses, Centre, TrackProfile.TunnelRadius + 0.5f, sides, inward: false);
                        result.AddRange(stretch.Finish().Select(m => new TrackMesh(TrackMaterials.Tunnel, m)
                        {
                            ReachShare = far ? 1f : TunnelDetailShare,
                            FromShare = far ? TunnelDetailShare : 0f,
                            HandOverAt = handOver,
                        }));
                    }
                }
            }
        }

        return result;
    }

    /// <summary>Where the track's stretches begin and end: every <see cref="SectionLength"/>, a short rest joined to the last one.</summary>
    internal static float[] Sections(float from, float to)
    {
        int count = Math.Max(1, (int)MathF.Round((to - from) / SectionLength));
        var result = new float[count + 1];
        for (int i = 0; i < count; i++) result[i] = from + i * SectionLength;
        result[count] = to;
        return result;
    }

    static TrackPose[] Poses(TrackPath path, float[] rings)
    {
        var poses = new TrackPose[rings.Length];
        for (int i = 0; i < rings.Length; i++) poses[i] = path.PoseAt(rings[i]);
        return poses;
    }

    /// <summary>
    /// Where the rings of the tubes go: every <see cref="MaxRingStep"/> on straight track, closer
    /// wherever the track bends or rolls, so that curves stay round to the eye.
    /// </summary>
    internal static float[] RingDistances(TrackPath path, float from, float to) =>
        RingDistances(path, from, to, MaxRingStep, MaxRingTurnDegrees);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] RingDistances(TrackPath path, float from, float to, float maxStep, float maxTurnDegrees)
    {
        var result = new List<float> { from };
        float minDot = MathF.Cos(maxTurnDegrees * MathF.PI / 180f);
        float s = from;
        var here = path.PoseAt(s);
        while (s < to - 1e-4f)
        {
            float step = MathF.Min(maxStep, to - s);
            var next = path.PoseAt(s + step);
            while (step > MinRingStep && (Vector3.Dot(here.Forward, next.Forward) < minDot || Vector3.Dot(here.Up, next.Up) < minDot))
            {
                step *= 0.5f;
                next = path.PoseAt(s + step);
            }
            s += step;
            here = next;
            result.Add(s);
        }
        return result.ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddTube(MeshChunks chunks, float[] rings, TrackPose[] poses, Func<TrackPose, Vector3> centreOf, float radius, int sides, bool inward)
    {
        // Long tubes go in pieces that each fit a mesh; neighbouring pieces share a ring.
        const int ringsPerPiece = 512;
        for (int first = 0; first < rings.Length - 1; first += ringsPerPiece - 1)
        {
            int count = Math.Min(ringsPerPiece, rings.Length - first);
            chunks.Begin(count * (sides + 1));
            int b = chunks.Base;
            for (int i = 0; i < count; i++)
            {
                var pose = poses[first + i];
                var centre = centreOf(pose);
                for (int k = 0; k <= sides; k++)
                {
                    float a = 2f * MathF.PI * k / sides;
                    var n = pose.Right * MathF.Cos(a) + pose.Up * MathF.Sin(a);
                    chunks.Add(centre + n * radius, inward ? -n : n, new Vector2((float)k / sides, rings[first + i] / UvRepeat));
                }
            }
            for (int i = 0; i + 1 < count; i++)
            {
                for (int k = 0; k < sides; k++)
                {
                    int a = b + i * (sides + 1) + k;
                    int c = a + 1;
                    int d = a + sides + 1;
                    int e = d + 1;
                    if (inward)
                    {
                        chunks.Triangle(a, d, c);
                        chunks.Triangle(c, d, e);
                    }
                    else
                    {
                        chunks.Triangle(a, c, d);
                        chunks.Triangle(c, e, d);
                    }
                }
            }
        }
    }

    /// <summary>A box round a centre, with half extents along three orthonormal axes; without its two faces across x if asked.</summary>
    static void AddBox(MeshChunks chunks, Vector3 centre, Vector3 x, Vector3 y, Vector3 z, float hx, float hy, float hz, bool withoutEnds = false)
    {
        chunks.Begin(withoutEnds ? 16 : 24);
        // Each face as (normal, u, v) with u x v = normal, given x x y = z for our axes.
        Face(z * hz, x * hx, y * hy);
        Face(-z * hz, y * hy, x * hx);
        if (!withoutEnds)
        {
            Face(x * hx, y * hy, z * hz);
            Face(-x * hx, z * hz, y * hy);
        }
        Face(y * hy, z * hz, x * hx);
        Face(-y * hy, x * hx, z * hz);

        void Face(Vector3 offset, Vector3 u, Vector3 v)
        {
            var n = Vector3.Normalize(offset);
            var c = centre + offset;
            int a = chunks.Add(c - u - v, n, new Vector2(0, 0));
            chunks.Add(c + u - v, n, new Vector2(1, 0));
            chunks.Add(c + u + v, n, new Vector2(1, 1));
            chunks.Add(c - u + v, n, new Vector2(0, 1));
            chunks.Triangle(a, a + 1, a + 2);
            chunks.Triangle(a, a + 2, a + 3);
        }
    }

    static void AddVerticalPost(MeshChunks chunks, Vector3 top, float bottomY, float radius, int sides)
    {
        chunks.Begin(2 * (sides + 1));
        int b = chunks.Base;
        foreach (float y in new[] { bottomY, top.Y })
        {
            for (int k = 0; k <= sides; k++)
            {
                float a = 2f * MathF.PI * k / sides;
                var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                chunks.Add(new Vector3(top.X, y, top.Z) + n * radius, n, new Vector2((float)k / sides, (y - bottomY) / UvRepeat));
            }
        }
        for (int k = 0; k < sides; k++)
        {
            // Going round from +X towards +Z is clockwise seen from above: bottom ring first keeps faces outward.
            int a = b + k, c = a + 1, d = a + sides + 1, e = d + 1;
            chunks.Triangle(a, d, c);
            chunks.Triangle(c, d, e);
        }
    }

    static void AddSupports(MeshChunks chunks, TrackPath path, TrackMeshLayout layout, float from, float to, float[] sections)
    {
        var others = new TrackSamples(path, from, to);
        float start = MathF.Max(from, 0f) + TrackProfile.SupportSpacing / 2f;
        int section = 1;
        for (float s = start; s <= to; s += TrackProfile.SupportSpacing)
        {
            while (section + 1 < sections.Length && s >= sections[section])
            {
                chunks.Cut();
                section++;
            }
            if (Blocked(s, layout)) continue;
            var pose = path.PoseAt(s);
            // Inverted, vertical or steeply banked track has nothing underneath to stand on, and
            // a post under track steeper than 45 degrees would poke through the track just below.
            if (pose.Up.Y < 0.5f || MathF.Abs(pose.Forward.Y) > 0.7f) continue;
            var top = pose.Offset(0f, -TrackProfile.SpineBelowCurve) - Vector3.UnitY * (TrackProfile.SpineRadius * 0.5f);
            if (top.Y - layout.Ground < 0.5f) continue;
            if (others.AnyBelow(top, s, SupportClearance)) continue;

            AddVerticalPost(chunks, top, layout.Ground, TrackProfile.SupportRadius, SupportSides);
            var foot = new Vector3(top.X, layout.Ground + 0.15f, top.Z);
            AddBox(chunks, foot, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 0.5f, 0.15f, 0.5f);
        }
    }

    static bool Blocked(float s, TrackMeshLayout layout)
    {
        foreach (var r in layout.NoSupports) if (r.Contains(s)) return true;
        foreach (var r in layout.Tunnels) if (r.Contains(s)) return true;
        return layout.Platform is { } p && p.Contains(s);
    }

    static void AddPlatform(MeshChunks chunks, TrackPath path, TrackRange range, float ground)
    {
        var a = path.PoseAt(range.Start);
        var b = path.PoseAt(range.End);
        var forward = Vector3.Normalize(b.Position - a.Position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.UnitY;
        var mid = (a.Position + b.Position) / 2f;
        float halfLength = Vector3.Distance(a.Position, b.Position) / 2f;
        float deckY = mid.Y - TrackProfile.PlatformBelowCurve;

        // Leave the cars room to pass: the platform edge stands clear of a car's sides.
        const float edge = 1.7f;
        float deckHalfHeight = (deckY - ground) / 2f;
        var deckCentre = new Vector3(mid.X, ground + deckHalfHeight, mid.Z) + right * (edge + TrackProfile.PlatformWidth / 2f);
        AddBox(chunks, deckCentre, right, up, forward, TrackProfile.PlatformWidth / 2f, deckHalfHeight, halfLength);
        const float walkway = 1f;
        var walkCentre = new Vector3(mid.X, ground + deckHalfHeight, mid.Z) - right * (edge + walkway / 2f);
        AddBox(chunks, walkCentre, right, up, forward, walkway / 2f, deckHalfHeight, halfLength);

        float roofY = mid.Y + TrackProfile.RoofHeight;
        float outerRight = edge + TrackProfile.PlatformWidth - 0.3f;
        float outerLeft = -(edge + walkway - 0.2f);
        int bays = Math.Max(1, (int)MathF.Round((2f * halfLength - 2f) / 10f));
        float postHalf = (roofY - deckY) / 2f;
        for (int i = 0; i <= bays; i++)
        {
            float along = -halfLength + 1f + i * (2f * halfLength - 2f) / bays;
            foreach (float side in new[] { outerLeft, outerRight })
            {
                var foot = mid + forward * along + right * side;
                AddBox(chunks, new Vector3(foot.X, deckY + postHalf, foot.Z), right, up, forward, 0.15f, postHalf, 0.15f);
            }
        }
        var roofCentre = mid + right * ((outerLeft + outerRight) / 2f);
        roofCentre.Y = roofY + 0.15f;
        AddBox(chunks, roofCentre, right, up, forward, (outerRight - outerLeft) / 2f + 0.6f, 0.15f, halfLength + 0.5f);
    }

    /// <summary>Points along the track in a grid of columns, to ask what lies below a spot.</summary>
    sealed class TrackSamples
    {
        const float Cell = 4f;
        readonly Dictionary<(int, int), List<(float S, Vector3 P)>> cells = new();

        public TrackSamples(TrackPath path, float from, float to)
        {
            for (float s = from; s <= to; s += 1f)
            {
                var p = path.PointAt(s);
                var key = Key(p);
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = new();
                list.Add((s, p));
            }
        }

        static (int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));

        /// <summary>Whether another part of the track (not the stretch near s) runs under or beside the spot.</summary>
        public bool AnyBelow(Vector3 top, float s, float clearance)
        {
            var (cx, cz) = Key(top);
            for (int i = cx - 1; i <= cx + 1; i++)
                for (int j = cz - 1; j <= cz + 1; j++)
                {
                    if (!cells.TryGetValue((i, j), out var list)) continue;
                    foreach (var (os, p) in list)
                    {
                        if (MathF.Abs(os - s) < 10f || p.Y > top.Y + 1f) continue;
                        float dx = p.X - top.X, dz = p.Z - top.Z;
                        if (dx * dx + dz * dz < clearance * clearance) return true;
                    }
                }
            return false;
        }
    }
}
