using System.Collections.Concurrent;
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;

namespace Coaster.Game.Scenes;

/// <summary>
/// Static scenery gathered into one mesh per material (split before the host's 16-bit index limit), so
/// that hundreds of trees and rocks cost a handful of draws. A finished batch is cached by name: the same
/// level on the same track always grows the same forest. The cache keeps the batches most recently used,
/// up to <see cref="CacheCapacity"/>: riding the same level again builds nothing, and a long session through
/// every theme and quality level does not keep every forest it ever grew.
/// </summary>
public sealed class SceneryBatch
{
    const int MaxVertices = 60000;

    /// <summary>Batches kept at most: a ride uses about ten (scenery, tunnels, signs, gantry, crew, intro).</summary>
    public const int CacheCapacity = 32;

    static readonly ConcurrentDictionary<string, Lazy<IReadOnlyList<(string Material, Mesh Mesh)>>> cache = new();
    static readonly LinkedList<string> recency = new();
    static readonly Lock recencyLock = new();

    /// <summary>Batches in the cache now, for tests.</summary>
    public static int CachedCount => cache.Count;

    /// <summary>Whether a batch of that name is cached, for tests.</summary>
    public static bool IsCached(string name) => cache.ContainsKey(name);

    readonly Dictionary<string, List<MeshBuilder>> parts = new();
    readonly List<string> order = new();

    /// <summary>The builder to add geometry of that material to, in world (or the parent's) space.</summary>
    public MeshBuilder Part(string material)
    {
        if (!parts.TryGetValue(material, out var list))
        {
            list = [new MeshBuilder()];
            parts[material] = list;
            order.Add(material);
        }
        if (list[^1].VertexCount > MaxVertices) list.Add(new MeshBuilder());
        return list[^1];
    }

    /// <summary>Adds a cached prop mesh's geometry at a pose.</summary>
    public void Place(string material, Mesh mesh, Vector3 position, float yawDegrees = 0f, float scale = 1f)
    {
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position);
        Part(material).Append(mesh, m);
    }

    /// <summary>
    /// Makes the batch's geometry once per name (later builds reuse it) and places one static object per
    /// mesh under the parent, with the material that each part's name stands for.
    /// </summary>
    public static void Emit(World world, SceneObject parent, string name, Func<string, Material> material, Action<SceneryBatch> fill)
    {
        var meshes = cache.GetOrAdd(name, n => new Lazy<IReadOnlyList<(string, Mesh)>>(() =>
        {
            var batch = new SceneryBatch();
            fill(batch);
            var list = new List<(string, Mesh)>();
            foreach (var m in batch.order)
            {
                var builders = batch.parts[m];
                for (var i = 0; i < builders.Count; i++)
                    if (builders[i].VertexCount > 0) list.Add((m, builders[i].Build($"{n}-{m}-{i}")));
            }
            return list;
        })).Value;
        Touch(name);
        foreach (var (m, mesh) in meshes)
            SceneKit.Prop(world, mesh.Name, parent, mesh, material(m));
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
