/*
 * Fills a world with a fixed 3D scene and a working UI, using meshes from SimpleMeshes and
 * textures computed pixel by pixel. Build places the light, camera, ground and props, passing the
 * meshes through the Renderer helper, and finishes with BuildUi. After that the scene runs on its
 * own: Spin components turn the box and coins, and UI listeners react to clicks and to the slider.
 * Object names matter, because the path constants and StereoTestScene find objects by them.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using EngineColor = Coaster.Engine.Color;

namespace Coaster.Desktop.Scenes;

/// <summary>
/// A small screen for checking the host by eye and by test: lit shapes in the sun with a lamp, merged
/// static posts, a ring of instanced coins, a see-through pane, blob shadows, and a UI with a label, a
/// button, a slider and a filled image.
/// </summary>
public static class DevTestScene
{
    public const string Name = "DevTestScene";

    /// <summary>
    /// Everything is made afresh from constants and nothing is kept in static fields, so a reload
    /// starts again from the same state.
    /// </summary>
    public static void Build(World world)
    {
        var env = world.Create("Environment").AddComponent<Atmosphere>();
        env.FogDensity = 0.006f;

        var sun = world.Create("Sun");
        sun.LocalEulerAngles = new Vector3(48f, -35f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Kind = LightKind.Directional;
        sunLight.Color = EngineColor.FromHex("#fff4e0");
        sunLight.Intensity = 1.05f;

        // StereoTestScene finds this object by its name after calling Build, switches it off and
        // copies its position and rotation to its own head, so the name and pose matter there too.
        var camera = world.Create("Camera");
        camera.Position = new Vector3(-7f, 6.5f, -13f);
        camera.LookAt(new Vector3(0f, 1.2f, 0f));
        camera.AddComponent<Camera>().FieldOfView = 55f;

        var ground = world.Create("Ground");
        // 800 units over 200 repeats makes a repeat 4 units wide, and as the checker is two
        // squares across, one square covers 2 units.
        Renderer(ground, SimpleMeshes.Ground(800f, 200f), new Material("grass", EngineColor.FromHex("#5cb83c")) { Texture = Checker(), Specular = 0f }, isStatic: true);

        // A ring of posts that never move: merged into a piece or two of static geometry.
        var posts = world.Create("Posts");
        // One mesh and one material serve the whole ring; only position and yaw differ between
        // posts.
        var postMesh = SimpleMeshes.Box(new Vector3(0.3f, 1.2f, 0.3f), "post");
        var postMaterial = new Material("post", EngineColor.FromHex("#f2f2f2"));
        for (var i = 0; i < 36; i++)
        {
            // The posts stand 10 degrees apart. Post9 has a = pi/2, which puts it at (0, 0.6, 9)
            // with a yaw of -90 degrees. The height 0.6 is half the post's 1.2, so its foot rests
            // on the ground at y = 0.
            var a = i * MathF.Tau / 36;
            var post = world.Create($"Post{i}", posts);
            post.Position = new Vector3(MathF.Cos(a) * 9f, 0.6f, MathF.Sin(a) * 9f);
            post.LocalEulerAngles = new Vector3(0, -a * 180f / MathF.PI, 0);
            Renderer(post, postMesh, postMaterial, isStatic: true);
        }

        var props = world.Create("Props");
        var box = world.Create("RedBox", props);
        // The box, ball, drum and pane are centred on their own origins, so each is raised by half
        // its height to rest on the ground: 1 for this box of 2, 1.1 for the drum of 2.2.
        box.Position = new Vector3(-2.6f, 1f, 0.5f);
        Renderer(box, SimpleMeshes.Box(new Vector3(2f, 2f, 2f)), new Material("red", EngineColor.FromHex("#e8412c")) { Specular = 0.4f }, shadow: true);
        box.AddComponent<Spin>().DegreesPerSecond = 25f;

        var ball = world.Create("BlueBall", props);
        ball.Position = new Vector3(0.6f, 1.2f, 1.5f);
        Renderer(ball, SimpleMeshes.Sphere(1.2f), new Material("blue", EngineColor.FromHex("#2f7de1")) { Specular = 0.6f }, shadow: true);

        var drum = world.Create("YellowDrum", props);
        drum.Position = new Vector3(3.4f, 1.1f, -0.2f);
        Renderer(drum, SimpleMeshes.Cylinder(0.9f, 2.2f), new Material("yellow", EngineColor.FromHex("#ffc21a")) { Specular = 0.3f }, shadow: true);

        var pane = world.Create("GlassPane", props);
        pane.Position = new Vector3(0.8f, 1.4f, -3.2f);
        // The colour's alpha of 0.35 goes together with the transparent queue; the other materials
        // here leave RenderQueue alone.
        Renderer(pane, SimpleMeshes.Box(new Vector3(3f, 2.8f, 0.08f)),
            new Material("glass", EngineColor.FromHex("#9fe3ff").WithAlpha(0.35f)) { RenderQueue = Material.TransparentQueue, Specular = 0.9f });

        // Coins: one mesh and material many times over, spinning, so they are drawn instanced.
        var coins = world.Create("Coins");
        var coinMesh = SimpleMeshes.Cylinder(0.35f, 0.08f, 20, "coin");
        var gold = new Material("gold", EngineColor.FromHex("#ffd23f")) { Specular = 1f };
        for (var i = 0; i < 12; i++)
        {
            // Twelve coins at 30 degree steps on a circle of radius 6, inside the posts' circle of
            // 9.
            var a = i * MathF.Tau / 12;
            var coin = world.Create($"Coin{i}", coins);
            coin.Position = new Vector3(MathF.Cos(a) * 6f, 0.9f, MathF.Sin(a) * 6f);
            // The cylinder's axis is upright, so a quarter turn about X lays the axis flat and
            // stands the coin on its edge.
            coin.LocalEulerAngles = new Vector3(90f, 0, 0);
            Renderer(coin, coinMesh, gold);
            // Speeds run from 90 to 167 degrees a second, so the coins drift out of step with one
            // another.
            coin.AddComponent<Spin>().DegreesPerSecond = 90f + i * 7f;
        }

        var lamp = world.Create("Lamp");
        lamp.Position = new Vector3(1.5f, 2.8f, -1.5f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Color = EngineColor.FromHex("#ff9a3c");
        lampLight.Intensity = 1.6f;
        lampLight.Range = 7f;
        // The light sits at the centre of this sphere, behind its outward faces, so its own light
        // would not brighten them; Unlit shows the bulb without relying on lighting.
        Renderer(lamp, SimpleMeshes.Sphere(0.18f, 8, 12), new Material("bulb", EngineColor.FromHex("#ffd9a0")) { Unlit = true });

        BuildUi(world);
    }

    /// <summary>Paths the window test and scripts use.</summary>
    public const string ClicksPath = "Canvas/Panel/Clicks";
    /// <summary>
    /// These paths repeat the object names given in BuildUi, with the parent names in front.
    /// Renaming or moving a control there means changing its path here.
    /// </summary>
    public const string ButtonPath = "Canvas/Panel/PressMe";
    public const string QuitPath = "Canvas/Quit";
    public const string SliderPath = "Canvas/Panel/Speed";
    public const string SpeedLabelPath = "Canvas/Panel/SpeedValue";
    public const string GaugePath = "Canvas/Panel/Gauge";

    /// <summary>
    /// Builds the controls first and connects the slider last, since its listener captures the wind
    /// source, the label, the gauge and the bar.
    /// </summary>
    static void BuildUi(World world)
    {
        var canvas = world.CreateCanvas("Canvas");
        var root = canvas.Owner;

        var title = root.CreatePanel("TitleBar", UiRect.StretchAcross(Anchor.Top, 64), new EngineColor(0.1f, 0.16f, 0.3f, 0.85f));
        title.GradientBottom = new EngineColor(0.05f, 0.08f, 0.16f, 0.85f);
        var heading = title.Owner.CreateLabel("Title", UiRect.Stretch(Margins.Symmetric(24, 0)), "Developer test scene", 34, align: HorizontalAlign.Left);
        heading.Bold = true;
        heading.ShadowColor = UiKit.TextShadow;
        title.Owner.CreateLabel("Hint", UiRect.Stretch(Margins.Symmetric(24, 0)), "Lit shapes · instanced coins · merged posts · UI", 22,
            new EngineColor(0.8f, 0.87f, 1f), bold: false, outline: false, align: HorizontalAlign.Right);

        var panel = root.CreatePanel("Panel", UiRect.Anchored(Anchor.BottomLeft, new Vector2(24, -24), new Vector2(480, 270)), UiKit.PanelColor, 22);
        panel.BorderColor = new EngineColor(1f, 1f, 1f, 0.18f);
        var p = panel.Owner;

        var clicks = p.CreateLabel("Clicks", UiRect.Anchored(Anchor.TopLeft, new Vector2(24, 18), new Vector2(250, 44)), "Clicks: 0", 30, align: HorizontalAlign.Left);
        // The listener captures this local, so the count lives as long as the button and begins at
        // zero with each Build. It is raised before it is printed, so the first press shows 1.
        var count = 0;
        var press = p.CreateButton("PressMe", UiRect.Anchored(Anchor.TopRight, new Vector2(-24, 16), new Vector2(170, 56)), "Press me");
        press.Clicked.AddListener(() => clicks.Text = $"Clicks: {++count}");
        press.ClickSound = AudioClip.Named(ClipNames.Click);

        // Wind that grows with the slider: a looping source the audio backend keeps in step.
        var wind = root.AddComponent<AudioSource>();
        wind.Clip = AudioClip.Named(ClipNames.Wind);
        wind.Loop = true;
        // Equals what the slider's listener works out for the starting value of 50: 0.5 * 50 /
        // 100.
        wind.Volume = 0.25f;
        wind.PlayOnEnable = true;

        // Loads this scene again in the background, to show the loading screen.
        var reload = root.CreateButton("Reload", UiRect.Anchored(Anchor.TopRight, new Vector2(-24, 84), new Vector2(150, 52)), "Reload", textSize: 24);
        reload.Clicked.AddListener(() => world.Scenes.LoadAsync(Name));
        // Ends the run the way the game's exit dialog will: through the quit service.
        var quit = root.CreateButton("Quit", UiRect.Anchored(Anchor.TopRight, new Vector2(-24, 148), new Vector2(150, 52)), "Quit", textSize: 24);
        // The quit service is looked up at the click, not while the scene is built, so the scene
        // can be built without one.
        quit.Clicked.AddListener(() => world.Services.Get<Coaster.Services.IQuit>().Quit());

        var locked = p.CreateButton("Locked", UiRect.Anchored(Anchor.TopRight, new Vector2(-24, 84), new Vector2(170, 48)), "Locked", textSize: 24);
        locked.Interactable = false;

        var speedValue = p.CreateLabel("SpeedValue", UiRect.Anchored(Anchor.TopLeft, new Vector2(24, 84), new Vector2(230, 40)), "Speed: 50", 26, align: HorizontalAlign.Left);
        // The listener is added further down, after the slider has its value of 50, so it doesn't
        // hear of that value. The label's "Speed: 50" and the two fills of 0.5 are therefore set
        // by hand and must change along with the 50.
        var slider = p.CreateSlider("Speed", UiRect.Anchored(Anchor.BottomLeft, new Vector2(24, -34), new Vector2(280, 40)), 0, 100, 50);
        slider.WholeNumbers = true;

        var gaugeBack = p.CreateImage("GaugeBack", UiRect.Anchored(Anchor.BottomRight, new Vector2(-34, -22), new Vector2(104, 104)), Badge(), new EngineColor(1f, 1f, 1f, 0.25f));
        gaugeBack.PreserveAspect = true;
        // Lies exactly over GaugeBack and reuses its sprite, so Badge runs once. The faint copy
        // beneath shows through where the gauge is not filled.
        var gauge = p.CreateImage("Gauge", UiRect.Anchored(Anchor.BottomRight, new Vector2(-34, -22), new Vector2(104, 104)), gaugeBack.Sprite);
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillOrigin = FillOrigin.Top;
        gauge.FillAmount = 0.5f;

        var bar = p.CreateImage("Bar", UiRect.Anchored(Anchor.BottomLeft, new Vector2(24, -88), new Vector2(280, 14)), null, UiKit.Go);
        // Half the bar's height of 14, which makes its ends round.
        bar.CornerRadius = 7;
        bar.FillAmount = 0.5f;

        // At 80 the fills are 0.8, the volume 0.4 and the pitch 1.18. Over the whole range the
        // volume goes from 0 to 0.5 and the pitch from 0.7 to 1.3.
        slider.ValueChanged.AddListener(v =>
        {
            speedValue.Text = $"Speed: {v:0}";
            gauge.FillAmount = v / 100f;
            bar.FillAmount = v / 100f;
            wind.Volume = 0.5f * v / 100f;
            wind.Pitch = 0.7f + 0.6f * v / 100f;
        });
    }

    /// <summary>A round gold badge with a star, made as PNG bytes so it goes through the host's image decoding.</summary>
    static Sprite Badge()
    {
        const int size = 128;
        var px = new byte[size * size * 4];
        // The middle of an even-sized image lies between pixels: 63.5 for indices 0 to 127.
        // Without the half pixel the badge would sit off centre.
        var centre = new Vector2(size / 2f - 0.5f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = new Vector2(x, y) - centre;
                // Distance as a share of the badge's radius: 0 in the middle, 1 at the rim, above
                // 1 in the corners.
                var r = d.Length() / (size / 2f);
                // Rows run downwards, so straight up is -pi/2. Adding pi/2 in the next step makes
                // the cosine 1 there, which points one tip of the star upwards.
                var angle = MathF.Atan2(d.Y, d.X);
                // A five-pointed star: the radius of its outline swings between 0.3 and 0.62 five times a turn.
                var star = 0.46f + 0.16f * MathF.Cos(5f * (angle + MathF.PI / 2f));
                var i = (y * size + x) * 4;
                // (1 - r) * 64 is the distance to the rim in pixels. Clamping it to 0..1 fades the
                // last pixel, so half a pixel inside the rim gives half alpha, and the corners
                // come out fully transparent.
                var edge = Math.Clamp((1f - r) * size / 2f, 0f, 1f);
                var inStar = r < star;
                // Darkens the gold from full strength in the middle to 0.75 at the rim, where red
                // falls from 255 to 191. The star's colour is left flat.
                var shade = 1f - 0.25f * r;
                px[i] = (byte)(inStar ? 255 : 255 * shade);
                px[i + 1] = (byte)(inStar ? 250 : 190 * shade);
                px[i + 2] = (byte)(inStar ? 225 : 40 * shade);
                px[i + 3] = (byte)(255 * edge);
            }
        return new Sprite(Texture.FromEncoded("badge", PngEncoder.Encode(px, size, size)));
    }

    /// <summary>
    /// Static is for things that never move, here the ground and posts, and blob shadows are for
    /// the box, ball and drum. Both default to off, so the coins, pane and bulb get neither.
    /// </summary>
    static MeshRenderer Renderer(SceneObject o, Mesh mesh, Material material, bool isStatic = false, bool shadow = false)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = isStatic;
        r.CastsBlobShadow = shadow;
        return r;
    }

    /// <summary>A soft two-tone grass checker, so the ground shows distance and motion.</summary>
    static Texture Checker()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Whole-number division splits the tile into four squares of 32 pixels. At x = 40,
                // y = 10 the sum is 1 + 0, which is odd, so the pixel is the darker one. The
                // pixels are plain grey; the green comes from the material's colour.
                var light = ((x / 32) + (y / 32)) % 2 == 0;
                var i = (y * size + x) * 4;
                byte v = light ? (byte)255 : (byte)222;
                px[i] = v;
                px[i + 1] = v;
                px[i + 2] = v;
                px[i + 3] = 255;
            }
        return Texture.FromPixels("checker", size, size, px);
    }
}

/// <summary>Turns its object about the vertical axis at a steady rate of game time.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = 45f;

    /// <summary>
    /// Multiplying by the frame's time keeps the speed independent of the frame rate: 90 degrees a
    /// second over 0.02 s turns 1.8 degrees.
    /// </summary>
    public override void OnFrame() => Owner.RotateAround(Vector3.UnitY, DegreesPerSecond * World.Clock.FrameTime);
}
