using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Coaster.Desktop.Ui;

/// <summary>
/// Keeps the UI's last picture in a texture and shows it again while nothing on it changes (see
/// <see cref="UiFingerprint"/>): the HUD of a ride changes a few times a second, and redrawing its shapes and
/// outlined text every frame costs software GL about a tenth of the frame. The drawing itself is the UI
/// renderer's; this only decides when to run it and where to.
///
/// The picture is drawn with its alpha kept as coverage and its colours premultiplied (the colour blended as
/// usual, the alpha added over), and laid over the scene premultiplied, which is the same as drawing the UI
/// onto the scene directly, to within rounding.
/// </summary>
internal sealed class UiPictureCache(UiRenderer renderer) : IDisposable
{
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    readonly List<UiGraphic> graphics = new();
    RenderTexture2D picture;
    bool hasPicture;
    ulong shown;

    /// <summary>Times the UI was drawn into the picture; figures for tests and benchmarks.</summary>
    public int Redraws { get; private set; }

    /// <summary>Off: the UI is drawn straight onto the screen every frame.</summary>
    public bool Enabled { get; set; } = true;

    public void Draw(World world, int width, int height)
    {
        ulong? key = null;
        if (Enabled)
        {
            world.Ui.CollectGraphics(graphics);
            key = UiFingerprint.Of(world, graphics, width, height);
        }
        if (key is not { } k)
        {
            renderer.Draw(world, width, height);
            return;
        }
        if (!hasPicture || k != shown || picture.Texture.Width != width || picture.Texture.Height != height)
        {
            Redraw(world, width, height);
            shown = k;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored bottom up.
        Raylib.DrawTextureRec(picture.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        Raylib.EndBlendMode();
    }

    void Redraw(World world, int width, int height)
    {
        if (!hasPicture || picture.Texture.Width != width || picture.Texture.Height != height)
        {
            if (hasPicture) Raylib.UnloadRenderTexture(picture);
            picture = Raylib.LoadRenderTexture(width, height);
            hasPicture = true;
        }
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        renderer.Draw(world, width, height);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Redraws++;
    }

    public void Dispose()
    {
        if (hasPicture) Raylib.UnloadRenderTexture(picture);
        hasPicture = false;
    }
}
