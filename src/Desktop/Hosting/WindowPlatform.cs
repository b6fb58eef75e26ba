using Coaster.Desktop.Audio;
using Coaster.Desktop.Input;
using Coaster.Desktop.Rendering;
using Coaster.Desktop.Ui;
using Coaster.Engine;
using Coaster.Services;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Coaster.Desktop.Hosting;

public sealed class PlatformStartException(string message) : Exception(message);

/// <summary>
/// The raylib window: opens it, draws the 3D view and the UI each frame, feeds the player's devices to
/// the input model and plays the sounds. Every GPU object is freed before the window closes.
/// </summary>
internal sealed class WindowPlatform : IPlatform
{
    public const string Title = "Coaster";

    readonly World world;
    readonly GpuTextureCache textures;
    readonly SceneRenderer scene;
    readonly FontSet fonts;
    readonly UiPictureCache ui;
    readonly SaveNoticeBanner saveNotices;
    readonly AudioBackend audio;
    readonly InputMapper input = new();
    bool disposed;

    /// <param name="frameCap">Frames a second at most, without vsync; 0 for none (benchmarks); null for the settings' pacing.</param>
    public WindowPlatform(HostOptions options, World world, int? frameCap = null)
    {
        this.world = world;
        var pacing = FramePacing.From(world.Services.TryGet<ISettings>(out var settings) ? settings : null, frameCap);
        var flags = ConfigFlags.ResizableWindow | (pacing.VSync ? ConfigFlags.VSyncHint : 0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Open(options, flags);
        var renderer = GlInfo.Renderer();
        var software = GlInfo.IsSoftware(renderer);
        // Multisampling is chosen when the window is made, but only the window tells whether the driver is a
        // software one, where it would cost more than half the frame rate and smooth nothing: so the window is
        // opened without it and opened again with it on hardware that can use it.
        if (RenderSettings.MsaaWanted(world))
        {
            if (software)
                world.Log.Info($"Software OpenGL ({renderer}): edges are not multisampled");
            else
            {
                Raylib.CloseWindow();
                Open(options, flags | ConfigFlags.Msaa4xHint);
            }
        }
        if (software) world.Quality.Recommended = RenderSettings.SoftwareQuality;
        var lean = RenderSettings.LeanShading(settings?.GetString(RenderSettings.ShadingKey, "") ?? "", software);
        Raylib.SetWindowMinSize(320, 180);
        // Esc pauses the game; closing is the window's own button.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Something on screen at once, and progress while the shaders, fonts and sounds get ready.
        Raylib.SetTargetFPS(0);
        Splash(0.1f);
        FirstFrameShown = DateTime.Now;
        textures = new GpuTextureCache(world.Log);
        scene = new SceneRenderer(world.Log, textures, lean, software)
        {
            // Shadows fall on the first solid thing below: the ground, a platform, the track.
            GroundProbe = p => world.Physics.Raycast(p, -System.Numerics.Vector3.UnitY, 300f, Engine.Physics.Layers.DefaultRaycastMask, out var hit)
                ? hit.Point.Y
                : null,
        };
        Splash(0.35f);
        fonts = new FontSet(world.Log);
        ui = new UiPictureCache(new UiRenderer(fonts, textures)) { TilesOnly = software };
        saveNotices = new SaveNoticeBanner(fonts);
        Splash(0.7f);
        audio = new AudioBackend(world.Log);
        Splash(0.85f);
        // Under Xvfb vsync does nothing, so there the frame cap is what keeps the pace.
        Raylib.SetTargetFPS(pacing.TargetFps(software));
        // Pictures of the scene that is gone are freed; those still shown are uploaded again as they are drawn.
        world.Scenes.Loaded += _ => textures.Clear();
    }

    public bool HasWindow => true;

    static void Open(HostOptions options, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
            throw new PlatformStartException("the window could not be opened (no usable OpenGL 3.3 display?)");
        // Fullscreen covers the monitor at its own resolution: a window the monitor's size without borders. The
        // library's own fullscreen mode keeps the asked-for size and leaves the rest of a larger screen blank.
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>When the first picture reached the window, for start-up figures.</summary>
    internal DateTime FirstFrameShown { get; }

    /// <summary>The start-up picture: the loading screen's colours with a bar, drawn with nothing that needs loading.</summary>
    static void Splash(float progress)
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        var ui = UiScale.Of(w, h);
        Raylib.BeginDrawing();
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Color(16, 32, 64, 255), new Color(8, 14, 30, 255));
        var bar = new Rectangle(w / 2f - 260f * ui.Scale, h / 2f + 10f * ui.Scale, 520f * ui.Scale, 26f * ui.Scale);
        Raylib.DrawRectangleRounded(bar, 1f, 12, new Color(255, 255, 255, 40));
        Raylib.DrawRectangleRounded(bar with { Width = MathF.Max(bar.Height, bar.Width * progress) }, 1f, 12, new Color(70, 200, 95, 255));
        Raylib.EndDrawing();
    }

    /// <summary>The 3D renderer, for benchmark figures.</summary>
    internal SceneRenderer Scene => scene;

    /// <summary>The UI's cached picture, for benchmark figures.</summary>
    internal UiPictureCache Ui => ui;

    public bool CloseRequested => Raylib.WindowShouldClose();

    public void SampleInput(World w)
    {
        var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        w.Ui.ScreenRect = w.Ui.PerEye ? Engine.Ui.Canvas.ReferenceRect : UiScale.Of(width, height).CanvasRect;
        input.Sample(w.Input, EyeCanvas.ForPointer(width, height, Raylib.GetMousePosition(), w.Ui.PerEye));
    }

    public void UpdateAudio(World w) => audio.Update(w.Audio);

    public bool Draw(World w, string? screenshotPath)
    {
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        scene.Quality = RenderSettings.Quality(w);
        Raylib.BeginDrawing();
        scene.Draw(w, width, height);
        ui.Draw(w, width, height);
        saveNotices.Draw(w, width, height);
        var ok = true;
        if (screenshotPath is not null) ok = Screenshot.Save(screenshotPath, w.Log);
        Raylib.EndDrawing();
        return ok;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        input.Dispose();
        audio.Dispose();
        scene.Dispose();
        ui.Dispose();
        fonts.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();
    }
}
