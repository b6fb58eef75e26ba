using Coaster.Desktop.Audio;
using Coaster.Desktop.Input;
using Coaster.Desktop.Rendering;
using Coaster.Desktop.Ui;
using Coaster.Engine;
using Raylib_cs;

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
    readonly UiRenderer ui;
    readonly AudioBackend audio;
    readonly InputMapper input = new();
    bool disposed;

    public WindowPlatform(HostOptions options, World world)
    {
        this.world = world;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (RenderSettings.MsaaWanted(world)) flags |= ConfigFlags.Msaa4xHint;
        if (options.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
            throw new PlatformStartException("the window could not be opened (no usable OpenGL 3.3 display?)");
        Raylib.SetWindowMinSize(320, 180);
        // Esc pauses the game; closing is the window's own button.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Under Xvfb vsync does nothing, so the frame cap is what keeps the pace.
        Raylib.SetTargetFPS(60);
        textures = new GpuTextureCache(world.Log);
        scene = new SceneRenderer(world.Log, textures);
        fonts = new FontSet(world.Log);
        ui = new UiRenderer(fonts, textures);
        audio = new AudioBackend(world.Log);
        // Pictures of the scene that is gone are freed; those still shown are uploaded again as they are drawn.
        world.Scenes.Loaded += _ => textures.Clear();
    }

    public bool HasWindow => true;

    public bool CloseRequested => Raylib.WindowShouldClose();

    public void SampleInput(World w) => input.Sample(w.Input, UiScale.Of(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));

    public void UpdateAudio(World w) => audio.Update(w.Audio);

    public bool Draw(World w, string? screenshotPath)
    {
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        scene.Quality = RenderSettings.Quality(w);
        Raylib.BeginDrawing();
        scene.Draw(w, width, height);
        ui.Draw(w, width, height);
        var ok = true;
        if (screenshotPath is not null) ok = Screenshot.Save(screenshotPath, w.Log);
        Raylib.EndDrawing();
        return ok;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.Dispose();
        scene.Dispose();
        fonts.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();
    }
}
