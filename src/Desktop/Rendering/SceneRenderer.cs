using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Coaster.Engine.Rendering.Camera;

namespace Coaster.Desktop.Rendering;

/// <summary>What the graphics quality level changes in the 3D view.</summary>
internal readonly record struct RenderQuality(float DrawDistance, bool BlobShadows);

/// <summary>
/// Draws the render model: every active camera's view, in order of depth, with the sky, the lit meshes,
/// blob shadows and see-through surfaces. The parts: <see cref="SceneGathering"/> finds what to draw,
/// <see cref="StaticBatches"/> merges what never moves, <see cref="InstanceGroups"/> groups copies of moving
/// things, <see cref="DrawList"/> culls and orders one view's draws, <see cref="LitDraws"/> issues them, <see cref="InsetViews"/> keeps the
/// pictures of inset cameras and <see cref="SkyPass"/> fills the sky; which camera draws how comes from
/// <see cref="CameraViews"/>.
///
/// Handedness: the engine's world is left-handed (+X right, +Y up, +Z forward) and raylib's is
/// right-handed. Nothing is mirrored on the way in: vertices, normals, lights and the sky all stay in
/// engine coordinates, and the view matrix alone turns the camera's +Z forward into OpenGL's -Z forward.
/// That flip reverses the on-screen winding of every triangle, so while the scene is drawn the culled
/// face is swapped to the front one: a triangle whose (b - a) x (c - a) normal points at the viewer in
/// engine coordinates (the normal Mesh.RecalculateNormals gives) is the visible side.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    const int CullFaceFront = 0;
    const int CullFaceBack = 1;

    /// <summary>On software GL an inset view's picture is drawn over this many frames, a share of the scenery in each.</summary>
    public const int SoftwareInsetFrames = 6;

    /// <summary>On software GL an inset sees no farther than this: its picture is small, and the fog hides the rest.</summary>
    public const float SoftwareInsetDistance = 250f;

    /// <summary>On software GL a view's solid things are handed to the driver each time about this many triangles have been drawn.</summary>
    const int FlushTriangles = 40_000;

    /// <summary>What a draw of a moving thing counts for, towards <see cref="FlushTriangles"/>.</summary>
    const int MovingDrawTriangles = 500;

    readonly LitDraws draws;
    readonly SkyPass sky = new();
    readonly GpuMeshCache meshes = new();
    readonly SceneGathering scene = new();
    readonly StaticBatches statics = new();
    readonly InstanceGroups groups = new();
    readonly InsetViews insets = new();
    readonly DrawList items = new();
    readonly BlobShadows shadows = new();
    readonly PointLightPicker lamps = new();
    readonly Atmosphere defaultAtmosphere = new();
    readonly List<CameraPass> passes = new();
    readonly List<MeshRenderer> shadowCasters = new();
    LightingFrame lighting = new()
    {
        PointPositions = new Vector3[ShaderSources.MaxPointLights],
        PointColors = new Vector3[ShaderSources.MaxPointLights],
        PointRanges = new float[ShaderSources.MaxPointLights],
    };
    ViewFrustum frustum;
    long frame;
    (int X, int Y) insetShownAt;

    readonly bool softwareGl;

    /// <param name="leanShading">Light most of each surface per vertex: for software GL, where pixels cost most.</param>
    /// <param name="softwareGl">
    /// The driver draws on the CPU: views are handed over in parts so its raster threads start early, and insets
    /// are spread over frames and see less far. A real GPU gets each view whole, in one go.
    /// </param>
    public SceneRenderer(Log log, GpuTextureCache textures, bool leanShading = false, bool softwareGl = false)
    {
        // A real GPU's driver compiles its shaders as they are loaded; software GL compiles on first use (see LitDraws.WarmUp).
        draws = new LitDraws(log, meshes, textures, leanShading) { WarmsUp = softwareGl };
        this.softwareGl = softwareGl;
    }

    /// <summary>Frames an inset's picture is spread over.</summary>
    public int InsetFrames => softwareGl ? SoftwareInsetFrames : 1;

    public RenderQuality Quality { get; set; } = new(600f, true);

    /// <summary>Height of whatever lies under a point (just below an object), for blob shadows; null for the plane y = 0.</summary>
    public Func<Vector3, float?>? GroundProbe { get; set; }

    /// <summary>Set by the ride benchmark: every draw is noted in it as well as issued.</summary>
    public DrawRecording? Recording
    {
        get => draws.Recording;
        set => draws.Recording = value;
    }

    // ---- figures for benchmarks and tests ----
    public int DrawCalls => draws.DrawCalls;
    public int StaticPieces => statics.PieceCount;
    public int StaticRebuilds => statics.Rebuilds;
    public int MeshUploads => meshes.Uploads;
    public int WarmDraws => draws.WarmDraws;

    /// <summary>Whether shaders are warmed for their states before their first use; on software GL unless a test turns it off.</summary>
    public bool WarmsUp
    {
        get => draws.WarmsUp;
        set => draws.WarmsUp = value;
    }

    public void Draw(World world, int screenWidth, int screenHeight)
    {
        draws.DrawCalls = 0;
        scene.Gather(world);
        statics.Update(scene.StaticRenderers);
        groups.Group(scene.MovingRenderers);

        var env = scene.Atmosphere ?? defaultAtmosphere;
        if (scene.Cameras.Count == 0)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(24, 32, 52, 255));
        }
        else
        {
            Raylib.ClearBackground(ColorConvert.ToRaylib(env.SkyHorizon));
            CameraViews.Select(scene.Cameras, frame, passes);
            foreach (var pass in passes) DrawCamera(pass, env, screenWidth, screenHeight);
        }
        frame++;
        meshes.EndFrame();
        groups.Retire();
        insets.Retire();
    }

    void DrawCamera(in CameraPass pass, Atmosphere env, int sw, int sh)
    {
        var cam = pass.Camera;
        var vp = cam.Viewport;
        var x = (int)MathF.Round(Math.Clamp(vp.X, 0f, 1f) * sw);
        var y = (int)MathF.Round(Math.Clamp(vp.Y, 0f, 1f) * sh);
        var w = Math.Min((int)MathF.Round(Math.Max(vp.Z, 0f) * sw), sw - x);
        var h = Math.Min((int)MathF.Round(Math.Max(vp.W, 0f) * sh), sh - y);
        if (w <= 0 || h <= 0) return;
        if (pass.Inset)
        {
            DrawInset(cam, env, x, y, w, h, pass.Refresh);
            return;
        }
        DrawView(cam, cam.Owner.Position, cam.Owner.Rotation, env, x, sh - (y + h), w, h, sw, sh, share: 0, shares: 1);
    }

    void DrawInset(EngineCamera cam, Atmosphere env, int x, int y, int w, int h, bool refresh)
    {
        var inset = insets.For(cam, w, h, InsetFrames);
        insetShownAt = (x, y);
        // A new view draws its first picture whole, so that it never shows an empty frame.
        if (refresh || !inset.HasPicture)
        {
            do
            {
                inset.BeginShare(cam, ColorConvert.ToRaylib(env.SkyHorizon));
                DrawView(cam, inset.Position, inset.Rotation, env, 0, 0, w, h, w, h, inset.Share, inset.Shares);
                inset.EndShare();
            } while (!inset.HasPicture);
        }
        inset.Show(x, y);
    }

    /// <summary>
    /// One camera's view from the given pose of its object into a rectangle of the target (x and y from its
    /// bottom left). With several shares, this draws only share <paramref name="share"/> of the solid scenery;
    /// the last share also draws moving things, the sky, shadows and see-through surfaces. Only the first
    /// clears depth.
    /// </summary>
    void DrawView(EngineCamera cam, Vector3 position, Quaternion rotation, Atmosphere env,
        int x, int glY, int w, int h, int targetWidth, int targetHeight, int share, int shares)
    {
        var lensPosition = CameraViews.LensPosition(position, rotation, cam.EyeOffset);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var aspect = (float)w / h;
        var lens = CameraViews.LensOf(cam.FieldOfView, aspect, cam.LensShift);
        var near = Math.Max(cam.Near, 0.01f);
        var reach = softwareGl && cam.IsInset ? Math.Min(Quality.DrawDistance, SoftwareInsetDistance) : Quality.DrawDistance;
        var far = Math.Max(near + 1f, Math.Min(cam.Far, reach));
        frustum.Set(lensPosition, rotation, lens, near, far);

        var sun = scene.Sun;
        var sunDirection = sun is null ? new Vector3(0.3f, -1f, 0.2f) : sun.Owner.Forward;
        sunDirection = Vector3.Normalize(sunDirection);
        var sunColor = sun is null ? Vector3.Zero : ColorConvert.Rgb(sun.Color) * sun.Intensity;

        // Each view gets its own depth, but only inside its own rectangle.
        Rlgl.DrawRenderBatchActive();
        if (share == 0)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, glY, w, h);
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }
        var last = share == shares - 1;

        lighting.ViewPosition = lensPosition;
        lighting.SunDirection = sunDirection;
        lighting.SunColor = sunColor;
        lighting.Ambient = ColorConvert.Rgb(env.Ambient);
        // The sky tints the shade, but only partly: a fully blue fill makes white things look cold.
        lighting.Sky = Vector3.Lerp(Vector3.One, ColorConvert.Rgb(env.SkyTop), 0.35f);
        lighting.FogColor = ColorConvert.Rgb(env.FogColor);
        lighting.FogDensity = Math.Max(0f, env.FogDensity);
        lighting.DrawDistance = far;
        lamps.Pick(scene.PointLights, lensPosition, ref lighting);
        draws.SetFrame(lighting);

        // raylib's camera looks down -Z; the engine's down +Z: flip Z in camera space (see the class comment).
        var view = Matrix4x4.Transpose(frustum.View * Matrix4x4.CreateScale(1f, 1f, -1f));
        var projection = cam.LensShift == 0f
            ? Raymath.MatrixPerspective(Math.Clamp(cam.FieldOfView, 1f, 170f) * MathF.PI / 180f, aspect, near, far)
            : CameraViews.Projection(lens, near, far);

        Recording?.BeginView(new DrawRecording.View
        {
            X = x, Y = glY, Width = w, Height = h, ViewMatrix = view, Projection = projection, SunDirection = sunDirection,
            Inset = shares > 1 || cam.IsInset, FirstShare = share == 0, ShownX = insetShownAt.X, ShownY = insetShownAt.Y,
        });
        var screenProjection = Rlgl.GetMatrixProjection();
        var screenView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x, glY, w, h);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFaceFront);

        items.Collect(frustum, statics, groups.Active, cam.LayerMask);
        var opaque = items.Opaque;
        var intoPicture = shares > 1 || cam.IsInset;
        var solidState = LitDraws.WarmState(intoPicture, depthWrites: true);
        draws.DrawState = solidState;
        if (shares == 1)
        {
            // Handed to the driver in parts as they are drawn, so that the software renderer's raster threads
            // fill the near things' pixels while this thread is still transforming the far ones.
            var sinceFlush = 0L;
            foreach (var item in opaque)
            {
                draws.Draw(item);
                sinceFlush += item.Kind == ItemKind.StaticPiece ? item.StaticTriangles : MovingDrawTriangles;
                if (!softwareGl || sinceFlush < FlushTriangles) continue;
                sinceFlush = 0;
                Rlgl.DrawRenderBatchActive();
                GlSubmit.Flush();
            }
        }
        else
        {
            // Shares by triangle count, nearest first, so that later shares lose more pixels to the depth test.
            long total = 0, done = 0;
            foreach (var item in opaque) if (item.Kind == ItemKind.StaticPiece) total += item.StaticTriangles;
            var from = total * share / shares;
            var to = total * (share + 1) / shares;
            foreach (var item in opaque)
            {
                if (item.Kind != ItemKind.StaticPiece)
                {
                    if (last) draws.Draw(item);
                    continue;
                }
                var start = done;
                done += item.StaticTriangles;
                if (start >= from && (start < to || last)) draws.Draw(item);
            }
        }
        draws.WarmUp(solidState);
        if (!last)
        {
            FinishView(targetWidth, targetHeight);
            return;
        }

        if (cam.ClearsWithSky)
        {
            // An off-axis lens looks through a centre beside the forward axis.
            var centre = lens.CentreX == 0f ? forward : forward + right * lens.CentreX;
            sky.Draw(right, up, centre, new Vector2(lens.HalfWidth, lens.HalfHeight),
                ColorConvert.Rgb(env.SkyTop), ColorConvert.Rgb(env.SkyHorizon), ColorConvert.Rgb(env.FogColor),
                sunDirection, sunColor);
        }

        if (Quality.BlobShadows)
        {
            Rlgl.SetCullFace(CullFaceBack);
            shadows.Draw(ShadowCasters(cam.LayerMask), lensPosition, GroundProbe);
            Rlgl.SetCullFace(CullFaceFront);
        }

        var transparent = items.Transparent;
        var seeThroughState = LitDraws.WarmState(intoPicture, depthWrites: false);
        if (transparent.Count > 0 || draws.NeedsWarmUp(seeThroughState))
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            draws.DrawState = seeThroughState;
            foreach (var item in transparent) draws.Draw(item);
            draws.WarmUp(seeThroughState);
            Rlgl.EnableDepthMask();
        }
        FinishView(targetWidth, targetHeight);

        void FinishView(int tw, int th)
        {
            Rlgl.DrawRenderBatchActive();
            GlSubmit.Flush();
            Rlgl.SetCullFace(CullFaceBack);
            Rlgl.SetMatrixProjection(screenProjection);
            Rlgl.SetMatrixModelView(screenView);
            Rlgl.DisableDepthTest();
            Rlgl.Viewport(0, 0, tw, th);
        }
    }

    /// <summary>The moving renderers on the camera's layers (all of them, without a copy, for a camera that sees every layer).</summary>
    List<MeshRenderer> ShadowCasters(int layerMask)
    {
        if (layerMask == -1) return scene.MovingRenderers;
        shadowCasters.Clear();
        foreach (var r in scene.MovingRenderers)
            if (CameraViews.DrawsLayer(layerMask, r.Owner.Layer)) shadowCasters.Add(r);
        return shadowCasters;
    }

    public void Dispose()
    {
        insets.Dispose();
        statics.Dispose();
        meshes.Dispose();
        draws.Dispose();
        sky.Dispose();
    }
}
