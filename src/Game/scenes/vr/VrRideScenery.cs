using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Animation;
using Coaster.Engine.Audio;
using Coaster.Engine.Navigation;
using Coaster.Engine.Physics;
using Coaster.Engine.Rendering;
using Coaster.Game.Gameplay;
using Coaster.Game.Scenery;
using Coaster.Game.Scenes.Tracks;

namespace Coaster.Game.Scenes.Vr;

/// <summary>
/// The sounds, lights and animated figures the viewer rides carry: speed sounds by position, the lift sound
/// switched by zones at the lift's ends, timed and triggered sounds, lights and animations switched by zones
/// along the track, and the bumper cars' crash sounds and pilots.
/// </summary>
public static class VrRideScenery
{
    /// <summary>A sound on an object of its own, silent until played (or at once with <paramref name="playOnEnable"/>).</summary>
    public static AudioSource Sound(World world, SceneObject parent, string name, string clip, bool loop = false, bool playOnEnable = false,
        float volume = 1f)
    {
        var source = world.Create(name, parent).AddComponent<AudioSource>();
        source.Clip = AudioClip.Named(clip);
        source.Loop = loop;
        source.PlayOnEnable = playOnEnable;
        source.Volume = volume;
        return source;
    }

    /// <summary>A trigger box across the track at a distance along it.</summary>
    static SceneObject Zone(World world, SceneObject parent, string name, TrackDesign d, float s)
    {
        var pose = d.Path.PoseAt(s);
        var zone = SceneKit.Node(world, name, parent, pose.Position + d.Origin);
        zone.Rotation = Rotations.LookRotation(pose.Forward, Vector3.UnitY);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(7f, 7f, 2f);
        box.Center = new Vector3(0f, 2f, 0f);
        return zone;
    }

    /// <summary>A kinematic body on the train and a trigger round its lead car, so that the zones see it pass.</summary>
    static SceneObject FitTrainTrigger(World world, TrainManager train)
    {
        var body = train.Owner.AddComponent<Body>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var lead = train.Owner.Find("Car0/Body")!;
        var trigger = world.Create("RideTrigger", lead).AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(3.2f, 2.8f, 9.4f);
        trigger.Center = new Vector3(0f, 1.9f, 0.3f);
        return lead;
    }

    /// <summary>A clip player whose default clip flickers a child on, off and on again over half a second, as lamps do coming on.</summary>
    static void Flicker(SceneObject group, string childPath)
    {
        var clip = new AnimationClip("flicker")
            .KeyActive(childPath, 0f, true).KeyActive(childPath, 0.08f, false).KeyActive(childPath, 0.2f, true)
            .KeyActive(childPath, 0.3f, false).KeyActive(childPath, 0.45f, true);
        var player = group.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        player.Clip = clip;
    }

    // ---- the coaster ----

    /// <summary>
    /// The coaster: its speed sound (the wind rises and falls with the train's distance from the lift's top, the
    /// rumble's volume with it) handing over to the crowd's cheer at the end; the chain's clatter from the lift's
    /// foot to its top; lamps that flicker on as the train enters the tunnel; a cheer at the finish.
    /// </summary>
    public static void Coaster(World world, TrainManager train, TrackDesign d, Palette palette)
    {
        var lead = FitTrainTrigger(world, train);
        var holder = train.Owner.Parent!;
        var sounds = world.Create("Sounds", holder);

        var speed = sounds.AddComponent<VelocityPositionRC>();
        speed.car = lead;
        speed.FirstPosition = d.Path.PoseAt(d.LiftHill.End).Position + d.Origin;
        speed.Train = Sound(world, sounds, "Wind", ClipNames.Wind, loop: true, playOnEnable: true, volume: 0.6f);
        speed.audioFile = holder.GetComponent<AudioSource>();
        speed.Cheers = Sound(world, sounds, "Cheers", ClipNames.Cheer);

        var lift = lead.AddComponent<AudioVelocityControl>();
        var liftSound = Sound(world, lead, "LiftSound", ClipNames.Lift, loop: true, playOnEnable: true);
        liftSound.Enabled = false;
        lift.lift_sound = liftSound;

        var zones = world.Create("Zones");
        Zone(world, zones, "LiftStart", d, d.LiftHill.Start).AddComponent<ZoneEvent>().Entered
            .Add(other => other.Owner.GetComponentInParent<AudioVelocityControl>()?.EnableLift());
        Zone(world, zones, "LiftEnd", d, d.LiftHill.End).AddComponent<ZoneEvent>().Entered
            .Add(other => other.Owner.GetComponentInParent<AudioVelocityControl>()?.DisableLift());

        var tunnel = d.Tunnels[0];
        var lights = world.Create("TunnelLights");
        var lamps = world.Create("Lamps", lights);
        var glow = palette.Glow("tunnel-lamp", "#fff3c4");
        var lampMesh = MeshCache.Get("tunnel-lamp", b => b.Box(Vector3.Zero, new Vector3(0.5f, 0.25f, 1.2f)));
        var n = 0;
        for (var s = tunnel.Start + 6f; s < tunnel.End - 4f; s += 14f, n++)
        {
            var pose = d.Path.PoseAt(s);
            var at = pose.Position + d.Origin + pose.Up * 4.4f;
            SceneKit.Prop(world, "Lamp" + n, lamps, lampMesh, glow, at, isStatic: false);
            if (n % 2 != 0) continue;
            var light = SceneKit.Node(world, "Light" + n, lamps, at - pose.Up * 0.6f).AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Color = Color.FromHex("#fff1c9");
            light.Intensity = 1.2f;
            light.Range = 14f;
        }
        Flicker(lights, "Lamps");
        Zone(world, zones, "TunnelLights", d, tunnel.Start + 2f).AddComponent<CarLights>().lightToActivate = lights;

        var finish = Zone(world, zones, "Finish", d, d.Finish);
        finish.AddComponent<SoundPlayer>().Audio = Sound(world, finish, "Cheer", ClipNames.Cheer);
    }

    // ---- the dark ride ----

    /// <summary>
    /// The dark ride: a drone whose volume follows the car's distance from the station; a scream, a creak and a
    /// scream at set times and a flutter that comes back; lamps that flicker on at the way in; a red glare that
    /// throbs through the middle and goes out; ghosts that bob out of step, one that leaps up as the car passes,
    /// one that turns to watch it go and waves; green slime that crawls along a gutter; a scream and a creak from
    /// zones near the end.
    /// </summary>
    public static void Horror(World world, TrainManager train, TrackDesign d, Palette palette, SceneObject haunts)
    {
        var lead = FitTrainTrigger(world, train);
        var holder = train.Owner.Parent!;
        var sounds = world.Create("Sounds", holder);

        var speed = sounds.AddComponent<HorroVelocityPositionRC>();
        speed.car = lead;
        speed.FirstPosition = d.Path.PoseAt(0f).Position + d.Origin;
        speed.Train = Sound(world, sounds, "Drone", ClipNames.Drone, loop: true, playOnEnable: true);

        (string Clip, float At)[] timed = [(ClipNames.Scream, 4.5f), (ClipNames.Creak, 21f), (ClipNames.Scream, 52f)];
        for (var i = 0; i < timed.Length; i++)
        {
            var t = sounds.AddComponent<HorroaudioTimer>();
            t.AudioFile = Sound(world, sounds, "Timed" + i, timed[i].Clip);
            t.timer = timed[i].At;
        }
        var again = sounds.AddComponent<audioTimeLoop>();
        again.AudioFile = Sound(world, sounds, "Flutter", ClipNames.Flutter, volume: 0.5f);
        again.timer = 30f;

        var zones = world.Create("Zones");
        var tunnel = d.Tunnels[0];

        var lampGroup = haunts.Find("LampGroup")!;
        Flicker(lampGroup, "Lamps");
        Zone(world, zones, "Lights", d, tunnel.Start + 1f).AddComponent<CarLights>().lightToActivate = lampGroup;

        var glare = SceneKit.Node(world, "Glare", haunts, d.Path.PoseAt(tunnel.Middle).Position + d.Origin + new Vector3(0f, 3.5f, 0f));
        var red = glare.AddComponent<Light>();
        red.Kind = LightKind.Point;
        red.Color = Color.FromHex("#ff1744");
        red.Intensity = 2f;
        red.Range = 18f;
        var throb = glare.AddComponent<LightAnimation>();
        throb.lightIntenseCurve = Curve.Smooth(new(0f, 0.3f), new(0.4f, 2.4f), new(0.9f, 0.5f), new(1.4f, 2.2f));
        throb.m_DefaultIntensity = 0.3f;
        throb.m_LoopAnimation = true;
        Zone(world, zones, "GlareOn", d, tunnel.Middle - 14f).AddComponent<LightActivator>().toActivate = glare;
        Zone(world, zones, "GlareOff", d, tunnel.Middle + 30f).AddComponent<DeActivator>().obj = glare;

        var ghosts = haunts.Children.Where(c => c.Name.StartsWith("Ghost", StringComparison.Ordinal)).ToList();
        for (var i = 0; i < ghosts.Count; i++)
        {
            var bob = new AnimationClip("bob") { Loop = true };
            foreach (var part in new[] { "Body", "Eyes" })
                bob.KeyPosition(part, 0f, Vector3.Zero).KeyPosition(part, 1.2f, new Vector3(0f, 0.35f, 0f)).KeyPosition(part, 2.4f, Vector3.Zero);
            ghosts[i].AddComponent<ClipPlayer>().Clip = bob;
            ghosts[i].AddComponent<AnimationDelay>().delay = i * 0.7f;
        }

        var leapAt = tunnel.Start + 58f;
        var leaper = Ghost(world, haunts, "Leaper", d, leapAt + 5f, palette, side: 1f);
        var leap = new AnimationClip("leap");
        foreach (var part in new[] { "Body", "Eyes" })
            leap.KeyPosition(part, 0f, new Vector3(0f, -2.2f, 0f)).KeyPosition(part, 0.3f, new Vector3(0f, 0.5f, 0f)).KeyPosition(part, 1.0f, Vector3.Zero);
        var leapPlayer = leaper.AddComponent<ClipPlayer>();
        leapPlayer.PlayAutomatically = false;
        leapPlayer.Clip = leap;
        Zone(world, zones, "Leap", d, leapAt).AddComponent<AnimationPlayer>().obj = leaper;
        var boo = Zone(world, zones, "Boo", d, leapAt + 1f);
        var delayed = boo.AddComponent<SoundPlayer>();
        delayed.Audio = Sound(world, boo, "Scream", ClipNames.Scream);
        delayed.delayTime = true;
        delayed.timer = 0.3f;

        var watchAt = tunnel.Start + 120f;
        var watcher = Ghost(world, haunts, "Watcher", d, watchAt + 4f, palette, side: -1f);
        var arm = SceneKit.Prop(world, "Arm", watcher, MeshCache.Get("ghost-arm", b => b.Box(new Vector3(0f, 0.5f, 0f), new Vector3(0.25f, 1f, 0.25f))),
            palette.Glow("ghost", "#dfe7f2"), new Vector3(0.8f, 1.3f, 0f), isStatic: false);
        var wave = new AnimationClip("wave") { Loop = true }
            .KeyRotation("Arm", 0f, new Vector3(0f, 0f, -30f)).KeyRotation("Arm", 0.4f, new Vector3(0f, 0f, 30f)).KeyRotation("Arm", 0.8f, new Vector3(0f, 0f, -30f));
        var animator = watcher.AddComponent<Animator>();
        animator.AddState("Wave", wave);
        animator.DefaultState = "Wave";
        var turn = Zone(world, zones, "Watch", d, watchAt).AddComponent<PointLight21>();
        turn.toActivate = watcher;
        turn.character = watcher;

        var slime = SceneKit.Prop(world, "Slime", haunts, MeshCache.Get("slime", b => b.Plane(Vector3.Zero, new Vector2(1.2f, 18f), 1f / 3f)),
            palette.Textured("slime", GeneratedTextures.Grass, Vector2.One, Color.FromHex("#9cff57")),
            d.Path.PoseAt(tunnel.Start + 22f).Position + d.Origin + new Vector3(-2.2f, -0.5f, 0f), isStatic: false);
        slime.AddComponent<ScrollUV>().scrollSpeed_X = 0f;

        var end = Zone(world, zones, "Farewell", d, tunnel.End - 20f);
        end.AddComponent<GreatSoundPlayer>().Audio = Sound(world, end, "Creak", ClipNames.Creak);
    }

    /// <summary>A ghost beside the track, facing the oncoming car.</summary>
    public static SceneObject Ghost(World world, SceneObject parent, string name, TrackDesign d, float s, Palette palette, float side)
    {
        var pose = d.Path.PoseAt(s);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, pose.Forward)) * side;
        var ghost = SceneKit.Node(world, name, parent, pose.Position + d.Origin + right * -2.9f + new Vector3(0f, 0.9f, 0f));
        ghost.Rotation = Rotations.LookRotation(-pose.Forward + right * 0.6f, Vector3.UnitY);
        var body = MeshCache.Get("ghost", b => b
            .Sphere(new Vector3(0f, 1.2f, 0f), 0.7f, 8, 12, new Vector3(1f, 1.1f, 1f))
            .Cone(Vector3.Zero, 0.75f, 1.2f, 12));
        var eyes = MeshCache.Get("ghost-eyes", b => b
            .Sphere(new Vector3(-0.25f, 1.35f, 0.6f), 0.12f, 4, 6)
            .Sphere(new Vector3(0.25f, 1.35f, 0.6f), 0.12f, 4, 6));
        SceneKit.Prop(world, "Body", ghost, body, palette.Glow("ghost", "#dfe7f2"), isStatic: false, scale: 1.3f);
        SceneKit.Prop(world, "Eyes", ghost, eyes, palette.Glow("ghost-eyes", "#ff1744"), isStatic: false, scale: 1.3f);
        return ghost;
    }

    // ---- the flat rides ----

    /// <summary>The tumble bug: the motor's pitch and the rumble's volume by the viewer's car, the wind by the hub's turn, the cheer at the end, a bell at 4.5 s.</summary>
    public static void TumbleBug(World world, SceneObject ride, SceneObject hub, SceneObject car)
    {
        var sounds = world.Create("Sounds", ride);
        var speed = sounds.AddComponent<VelocityPositionTrumbleBug>();
        speed.car = car;
        // A point off the deck: the value swings as the car goes round, near and far.
        speed.FirstPosition = new Vector3(0f, 0f, -30f);
        speed.Train = Sound(world, sounds, "Motor", ClipNames.Motor, loop: true, playOnEnable: true, volume: 0.5f);
        speed.audioFile = Sound(world, sounds, "Rumble", ClipNames.Rumble, loop: true, playOnEnable: true);
        speed.Cheers = Sound(world, sounds, "Cheers", ClipNames.Cheer);
        var turn = sounds.AddComponent<VelocityRotation1>();
        turn.car = hub;
        turn.audioFile = Sound(world, sounds, "Wind", ClipNames.Wind, loop: true, playOnEnable: true);
        sounds.AddComponent<audioTimer>().AudioFile = Sound(world, sounds, "Bell", ClipNames.Beep);
    }

    /// <summary>The big wheel: the motor by the viewer's cabin, the wind with it, and a bell at boarding (the first 3 s).</summary>
    public static void BigWheel(World world, SceneObject wheel, SceneObject cabin)
    {
        var sounds = world.Create("Sounds", wheel);
        var speed = sounds.AddComponent<VelocityPosition>();
        speed.car = cabin;
        speed.FirstPosition = new Vector3(0f, -20f, 0f);
        speed.Train = Sound(world, sounds, "Motor", ClipNames.Motor, loop: true, playOnEnable: true, volume: 0.4f);
        speed.audioFile = Sound(world, sounds, "Wind", ClipNames.Wind, loop: true, playOnEnable: true);
        speed.StopSoundTime = 80;
        var bell = sounds.AddComponent<AudioPlayer>();
        bell.AudioFile = Sound(world, sounds, "Bell", ClipNames.Beep);
        bell.Timer = 3;
    }

    /// <summary>
    /// The bumper cars: the motor and rumble by the viewer's car with the cheer at the end; a thud at every knock,
    /// a flap of the fence's padding when a car hits it, a buzz when two stay pressed together; the steering wheel
    /// turned with its car; the pilots walk waypoints (the viewer's chases a car).
    /// </summary>
    public static void BumperCars(World world, SceneObject arena, IReadOnlyList<SceneObject> cars, IReadOnlyList<NavAgent> pilots,
        Vector3 min, Vector3 max)
    {
        var sounds = world.Create("Sounds", arena);
        var speed = sounds.AddComponent<VelocityPositionBumperCars>();
        speed.car = cars[0];
        speed.FirstPosition = new Vector3(0f, 0f, -40f);
        speed.Train = Sound(world, sounds, "Motor", ClipNames.Motor, loop: true, playOnEnable: true, volume: 0.5f);
        speed.audioFile = Sound(world, sounds, "Rumble", ClipNames.Rumble, loop: true, playOnEnable: true);
        speed.Cheers = Sound(world, sounds, "Cheers", ClipNames.Cheer);

        foreach (var car in cars)
        {
            car.AddComponent<Collisions>().Crash = Sound(world, car, "Bump", ClipNames.Bump);
            car.AddComponent<CollisionStay>().beep = Sound(world, car, "Buzz", ClipNames.Beep, volume: 0.4f);
            car.Find("Wheel")!.AddComponent<WheelRotation>().target = car;
        }
        foreach (var side in arena.Find("Fence")!.Children)
            side.AddComponent<Cloth>().cloth = Sound(world, side, "Flap", ClipNames.Flutter);

        // Waypoints on a grid over the floor; the last one of a list is never chosen, so each list ends with a spare.
        var marks = world.Create("Waypoints", arena);
        var points = new List<SceneObject>();
        for (var i = 0; i < 9; i++)
        {
            var p = new Vector3(min.X + (max.X - min.X) * (i % 3) / 2f, min.Y, min.Z + (max.Z - min.Z) * (i / 3) / 2f);
            points.Add(SceneKit.Node(world, "Point" + i, marks, p));
        }
        for (var i = 1; i < pilots.Count; i++)
        {
            var walk = pilots[i].Owner.AddComponent<NavigateToTarget>();
            walk.targets = points.Skip(i % 3).Concat(points.Take(i % 3)).ToArray();
            walk.pauseAtDestinationDuration = i % 2 == 0 ? 0.5f : 0f;
        }
        pilots[0].Owner.AddComponent<SampleNavMesh>().Target = cars[4];
    }
}
