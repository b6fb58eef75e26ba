/*
 * Times the ride's own frames against a bare replay of its draws and prints both as one line. Run
 * makes a scratch directory and hands it to Measure, which boots the world, brings the ride up to
 * speed and attaches a DrawRecording to the scene renderer for one inset cycle. ReferenceLoop then
 * redraws those frames while the live game keeps running, the two alternating in blocks, with
 * ThreadTimes read around each block. The recording must be complete and detached before the
 * reference loop is built, because its constructor sizes the inset texture from it.
 */
using System.Diagnostics;
using System.Numerics;
using Coaster.Desktop.Hosting;
using Coaster.Desktop.Rendering;
using Coaster.Desktop.Scenes;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Services;
using Raylib_cs;

namespace Coaster.WindowBench;

/// <summary>
/// The ride as the player sees it against a bare raylib loop that replays the ride's own draws, in the same
/// process and window. The game rides a level (throttle at 0.6, chase or on-board view) and is timed; then the
/// draws of a few of its frames (one full cycle of the inset's shares) are recorded as the renderer issued
/// them, and replayed in turn with a plain diffuse shader: the same meshes, transforms, views and inset, with
/// the driver handed each view in parts as the game does, and no sky, fog, shadows or UI.
/// </summary>
internal static class RideBench
{
    /// <summary>
    /// raylib finds mvp, matNormal and the vertex attributes by these names when it loads the
    /// shader, so renaming one leaves it unset.
    /// </summary>
    const string DiffuseVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp holds no model transform: each instance brings its own in instanceTransform, which
    /// also turns the normal.
    /// </summary>
    const string DiffuseInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// sunDirection points away from the sun, hence the minus. Light runs from 0.45 on faces turned
    /// away to 1.10 on faces square to the sun; d = 0.5 gives 0.775.
    /// </summary>
    const string DiffuseFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float d = max(dot(normalize(fragNormal), -sunDirection), 0.0);
            finalColor = vec4(base.rgb * (0.45 + 0.65 * d), base.a);
        }
        """;

    /// <summary>
    /// Triangles submitted in a main view before the driver is handed the work. Three draws of
    /// 15,000 flush after the third, at 45,000, and the count restarts from zero.
    /// </summary>
    const int FlushTriangles = 40_000;

    public static void Run(int level, string view, int frames)
    {
        // Saves and log live in a directory of their own, so a run starts without earlier saves
        // and leaves none; it is deleted even when Measure throws.
        var data = Directory.CreateTempSubdirectory("coaster-ridebench-");
        try { Measure(level, view, frames, data.FullName); }
        finally { data.Delete(recursive: true); }
    }

    static unsafe void Measure(int level, string view, int frames, string dataDir)
    {
        var world = new World(new WorldOptions { SaveFile = Path.Combine(dataDir, "saves.json"), LogFile = Path.Combine(dataDir, "coaster.log") });
        StandardServices.Register(world, Settings.Empty(world.Log));
        HostScenes.Register(world.Scenes);
        using var platform = new WindowPlatform(new HostOptions(), world, frameCap: 0);
        world.Saves.SetInt(SaveKeys.ModeValue, GameModes.Mission);
        world.Saves.SetInt(SaveKeys.LevelNo, level);
        // The level a new player on this machine gets.
        world.Saves.SetInt(SaveKeys.QualityLevel, world.Quality.Recommended);
        world.Scenes.Load(SceneNames.GamePlay);
        // Advances the game by one fixed step whatever the real time taken, so a slow machine
        // rides the same stretch of track in as many frames.
        void Frame() { world.Frame(GameHost.FixedStep); platform.Draw(world, null); }

        for (var i = 0; i < 180; i++) Frame();
        // First throws if the scene has no slider owned by an object named "Speed".
        var throttle = world.FindComponents<Slider>().First(s => s.Owner.Name == "Speed");
        throttle.Value = throttle.Min + 0.6f * (throttle.Max - throttle.Min);
        if (view == "board")
        {
            // Held for exactly one frame, then released, so the game sees a single key press.
            world.Input.SetKey(GameKey.Camera, true);
            Frame();
            world.Input.SetKey(GameKey.Camera, false);
        }
        for (var i = 0; i < 120; i++) Frame();

        var recording = new DrawRecording();
        platform.Scene.Recording = recording;
        // At least one frame is recorded even when InsetFrames is 0, since the replay and the
        // totals below need Frames[0].
        for (var i = 0; i < Math.Max(1, platform.Scene.InsetFrames); i++)
        {
            recording.BeginFrame();
            Frame();
        }
        // Detached before timing: the game's blocks must not pay for recording, and the replayed
        // frames must stay fixed.
        platform.Scene.Recording = null;
        if (System.Environment.GetEnvironmentVariable("BENCH_SHOT") is { } shot)
        {
            world.Frame(GameHost.FixedStep);
            platform.Draw(world, shot);
        }

        // The game and the reference take turns in blocks, so that other work on the machine weighs on both alike.
        using var reference = new ReferenceLoop(recording);
        // Untimed frames, so that first-use costs of the shaders and the inset texture stay out of
        // the reference's figure.
        for (var i = 0; i < 60; i++) reference.DrawFrame(i);
        const int Block = 30;
        // Rounds down to whole blocks, with one as the least: 100 frames give 3 blocks (90 timed
        // frames), 10 give 1 block (30). Averages therefore divide by blocks * Block, not by
        // frames.
        var blocks = Math.Max(1, frames / Block);
        double gameMs = 0, referenceMs = 0;
        var redrawsBefore = platform.Ui.Redraws;
        var clock = new Stopwatch();
        ThreadTimes gameCpu = default, referenceCpu = default;
        for (var b = 0; b < blocks; b++)
        {
            // The thread times are read while no timed stretch is running, so walking /proc adds
            // nothing to the wall times. The middle reading closes the game's span and opens the
            // reference's.
            var before = ThreadTimes.Now();
            clock.Restart();
            for (var i = 0; i < Block; i++) Frame();
            gameMs += clock.Elapsed.TotalMilliseconds;
            var between = ThreadTimes.Now();
            clock.Restart();
            // The index runs on across blocks, so the inset's shares keep their order: with 4
            // recorded frames, the second block starts at 30 % 4 = 2.
            for (var i = 0; i < Block; i++) reference.DrawFrame(b * Block + i);
            referenceMs += clock.Elapsed.TotalMilliseconds;
            gameCpu += between - before;
            referenceCpu += ThreadTimes.Now() - between;
        }
        var uiRedraws = platform.Ui.Redraws - redrawsBefore;
        var game = gameMs / (blocks * Block);
        var bare = referenceMs / (blocks * Block);
        // Taken after the timing; ride.png becomes ride.reference.png beside the game's picture.
        if (System.Environment.GetEnvironmentVariable("BENCH_SHOT") is { } path)
            reference.DrawFrame(0, Path.ChangeExtension(path, ".reference.png"));

        var draws = recording.Frames[0].Sum(v => v.Draws.Count);
        // An instanced draw counts as one draw but as Count times its triangles: 12 triangles at
        // 500 instances add 6,000. Max covers single draws whose Count is 0.
        var triangles = recording.Frames[0].Sum(v => v.Draws.Sum(d => (long)d.Mesh.TriangleCount * Math.Max(1, d.Count)));
        var n = (double)(blocks * Block);
        Console.WriteLine($"ride {level} {view.ToUpperInvariant()}: game {game:F2} ms, reference {bare:F2} ms, ratio {game / bare:F2}" +
                          $" (CPU a frame, game / reference: drawing thread {gameCpu.Drawing / n:F1} / {referenceCpu.Drawing / n:F1} ms," +
                          $" raster threads {gameCpu.Raster / n:F1} / {referenceCpu.Raster / n:F1} ms; {draws} draws, {triangles} triangles in the first frame; {platform.Scene.InsetFrames} inset frames; " +
                          $"UI drawn in {uiRedraws} of {blocks * Block} frames; quality {world.Quality.Current}; GL {GlInfo.Renderer()})");
    }

    /// <summary>
    /// CPU time used so far by this thread (the one that draws) and by the software renderer's raster threads, in
    /// ms, from /proc (zero where there is none): which side of the driver a frame's time went to.
    /// </summary>
    readonly record struct ThreadTimes(double Drawing, double Raster)
    {
        public static ThreadTimes operator +(ThreadTimes a, ThreadTimes b) => new(a.Drawing + b.Drawing, a.Raster + b.Raster);
        public static ThreadTimes operator -(ThreadTimes a, ThreadTimes b) => new(a.Drawing - b.Drawing, a.Raster - b.Raster);

        public static ThreadTimes Now()
        {
            double drawing = 0, raster = 0;
            // The bench draws on the process's first thread, whose id is the process id.
            var self = System.Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!Directory.Exists("/proc/self/task")) return default;
            // One tick is 10 ms, too coarse for a single frame, so readings are only useful as
            // differences over a block.
            var msPerTick = 1000.0 / 100; // USER_HZ
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string stat;
                try { stat = File.ReadAllText(Path.Combine(task, "stat")); }
                catch (IOException) { continue; } // the thread ended
                // pid (comm) state ppid ...: utime and stime are the 14th and 15th fields.
                var open = stat.IndexOf('(');
                // The last parenthesis is the one that ends the name, as a thread name may itself
                // contain parentheses or spaces.
                var close = stat.LastIndexOf(')');
                if (open < 0 || close < open) continue;
                // Skipping ") " makes index 0 the third field, so the 14th and 15th are at 11 and
                // 12.
                var fields = stat[(close + 2)..].Split(' ');
                if (fields.Length < 13) continue;
                var ms = (double.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + double.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) * msPerTick;
                // Mesa's software rasteriser names its workers this way; on a hardware driver the
                // raster total stays 0. Threads matching neither test are left out.
                if (stat[(open + 1)..close].StartsWith("llvmpipe", StringComparison.Ordinal)) raster += ms;
                else if (Path.GetFileName(task) == self) drawing += ms;
            }
            return new ThreadTimes(drawing, raster);
        }
    }

    /// <summary>The recorded frames drawn in turn with the diffuse shader.</summary>
    sealed unsafe class ReferenceLoop : IDisposable
    {
        readonly DrawRecording recording;
        readonly Shader shader, instanced;
        Raylib_cs.Material material, instancedMaterial;
        /// <summary>
        /// The first inset view in the recording, or null if there is none. Its size and place on
        /// screen serve for every frame.
        /// </summary>
        readonly DrawRecording.View? insetSize;
        readonly RenderTexture2D picture;

        public ReferenceLoop(DrawRecording recording)
        {
            this.recording = recording;
            shader = Raylib.LoadShaderFromMemory(DiffuseVertex, DiffuseFragment);
            instanced = Raylib.LoadShaderFromMemory(DiffuseInstancedVertex, DiffuseFragment);
            // DrawMeshInstanced takes the location of the per-instance matrix from this slot,
            // which the default name lookup cannot fill for this shader.
            instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instanced, "instanceTransform");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            instancedMaterial = Raylib.LoadMaterialDefault();
            instancedMaterial.Shader = instanced;
            // Searches all frames, so any inset view met in DrawFrame is sure to have a picture to
            // draw into.
            insetSize = recording.Frames.SelectMany(f => f).FirstOrDefault(v => v.Inset);
            if (insetSize is not null) picture = Raylib.LoadRenderTexture(insetSize.Width, insetSize.Height);
        }

        public void DrawFrame(int index, string? shot = null)
        {
            var views = recording.Frames[index % recording.Frames.Count];
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(180, 210, 240, 255));
            foreach (var v in views)
            {
                if (v.Inset)
                {
                    Raylib.BeginTextureMode(picture);
                    // Only the first share clears; later frames add theirs to what the texture
                    // already holds, so the picture builds up over the cycle.
                    if (v.FirstShare) Raylib.ClearBackground(new Raylib_cs.Color(180, 210, 240, 255));
                }
                // Read after BeginTextureMode, which sets matrices of its own; these are the ones
                // to put back once the view is done.
                var screenProjection = Rlgl.GetMatrixProjection();
                var screenView = Rlgl.GetMatrixModelview();
                // Batched quads still waiting must go out under the old matrices and viewport
                // before those change.
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(v.X, v.Y, v.Width, v.Height);
                Rlgl.SetMatrixProjection(v.Projection);
                Rlgl.SetMatrixModelView(v.ViewMatrix);
                Rlgl.EnableDepthTest();
                // In rlgl 0 culls front faces and 1 back faces. The 1 has to return after the
                // view, or the inset's quad would be culled.
                Rlgl.SetCullFace(0);
                foreach (var s in new[] { shader, instanced })
                    Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "sunDirection"), v.SunDirection, ShaderUniformDataType.Vec3);
                var sinceFlush = 0L;
                foreach (var d in v.Draws)
                {
                    if (d.Instances is null)
                    {
                        // The one material is overwritten for each draw; raylib passes this map on
                        // as colDiffuse and texture0.
                        material.Maps[0].Color = d.Color;
                        material.Maps[0].Texture = d.Texture;
                        Raylib.DrawMesh(d.Mesh, material, d.Transform);
                    }
                    else
                    {
                        instancedMaterial.Maps[0].Color = d.Color;
                        instancedMaterial.Maps[0].Texture = d.Texture;
                        Raylib.DrawMeshInstanced(d.Mesh, instancedMaterial, d.Instances, d.Count);
                    }
                    sinceFlush += (long)d.Mesh.TriangleCount * Math.Max(1, d.Count);
                    // Inset views are never split; they are flushed once, at their end.
                    if (v.Inset || sinceFlush < FlushTriangles) continue;
                    sinceFlush = 0;
                    Rlgl.DrawRenderBatchActive();
                    GlSubmit.Flush();
                }
                Rlgl.DrawRenderBatchActive();
                GlSubmit.Flush();
                Rlgl.SetCullFace(1);
                Rlgl.DisableDepthTest();
                Rlgl.SetMatrixProjection(screenProjection);
                Rlgl.SetMatrixModelView(screenView);
                // EndTextureMode restores the window's viewport itself; a main view has to do it
                // by hand.
                if (v.Inset) Raylib.EndTextureMode();
                else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
            // Pasted every frame, even one that recorded no share. The negative height flips the
            // picture, as render textures are stored bottom up.
            if (insetSize is not null)
                Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, insetSize.Width, -insetSize.Height),
                    new Rectangle(insetSize.ShownX, insetSize.ShownY, insetSize.Width, insetSize.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            if (shot is not null) Screenshot.Save(shot, new Log());
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            // Frees only what the constructor made. UnloadMaterial would also unload the textures
            // last put in the maps, which belong to the game, so just the map arrays are freed.
            if (insetSize is not null) Raylib.UnloadRenderTexture(picture);
            Raylib.UnloadShader(shader);
            Raylib.UnloadShader(instanced);
            Raylib.MemFree(material.Maps);
            Raylib.MemFree(instancedMaterial.Maps);
        }
    }
}
