using System.Numerics;
using Coaster.Engine.Rendering;

namespace Coaster.Splines.Meshes;

/// <summary>
/// Collects the triangles of one material into as few meshes as fit the renderer's 16-bit
/// indices: a new mesh starts when a piece would take the current one past the limit, or where
/// the caller cuts (a track ends one mesh per stretch of its length).
/// </summary>
sealed class MeshChunks(string name, int maxVertices = MeshChunks.MaxVertices)
{
    /// <summary>The most vertices a 16-bit index can reach.</summary>
    public const int MaxVertices = 65535;

    readonly List<Mesh> done = new();
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> indices = new();

    /// <summary>Makes room for a piece of that many vertices; indices of the piece start at <see cref="Base"/>.</summary>
    public void Begin(int vertexCount)
    {
        if (vertexCount > maxVertices) throw new ArgumentOutOfRangeException(nameof(vertexCount), vertexCount, $"A piece must fit one mesh of {maxVertices} vertices.");
        if (positions.Count + vertexCount > maxVertices) Flush();
        Base = positions.Count;
    }

    /// <summary>Index of the first vertex of the current piece.</summary>
    public int Base { get; private set; }

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>One triangle by indices into the current mesh; front side where the cross product of its edges points.</summary>
    public void Triangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    public IReadOnlyList<Mesh> Finish()
    {
        Flush();
        return done;
    }

    /// <summary>Ends the mesh being collected (if it has anything), so that what comes next starts a new one.</summary>
    public void Cut() => Flush();

    void Flush()
    {
        if (positions.Count == 0) return;
        done.Add(new Mesh($"{name}/{done.Count}")
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Uvs = uvs.ToArray(),
            Indices = indices.ToArray(),
        });
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        indices.Clear();
    }
}
