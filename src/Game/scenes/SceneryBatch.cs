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

    /// <summary>
    /// Side of the cells that things with a far stand-in (trees) are gathered in, in metres: each such cell hands
    /// over from full detail to its stand-ins as a whole, at the distance of its middle, so a thing in it switches
    /// at most half a cell's diagonal (45 m) away from <see cref="HandOverShare"/> of the draw distance.
    /// </summary>
    public const float HandOverCellSize = 64f;

    /// <summary>The share of the camera's draw distance beyond which things with a stand-in are drawn as it.</summary>
    public const float HandOverShare = 0.5f;

    /// <summary>
    /// Farther out the stand-ins of 2 × 2 cells are drawn merged, one draw for the block: from this many metres
    /// beyond the hand-over, measured from the block's middle, by when every cell in it (its middle at most half
    /// a cell's diagonal from the block's) is beyond the hand-over too. Until then each cell's own stand-ins are drawn.
    /// </summary>
    public const float BlockSlack = HandOverCellSize * 0.70711f + 1f;

    /// <summary>Batches kept at most: a ride uses about ten (scenery, tunnels, signs, gantry, crew, intro).</summary>
    public const int CacheCapacity = 32;

    const int Whole = int.MinValue;

    enum Form : byte { Plain, Detail, Near, Far }

    readonly record struct PartKey(string Material, int CellX, int CellZ, Form Form);

    readonly record struct Piece(string Material, Mesh Mesh, float Reach, float From = 0f, Vector3? HandOverAt = null,
        Vector3? ReachAt = null, float ReachSlack = 0f, float FromSlack = 0f, string? Name = null);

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

    /// <summary>And the indices of one mesh of placed things (21,250 reach that heap).</summary>
    internal const int PlacedMaxIndices = 21000;

    /// <summary>Where a thing is placed; its matrix is made only when the mesh is built (a third the size to keep noted).</summary>
    readonly record struct PlacedPose(Vector3 Position, float YawDegrees, float Scale)
    {
        public Matrix4x4 Matrix =>
            Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateRotationY(YawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(Position);
    }

    readonly record struct Placement(Mesh Mesh, PlacedPose Pose, Color? Color);

    /// <summary>What goes into one mesh of placed things: the meshes and poses, and how big the arrays must be.</summary>
    sealed class PlacedMesh
    {
        public readonly List<Placement> Items = new();
        public int Vertices, Indices;
        public bool Coloured;
    }

    readonly Dictionary<PartKey, List<MeshBuilder>> parts = new();
    readonly Dictionary<PartKey, List<PlacedMesh>> placed = new();
    readonly List<PartKey> order = new();

    /// <summary>The builder to add geometry of that material to, in world (or the parent's) space; not cut into cells.</summary>
    public MeshBuilder Part(string material) => Part(new PartKey(material, Whole, Whole, Form.Plain));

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
        var m = new PlacedPose(position, yawDegrees, scale);
        var (min, max) = mesh.Bounds;
        var detail = (max - min).Length() * MathF.Abs(scale) < DetailSize;
        Note(new PartKey(material, (int)MathF.Floor(position.X / CellSize), (int)MathF.Floor(position.Z / CellSize), detail ? Form.Detail : Form.Plain),
            new Placement(mesh, m, null));
    }

    /// <summary>
    /// Adds a prop that has a cheaper stand-in for far away, painted in a colour of its own (the material's
    /// colour multiplies it, so a white material shows the colour as it is): the prop is drawn to
    /// <see cref="HandOverShare"/> of the draw distance and the stand-in beyond it, a whole cell of
    /// <see cref="HandOverCellSize"/> switching at once, so that the prop is always drawn in exactly one form.
    /// </summary>
    public void PlaceWithStandIn(string material, Mesh mesh, Mesh standIn, Vector3 position, float yawDegrees, float scale, Color color)
    {
        var m = new PlacedPose(position, yawDegrees, scale);
        int x = (int)MathF.Floor(position.X / HandOverCellSize), z = (int)MathF.Floor(position.Z / HandOverCellSize);
        Note(new PartKey(material, x, z, Form.Near), new Placement(mesh, m, color));
        Note(new PartKey(material, x, z, Form.Far), new Placement(standIn, m, color));
    }

    void Note(PartKey key, Placement placement)
    {
        // Noted now and built once at the end into arrays of the right size, not grown a mesh at a time.
        if (!placed.TryGetValue(key, out var list))
        {
            placed[key] = list = [new PlacedMesh()];
            order.Add(key);
        }
        var mesh = placement.Mesh;
        var last = list[^1];
        if (last.Vertices > 0 && (last.Vertices + mesh.Vertices.Length > PlacedMaxVertices || last.Indices + mesh.Indices.Length > PlacedMaxIndices)) list.Add(new PlacedMesh());
        var target = list[^1];
        target.Items.Add(placement);
        target.Vertices += mesh.Vertices.Length;
        target.Indices += mesh.Indices.Length;
        target.Coloured |= placement.Color is not null;
    }

    /// <summary>One mesh of placed things, each mesh transformed into the batch's space as <see cref="MeshBuilder.Append"/> does.</summary>
    /// <remarks>Runs a few times in a process, over many vertices: compiled optimised at once rather than first in the runtime's quick tier.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Mesh BuildPlaced(string name, PlacedMesh part, bool textured)
    {
        var vertices = new Vector3[part.Vertices];
        var normals = new Vector3[part.Vertices];
        // Only a texture reads the texture coordinates; without one every pixel is the material's (and the vertex's) colour.
        var uvs = textured ? new Vector2[part.Vertices] : [];
        var indices = new int[part.Indices];
        // Painted things are one colour each, so their colours are kept as a run per thing (or fewer, where
        // neighbours share one) instead of 16 bytes a vertex.
        ColorRun[]? runs = null;
        if (part.Coloured)
        {
            var count = 0;
            Color? last = null;
            foreach (var item in part.Items)
            {
                var colour = item.Color ?? Color.White;
                if (colour != last) count++;
                last = colour;
            }
            runs = new ColorRun[count];
        }
        int v = 0, k = 0, r = 0;
        foreach (var (mesh, pose, colour) in part.Items)
        {
            var offset = v;
            var source = mesh.Vertices;
            var transform = pose.Matrix;
            if (runs is not null && (r == 0 || runs[r - 1].Color != (colour ?? Color.White))) runs[r++] = new ColorRun(v, colour ?? Color.White);
            if (textured)
                for (var i = 0; i < source.Length; i++)
                    uvs[v + i] = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            for (var i = 0; i < source.Length; i++, v++)
            {
                vertices[v] = Vector3.Transform(source[i], transform);
                normals[v] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform));
            }
            foreach (var index in mesh.Indices) indices[k++] = index + offset;
        }
        return new Mesh(name) { Vertices = vertices, Normals = normals, Uvs = uvs, Indices = indices, ColorRuns = runs };
    }

    /// <summary>
    /// Makes the batch's geometry once per name (later builds reuse it) and places one static object per
    /// mesh under the parent, with the material that each part's name stands for. The geometry depends on the
    /// name alone: batches whose parts only look different (another theme's colours) can share it under one name.
    /// Placed things keep texture coordinates only where their part's material has a texture.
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
                var cell = key.CellX == Whole ? "" : $"-{key.CellX}_{key.CellZ}{key.Form switch { Form.Detail => "d", Form.Near => "n", Form.Far => "f", _ => "" }}";
                Vector3 Middle(float x, float z, float size) => new((x + 0.5f) * size, 0f, (z + 0.5f) * size);
                // A cell's middle, and the middle of the 2 x 2 block it is in.
                var own = Middle(key.CellX, key.CellZ, HandOverCellSize);
                var block = Middle(MathF.Floor(key.CellX / 2f), MathF.Floor(key.CellZ / 2f), 2f * HandOverCellSize);
                var shape = key.Form switch
                {
                    Form.Detail => new Piece(key.Material, null!, DetailReach),
                    Form.Near => new Piece(key.Material, null!, HandOverShare, 0f, own),
                    // A cell's stand-ins, until its block's merged ones take over.
                    Form.Far => new Piece(key.Material, null!, HandOverShare, HandOverShare, own, block, ReachSlack: BlockSlack),
                    _ => new Piece(key.Material, null!, 1f),
                };
                var reach = shape.Reach;
                if (batch.placed.TryGetValue(key, out var placedMeshes))
                {
                    var textured = material(key.Material).Texture is not null;
                    for (var i = 0; i < placedMeshes.Count; i++)
                    {
                        if (placedMeshes[i].Vertices == 0) continue;
                        var mesh = BuildPlaced($"{n}-{key.Material}{cell}-{i}", placedMeshes[i], textured);
                        list.Add(shape with { Mesh = mesh });
                        // Farther out the same stand-ins go on as part of their 2 x 2 block: everything that hands over
                        // at the block's middle is merged by the renderer into one draw, so the block needs no copy of them.
                        if (key.Form == Form.Far)
                            list.Add(new Piece(key.Material, mesh, 1f, HandOverShare, block, FromSlack: BlockSlack, Name: mesh.Name + "b"));
                    }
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
            var o = SceneKit.Prop(world, piece.Name ?? piece.Mesh.Name, parent, piece.Mesh, material(piece.Material));
            var renderer = o.GetComponent<MeshRenderer>()!;
            renderer.ReachShare = piece.Reach;
            renderer.FromShare = piece.From;
            renderer.HandOverAt = piece.HandOverAt;
            renderer.ReachAt = piece.ReachAt;
            renderer.ReachSlack = piece.ReachSlack;
            renderer.FromSlack = piece.FromSlack;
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
