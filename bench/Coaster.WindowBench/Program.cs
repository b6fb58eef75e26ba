/*
 * Times the windowed host against plain raylib drawing of one shared scene, and offers the ride
 * and headless measurements as further modes. Main picks a mode from the first argument; "all"
 * starts this same program again through Child, once per run, and takes medians. The link between
 * parent and child is text: the child's last output line must hold its main figure as the second
 * word, separated by single spaces. Ours and Bare both get their world from BenchWorld and advance
 * it by the same fixed step, so they differ in how they draw.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Coaster.Desktop.Hosting;
using Coaster.Desktop.Rendering;
using Coaster.Desktop.Scenes;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Raylib_cs;

namespace Coaster.WindowBench;

/// <summary>
/// Frames per second of our host against a bare raylib program drawing the same meshes, and time from process
/// start to the first drawn frame against a bare raylib window. Each measurement runs in a process of its own so
/// that one window's GL state cannot colour another's figures. Run under a display (xvfb-run).
/// </summary>
public static class Program
{
    /// <summary>
    /// Frames run before the clock starts, so that first-use work such as compiling methods and
    /// uploading meshes stays out of the figures.
    /// </summary>
    const int Warmup = 60;

    public static int Main(string[] args)
    {
        // The figures are printed with the current culture and parsed by All with the invariant
        // one. A decimal comma would break that, and children get this setting too because they
        // also enter through Main.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        var mode = args.Length > 0 ? args[0] : "all";
        // The second argument is a frame count, a build count or a level, depending on the mode.
        // It is parsed before the mode is looked at, so text that is not a whole number throws in
        // every mode.
        var n = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        switch (mode)
        {
            case "ours": Ours(n); return 0;
            case "bare": Bare(n, merged: false); return 0;
            case "bare-merged": Bare(n, merged: true); return 0;
            case "startup-ours": StartupOurs(); return 0;
            case "startup-bare": StartupBare(); return 0;
            case "all": All(n); return 0;
            // With too few arguments the guarded modes fall through to the usage text and exit
            // code 2.
            case "ride" when args.Length >= 3:
                RideBench.Run(int.Parse(args[1], CultureInfo.InvariantCulture), args[2].ToLowerInvariant(),
                    args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 300);
                return 0;
            case "build":
                // Without an argument n is 600, meant for frames, so builds take their own default
                // of 8.
                HeadlessBench.Build(args.Length > 1 ? n : 8);
                return 0;
            case "reloads" when args.Length >= 2:
                HeadlessBench.Reloads(n, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 50);
                return 0;
            case "alloc" when args.Length >= 2:
                HeadlessBench.Allocation(n, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600);
                return 0;
            default:
                Console.Error.WriteLine("usage: Coaster.WindowBench [all|ours|bare|bare-merged|startup-ours|startup-bare] [frames]\n" +
                                        "       Coaster.WindowBench ride LEVEL chase|board [frames]\n" +
                                        "       Coaster.WindowBench build [builds] | reloads LEVEL [count] | alloc LEVEL [frames]");
                return 2;
        }
    }

    static void All(int frames)
    {
        var runs = 3;
        foreach (var mode in new[] { "ours", "bare", "bare-merged" })
        {
            var results = Enumerable.Range(0, runs).Select(_ => Child(mode, frames.ToString(CultureInfo.InvariantCulture))).ToList();
            // The second word is the rate: "fps 143.2 mean ..." gives 143.2. With three sorted
            // runs, index 3 / 2 = 1 is the median.
            var fps = results.Select(r => double.Parse(r.Split(' ')[1], CultureInfo.InvariantCulture)).Order().ToList();
            Console.WriteLine($"{mode,-12} median {fps[runs / 2]:F1} fps   runs: {string.Join(" | ", results)}");
        }
        foreach (var mode in new[] { "startup-ours", "startup-bare" })
        {
            // Five runs, so index 2 of the sorted times is the median. The times are printed
            // sorted, unlike the frame rates above, which keep their run order.
            var ms = Enumerable.Range(0, 5).Select(_ => double.Parse(Child(mode).Split(' ')[1], CultureInfo.InvariantCulture)).Order().ToList();
            Console.WriteLine($"{mode,-12} median {ms[2]:F0} ms   runs: {string.Join(", ", ms.Select(m => m.ToString("F0")))}");
        }
    }

    /// <summary>
    /// Runs one mode in a new process and returns its last output line, so anything logged to
    /// standard output before the result is dropped. A non-zero exit code throws with the child's
    /// error text, which ends the whole "all" run.
    /// </summary>
    static string Child(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Coaster.WindowBench.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Error output is drained while standard output is read. Reading one after the other could
        // hang, with the child blocked on a full pipe and this process waiting for it to finish.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', args)} failed: {err.Result}");
        return output.Trim().Split('\n')[^1];
    }

    static World BenchWorld()
    {
        var world = new World();
        world.Scenes.Register(BenchScene.Name, BenchScene.Build);
        world.Scenes.Load(BenchScene.Name);
        return world;
    }

    /// <summary>The host as the player runs it, without the frame cap: the world's frame, the 3D view and the HUD.</summary>
    static void Ours(int frames)
    {
        var world = BenchWorld();
        using var platform = new WindowPlatform(new HostOptions(), world, frameCap: 0);
        for (var i = 0; i < Warmup; i++) Frame(world, platform);
        // Counts this thread's allocations only; work the host does on other threads does not
        // show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Frame(world, platform);
        var seconds = clock.Elapsed.TotalSeconds;
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        // The picture costs an extra frame, taken after both figures have been read so that it
        // does not count.
        if (System.Environment.GetEnvironmentVariable("BENCH_SHOT") is { } shot)
        {
            world.Frame(GameHost.FixedStep);
            platform.Draw(world, shot);
        }
        // All parses the second word of this line, so the rate must stay there.
        Console.WriteLine($"fps {frames / seconds:F1} mean {seconds * 1000 / frames:F2}ms draws {platform.Scene.DrawCalls} static-pieces {platform.Scene.StaticPieces} alloc {allocated:F0}B/frame");
    }

    static void Frame(World world, WindowPlatform platform)
    {
        // A fixed step, whatever the real frame took, so a fast and a slow run simulate the same
        // motion.
        world.Frame(GameHost.FixedStep);
        platform.Draw(world, null);
    }

    /// <summary>
    /// A plain raylib program drawing the same meshes with the same lighting: one DrawMesh per renderer, or (merged)
    /// the scenery baked into one mesh per material and each group of props in one instanced draw. No sky, no
    /// shadows, no UI.
    /// </summary>
    static unsafe void Bare(int frames, bool merged)
    {
        var world = BenchWorld();
        world.Step();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        // Zero means no frame cap, to match frameCap: 0 in Ours.
        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex(instanced: false, lean: false), ShaderSources.Fragment(lean: false));
        var instancedShader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex(instanced: true, lean: false), ShaderSources.Fragment(lean: false));
        // Raylib feeds the per-instance matrices to the attribute stored in this slot. Without it
        // DrawMeshInstanced would not deliver the transforms to the shader.
        instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instancedShader, "instanceTransform");
        foreach (var s in new[] { shader, instancedShader }) SetLighting(s);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = instancedShader;

        var renderers = world.FindComponents<MeshRenderer>();
        var gpu = new Dictionary<Coaster.Engine.Rendering.Mesh, Raylib_cs.Mesh>();
        // Uploads a mesh at its first use and returns the cached copy after that. It needs the
        // open window's GL context, and keeps only the first piece the buffer yields, so a mesh
        // must fit in one piece.
        Raylib_cs.Mesh Upload(Coaster.Engine.Rendering.Mesh m)
        {
            if (gpu.TryGetValue(m, out var g)) return g;
            var buffer = new GeometryBuffer();
            buffer.Add(m, Matrix4x4.Identity);
            return gpu[m] = buffer.Finish()[0].Mesh;
        }

        var bakedScenery = new List<(Raylib_cs.Mesh Mesh, Raylib_cs.Color Color)>();
        var groups = new List<(Raylib_cs.Mesh Mesh, Raylib_cs.Color Color, List<MeshRenderer> Members, Matrix4x4[] Transforms)>();
        if (merged)
        {
            foreach (var byMaterial in renderers.Where(r => r.IsStatic).GroupBy(r => r.Material!))
            {
                var buffer = new GeometryBuffer();
                // World matrices are baked into the vertices here, which is why the scenery is
                // later drawn with the identity matrix and would not follow a piece that moved.
                foreach (var r in byMaterial) buffer.Add(r.Mesh!, r.Owner.WorldMatrix);
                // One material can yield several pieces, and each becomes a draw of its own.
                foreach (var piece in buffer.Finish()) bakedScenery.Add((piece.Mesh, ColorConvert.ToRaylib(byMaterial.Key.Color)));
            }
            // The transform array is made once per group and refilled each frame, which keeps that
            // allocation out of the timed loop.
            foreach (var g in renderers.Where(r => !r.IsStatic).GroupBy(r => (r.Mesh!, r.Material!)))
                groups.Add((Upload(g.Key.Item1), ColorConvert.ToRaylib(g.Key.Item2.Color), g.ToList(), new Matrix4x4[g.Count()]));
        }

        var cam = world.FindComponent<Coaster.Engine.Rendering.Camera>()!.Owner;
        var camera = new Camera3D(cam.Position, cam.Position + cam.Forward, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var shot = System.Environment.GetEnvironmentVariable("BENCH_SHOT");
        var last = false;
        void Draw()
        {
            // The world's own frame is timed here as it is in Ours, so both rates carry the cost
            // of the simulation.
            world.Frame(GameHost.FixedStep);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(207, 232, 255, 255));
            Raylib.BeginMode3D(camera);
            if (merged)
            {
                foreach (var (mesh, color) in bakedScenery)
                {
                    material.Maps[0].Color = color;
                    Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
                }
                foreach (var (mesh, color, members, transforms) in groups)
                {
                    // System.Numerics keeps the translation in the last row and raylib expects it
                    // in the last column, hence the transpose. The props spin, so the matrices are
                    // read again each frame.
                    for (var i = 0; i < members.Count; i++) transforms[i] = Matrix4x4.Transpose(members[i].Owner.WorldMatrix);
                    instancedMaterial.Maps[0].Color = color;
                    Raylib.DrawMeshInstanced(mesh, instancedMaterial, transforms, members.Count);
                }
            }
            else
            {
                foreach (var r in renderers)
                {
                    material.Maps[0].Color = ColorConvert.ToRaylib(r.Material!.Color);
                    // In unmerged mode meshes are uploaded from here, during the first warm-up
                    // frame. Static pieces are sent one by one like the others.
                    Raylib.DrawMesh(Upload(r.Mesh!), material, Matrix4x4.Transpose(r.Owner.WorldMatrix));
                }
            }
            Raylib.EndMode3D();
            // Taken before EndDrawing, which swaps the buffers, while the finished picture is
            // still in the one being drawn to.
            if (shot is not null && last) Screenshot.Save(shot, world.Log);
            Raylib.EndDrawing();
        }

        for (var i = 0; i < Warmup; i++) Draw();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Draw();
        var seconds = clock.Elapsed.TotalSeconds;
        // One more frame, outside the timing, for the screenshot; it is drawn even when no picture
        // was asked for.
        last = true;
        Draw();
        // The draw count is worked out from the lists, not measured: unmerged it is one per
        // renderer, 2,000 pieces plus the ground.
        Console.WriteLine($"fps {frames / seconds:F1} mean {seconds * 1000 / frames:F2}ms draws {(merged ? bakedScenery.Count + groups.Count : renderers.Count)}");
        // GPU objects go before CloseWindow, which ends the GL context they belong to. gpu holds
        // every mesh in unmerged mode but just the props' in merged mode.
        foreach (var m in gpu.Values) Raylib.UnloadMesh(m);
        foreach (var (m, _) in bakedScenery) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(instancedShader);
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Gives a shader fixed lighting values, not read from the scene's sun, sky or materials.
    /// Uniforms belong to one shader, so Bare calls this for both. The names must match those in
    /// ShaderSources: an unknown one gives location -1, not an exception.
    /// </summary>
    static void SetLighting(Shader s)
    {
        void V3(string name, Vector3 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);
        void F(string name, float v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Float);
        V3("sunDirection", Vector3.Normalize(new Vector3(0.4f, -0.75f, 0.5f)));
        V3("sunColor", new Vector3(1.05f));
        V3("ambientColor", new Vector3(0.45f, 0.5f, 0.6f));
        V3("skyColor", new Vector3(0.8f, 0.85f, 0.95f));
        V3("fogColor", new Vector3(0.81f, 0.89f, 0.96f));
        F("fogDensity", 0.0018f);
        F("drawDistance", 600f);
        F("specular", 0.25f);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "uvScale"), Vector2.One, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Wall-clock time from the start of the process, so it includes the runtime's own start before
    /// Main. Both times are local.
    /// </summary>
    static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>What the executable does up to its first frame on screen: world, scenes, window, renderer, fonts, sounds, one frame.</summary>
    static void StartupOurs()
    {
        var world = new World();
        HostScenes.Register(world.Scenes);
        world.Scenes.Load(DevTestScene.Name);
        using var platform = new WindowPlatform(new HostOptions(), world, frameCap: 0);
        // Read before this method draws anything, so it is the moment the platform recorded while
        // it was being constructed. All compares this figure; scene-frame, printed after it, also
        // covers the first world frame and its drawing.
        var firstPicture = (platform.FirstFrameShown - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        world.Frame(GameHost.FixedStep);
        platform.Draw(world, null);
        Console.WriteLine($"ms {firstPicture:F0} scene-frame {SinceProcessStart():F0}");
    }

    static void StartupBare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
        // Printed after EndDrawing has shown the frame and before the window closes, so closing it
        // is not counted.
        Console.WriteLine($"ms {SinceProcessStart():F0}");
        Raylib.CloseWindow();
    }
}
