using System.Numerics;

namespace Coaster.Engine.Navigation;

/// <summary>Whether a planned path reaches the destination.</summary>
public enum NavPathStatus
{
    /// <summary>It ends at the destination (or at the walkable point nearest to it).</summary>
    Complete,
    /// <summary>The destination is on a part of the area that cannot be reached; it ends as close as it can get.</summary>
    Partial,
    /// <summary>No path: the area has no walkable ground at all.</summary>
    Invalid,
}

/// <summary>
/// The ground that <see cref="NavAgent"/>s may walk on: flat rectangles, each at its own height, lined up with
/// the world's X and Z axes. Rectangles that overlap or share an edge, and whose heights differ by at most
/// <see cref="StepHeight"/>, are connected; a path runs through the connected rectangles and cuts corners
/// wherever the straight line stays on them. An agent walks from one height to the next as on a gentle
/// ramp along its path. There are no slopes within a rectangle, no obstacles that carve the area and
/// no avoidance between agents: what scenery figures need, not more.
/// </summary>
public sealed class NavArea : Component
{
    const float Touch = 1e-3f;

    readonly List<Rect> rects = new();
    bool[,] links = new bool[0, 0];
    bool linksDirty = true;

    // Planning scratch, grown with the rectangles so that re-planning every frame allocates nothing.
    float[] cost = [];
    int[] previous = [];
    bool[] done = [];
    Vector3[] entry = [];
    readonly List<int> corridor = new();
    readonly List<Vector3> waypoints = new();

    readonly record struct Rect(float MinX, float MaxX, float MinZ, float MaxZ, float Y)
    {
        public Vector3 Nearest(Vector3 p) => new(Math.Clamp(p.X, MinX, MaxX), Y, Math.Clamp(p.Z, MinZ, MaxZ));
        public bool ContainsXZ(Vector3 p) => p.X >= MinX - Touch && p.X <= MaxX + Touch && p.Z >= MinZ - Touch && p.Z <= MaxZ + Touch;
    }

    /// <summary>Height difference that still joins two rectangles (a kerb, a step).</summary>
    public float StepHeight
    {
        get => stepHeight;
        set { stepHeight = value; linksDirty = true; }
    }

    float stepHeight = 0.5f;

    public int RectangleCount => rects.Count;

    /// <summary>Adds walkable ground: a rectangle of sizeX by sizeZ around center, at center's height.</summary>
    public int AddRectangle(Vector3 center, float sizeX, float sizeZ)
    {
        if (!float.IsFinite(center.X + center.Y + center.Z + sizeX + sizeZ) || sizeX < 0 || sizeZ < 0)
            throw new ArgumentException($"A walkable rectangle needs a finite centre and sizes of 0 or more, not {center} {sizeX}×{sizeZ}");
        rects.Add(new Rect(center.X - sizeX / 2, center.X + sizeX / 2, center.Z - sizeZ / 2, center.Z + sizeZ / 2, center.Y));
        linksDirty = true;
        return rects.Count - 1;
    }

    public void Clear()
    {
        rects.Clear();
        linksDirty = true;
    }

    /// <summary>The walkable point nearest to a point, if there is one within maxDistance.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        var i = NearestRect(point, out nearest);
        return i >= 0 && Vector3.Distance(point, nearest) <= maxDistance;
    }

    int NearestRect(Vector3 p, out Vector3 nearest)
    {
        nearest = p;
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < rects.Count; i++)
        {
            var q = rects[i].Nearest(p);
            var d = Vector3.DistanceSquared(p, q);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = i;
            nearest = q;
        }
        return best;
    }

    /// <summary>
    /// Plans a walk from one point to another: the corners, the start first, go into the list (cleared
    /// first). Both ends are first moved to the nearest walkable point.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var start = NearestRect(from, out var startPoint);
        var goal = NearestRect(to, out var goalPoint);
        if (start < 0) return NavPathStatus.Invalid;
        if (linksDirty) Link();

        // Cheapest chain of rectangles, each entered at the point of the shared edge nearest to where the last
        // was entered: Dijkstra over a handful of rectangles, no heap needed.
        for (var i = 0; i < rects.Count; i++) { cost[i] = float.MaxValue; previous[i] = -1; done[i] = false; }
        cost[start] = 0;
        entry[start] = startPoint;
        while (true)
        {
            var r = -1;
            for (var i = 0; i < rects.Count; i++)
                if (!done[i] && cost[i] < float.MaxValue && (r < 0 || cost[i] < cost[r])) r = i;
            if (r < 0 || r == goal) break;
            done[r] = true;
            for (var n = 0; n < rects.Count; n++)
            {
                if (done[n] || !links[r, n]) continue;
                var point = Portal(r, n, entry[r]);
                var c = cost[r] + Vector3.Distance(entry[r], point);
                if (c >= cost[n]) continue;
                cost[n] = c;
                previous[n] = r;
                entry[n] = point;
            }
        }

        var status = NavPathStatus.Complete;
        if (cost[goal] == float.MaxValue)
        {
            // Out of reach: walk to the reachable point nearest the destination.
            status = NavPathStatus.Partial;
            var bestDistance = float.MaxValue;
            for (var i = 0; i < rects.Count; i++)
            {
                if (cost[i] == float.MaxValue) continue;
                var q = rects[i].Nearest(to);
                var d = Vector3.DistanceSquared(q, to);
                if (d >= bestDistance) continue;
                bestDistance = d;
                goal = i;
                goalPoint = q;
            }
        }

        corridor.Clear();
        for (var r = goal; r >= 0; r = previous[r]) corridor.Add(r);
        corridor.Reverse();
        waypoints.Clear();
        waypoints.Add(startPoint);
        for (var i = 1; i < corridor.Count; i++) waypoints.Add(entry[corridor[i]]);
        waypoints.Add(goalPoint);

        corners.Add(from);
        if (Vector3.DistanceSquared(from, startPoint) > Touch * Touch) corners.Add(startPoint);
        // Keep a corner only where the straight line to the next one would leave the corridor.
        var anchor = 0;
        while (anchor < waypoints.Count - 1)
        {
            var next = anchor + 1;
            for (var j = waypoints.Count - 1; j > anchor + 1; j--)
                if (Walkable(waypoints[anchor], waypoints[j], Math.Min(anchor, corridor.Count - 1), Math.Min(j, corridor.Count - 1))) { next = j; break; }
            if (Vector3.DistanceSquared(corners[^1], waypoints[next]) > Touch * Touch) corners.Add(waypoints[next]);
            anchor = next;
        }
        return status;
    }

    /// <summary>Whether the straight line between two points stays on the corridor's rectangles from one index to another.</summary>
    bool Walkable(Vector3 a, Vector3 b, int firstRect, int lastRect)
    {
        var covered = 0f;
        var progress = true;
        while (covered < 1f && progress)
        {
            progress = false;
            for (var i = firstRect; i <= lastRect; i++)
            {
                if (!Clip(rects[corridor[i]], a, b, out var t0, out var t1)) continue;
                if (t0 <= covered + 1e-4f && t1 > covered + 1e-6f)
                {
                    covered = t1;
                    progress = true;
                }
            }
        }
        return covered >= 1f - 1e-4f;
    }

    static bool Clip(in Rect r, Vector3 a, Vector3 b, out float t0, out float t1)
    {
        t0 = 0;
        t1 = 1;
        return Slab(a.X, b.X - a.X, r.MinX - Touch, r.MaxX + Touch, ref t0, ref t1)
               && Slab(a.Z, b.Z - a.Z, r.MinZ - Touch, r.MaxZ + Touch, ref t0, ref t1);
    }

    static bool Slab(float origin, float delta, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(delta) < 1e-9f) return origin >= min && origin <= max;
        var ta = (min - origin) / delta;
        var tb = (max - origin) / delta;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    /// <summary>The point of the edge shared by two rectangles nearest to a point, at the second one's height.</summary>
    Vector3 Portal(int from, int to, Vector3 near)
    {
        var a = rects[from];
        var b = rects[to];
        var minX = MathF.Max(a.MinX, b.MinX);
        var maxX = MathF.Min(a.MaxX, b.MaxX);
        var minZ = MathF.Max(a.MinZ, b.MinZ);
        var maxZ = MathF.Min(a.MaxZ, b.MaxZ);
        return new Vector3(Math.Clamp(near.X, minX, maxX), b.Y, Math.Clamp(near.Z, minZ, maxZ));
    }

    void Link()
    {
        var n = rects.Count;
        links = new bool[n, n];
        for (var i = 0; i < n; i++)
        for (var j = i + 1; j < n; j++)
        {
            var a = rects[i];
            var b = rects[j];
            var overlapX = MathF.Min(a.MaxX, b.MaxX) - MathF.Max(a.MinX, b.MinX);
            var overlapZ = MathF.Min(a.MaxZ, b.MaxZ) - MathF.Max(a.MinZ, b.MinZ);
            // Joined along an edge of some length (touching at a corner only is no way through).
            var joined = overlapX >= -Touch && overlapZ >= -Touch && MathF.Max(overlapX, overlapZ) > Touch;
            links[i, j] = links[j, i] = joined && MathF.Abs(a.Y - b.Y) <= StepHeight;
        }
        cost = new float[n];
        previous = new int[n];
        done = new bool[n];
        entry = new Vector3[n];
        linksDirty = false;
    }
}
