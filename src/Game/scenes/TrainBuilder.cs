using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Game.Gameplay;
using Coaster.Splines;
using Coaster.Splines.Meshes;

namespace Coaster.Game.Scenes;

/// <summary>
/// Builds the ridable trains and their showroom replicas. A train object holds, in this order:
/// the chase view, the on-board view, then its cars front first. Each car holds its front axle,
/// its back axle and its body; the lead car's body holds the ride lights first, which the intro
/// end switches on (the train's child 2, its child 2, its child 0).
/// </summary>
public static class TrainBuilder
{
    // Car body space: +Z forward, the track's point at the origin, the rails at rail level either side.
    const float RailHalfGauge = TrackProfile.RailGauge / 2f;
    const float WheelRadius = 0.45f;
    const float HalfLength = 4.4f;
    const float HalfWidth = 1.6f;
    const float FloorY = 1.0f;
    static readonly float[] SeatRows = [-2.3f, 1.3f];

    /// <summary>The on-board view's eye, in the lead car's body axes (front row, left seat), and the point it looks at.</summary>
    public static readonly Vector3 RiderEye = new(-0.75f, 4.3f, 2.8f);
    public static readonly Vector3 RiderLook = new(-0.75f, 3.3f, 30f);

    /// <summary>
    /// The train object (inactive until chosen) under a holder that carries its ride sound; <paramref name="design"/>
    /// replaces the design of train <paramref name="index"/> (a shorter train in its looks).
    /// </summary>
    public static TrainManager Build(World world, SceneObject holder, int index, Palette palette, TrainDesign? design = null)
    {
        design ??= TrainDesigns.All[index];
        var train = SceneKit.Node(world, "Coaster", holder, active: false);
        var manager = train.AddComponent<TrainManager>();
        manager.forceValue = 1f;

        var chase = SceneKit.Node(world, "ChaseView", train);
        chase.AddComponent<Camera>().FieldOfView = 62f;
        var chaseCam = chase.AddComponent<FollowCamera>();

        var onboard = SceneKit.Node(world, "OnboardView", train, active: false);
        onboard.AddComponent<Camera>().FieldOfView = 75f;
        var onboardCam = onboard.AddComponent<FollowCamera>();

        SceneObject? leadBody = null;
        SceneObject? leadShell = null;
        for (var c = 0; c < design.CarCount; c++)
        {
            var (body, shell) = BuildCar(world, train, design, index, c, palette);
            if (c != 0) continue;
            leadBody = body;
            leadShell = shell;
        }

        chaseCam.Target = leadBody;
        chaseCam.Rail = leadBody!.GetComponent<SplineFollower>();
        chaseCam.Offset = new Vector3(0f, 9.5f, -23f);
        chaseCam.LookOffset = new Vector3(0f, 3f, 14f);
        chaseCam.Sharpness = 4f;
        chaseCam.ShowcaseOffset = new Vector3(-6.5f, 3.8f, 16f);
        chaseCam.ShowcaseLookOffset = new Vector3(0f, 2.2f, -6f);

        onboardCam.Target = leadBody;
        // A rider's eyes in the front row, on the left seat and looking a little down the track: the front of the
        // car is a thin band at the bottom, a figurehead stands off to one side, and the track shows from the
        // station on, under the station's roof.
        // A front that stands in the way (the dragon's head) moves the rider by the design's eye shift.
        onboardCam.Offset = RiderEye + design.EyeShift;
        onboardCam.LookOffset = RiderLook + (design.EyeShift with { Z = 0f });
        onboardCam.Sharpness = 0f;

        manager.objectToFollowByCamera = leadShell;
        return manager;
    }

    static (SceneObject Body, SceneObject Shell) BuildCar(World world, SceneObject train, TrainDesign design, int trainIndex, int carIndex, Palette palette)
    {
        var lead = carIndex == 0;
        var car = SceneKit.Node(world, "Car" + carIndex, train);
        var manager = car.AddComponent<TrainCarManager>();

        var front = SceneKit.Node(world, "FrontAxle", car);
        manager.FrontAxis = front.AddComponent<SplineFollower>();
        var back = SceneKit.Node(world, "BackAxle", car);
        manager.BackAxis = back.AddComponent<SplineFollower>();
        var body = SceneKit.Node(world, "Body", car);
        manager.Waggon = body.AddComponent<SplineFollower>();

        var dark = palette["train-metal", "#2d3136"];
        foreach (var axle in new[] { front, back })
            SceneKit.Prop(world, "Wheels", axle, MeshCache.Get("train-wheels", Wheels), dark, isStatic: false);

        if (lead) BuildRideLights(world, body, design, palette);

        var key = $"train{trainIndex}-{(lead ? "lead" : "car")}";
        var shell = SceneKit.Prop(world, "Shell", body, MeshCache.Get(key + "-shell", b => Shell(b, design, lead)),
            palette["train-body-" + trainIndex, design.Body], isStatic: false, shadow: true);
        SceneKit.Prop(world, "Trim", body, MeshCache.Get(key + "-trim", b => Trim(b, design, lead)),
            palette["train-trim-" + trainIndex, design.Trim], isStatic: false);
        SceneKit.Prop(world, "Chassis", body, MeshCache.Get("train-chassis", Chassis), dark, isStatic: false);
        SceneKit.Prop(world, "Seats", body, MeshCache.Get("train-seats", Seats),
            palette["train-seat-" + trainIndex, design.Seat], isStatic: false);
        var shirt = design.Shirts[carIndex % design.Shirts.Length];
        SceneKit.Prop(world, "Riders", body, MeshCache.Get("train-riders", Riders), palette["shirt-" + shirt, shirt], isStatic: false);
        SceneKit.Prop(world, "Heads", body, MeshCache.Get("train-heads", Heads), palette["skin", "#f1c27d"], isStatic: false);
        return (body, shell);
    }

    /// <summary>Headlights and a lamp shining ahead: dark in the station, on once the ride begins.</summary>
    static void BuildRideLights(World world, SceneObject body, TrainDesign design, Palette palette)
    {
        var lights = SceneKit.Node(world, "RideLights", body, active: false);
        SceneKit.Prop(world, "Lamps", lights, MeshCache.Get("train-headlamps-" + design.Nose, b => Headlamps(b, design.Nose)),
            palette.Glow("headlamp", "#fff4c2"), isStatic: false);
        var beam = SceneKit.Node(world, "Beam", lights, new Vector3(0f, 2f, 9f));
        var light = beam.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = Color.FromHex("#fff1c9");
        light.Intensity = 1.6f;
        light.Range = 28f;
    }

    /// <summary>Height of the showroom stand's top, where a replica's wheels stand.</summary>
    public const float ShowStandHeight = 3.2f;

    /// <summary>A replica of a train's lead car for the showroom at the station, on a stand whose top is at the position.</summary>
    public static SceneObject Replica(World world, SceneObject parent, int index, Palette palette, Vector3 position, float yaw)
    {
        var design = TrainDesigns.All[index];
        var root = SceneKit.Node(world, "Sample" + index, parent, position, yaw, active: false);
        var key = $"train{index}-lead";
        SceneKit.Prop(world, "Plinth", root, MeshCache.Get("showroom-plinth", b => b
                .Cylinder(new Vector3(0, -0.6f, 0), 6.5f, 0.6f, 28)
                .Cylinder(new Vector3(0, -ShowStandHeight, 0), 3.2f, ShowStandHeight - 0.6f, 20, 4.2f)),
            palette["plinth", "#eef0f2"]);
        SceneKit.Prop(world, "PlinthRim", root, MeshCache.Get("showroom-rim", b => b.Cylinder(new Vector3(0, -0.75f, 0), 6.8f, 0.3f, 28)),
            palette["train-trim-" + index, design.Trim]);
        SceneKit.Prop(world, "Shell", root, MeshCache.Get(key + "-shell", b => Shell(b, design, true)),
            palette["train-body-" + index, design.Body], shadow: true);
        SceneKit.Prop(world, "Trim", root, MeshCache.Get(key + "-trim", b => Trim(b, design, true)), palette["train-trim-" + index, design.Trim]);
        SceneKit.Prop(world, "Chassis", root, MeshCache.Get("train-chassis", Chassis), palette["train-metal", "#2d3136"]);
        SceneKit.Prop(world, "Seats", root, MeshCache.Get("train-seats", Seats), palette["train-seat-" + index, design.Seat]);
        SceneKit.Prop(world, "WheelsFront", root, MeshCache.Get("train-wheels", Wheels), palette["train-metal", "#2d3136"], new Vector3(0, 0, 4f));
        SceneKit.Prop(world, "WheelsBack", root, MeshCache.Get("train-wheels", Wheels), palette["train-metal", "#2d3136"], new Vector3(0, 0, -4f));
        SceneKit.Prop(world, "Lamps", root, MeshCache.Get("train-headlamps-" + design.Nose, b => Headlamps(b, design.Nose)), palette.Glow("headlamp", "#fff4c2"));
        return root;
    }

    /// <summary>Distance between the centres of two cars of a train, as the ride spaces them.</summary>
    public const float CarPitch = 11f;

    /// <summary>
    /// The whole train for the train screen: every car with its riders, standing still on a ring of track of that
    /// radius round the object's origin, the lead car ahead (anticlockwise seen from above). Each car's axles stand
    /// on the ring, so its body sits just inside it, as on a curve of the ride.
    /// </summary>
    public static SceneObject Display(World world, SceneObject parent, string name, int index, Palette palette, float ringRadius)
    {
        var design = TrainDesigns.All[index];
        var root = SceneKit.Node(world, name, parent);
        var axle = 4f;
        var inset = MathF.Sqrt(MathF.Max(1f, ringRadius * ringRadius - axle * axle));
        var step = CarPitch / ringRadius;
        var dark = palette["train-metal", "#2d3136"];
        for (var c = 0; c < design.CarCount; c++)
        {
            var lead = c == 0;
            // The lead car at angle 0, the others behind it round the ring.
            var angle = -c * step;
            var at = new Vector3(MathF.Sin(angle) * inset, 0f, MathF.Cos(angle) * inset);
            var car = SceneKit.Node(world, "Car" + c, root, at, angle * 180f / MathF.PI + 90f);
            var key = $"train{index}-{(lead ? "lead" : "car")}";
            SceneKit.Prop(world, "Shell", car, MeshCache.Get(key + "-shell", b => Shell(b, design, lead)),
                palette["train-body-" + index, design.Body], isStatic: false, shadow: true);
            SceneKit.Prop(world, "Trim", car, MeshCache.Get(key + "-trim", b => Trim(b, design, lead)),
                palette["train-trim-" + index, design.Trim], isStatic: false);
            SceneKit.Prop(world, "Chassis", car, MeshCache.Get("train-chassis", Chassis), dark, isStatic: false);
            SceneKit.Prop(world, "Seats", car, MeshCache.Get("train-seats", Seats), palette["train-seat-" + index, design.Seat], isStatic: false);
            var shirt = design.Shirts[c % design.Shirts.Length];
            SceneKit.Prop(world, "Riders", car, MeshCache.Get("train-riders", Riders), palette["shirt-" + shirt, shirt], isStatic: false);
            SceneKit.Prop(world, "Heads", car, MeshCache.Get("train-heads", Heads), palette["skin", "#f1c27d"], isStatic: false);
            SceneKit.Prop(world, "WheelsFront", car, MeshCache.Get("train-wheels", Wheels), dark, new Vector3(0, 0, axle), isStatic: false);
            SceneKit.Prop(world, "WheelsBack", car, MeshCache.Get("train-wheels", Wheels), dark, new Vector3(0, 0, -axle), isStatic: false);
            if (lead)
                SceneKit.Prop(world, "Lamps", car, MeshCache.Get("train-headlamps-" + design.Nose, b => Headlamps(b, design.Nose)),
                    palette.Glow("headlamp", "#fff4c2"), isStatic: false);
        }
        return root;
    }

    /// <summary>How far a displayed train reaches from the ring's centre, and how tall it stands.</summary>
    public static (float Radius, float Height) DisplayExtent(int index, float ringRadius)
    {
        var design = TrainDesigns.All[index];
        return (ringRadius + HalfWidth + 0.6f, FloorY + design.WallHeight + 2.6f);
    }

    /// <summary>The gauge of the rails, centre to centre.</summary>
    public const float RailGauge = TrackProfile.RailGauge;

    // ---- meshes, in car body space ----

    static MeshBuilder Wheels(MeshBuilder b)
    {
        var sideways = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        foreach (var side in new[] { -1f, 1f })
        {
            foreach (var z in new[] { -0.6f, 0.6f })
                b.Cylinder(new Vector3(side * RailHalfGauge + 0.18f, WheelRadius + 0.05f, z), WheelRadius, 0.36f, 12, rotation: sideways);
        }
        b.Box(new Vector3(0, WheelRadius + 0.05f, 0), new Vector3(RailHalfGauge * 2f + 0.2f, 0.22f, 0.3f));
        b.Box(new Vector3(0, WheelRadius + 0.3f, 0), new Vector3(1.4f, 0.3f, 1.7f));
        return b;
    }

    static MeshBuilder Chassis(MeshBuilder b) =>
        b.Box(new Vector3(0, 0.85f, 0), new Vector3(HalfWidth * 2f - 0.3f, 0.35f, HalfLength * 2f - 0.2f))
            .Box(new Vector3(0, 0.95f, -HalfLength - 0.15f), new Vector3(1.2f, 0.3f, 0.5f));

    static MeshBuilder Shell(MeshBuilder b, TrainDesign d, bool lead)
    {
        var h = d.WallHeight;
        var mid = FloorY + h * 0.5f;
        b.Box(new Vector3(0, FloorY, 0), new Vector3(HalfWidth * 2f, 0.2f, HalfLength * 2f));
        foreach (var side in new[] { -1f, 1f })
            b.Box(new Vector3(side * (HalfWidth - 0.1f), mid, 0), new Vector3(0.2f, h, HalfLength * 2f));
        b.Box(new Vector3(0, mid, -HalfLength + 0.1f), new Vector3(HalfWidth * 2f, h, 0.2f));
        b.Box(new Vector3(0, mid, HalfLength - 0.1f), new Vector3(HalfWidth * 2f, h, 0.2f));
        // A low panel in front of each row of seats.
        b.Box(new Vector3(0, FloorY + 0.5f, SeatRows[0] + 1.2f), new Vector3(HalfWidth * 2f - 0.4f, 0.7f, 0.15f));
        if (lead) Nose(b, d, h);
        return b;
    }

    static void Nose(MeshBuilder b, TrainDesign d, float h)
    {
        var front = HalfLength;
        switch (d.Nose)
        {
            case NoseStyle.Classic:
                b.Box(new Vector3(0, FloorY + h * 0.55f, front + 0.6f), new Vector3(HalfWidth * 2f, h * 1.1f, 1.4f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f));
                break;
            case NoseStyle.Rounded:
                b.Sphere(new Vector3(0, FloorY + h * 0.45f, front + 0.2f), HalfWidth, 8, 16, new Vector3(1f, 0.6f, 0.75f));
                break;
            case NoseStyle.Bullet:
                b.Sphere(new Vector3(0, FloorY + h * 0.5f, front + 0.4f), HalfWidth, 8, 16, new Vector3(1f, 0.55f, 1.5f));
                break;
            case NoseStyle.Rocket:
                b.Cylinder(new Vector3(0, FloorY + h * 0.5f, front - 0.2f), HalfWidth * 0.95f, 0.8f, 16,
                    rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
                break;
            case NoseStyle.Dragon:
                b.Box(new Vector3(0, FloorY + h + 0.4f, front + 0.5f), new Vector3(1.4f, 1.4f, 1.6f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
                b.Box(new Vector3(0, FloorY + h + 1.1f, front + 1.6f), new Vector3(1.6f, 1.1f, 2.0f));
                b.Box(new Vector3(0, FloorY + h + 0.45f, front + 1.9f), new Vector3(1.4f, 0.35f, 1.8f));
                break;
            case NoseStyle.Lantern:
                b.Box(new Vector3(0, FloorY + h * 0.5f, front + 0.35f), new Vector3(HalfWidth * 2f + 0.2f, h + 0.2f, 0.5f));
                break;
            case NoseStyle.Candy:
                b.Sphere(new Vector3(0, FloorY + h * 0.5f, front + 0.3f), HalfWidth * 0.9f, 10, 16);
                break;
            case NoseStyle.Wedge:
                b.Box(new Vector3(0, FloorY + h * 0.35f, front + 0.9f), new Vector3(HalfWidth * 2f, 0.35f, 2.2f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f));
                b.Box(new Vector3(0, FloorY + h * 0.5f, front + 0.2f), new Vector3(HalfWidth * 2f, h, 0.6f));
                break;
        }
    }

    static MeshBuilder Trim(MeshBuilder b, TrainDesign d, bool lead)
    {
        var h = d.WallHeight;
        foreach (var side in new[] { -1f, 1f })
        {
            b.Box(new Vector3(side * (HalfWidth - 0.1f), FloorY + h + 0.06f, 0), new Vector3(0.36f, 0.14f, HalfLength * 2f + 0.1f));
            b.Box(new Vector3(side * (HalfWidth + 0.01f), FloorY + h * 0.42f, 0), new Vector3(0.05f, 0.26f, HalfLength * 2f - 0.4f));
            if (d.Fins)
                b.Box(new Vector3(side * (HalfWidth - 0.1f), FloorY + h + 0.5f, -HalfLength + 0.6f), new Vector3(0.14f, 1.0f, 1.2f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
        }
        b.Box(new Vector3(0, FloorY + h + 0.06f, HalfLength - 0.1f), new Vector3(HalfWidth * 2f, 0.14f, 0.36f));
        b.Box(new Vector3(0, FloorY + h + 0.06f, -HalfLength + 0.1f), new Vector3(HalfWidth * 2f, 0.14f, 0.36f));
        if (!lead) return b;
        switch (d.Nose)
        {
            case NoseStyle.Rocket:
                b.Cone(new Vector3(0, FloorY + h * 0.5f, HalfLength + 0.5f), HalfWidth * 0.95f, 2.8f, 16,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
                break;
            case NoseStyle.Dragon:
                foreach (var side in new[] { -0.5f, 0.5f })
                    b.Cone(new Vector3(side, FloorY + h + 1.6f, HalfLength + 1.2f), 0.22f, 1.2f, 8,
                        Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f));
                break;
            case NoseStyle.Candy:
                b.Cylinder(new Vector3(0, FloorY + h * 0.5f - 0.1f, HalfLength + 1.5f), 0.9f, 0.2f, 16,
                    rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
                break;
            case NoseStyle.Lantern:
                b.Box(new Vector3(0, FloorY + h + 0.7f, HalfLength + 0.3f), new Vector3(0.2f, 1.4f, 0.2f));
                break;
            default:
                b.Box(new Vector3(0, FloorY + 0.45f, HalfLength + 0.5f), new Vector3(HalfWidth * 2f + 0.1f, 0.3f, 0.6f));
                break;
        }
        return b;
    }

    static MeshBuilder Seats(MeshBuilder b)
    {
        foreach (var z in SeatRows)
        {
            foreach (var x in new[] { -0.72f, 0.72f })
            {
                b.Box(new Vector3(x, FloorY + 0.4f, z), new Vector3(1.15f, 0.4f, 1.2f));
                b.Box(new Vector3(x, FloorY + 1.05f, z - 0.6f), new Vector3(1.15f, 1.1f, 0.22f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f));
            }
        }
        return b;
    }

    static MeshBuilder Riders(MeshBuilder b)
    {
        foreach (var z in SeatRows)
        {
            foreach (var x in new[] { -0.72f, 0.72f })
            {
                b.Sphere(new Vector3(x, FloorY + 1.2f, z - 0.05f), 0.42f, 6, 10, new Vector3(1f, 1.35f, 0.8f));
                // Arms up: everyone on a coaster does it.
                foreach (var side in new[] { -1f, 1f })
                    b.Box(new Vector3(x + side * 0.38f, FloorY + 1.95f, z + 0.05f), new Vector3(0.16f, 0.95f, 0.16f),
                        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * 0.35f));
            }
        }
        return b;
    }

    static MeshBuilder Heads(MeshBuilder b)
    {
        foreach (var z in SeatRows)
            foreach (var x in new[] { -0.72f, 0.72f })
                b.Sphere(new Vector3(x, FloorY + 2.0f, z), 0.3f, 6, 10);
        return b;
    }

    static MeshBuilder Headlamps(MeshBuilder b, NoseStyle nose)
    {
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var z = nose switch { NoseStyle.Bullet => HalfLength + 1.6f, NoseStyle.Rocket => HalfLength + 0.55f, NoseStyle.Dragon => HalfLength + 2.55f, NoseStyle.Wedge => HalfLength + 0.5f, _ => HalfLength + 0.6f };
        var y = nose == NoseStyle.Dragon ? FloorY + 2.4f : FloorY + 0.75f;
        var spread = nose == NoseStyle.Dragon ? 0.45f : 1.05f;
        foreach (var x in new[] { -spread, spread })
            b.Cylinder(new Vector3(x, y, z - 0.15f), 0.26f, 0.2f, 12, rotation: facing);
        if (nose == NoseStyle.Lantern) b.Sphere(new Vector3(0, FloorY + 2.3f, HalfLength + 0.3f), 0.35f, 6, 10);
        return b;
    }
}
