using System.Numerics;

namespace Coaster.Splines;

/// <summary>
/// The geometry of one track, built once: a centripetal Catmull-Rom curve through the control
/// points (no cusps or self-loops even where points bunch up, continuous tangent), an arc-length
/// table so a distance in world units finds its point with a binary search, and a car frame that
/// is carried along by parallel transport so it never flips on vertical or inverted track.
/// </summary>
/// <remarks>
/// Distances outside 0..<see cref="Length"/> on an open track continue straight along the end
/// tangents, with the end's up: cars placed behind the start stand in line on the station.
/// On a closed track every distance wraps around.
/// </remarks>
public sealed class TrackPath
{
    /// <summary>Most world units between two entries of the arc-length table.</summary>
    public const float TableSpacing = 0.5f;

    // A track leaning more than this towards vertical has no "level" to return to.
    const float SteepTangentY = 0.9f;

    readonly Segment[] segments;
    readonly float[] entryDistance;
    readonly float[] entryParameter;
    // Rate of curve parameter per world unit at the start and the end of each table step, so
    // that the parameter between entries follows a cubic and lands on the right arc length.
    readonly float[] stepRateStart;
    readonly float[] stepRateEnd;
    readonly Vector3[] entryUp;
    readonly int[] pointEntry;
    readonly Vector3[] points;

    public TrackPath(IReadOnlyList<Vector3> points, IReadOnlyList<float>? bankingDegrees = null, bool closed = false)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < (closed ? 3 : 2))
            throw new ArgumentException($"A {(closed ? "closed" : "open")} track needs at least {(closed ? 3 : 2)} control points, not {points.Count}.", nameof(points));
        if (bankingDegrees is not null && bankingDegrees.Count != points.Count)
            throw new ArgumentException($"{bankingDegrees.Count} banking angles for {points.Count} control points.", nameof(bankingDegrees));

        int n = points.Count;
        for (int i = 0; i < (closed ? n : n - 1); i++)
        {
            if (Vector3.DistanceSquared(points[i], points[(i + 1) % n]) < 1e-8f)
                throw new ArgumentException($"Control points {i} and {(i + 1) % n} are at the same place.", nameof(points));
            if (!float.IsFinite(points[i].X + points[i].Y + points[i].Z))
                throw new ArgumentException($"Control point {i} is not a finite position.", nameof(points));
        }

        Closed = closed;
        this.points = points.ToArray();
        segments = BuildSegments(this.points, closed);

        var bank = new float[n];
        for (int i = 0; i < n; i++) bank[i] = (bankingDegrees?[i] ?? 0f) * MathF.PI / 180f;

        BuildTable(out entryDistance, out entryParameter, out pointEntry);
        BuildStepRates(out stepRateStart, out stepRateEnd);
        Length = entryDistance[^1];
        entryUp = BuildFrames(bank);
    }

    public bool Closed { get; }

    /// <summary>Length of the curve in world units, from the first control point to the last (or round).</summary>
    public float Length { get; }

    public int PointCount => points.Length;

    public Vector3 PointPosition(int index) => points[index];

    /// <summary>Distance along the track of a control point.</summary>
    public float DistanceOf(int pointIndex) => entryDistance[pointEntry[pointIndex]];

    public Vector3 PointAt(float distance) => PoseAt(distance).Position;

    public Vector3 TangentAt(float distance) => PoseAt(distance).Forward;

    public Vector3 UpAt(float distance) => PoseAt(distance).Up;

    public TrackPose PoseAt(float distance)
    {
        float overshoot = 0f;
        if (Closed)
        {
            distance %= Length;
            if (distance < 0f) distance += Length;
        }
        else if (distance < 0f)
        {
            overshoot = distance;
            distance = 0f;
        }
        else if (distance > Length)
        {
            overshoot = distance - Length;
            distance = Length;
        }
        else if (float.IsNaN(distance))
        {
            distance = 0f;
        }

        int k = FindEntry(distance);
        float d0 = entryDistance[k], d1 = entryDistance[k + 1];
        float f = d1 > d0 ? (distance - d0) / (d1 - d0) : 0f;
        float parameter = StepParameter(k, f, d1 - d0);

        Locate(entryParameter[k], out int s, out _);
        float u = parameter - s;
        ref readonly var seg = ref segments[s];
        var position = seg.Position(u);
        var forward = SafeNormalize(seg.Derivative(u), Vector3.UnitZ);

        var up = Vector3.Lerp(entryUp[k], entryUp[k + 1], f);
        up = Vector3.Normalize(up - forward * Vector3.Dot(up, forward));

        if (overshoot != 0f) position += forward * overshoot;
        return new TrackPose(position, forward, up);
    }

    float StepParameter(int k, float f, float span)
    {
        float p0 = entryParameter[k], p1 = entryParameter[k + 1];
        float f2 = f * f, f3 = f2 * f;
        return (2 * f3 - 3 * f2 + 1) * p0 + (f3 - 2 * f2 + f) * span * stepRateStart[k]
            + (-2 * f3 + 3 * f2) * p1 + (f3 - f2) * span * stepRateEnd[k];
    }

    void BuildStepRates(out float[] start, out float[] end)
    {
        int steps = entryDistance.Length - 1;
        start = new float[steps];
        end = new float[steps];
        for (int k = 0; k < steps; k++)
        {
            // Both ends of a step are measured on the piece the step lies in: at a join between
            // pieces the rate differs on either side.
            Locate(entryParameter[k], out int s, out float u0);
            float u1 = entryParameter[k + 1] - s;
            start[k] = 1f / MathF.Max(segments[s].Derivative(u0).Length(), 1e-6f);
            end[k] = 1f / MathF.Max(segments[s].Derivative(u1).Length(), 1e-6f);
        }
    }

    /// <summary>Largest table entry at or before the distance, never the last one.</summary>
    int FindEntry(float distance)
    {
        int lo = 0, hi = entryDistance.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (entryDistance[mid] <= distance) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    void Locate(float parameter, out int segment, out float u)
    {
        segment = Math.Clamp((int)parameter, 0, segments.Length - 1);
        u = parameter - segment;
    }

    static Segment[] BuildSegments(Vector3[] p, bool closed)
    {
        int n = p.Length;
        int count = closed ? n : n - 1;
        var result = new Segment[count];

        Vector3 At(int i)
        {
            if (closed) return p[((i % n) + n) % n];
            // An open end gets a mirrored phantom neighbour, so the end segment runs straight out.
            if (i < 0) return 2 * p[0] - p[1];
            if (i >= n) return 2 * p[n - 1] - p[n - 2];
            return p[i];
        }

        for (int i = 0; i < count; i++)
            result[i] = Segment.CentripetalCatmullRom(At(i - 1), At(i), At(i + 1), At(i + 2));
        return result;
    }

    void BuildTable(out float[] distances, out float[] parameters, out int[] pointEntries)
    {
        var d = new List<float>();
        var t = new List<float>();
        pointEntries = new int[points.Length];
        float total = 0f;

        for (int s = 0; s < segments.Length; s++)
        {
            ref readonly var seg = ref segments[s];
            pointEntries[s] = d.Count;

            float rough = seg.RoughLength();
            int steps = Math.Clamp((int)MathF.Ceiling(rough / TableSpacing), 4, 4096);
            for (int j = 0; j < steps; j++)
            {
                d.Add(total);
                t.Add(s + (float)j / steps);
                total += seg.ArcLength((float)j / steps, (float)(j + 1) / steps);
            }
        }

        d.Add(total);
        t.Add(segments.Length);
        // On a closed track the last point's entry is the start, one lap on (its own index is 0).
        if (!Closed) pointEntries[^1] = d.Count - 1;

        distances = d.ToArray();
        parameters = t.ToArray();
    }

    Vector3[] BuildFrames(float[] bank)
    {
        int count = entryDistance.Length;
        var pos = new Vector3[count];
        var tan = new Vector3[count];
        for (int k = 0; k < count; k++)
        {
            Locate(entryParameter[k], out int s, out float u);
            pos[k] = segments[s].Position(u);
            tan[k] = SafeNormalize(segments[s].Derivative(u), k > 0 ? tan[k - 1] : Vector3.UnitZ);
        }

        // Parallel transport by double reflection: the frame turns only as much as the tangent
        // forces it to, so there is no flip where the track is vertical and no twist in a loop.
        var up = new Vector3[count];
        up[0] = Level(tan[0]) ?? SafeNormalize(Vector3.UnitZ - tan[0] * tan[0].Z, Vector3.UnitX);
        for (int k = 0; k + 1 < count; k++)
            up[k + 1] = Transport(pos[k], tan[k], up[k], pos[k + 1], tan[k + 1]);

        if (Closed)
        {
            // A transported frame comes back round a closed track turned by some angle; spread
            // that angle evenly along the lap so the seam is invisible.
            float gap = SignedAngle(up[^1], up[0], tan[0]);
            for (int k = 0; k < count; k++)
                up[k] = Roll(up[k], tan[k], gap * entryDistance[k] / Length);
        }

        LevelOut(up, tan);

        for (int k = 0; k < count; k++)
            up[k] = Roll(up[k], tan[k], Banking(bank, entryParameter[k]));
        return up;
    }

    /// <summary>
    /// A transported frame drifts off level on a climbing turn (about 60 degrees a lap on a
    /// helix climbing at 10 degrees). Where a control point is upright and not steep, the frame
    /// is turned back to level, and the turn is spread linearly to the neighbouring such points.
    /// Points that are inverted or nearly vertical (inside a loop) are left to the transport.
    /// </summary>
    void LevelOut(Vector3[] up, Vector3[] tan)
    {
        var anchorDistance = new List<float>();
        var anchorAngle = new List<float>();
        float previous = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            int k = pointEntry[i];
            var level = Level(tan[k]);
            if (level is null) continue;
            float predictedOff = SignedAngle(Roll(up[k], tan[k], previous), level.Value, tan[k]);
            if (MathF.Abs(predictedOff) > MathF.PI / 2f) continue;
            previous += predictedOff;
            anchorDistance.Add(entryDistance[k]);
            anchorAngle.Add(previous);
        }

        if (anchorDistance.Count == 0) return;

        if (Closed)
        {
            // Wrap round: the first anchor again, one lap on, at the angle nearest the last one.
            float first = anchorAngle[0];
            float last = anchorAngle[^1];
            float turns = MathF.Round((last - first) / (2f * MathF.PI));
            anchorDistance.Add(anchorDistance[0] + Length);
            anchorAngle.Add(first + turns * 2f * MathF.PI);
            anchorDistance.Insert(0, anchorDistance[^2] - Length);
            anchorAngle.Insert(0, last - turns * 2f * MathF.PI);
        }

        int a = 0;
        for (int k = 0; k < up.Length; k++)
        {
            float s = entryDistance[k];
            while (a + 1 < anchorDistance.Count && anchorDistance[a + 1] <= s) a++;
            float angle;
            if (s <= anchorDistance[0]) angle = anchorAngle[0];
            else if (a + 1 >= anchorDistance.Count) angle = anchorAngle[^1];
            else
            {
                float span = anchorDistance[a + 1] - anchorDistance[a];
                float f = span > 0f ? (s - anchorDistance[a]) / span : 0f;
                angle = anchorAngle[a] + (anchorAngle[a + 1] - anchorAngle[a]) * f;
            }
            up[k] = Roll(up[k], tan[k], angle);
        }
    }

    /// <summary>
    /// Banking between two control points eases along a monotone cubic: no overshoot, so a curve
    /// banked one way never leans the other way at its ends.
    /// </summary>
    float Banking(float[] bank, float parameter)
    {
        int n = bank.Length;
        Locate(parameter, out int s, out float u);
        int i1 = s, i2 = Closed ? (s + 1) % n : s + 1;
        float b1 = bank[i1], b2 = bank[i2];
        if (b1 == b2 && Slope(bank, i1) == 0f && Slope(bank, i2) == 0f) return b1;

        float m1 = Slope(bank, i1), m2 = Slope(bank, i2);
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * b1 + (u3 - 2 * u2 + u) * m1 + (-2 * u3 + 3 * u2) * b2 + (u3 - u2) * m2;
    }

    float Slope(float[] bank, int i)
    {
        int n = bank.Length;
        bool hasPrev = Closed || i > 0, hasNext = Closed || i < n - 1;
        if (!hasPrev || !hasNext) return 0f;
        float before = bank[i] - bank[(i - 1 + n) % n];
        float after = bank[(i + 1) % n] - bank[i];
        if (before * after <= 0f) return 0f;
        float m = 0.5f * (before + after);
        float limit = 3f * MathF.Min(MathF.Abs(before), MathF.Abs(after));
        return Math.Clamp(m, -limit, limit);
    }

    static Vector3 Transport(Vector3 x0, Vector3 t0, Vector3 r0, Vector3 x1, Vector3 t1)
    {
        var v1 = x1 - x0;
        float c1 = Vector3.Dot(v1, v1);
        if (c1 < 1e-12f) return r0;
        var rL = r0 - (2f / c1) * Vector3.Dot(v1, r0) * v1;
        var tL = t0 - (2f / c1) * Vector3.Dot(v1, t0) * v1;
        var v2 = t1 - tL;
        float c2 = Vector3.Dot(v2, v2);
        var r1 = c2 < 1e-12f ? rL : rL - (2f / c2) * Vector3.Dot(v2, rL) * v2;
        r1 -= t1 * Vector3.Dot(r1, t1);
        return SafeNormalize(r1, r0);
    }

    /// <summary>World up made square to the tangent, or none where the track is near vertical.</summary>
    static Vector3? Level(Vector3 tangent)
    {
        if (MathF.Abs(tangent.Y) > SteepTangentY) return null;
        return Vector3.Normalize(Vector3.UnitY - tangent * tangent.Y);
    }

    /// <summary>Turns up about the tangent; a positive angle leans it towards the right.</summary>
    internal static Vector3 Roll(Vector3 up, Vector3 tangent, float radians)
    {
        if (radians == 0f) return up;
        var right = Vector3.Cross(up, tangent);
        return Vector3.Normalize(up * MathF.Cos(radians) + right * MathF.Sin(radians));
    }

    /// <summary>The angle that <see cref="Roll"/> needs to turn from onto to, both square to the tangent.</summary>
    static float SignedAngle(Vector3 from, Vector3 to, Vector3 tangent) =>
        MathF.Atan2(Vector3.Dot(to, Vector3.Cross(from, tangent)), Vector3.Dot(from, to));

    static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-9f ? v / l : fallback;
    }

    /// <summary>One cubic piece p(u) = a + b u + c u² + d u³ for u in 0..1.</summary>
    readonly struct Segment(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // 5-point Gauss-Legendre on [0, 1]: exact for the speed of most short pieces.
        static readonly float[] GaussX = [0.046910077f, 0.23076534f, 0.5f, 0.76923466f, 0.95308992f];
        static readonly float[] GaussW = [0.11846344f, 0.23931434f, 0.28444444f, 0.23931434f, 0.11846344f];

        public Vector3 Position(float u) => a + u * (b + u * (c + u * d));

        public Vector3 Derivative(float u) => b + u * (2f * c + u * 3f * d);

        public float ArcLength(float u0, float u1)
        {
            float span = u1 - u0, sum = 0f;
            for (int i = 0; i < GaussX.Length; i++)
                sum += GaussW[i] * Derivative(u0 + span * GaussX[i]).Length();
            return sum * span;
        }

        public float RoughLength()
        {
            float sum = 0f;
            var prev = Position(0f);
            for (int i = 1; i <= 8; i++)
            {
                var p = Position(i / 8f);
                sum += Vector3.Distance(prev, p);
                prev = p;
            }
            return sum;
        }

        /// <summary>The piece from p1 to p2, with knots spaced by the square root of the chord lengths.</summary>
        public static Segment CentripetalCatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
        {
            float dt1 = MathF.Sqrt(Vector3.Distance(p1, p2));
            float dt0 = MathF.Sqrt(Vector3.Distance(p0, p1));
            float dt2 = MathF.Sqrt(Vector3.Distance(p2, p3));
            if (dt0 < 1e-4f) dt0 = dt1;
            if (dt2 < 1e-4f) dt2 = dt1;

            var m1 = ((p1 - p0) / dt0 - (p2 - p0) / (dt0 + dt1) + (p2 - p1) / dt1) * dt1;
            var m2 = ((p2 - p1) / dt1 - (p3 - p1) / (dt1 + dt2) + (p3 - p2) / dt2) * dt1;

            return new Segment(p1, m1, -3f * p1 + 3f * p2 - 2f * m1 - m2, 2f * p1 - 2f * p2 + m1 + m2);
        }
    }
}
