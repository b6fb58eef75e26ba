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
}
