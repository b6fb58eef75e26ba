using System.Numerics;
using System.Runtime.CompilerServices;
using Coaster.Engine;
using Coaster.Engine.Rendering;

namespace Coaster.Game.Vr;

/// <summary>
/// Puts what lies wholly outside a closed box (a building the ride runs through) on a layer of its own, so that
/// eyes inside the box can leave it out: renderers whose bounds lie outside the box move to the layer, and
/// static ones that reach into it (a row of spectators, some of them inside) are cut in two, the triangles
/// outside the box going to a renderer of their own beside the first.
/// </summary>
public static class BeyondWalls
{
    sealed class Cut(Matrix4x4 world, Vector3 min, Vector3 max, Mesh? beyond, Mesh? rest)
    {
        public readonly Matrix4x4 World = world;
        public readonly Vector3 Min = min, Max = max;
        public readonly Mesh? Beyond = beyond, Rest = rest;
    }

    // Made once for each mesh (the scenery's meshes are cached by name, so a ride built again cuts nothing), and
    // let go with the mesh.
    static readonly ConditionalWeakTable<Mesh, Cut> cuts = new();

    /// <summary>
    /// Moves the renderers under <paramref name="root"/> that are on <paramref name="fromLayer"/> and lie outside
    /// the box to <paramref name="layer"/>, and cuts the static ones that are partly inside it.
    /// </summary>
    public static void PutOnLayer(World world, SceneObject root, int fromLayer, Vector3 min, Vector3 max, int layer)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Owner.Layer != fromLayer || r.Mesh is not { } mesh || r.Material is null) continue;
            var m = r.Owner.WorldMatrix;
            var (lo, hi) = WorldBounds(mesh.Bounds, m);
            if (!Overlaps(lo, hi, min, max))
            {
                r.Owner.Layer = layer;
                continue;
            }
            // A moving thing may yet move out: it stays where it is.
            if (!r.IsStatic) continue;
            var cut = CutOf(mesh, m, min, max);
            if (cut.Beyond is null) continue;
            if (cut.Rest is null)
            {
                r.Owner.Layer = layer;
                continue;
            }
            r.Mesh = cut.Rest;
            var part = world.Create(r.Owner.Name + "-beyond", r.Owner.Parent);
            part.LocalPosition = r.Owner.LocalPosition;
            part.LocalRotation = r.Owner.LocalRotation;
            part.LocalScale = r.Owner.LocalScale;
            part.Layer = layer;
            var beyond = part.AddComponent<MeshRenderer>();
            beyond.Mesh = cut.Beyond;
            beyond.Material = r.Material;
            beyond.IsStatic = true;
            beyond.CastsBlobShadow = r.CastsBlobShadow;
            beyond.ReachShare = r.ReachShare;
            beyond.FromShare = r.FromShare;
            beyond.HandOverAt = r.HandOverAt;
            beyond.ReachAt = r.ReachAt;
            beyond.ReachSlack = r.ReachSlack;
            beyond.FromSlack = r.FromSlack;
        }
    }

    static Cut CutOf(Mesh mesh, Matrix4x4 world, Vector3 min, Vector3 max)
    {
        if (cuts.TryGetValue(mesh, out var cut) && cut.World == world && cut.Min == min && cut.Max == max) return cut;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var beyond = new List<int>();
        var rest = new List<int>();
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = Vector3.Transform(v[idx[t]], world);
            var b = Vector3.Transform(v[idx[t + 1]], world);
            var c = Vector3.Transform(v[idx[t + 2]], world);
            var outside = !Overlaps(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), min, max);
            (outside ? beyond : rest).AddRange([idx[t], idx[t + 1], idx[t + 2]]);
        }
        cut = new Cut(world, min, max,
            beyond.Count == 0 ? null : rest.Count == 0 ? mesh : Part(mesh, beyond, "-beyond"),
            rest.Count == 0 ? null : beyond.Count == 0 ? mesh : Part(mesh, rest, "-inside"));
        cuts.AddOrUpdate(mesh, cut);
        return cut;
    }

    /// <summary>Some of a mesh's triangles, with only the vertices they use.</summary>
    public static Mesh Part(Mesh m, List<int> indices, string suffix)
    {
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        var local = new int[indices.Count];
        for (var i = 0; i < indices.Count; i++)
        {
            if (!remap.TryGetValue(indices[i], out var j)) { remap[indices[i]] = j = used.Count; used.Add(indices[i]); }
            local[i] = j;
        }
        var v = m.Vertices;
        var part = new Mesh(m.Name + suffix)
        {
            Vertices = used.Select(i => v[i]).ToArray(),
            Normals = m.Normals.Length == v.Length ? used.Select(i => m.Normals[i]).ToArray() : [],
            Uvs = m.Uvs.Length == v.Length ? used.Select(i => m.Uvs[i]).ToArray() : [],
            Colors = m.Colors is { } colours ? used.Select(i => colours[i]).ToArray() : null,
            Indices = local,
        };
        if (m.Colors is null && m.ColorRuns is { Length: > 0 })
        {
            // Colours kept as runs stay runs: a new one wherever the next vertex kept differs from the last.
            var runs = new List<ColorRun>();
            for (var i = 0; i < used.Count; i++)
            {
                var colour = m.ColorOf(used[i])!.Value;
                if (runs.Count == 0 || runs[^1].Color != colour) runs.Add(new ColorRun(i, colour));
            }
            part.ColorRuns = runs.ToArray();
        }
        return part;
    }

    /// <summary>The box round a mesh's bounds placed by a world matrix.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBounds((Vector3 Min, Vector3 Max) bounds, in Matrix4x4 world)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? bounds.Min.X : bounds.Max.X, (k & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                (k & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var p = Vector3.Transform(corner, world);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return (lo, hi);
    }

    /// <summary>Whether two boxes share a point (touching counts).</summary>
    public static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y && aMin.Z <= bMax.Z && bMin.Z <= aMax.Z;
}
