using System.Numerics;
using Raylib_cs;
using EngineCamera = Coaster.Engine.Rendering.Camera;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// A small picture-in-picture view (the ride's drone camera). A second full view costs the software
/// renderer almost as much as the main one, since it pays per triangle more than per pixel; so its
/// picture is drawn into a texture of its own over a few frames, a share of the scenery each frame,
/// and the last finished picture is shown every frame. All the shares of one picture use the pose the
/// camera had when it was begun; moving things, the sky and shadows go into the last share.
/// </summary>
internal sealed class InsetView(int width, int height, int shares)
{
    /// <summary>An inset's picture is drawn over this many frames, a share of the scenery in each.</summary>
    public readonly int Shares = Math.Max(1, shares);

    public readonly int Width = width, Height = height;
    public RenderTexture2D Shown = Raylib.LoadRenderTexture(width, height);
    public RenderTexture2D Drawing = Raylib.LoadRenderTexture(width, height);
    public bool HasPicture;
    public int Share;
    public Vector3 Position;
    public Quaternion Rotation;
    public bool Seen;

    /// <summary>Starts work on the next share; the first share of a picture takes the camera's pose.</summary>
    public void BeginShare(EngineCamera cam, Raylib_cs.Color clear)
    {
        if (Share == 0)
        {
            Position = cam.Owner.Position;
            Rotation = cam.Owner.Rotation;
        }
        Raylib.BeginTextureMode(Drawing);
        if (Share == 0) Raylib.ClearBackground(clear);
    }

    /// <summary>Ends a share; after the last one the finished picture becomes the one shown.</summary>
    public void EndShare()
    {
        Raylib.EndTextureMode();
        if (++Share < Shares) return;
        Share = 0;
        (Shown, Drawing) = (Drawing, Shown);
        HasPicture = true;
    }

    /// <summary>Puts the last finished picture on the screen at (x, y) from the top left.</summary>
    public void Show(int x, int y)
    {
        // Copied as it is, alpha included: blending would let the window show through where shadows fell.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(Shown.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(x, y, Width, Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Free()
    {
        Raylib.UnloadRenderTexture(Shown);
        Raylib.UnloadRenderTexture(Drawing);
    }
}

/// <summary>The inset views of the cameras that draw as insets, made on first use and freed once a frame passes without them.</summary>
internal sealed class InsetViews : IDisposable
{
    readonly Dictionary<EngineCamera, InsetView> insets = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineCamera> dead = new();

    /// <summary>The camera's inset at this size and spread (a new one if either changed), marked as used this frame.</summary>
    public InsetView For(EngineCamera cam, int width, int height, int shares)
    {
        if (insets.TryGetValue(cam, out var inset) && (inset.Width != width || inset.Height != height || inset.Shares != shares))
        {
            inset.Free();
            insets.Remove(cam);
            inset = null;
        }
        if (inset is null) insets[cam] = inset = new InsetView(width, height, shares);
        inset.Seen = true;
        return inset;
    }

    /// <summary>At the end of a frame: frees the insets of cameras that did not draw.</summary>
    public void Retire()
    {
        foreach (var (cam, inset) in insets)
        {
            if (inset.Seen) inset.Seen = false;
            else dead.Add(cam);
        }
        foreach (var cam in dead)
        {
            insets[cam].Free();
            insets.Remove(cam);
        }
        dead.Clear();
    }

    public void Dispose()
    {
        foreach (var inset in insets.Values) inset.Free();
        insets.Clear();
    }
}
