using System.Numerics;
using Coaster.Game.Scenes;
using Coaster.Splines.Meshes;

namespace Coaster.Game.Tests.Scenes;

/// <summary>The hills over the tunnels: they dress every tunnel and never reach into its tube or over the open track.</summary>
public class TunnelHillTests
{
    public static TheoryData<int> Sites()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < GamePlayScene.Designs.Count; i++) data.Add(i);
        return data;
    }

    static RideSite Site(int i)
    {
        var d = GamePlayScene.Designs[i];
        return new RideSite(d.Name, s =>
        {
            var pose = d.Path.PoseAt(s);
            return (pose.Position + d.Origin, pose.Forward);
        }, d.Length, (d.Station.Start, d.Station.End), d.Tunnels.Select(t => (t.Start, t.End)).ToArray());
    }

    [Theory]
    [MemberData(nameof(Sites))]
    public void NoMoundReachesIntoATunnelTubeOrOverTheOpenTrack(int i)
    {
        var site = Site(i);
        Assert.NotEmpty(site.Tunnels);
        var mounds = LevelScenery.TunnelMounds(site);

        // Every tunnel keeps a hill: mounds stand along each one.
        foreach (var (from, to) in site.Tunnels)
        {
            Assert.Contains(mounds, m => Enumerable.Range(0, (int)(to - from)).Any(k =>
            {
                var p = site.Pose(from + k).Position;
                return Vector2.Distance(new(p.X, p.Z), new(m.Centre.X, m.Centre.Z)) < m.Radius * 1.1f + TrackProfile.TunnelRadius + 2f;
            }));
        }

        // Checked finer than the placement looks: every half metre along the track.
        var keepOut = LevelScenery.KeepOutPoints(site, 0.5f);
        var inside = mounds.SelectMany(m => keepOut.Where(m.Holds).Take(1).Select(q => $"mound at {m.Centre} (r {m.Radius:0.0}) holds {q}")).ToList();
        Assert.True(inside.Count == 0, string.Join("\n", inside.Take(5)));
    }

    [Theory]
    [MemberData(nameof(Sites))]
    public void TheRidgeOverATunnelStaysOutsideTheTubeWall(int i)
    {
        var site = Site(i);
        foreach (var (from, to) in site.Tunnels)
        {
            var builder = new MeshBuilder();
            LevelScenery.TunnelRidge(builder, site, from, to);
            var ridge = builder.Build("ridge");
            Assert.NotEmpty(ridge.Indices);
            var axis = new List<Vector3>();
            for (var s = from; s <= to; s += 0.25f) axis.Add(site.Pose(s).Position + Vector3.UnitY * TrackProfile.TunnelCentreAboveCurve);
            var nearest = ridge.Vertices.Min(v => axis.Min(a => Vector3.Distance(a, v)));
            Assert.True(nearest >= TrackProfile.TunnelRadius + 0.5f, $"{site.Name}: the ridge comes {nearest:0.00} m from the tube's axis");
        }
    }

    [Fact]
    public void AMoundOverTheTubeAsTheHillsOnceStoodIsCaught()
    {
        // The meadow's old hill: a mound on the ground right under the track, 9 m from the mouth.
        var site = Site(0);
        var (from, _) = site.Tunnels[0];
        var p = site.Pose(from + 9f).Position;
        var old = new LevelScenery.Mound(new Vector3(p.X, site.GroundY, p.Z), MathF.Max(9f, p.Y - site.GroundY + 7f));
        Assert.Contains(LevelScenery.KeepOutPoints(site, 0.5f), old.Holds);
    }
}
