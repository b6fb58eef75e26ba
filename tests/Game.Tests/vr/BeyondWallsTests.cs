using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Game.Vr;

namespace Coaster.Game.Tests.Vr;

/// <summary>What lies wholly outside a closed box goes on a layer of its own, cut from what reaches into the box.</summary>
public class BeyondWallsTests
{
    static readonly Vector3 Min = new(0f, 0f, 0f), Max = new(10f, 5f, 10f);

    /// <summary>Three triangles in a row along x: left of the box, inside it, right of it; each in a colour of its own (as runs).</summary>
    static Mesh Row()
    {
        var vertices = new List<Vector3>();
        foreach (var x in new[] { -6f, 4f, 14f })
            vertices.AddRange([new Vector3(x, 1f, 5f), new Vector3(x + 1f, 1f, 5f), new Vector3(x, 2f, 5f)]);
        return new Mesh("row")
        {
            Vertices = [.. vertices],
            Normals = [.. vertices.Select(_ => -Vector3.UnitZ)],
            Uvs = [.. vertices.Select((_, i) => new Vector2(i, 0f))],
            Indices = [0, 1, 2, 3, 4, 5, 6, 7, 8],
            ColorRuns = [new ColorRun(0, Color.Red), new ColorRun(3, Color.Green), new ColorRun(6, Color.Black)],
        };
    }

    [Fact]
    public void A_static_mesh_reaching_into_the_box_is_cut_and_keeps_its_colours_the_rest_moves_whole_and_moving_things_stay()
    {
        var world = new World();
        var root = world.Create("Root");
        var material = new Material("m", Color.White);
        MeshRenderer Prop(string name, Mesh mesh, Vector3 at, bool isStatic)
        {
            var o = world.Create(name, root);
            o.LocalPosition = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.IsStatic = isStatic;
            r.ReachShare = 0.5f;
            return r;
        }
        var row = Prop("Row", Row(), Vector3.Zero, isStatic: true);
        var far = Prop("Far", Row(), new Vector3(0f, 0f, 40f), isStatic: true);
        var moving = Prop("Moving", Row(), Vector3.Zero, isStatic: false);
        const int layer = 9;

        BeyondWalls.PutOnLayer(world, root, 0, Min, Max, layer);

        // Wholly outside: moved as it is. Moving: left alone, though it reaches out.
        Assert.Equal(layer, far.Owner.Layer);
        Assert.Equal(9, far.Mesh!.Indices.Length);
        Assert.Equal(0, moving.Owner.Layer);
        Assert.Equal(9, moving.Mesh!.Indices.Length);
        // Cut: the middle triangle stays, the two outside go to a renderer beside it with the same settings.
        Assert.Equal(0, row.Owner.Layer);
        Assert.Equal(3, row.Mesh!.Indices.Length);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(Color.Green, row.Mesh.ColorOf(i)));
        var cut = root.Find("Row-beyond")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(layer, cut.Owner.Layer);
        Assert.True(cut.IsStatic);
        Assert.Same(material, cut.Material);
        Assert.Equal(0.5f, cut.ReachShare);
        var m = cut.Mesh!;
        Assert.Equal(6, m.Vertices.Length);
        Assert.Equal([-6f, -5f, -6f, 14f, 15f, 14f], m.Indices.Select(i => m.Vertices[i].X));
        Assert.Equal([Color.Red, Color.Red, Color.Red, Color.Black, Color.Black, Color.Black], m.Indices.Select(i => m.ColorOf(i)!.Value));
        Assert.Equal([0f, 1f, 2f, 6f, 7f, 8f], m.Indices.Select(i => m.Uvs[i].X));
    }
}
