using System.Collections.Concurrent;
using System.Numerics;
using Coaster.Engine.Rendering;

namespace Coaster.Game.Scenes;

/// <summary>
/// Builds meshes from simple solids (boxes, cylinders, cones, spheres, quads) placed in one local space.
/// Faces are wound so that cross(b - a, c - a) points out of the solid, the engine's front-face rule.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> indices = new();

    public int VertexCount => vertices.Count;

    /// <summary>An axis-aligned box (before the rotation), each face flat-shaded.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = axes[axis] * sign;
                var u = axes[(axis + 1) % 3];
                var v = axes[(axis + 2) % 3];
                var c = n * Component(h, axis);
                var du = u * Component(h, (axis + 1) % 3);
                var dv = v * Component(h, (axis + 2) % 3);
                Quad(
                    center + Vector3.Transform(c - du - dv, q),
                    center + Vector3.Transform(c + du - dv, q),
                    center + Vector3.Transform(c + du + dv, q),
                    center + Vector3.Transform(c - du + dv, q),
                    Vector3.Transform(n, q),
                    new Vector2(Component(size, (axis + 1) % 3), Component(size, (axis + 2) % 3)));
            }
        }
        return this;
    }

    /// <summary>
    /// A round solid along +Y from <paramref name="baseCenter"/>: a cylinder, or a frustum or cone when the top
    /// radius differs. Smooth sides, flat caps.
    /// </summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, int segments = 14,
        float? topRadius = null, bool caps = true, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var top = topRadius ?? radius;
        var up = Vector3.Transform(Vector3.UnitY, q);
        // The side normal leans by the slope of a frustum.
        var slope = (radius - top) / MathF.Max(height, 1e-4f);
        var first = vertices.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(Vector3.Transform(Vector3.Normalize(dir + Vector3.UnitY * slope), q));
            Add(baseCenter + Vector3.Transform(dir * radius, q), n, new Vector2(i / (float)segments, 0));
            Add(baseCenter + Vector3.Transform(dir * top + Vector3.UnitY * height, q), n, new Vector2(i / (float)segments, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            var b0 = first + i * 2;
            Triangle(b0, b0 + 1, b0 + 3, Vector3.Transform(RingDirection(i + 0.5f, segments), q));
            Triangle(b0, b0 + 3, b0 + 2, Vector3.Transform(RingDirection(i + 0.5f, segments), q));
        }
        if (caps)
        {
            Disc(baseCenter, radius, -up, segments, q);
            if (top > 1e-4f) Disc(baseCenter + up * height, top, up, segments, q);
        }
        return this;
    }

    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, int segments = 14, Quaternion? rotation = null) =>
        Cylinder(baseCenter, radius, height, segments, 0f, true, rotation);

    /// <summary>A smooth sphere, optionally stretched per axis into an ellipsoid.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int rings = 8, int segments = 12, Vector3? stretch = null)
    {
        var s = stretch ?? Vector3.One;
        var first = vertices.Count;
        for (var r = 0; r <= rings; r++)
        {
            var polar = r * MathF.PI / rings;
            for (var i = 0; i <= segments; i++)
            {
                var a = i * MathF.Tau / segments;
                var dir = new Vector3(MathF.Sin(polar) * MathF.Cos(a), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(a));
                var n = Vector3.Normalize(dir / s);
                Add(center + dir * radius * s, n, new Vector2(i / (float)segments, r / (float)rings));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var i = 0; i < segments; i++)
            {
                var a = first + r * row + i;
                var outward = vertices[a] - center;
                if (r > 0) Triangle(a, a + 1, a + row, outward);
                if (r < rings - 1) Triangle(a + 1, a + row + 1, a + row, outward);
            }
        }
        return this;
    }

    /// <summary>A flat rectangle facing <paramref name="normal"/>, texture coordinates in world units times uvScale.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, float uvScale = 1f)
    {
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        Quad(center + new Vector3(-hx, 0, -hz), center + new Vector3(hx, 0, -hz), center + new Vector3(hx, 0, hz),
            center + new Vector3(-hx, 0, hz), Vector3.UnitY, size * uvScale);
        return this;
    }

    /// <summary>Four corners in order round the edge; the winding is chosen so the face looks along the normal.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2? uvSize = null)
    {
        var uv = uvSize ?? Vector2.One;
        var i = vertices.Count;
        Add(a, normal, Vector2.Zero);
        Add(b, normal, new Vector2(uv.X, 0));
        Add(c, normal, uv);
        Add(d, normal, new Vector2(0, uv.Y));
        Triangle(i, i + 1, i + 2, normal);
        Triangle(i, i + 2, i + 3, normal);
        return this;
    }

    /// <summary>A finished mesh's geometry, moved by a transform (rotation, uniform scale, translation).</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform)
    {
        var offset = vertices.Count;
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            vertices.Add(Vector3.Transform(mesh.Vertices[i], transform));
            normals.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform)));
            uvs.Add(i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero);
        }
        foreach (var index in mesh.Indices) indices.Add(index + offset);
        return this;
    }

    public Mesh Build(string name) => new(name)
    {
        Vertices = vertices.ToArray(),
        Normals = normals.ToArray(),
        Uvs = uvs.ToArray(),
        Indices = indices.ToArray(),
    };

    void Disc(Vector3 center, float radius, Vector3 normal, int segments, Quaternion q)
    {
        var c = vertices.Count;
        Add(center, normal, new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Add(center + Vector3.Transform(dir * radius, q), normal, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
        }
        for (var i = 0; i < segments; i++) Triangle(c, c + 1 + i, c + 2 + i, normal);
    }

    void Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        vertices.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
    }

    // Every triangle goes through here, so the winding rule lives in one place.
    void Triangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    static Vector3 RingDirection(float i, int segments)
    {
        var a = i * MathF.Tau / segments;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}

/// <summary>
/// Generated meshes by name, made once per run: a scene is built many times (every restart, every test)
/// and its meshes never change once made, so every build shares them.
/// </summary>
public static class MeshCache
{
    static readonly ConcurrentDictionary<string, Lazy<Mesh>> meshes = new();

    /// <summary>The mesh of that name, built (and optionally reshaped by <paramref name="finish"/>) on first use.</summary>
    public static Mesh Get(string name, Func<MeshBuilder, MeshBuilder> build, Action<Mesh>? finish = null) =>
        meshes.GetOrAdd(name, n => new Lazy<Mesh>(() =>
        {
            var mesh = build(new MeshBuilder()).Build(n);
            finish?.Invoke(mesh);
            return mesh;
        })).Value;
}
