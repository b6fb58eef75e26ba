using System.Numerics;

namespace Coaster.Engine.Physics;

internal enum ShapeKind : byte { Box, Sphere }

/// <summary>A collider's shape placed in the world for one step: centre, axes and half extents (or radius).</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 X, Y, Z;
    public Vector3 Half;
    public float Radius;
    public Quaternion Rotation;
    public Bounds Bounds;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            Rotation = rotation,
            X = Vector3.Transform(Vector3.UnitX, rotation),
            Y = Vector3.Transform(Vector3.UnitY, rotation),
            Z = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = half,
        };
        var extents = Vector3.Abs(s.X) * half.X + Vector3.Abs(s.Y) * half.Y + Vector3.Abs(s.Z) * half.Z;
        s.Radius = half.Length();
        s.Bounds = Bounds.FromCenterExtents(center, extents);
        return s;
    }

    public static WorldShape Sphere(Vector3 center, float radius, Quaternion rotation)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Sphere,
            Center = center,
            Rotation = rotation,
            X = Vector3.Transform(Vector3.UnitX, rotation),
            Y = Vector3.Transform(Vector3.UnitY, rotation),
            Z = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = new Vector3(radius),
            Radius = radius,
        };
        s.Bounds = Bounds.FromCenterExtents(center, new Vector3(radius));
        return s;
    }

    /// <summary>Corner i of a box: bits 0, 1, 2 pick the +X, +Y, +Z side.</summary>
    public readonly Vector3 Corner(int i) =>
        Center
        + X * ((i & 1) != 0 ? Half.X : -Half.X)
        + Y * ((i & 2) != 0 ? Half.Y : -Half.Y)
        + Z * ((i & 4) != 0 ? Half.Z : -Half.Z);

    /// <summary>Half the shape's width along a unit axis.</summary>
    public readonly float ExtentAlong(Vector3 axis) => Kind == ShapeKind.Sphere
        ? Radius
        : MathF.Abs(Vector3.Dot(X, axis)) * Half.X + MathF.Abs(Vector3.Dot(Y, axis)) * Half.Y + MathF.Abs(Vector3.Dot(Z, axis)) * Half.Z;

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, X), Vector3.Dot(d, Y), Vector3.Dot(d, Z));
    }

    public readonly Vector3 ToWorldDirection(Vector3 local) => X * local.X + Y * local.Y + Z * local.Z;

    /// <summary>The point of the shape furthest along a direction.</summary>
    public readonly Vector3 Support(Vector3 dir) => Kind == ShapeKind.Sphere
        ? Center + Vector3.Normalize(dir) * Radius
        : Center
          + X * (Vector3.Dot(X, dir) >= 0 ? Half.X : -Half.X)
          + Y * (Vector3.Dot(Y, dir) >= 0 ? Half.Y : -Half.Y)
          + Z * (Vector3.Dot(Z, dir) >= 0 ? Half.Z : -Half.Z);
}

/// <summary>One point of contact: the normal points from the second shape towards the first.</summary>
internal struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Gap along the normal: negative while the shapes overlap.</summary>
    public float Separation;
}

/// <summary>Exact overlap tests, contact points and ray hits for boxes and spheres.</summary>
internal static class Narrow
{
    const float ParallelEpsilon = 1e-4f;

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.Kind == ShapeKind.Sphere) return SphereTouchesBox(a, b);
        if (b.Kind == ShapeKind.Sphere) return SphereTouchesBox(b, a);
        return BoxBoxAxis(a, b, 0f, out _, out _);
    }

    static bool SphereTouchesBox(in WorldShape sphere, in WorldShape box)
    {
        var local = box.ToLocal(sphere.Center);
        var closest = Vector3.Clamp(local, -box.Half, box.Half);
        return Vector3.DistanceSquared(local, closest) <= sphere.Radius * sphere.Radius;
    }

    /// <summary>
    /// Separating-axis test of two boxes. Gives the axis of least overlap, pointing from b to a, and that
    /// overlap (negative when apart). False when they are further apart than the margin.
    /// </summary>
    public static bool BoxBoxAxis(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float overlap)
    {
        var d = a.Center - b.Center;
        normal = Vector3.UnitY;
        overlap = float.MaxValue;
        for (var i = 0; i < 15; i++)
        {
            Vector3 axis;
            var isEdge = i >= 6;
            if (i < 3) axis = Axis(a, i);
            else if (i < 6) axis = Axis(b, i - 3);
            else
            {
                axis = Vector3.Cross(Axis(a, (i - 6) / 3), Axis(b, (i - 6) % 3));
                var len = axis.Length();
                if (len < ParallelEpsilon) continue;
                axis /= len;
            }
            var dist = Vector3.Dot(d, axis);
            var o = a.ExtentAlong(axis) + b.ExtentAlong(axis) - MathF.Abs(dist);
            if (o < -margin) return false;
            // Face axes win near-ties with edge axes: resting boxes then get face contacts, which hold still.
            var better = isEdge ? o < overlap * 0.95f - 0.01f : o < overlap;
            if (better)
            {
                overlap = o;
                normal = dist >= 0 ? axis : -axis;
            }
        }
        return true;
    }

    static Vector3 Axis(in WorldShape s, int i) => i == 0 ? s.X : i == 1 ? s.Y : s.Z;

    /// <summary>Contact points between two shapes closer than the margin, added to the list; the normal points from b to a.</summary>
    public static void Contacts(in WorldShape a, in WorldShape b, float margin, List<ContactPoint> output)
    {
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere) SphereSphere(a, b, margin, output);
        else if (a.Kind == ShapeKind.Sphere) SphereBox(a, b, margin, false, output);
        else if (b.Kind == ShapeKind.Sphere) SphereBox(b, a, margin, true, output);
        else BoxBox(a, b, margin, output);
    }

    static void SphereSphere(in WorldShape a, in WorldShape b, float margin, List<ContactPoint> output)
    {
        var delta = a.Center - b.Center;
        var dist = delta.Length();
        var separation = dist - a.Radius - b.Radius;
        if (separation > margin) return;
        var n = dist > 1e-6f ? delta / dist : Vector3.UnitY;
        output.Add(new ContactPoint { Point = b.Center + n * b.Radius, Normal = n, Separation = separation });
    }

    static void SphereBox(in WorldShape sphere, in WorldShape box, float margin, bool flip, List<ContactPoint> output)
    {
        var local = box.ToLocal(sphere.Center);
        var clamped = Vector3.Clamp(local, -box.Half, box.Half);
        Vector3 n, point;
        float separation;
        if (clamped == local)
        {
            // Centre inside the box: push out through the nearest face.
            var depth = box.Half - Vector3.Abs(local);
            var axis = depth.X <= depth.Y && depth.X <= depth.Z ? 0 : depth.Y <= depth.Z ? 1 : 2;
            var sign = (axis == 0 ? local.X : axis == 1 ? local.Y : local.Z) >= 0 ? 1f : -1f;
            n = Axis(box, axis) * sign;
            separation = -(axis == 0 ? depth.X : axis == 1 ? depth.Y : depth.Z) - sphere.Radius;
            point = sphere.Center - n * sphere.Radius;
        }
        else
        {
            var closest = box.Center + box.ToWorldDirection(clamped);
            var delta = sphere.Center - closest;
            var dist = delta.Length();
            separation = dist - sphere.Radius;
            n = dist > 1e-6f ? delta / dist : Vector3.UnitY;
            point = closest;
        }
        if (separation > margin) return;
        output.Add(new ContactPoint { Point = point, Normal = flip ? -n : n, Separation = separation });
    }

    static void BoxBox(in WorldShape a, in WorldShape b, float margin, List<ContactPoint> output)
    {
        if (!BoxBoxAxis(a, b, margin, out var n, out var overlap)) return;
        // The corners of either box that lie inside (or within the margin of) the other make the manifold;
        // each is as deep as it reaches past the other box's extent along the normal.
        var first = output.Count;
        var topOfB = Vector3.Dot(b.Center, n) + b.ExtentAlong(n);
        var bottomOfA = Vector3.Dot(a.Center, n) - a.ExtentAlong(n);
        var grow = new Vector3(margin + 1e-3f);
        for (var i = 0; i < 8; i++)
        {
            var c = a.Corner(i);
            var separation = Vector3.Dot(c, n) - topOfB;
            if (separation > margin) continue;
            var local = Vector3.Abs(b.ToLocal(c));
            if (local.X > b.Half.X + grow.X || local.Y > b.Half.Y + grow.Y || local.Z > b.Half.Z + grow.Z) continue;
            output.Add(new ContactPoint { Point = c, Normal = n, Separation = MathF.Max(separation, -overlap) });
        }
        for (var i = 0; i < 8; i++)
        {
            var c = b.Corner(i);
            var separation = bottomOfA - Vector3.Dot(c, n);
            if (separation > margin) continue;
            var local = Vector3.Abs(a.ToLocal(c));
            if (local.X > a.Half.X + grow.X || local.Y > a.Half.Y + grow.Y || local.Z > a.Half.Z + grow.Z) continue;
            output.Add(new ContactPoint { Point = c, Normal = n, Separation = MathF.Max(separation, -overlap) });
        }
        if (output.Count == first)
        {
            // Edge against edge: one point between the two boxes' nearest features.
            var point = (a.Support(-n) + b.Support(n)) * 0.5f;
            output.Add(new ContactPoint { Point = point, Normal = n, Separation = -overlap });
        }
    }

    /// <summary>Contacts of a shape with the horizontal ground plane at that height; the normal is up.</summary>
    public static void Ground(in WorldShape a, float height, float margin, List<ContactPoint> output)
    {
        if (a.Bounds.Min.Y - height > margin) return;
        if (a.Kind == ShapeKind.Sphere)
        {
            output.Add(new ContactPoint
            {
                Point = new Vector3(a.Center.X, height, a.Center.Z),
                Normal = Vector3.UnitY,
                Separation = a.Center.Y - a.Radius - height,
            });
            return;
        }
        for (var i = 0; i < 8; i++)
        {
            var c = a.Corner(i);
            var separation = c.Y - height;
            if (separation <= margin) output.Add(new ContactPoint { Point = c, Normal = Vector3.UnitY, Separation = separation });
        }
    }

    /// <summary>
    /// Where a ray (unit direction) first enters the shape within maxDistance. A ray that starts inside a
    /// shape does not hit it: a camera inside a volume sees out of it.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (s.Kind == ShapeKind.Sphere)
        {
            var m = origin - s.Center;
            var c = Vector3.Dot(m, m) - s.Radius * s.Radius;
            if (c <= 0) return false;
            var b = Vector3.Dot(m, dir);
            if (b > 0) return false;
            var disc = b * b - c;
            if (disc < 0) return false;
            var t = -b - MathF.Sqrt(disc);
            if (t > maxDistance) return false;
            distance = MathF.Max(t, 0);
            normal = Vector3.Normalize(origin + dir * distance - s.Center);
            return true;
        }

        var o = s.ToLocal(origin);
        var d = new Vector3(Vector3.Dot(dir, s.X), Vector3.Dot(dir, s.Y), Vector3.Dot(dir, s.Z));
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var hi = i == 0 ? s.Half.X : i == 1 ? s.Half.Y : s.Half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (enterAxis < 0 || tMin < 0 || tMin > maxDistance) return false;
        distance = tMin;
        normal = Axis(s, enterAxis) * enterSign;
        return true;
    }
}
