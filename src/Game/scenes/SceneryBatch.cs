using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Coaster.Engine;
using Coaster.Engine.Rendering;

namespace Coaster.Game.Scenes;

/// <summary>
/// Static scenery gathered into one mesh per material and grid cell (split before the host's 16-bit index
/// limit), so that hundreds of trees and rocks cost a handful of draws and the cells behind the camera or
/// beyond its reach are not drawn at all. Small things (bushes, rocks, fences, trunks) go into meshes of
/// their own in each cell that are drawn only to <see cref="DetailReach"/> of the draw distance: past that
/// the fog has all but hidden them. A finished batch is cached by name: the same level on the same track
/// always grows the same forest. The cache keeps the batches most recently used, up to
/// <see cref="CacheCapacity"/>: riding the same level again builds nothing, and a long session through
/// every theme and quality level does not keep every forest it ever grew.
/// </summary>
public sealed class SceneryBatch
{
    const int MaxVertices = 60000;

    /// <summary>Side of the square cells that placed scenery is gathered in, in metres.</summary>
    public const float CellSize = 128f;

    /// <summary>Placed things smaller than this across (their bounds' diagonal, in metres) are details.</summary>
    public const float DetailSize = 5f;

    /// <summary>The share of the camera's draw distance to which details are drawn.</summary>
    public const float DetailReach = 0.55f;

    /// <summary>Batches kept at most: a ride uses about ten (scenery, tunnels, signs, gantry, crew, intro).</summary>
    public const int CacheCapacity = 32;

    const int Whole = int.MinValue;

    readonly record struct PartKey(string Material, int CellX, int CellZ, bool Detail);

    readonly record struct Piece(string Material, Mesh Mesh, float Reach);

    static readonly ConcurrentDictionary<string, Lazy<IReadOnlyList<Piece>>> cache = new();
    static readonly LinkedList<string> recency = new();
    static readonly Lock recencyLock = new();

    /// <summary>Batches in the cache now, for tests.</summary>
    public static int CachedCount => cache.Count;

    /// <summary>Whether a batch of that name is cached, for tests.</summary>
    public static bool IsCached(string name) => cache.ContainsKey(name);

    /// <summary>
    /// Placed things go into meshes of at most this many vertices, so that no mesh's arrays reach the runtime's
    /// large-object heap (85,000 bytes: 7,083 positions): the host merges a cell's meshes into one draw anyway.
    /// </summary>
    internal const int PlacedMaxVertices = 7000;

    readonly record struct Placement(Mesh Mesh, Matrix4x4 Transform);

    /// <summary>What goes into one mesh of placed things: the meshes and poses, and how big the arrays must be.</summary>
    sealed class PlacedMesh
    {
        public readonly List<Placement> Items = new();
        public int Vertices, Indices;
    }

    readonly Dictionary<PartKey, List<MeshBuilder>> parts = new();
    readonly Dictionary<PartKey, List<PlacedMesh>> placed = new();
    readonly List<PartKey> order = new();

    /// <summary>The builder to add geometry of that material to, in world (or the parent's) space; not cut into cells.</summary>
    public MeshBuilder Part(string material) => Part(new PartKey(material, Whole, Whole, false));

    MeshBuilder Part(PartKey key)
    {
        if (!parts.TryGetValue(key, out var list))
        {
            list = [new MeshBuilder()];
            parts[key] = list;
            order.Add(key);
        }
        if (list[^1].VertexCount > MaxVertices) list.Add(new MeshBuilder());
        return list[^1];
    }

    /// <summary>Adds a cached prop mesh's geometry at a pose, in the grid cell of that position.</summary>
    public void Place(string material, Mesh mesh, Vector3 position, float yawDegrees = 0f, float scale = 1f)
    {
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position);
        var (min, max) = mesh.Bounds;
        var detail = (max - min).Length() * MathF.Abs(scale) < DetailSize;
        var key = new PartKey(material, (int)MathF.Floor(position.X / CellSize), (int)MathF.Floor(position.Z / CellSize), detail);
        // Noted now and built once at the end into arrays of the right size, not grown a mesh at a time.
        if (!placed.TryGetValue(key, out var list))
        {
            placed[key] = list = [new PlacedMesh()];
            order.Add(key);
        }
        if (list[^1].Vertices > 0 && list[^1].Vertices + mesh.Vertices.Length > PlacedMaxVertices) list.Add(new PlacedMesh());
        var target = list[^1];
        target.Items.Add(new Placement(mesh, m));
        target.Vertices += mesh.Vertices.Length;
        target.Indices += mesh.Indices.Length;
    }

    /// <summary>One mesh of placed things, each mesh transformed into the batch's space as <see cref="MeshBuilder.Append"/> does.</summary>
    /// <remarks>Runs a few times in a process, over many vertices: compiled optimised at once rather than first in the runtime's quick tier.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Mesh BuildPlaced(string name, PlacedMesh part)
    {
        var vertices = new Vector3[part.Vertices];
        var normals = new Vector3[part.Vertices];
        var uvs = new Vector2[part.Vertices];
        var indices = new int[part.Indices];
        int v = 0, k = 0;
        foreach (var (mesh, transform) in part.Items)
        {
            var offset = v;
            var source = mesh.Vertices;
            for (var i = 0; i < source.Length; i++, v++)
            {
                vertices[v] = Vector3.Transform(source[i], transform);
                normals[v] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform));
                uvs[v] = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            }
            foreach (var index in mesh.Indices) indices[k++] = index + offset;
        }
        return new Mesh(name) { Vertices = vertices, Normals = normals, Uvs = uvs, Indices = indices };
    }

    /// <summary>
    /// Makes the batch's geometry once per name (later builds reuse it) and places one static object per
    /// mesh under the parent, with the material that each part's name stands for.
    /// </summary>
    public static void Emit(World world, SceneObject parent, string name, Func<string, Material> material, Action<SceneryBatch> fill)
    {
        var meshes = cache.GetOrAdd(name, n => new Lazy<IReadOnlyList<Piece>>(() =>
        {
            var batch = new SceneryBatch();
            fill(batch);
            var list = new List<Piece>();
            foreach (var key in batch.order)
            {
                var cell = key.CellX == Whole ? "" : $"-{key.CellX}_{key.CellZ}{(key.Detail ? "d" : "")}";
                var reach = key.Detail ? DetailReach : 1f;
                if (batch.placed.TryGetValue(key, out var placedMeshes))
                {
                    for (var i = 0; i < placedMeshes.Count; i++)
                        if (placedMeshes[i].Vertices > 0)
                            list.Add(new Piece(key.Material, BuildPlaced($"{n}-{key.Material}{cell}-{i}", placedMeshes[i]), reach));
                    continue;
                }
                var builders = batch.parts[key];
                for (var i = 0; i < builders.Count; i++)
                    if (builders[i].VertexCount > 0)
                        list.Add(new Piece(key.Material, builders[i].Build($"{n}-{key.Material}{cell}-{i}"), reach));
            }
            return list;
        })).Value;
        Touch(name);
        foreach (var piece in meshes)
        {
            var o = SceneKit.Prop(world, piece.Mesh.Name, parent, piece.Mesh, material(piece.Material));
            o.GetComponent<MeshRenderer>()!.ReachShare = piece.Reach;
        }
    }

    /// <summary>Marks the batch as just used and drops the least recently used ones beyond the capacity.</summary>
    static void Touch(string name)
    {
        lock (recencyLock)
        {
            recency.Remove(name);
            recency.AddLast(name);
            while (recency.Count > CacheCapacity)
            {
                cache.TryRemove(recency.First!.Value, out _);
                recency.RemoveFirst();
            }
        }
    }
}
