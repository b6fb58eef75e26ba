using System.Numerics;

namespace Coaster.Engine.Rendering;

/// <summary>
/// Triangle geometry in an object's local space. Counter-clockwise triangles (seen from outside, in the
/// renderer's view) are front faces. The host uploads a mesh once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    static int nextId;

    public Mesh(string name = "mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }
    public int Id { get; }
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    public Color[]? Colors { get; set; }

    /// <summary>
    /// Vertex colours kept as runs where <see cref="Colors"/> is null, for meshes whose vertices come in long
    /// stretches of one colour (a cell of painted trees): a run colours the vertices from its first one up to
    /// the next run's first, the last run to the end; vertices before the first run are white.
    /// </summary>
    public ColorRun[]? ColorRuns { get; set; }

    /// <summary>Whether the vertices carry colours of their own (in <see cref="Colors"/> or as runs).</summary>
    public bool HasVertexColors => Colors is { } c ? c.Length == Vertices.Length : ColorRuns is { Length: > 0 };

    /// <summary>One vertex's own colour, from <see cref="Colors"/> or the runs; null where the vertices carry none.</summary>
    public Color? ColorOf(int vertex)
    {
        if (Colors is { } colors) return colors.Length == Vertices.Length ? colors[vertex] : null;
        if (ColorRuns is not { Length: > 0 } runs) return null;
        // The last run that starts at or before the vertex, found by halving.
        int lo = 0, hi = runs.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (runs[mid].First <= vertex) lo = mid + 1;
            else hi = mid;
        }
        return lo == 0 ? Color.White : runs[lo - 1].Color;
    }
    public int[] Indices { get; set; } = [];

    /// <summary>Bumped by <see cref="MarkChanged"/>; the host re-uploads a mesh whose version changed.</summary>
    public int Version { get; private set; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged()
    {
        Version++;
        bounds = null;
    }

    (Vector3 Min, Vector3 Max)? bounds;

    /// <summary>Axis-aligned bounds in local space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => bounds ??= ComputeBounds();

    (Vector3, Vector3) ComputeBounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>Smooth normals from the triangles, for generated geometry that has none.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (var i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }
}

/// <summary>A stretch of a mesh's vertices in one colour, from vertex <see cref="First"/> on (<see cref="Mesh.ColorRuns"/>).</summary>
public readonly record struct ColorRun(int First, Color Color);
