using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineMesh = Coaster.Engine.Rendering.Mesh;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// Collects triangles in managed memory (one mesh, or many baked into world space) and hands them to the
/// GPU in pieces of at most 65,535 vertices, the reach of raylib's 16-bit indices.
/// </summary>
internal sealed class GeometryBuffer
{
    public const int MaxVertices = 65535;

    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Raylib_cs.Color> colors = new();
    readonly List<ushort> indices = new();
    readonly List<GpuPiece> done = new();
    readonly Dictionary<int, ushort> remap = new();
    bool anyColors;
    Vector3 min = new(float.MaxValue), max = new(float.MinValue);

    public int VertexCount => positions.Count;

    /// <summary>Adds a mesh transformed by <paramref name="transform"/> (row vectors, as the engine keeps them).</summary>
    /// <remarks>Runs over every static vertex of a scene when the merged set is rebuilt: compiled optimised at once.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(EngineMesh mesh, in Matrix4x4 transform)
    {
        var v = mesh.Vertices;
        if (v.Length == 0 || mesh.Indices.Length < 3) return;
        var identity = transform.IsIdentity;
        Matrix4x4 normalMatrix = Matrix4x4.Identity;
        if (!identity && Matrix4x4.Invert(transform, out var inv)) normalMatrix = Matrix4x4.Transpose(inv);
        var n = mesh.Normals.Length == v.Length ? mesh.Normals : null;
        var uv = mesh.Uvs.Length == v.Length ? mesh.Uvs : null;
        var col = mesh.Colors is { } c && c.Length == v.Length ? c : null;
        var runs = mesh.Colors is null && mesh.ColorRuns is { Length: > 0 } r ? r : null;
        if ((col is not null || runs is not null) && !anyColors) StartColors();

        if (v.Length + positions.Count > MaxVertices) Flush();
        if (v.Length <= MaxVertices - positions.Count)
        {
            var baseIndex = positions.Count;
            if (runs is null)
                for (var i = 0; i < v.Length; i++) AddVertex(v[i], n?[i], uv?[i], col?[i], transform, normalMatrix, identity);
            else
            {
                // Vertices before the first run are white, as a missing colour is.
                var run = -1;
                for (var i = 0; i < v.Length; i++)
                {
                    while (run + 1 < runs.Length && runs[run + 1].First <= i) run++;
                    AddVertex(v[i], n?[i], uv?[i], run < 0 ? null : runs[run].Color, transform, normalMatrix, identity);
                }
            }
            var idx = mesh.Indices;
            for (var i = 0; i + 2 < idx.Length; i += 3)
            {
                if (!Valid(idx[i], v.Length) || !Valid(idx[i + 1], v.Length) || !Valid(idx[i + 2], v.Length)) continue;
                indices.Add((ushort)(baseIndex + idx[i]));
                indices.Add((ushort)(baseIndex + idx[i + 1]));
                indices.Add((ushort)(baseIndex + idx[i + 2]));
            }
            return;
        }

        // A mesh larger than one piece: split it by triangles, copying the vertices each piece uses.
        remap.Clear();
        var tri = mesh.Indices;
        for (var i = 0; i + 2 < tri.Length; i += 3)
        {
            if (!Valid(tri[i], v.Length) || !Valid(tri[i + 1], v.Length) || !Valid(tri[i + 2], v.Length)) continue;
            if (positions.Count + 3 > MaxVertices)
            {
                Flush();
                remap.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                var src = tri[i + k];
                if (!remap.TryGetValue(src, out var dst))
                {
                    dst = (ushort)positions.Count;
                    AddVertex(v[src], n?[src], uv?[src], runs is null ? col?[src] : mesh.ColorOf(src), transform, normalMatrix, identity);
                    remap[src] = dst;
                }
                indices.Add(dst);
            }
        }
    }

    static bool Valid(int index, int count) => (uint)index < (uint)count;

    void StartColors()
    {
        anyColors = true;
        for (var i = colors.Count; i < positions.Count; i++) colors.Add(Raylib_cs.Color.White);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddVertex(Vector3 p, Vector3? n, Vector2? uv, Coaster.Engine.Color? c, in Matrix4x4 m, in Matrix4x4 nm, bool identity)
    {
        var wp = identity ? p : Vector3.Transform(p, m);
        positions.Add(wp);
        min = Vector3.Min(min, wp);
        max = Vector3.Max(max, wp);
        var nn = n ?? Vector3.UnitY;
        if (!identity) nn = Vector3.TransformNormal(nn, nm);
        normals.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
        uvs.Add(uv ?? Vector2.Zero);
        if (anyColors) colors.Add(c is { } col ? ColorConvert.ToRaylib(col) : Raylib_cs.Color.White);
    }

    /// <summary>Uploads what is collected as one GPU mesh and starts a new piece.</summary>
    unsafe void Flush()
    {
        if (positions.Count == 0 || indices.Count == 0)
        {
            ClearPiece();
            return;
        }
        var mesh = new Raylib_cs.Mesh(positions.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        CollectionsMarshalCopy(positions, mesh.VerticesAs<Vector3>());
        CollectionsMarshalCopy(normals, mesh.NormalsAs<Vector3>());
        CollectionsMarshalCopy(uvs, mesh.TexCoordsAs<Vector2>());
        CollectionsMarshalCopy(indices, mesh.IndicesAs<ushort>());
        if (anyColors)
        {
            mesh.AllocColors();
            CollectionsMarshalCopy(colors, mesh.ColorsAs<Raylib_cs.Color>());
        }
        Raylib.UploadMesh(ref mesh, false);
        done.Add(new GpuPiece(mesh, min, max));
        ClearPiece();
    }

    static void CollectionsMarshalCopy<T>(List<T> from, Span<T> to) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(from).CopyTo(to);

    void ClearPiece()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
        anyColors = false;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
    }

    /// <summary>Ends the piece being collected here (uploading it); what is added next starts a new one.</summary>
    public void Cut() => Flush();

    /// <summary>Uploads the last piece and returns every piece made; the buffer is empty again afterwards.</summary>
    public GpuPiece[] Finish()
    {
        Flush();
        var result = done.ToArray();
        done.Clear();
        return result;
    }
}

/// <summary>One uploaded GPU mesh and its bounds in the space it was built in.</summary>
internal readonly record struct GpuPiece(Raylib_cs.Mesh Mesh, Vector3 Min, Vector3 Max)
{
    public Vector3 Centre => (Min + Max) * 0.5f;
    public float Radius => (Max - Min).Length() * 0.5f;
}
