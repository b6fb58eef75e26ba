/*
 * Builds scenery shapes out of boxes, cylinders, cones and spheres. A property passes a name and a
 * build callback to MeshCache.Get, and some add Lumpy as a last step that bends the finished mesh.
 * The name is the cache key, so a new shape needs a name of its own. A prop with several colours
 * is split into meshes that share one origin: RideScenery puts the parts at the same spot and they
 * fit, so a change to one part's numbers must be checked against its partners. The big wheel's rim
 * and cabin are built round their own pivots instead, because RideScenery.BigWheel turns them.
 */
using System.Numerics;
using Coaster.Engine.Rendering;

namespace Coaster.Game.Scenes;

/// <summary>
/// The scenery's prop shapes, one mesh per material part, made once per run. Sizes are in world units
/// (a car is 10 long, a person about 2 tall); each prop stands on y = 0.
/// </summary>
public static class Props
{
    static readonly Quaternion Sideways = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    /// <summary>
    /// A cylinder or cone is placed by the middle of its base, a box or sphere by its centre. Here
    /// the trunk rises from y = 0 to 4 and narrows from radius 0.6 to 0.4.
    /// </summary>
    public static Mesh PineTrunk => MeshCache.Get("pine-trunk", b => b.Cylinder(Vector3.Zero, 0.6f, 4f, 8, 0.4f));

    /// <summary>
    /// The cones span y 2.5 to 8.5, 5.5 to 10.5 and 8.2 to 12.4. Each starts below the tip of the
    /// one under it, and the lowest also swallows the trunk's top at y = 4, so no gap shows.
    /// </summary>
    public static Mesh PineLeaves => MeshCache.Get("pine-leaves", b => b
        .Cone(new Vector3(0, 2.5f, 0), 4.2f, 6f, 10)
        .Cone(new Vector3(0, 5.5f, 0), 3.3f, 5f, 10)
        .Cone(new Vector3(0, 8.2f, 0), 2.3f, 4.2f, 10));

    public static Mesh OakTrunk => MeshCache.Get("oak-trunk", b => b.Cylinder(Vector3.Zero, 0.7f, 5f, 8, 0.5f));

    /// <summary>
    /// The biggest sphere reaches down to 7 - 3.6 = 3.4, below the trunk's top at y = 5, which
    /// joins crown and trunk.
    /// </summary>
    public static Mesh OakLeaves => MeshCache.Get("oak-leaves", b => b
        .Sphere(new Vector3(0, 7f, 0), 3.6f, 5, 9)
        .Sphere(new Vector3(2.2f, 6f, 0.8f), 2.6f, 4, 7)
        .Sphere(new Vector3(-1.9f, 6.3f, -1f), 2.7f, 4, 7)
        .Sphere(new Vector3(0.3f, 8.8f, -0.5f), 2.4f, 4, 7));

    // Far stand-ins of the trees: the same outline with fewer sides, the trunks without ends (the crown hides
    // the top, the ground the bottom); drawn where the fog has begun and a tree is a few dozen pixels tall.
    public static Mesh PineTrunkFar => MeshCache.Get("pine-trunk-far", b => b.Cylinder(Vector3.Zero, 0.6f, 4f, 4, 0.4f, caps: false));

    /// <summary>
    /// Positions, radii and heights must stay equal to those of PineLeaves, with only the side
    /// count lower, or the tree would change its outline between near and far.
    /// </summary>
    public static Mesh PineLeavesFar => MeshCache.Get("pine-leaves-far", b => b
        .Cone(new Vector3(0, 2.5f, 0), 4.2f, 6f, 6)
        .Cone(new Vector3(0, 5.5f, 0), 3.3f, 5f, 6)
        .Cone(new Vector3(0, 8.2f, 0), 2.3f, 4.2f, 6));

    public static Mesh OakTrunkFar => MeshCache.Get("oak-trunk-far", b => b.Cylinder(Vector3.Zero, 0.7f, 5f, 4, 0.5f, caps: false));

    /// <summary>
    /// The same four spheres as OakLeaves with coarser divisions; move or resize them in both
    /// places together.
    /// </summary>
    public static Mesh OakLeavesFar => MeshCache.Get("oak-leaves-far", b => b
        .Sphere(new Vector3(0, 7f, 0), 3.6f, 3, 6)
        .Sphere(new Vector3(2.2f, 6f, 0.8f), 2.6f, 3, 5)
        .Sphere(new Vector3(-1.9f, 6.3f, -1f), 2.7f, 3, 5)
        .Sphere(new Vector3(0.3f, 8.8f, -0.5f), 2.4f, 3, 5));

    /// <summary>
    /// Both spheres dip below the ground (the larger to 0.8 - 1.4 * 0.8 = -0.32), so the bush has
    /// no visible round underside.
    /// </summary>
    public static Mesh Bush => MeshCache.Get("bush", b => b
        .Sphere(new Vector3(0, 0.8f, 0), 1.4f, 5, 8, new Vector3(1.2f, 0.8f, 1f))
        .Sphere(new Vector3(1.1f, 0.6f, 0.3f), 1f, 5, 8));

    /// <summary>
    /// Each arm is a level piece, an upright piece and a ball that rounds its end. A turn of -90°
    /// about z sends a cylinder from its base towards +x, +90° towards -x: the right arm runs from
    /// x = 0.6 to 2.0 and so ends inside the upright at x = 1.9, whose top at 2.4 + 2.2 = 4.6 is
    /// the centre of its ball.
    /// </summary>
    public static Mesh Cactus => MeshCache.Get("cactus", b => b
        .Cylinder(Vector3.Zero, 0.7f, 6f, 10, 0.6f)
        .Sphere(new Vector3(0, 6f, 0), 0.6f, 5, 10)
        .Cylinder(new Vector3(0.6f, 2.6f, 0), 0.4f, 1.4f, 8, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f))
        .Cylinder(new Vector3(1.9f, 2.4f, 0), 0.4f, 2.2f, 8)
        .Sphere(new Vector3(1.9f, 4.6f, 0), 0.4f, 4, 8)
        .Cylinder(new Vector3(-0.6f, 3.4f, 0), 0.35f, 1.1f, 8, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f))
        .Cylinder(new Vector3(-1.65f, 3.2f, 0), 0.35f, 1.6f, 8)
        .Sphere(new Vector3(-1.65f, 4.8f, 0), 0.35f, 4, 8));

    /// <summary>A lumpy boulder: a sphere pushed in and out by a fixed pattern.</summary>
    public static Mesh Rock => MeshCache.Get("rock", b => b.Sphere(new Vector3(0, 0.6f, 0), 2f, 6, 9, new Vector3(1.3f, 0.75f, 1f)), Lumpy);

    /// <summary>The boulder far away: the same wobble on a sphere of about half the faces.</summary>
    public static Mesh RockFar => MeshCache.Get("rock-far", b => b.Sphere(new Vector3(0, 0.6f, 0), 2f, 4, 8, new Vector3(1.3f, 0.75f, 1f)), Lumpy);

    /// <summary>The cactus far away: its stem and arms with a few sides and no ends (each end is inside another part).</summary>
    public static Mesh CactusFar => MeshCache.Get("cactus-far", b => b
        .Cylinder(Vector3.Zero, 0.7f, 6f, 5, 0.6f, caps: false)
        .Sphere(new Vector3(0, 6f, 0), 0.6f, 3, 5)
        .Cylinder(new Vector3(0.6f, 2.6f, 0), 0.4f, 1.4f, 4, caps: false, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f))
        .Cylinder(new Vector3(1.9f, 2.4f, 0), 0.4f, 2.2f, 4, caps: false)
        .Sphere(new Vector3(1.9f, 4.6f, 0), 0.4f, 2, 4)
        .Cylinder(new Vector3(-0.6f, 3.4f, 0), 0.35f, 1.1f, 4, caps: false, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f))
        .Cylinder(new Vector3(-1.65f, 3.2f, 0), 0.35f, 1.6f, 4, caps: false)
        .Sphere(new Vector3(-1.65f, 4.8f, 0), 0.35f, 2, 4));

    /// <summary>
    /// The upper block starts at y = 30, exactly the top of the lower one, and is set off centre.
    /// Its offset of about 6.7 plus its radius of 12 stays within the lower block's top radius of
    /// 20 before Lumpy bends them both as one mesh.
    /// </summary>
    public static Mesh Mesa => MeshCache.Get("mesa", b => b
        .Cylinder(Vector3.Zero, 26f, 30f, 9, 20f)
        .Cylinder(new Vector3(6f, 30f, 3f), 12f, 8f, 7, 9f), Lumpy);

    public static Mesh Mountain => MeshCache.Get("mountain", b => b.Cylinder(Vector3.Zero, 70f, 75f, 11, 6f), Lumpy);

    /// <summary>
    /// Fitted round the peak of Mountain: at y = 55 the mountain's radius is 70 - 64 * 55 / 75,
    /// about 23.1, and the cap's is 24. It ends at y = 76, one above the summit. Before the wobble
    /// it therefore lies just outside the slope; a change to the mountain's size needs new numbers
    /// here.
    /// </summary>
    public static Mesh SnowCap => MeshCache.Get("snowcap", b => b.Cylinder(new Vector3(0, 55f, 0), 24f, 21f, 11, 5.2f), Lumpy);

    /// <summary>
    /// The second box is the chimney, from y = 6.5 to 9.5. Its foot is hidden inside the roof and
    /// its top stands about half a unit above the ridge.
    /// </summary>
    public static Mesh HouseWalls => MeshCache.Get("house-walls", b => b
        .Box(new Vector3(0, 3f, 0), new Vector3(10f, 6f, 8f))
        .Box(new Vector3(3f, 8f, 1.5f), new Vector3(1.2f, 3f, 1.2f)));

    /// <summary>
    /// A square bar turned 45° so that one edge becomes the ridge, at 6 + 4.2 * 0.707, about 8.97.
    /// Its lower half is sunk in the walls.
    /// </summary>
    public static Mesh HouseRoof => MeshCache.Get("house-roof", b => b
        .Box(new Vector3(0, 6f, 0), new Vector3(10.6f, 4.2f, 4.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f)));

    public static Mesh HouseWindows => MeshCache.Get("house-windows", b =>
    {
        foreach (var x in new[] { -2.8f, 2.8f })
        {
            // The walls end at z = 4 and this pane spans 3.97 to 4.07, so it sticks out a little
            // instead of sharing a plane with the wall, which would flicker.
            b.Box(new Vector3(x, 3.4f, 4.02f), new Vector3(1.8f, 1.6f, 0.1f));
            b.Box(new Vector3(x, 3.4f, -4.02f), new Vector3(1.8f, 1.6f, 0.1f));
        }
        // The door is on the +z side alone, which makes that the front of the house.
        return b.Box(new Vector3(0, 1.6f, 4.02f), new Vector3(1.6f, 3.2f, 0.12f));
    });

    /// <summary>A flat-roofed block of the town in the hills, with rows of windows.</summary>
    public static Mesh TowerWalls => MeshCache.Get("tower-walls", b => b.Box(new Vector3(0, 9f, 0), new Vector3(12f, 18f, 12f)));

    public static Mesh TowerWindows => MeshCache.Get("tower-windows", b =>
    {
        for (var floor = 0; floor < 5; floor++)
        {
            // Rows at y = 3, 6.3, 9.6, 12.9 and 16.2; the top row's upper edge is at 17, under the
            // roof at 18. More floors or a wider step must still fit the 18 of TowerWalls.
            var y = 3f + floor * 3.3f;
            foreach (var x in new[] { -3.5f, 0f, 3.5f })
            {
                b.Box(new Vector3(x, y, 6.02f), new Vector3(1.8f, 1.6f, 0.1f));
                b.Box(new Vector3(x, y, -6.02f), new Vector3(1.8f, 1.6f, 0.1f));
                // On the two x faces the loop's offset runs along z, and the thin side of the box
                // changes axis with it.
                b.Box(new Vector3(6.02f, y, x), new Vector3(0.1f, 1.6f, 1.8f));
                b.Box(new Vector3(-6.02f, y, x), new Vector3(0.1f, 1.6f, 1.8f));
            }
        }
        return b;
    });

    public static Mesh LampPole => MeshCache.Get("lamp-pole", b => b
        .Cylinder(Vector3.Zero, 0.25f, 7f, 8, 0.15f)
        .Box(new Vector3(0.6f, 7f, 0), new Vector3(1.4f, 0.2f, 0.3f)));

    /// <summary>
    /// Hangs at x = 1.2 under the pole's arm. RideScenery.DuskLamps relies on this place: it lays a
    /// slightly larger glowing copy over the shade and sets the light at (1.2, 5.6, 0), so move
    /// them together.
    /// </summary>
    public static Mesh LampHead => MeshCache.Get("lamp-head", b => b
        .Cylinder(new Vector3(1.2f, 6.3f, 0), 0.35f, 0.55f, 10, 0.2f));

    public static Mesh FlagPole => MeshCache.Get("flag-pole", b => b
        .Cylinder(Vector3.Zero, 0.14f, 10f, 8)
        .Sphere(new Vector3(0, 10.1f, 0), 0.25f, 4, 8));

    /// <summary>
    /// Spans x = 0 to 3.2, so its inner edge lies inside the pole, and y = 7.7 to 9.7, below the
    /// ball on top.
    /// </summary>
    public static Mesh FlagCloth => MeshCache.Get("flag-cloth", b => b.Box(new Vector3(1.6f, 8.7f, 0), new Vector3(3.2f, 2f, 0.08f)));

    public static Mesh TentWalls => MeshCache.Get("tent-walls", b => b.Cylinder(Vector3.Zero, 9f, 4f, 18));

    /// <summary>
    /// The cone starts on top of TentWalls and overhangs it by 0.6. The mast's foot at 10.3 is
    /// under the tip at 10.5, so it doesn't float. RideScenery also uses this roof, scaled, as the
    /// merry-go-round's canopy.
    /// </summary>
    public static Mesh TentRoof => MeshCache.Get("tent-roof", b => b
        .Cone(new Vector3(0, 4f, 0), 9.6f, 6.5f, 18)
        .Cylinder(new Vector3(0, 10.3f, 0), 0.12f, 2.2f, 6));

    /// <summary>Radius of the big wheel's rim, and the height of its hub above the ground.</summary>
    public const float WheelRadius = 22f;
    /// <summary>
    /// With the rim's lowest point 6 above the ground and a cabin reaching 3.5 below its pivot, the
    /// lowest cabin clears the ground by 2.5.
    /// </summary>
    public const float WheelHubHeight = WheelRadius + 6f;

    /// <summary>The park's landmark, the big wheel's A-frame legs and axle, facing along x.</summary>
    public static Mesh WheelLegs => MeshCache.Get("ferris-legs", b =>
    {
        const float r = WheelRadius;
        foreach (var side in new[] { -4f, 4f })
        {
            // The centre is at half the hub's height, so the 6 here must follow WheelHubHeight.
            // Opposite tilts on the two z sides lean the tops inwards, from about 12.9 off the
            // middle at the foot to 3.1 at the top.
            b.Box(new Vector3(side, (r + 6f) * 0.5f, -8f), new Vector3(0.9f, r + 8f, 0.9f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.33f));
            b.Box(new Vector3(side, (r + 6f) * 0.5f, 8f), new Vector3(0.9f, r + 8f, 0.9f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.33f));
        }
        return b.Cylinder(new Vector3(-4.5f, WheelHubHeight, 0), 1.2f, 9f, 12, rotation: Sideways);
    });

    /// <summary>The big wheel's rim and spokes round its hub at the origin, turning about x.</summary>
    public static Mesh WheelRim => MeshCache.Get("ferris-rim", b =>
    {
        const float r = WheelRadius;
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.Tau / 24;
            var p = new Vector3(0, MathF.Sin(a), MathF.Cos(a)) * r;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
            foreach (var side in new[] { -1.2f, 1.2f })
                b.Box(p + new Vector3(side, 0, 0), new Vector3(0.5f, 0.5f, r * MathF.Tau / 24 + 0.3f), rot);
            // Even steps give 12 spokes, 30° apart. Each is centred halfway out and r long, so it
            // runs from hub to rim, at the angles where RideScenery.BigWheel hangs its 12 cabins.
            if (i % 2 == 0)
                b.Box(new Vector3(0, MathF.Sin(a), MathF.Cos(a)) * (r * 0.5f), new Vector3(0.35f, 0.35f, r), rot);
        }
        return b;
    });

    /// <summary>One cabin of the big wheel, hanging below its pivot at the origin.</summary>
    public static Mesh WheelCabin => MeshCache.Get("ferris-cabin", b => b
        .Box(new Vector3(0, -2.2f, 0), new Vector3(2.6f, 2.6f, 2.6f))
        .Box(new Vector3(0, -0.5f, 0), new Vector3(0.2f, 1.2f, 0.2f)));

    public static Mesh Balloons => MeshCache.Get("balloons", b =>
    {
        var tops = new[] { new Vector3(0, 6f, 0), new Vector3(0.9f, 5.4f, 0.4f), new Vector3(-0.8f, 5.6f, -0.3f), new Vector3(0.2f, 5.1f, -0.9f) };
        foreach (var t in tops)
        {
            b.Sphere(t, 0.7f, 6, 10, new Vector3(1f, 1.2f, 1f));
            // The string stands upright from y = -0.1 to t.Y - 0.7. For the first balloon that is
            // 5.3, just inside its lower end at 6 - 0.7 * 1.2 = 5.16.
            b.Box(t * 0.5f - new Vector3(0, 0.4f, 0), new Vector3(0.04f, t.Y - 0.6f, 0.04f));
        }
        return b;
    });

    /// <summary>A standing spectator's body; heads come separately in skin colour.</summary>
    public static Mesh PersonBody => MeshCache.Get("person-body", b => b
        .Cylinder(Vector3.Zero, 0.3f, 1.0f, 8, 0.25f)
        .Sphere(new Vector3(0, 1.4f, 0), 0.45f, 6, 10, new Vector3(1f, 1.2f, 0.7f))
        .Box(new Vector3(0.5f, 2.2f, 0), new Vector3(0.16f, 0.9f, 0.16f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f))
        .Box(new Vector3(-0.5f, 2.2f, 0), new Vector3(0.16f, 0.9f, 0.16f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f)));

    /// <summary>
    /// Reaches y = 2.5. The station master's cap in RideScenery is placed at 2.75, the top of this
    /// head at his scale of 1.1, so it depends on these numbers.
    /// </summary>
    public static Mesh PersonHead => MeshCache.Get("person-head", b => b.Sphere(new Vector3(0, 2.2f, 0), 0.3f, 6, 10));

    public static Mesh ArchPillars => MeshCache.Get("arch-pillars", b => b
        .Box(new Vector3(-6.5f, 5f, 0), new Vector3(1.2f, 10f, 1.2f))
        .Box(new Vector3(6.5f, 5f, 0), new Vector3(1.2f, 10f, 1.2f)));

    public static Mesh ArchBanner => MeshCache.Get("arch-banner", b => b.Box(new Vector3(0, 10.6f, 0), new Vector3(15f, 2.6f, 0.5f)));

    public static Mesh ArchStripes => MeshCache.Get("arch-stripes", b =>
    {
        // Stripes at x = -6 to 6, slightly taller and thicker than ArchBanner (2.7 against 2.6,
        // 0.56 against 0.5), so they show on both faces of it.
        for (var i = 0; i < 7; i++) b.Box(new Vector3(-6f + i * 2f, 10.6f, 0), new Vector3(0.9f, 2.7f, 0.56f));
        return b;
    });

    public static Mesh Fence => MeshCache.Get("fence", b =>
    {
        for (var i = 0; i <= 4; i++) b.Box(new Vector3(-4f + i * 2f, 0.6f, 0), new Vector3(0.2f, 1.2f, 0.2f));
        // The rails are 8.2 long, which takes them to the outer edges of the end posts: 4 + 0.1 on
        // each side.
        return b.Box(new Vector3(0, 1f, 0), new Vector3(8.2f, 0.16f, 0.12f)).Box(new Vector3(0, 0.5f, 0), new Vector3(8.2f, 0.16f, 0.12f));
    });

    public static Mesh Jetty => MeshCache.Get("jetty", b =>
    {
        // The deck's top is at 0.9 + 0.15 = 1.05, the height at which RideScenery.Lake lets the
        // anglers walk; change both together.
        b.Box(new Vector3(0, 0.9f, 0), new Vector3(4f, 0.3f, 24f));
        // Five pairs of posts, which start at y = -1 so that they go down below the water and end
        // inside the deck.
        for (var z = -10; z <= 10; z += 5)
            foreach (var x in new[] { -1.8f, 1.8f })
                b.Cylinder(new Vector3(x, -1f, z), 0.25f, 2f, 6);
        return b;
    });

    /// <summary>
    /// The small box turned 45° about y puts a corner forward, which makes a pointed bow at the +z
    /// end.
    /// </summary>
    public static Mesh Boat => MeshCache.Get("boat", b => b
        .Box(new Vector3(0, 0.5f, 0), new Vector3(2.4f, 0.8f, 6f))
        .Box(new Vector3(0, 0.5f, 3.3f), new Vector3(1.7f, 0.8f, 1.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f)));

    public static Mesh Lighthouse => MeshCache.Get("lighthouse", b => b.Cylinder(Vector3.Zero, 3.2f, 22f, 14, 2.2f));

    /// <summary>
    /// The bands must follow the taper of Lighthouse: at y = 5 the tower's radius is about 2.97 and
    /// the lowest band's is 3.0. The last one is a ledge on the tower's top, from y = 22 to 23,
    /// that carries the lamp.
    /// </summary>
    public static Mesh LighthouseBands => MeshCache.Get("lighthouse-bands", b => b
        .Cylinder(new Vector3(0, 5f, 0), 3.0f, 3f, 14, 2.85f)
        .Cylinder(new Vector3(0, 13f, 0), 2.6f, 3f, 14, 2.5f)
        .Cylinder(new Vector3(0, 22f, 0), 2.6f, 1f, 14, 2.6f));

    /// <summary>
    /// Spans y = 23 to 25.2. RideScenery.Lake sets its turning beams at 24.1, the middle of this
    /// lamp.
    /// </summary>
    public static Mesh LighthouseLamp => MeshCache.Get("lighthouse-lamp", b => b.Cylinder(new Vector3(0, 23f, 0), 1.6f, 2.2f, 12));

    /// <summary>
    /// Moves each vertex towards or away from the mesh's upright middle axis by at most 12% of its
    /// distance from it, since k stays within -1 and 1: at distance 20 and k = 0.5 the shift is 20
    /// * 0.06 = 1.2 outwards. Heights don't change, so a flat base stays flat. No random numbers
    /// are used, so a shape comes out the same on each run.
    /// </summary>
    static void Lumpy(Mesh mesh)
    {
        var v = mesh.Vertices;
        // The centre is taken before the loop, so that vertices already moved don't shift it for
        // the rest.
        var (min, max) = mesh.Bounds;
        var centre = (min + max) * 0.5f;
        for (var i = 0; i < v.Length; i++)
        {
            // A fixed, position-keyed wobble, so shared seam vertices move together and the shape stays closed.
            var p = v[i];
            var k = MathF.Sin(p.X * 1.7f + p.Z * 0.9f) * MathF.Cos(p.Y * 1.3f - p.Z * 0.7f);
            var dir = p - centre;
            v[i] = p + new Vector3(dir.X, 0, dir.Z) * (0.12f * k);
        }
        // The normals still describe the smooth shape until this call, and the light would fall
        // wrongly on the bent faces without it.
        mesh.RecalculateNormals();
    }
}
