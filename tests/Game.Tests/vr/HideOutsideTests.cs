using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Physics;
using Coaster.Engine.Rendering;
using Coaster.Game.Common;
using Coaster.Game.Scenes;
using Coaster.Game.Scenes.Vr;
using Coaster.Game.Vr;
using Coaster.Services;
using Coaster.Services.Vr;
using Coaster.Splines;
using Coaster.Splines.Meshes;
using Coaster.Tests;

namespace Coaster.Game.Tests.Vr;

/// <summary>
/// The dark ride's eyes leave the world outside its tunnel out only where none of it can be seen: every line of
/// sight from there to the tunnel's mouths runs through the tube's wall.
/// </summary>
public class HideOutsideTests
{
    [Fact]
    public void From_the_hidden_stretch_no_line_of_sight_reaches_either_end_of_the_tube()
    {
        var d = VrHorrorScene.Design;
        var tunnel = d.Tunnels[0];
        var hidden = VrHorrorScene.HiddenStretch;
        // Past the first hairpin and short of the last: more than a third of the tunnel, inside it.
        Assert.True(hidden.Start > tunnel.Start && hidden.End < tunnel.End, $"{hidden} in {tunnel}");
        Assert.True(hidden.Length > tunnel.Length / 3f, $"{hidden} in {tunnel}");

        // The tube's axis, finely sampled, with a grid to find the samples near a point.
        const float step = 0.25f;
        var axis = new List<Vector3>();
        for (var s = tunnel.Start; s <= tunnel.End; s += step) axis.Add(d.Path.PoseAt(s).Offset(0f, TrackProfile.TunnelCentreAboveCurve));
        var grid = new Dictionary<(int, int, int), List<Vector3>>();
        (int, int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / 2f), (int)MathF.Floor(p.Y / 2f), (int)MathF.Floor(p.Z / 2f));
        foreach (var p in axis) (grid.TryGetValue(Cell(p), out var list) ? list : grid[Cell(p)] = new List<Vector3>()).Add(p);
        // Beyond the outer skin of the wall (with room for the sampling) a point is surely outside the tube.
        var outside = TrackProfile.TunnelRadius + 0.5f + step;
        bool Outside(Vector3 p)
        {
            var (cx, cy, cz) = Cell(p);
            for (var x = cx - 3; x <= cx + 3; x++)
            for (var y = cy - 3; y <= cy + 3; y++)
            for (var z = cz - 3; z <= cz + 3; z++)
                if (grid.TryGetValue((x, y, z), out var near))
                    foreach (var a in near)
                        if (Vector3.DistanceSquared(a, p) < outside * outside) return false;
            return true;
        }
        bool Blocked(Vector3 from, Vector3 to)
        {
            var length = Vector3.Distance(from, to);
            for (var t = 0f; t <= length; t += step)
                if (Outside(Vector3.Lerp(from, to, t / length))) return true;
            return false;
        }

        // The ends of the tube: rings of points across its first and last metres (the mouths and the house's wall).
        var ends = new List<Vector3>();
        foreach (var s in new[] { tunnel.Start, tunnel.Start + 4f, tunnel.End - 4f, tunnel.End })
        {
            var pose = d.Path.PoseAt(s);
            ends.Add(pose.Offset(0f, TrackProfile.TunnelCentreAboveCurve));
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.Tau / 8f;
                ends.Add(pose.Offset(MathF.Cos(a) * TrackProfile.TunnelRadius * 0.95f, TrackProfile.TunnelCentreAboveCurve + MathF.Sin(a) * TrackProfile.TunnelRadius * 0.95f));
            }
        }
        // Eyes anywhere the head can be: round the seat, a little ahead of the car and behind it.
        for (var s = hidden.Start; s <= hidden.End; s += 3f)
            foreach (var ahead in new[] { -2f, 0f, 3f })
            {
                var pose = d.Path.PoseAt(s + ahead);
                foreach (var eye in new[] { pose.Offset(-1f, 2.6f), pose.Offset(1f, 2.6f), pose.Offset(0f, 3.4f), pose.Offset(0f, 1.2f) })
                    foreach (var end in ends)
                        Assert.True(Blocked(eye, end), $"from {s + ahead:0.#} along the track the end of the tube at {end} shows");
            }
    }

    [Fact]
    public void A_tunnel_that_never_turns_back_on_itself_has_no_hidden_stretch()
    {
        // A quarter turn and back (an S-bend) leaves the way in in sight of much of the tube.
        Vector3 Forward(float s) => s < 20f ? Vector3.UnitZ : s < 40f ? Vector3.UnitX : Vector3.UnitZ;
        Assert.Equal(default, HideOutside.HiddenStretch(Forward, new TrackRange(0f, 60f)));
        // A hairpin each way: the stretch runs from past the first to short of the last.
        Vector3 Serpentine(float s) => s < 10f ? Vector3.UnitZ : s < 20f ? -Vector3.UnitZ : s < 30f ? Vector3.UnitZ : s < 40f ? -Vector3.UnitZ : Vector3.UnitZ;
        var hidden = HideOutside.HiddenStretch(Serpentine, new TrackRange(0f, 50f));
        // (to within the half-metre steps it walks the track in)
        Assert.InRange(hidden.Start, 10f + HideOutside.Margin, 10.5f + HideOutside.Margin);
        Assert.InRange(hidden.End, 39.5f - HideOutside.Margin, 40f - HideOutside.Margin);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_eyes_leave_the_outside_out_only_in_the_hidden_stretch_and_the_ground_stays_in(bool stereo)
    {
        var world = new World().FailTestOnErrorLines();
        StandardServices.RegisterForTests(world);
        world.Viewing.Stereo = stereo;
        GameScenes.Register(world.Scenes);
        world.Scenes.Load(SceneNames.VrHorror);
        world.Step(2);

        var layer = world.Physics.Layers.NameToLayer(HideOutside.LayerName);
        Assert.True(layer >= 0);
        // The site's trees and crowd and the house are on the layer; the ground, the track and the haunts are not.
        Assert.Equal(layer, world.Find("HauntedHouse/Walls")!.Layer);
        var site = world.Find("Site")!;
        var renderers = site.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Contains(renderers, r => r.Owner.Layer == layer && r.Owner.Name.Contains(LevelScenery.Painted));
        Assert.All(renderers.Where(r => r.Owner.Name != "Ground"), r => Assert.Equal(layer, r.Owner.Layer));
        Assert.Equal(Layers.Default, renderers.Single(r => r.Owner.Name == "Ground").Owner.Layer);
        Assert.All(world.Find("Haunts")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.NotEqual(layer, r.Owner.Layer));
        // The tube: its inside stays in every view, its outer skin (seen only at the way in) goes with the outside;
        // between them every triangle of the tube, half each.
        var tubes = world.Find("Track")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.Owner.Name.StartsWith(TrackMaterials.Tunnel, StringComparison.Ordinal)).ToList();
        var inside = tubes.Where(r => !r.Owner.Name.EndsWith("-outside", StringComparison.Ordinal)).ToList();
        var skins = tubes.Except(inside).ToList();
        Assert.All(inside, r => Assert.Equal(Layers.Default, r.Owner.Layer));
        Assert.All(skins, r => Assert.Equal(layer, r.Owner.Layer));
        var whole = VrHorrorScene.Design.BuildMeshes().Where(m => m.Material == TrackMaterials.Tunnel).Sum(m => m.Mesh.TriangleCount);
        Assert.Equal(whole, tubes.Sum(r => r.Mesh!.TriangleCount));
        Assert.Equal(whole / 2, inside.Sum(r => r.Mesh!.TriangleCount));

        var eyes = world.FindComponent<VrViewer>()!.Eyes;
        var hide = world.FindComponent<HideOutside>()!;
        var car = hide.Car!;
        var hidden = VrHorrorScene.HiddenStretch;
        var all = Layers.AllLayers;
        Assert.All(eyes, e => Assert.Equal(all, e.LayerMask));
        world.RunUntil(() => car.AbsolutePosition > hidden.Start + 1f, 60 * 60);
        Assert.All(eyes, e => Assert.Equal(all & ~(1 << layer), e.LayerMask));
        world.RunUntil(() => car.AbsolutePosition > hidden.End + 1f, 60 * 60);
        Assert.All(eyes, e => Assert.Equal(all, e.LayerMask));
    }
}
