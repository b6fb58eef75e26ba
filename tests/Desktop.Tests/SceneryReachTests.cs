using System.Numerics;
using Coaster.Desktop.Rendering;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Game.Scenes;

namespace Coaster.Desktop.Tests;

/// <summary>What a view draws of the merged scenery: pieces out of view or beyond their reach are left out.</summary>
public class SceneryReachTests
{
    static StaticBatches.Batch Batch(string name, float reachShare, params Vector3[] centres) =>
        new(new Material(name, Coaster.Engine.Color.White), 0, reachShare,
            centres.Select(c => new GpuPiece(default, c - new Vector3(10f), c + new Vector3(10f))).ToArray());

    [Fact]
    public void A_view_leaves_out_scenery_behind_it_beyond_the_draw_distance_and_details_beyond_their_reach()
    {
        // The camera at the origin looks along +Z with a 90° lens and sees 400 m.
        var view = new ViewFrustum();
        view.Set(Vector3.Zero, Quaternion.Identity, new Lens(-1, 1, -0.6f, 0.6f), 0.3f, 400f);
        var hills = Batch("hills", 1f, new(0, 0, 100), new(0, 0, 380), new(0, 0, 460), new(0, 0, -100), new(300, 0, 100));
        var bushes = Batch("bushes", 0.55f, new(0, 0, 100), new(0, 0, 225), new(0, 0, 300));
        var list = new DrawList();

        list.Collect(view, [hills, bushes], [], ~0);

        var drawn = list.Opaque.Select(i => (((StaticBatches.Batch)i.Source).Material.Name, i.Piece)).ToHashSet();
        // Hills: near and at 380 m are drawn; past 400 m, behind the camera and off to the side they are not.
        // Bushes reach 220 m: the one at 225 m still has a part inside that, the one at 300 m is gone.
        Assert.Equal(new HashSet<(string, int)> { ("hills", 0), ("hills", 1), ("bushes", 0), ("bushes", 1) }, drawn);
    }

    [Theory]
    [InlineData(100f, 0.55f, true)]
    [InlineData(230f, 0.55f, true)]   // its near edge is at 220 m
    [InlineData(240f, 0.55f, false)]
    [InlineData(399f, 1f, true)]      // full reach: the frustum alone decides
    public void Details_reach_a_share_of_the_draw_distance(float distance, float share, bool drawn) =>
        Assert.Equal(drawn, DrawList.WithinReach(distance, 10f, 400f, share));

    [Fact]
    public void Wherever_the_camera_stands_every_stretch_of_track_is_drawn_near_in_full_or_far_as_its_stand_in()
    {
        // A straight track along +Z, its full pieces cut every 40 m and its far stand-ins every 70 m (merging
        // cuts them differently), with the switch at a fifth of a 400 m draw distance.
        const float share = 0.2f, far = 400f;
        static GpuPiece[] Cut(float length) => Enumerable.Range(0, (int)MathF.Ceiling(1000f / length))
            .Select(i => new GpuPiece(default, new Vector3(-1f, 0f, i * length), new Vector3(1f, 1f, (i + 1) * length))).ToArray();
        var material = new Material("rails", Coaster.Engine.Color.White);
        var full = new StaticBatches.Batch(material, 0, share, Cut(40f));
        var standIn = new StaticBatches.Batch(material, 0, 1f, Cut(70f), fromShare: share);
        var list = new DrawList();

        for (var z = -50f; z <= 1000f; z += 7f)
        {
            // Looking down the track from beside it, 3 m up.
            var view = new ViewFrustum();
            view.Set(new Vector3(3f, 3f, z), Quaternion.Identity, new Lens(-1, 1, -0.6f, 0.6f), 0.3f, far);
            list.Collect(view, [full, standIn], [], ~0);
            var drawn = list.Opaque.Select(i => ((StaticBatches.Batch)i.Source).Pieces[i.Piece]).ToList();
            for (var along = MathF.Max(0f, z + 5f); along < MathF.Min(1000f, z + far - 10f); along += 1f)
                Assert.True(drawn.Exists(p => p.Min.Z <= along && along <= p.Max.Z), $"from {z} nothing is drawn at {along}");
            // Near the lens only the full pieces are drawn, past the switch (and a piece's length) only the stand-ins.
            Assert.DoesNotContain(list.Opaque, i => i.Source == standIn && ((StaticBatches.Batch)i.Source).Pieces[i.Piece].Max.Z < z + 5f);
            Assert.DoesNotContain(list.Opaque, i => i.Source == full && ((StaticBatches.Batch)i.Source).Pieces[i.Piece].Min.Z > z + share * far + 10f);
        }
    }

    [Theory]
    [InlineData(50f, false)]
    [InlineData(75f, true)]    // its far edge is at 85 m, past 80 m
    [InlineData(300f, true)]
    public void Far_stand_ins_are_drawn_beyond_their_share(float distance, bool drawn) =>
        Assert.Equal(drawn, DrawList.WithinReach(distance, 10f, 400f, 1f, fromShare: 0.2f));
    [Fact]
    public void Wherever_the_camera_stands_each_tree_is_drawn_once_near_in_full_or_far_as_its_stand_in()
    {
        // 400 trees over 900 m square, each painted a colour of its own so that a merged mesh tells which it holds;
        // the full tree a tall box, its stand-in a smaller one.
        var world = new World();
        var root = world.Create("root");
        var full = new MeshBuilder().Box(new Vector3(0, 5, 0), new Vector3(6, 10, 6)).Build("tree");
        var standIn = new MeshBuilder().Box(new Vector3(0, 5, 0), new Vector3(5, 9, 5)).Build("tree-far");
        var rng = new Random(7);
        var trees = Enumerable.Range(0, 400).Select(_ => new Vector3(rng.NextSingle() * 900f - 450f, 0f, rng.NextSingle() * 900f - 450f)).ToArray();
        static Coaster.Engine.Color Tag(int i) => new((i % 250 + 1) / 255f, (i / 250 + 1) / 255f, 0f, 1f);
        SceneryBatch.Emit(world, root, "hand-over-test-" + Guid.NewGuid().ToString("N"), m => new Material(m, Coaster.Engine.Color.White), batch =>
        {
            for (var i = 0; i < trees.Length; i++) batch.PlaceWithStandIn("trees", full, standIn, trees[i], i * 37f, 1f, Tag(i));
        });

        // One piece per merged mesh, as the renderer merges the meshes that share their hand-over points: the
        // full trees of each cell, each cell's stand-ins, and the stand-ins of each block of 2 x 2 cells.
        var renderers = root.GetComponentsInChildren<MeshRenderer>().ToList();
        Assert.All(renderers, r => Assert.NotNull(r.HandOverAt));
        var batches = renderers.GroupBy(r => (r.ReachShare, r.FromShare, Reaches: r.ReachAt.HasValue, r.ReachSlack, r.FromSlack)).Select(g => (
            Batch: new StaticBatches.Batch(renderers[0].Material!, 0, g.Key.ReachShare,
                g.Select(r => new GpuPiece(default, r.Mesh!.Bounds.Min, r.Mesh.Bounds.Max)).ToArray(), g.Key.FromShare,
                g.Select(r => r.HandOverAt!.Value).ToArray(), g.Key.Reaches ? g.Select(r => r.ReachAt!.Value).ToArray() : null, g.Key.ReachSlack, g.Key.FromSlack),
            Holds: g.Select(r => Enumerable.Range(0, r.Mesh!.VertexCount).Select(v => r.Mesh.ColorOf(v)!.Value)
                .Select(c => (int)MathF.Round(c.R * 255f) - 1 + ((int)MathF.Round(c.G * 255f) - 1) * 250).Distinct().ToArray()).ToArray()))
            .ToList();
        Assert.Equal(3, batches.Count);
        Assert.All(batches, b => Assert.Equal(trees.Length, b.Holds.Sum(h => h.Length)));
        var holds = batches.ToDictionary(b => b.Batch, b => b.Holds);

        var list = new DrawList();
        var drawn = new int[trees.Length];
        var seen = 0;
        foreach (var far in new[] { 150f, 250f, 400f })
        for (var x = -500f; x <= 500f; x += 23f)
        for (var z = -500f; z <= 500f; z += 31f)
        for (var heading = 0; heading < 360; heading += 45)
        {
            var view = new ViewFrustum();
            view.Set(new Vector3(x, 12f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f), new Lens(-1, 1, -0.6f, 0.6f), 0.3f, far);
            list.Collect(view, batches.Select(b => b.Batch).ToList(), [], ~0);
            Array.Clear(drawn);
            foreach (var item in list.Opaque)
                foreach (var tree in holds[(StaticBatches.Batch)item.Source][item.Piece]) drawn[tree]++;
            for (var i = 0; i < trees.Length; i++)
            {
                // Every tree whose middle the lens sees is drawn, and in one form only.
                var visible = view.Visible(trees[i] + new Vector3(0, 5, 0), 0f, out _);
                Assert.True(drawn[i] <= 1, $"tree {i} at {trees[i]} drawn {drawn[i]} times from {x}, {z} seeing {far} m");
                if (visible) Assert.True(drawn[i] == 1, $"tree {i} at {trees[i]} not drawn from {x}, {z} seeing {far} m");
                seen += visible ? 1 : 0;
            }
        }
        Assert.True(seen > 10000);
    }
}
