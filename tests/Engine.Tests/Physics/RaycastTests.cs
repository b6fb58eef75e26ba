/*
 * Checks what a ray reports as it crosses a world of plain boxes and spheres, and how layers get
 * the names and numbers that a ray's mask is built from. Each ray test places colliders along +Z,
 * casts from the origin without stepping the world first, and compares the hit with a distance
 * worked out from the shapes. The layer tests use a bare layer table, or two worlds side by side
 * to show that names are not shared.
 */
using System.Numerics;
using Coaster.Engine.Physics;
using static Coaster.Engine.Tests.Physics.PhysicsFixture;

namespace Coaster.Engine.Tests.Physics;

public class RaycastTests
{
    [Fact]
    public void An_endless_ray_hits_only_the_layer_asked_for()
    {
        var w = NewWorld();
        var plane = w.Physics.Layers.Register("MoviePlane");
        Solid(w, "Near", new Vector3(0, 0, 5));
        // The box is 2 deep, so its near face lies at 5000 - 1 = 4999, which is the distance and
        // the point expected below.
        var far = Solid(w, "Billboard", new Vector3(0, 0, 5000), Shape.Box, new Vector3(4, 4, 2));
        far.Layer = plane;

        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, w.Physics.Layers.Mask("MoviePlane"), out var hit));
        Assert.Same(far, hit.Object);
        Assert.Equal(4999f, hit.Distance, 2);
        Assert.Equal(new Vector3(0, 0, 4999), hit.Point, new Vector3Comparer(1e-2f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vector3Comparer(1e-5f));

        // The same ray with every layer in the mask now stops at the unit box in front, whose face
        // is at z = 4.5.
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, Layers.AllLayers, out hit));
        Assert.Equal("Near", hit.Object.Name);
    }

    [Fact]
    public void A_ray_takes_the_nearest_of_several_hits_and_stops_at_its_length()
    {
        var w = NewWorld();
        // The far sphere is created before the middle one, so an answer in creation order would
        // fail both the nearest hit and the sorted list.
        Solid(w, "Far", new Vector3(0, 0, 20), Shape.Sphere, new Vector3(2));
        Solid(w, "Middle", new Vector3(0, 0, 10), Shape.Sphere, new Vector3(2));
        Solid(w, "Aside", new Vector3(5, 0, 3));

        // The direction has length 3, yet the distance must come out as 10 - 1 = 9 world units, so
        // the ray has to normalise it; unscaled it would give 3.
        Assert.True(w.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 3), 100, Layers.AllLayers, out var hit));
        Assert.Equal("Middle", hit.Object.Name);
        Assert.Equal(9f, hit.Distance, 3);
        // The nearest surface is at 9, half a unit beyond this ray's end.
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 8.5f, Layers.AllLayers, out _));

        var all = new List<RaycastHit>();
        // Only two hits count: Aside spans x from 4.5 to 5.5, and the ray stays at x = 0.
        Assert.Equal(2, w.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, Layers.AllLayers, all));
        Assert.Equal(["Middle", "Far"], all.Select(h => h.Object.Name));
    }

    [Fact]
    public void Triggers_inactive_objects_and_the_ignore_layer_are_skipped_unless_asked_for()
    {
        var w = NewWorld();
        // Three objects that must be passed over stand at z = 5, 7 and 8, all nearer than the
        // wall, so missing any one of the exclusions changes the name that is hit.
        Solid(w, "Volume", new Vector3(0, 0, 5), trigger: true);
        var hidden = Solid(w, "Hidden", new Vector3(0, 0, 7));
        hidden.SetActive(false);
        var ignored = Solid(w, "Ignored", new Vector3(0, 0, 8));
        ignored.Layer = Layers.IgnoreRaycast;
        Solid(w, "Wall", new Vector3(0, 0, 10));

        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.Object.Name);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, Layers.AllLayers, out hit, hitTriggers: true));
        Assert.Equal("Volume", hit.Object.Name);
    }

    [Fact]
    public void A_turned_box_is_hit_on_its_slanted_face()
    {
        var w = NewWorld();
        var box = Solid(w, "Box", new Vector3(0, 0, 10), Shape.Box, new Vector3(2));
        // Turned by 45 degrees, the box points an edge at the ray. Half its diagonal is the square
        // root of 2, so the hit comes at about 8.586 instead of 9. Both faces at that edge have a
        // normal Z of about -0.707, so the check below holds whichever one is reported.
        box.EulerAngles = new Vector3(0, 45, 0);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, Layers.AllLayers, out var hit));
        Assert.Equal(10 - MathF.Sqrt(2), hit.Distance, 3);
        Assert.Equal(0f, hit.Normal.Y, 4);
        Assert.True(hit.Normal.Z < -0.7f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]          // no direction
    [InlineData(float.NaN, 0f, 1f)]   // broken direction
    public void A_ray_without_a_direction_hits_nothing(float x, float y, float z)
    {
        var w = NewWorld();
        Solid(w, "Wall", new Vector3(0, 0, 10));
        Assert.False(w.Physics.Raycast(Vector3.Zero, new Vector3(x, y, z), float.PositiveInfinity, Layers.AllLayers, out _));
    }

    [Fact]
    public void A_ray_from_inside_a_collider_sees_out_of_it()
    {
        var w = NewWorld();
        // The room reaches from -2 to 2 and holds the ray's origin, so neither its near nor its
        // far side may count as a hit.
        Solid(w, "Room", Vector3.Zero, Shape.Box, new Vector3(4));
        Solid(w, "Wall", new Vector3(0, 0, 10));
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, Layers.AllLayers, out var hit));
        Assert.Equal("Wall", hit.Object.Name);
    }
}

public class LayersTests
{
    [Fact]
    public void Built_in_layers_have_their_names_and_new_names_take_free_layers()
    {
        var layers = new Layers();
        Assert.Equal(0, layers.NameToLayer("Default"));
        Assert.Equal(2, layers.NameToLayer("Ignore Raycast"));
        Assert.Equal(4, layers.NameToLayer("Water"));
        Assert.Equal("UI", layers.LayerToName(5));
        // A layer without a name and a number beyond the last layer both give an empty name
        // instead of an error; an unknown name gives -1.
        Assert.Equal("", layers.LayerToName(3));
        Assert.Equal("", layers.LayerToName(40));
        Assert.Equal(-1, layers.NameToLayer("MoviePlane"));

        var plane = layers.Register("MoviePlane");
        // Layer 3 has no name either, but automatic numbering starts at 8. Registering the same
        // name again returns the number it already has.
        Assert.Equal(8, plane);
        Assert.Equal(plane, layers.Register("MoviePlane"));
        layers.Register("Track", 12);
        // Each name sets the bit of its layer: 256 + 4096 + 1 = 4353.
        Assert.Equal((1 << 8) | (1 << 12) | 1, layers.Mask("MoviePlane", "Track", "Default"));
    }

    [Fact]
    public void Naming_mistakes_are_reported()
    {
        var layers = new Layers();
        // The message must repeat the misspelt name, so that a typing mistake can be found from
        // the error alone.
        Assert.Contains("Moviplane", Assert.Throws<ArgumentException>(() => layers.Mask("Moviplane")).Message);
        // A layer that has a name cannot be given another, and further down a name that has a
        // layer cannot move to a second one.
        Assert.Throws<InvalidOperationException>(() => layers.Register("Mine", Layers.Water));
        layers.Register("Track", 9);
        Assert.Throws<InvalidOperationException>(() => layers.Register("Track", 10));
        // Layers run from 0 to 31, one for each bit of the mask.
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.Register("Far", 32));
    }

    [Fact]
    public void Each_world_has_its_own_layer_names()
    {
        var a = new World();
        var b = new World();
        a.Physics.Layers.Register("Coins");
        Assert.Equal(-1, b.Physics.Layers.NameToLayer("Coins"));
    }
}
