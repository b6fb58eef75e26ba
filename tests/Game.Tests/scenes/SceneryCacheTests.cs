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
        void Emit(int i) => SceneryBatch.Emit(world, root, prefix + i, m => new Material(m, Color.White), batch =>
        {
            builds++;
            batch.Part("stone").Box(new Vector3(i, 0, 0), Vector3.One);
        });

        for (var i = 0; i <= SceneryBatch.CacheCapacity; i++) Emit(i);
        Assert.Equal(SceneryBatch.CacheCapacity + 1, builds);
        Assert.True(SceneryBatch.CachedCount <= SceneryBatch.CacheCapacity);
        Assert.False(SceneryBatch.IsCached(prefix + 0));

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
        var tree = new MeshBuilder().Box(new Vector3(0, 5, 0), new Vector3(6, 10, 6)).Build("tree");
        var bush = new MeshBuilder().Box(new Vector3(0, 0.5f, 0), Vector3.One).Build("bush");
        SceneryBatch.Emit(world, root, "cells-test-" + Guid.NewGuid().ToString("N"), m => new Material(m, Color.White), batch =>
        {
            // A row of trees and bushes 600 m long, and a hill laid as one piece.
            for (var x = -300f; x < 300f; x += 10f)
            {
                batch.Place("leaves", tree, new Vector3(x, 0, 40f));
                batch.Place("bush", bush, new Vector3(x + 5f, 0, 44f), scale: 1.5f);
            }
            batch.Part("hill").Box(new Vector3(0, -5, 0), new Vector3(900, 10, 900));
        });

        var renderers = root.GetComponentsInChildren<MeshRenderer>().ToList();
        var leaves = renderers.Where(r => r.Material!.Name == "leaves").ToList();
        var bushes = renderers.Where(r => r.Material!.Name == "bush").ToList();
        var hill = Assert.Single(renderers, r => r.Material!.Name == "hill");
        // x from -300 to 290 m touches the cells -3 to 2 of 128 m.
        Assert.Equal(6, leaves.Count);
        Assert.Equal(leaves.Count, bushes.Count);
        foreach (var r in leaves.Concat(bushes))
        {
            var (min, max) = r.Mesh!.Bounds;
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
        var rng = new EngineRandom(7);
        var poses = Enumerable.Range(0, 400).Select(_ => (At: new Vector3(rng.Range(1f, 127f), 0f, rng.Range(1f, 127f)), Yaw: rng.Range(0f, 360f), Scale: rng.Range(0.7f, 1.4f))).ToList();
        SceneryBatch.Emit(world, root, "crowd-test-" + Guid.NewGuid().ToString("N"), m => new Material(m, Color.White), batch =>
        {
            foreach (var (at, yaw, scale) in poses) batch.Place("leaves", tree, at, yaw, scale);
        });

        var meshes = root.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).ToList();
        Assert.True(meshes.Count > 1, "400 trees fill more than one mesh");
        Assert.All(meshes, m => Assert.InRange(m.VertexCount, 1, SceneryBatch.PlacedMaxVertices));

        // The same triangles as every tree appended one by one into one mesh, in the same order.
        var whole = new MeshBuilder();
        foreach (var (at, yaw, scale) in poses)
            whole.Append(tree, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at));
        var expected = whole.Build("whole");
        Assert.Equal(expected.Vertices, meshes.SelectMany(m => m.Vertices));
        Assert.Equal(expected.Normals, meshes.SelectMany(m => m.Normals));
        Assert.Equal(expected.Uvs, meshes.SelectMany(m => m.Uvs));
        var offsets = meshes.Select((m, i) => meshes.Take(i).Sum(x => x.VertexCount)).ToList();
        Assert.Equal(expected.Indices, meshes.SelectMany((m, i) => m.Indices.Select(k => k + offsets[i])));
    }
}

[CollectionDefinition(nameof(SceneryCacheTests), DisableParallelization = true)]
public sealed class SceneryCacheCollection;
