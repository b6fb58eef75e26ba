using System.Numerics;
using System.Runtime.CompilerServices;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Coaster.Engine.Rendering.Camera;
using EngineMaterial = Coaster.Engine.Rendering.Material;
using EngineMesh = Coaster.Engine.Rendering.Mesh;

namespace Coaster.Desktop.Rendering;

/// <summary>What the graphics quality level changes in the 3D view.</summary>
internal readonly record struct RenderQuality(float DrawDistance, bool BlobShadows);

/// <summary>
/// Draws the render model: every active camera's view, in order of depth, with the sky, the lit meshes,
/// blob shadows and see-through surfaces.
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
    /// <summary>From this many moving copies of one mesh and material on, they go in one instanced draw.</summary>
    const int InstancingThreshold = 4;

    const int CullFaceFront = 0;
    const int CullFaceBack = 1;

    enum ItemKind { StaticPiece, Single, Instanced }

    /// <summary>An inset view's picture is drawn over this many frames, a share of the scenery in each.</summary>
    public const int InsetFrames = 3;

    /// <summary>A view's solid things are handed to the driver each time about this many triangles have been drawn.</summary>
    const int FlushTriangles = 40_000;

    /// <summary>What a draw of a moving thing counts for, towards <see cref="FlushTriangles"/>.</summary>
    const int MovingDrawTriangles = 500;

    /// <summary>Views drawn over another one into at most this share of the window are insets.</summary>
    const float InsetMaxArea = 0.125f;

    /// <summary>
    /// A small picture-in-picture view (the ride's drone camera). A second full view costs the software
    /// renderer almost as much as the main one, since it pays per triangle more than per pixel; so its
    /// picture is drawn into a texture of its own over a few frames, a share of the scenery each frame,
    /// and the last finished picture is shown every frame. All the shares of one picture use the pose the
    /// camera had when it was begun; moving things, the sky and shadows go into the last share.
    /// </summary>
    sealed class InsetView(int width, int height)
    {
        public readonly int Width = width, Height = height;
        public RenderTexture2D Shown = Raylib.LoadRenderTexture(width, height);
        public RenderTexture2D Drawing = Raylib.LoadRenderTexture(width, height);
        public bool HasPicture;
        public int Share;
        public Vector3 Position;
        public Quaternion Rotation;
        public bool Seen;

        public void Swap() => (Shown, Drawing) = (Drawing, Shown);

        public void Free()
        {
            Raylib.UnloadRenderTexture(Shown);
            Raylib.UnloadRenderTexture(Drawing);
        }
    }

    struct DrawItem
    {
        public ItemKind Kind;
        public int Queue;
        public float Distance;
        public EngineMaterial Material;
        public object Source;   // StaticBatches.Batch, MeshRenderer or InstanceGroup
        public int Piece;
    }

    sealed class InstanceGroup(EngineMesh mesh, EngineMaterial material)
    {
        public readonly EngineMesh Mesh = mesh;
        public readonly EngineMaterial Material = material;
        public readonly List<MeshRenderer> Members = new();
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Visible;
        public float NearestDistance;
        public int UnusedFrames;
    }

    readonly LitShader lit;
    readonly LitShader instanced;
    readonly SkyShader sky;
    Raylib_cs.Material litMaterial;
    Raylib_cs.Material instancedMaterial;
    readonly Texture2D white;
    readonly GpuMeshCache meshes = new();
    readonly GpuTextureCache textures;
    readonly StaticBatches statics = new();
    readonly BlobShadows shadows = new();
    readonly Atmosphere defaultEnvironment = new();

    // Gathered once a frame; reused so that drawing allocates nothing.
    readonly List<SceneObject> walk = new();
    readonly List<MeshRenderer> staticRenderers = new();
    readonly List<MeshRenderer> movingRenderers = new();
    readonly List<EngineCamera> cameras = new();
    readonly List<Light> pointLights = new();
    Light? sun;
    Atmosphere? environment;
    readonly Dictionary<EngineCamera, InsetView> insets = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineCamera> deadInsets = new();
    readonly Dictionary<(EngineMesh, EngineMaterial), InstanceGroup> groups = new();
    readonly List<InstanceGroup> activeGroups = new();
    readonly List<(EngineMesh, EngineMaterial)> deadGroups = new();
    readonly List<DrawItem> opaque = new();
    readonly List<DrawItem> transparent = new();
    LightingFrame lighting = new()
    {
        PointPositions = new Vector3[ShaderSources.MaxPointLights],
        PointColors = new Vector3[ShaderSources.MaxPointLights],
        PointRanges = new float[ShaderSources.MaxPointLights],
    };
    readonly float[] pointDistances = new float[ShaderSources.MaxPointLights];
    EngineMaterial? boundLit, boundInstanced;

    // The current camera's view, for culling.
    Matrix4x4 cameraView;
    float cullNear, cullFar;
    Vector3 planeRight, planeLeft, planeTop, planeBottom;
    Vector3 cameraPosition;

    // Solid things go front to back, so that the depth test throws away hidden pixels before they are shaded
    // (filling pixels is what costs most on software GL); huge pieces such as the ground, which lie under
    // everything, go last for the same reason.
    static readonly Comparison<DrawItem> OpaqueOrder = (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Distance.CompareTo(b.Distance);
    static readonly Comparison<DrawItem> TransparentOrder = (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Distance.CompareTo(a.Distance);
    static readonly Comparison<EngineCamera> CameraOrder = (a, b) => a.Depth.CompareTo(b.Depth);

    public SceneRenderer(Log log, GpuTextureCache textures)
    {
        this.textures = textures;
        lit = new LitShader(instanced: false);
        instanced = new LitShader(instanced: true);
        sky = new SkyShader();
        if (!lit.IsValid || !instanced.IsValid) log.Error("The lighting shader did not compile; the 3D view will look wrong");
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit.Shader;
        instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = instanced.Shader;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public RenderQuality Quality { get; set; } = new(600f, true);

    /// <summary>Height of whatever lies under a point (just below an object), for blob shadows; null for the plane y = 0.</summary>
    public Func<Vector3, float?>? GroundProbe { get; set; }

    // ---- figures for benchmarks and tests ----
    public int DrawCalls { get; private set; }
    public int StaticPieces => statics.PieceCount;
    public int StaticRebuilds => statics.Rebuilds;
    public int MeshUploads => meshes.Uploads;

    public void Draw(World world, int screenWidth, int screenHeight)
    {
        DrawCalls = 0;
        Gather(world);
        statics.Update(staticRenderers);
        GroupMoving();

        var env = environment ?? defaultEnvironment;
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(24, 32, 52, 255));
        }
        else
        {
            Raylib.ClearBackground(ColorConvert.ToRaylib(env.SkyHorizon));
            cameras.Sort(CameraOrder);
            for (var i = 0; i < cameras.Count; i++) DrawCamera(cameras[i], env, screenWidth, screenHeight, overAnother: i > 0);
        }
        meshes.EndFrame();
        RetireGroups();
        RetireInsets();
    }

    // ---- gathering ----

    void Gather(World world)
    {
        staticRenderers.Clear();
        movingRenderers.Clear();
        cameras.Clear();
        pointLights.Clear();
        sun = null;
        environment = null;
        walk.Clear();
        var roots = world.Roots;
        for (var i = roots.Count - 1; i >= 0; i--) walk.Add(roots[i]);
        // Depth first, skipping inactive subtrees whole.
        while (walk.Count > 0)
        {
            var o = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            if (!o.ActiveInHierarchy || !o.IsAlive) continue;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled) continue;
                switch (c)
                {
                    case MeshRenderer r when r.Mesh is { VertexCount: > 0 } && r.Material is not null:
                        (r.IsStatic ? staticRenderers : movingRenderers).Add(r);
                        break;
                    case EngineCamera cam:
                        cameras.Add(cam);
                        break;
                    case Light light when light.Kind == LightKind.Directional:
                        sun ??= light;
                        break;
                    case Light light:
                        pointLights.Add(light);
                        break;
                    case Atmosphere env:
                        environment ??= env;
                        break;
                }
            }
            var children = o.Children;
            for (var i = children.Count - 1; i >= 0; i--) walk.Add(children[i]);
        }
    }

    void GroupMoving()
    {
        foreach (var g in activeGroups) g.Members.Clear();
        activeGroups.Clear();
        foreach (var r in movingRenderers)
        {
            var key = (r.Mesh!, r.Material!);
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = new InstanceGroup(r.Mesh!, r.Material!);
            if (g.Members.Count == 0) activeGroups.Add(g);
            g.Members.Add(r);
        }
    }

    void RetireGroups()
    {
        foreach (var (key, g) in groups)
        {
            if (g.Members.Count > 0) g.UnusedFrames = 0;
            else if (++g.UnusedFrames > 300) deadGroups.Add(key);
        }
        foreach (var key in deadGroups) groups.Remove(key);
        deadGroups.Clear();
    }

    // ---- one camera ----

    void DrawCamera(EngineCamera cam, Atmosphere env, int sw, int sh, bool overAnother)
    {
        var vp = cam.Viewport;
        var x = (int)MathF.Round(Math.Clamp(vp.X, 0f, 1f) * sw);
        var y = (int)MathF.Round(Math.Clamp(vp.Y, 0f, 1f) * sh);
        var w = Math.Min((int)MathF.Round(Math.Max(vp.Z, 0f) * sw), sw - x);
        var h = Math.Min((int)MathF.Round(Math.Max(vp.W, 0f) * sh), sh - y);
        if (w <= 0 || h <= 0) return;
        if (overAnother && w * h <= InsetMaxArea * sw * sh)
        {
            DrawInset(cam, env, x, y, w, h);
            return;
        }
        DrawView(cam, cam.Owner.Position, cam.Owner.Rotation, env, x, sh - (y + h), w, h, sw, sh, share: 0, shares: 1);
    }

    void DrawInset(EngineCamera cam, Atmosphere env, int x, int y, int w, int h)
    {
        if (insets.TryGetValue(cam, out var inset) && (inset.Width != w || inset.Height != h))
        {
            inset.Free();
            insets.Remove(cam);
            inset = null;
        }
        if (inset is null) insets[cam] = inset = new InsetView(w, h);
        inset.Seen = true;

        // A new view draws its first picture whole, so that it never shows an empty frame.
        do
        {
            if (inset.Share == 0)
            {
                inset.Position = cam.Owner.Position;
                inset.Rotation = cam.Owner.Rotation;
            }
            Raylib.BeginTextureMode(inset.Drawing);
            if (inset.Share == 0) Raylib.ClearBackground(ColorConvert.ToRaylib(env.SkyHorizon));
            DrawView(cam, inset.Position, inset.Rotation, env, 0, 0, w, h, w, h, inset.Share, InsetFrames);
            Raylib.EndTextureMode();
            if (++inset.Share == InsetFrames)
            {
                inset.Share = 0;
                inset.Swap();
                inset.HasPicture = true;
            }
        } while (!inset.HasPicture);

        // Copied as it is, alpha included: blending would let the window show through where shadows fell.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var picture = inset.Shown.Texture;
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, w, -h), new Rectangle(x, y, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void RetireInsets()
    {
        foreach (var (cam, inset) in insets)
        {
            if (inset.Seen) inset.Seen = false;
            else deadInsets.Add(cam);
        }
        foreach (var cam in deadInsets)
        {
            insets[cam].Free();
            insets.Remove(cam);
        }
        deadInsets.Clear();
    }

    /// <summary>
    /// One camera's view from the given pose into a rectangle of the target (x and y from its bottom left).
    /// With several shares, this draws only share <paramref name="share"/> of the solid scenery; the last
    /// share also draws moving things, the sky, shadows and see-through surfaces. Only the first clears depth.
    /// </summary>
    void DrawView(EngineCamera cam, Vector3 position, Quaternion rotation, Atmosphere env,
        int x, int glY, int w, int h, int targetWidth, int targetHeight, int share, int shares)
    {

        cameraPosition = position;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var fov = Math.Clamp(cam.FieldOfView, 1f, 170f) * MathF.PI / 180f;
        var aspect = (float)w / h;
        var near = Math.Max(cam.Near, 0.01f);
        var far = Math.Max(near + 1f, Math.Min(cam.Far, Quality.DrawDistance));
        var tanV = MathF.Tan(fov / 2f);
        var tanH = tanV * aspect;

        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(cameraPosition), out cameraView);
        cullNear = near;
        cullFar = far;
        planeRight = Vector3.Normalize(new Vector3(1, 0, -tanH));
        planeLeft = Vector3.Normalize(new Vector3(-1, 0, -tanH));
        planeTop = Vector3.Normalize(new Vector3(0, 1, -tanV));
        planeBottom = Vector3.Normalize(new Vector3(0, -1, -tanV));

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

        lighting.ViewPosition = cameraPosition;
        lighting.SunDirection = sunDirection;
        lighting.SunColor = sunColor;
        lighting.Ambient = ColorConvert.Rgb(env.Ambient);
        // The sky tints the shade, but only partly: a fully blue fill makes white things look cold.
        lighting.Sky = Vector3.Lerp(Vector3.One, ColorConvert.Rgb(env.SkyTop), 0.35f);
        lighting.FogColor = ColorConvert.Rgb(env.FogColor);
        lighting.FogDensity = Math.Max(0f, env.FogDensity);
        lighting.DrawDistance = far;
        PickPointLights();
        lit.SetFrame(lighting);
        instanced.SetFrame(lighting);
        boundLit = boundInstanced = null;

        // raylib's camera looks down -Z; the engine's down +Z: flip Z in camera space (see the class comment).
        var view = Matrix4x4.Transpose(cameraView * Matrix4x4.CreateScale(1f, 1f, -1f));
        var projection = Raymath.MatrixPerspective(fov, aspect, near, far);

        var screenProjection = Rlgl.GetMatrixProjection();
        var screenView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x, glY, w, h);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFaceFront);

        CollectItems();
        opaque.Sort(OpaqueOrder);
        if (shares == 1)
        {
            // Handed to the driver in parts as they are drawn, so that the software renderer's raster threads
            // fill the near things' pixels while this thread is still transforming the far ones.
            var sinceFlush = 0L;
            foreach (var item in opaque)
            {
                DrawItemNow(item);
                sinceFlush += item.Kind == ItemKind.StaticPiece ? Triangles(item) : MovingDrawTriangles;
                if (sinceFlush < FlushTriangles) continue;
                sinceFlush = 0;
                Rlgl.DrawRenderBatchActive();
                GlSubmit.Flush();
            }
        }
        else
        {
            // Shares by triangle count, nearest first, so that later shares lose more pixels to the depth test.
            long total = 0, done = 0;
            foreach (var item in opaque) if (item.Kind == ItemKind.StaticPiece) total += Triangles(item);
            var from = total * share / shares;
            var to = total * (share + 1) / shares;
            foreach (var item in opaque)
            {
                if (item.Kind != ItemKind.StaticPiece)
                {
                    if (last) DrawItemNow(item);
                    continue;
                }
                var start = done;
                done += Triangles(item);
                if (start >= from && (start < to || last)) DrawItemNow(item);
            }
        }
        if (!last)
        {
            FinishView(targetWidth, targetHeight);
            return;
        }

        if (cam.ClearsWithSky)
        {
            sky.Set(new Vector4(x, glY, w, h), right, up, forward, new Vector2(tanH, tanV),
                ColorConvert.Rgb(env.SkyTop), ColorConvert.Rgb(env.SkyHorizon), ColorConvert.Rgb(env.FogColor),
                sunDirection, sunColor);
            DrawSky();
        }

        if (Quality.BlobShadows)
        {
            Rlgl.SetCullFace(CullFaceBack);
            shadows.Draw(movingRenderers, cameraPosition, GroundProbe);
            Rlgl.SetCullFace(CullFaceFront);
        }

        if (transparent.Count > 0)
        {
            transparent.Sort(TransparentOrder);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in transparent) DrawItemNow(item);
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

    static int Triangles(in DrawItem item) => ((StaticBatches.Batch)item.Source).Pieces[item.Piece].Mesh.TriangleCount;

    /// <summary>
    /// The sky goes in after the solid geometry, at the far end of the depth range, so that only the
    /// pixels nothing covers pay for its shader: filling pixels is what costs most on software GL.
    /// </summary>
    void DrawSky()
    {
        const float farDepth = 0.99999f;
        Rlgl.DrawRenderBatchActive();
        // Set the matrices outright: pushing the model-view matrix in rlgl switches it to a CPU-side
        // transform that would leak into the mesh draws after it.
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(sky.Shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, farDepth);
        Rlgl.Vertex3f(1, -1, farDepth);
        Rlgl.Vertex3f(1, 1, farDepth);
        Rlgl.Vertex3f(-1, 1, farDepth);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    void PickPointLights()
    {
        // The nearest lamps to the camera, as many as the shader takes.
        var count = 0;
        foreach (var light in pointLights)
        {
            if (light.Range <= 0f || light.Intensity <= 0f) continue;
            var p = light.Owner.Position;
            var d = Vector3.DistanceSquared(p, cameraPosition);
            var slot = count;
            if (count == ShaderSources.MaxPointLights)
            {
                slot = -1;
                var worst = 0f;
                for (var i = 0; i < count; i++)
                    if (pointDistances[i] > d && pointDistances[i] > worst) { worst = pointDistances[i]; slot = i; }
                if (slot < 0) continue;
            }
            else count++;
            pointDistances[slot] = d;
            lighting.PointPositions[slot] = p;
            lighting.PointColors[slot] = ColorConvert.Rgb(light.Color) * light.Intensity;
            lighting.PointRanges[slot] = light.Range;
        }
        lighting.PointCount = count;
    }

    bool Visible(Vector3 centre, float radius, out float distance)
    {
        var p = Vector3.Transform(centre, cameraView);
        distance = p.Length();
        if (p.Z + radius < cullNear || p.Z - radius > cullFar) return false;
        return Vector3.Dot(p, planeRight) <= radius && Vector3.Dot(p, planeLeft) <= radius
            && Vector3.Dot(p, planeTop) <= radius && Vector3.Dot(p, planeBottom) <= radius;
    }

    bool Visible(MeshRenderer r, out float distance)
    {
        var (min, max) = r.Mesh!.Bounds;
        var o = r.Owner;
        var centre = Vector3.Transform((min + max) * 0.5f, o.WorldMatrix);
        var s = o.LossyScale;
        var scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return Visible(centre, (max - min).Length() * 0.5f * scale, out distance);
    }

    void CollectItems()
    {
        opaque.Clear();
        transparent.Clear();
        var batches = statics.Batches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            for (var i = 0; i < batch.Pieces.Length; i++)
            {
                var piece = batch.Pieces[i];
                if (!Visible(piece.Centre, piece.Radius, out var d)) continue;
                if (piece.Radius > cullFar * 0.5f) d = float.MaxValue;
                Add(new DrawItem { Kind = ItemKind.StaticPiece, Material = batch.Material, Source = batch, Piece = i, Distance = d });
            }
        }
        foreach (var g in activeGroups)
        {
            if (g.Members.Count >= InstancingThreshold && !g.Material.IsTransparent)
            {
                g.Visible = 0;
                g.NearestDistance = float.MaxValue;
                if (g.Transforms.Length < g.Members.Count) g.Transforms = new Matrix4x4[Math.Max(g.Members.Count, g.Transforms.Length * 2)];
                foreach (var r in g.Members)
                {
                    if (!Visible(r, out var d)) continue;
                    g.Transforms[g.Visible++] = Matrix4x4.Transpose(r.Owner.WorldMatrix);
                    g.NearestDistance = MathF.Min(g.NearestDistance, d);
                }
                if (g.Visible > 0) Add(new DrawItem { Kind = ItemKind.Instanced, Material = g.Material, Source = g, Distance = g.NearestDistance });
                continue;
            }
            foreach (var r in g.Members)
                if (Visible(r, out var d))
                    Add(new DrawItem { Kind = ItemKind.Single, Material = r.Material!, Source = r, Distance = d });
        }
    }

    void Add(DrawItem item)
    {
        item.Queue = item.Material.RenderQueue;
        (item.Material.IsTransparent ? transparent : opaque).Add(item);
    }

    void DrawItemNow(in DrawItem item)
    {
        switch (item.Kind)
        {
            case ItemKind.StaticPiece:
                Bind(item.Material, instancedDraw: false);
                DrawCalls++;
                Raylib.DrawMesh(((StaticBatches.Batch)item.Source).Pieces[item.Piece].Mesh, litMaterial, Matrix4x4.Identity);
                break;
            case ItemKind.Single:
            {
                var r = (MeshRenderer)item.Source;
                Bind(item.Material, instancedDraw: false);
                var transform = Matrix4x4.Transpose(r.Owner.WorldMatrix);
                foreach (var piece in meshes.Get(r.Mesh!))
                {
                    DrawCalls++;
                    Raylib.DrawMesh(piece.Mesh, litMaterial, transform);
                }
                break;
            }
            case ItemKind.Instanced:
            {
                var g = (InstanceGroup)item.Source;
                Bind(item.Material, instancedDraw: true);
                foreach (var piece in meshes.Get(g.Mesh))
                {
                    DrawCalls++;
                    Raylib.DrawMeshInstanced(piece.Mesh, instancedMaterial, g.Transforms, g.Visible);
                }
                break;
            }
        }
    }

    unsafe void Bind(EngineMaterial m, bool instancedDraw)
    {
        ref var bound = ref instancedDraw ? ref boundInstanced : ref boundLit;
        var target = instancedDraw ? instancedMaterial : litMaterial;
        var texture = m.Texture is { } t && textures.TryGet(t, out var gpu) ? gpu : white;
        target.Maps[(int)MaterialMapIndex.Albedo].Color = ColorConvert.ToRaylib(m.Color);
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        if (ReferenceEquals(bound, m)) return;
        bound = m;
        (instancedDraw ? instanced : lit).SetSurface(m.Unlit, m.Specular, m.TextureOffset, m.TextureScale);
    }

    public unsafe void Dispose()
    {
        foreach (var inset in insets.Values) inset.Free();
        insets.Clear();
        statics.Dispose();
        meshes.Dispose();
        lit.Dispose();
        instanced.Dispose();
        sky.Dispose();
        // The materials' shaders are freed above and their texture is raylib's own: free only the maps.
        Raylib.MemFree(litMaterial.Maps);
        Raylib.MemFree(instancedMaterial.Maps);
    }
}
