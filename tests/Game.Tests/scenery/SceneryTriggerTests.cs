/*
 * Tests the scenery components: trigger zones, figures, lights, materials, the fill bar, view
 * dragging, delayed clips and objects kept across loads. Each test wires its objects inside
 * World.Build or a scene loader, then steps frames through SceneryFixture and compares the visible
 * state with values worked out from the frame count at 60 frames a second. Zone entries are made
 * by calling OnTriggerEntered directly with a visitor collider, so no physics overlap is needed.
 * The Zone and Flicker helpers build the scenes that several cases share.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Animation;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using Coaster.Game.Scenery;

namespace Coaster.Game.Tests.Scenery;

public class SceneryTriggerTests
{
    /// <summary>A zone with its switched object beside it (never under it), and the object's flicker clip.</summary>
    static (SceneryFixture Fx, Component Zone, SceneObject Target, ClipPlayer Clip) Zone(string kind, bool targetStartsOn)
    {
        var fx = new SceneryFixture();
        Component? zone = null;
        SceneObject? target = null;
        ClipPlayer? clip = null;
        fx.World.Build(_ =>
        {
            target = fx.Object("Lamps");
            fx.Object("Bulb", parent: target);
            clip = target.AddComponent<ClipPlayer>();
            // With automatic play off, the clip can be running only because a zone started it,
            // which is what the play count relies on.
            clip.PlayAutomatically = false;
            clip.Clip = new AnimationClip("flicker").KeyActive("Bulb", 0f, false).KeyActive("Bulb", 0.2f, true);
            var o = fx.Object("Zone");
            // Any kind not named here falls to the last arm and becomes an AnimationPlayer.
            zone = kind switch
            {
                nameof(CarLights) => Set(o.AddComponent<CarLights>(), c => c.lightToActivate = target),
                nameof(LightActivator) => Set(o.AddComponent<LightActivator>(), c => c.toActivate = target),
                nameof(DeActivator) => Set(o.AddComponent<DeActivator>(), c => c.obj = target),
                _ => Set(o.AddComponent<AnimationPlayer>(), c => c.obj = target),
            };
            // Switched off last, after the bulb and the clip player are in place.
            if (!targetStartsOn) target.SetActive(false);
        });
        return (fx, zone!, target!, clip!);
    }

    /// <summary>
    /// Assigns the fields and hands the component back, so that each switch arm can create and wire
    /// its own type in a single expression.
    /// </summary>
    static T Set<T>(T component, Action<T> setUp)
    {
        setUp(component);
        return component;
    }

    [Theory]
    // zone, switched object on in the scene, on at start, on after an entry, clip played by the entries
    [InlineData(nameof(CarLights), true, false, true, 2)]
    [InlineData(nameof(LightActivator), true, false, true, 0)]
    [InlineData(nameof(DeActivator), true, true, false, 0)]
    [InlineData(nameof(AnimationPlayer), true, true, true, 2)]
    public void Zones_switch_and_play_at_every_entry(string kind, bool builtOn, bool onAtStart, bool onAfter, int clipPlays)
    {
        var (fx, zone, target, clip) = Zone(kind, builtOn);
        fx.Step();
        Assert.Equal(onAtStart, target.ActiveSelf);
        var car = fx.Visitor();
        var plays = 0;
        // Two entries show that a zone acts each time and not just once. Play state is read right
        // after the entry; 30 frames then outlast the 0.2 s clip, and Stop clears it so the next
        // reading can only come from a new start.
        for (var entry = 0; entry < 2; entry++)
        {
            zone.OnTriggerEntered(car);
            if (clip.IsPlaying) plays++;
            Assert.Equal(onAfter, target.ActiveSelf);
            fx.Step(30);
            clip.Stop();
        }
        Assert.Equal(clipPlays, plays);
    }

    [Fact]
    public void Zones_without_what_they_switch_say_so_once_and_do_nothing()
    {
        var fx = new SceneryFixture();
        fx.World.Build(_ =>
        {
            // Each component lacks a different thing: the tunnel its light, the coffin a clip
            // player on the lid it does have, the ghost its object, and the flicker a Light beside
            // its curve. The warning must name the field that is missing.
            fx.Add<CarLights>("Tunnel");
            fx.Add<AnimationPlayer>("Coffin").obj = fx.Object("Lid");
            fx.Add<PointLight21>("Ghost");
            fx.Add<LightAnimation>("Flicker").lightIntenseCurve = Curve.Linear(new CurveKey(0, 0), new CurveKey(1, 1));
        });
        fx.Step();
        // The zones get an entry as well as frames, since either could repeat the warning.
        // LightAnimation is no zone and runs into its missing light through the stepped frames
        // alone.
        foreach (var c in fx.World.FindComponents<Component>()) if (c is CarLights or AnimationPlayer or PointLight21) c.OnTriggerEntered(fx.Visitor());
        fx.Step(120);
        Assert.Equal(1, fx.Warnings("CarLights on Tunnel: 'lightToActivate'"));
        Assert.Equal(1, fx.Warnings("AnimationPlayer on Coffin: 'anim'"));
        Assert.Equal(1, fx.Warnings("PointLight21 on Ghost: 'toActivate'"));
        Assert.Equal(1, fx.Warnings("LightAnimation on Flicker: 'Light'"));
        Assert.DoesNotContain(fx.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_figure_turns_to_185_from_its_quaternion_value_and_waves()
    {
        var fx = new SceneryFixture();
        PointLight21? turn = null;
        SceneObject? figure = null;
        fx.World.Build(_ =>
        {
            figure = fx.Object("Master");
            figure.Rotation = Rotations.FromEuler(0, 90f, 0);
            var arm = fx.Object("Arm", parent: figure);
            var animator = arm.AddComponent<Animator>();
            animator.AddState("Wave", new AnimationClip("wave") { Loop = true }.KeyRotation("", 0, Vector3.Zero).KeyRotation("", 1, new Vector3(0, 0, 40)));
            animator.DefaultState = "Wave";
            turn = fx.Add<PointLight21>("Zone");
            turn.toActivate = arm;
            turn.character = figure;
        });
        fx.Step();
        // The animator is taken from the arm given as toActivate and is held disabled until a
        // visitor enters, although it has a default state.
        Assert.False(turn!.anim!.Enabled);
        // The heading value starts as the rotation's y component, sin(45°), not 90.
        Assert.Equal(MathF.Sin(MathF.PI / 4f), turn.rotY, 4);
        // A second without an entry must not move the value.
        fx.Step(60);
        Assert.Equal(MathF.Sin(MathF.PI / 4f), turn.rotY, 4);

        turn.OnTriggerEntered(fx.Visitor());
        Assert.True(turn.anim.Enabled);
        Assert.Equal("Wave", turn.anim.CurrentState);
        fx.Step();
        // Each frame closes a thirtieth of the gap to 185: from 0.707 the first step adds 184.293
        // / 30 = 6.143 and gives 6.850.
        Assert.Equal(MathF.Sin(MathF.PI / 4f) + (185f - MathF.Sin(MathF.PI / 4f)) / 30f, turn.rotY, 3);
        fx.Step(140);
        // The easing nears 185 without reaching it: after 141 frames 0.84% of the gap is left,
        // about 1.5 degrees. From here the value is also the figure's heading in degrees.
        Assert.InRange(turn.rotY, 183f, 185f);
        Assert.Equal(turn.rotY, Rotations.ToEuler(figure!.Rotation).Y, 1);
    }

    [Theory]
    [InlineData(60, 0.5f, 1f)]
    [InlineData(30, 0.5f, 1f)]
    [InlineData(60, 1f, 0.5f)]
    public void The_rotator_turns_a_fixed_angle_a_frame_and_stands_upright(int fps, float curveValue, float speed)
    {
        var fx = new SceneryFixture();
        Rotator? spin = null;
        fx.World.Build(_ =>
        {
            spin = fx.Add<Rotator>("Carousel");
            spin.Owner.Rotation = Rotations.FromEuler(20f, 10f, 5f);
            // A curve with one key has the same value at every time, so each frame turns by
            // curveValue * speed.
            spin.curve = Curve.Linear(new CurveKey(0, curveValue));
            spin.speed = speed;
        });
        for (var i = 0; i < 40; i++) fx.World.Frame(1f / fps);
        var euler = Rotations.ToEuler(spin!.Owner.Rotation);
        // All rows turn 40 * 0.5 = 20 degrees from the starting 10 and end at 30, whatever the
        // frame rate. Only the time field follows the clock: 0.667 s at 60 frames a second and
        // 1.333 s at 30.
        Assert.Equal(10f + 40 * curveValue * speed, euler.Y, 2);
        // An upright pose can come back as a hair above 0 or a hair below 360, so both ends are
        // accepted. The starting tilts of 20 and 5 degrees must be gone.
        Assert.True(euler.X is < 0.01f or > 359.99f && euler.Z is < 0.01f or > 359.99f, $"{euler}");
        Assert.Equal(40f / fps, spin.time, 3);
    }

    static (SceneryFixture Fx, LightAnimation Anim, Light Light) Flicker(bool loop, bool disable, Curve? curve = null)
    {
        var fx = new SceneryFixture();
        LightAnimation? anim = null;
        Light? light = null;
        fx.World.Build(_ =>
        {
            var o = fx.Object("Lamp");
            light = o.AddComponent<Light>();
            // 7 is neither the default of 4 nor a value on the default curve, which peaks at 2.5,
            // so a reading tells which source set the light.
            light.Intensity = 7f;
            anim = o.AddComponent<LightAnimation>();
            anim.lightIntenseCurve = curve ?? Curve.Linear(new CurveKey(0, 0), new CurveKey(1, 2.5f), new CurveKey(2, 0.5f));
            anim.m_DefaultIntensity = 4f;
            anim.m_LoopAnimation = loop;
            anim.disableOnAnimEnd = disable;
        });
        return (fx, anim!, light!);
    }

    [Theory]
    // loop, disable: after the curve the light shows the default for a frame and starts over; or goes off; or keeps the last value
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_light_plays_its_curve_then_loops_goes_off_or_holds(bool loop, bool disable)
    {
        var (fx, anim, light) = Flicker(loop, disable);
        fx.Step(60);
        Assert.Equal(2.5f, light.Intensity, 1);
        var seen = new List<(float Intensity, bool On)>();
        // Frames 61 to 150 run from 1 s to 2.5 s and so take in the end of the 2 s curve, with
        // half a second left to see what follows.
        for (var i = 0; i < 90; i++)
        {
            fx.Step();
            seen.Add((light.Intensity, light.Enabled));
        }
        if (loop)
        {
            // The curve never reaches 4, so an intensity of exactly 4 marks the single frame that
            // shows the default between two runs. The time below 1 s proves that the curve started
            // over.
            Assert.Equal(1, seen.Count(s => s.Intensity == 4f));
            Assert.True(anim.lightIntenseAnimTime < 1f);
            // Looping wins over disableOnAnimEnd: the light must stay on in both loop rows.
            Assert.All(seen, s => Assert.True(s.On));
        }
        else
        {
            Assert.DoesNotContain(seen, s => s.Intensity == 4f);
            Assert.Equal(!disable, light.Enabled);
            // The curve falls by 2 a second at its end, so the last value shown may sit a frame
            // early, at 0.533, rather than at 0.5.
            Assert.InRange(light.Intensity, 0.5f, 0.6f);
        }
    }

    [Fact]
    public void A_light_animation_without_keys_leaves_the_light_alone()
    {
        // An empty curve is not null, so Flicker uses it instead of its default. The light must
        // then keep its 7, not take the default of 4.
        var (fx, _, light) = Flicker(loop: true, disable: false, curve: Curve.Linear());
        fx.Step(120);
        Assert.Equal(7f, light.Intensity);
        Assert.True(light.Enabled);
    }

    [Fact]
    public void Scrolling_water_moves_its_own_copy_of_the_material_and_wraps()
    {
        var fx = new SceneryFixture();
        var shared = new Material("water", Color.White);
        MeshRenderer? pond = null, other = null;
        fx.World.Build(_ =>
        {
            pond = fx.Add<MeshRenderer>("Pond");
            pond.Material = shared;
            other = fx.Add<MeshRenderer>("OtherPond");
            other.Material = shared;
            var scroll = pond.Owner.AddComponent<ScrollUV>();
            scroll.scrollSpeed_X = 0.5f;
            scroll.scrollSpeed_Y = 0.2f;
        });
        fx.StepTo(3f);
        // Both ponds begin with one material object. Scrolling that object would move the other
        // pond too, so the scrolled pond must end up with a copy and the shared offset must stay
        // zero.
        Assert.NotSame(shared, pond!.Material);
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
        // 3 s: 1.5 and 0.6 wrapped into 0..1.
        Assert.Equal(0.5f, pond.Material!.TextureOffset.X, 2);
        Assert.Equal(0.6f, pond.Material.TextureOffset.Y, 2);
        Assert.Same(shared, other!.Material);
    }

    [Fact]
    public void Obscured_moves_every_renderers_material_but_the_stopped_one_and_the_once_kind_only_active_ones()
    {
        var fx = new SceneryFixture();
        var stopped = new Material("stopped", Color.White);
        // The clone has the same content as the stopped material but is another object. Its
        // renderer must still be moved, which shows that the exemption goes by reference and not
        // by name or look.
        var copy = stopped.Clone();
        MeshRenderer? a = null, b = null, hidden = null;
        MeshRenderer? onceOn = null, onceOff = null;
        fx.World.Build(_ =>
        {
            var board = fx.Add<Obscured>("Board");
            board.stoppedMaterial = stopped;
            a = fx.Object("A", parent: board.Owner).AddComponent<MeshRenderer>();
            a.Material = stopped;
            b = fx.Object("B", parent: board.Owner).AddComponent<MeshRenderer>();
            b.Material = copy;
            var off = fx.Object("Off", parent: board.Owner);
            hidden = fx.Object("Deep", parent: off).AddComponent<MeshRenderer>();
            hidden.Material = new Material("deep", Color.White);
            // The renderer sits two levels down under an inactive parent, and Obscured must reach
            // it all the same. ObscuredOnce below gets an inactive child too and must pass it
            // over.
            off.SetActive(false);

            var once = fx.Add<ObscuredOnce>("Once");
            onceOn = once.Owner.AddComponent<MeshRenderer>();
            onceOn.Material = new Material("on", Color.White);
            var offChild = fx.Object("OffChild", parent: once.Owner);
            onceOff = offChild.AddComponent<MeshRenderer>();
            onceOff.Material = new Material("off", Color.White);
            offChild.SetActive(false);
        });
        fx.Step();
        Assert.Equal(Material.OpaqueQueue, a!.Material!.RenderQueue);
        Assert.Equal(Obscured.Queue, b!.Material!.RenderQueue);
        Assert.Equal(Obscured.Queue, hidden!.Material!.RenderQueue);
        Assert.Equal(Obscured.Queue, onceOn!.Material!.RenderQueue);
        Assert.Equal(Material.OpaqueQueue, onceOff!.Material!.RenderQueue);

        // The step above has already done the first-time work, so this frame must allocate
        // nothing. The counter covers this thread only, but the FindComponent lookup falls between
        // the two readings and has to be free of allocation as well.
        var before = GC.GetAllocatedBytesForCurrentThread();
        fx.World.FindComponent<Obscured>()!.OnFrame();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void The_bar_fills_at_sixty_percent_a_second_stops_at_its_mark_and_empties()
    {
        var fx = new SceneryFixture();
        filled? bar = null;
        UiImage? image = null;
        fx.World.Build(_ =>
        {
            var canvas = fx.World.CreateCanvas();
            var o = canvas.Owner.CreateGroup("Bar", UiRect.Stretch());
            image = o.AddComponent<UiImage>();
            image.FillAmount = 0f;
            bar = o.AddComponent<filled>();
        });
        // Two seconds at 60 percent a second would reach 120, so the bar has stopped at its
        // initial mark of 50. A frame adds one point, which is why up to 51 is accepted.
        fx.Step(120);
        Assert.InRange(bar!.stratpoint, 50f, 51f);
        Assert.InRange(image!.FillAmount, 0.49f, 0.51f);

        // A new mark empties the bar at once, before any frame; 30 frames then fill 0.5 * 60 = 30
        // percent.
        bar.SetEndpoint(100f);
        Assert.Equal(0f, image.FillAmount);
        fx.Step(30);
        Assert.InRange(image.FillAmount, 0.29f, 0.31f);
        // Disabling must reset both the image and the counter without waiting for a frame.
        bar.Enabled = false;
        Assert.Equal(0f, image.FillAmount);
        Assert.Equal(0f, bar.stratpoint);
    }

    [Fact]
    public void Dragging_turns_the_view_a_degree_per_five_pixels_unless_the_press_began_on_a_button()
    {
        var fx = new SceneryFixture();
        CamRotate? look = null;
        fx.World.Build(_ =>
        {
            var canvas = fx.World.CreateCanvas();
            var button = canvas.Owner.CreatePanel("Back", UiKit.At(Anchor.TopLeft, 0, 0, 200, 200), Color.White);
            button.RaycastTarget = true;
            var target = fx.Object("Viewer");
            var cam = fx.Object("Camera");
            look = cam.AddComponent<CamRotate>();
            look.camObj = cam;
            look.target = target;
        });
        fx.Step();
        float Heading() => Rotations.ToEuler(look!.target!.Rotation).Y;
        void Drag(Vector2 from, Vector2 to)
        {
            // Presses in one frame without moving, drags in ten equal moves, then releases in a
            // frame of its own, so the press position is seen before any movement.
            fx.World.Input.SetPointer(from, true);
            fx.Step();
            for (var i = 1; i <= 10; i++)
            {
                fx.World.Input.SetPointer(Vector2.Lerp(from, to, i / 10f), true);
                fx.Step();
            }
            fx.World.Input.SetPointer(to, false);
            fx.Step();
        }

        Drag(new Vector2(600, 400), new Vector2(700, 400));
        Assert.Equal(20f, Heading(), 1);
        // The camera eases after the view, a sixth of the way a frame.
        fx.Step(60);
        Assert.True(MathF.Abs(Quaternion.Dot(look!.camObj!.Rotation, look.target!.Rotation)) > 0.9999f);

        // The press lands on the 200 by 200 button and the drag ends outside it. Were it counted,
        // its 200 pixels would add 40 degrees; the heading must stay at 20 because the place of
        // the press decides.
        Drag(new Vector2(100, 100), new Vector2(300, 100));
        Assert.Equal(20f, Heading(), 1);
    }

    [Theory]
    [InlineData(true, 10f, 2f)]
    [InlineData(false, 10f, 4f)]
    public void Delayed_animations_start_as_if_running_that_long(bool loop, float delay, float expected)
    {
        var fx = new SceneryFixture();
        ClipPlayer? player = null;
        fx.World.Build(_ =>
        {
            var boat = fx.Object("Boat");
            fx.Object("Hull", parent: boat);
            player = boat.AddComponent<ClipPlayer>();
            // Linear keys from 0 to 4 over 4 s make the hull's height equal to the time within the
            // clip, so the expected value reads directly as seconds.
            player.Clip = new AnimationClip("bob") { Loop = loop }.KeyPosition("Hull", 0, Vector3.Zero, CurveShape.Linear)
                .KeyPosition("Hull", 4, new Vector3(0, 4, 0), CurveShape.Linear);
            boat.AddComponent<AnimationDelay>().delay = delay;
        });
        fx.Step();
        // 10 s into a 4 s clip: 2 s in when looping, the last pose when not.
        Assert.Equal(expected, player!.Owner.Find("Hull")!.LocalPosition.Y, 1);
    }

    [Fact]
    public void A_kept_root_survives_loads_once_and_a_child_is_not_kept()
    {
        var fx = new SceneryFixture();
        fx.World.Scenes.Register("Ride", w =>
        {
            fx.Object("Music").AddComponent<DontDestroyOnLoad>();
            fx.Object("Child", parent: fx.Object("Holder")).AddComponent<DontDestroyOnLoad>();
        });
        fx.World.Scenes.Register("Other", _ => { });
        // Ride is loaded twice, so a second Music is built while the first is still kept. The
        // duplicate must go, leaving a single root.
        foreach (var scene in new[] { "Ride", "Other", "Ride", "Other" })
        {
            fx.World.Scenes.Load(scene);
            fx.Step();
        }
        Assert.Single(fx.World.Roots, r => r.Name == "Music");
        Assert.DoesNotContain(fx.World.Roots, r => r.Name == "Holder");
        // One warning for each of the two Ride loads, as every load builds a new child. Its Holder
        // is gone after the last load because the child cannot keep it.
        Assert.Equal(2, fx.Warnings("DontDestroyOnLoad on Holder/Child: only a root object"));
    }
}
