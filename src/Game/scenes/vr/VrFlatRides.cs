/*
 * Builds two VR ride scenes in code: a six-car ride circling a hub on an undulating track, and a
 * big wheel with twelve cabins. Each Build starts with VrRideKit.Begin and a theme, then creates a
 * ride node whose motion component (TumbleBugRide or WheelTurn) is handed the nodes it works on.
 * Parts that must move together hang under one node, the hub or the rim, while the supports stay
 * on the ride itself. The viewer goes to element 0 of each ride, and the value Begin returned is
 * passed on to VrRideKit.Screen near the end.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Game.Vr;

namespace Coaster.Game.Scenes.Vr;

/// <summary>
/// "VrTumbleBug": six cars on arms round a hub in the highlands, riding an undulating track with three hills;
/// the viewer sits in car 0, facing the way it goes.
/// </summary>
public static class VrTumbleBugScene
{
    public const float Radius = 8f;
    /// <summary>
    /// Arms are spaced 360 / CarCount degrees apart, 60 for six. The shell colours are indexed
    /// directly by car number, so a count above six also needs more colours or the loop runs off
    /// the array.
    /// </summary>
    public const int CarCount = 6;

    public static void Build(World world)
    {
        var start = VrRideKit.Begin(world);
        var palette = new Palette();
        VrRideKit.Theme(world, 2, VrRideKit.RingSite("TumbleBug", Vector3.Zero, 14f), palette, station: false);

        var ride = world.Create("TumbleBug");
        var motion = ride.AddComponent<TumbleBugRide>();
        motion.Radius = Radius;
        BuildTrackAndHub(world, ride, palette);

        // The hub has no mesh of its own; it carries the arms and cars. Deck, column and track are
        // children of the ride instead, so turning the hub leaves them in place.
        var hub = SceneKit.Node(world, "Hub", ride);
        motion.Hub = hub;
        var arm = palette["bug-arm", "#cfd8dc"];
        string[] shells = ["#d81b60", "#ffb300", "#43a047", "#1e88e5", "#8e24aa", "#f4511e"];
        motion.Cars = new SceneObject[CarCount];
        for (var i = 0; i < CarCount; i++)
        {
            var pivot = SceneKit.Node(world, "Arm" + i, hub, yawDegrees: i * 360f / CarCount);
            // The beam is centred half a radius out and is one radius long, so it reaches from the
            // hub's axis (z = 0) to directly above the car at z = 8.
            SceneKit.Prop(world, "Beam", pivot, MeshCache.Get("bug-beam", b => b.Box(new Vector3(0f, 5.4f, Radius / 2f), new Vector3(0.35f, 0.35f, Radius))),
                arm, isStatic: false);
            // The pivot's yaw places the car round the ring. The further 90 degrees turn its nose,
            // the shell's +Z end, from pointing outward to pointing along the track: car 0 stands
            // at z = 8 and faces +X.
            var car = SceneKit.Node(world, "Car" + i, pivot, new Vector3(0f, 1.1f, Radius), 90f);
            // The mesh key is the same for all the cars and the builder does not use i; only the
            // palette key differs. Keep anything that varies by car out of this builder, or give
            // it a key of its own.
            SceneKit.Prop(world, "Shell", car, MeshCache.Get("bug-shell", b => b
                    .Box(new Vector3(0f, 0.35f, 0f), new Vector3(2.6f, 0.3f, 3.2f))
                    .Box(new Vector3(-1.2f, 0.8f, 0f), new Vector3(0.2f, 0.9f, 3.2f))
                    .Box(new Vector3(1.2f, 0.8f, 0f), new Vector3(0.2f, 0.9f, 3.2f))
                    .Box(new Vector3(0f, 0.9f, 1.5f), new Vector3(2.6f, 1.1f, 0.2f))
                    .Box(new Vector3(0f, 0.8f, -1.5f), new Vector3(2.6f, 0.9f, 0.2f))
                    .Sphere(new Vector3(0f, 0.8f, 1.8f), 1.2f, 6, 10, new Vector3(1.1f, 0.4f, 0.5f))),
                palette["bug-shell-" + i, shells[i]], isStatic: false, shadow: true);
            SceneKit.Prop(world, "Seat", car, MeshCache.Get("bug-seat", b => b
                    .Box(new Vector3(0f, 0.7f, -0.6f), new Vector3(2.2f, 0.4f, 1.0f))
                    .Box(new Vector3(0f, 1.2f, -1.1f), new Vector3(2.2f, 1.0f, 0.2f))),
                palette["bug-seat", "#263238"], isStatic: false);
            motion.Cars[i] = car;
            if (i == 0) VrRideKit.Viewer(world, car, new Vector3(0f, 2.3f, -0.6f));
        }

        // The spinner stands at the column's height, 6.2, and is a child of the ride rather than
        // the hub, so its own turning is not added to the hub's.
        var spinner = SceneKit.Node(world, "Spinner", ride, new Vector3(0f, 6.2f, 0f));
        spinner.AddComponent<Spin>().DegreesPerSecond = -40f;
        SceneKit.Prop(world, "Top", spinner, MeshCache.Get("bug-top", b => b
                .Cone(Vector3.Zero, 3.2f, 1.6f, 16)
                .Box(new Vector3(0f, 0.2f, 0f), new Vector3(7f, 0.2f, 0.5f))
                .Box(new Vector3(0f, 0.2f, 0f), new Vector3(0.5f, 0.2f, 7f))),
            palette["bug-top", "#ffd54f"], isStatic: false);
        // This reads Cars[0], so it has to come after the loop that fills the array.
        VrRideScenery.TumbleBug(world, ride, hub, motion.Cars[0]);
        VrRideKit.Screen(world, start, "Highland Tumble Bug");
    }

    static void BuildTrackAndHub(World world, SceneObject ride, Palette palette)
    {
        SceneKit.Prop(world, "Deck", ride, MeshCache.Get("bug-deck", b => b.Cylinder(Vector3.Zero, Radius + 3.5f, 0.25f, 40)),
            palette["bug-deck", "#8d6e63"]);
        SceneKit.Prop(world, "Column", ride, MeshCache.Get("bug-column", b => b.Cylinder(Vector3.Zero, 1.2f, 6.2f, 16)),
            palette["bug-column", "#eceff1"]);
        // The undulating track: a ribbon of short planks on posts, three hills a turn.
        SceneKit.Prop(world, "Track", ride, MeshCache.Get("bug-track", b =>
        {
            const int steps = 72;
            for (var i = 0; i < steps; i++)
            {
                // Half a step puts the angle at the plank's middle: plank 0 covers 0 to 5 degrees
                // and is centred on 2.5, about (0.35, h, 7.99). Zero is at +Z, as for arm 0.
                var deg = (i + 0.5f) * 360f / steps;
                var a = deg * MathF.PI / 180f;
                var h = TumbleBugRide.TrackHeight(deg);
                var at = new Vector3(MathF.Sin(a) * Radius, h, MathF.Cos(a) * Radius);
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
                // Turning by the same angle lays the box's X side along the ring. Its length is
                // the arc of one step, 8 * tau / 72 = 0.70, plus 0.1 so that neighbours overlap
                // without gaps.
                b.Box(at, new Vector3(Radius * MathF.Tau / steps + 0.1f, 0.2f, 2.4f), rot);
                // Every sixth plank gets a post, 12 in all at 30 degree intervals. Centring it at
                // h / 2 with height h puts its foot at y = 0 and its top at the plank's middle.
                if (i % 6 == 0) b.Box(new Vector3(at.X, h / 2f, at.Z), new Vector3(0.3f, h, 0.3f));
            }
            return b;
        }), palette["bug-track", "#546e7a"]);
    }
}

/// <summary>
/// "VrBigWheel": a cabin of the big wheel on the meadow fairground; one slow revolution over the park with a
/// view across the fields, about 80 s from boarding to the bottom again.
/// </summary>
public static class VrBigWheelScene
{
    public const float Radius = 22f;
    /// <summary>
    /// A cabin's floor reaches 4.3 below its hanging point, so a level cabin at the bottom clears
    /// the ground by 28 - 22 - 4.3 = 1.7. Change this together with Radius and the gondola's
    /// height.
    /// </summary>
    public const float HubHeight = 28f;
    public const int CabinCount = 12;

    public static void Build(World world)
    {
        var start = VrRideKit.Begin(world);
        var palette = new Palette();
        VrRideKit.Theme(world, 0, VrRideKit.RingSite("BigWheel", Vector3.Zero, 26f), palette, station: false);

        // Turned so that the open side of the cabins looks over the village, away from the park's own wheel.
        var wheel = SceneKit.Node(world, "BigWheel", null, yawDegrees: 180f);
        var turn = wheel.AddComponent<WheelTurn>();
        // The rim starts half a step round, so that cabin 0 (between two spokes) hangs at the bottom.
        turn.Offset = -180f / CabinCount;
        var steel = palette["wheel-steel", "#eceff1"];
        SceneKit.Prop(world, "Legs", wheel, MeshCache.Get("bigwheel-legs", b =>
        {
            foreach (var side in new[] { -4f, 4f })
            {
                // The opposite tilts lean each pair of legs together into an A shape: from about
                // 12.4 out at the ground to 3.6 out at hub height.
                b.Box(new Vector3(side, HubHeight * 0.5f, -8f), new Vector3(0.9f, HubHeight + 2f, 0.9f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
                b.Box(new Vector3(side, HubHeight * 0.5f, 8f), new Vector3(0.9f, HubHeight + 2f, 0.9f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f));
            }
            return b.Cylinder(new Vector3(0f, 0f, 0f), 12f, 0.3f, 32);
        }), steel);

        var rim = SceneKit.Node(world, "Rim", wheel, new Vector3(0f, HubHeight, 0f));
        turn.Rim = rim;
        SceneKit.Prop(world, "Frame", rim, MeshCache.Get("bigwheel-rim", b =>
        {
            for (var i = 0; i < 24; i++)
            {
                var a = i * MathF.Tau / 24;
                var p = new Vector3(0, MathF.Sin(a), MathF.Cos(a)) * Radius;
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
                foreach (var side in new[] { -1.4f, 1.4f })
                    b.Box(p + new Vector3(side, 0, 0), new Vector3(0.5f, 0.5f, Radius * MathF.Tau / 24 + 0.3f), rot);
                // Spokes go on even steps only, 12 at multiples of 30 degrees. The rotation takes
                // +Z to the outward direction, so a box centred at half the radius runs from the
                // axle to the rim.
                if (i % 2 == 0) b.Box(new Vector3(0, MathF.Sin(a), MathF.Cos(a)) * (Radius * 0.5f), new Vector3(0.3f, 0.3f, Radius), rot);
            }
            // The cylinder's axis is turned from +Y to +X, so the axle runs from x = -4.5 to 4.5,
            // through both pairs of legs at 4 either side.
            return b.Cylinder(new Vector3(-4.5f, 0f, 0f), 1.2f, 9f, 12, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f));
        }), steel, isStatic: false);

        string[] colours = ["#ff7043", "#29b6f6", "#ffca28", "#66bb6a", "#ab47bc", "#ef5350"];
        turn.Cabins = new SceneObject[CabinCount];
        for (var i = 0; i < CabinCount; i++)
        {
            // Cabin 0 hangs at the bottom, where the viewer boards; cabins hang between the spokes.
            var a = MathF.PI + (i + 0.5f) * MathF.Tau / CabinCount;
            var hanger = SceneKit.Node(world, "Cabin" + i, rim, new Vector3(0f, MathF.Cos(a), MathF.Sin(a)) * Radius);
            // The node's origin is the hanging point on the rim, so the body is built below it,
            // with the roof at -0.6 and the floor at -4.2. Panels close three sides; +X is left
            // open, which is where the viewer's 90 degree yaw looks.
            SceneKit.Prop(world, "Gondola", hanger, MeshCache.Get("bigwheel-gondola", b => b
                    .Box(new Vector3(0f, -4.2f, 0f), new Vector3(3.2f, 0.2f, 3.2f))
                    .Box(new Vector3(0f, -0.6f, 0f), new Vector3(3.4f, 0.2f, 3.4f))
                    .Box(new Vector3(0f, 0f, 0f), new Vector3(0.2f, 1.2f, 0.2f))
                    .Box(new Vector3(1.5f, -2.4f, 1.5f), new Vector3(0.15f, 3.6f, 0.15f))
                    .Box(new Vector3(-1.5f, -2.4f, 1.5f), new Vector3(0.15f, 3.6f, 0.15f))
                    .Box(new Vector3(1.5f, -2.4f, -1.5f), new Vector3(0.15f, 3.6f, 0.15f))
                    .Box(new Vector3(-1.5f, -2.4f, -1.5f), new Vector3(0.15f, 3.6f, 0.15f))
                    .Box(new Vector3(0f, -3.6f, 1.55f), new Vector3(3.2f, 1.0f, 0.1f))
                    .Box(new Vector3(0f, -3.6f, -1.55f), new Vector3(3.2f, 1.0f, 0.1f))
                    .Box(new Vector3(-1.55f, -3.6f, 0f), new Vector3(0.1f, 1.0f, 3.2f))
                    .Box(new Vector3(-1.0f, -3.85f, 0f), new Vector3(0.8f, 0.5f, 2.6f))),
                palette["cabin-" + (i % colours.Length), colours[i % colours.Length]], isStatic: false, shadow: true);
            turn.Cabins[i] = hanger;
            // Seated on the bench, looking out across the park (the open side of the cabin).
            if (i == 0) VrRideKit.Viewer(world, hanger, new Vector3(-0.9f, -2.8f, 0f), 90f);
        }
        VrRideScenery.BigWheel(world, wheel, turn.Cabins[0]);
        VrRideKit.Screen(world, start, "Big Wheel");
    }
}
