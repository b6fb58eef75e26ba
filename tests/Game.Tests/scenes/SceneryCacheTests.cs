using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Game.Scenes;

namespace Coaster.Game.Tests.Scenes;

/// <summary>The cache of merged scenery keeps the batches last used, and only as many as it may.</summary>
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
}
