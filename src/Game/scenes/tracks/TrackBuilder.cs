using System.Numerics;

namespace Coaster.Game.Scenes.Tracks;

/// <summary>
/// Lays out control points the way a ride designer thinks: run straight, turn, pull up, drop,
/// loop. It steers a heading (yaw from +Z towards +X, pitch up from level) and drops a point
/// every few units, close enough that the curve through them follows the intended arcs.
/// </summary>
sealed class TrackBuilder
{
    // Arcs get a point at least every this many degrees and units; straights every StraightSpacing.
    const float ArcStepDegrees = 12f;
    const float ArcStepLength = 6f;
    const float StraightSpacing = 10f;

    readonly List<Vector3> points = new();
    readonly List<float> banking = new();

    public TrackBuilder(Vector3 start, float yawDegrees, float pitchDegrees = 0f)
    {
        Position = start;
        Yaw = yawDegrees;
        Pitch = pitchDegrees;
        Add(start, 0f);
    }

    public Vector3 Position { get; private set; }

    /// <summary>Heading in degrees: 0 is +Z, 90 is +X.</summary>
    public float Yaw { get; private set; }

    /// <summary>Climb in degrees: positive up.</summary>
    public float Pitch { get; private set; }

    /// <summary>Index of the last point laid.</summary>
    public int Here => points.Count - 1;

    public IReadOnlyList<Vector3> Points => points;

    public IReadOnlyList<float> Banking => banking;

    public Vector3 Direction => DirectionOf(Yaw, Pitch);

    public TrackBuilder Straight(float length)
    {
        var start = Position;
        var d = Direction;
        // Points close to both ends keep the spacing even where the straight meets an arc; an
        // abrupt change from long to short spacing would kink the curve there.
        float edge = Math.Min(ArcStepLength, length / 3f);
        float inner = length - 2f * edge;
        int steps = Math.Max(1, (int)MathF.Ceiling(inner / StraightSpacing));
        if (length > 3f * 0.5f)
        {
            Add(start + d * edge, 0f);
            for (int i = 1; i <= steps; i++) Add(start + d * (edge + inner * i / steps), 0f);
        }
        Add(start + d * length, 0f);
        return this;
    }

    /// <summary>Runs straight on at the current pitch until the track is at that height.</summary>
    /// <summary>A new builder starting here, heading the same way: the first point of a branch.</summary>
    public TrackBuilder Branch() => new(Position, Yaw, Pitch);

    public TrackBuilder StraightToHeight(float height)
    {
        float climb = MathF.Sin(Pitch * Deg);
        if (MathF.Abs(climb) < 1e-3f) throw new InvalidOperationException("A level track never reaches another height.");
        float length = (height - Position.Y) / climb;
        if (length < 0f) throw new InvalidOperationException($"Heading {(climb > 0 ? "up" : "down")} from {Position.Y:0.#}, the track cannot reach {height:0.#}.");
        return length > 0.01f ? Straight(length) : this;
    }

    /// <summary>
    /// A horizontal turn (positive degrees to the right) of that radius, climbing rise units on
    /// the way (a helix when it goes round more than once), leaning bank degrees into the turn.
    /// Turn, bank and climb ease in and out, so the track enters and leaves the turn level and
    /// straight; a sudden change of curvature would look like a kink.
    /// </summary>
    public TrackBuilder Turn(float degrees, float radius, float bank = 0f, float rise = 0f)
    {
        float side = MathF.Sign(degrees);
        var arc = new Arc(MathF.Abs(degrees) * Deg, radius);
        var start = Position;
        float yaw0 = Yaw;
        var flat = start;
        Pitch = 0f;
        Sweep(arc, (s, turned, h) =>
        {
            Yaw = yaw0 + side * turned / Deg;
            flat += DirectionOf(Yaw, 0f) * h;
            float f = s / arc.Length;
            return new Vector3(flat.X, start.Y + rise * f * f * (3f - 2f * f), flat.Z);
        }, s => side * bank * arc.Ease(s));
        Yaw = yaw0 + degrees;
        return this;
    }

    /// <summary>A vertical curve changing the pitch by that many degrees (positive pulls up), easing in and out.</summary>
    public TrackBuilder Bend(float degrees, float radius)
    {
        var (points, pitch) = BendShape(Position, Yaw, Pitch, degrees, radius);
        foreach (var p in points) Add(p, 0f);
        Pitch = pitch;
        return this;
    }

    /// <summary>The change of height over a <see cref="Bend"/> from one pitch to another.</summary>
    public static float BendHeight(float pitchFrom, float pitchTo, float radius) =>
        BendShape(Vector3.Zero, 0f, pitchFrom, pitchTo - pitchFrom, radius).Points[^1].Y;

    /// <summary>
    /// A vertical loop from level track, drifting sideways (to the right) by that much so the
    /// way out passes beside the way in. Its entry and exit ease in, which makes it a slight teardrop.
    /// </summary>
    public TrackBuilder Loop(float radius, float sideShift)
    {
        if (MathF.Abs(Pitch) > 0.5f) throw new InvalidOperationException("A loop starts from level track.");
        var arc = new Arc(2f * MathF.PI, radius);
        var start = Position;
        var right = DirectionOf(Yaw + 90f, 0f);
        var inPlane = start;
        Sweep(arc, (s, turned, h) =>
        {
            inPlane += DirectionOf(Yaw, turned / Deg) * h;
            return inPlane + right * (sideShift * s / arc.Length);
        }, _ => 0f);
        Pitch = 0f;
        return this;
    }

    static (List<Vector3> Points, float Pitch) BendShape(Vector3 start, float yaw, float pitch0, float degrees, float radius)
    {
        float side = MathF.Sign(degrees);
        var arc = new Arc(MathF.Abs(degrees) * Deg, radius);
        var points = new List<Vector3>();
        var p = start;
        arc.Walk((_, turned, h) =>
        {
            p += DirectionOf(yaw, pitch0 + side * turned / Deg) * h;
            return p;
        }, (point, _) => points.Add(point));
        return (points, pitch0 + degrees);
    }

    void Sweep(Arc arc, Func<float, float, float, Vector3> step, Func<float, float> bankAt) =>
        arc.Walk(step, (p, s) => Add(p, bankAt(s)));

    /// <summary>
    /// A curve that turns a given angle with at most the given curvature, the curvature ramping
    /// up over the first stretch and down over the last (a spiral easement, as track is laid).
    /// </summary>
    readonly struct Arc
    {
        const float Step = 0.1f;

        public Arc(float radians, float radius)
        {
            Radians = radians;
            Radius = radius;
            EaseLength = MathF.Min(12f, 0.3f * radians * radius);
            // The easements turn half as much as full curvature would over them.
            Length = radians * radius + EaseLength;
        }

        public float Radians { get; }
        public float Radius { get; }
        public float EaseLength { get; }
        public float Length { get; }

        /// <summary>0 at the ends, 1 in the body of the curve.</summary>
        public float Ease(float s) =>
            EaseLength <= 0f ? 1f : Math.Clamp(MathF.Min(s / EaseLength, (Length - s) / EaseLength), 0f, 1f);

        /// <summary>
        /// Walks the curve in small steps: step gets the distance so far, the angle turned so far
        /// and the step length and returns the new position; emit gets every laid point.
        /// </summary>
        public void Walk(Func<float, float, float, Vector3> step, Action<Vector3, float> emit)
        {
            float spacing = MathF.Min(ArcStepLength, ArcStepDegrees * Deg * Radius);
            int points = Math.Max(2, (int)MathF.Ceiling(Length / spacing));
            int steps = Math.Max(points, (int)MathF.Ceiling(Length / Step));
            steps = (steps + points - 1) / points * points;
            float h = Length / steps;
            float turned = 0f;
            for (int i = 1; i <= steps; i++)
            {
                float mid = (i - 0.5f) * h;
                turned += Ease(mid) / Radius * h;
                var p = step(i * h, turned, h);
                if (i % (steps / points) == 0) emit(p, i * h);
            }
        }
    }

    void Add(Vector3 p, float bank)
    {
        Position = p;
        points.Add(p);
        banking.Add(bank);
    }

    static Vector3 DirectionOf(float yawDegrees, float pitchDegrees)
    {
        float y = yawDegrees * Deg, p = pitchDegrees * Deg;
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
    }

    const float Deg = MathF.PI / 180f;
}
