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
}

[CollectionDefinition(nameof(SceneryCacheTests), DisableParallelization = true)]
public sealed class SceneryCacheCollection;
