using System.Diagnostics;
using System.Diagnostics.Tracing;
using Coaster.Desktop.Scenes;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Scenes;
using Coaster.Services;

namespace Coaster.WindowBench;

/// <summary>
/// The ride without a window, as `--headless` runs it (the host's scenes and services): how long the GamePlay
/// scene takes to build and what it collects, memory across reloads, and what a steady ride frame allocates,
/// with the component kinds that allocate named (each kind switched off in turn). Needs no display.
/// </summary>
internal static class HeadlessBench
{
    static World NewWorld(string dataDir)
    {
        var world = new World(new WorldOptions { SaveFile = Path.Combine(dataDir, "saves.json"), LogFile = Path.Combine(dataDir, "coaster.log") });
        StandardServices.Register(world, Settings.Empty(world.Log));
        HostScenes.Register(world.Scenes);
        // A free ride at high quality, as the headless figures in bench/README.md are taken.
        world.Saves.SetInt(SaveKeys.ModeValue, GameModes.FreeRide);
        world.Saves.SetInt(SaveKeys.QualityLevel, 4);
        return world;
    }

    static void Ride(World world, int level)
    {
        world.Saves.SetInt(SaveKeys.LevelNo, level);
        world.Scenes.Load(SceneNames.GamePlay);
        world.Frame(1f / 60f);
    }

    /// <summary>Builds the ride scene <paramref name="builds"/> times (levels 1 to 4 in turn) and prints each build's time, what it
    /// allocated, the code the runtime compiled for it and its collections.</summary>
    public static void Build(int builds)
    {
        var data = Directory.CreateTempSubdirectory("coaster-bench-");
        try
        {
            var world = NewWorld(data.FullName);
            using var collections = new CollectionReasons();
            world.Scenes.Load(SceneNames.MainMenu);
            world.Step(30);
            for (var i = 0; i < builds; i++)
            {
                var level = i % 4 + 1;
                Thread.Sleep(50);
                collections.Take();
                var gc = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                var allocated = GC.GetTotalAllocatedBytes(precise: true);
                var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                var methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                var sw = Stopwatch.StartNew();
                Ride(world, level);
                sw.Stop();
                allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
                jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit;
                methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - methods;
                Thread.Sleep(50); // the runtime's events arrive on a thread of their own
                Console.WriteLine($"build {i + 1} level {level}: {sw.Elapsed.TotalMilliseconds:F0} ms, {allocated / 1048576.0:F1} MB allocated, {methods} methods compiled in {jit.TotalMilliseconds:F0} ms, collections {GC.CollectionCount(0) - gc.Item1}/{GC.CollectionCount(1) - gc.Item2}/{GC.CollectionCount(2) - gc.Item3}{collections.Take()}");
                world.Step(60);
            }
        }
        finally { data.Delete(recursive: true); }
    }

    /// <summary>Loads the ride <paramref name="reloads"/> times and prints the managed heap and the process's memory every ten.</summary>
    public static void Reloads(int level, int reloads)
    {
        var data = Directory.CreateTempSubdirectory("coaster-bench-");
        try
        {
            var world = NewWorld(data.FullName);
            for (var i = 1; i <= reloads; i++)
            {
                Ride(world, level);
                world.Step(120);
                if (i == 1 || i % 10 == 0)
                {
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    using var p = Process.GetCurrentProcess();
                    Console.WriteLine($"reload {i}: managed {GC.GetTotalMemory(false) / 1048576.0:F1} MB, working set {p.WorkingSet64 / 1048576.0:F1} MB, scenery batches cached {SceneryBatch.CachedCount}");
                }
            }
        }
        finally { data.Delete(recursive: true); }
    }

    /// <summary>What a steady ride frame allocates, and which kinds of component it comes from.</summary>
    public static void Allocation(int level, int frames)
    {
        var data = Directory.CreateTempSubdirectory("coaster-bench-");
        try
        {
            World Riding(World? old)
            {
                var world = old ?? NewWorld(data.FullName);
                Ride(world, level);
                world.Step(180);
                var throttle = world.FindComponents<Slider>().First(s => s.Owner.Name == "Speed");
                throttle.Value = throttle.Min + 0.6f * (throttle.Max - throttle.Min);
                world.Step(300);
                return world;
            }
            double PerFrame(World world)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                world.Step(frames);
                return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            }
            var world = Riding(null);
            // Several stretches: something that happens now and then (a coin, a sound, a text that changed)
            // shows in one stretch only; what a steady frame allocates shows in every one.
            var stretches = Enumerable.Range(0, 5).Select(_ => PerFrame(world)).ToList();
            var all = stretches.Min();
            Console.WriteLine($"ride {level}: {string.Join(", ", stretches.Select(b => b.ToString("F1")))} B a frame in five stretches of {frames} frames");
            if (all == 0) return;
            // The runtime reports a sample of allocations (about one per 100 KB) with the type allocated.
            using (var types = new AllocationTypes())
            {
                world.Step(frames * 40);
                foreach (var (type, count) in types.Counts.OrderByDescending(c => c.Value).Take(8))
                    Console.WriteLine($"  sampled allocation: {type} x{count}");
            }
            // Each kind of component switched off in a ride of its own (switching it on again need not
            // bring back what it did).
            var kinds = world.FindComponents<Component>(includeInactive: true).Where(b => b.Enabled).Select(b => b.GetType()).Distinct().ToList();
            foreach (var kind in kinds)
            {
                world = Riding(world);
                foreach (var b in world.FindComponents<Component>(includeInactive: true).Where(b => b.GetType() == kind)) b.Enabled = false;
                PerFrame(world);
                var without = Enumerable.Range(0, 3).Min(_ => PerFrame(world));
                if (without < all * 0.5) Console.WriteLine($"  without {kind.Name}: {without:F1} B a frame");
            }
        }
        finally { data.Delete(recursive: true); }
    }

    /// <summary>Counts the runtime's allocation samples by the type allocated, while it lives.</summary>
    sealed class AllocationTypes : EventListener
    {
        public readonly Dictionary<string, int> Counts = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames is null) return;
            var i = e.PayloadNames.IndexOf("TypeName");
            if (i < 0 || e.Payload![i] is not string type) return;
            lock (Counts) Counts[type] = Counts.GetValueOrDefault(type) + 1;
        }
    }

    /// <summary>Why the runtime collected generation 2 (its reason codes: 0 small allocations, 4 a large object, ...).</summary>
    sealed class CollectionReasons : EventListener
    {
        readonly List<string> seen = new();

        public string Take()
        {
            lock (seen)
            {
                var text = seen.Count == 0 ? "" : "; gen 2 for " + string.Join(", ", seen);
                seen.Clear();
                return text;
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCStart", StringComparison.Ordinal) != true || e.PayloadNames is null) return;
            var depth = e.Payload![e.PayloadNames.IndexOf("Depth")];
            if (Convert.ToInt32(depth, System.Globalization.CultureInfo.InvariantCulture) < 2) return;
            var reason = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("Reason")], System.Globalization.CultureInfo.InvariantCulture);
            var name = reason switch { 0 => "small allocations", 1 => "an induced collection", 2 => "low memory", 4 => "a large object", 6 => "a large object (out of space)", _ => $"reason {reason}" };
            lock (seen) seen.Add(name);
        }
    }
}
