using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Game.Scenes;

namespace Coaster.Game.Tests.Scenes;

/// <summary>
/// The cache of merged scenery keeps the batches last used, and only as many as it may. The cache is
/// shared by the whole process, so this runs alone: scenes built by other tests at the same time would
/// use and evict batches under it.
/// </summary>
[Collection(nameof(SceneryCacheTests))]
public class SceneryCacheTests
{
    [Fact]
    public void The_scenery_cache_reuses_a_recent_batch_and_forgets_the_oldest_beyond_its_capacity()
    {
        var world = new World();
        var root = world.Create("root");
        var prefix = "cache-test-" + Guid.NewGuid().ToString("N") + "-";
        var builds = 0;
        // The callback runs only when the key is not in the cache, so builds counts the misses.
        // The number i goes into both the key and the box's position.
        void Emit(int i) => SceneryBatch.Emit(world, root, prefix + i, m => new Material(m, Color.White), batch =>
        {
            builds++;
            batch.Part("stone").Box(new Vector3(i, 0, 0), Vector3.One);
        });

        // The bound is inclusive, so this asks for one key more than fits. With a capacity of 4 it
        // would emit keys 0 to 4, build five times and push out key 0, the one used longest ago.
        for (var i = 0; i <= SceneryBatch.CacheCapacity; i++) Emit(i);
        Assert.Equal(SceneryBatch.CacheCapacity + 1, builds);
        Assert.True(SceneryBatch.CachedCount <= SceneryBatch.CacheCapacity);
        Assert.False(SceneryBatch.IsCached(prefix + 0));

        // The newest key is still held and adds no build, while key 0 was pushed out and must be
        // built again. That gives exactly one build more than after the loop.
        Emit(SceneryBatch.CacheCapacity);
        Assert.Equal(SceneryBatch.CacheCapacity + 1, builds);
        Emit(0);
        Assert.Equal(SceneryBatch.CacheCapacity + 2, builds);
    }

    [Fact]
    public void Placed_scenery_is_cut_into_cells_and_small_things_stop_short_of_the_draw_distance()
    {
        var world = new World();
        var root = world.Create("root");
        // The tree's box is centred 5 m up and 10 m high, so it stands on the ground. It is 6 m
        // wide, which the span check below relies on.
        var tree = new MeshBuilder().Box(new Vector3(0, 5, 0), new Vector3(6, 10, 6)).Build("tree");
        var bush = new MeshBuilder().Box(new Vector3(0, 0.5f, 0), Vector3.One).Build("bush");
        SceneryBatch.Emit(world, root, "cells-test-" + Guid.NewGuid().ToString("N"), m => new Material(m, Color.White), batch =>
        {
            // A row of trees and bushes 600 m long, and a hill laid as one piece.
            for (var x = -300f; x < 300f; x += 10f)
            {
                // The 60 trees stand at x from -300 to 290 and the bushes at -295 to 295, so both
                // kinds touch the same six cells. At z 40 and 44 they share one row of cells, and
                // only x divides them.
                batch.Place("leaves", tree, new Vector3(x, 0, 40f));
                batch.Place("bush", bush, new Vector3(x + 5f, 0, 44f), scale: 1.5f);
            }
            batch.Part("hill").Box(new Vector3(0, -5, 0), new Vector3(900, 10, 900));
        });

        var renderers = root.GetComponentsInChildren<MeshRenderer>().ToList();
        var leaves = renderers.Where(r => r.Material!.Name == "leaves").ToList();
        var bushes = renderers.Where(r => r.Material!.Name == "bush").ToList();
        // A Part is not cut into cells: the hill is 900 m wide and still comes out as a single
        // renderer.
        var hill = Assert.Single(renderers, r => r.Material!.Name == "hill");
        // x from -300 to 290 m touches the cells -3 to 2 of 128 m.
        Assert.Equal(6, leaves.Count);
        Assert.Equal(leaves.Count, bushes.Count);
        foreach (var r in leaves.Concat(bushes))
        {
            var (min, max) = r.Mesh!.Bounds;
            // A piece goes whole into one cell, so a tree standing at the edge overhangs it by
            // half its width. Two such trees, one at each side, add 3 + 3 = 6 m to the cell's
            // size.
            Assert.True(max.X - min.X <= SceneryBatch.CellSize + 6f, $"{r.Owner.Name} spans {max.X - min.X} m");
            Assert.True(r.IsStatic);
        }
        Assert.All(leaves, r => Assert.Equal(1f, r.ReachShare));
        Assert.All(bushes, r => Assert.Equal(SceneryBatch.DetailReach, r.ReachShare));
        Assert.Equal(1f, hill.ReachShare);
    }

    [Fact]
    public void A_crowded_cell_splits_into_meshes_small_enough_for_the_young_heap_holding_what_was_placed()
    {
        var world = new World();
        var root = world.Create("root");
        var tree = new MeshBuilder().Cylinder(new Vector3(0, 0, 0), 2f, 8f, segments: 12).Build("tree");
        // The fixed seed gives the same poses on each run, so a failure can be repeated.
        var rng = new EngineRandom(7);
        // Positions from 1 to 127 keep all 400 trees inside one 128 m cell. More than one mesh can
        // then only come from the vertex limit, not from cell borders.
        var poses = Enumerable.Range(0, 400).Select(_ => (At: new Vector3(rng.Range(1f, 127f), 0f, rng.Range(1f, 127f)), Yaw: rng.Range(0f, 360f), Scale: rng.Range(0.7f, 1.4f))).ToList();
        var name = "crowd-test-" + Guid.NewGuid().ToString("N");
        SceneryBatch.Emit(world, root, name, m => new Material(m, Color.White) { Texture = GeneratedTextures.Meadow }, batch =>
        {
            foreach (var (at, yaw, scale) in poses) batch.Place("leaves", tree, at, yaw, scale);
        });
        // Without a texture nothing reads the texture coordinates, and they are left out.
        var plainRoot = world.Create("plain");
        SceneryBatch.Emit(world, plainRoot, name + "-plain", m => new Material(m, Color.White), batch =>
        {
            foreach (var (at, yaw, scale) in poses) batch.Place("leaves", tree, at, yaw, scale);
        });

        var meshes = root.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).ToList();
        var plain = plainRoot.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).ToList();
        // Leaving out the texture coordinates must not change the split or the order, so the
        // vertices have to match one by one.
        Assert.Equal(meshes.SelectMany(m => m.Vertices), plain.SelectMany(m => m.Vertices));
        Assert.All(plain, m => Assert.Empty(m.Uvs));
        Assert.True(meshes.Count > 1, "400 trees fill more than one mesh");
        Assert.All(meshes, m => Assert.InRange(m.VertexCount, 1, SceneryBatch.PlacedMaxVertices));

        // The same triangles as every tree appended one by one into one mesh, in the same order.
        var whole = new MeshBuilder();
        // System.Numerics applies the left matrix first: scale, then turn, then move. With the
        // move before the turn, each tree would swing round the world's origin instead of its own
        // foot. Yaw is in degrees and CreateRotationY takes radians.
        foreach (var (at, yaw, scale) in poses)
            whole.Append(tree, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at));
        var expected = whole.Build("whole");
        Assert.Equal(expected.Vertices, meshes.SelectMany(m => m.Vertices));
        Assert.Equal(expected.Normals, meshes.SelectMany(m => m.Normals));
        Assert.Equal(expected.Uvs, meshes.SelectMany(m => m.Uvs));
        // Each mesh numbers its vertices from 0, while the whole mesh counts straight through.
        // Adding the vertex counts of the meshes before it brings the two in line: meshes of 100,
        // 80 and 60 vertices get offsets 0, 100 and 180.
        var offsets = meshes.Select((m, i) => meshes.Take(i).Sum(x => x.VertexCount)).ToList();
        Assert.Equal(expected.Indices, meshes.SelectMany((m, i) => m.Indices.Select(k => k + offsets[i])));
    }

    [Fact]
    public void Trees_cacti_and_rocks_near_by_are_as_placed_and_far_away_stand_ins_with_fewer_triangles_in_the_same_colours()
    {
        var world = new World();
        var plainRoot = world.Create("plain");
        var pairedRoot = world.Create("paired");
        var kinds = new[] { (Props.PineTrunk, Props.PineTrunkFar), (Props.PineLeaves, Props.PineLeavesFar), (Props.OakTrunk, Props.OakTrunkFar), (Props.OakLeaves, Props.OakLeavesFar), (Props.Rock, Props.RockFar), (Props.Cactus, Props.CactusFar) };
        Assert.All(kinds, k => Assert.True(k.Item2.TriangleCount * 3 <= k.Item1.TriangleCount * 2, $"{k.Item2.Name}: {k.Item2.TriangleCount} of {k.Item1.TriangleCount}"));
        var green = Color.FromHex("#3f9b36");
        var rng = new EngineRandom(11);
        // The remainder i % 6 walks through the kinds in turn, so each of the six is placed 50
        // times.
        var poses = Enumerable.Range(0, 300).Select(i => (At: new Vector3(rng.Range(-300f, 300f), 0f, rng.Range(-300f, 300f)), Yaw: rng.Range(0f, 360f), Scale: rng.Range(0.75f, 1.35f), Kind: i % 6)).ToList();
        var name = Guid.NewGuid().ToString("N");
        SceneryBatch.Emit(world, plainRoot, "plain-trees-" + name, m => new Material(m, Color.White), batch =>
        {
            foreach (var (at, yaw, scale, kind) in poses) batch.Place("leaves", kinds[kind].Item1, at, yaw, scale);
        });
        SceneryBatch.Emit(world, pairedRoot, "paired-trees-" + name, m => new Material(m, Color.White), batch =>
        {
            foreach (var (at, yaw, scale, kind) in poses) batch.PlaceWithStandIn("trees", kinds[kind].Item1, kinds[kind].Item2, at, yaw, scale, green);
        });

        var plain = plainRoot.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).ToList();
        var paired = pairedRoot.GetComponentsInChildren<MeshRenderer>().ToList();
        var near = paired.Where(r => r.FromShare == 0f).ToList();
        var distant = paired.Where(r => r.FromShare > 0f && r.ReachAt is not null).ToList();
        var blocks = paired.Where(r => r.FromShare > 0f && r.ReachAt is null).ToList();
        Assert.All(near, r => Assert.Equal(SceneryBatch.HandOverShare, r.ReachShare));
        // A cell's stand-ins give way to its block's a little farther out.
        Assert.All(distant, r => Assert.Equal((SceneryBatch.HandOverShare, SceneryBatch.HandOverShare, SceneryBatch.BlockSlack), (r.ReachShare, r.FromShare, r.ReachSlack)));
        Assert.All(blocks, r => Assert.Equal((1f, SceneryBatch.HandOverShare, SceneryBatch.BlockSlack), (r.ReachShare, r.FromShare, r.FromSlack)));
        // A block draws its cells' own stand-ins, which the renderer merges by the block's middle: no copies of them.
        Assert.Equal(distant.Select(r => r.Mesh).ToHashSet(), blocks.Select(r => r.Mesh).ToHashSet());
        // Blocks must hand over at fewer than half as many points as the cells do, or grouping the
        // cells would gain little.
        Assert.True(blocks.Select(r => r.HandOverAt).Distinct().Count() * 2 < distant.Select(r => r.HandOverAt).Distinct().Count());
        Assert.Equal(distant.Sum(r => r.Mesh!.TriangleCount), blocks.Sum(r => r.Mesh!.TriangleCount));
        // Near by, the very triangles the trees had before (in other meshes, by their cells), in the trees' colour.
        static IEnumerable<string> Triangles(Mesh m) =>
            Enumerable.Range(0, m.TriangleCount).Select(t => $"{m.Vertices[m.Indices[t * 3]]} {m.Vertices[m.Indices[t * 3 + 1]]} {m.Vertices[m.Indices[t * 3 + 2]]}");
        // The two batches spread their triangles over different meshes, so the order differs.
        // Sorting them as text compares the contents, and lists rather than sets keep duplicates
        // in the count.
        Assert.Equal(plain.SelectMany(Triangles).Order().ToList(), near.SelectMany(r => Triangles(r.Mesh!)).Order().ToList());
        Assert.All(paired, r => Assert.All(Enumerable.Range(0, r.Mesh!.VertexCount), v => Assert.Equal(green, r.Mesh.ColorOf(v))));
        // Far away, each cell's stand-ins with well under the triangles of its full trees, handing over at the same point.
        Assert.Equal(near.Select(r => r.HandOverAt.ToString()).Order().ToList(), distant.Select(r => r.HandOverAt.ToString()).Order().ToList());
        Assert.True(distant.Sum(r => r.Mesh!.TriangleCount) * 2 < near.Sum(r => r.Mesh!.TriangleCount));
    }
}

/// <summary>
/// xUnit ties this definition to the test class by name, so both attributes must use the same
/// nameof. The class needs no members.
/// </summary>
[CollectionDefinition(nameof(SceneryCacheTests), DisableParallelization = true)]
public sealed class SceneryCacheCollection;
