using System.Numerics;
using Coaster.Desktop.Rendering;
using Coaster.Engine.Rendering;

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
}
