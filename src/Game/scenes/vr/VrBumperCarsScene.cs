/*
 * Assembles the bumper car ride in one pass, from shared services down to the viewer's seat. Build
 * opens the ride through VrRideKit, has BuildArena make the floor, fence and canopy, then lays a
 * navigation area inside the fence. Each pass of the loop makes a physical car and a separate
 * pilot that walks that area, tied together by the car's BumperCarDrive. The filled car and pilot
 * arrays go to VrRideScenery, and only then are the viewer and screen added, since the viewer
 * rides on car 0.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Navigation;
using Coaster.Engine.Physics;
using Coaster.Engine.Rendering;
using Coaster.Game.Vr;

namespace Coaster.Game.Scenes.Vr;

/// <summary>
/// "VrBumperCars": six bumper cars in a fenced canyon arena under a striped canopy. The others wander; the
/// viewer's car chases one of them (their pilots walk the arena's navigation area), and they knock into each other and the padded fence. The power goes off at
/// 79 s and the cars roll to a stop.
/// </summary>
public static class VrBumperCarsScene
{
    public static readonly Vector2 ArenaSize = new(16f, 12f);
    /// <summary>
    /// Tied to the colour list and the start grid in Build: a seventh car would have no colour, and
    /// its third row would start at z 7.5, beyond the fence at 6.
    /// </summary>
    public const int CarCount = 6;
    /// <summary>
    /// Just above the floor slab, whose top is at 0.14.
    /// </summary>
    public const float FloorY = 0.15f;
    public static readonly Vector3 CarSize = new(2.4f, 1.2f, 3.2f);

    public static void Build(World world)
    {
        var start = VrRideKit.Begin(world);
        var palette = new Palette();
        VrRideKit.Theme(world, 1, VrRideKit.RingSite("BumperCars", Vector3.Zero, 15f), palette, station: false);

        var arena = world.Create("Arena");
        BuildArena(world, arena, palette);
        var nav = arena.AddComponent<NavArea>();
        // Takes half a car length (1.6) off each side, leaving 12.8 by 8.8, so a pilot at the
        // area's edge does not draw its car's centre right up to the fence.
        var inner = ArenaSize - new Vector2(3.2f, 3.2f);
        nav.AddRectangle(new Vector3(0f, FloorY, 0f), inner.X, inner.Y);
        var min = new Vector3(-inner.X / 2f, FloorY, -inner.Y / 2f);
        var max = new Vector3(inner.X / 2f, FloorY, inner.Y / 2f);

        string[] colours = ["#26a69a", "#ef5350", "#ffca28", "#42a5f5", "#ab47bc", "#ff7043"];
        var cars = new SceneObject[CarCount];
        var pilots = new NavAgent[CarCount];
        for (var i = 0; i < CarCount; i++)
        {
            var col = i % 3;
            var row = i / 3;
            // Three columns by two rows: car 4 gets column 1, row 1 and starts at x 0, z 2.5. The
            // rows face each other across the middle.
            var at = new Vector3(-4.5f + col * 4.5f, FloorY, -2.5f + row * 5f);
            var car = SceneKit.Node(world, "Car" + i, arena, at, row == 0 ? 0f : 180f);
            var body = car.AddComponent<Body>();
            body.Mass = 1f;
            body.Drag = 1f;
            // Without gravity nothing pulls the car down, so its height is left to the drive,
            // which is given FloorY below.
            body.UseGravity = false;
            var box = car.AddComponent<BoxCollider>();
            box.Size = CarSize;
            // The car's origin is at floor level, so the box is raised by half its height to stand
            // on it.
            box.Center = new Vector3(0f, CarSize.Y / 2f, 0f);
            box.Bounciness = 0.5f;
            box.Friction = 0.05f;
            SceneKit.Prop(world, "Shell", car, MeshCache.Get("bumper-shell", b => b
                    .Box(new Vector3(0f, 0.35f, 0f), new Vector3(2.5f, 0.5f, 3.3f))
                    .Box(new Vector3(0f, 0.8f, 1.0f), new Vector3(2.2f, 0.6f, 1.1f))
                    .Box(new Vector3(0f, 1.0f, -1.2f), new Vector3(2.2f, 0.9f, 0.6f))
                    .Box(new Vector3(0f, 2.4f, -1.35f), new Vector3(0.12f, 2.4f, 0.12f))),
                palette["bumper-" + i, colours[i]], isStatic: false, shadow: true);
            SceneKit.Prop(world, "Bumper", car, MeshCache.Get("bumper-ring", b => b.Cylinder(new Vector3(0f, 0.05f, 0f), 1.9f, 0.3f, 16)),
                palette["bumper-rubber", "#212121"], isStatic: false);
            SceneKit.Prop(world, "Wheel", car, MeshCache.Get("bumper-wheel", b => b
                    .Cylinder(new Vector3(0f, 1.15f, 0.55f), 0.28f, 0.06f, 12, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.9f))),
                palette["bumper-wheel", "#37474f"], isStatic: false);

            // A sibling of the car under the arena, not its child: a knock that moves the car
            // leaves the pilot's own position alone.
            var pilot = SceneKit.Node(world, "Pilot" + i, arena, at);
            var agent = pilot.AddComponent<NavAgent>();
            // Speeds run from 3.2 for car 0 to 4.7 for car 5, so the viewer's car has the slowest
            // pilot.
            agent.Speed = 3.2f + 0.3f * i;
            agent.Area = nav;
            pilot.AddComponent<PilotPower>();
            pilots[i] = agent;

            var drive = car.AddComponent<BumperCarDrive>();
            drive.Pilot = pilot;
            drive.FloorY = FloorY;
            cars[i] = car;
        }
        VrRideScenery.BumperCars(world, arena, cars, pilots, min, max);
        VrRideKit.Viewer(world, cars[0], new Vector3(0f, 2.2f, -0.9f));
        VrRideKit.Screen(world, start, "Canyon Bumper Cars");
    }

    static void BuildArena(World world, SceneObject arena, Palette palette)
    {
        var hx = ArenaSize.X / 2f;
        var hz = ArenaSize.Y / 2f;
        SceneKit.Prop(world, "Floor", arena, MeshCache.Get("arena-floor", b => b.Box(new Vector3(0f, 0.07f, 0f), new Vector3(ArenaSize.X + 1f, 0.14f, ArenaSize.Y + 1f))),
            palette["arena-floor", "#5f6b73"]);
        var fence = SceneKit.Node(world, "Fence", arena);
        var wood = palette["arena-fence", "#ffb300"];
        var pad = palette["arena-pad", "#263238"];
        (string, Vector3, Vector3)[] sides =
        [
            ("North", new Vector3(0f, 0.6f, hz + 0.25f), new Vector3(ArenaSize.X + 1f, 1.2f, 0.5f)),
            ("South", new Vector3(0f, 0.6f, -hz - 0.25f), new Vector3(ArenaSize.X + 1f, 1.2f, 0.5f)),
            ("East", new Vector3(hx + 0.25f, 0.6f, 0f), new Vector3(0.5f, 1.2f, ArenaSize.Y)),
            ("West", new Vector3(-hx - 0.25f, 0.6f, 0f), new Vector3(0.5f, 1.2f, ArenaSize.Y)),
        ];
        // Each side's inner face lies exactly on the arena's edge. North and South are 1 longer
        // than the arena, which closes the corners where East and West stop.
        foreach (var (name, at, size) in sides)
        {
            var side = SceneKit.Node(world, name, fence, at);
            side.AddComponent<BoxCollider>().Size = size;
            // The side's name is part of the mesh key because sizes differ; one shared key would
            // mix up long and short rails.
            SceneKit.Prop(world, "Rail", side, MeshCache.Get("arena-rail-" + name, b => b.Box(Vector3.Zero, size)), wood);
            SceneKit.Prop(world, "Pad", side, MeshCache.Get("arena-pad-" + name, b => b.Box(new Vector3(0f, -0.2f, 0f), size * new Vector3(1.02f, 0.4f, 1.02f) + new Vector3(0.1f, 0f, 0.1f))), pad);
        }
        // A striped canopy on four posts, with a grid the cars' poles reach up to.
        var canopy = SceneKit.Node(world, "Canopy", arena);
        foreach (var (x, z) in new[] { (-hx, -hz), (hx, -hz), (-hx, hz), (hx, hz) })
            SceneKit.Prop(world, "Post", canopy, MeshCache.Get("arena-post", b => b.Cylinder(Vector3.Zero, 0.25f, 4.8f, 10)), palette["arena-post", "#eceff1"], new Vector3(x, 0f, z));
        SceneKit.Prop(world, "Grid", canopy, MeshCache.Get("arena-grid", b => b.Box(new Vector3(0f, 4.8f, 0f), new Vector3(ArenaSize.X + 1f, 0.1f, ArenaSize.Y + 1f))),
            palette["arena-grid", "#37474f"]);
        for (var i = 0; i < 6; i++)
        {
            // Centres six equal strips across the 17 wide canopy: each is about 2.83 wide, and x
            // runs from -7.08 to 7.08.
            var x = -hx - 0.5f + (i + 0.5f) * (ArenaSize.X + 1f) / 6f;
            SceneKit.Prop(world, "Stripe" + i, canopy, MeshCache.Get("arena-stripe", b => b.Box(new Vector3(0f, 5.2f, 0f), new Vector3((ArenaSize.X + 1f) / 6f, 0.5f, ArenaSize.Y + 1.6f))),
                palette[i % 2 == 0 ? "arena-stripe-a" : "arena-stripe-b", i % 2 == 0 ? "#e53935" : "#fafafa"], new Vector3(x, 0f, 0f));
        }
    }
}
