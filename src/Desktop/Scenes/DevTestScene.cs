using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using EngineColor = Coaster.Engine.Color;
using EngineEnvironment = Coaster.Engine.Rendering.Environment;

namespace Coaster.Desktop.Scenes;

/// <summary>
/// A small screen for checking the host by eye and by test: lit shapes in the sun with a lamp, merged
/// static posts, a ring of instanced coins, a see-through pane, blob shadows, and a UI with a label, a
/// button, a slider and a filled image.
/// </summary>
public static class DevTestScene
{
    public const string Name = "DevTestScene";

    public static void Build(World world)
    {
        var env = world.Create("Environment").AddComponent<EngineEnvironment>();
        env.FogDensity = 0.006f;

        var sun = world.Create("Sun");
        sun.LocalEulerAngles = new Vector3(48f, -35f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Kind = LightKind.Directional;
        sunLight.Color = EngineColor.FromHex("#fff4e0");
        sunLight.Intensity = 1.05f;

        var camera = world.Create("Camera");
        camera.Position = new Vector3(-7f, 6.5f, -13f);
        camera.LookAt(new Vector3(0f, 1.2f, 0f));
        camera.AddComponent<Camera>().FieldOfView = 55f;

        var ground = world.Create("Ground");
        Renderer(ground, Shapes.Ground(800f, 200f), new Material("grass", EngineColor.FromHex("#5cb83c")) { Texture = Checker(), Specular = 0f }, isStatic: true);

        // A ring of posts that never move: merged into a piece or two of static geometry.
        var posts = world.Create("Posts");
        var postMesh = Shapes.Box(new Vector3(0.3f, 1.2f, 0.3f), "post");
        var postMaterial = new Material("post", EngineColor.FromHex("#f2f2f2"));
        for (var i = 0; i < 36; i++)
        {
            var a = i * MathF.Tau / 36;
            var post = world.Create($"Post{i}", posts);
            post.Position = new Vector3(MathF.Cos(a) * 9f, 0.6f, MathF.Sin(a) * 9f);
            post.LocalEulerAngles = new Vector3(0, -a * 180f / MathF.PI, 0);
            Renderer(post, postMesh, postMaterial, isStatic: true);
        }

        var props = world.Create("Props");
        var box = world.Create("RedBox", props);
        box.Position = new Vector3(-2.6f, 1f, 0.5f);
        Renderer(box, Shapes.Box(new Vector3(2f, 2f, 2f)), new Material("red", EngineColor.FromHex("#e8412c")) { Specular = 0.4f }, shadow: true);
        box.AddComponent<Spin>().DegreesPerSecond = 25f;

        var ball = world.Create("BlueBall", props);
        ball.Position = new Vector3(0.6f, 1.2f, 1.5f);
        Renderer(ball, Shapes.Sphere(1.2f), new Material("blue", EngineColor.FromHex("#2f7de1")) { Specular = 0.6f }, shadow: true);

        var drum = world.Create("YellowDrum", props);
        drum.Position = new Vector3(3.4f, 1.1f, -0.2f);
        Renderer(drum, Shapes.Cylinder(0.9f, 2.2f), new Material("yellow", EngineColor.FromHex("#ffc21a")) { Specular = 0.3f }, shadow: true);

        var pane = world.Create("GlassPane", props);
        pane.Position = new Vector3(0.8f, 1.4f, -3.2f);
        Renderer(pane, Shapes.Box(new Vector3(3f, 2.8f, 0.08f)),
            new Material("glass", EngineColor.FromHex("#9fe3ff").WithAlpha(0.35f)) { RenderQueue = Material.TransparentQueue, Specular = 0.9f });

        // Coins: one mesh and material many times over, spinning, so they are drawn instanced.
        var coins = world.Create("Coins");
        var coinMesh = Shapes.Cylinder(0.35f, 0.08f, 20, "coin");
        var gold = new Material("gold", EngineColor.FromHex("#ffd23f")) { Specular = 1f };
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            var coin = world.Create($"Coin{i}", coins);
            coin.Position = new Vector3(MathF.Cos(a) * 6f, 0.9f, MathF.Sin(a) * 6f);
            coin.LocalEulerAngles = new Vector3(90f, 0, 0);
            Renderer(coin, coinMesh, gold);
            coin.AddComponent<Spin>().DegreesPerSecond = 90f + i * 7f;
        }

        var lamp = world.Create("Lamp");
        lamp.Position = new Vector3(1.5f, 2.8f, -1.5f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Color = EngineColor.FromHex("#ff9a3c");
        lampLight.Intensity = 1.6f;
        lampLight.Range = 7f;
        Renderer(lamp, Shapes.Sphere(0.18f, 8, 12), new Material("bulb", EngineColor.FromHex("#ffd9a0")) { Unlit = true });
    }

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

    public override void OnFrame() => Owner.RotateAround(Vector3.UnitY, DegreesPerSecond * World.Clock.FrameTime);
}
