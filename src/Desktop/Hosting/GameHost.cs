using System.Diagnostics;
using System.Runtime.InteropServices;
using Coaster.Desktop.Scenes;
using Coaster.Desktop.Scripting;
using Coaster.Engine;
using Coaster.Services;

namespace Coaster.Desktop.Hosting;

/// <summary>
/// The program: reads the command line, makes the world with its data folder and scenes, and runs frames
/// in the window or headless until the script ends, the frame limit is reached or the player closes the
/// window. Exit codes: 0 done, 1 a script or run-time failure, 2 a usage error, 3 the last write of
/// the saved progress before exit failed, 4 the data folder is in use by another copy of the game.
/// </summary>
public sealed class GameHost : IScriptHost
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitNotSaved = 3;
    public const int ExitFolderInUse = 4;

    /// <summary>Headless and scripted runs step the clock by exactly this much, for the same result every time.</summary>
    public const float FixedStep = 1f / 60f;

    readonly HostOptions options;
    readonly TextWriter stdout;
    readonly TextWriter stderr;
    readonly World world;
    readonly IPlatform platform;
    readonly FrameStats? stats;
    readonly IQuit quit;
    string? pendingScreenshot;
    int pendingScreenshotLine;
    volatile bool stopRequested;

    GameHost(HostOptions options, World world, IPlatform platform, TextWriter stdout, TextWriter stderr)
    {
        this.options = options;
        quit = world.Services.Get<IQuit>();
        this.world = world;
        this.platform = platform;
        this.stdout = stdout;
        this.stderr = stderr;
        // Only kept when asked for: nobody reads them otherwise.
        stats = options.Stats ? new FrameStats() : null;
    }

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<string, string?> environment)
    {
        HostOptions options;
        try { options = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            stderr.WriteLine($"coaster: {e.Message}");
            return ExitUsage;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (!options.Headless && Display.Problem(environment) is { } noWindow)
        {
            stderr.WriteLine($"coaster: {Display.Hint(noWindow)}");
            return ExitFailure;
        }

        IReadOnlyList<ScriptStep>? script = null;
        if (options.Script is not null)
        {
            try { script = ScriptParser.ParseFile(options.Script); }
            catch (ScriptException e)
            {
                stderr.WriteLine($"coaster: {e.Message}");
                return ExitFailure;
            }
        }

        // Every usage error is reported before the data folder is made or taken: a mistyped option must not
        // leave a folder behind, nor be told "in use" by a copy already running.
        if (StartProblem(options) is { } usageProblem)
        {
            stderr.WriteLine($"coaster: {usageProblem}");
            return ExitUsage;
        }

        var folders = DataFolders.Resolve(options.DataDir, environment);
        var folderProblems = folders.Create();
        // One copy of the game per data folder: two would write over each other's progress.
        using var folderLock = FolderLock.TryTake(folders.Root, out var holder);
        if (folderLock is null)
        {
            stderr.WriteLine($"coaster: the data folder '{folders.Root}' is in use by another copy of the game ({holder}); " +
                             "close that copy first, or give this one its own folder with --data-dir");
            return ExitFolderInUse;
        }

        var world = new World(new WorldOptions
        {
            SaveFile = folders.SaveFile,
            LogFile = folders.LogFile,
            EchoLogToStandardError = true,
            LogClock = () => DateTimeOffset.Now,
        });
        foreach (var problem in folderProblems) world.Log.Warning(problem);
        if (folderLock.IsHeld) world.Log.Info($"Data folder {folders.Root}: held by this copy of the game (process {System.Environment.ProcessId})");
        try
        {
            var settings = Settings.ForRun(Path.Combine(AppContext.BaseDirectory, Settings.FileName), options.Settings, world.Log);
            StandardServices.Register(world, settings, options.Today, mayStartBrowser: !options.Headless && options.Script is null,
                cacheFolder: folders.Caches);
            AdsHosting.Register(world, settings, folders);
            world.Log.Info($"Settings: {Settings.FileName}{(options.Settings is null ? "" : $" + {options.Settings}")}; today is {world.Services.Get<ICalendar>().Today:yyyy-MM-dd}");
        }
        catch (SettingsException e)
        {
            stderr.WriteLine($"coaster: option --settings: {e.Message}");
            world.Shutdown();
            return ExitUsage;
        }
        HostScenes.Register(world.Scenes);
        if (options.Seed is { } seed) world.Random.Reseed(seed);
        Coaster.Services.Vr.ViewerMode.Apply(world, options.Stereo);

        var start = options.Scene;
        if (start is not null && !world.Scenes.Contains(start))
        {
            stderr.WriteLine($"coaster: option --scene names an unknown scene {Quoted.Word(start)} (scenes: {string.Join(", ", world.Scenes.Names)})");
            return ExitUsage;
        }
        if (world.Scenes.Count == 0)
        {
            stderr.WriteLine("coaster: the build has no scenes");
            return ExitFailure;
        }
        if (start is null) world.Scenes.Load(0);
        else world.Scenes.Load(start);

        IPlatform platform;
        try { platform = options.Headless ? new HeadlessPlatform() : new WindowPlatform(options, world); }
        catch (PlatformStartException e)
        {
            stderr.WriteLine($"coaster: {e.Message}");
            world.Shutdown();
            return ExitFailure;
        }

        using (platform)
        {
            MathWarmUp.Run();
            var host = new GameHost(options, world, platform, stdout, stderr);
            return host.Loop(script);
        }
    }

    /// <summary>What in the options cannot work (an unknown scene, a settings file that cannot be read), found without touching the data folder.</summary>
    static string? StartProblem(HostOptions options)
    {
        if (options.Scene is { } start)
        {
            var names = new World();
            HostScenes.Register(names.Scenes);
            if (!names.Scenes.Contains(start))
                return $"option --scene names an unknown scene {Quoted.Word(start)} (scenes: {string.Join(", ", names.Scenes.Names)})";
        }
        if (options.Settings is { } overlay)
        {
            // Read once here only to refuse it early; the run reads it again into its own log.
            try { Settings.Load(overlay, new Log()); }
            catch (SettingsException e) { return $"option --settings: {e.Message}"; }
        }
        return null;
    }

    int Loop(IReadOnlyList<ScriptStep>? script)
    {
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        var runner = script is null ? null : new ScriptRunner(script, world, this, options.Script!);
        var fixedStep = options.Headless || runner is not null;
        var exit = ExitOk;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frames = 0;
        string? builtThisFrame = null;
        if (stats is not null) world.Scenes.Loaded += scene => builtThisFrame = scene.Name;
        try
        {
            // A quit asked for by the game (the exit dialog) takes effect here, between frames.
            while (!stopRequested && !quit.QuitRequested && !platform.CloseRequested)
            {
                if (options.Frames is { } limit && frames >= limit)
                {
                    if (runner?.UnfinishedLine() is { } line)
                        stderr.WriteLine($"coaster: --frames {limit} stopped the script {options.Script} at line {line}, before its end");
                    break;
                }
                // The start scene goes in at the start of the first frame; the script begins once it is there.
                if (runner is not null && world.Scenes.Current.BuildIndex >= 0)
                {
                    runner.BeforeFrame();
                    if (runner.IsDone) break;
                }
                else platform.SampleInput(world);

                var now = clock.Elapsed.TotalSeconds;
                var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                var real = (float)(now - last);
                last = now;
                var step = fixedStep ? FixedStep : real;
                world.Frame(step);
                runner?.AfterFrame(step);
                platform.UpdateAudio(world);

                var shot = pendingScreenshot;
                if (runner is not { SkipsDrawing: true } || shot is not null)
                {
                    pendingScreenshot = null;
                    if (!platform.Draw(world, shot) && shot is not null)
                        throw new ScriptException($"{options.Script} line {pendingScreenshotLine}: the screenshot cannot be written to '{shot}'");
                }
                frames++;
                if (fixedStep) FramePacer.HoldWhileOutsideWork(world.MainThread, FixedStep, now, () => clock.Elapsed.TotalSeconds);
                stats?.Add((clock.Elapsed.TotalSeconds - now) * 1000.0, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore,
                    Math.Min(step, Clock.MaxFrameTime));
                if (builtThisFrame is { } built)
                {
                    stats?.SceneStarted(built);
                    builtThisFrame = null;
                }
            }
        }
        catch (ScriptException e)
        {
            Report(e);
            exit = ExitFailure;
        }

        // The picture and the dump are written however the run ended, so a failed script can be looked into.
        try
        {
            if (options.Screenshot is not null && !platform.Draw(world, options.Screenshot))
            {
                stderr.WriteLine($"coaster: the screenshot cannot be written to '{options.Screenshot}'");
                exit = ExitFailure;
            }
            if (options.Dump is not null) Dump(options.Dump);
        }
        catch (ScriptException e)
        {
            Report(e);
            exit = ExitFailure;
        }
        finally
        {
            world.Shutdown();
            (world.Services.Get<IWebRequests>() as IDisposable)?.Dispose();
        }
        if (world.Saves.WriteProblem is { } problem)
        {
            // Progress made in this run is lost; wrappers and scripts must be able to tell.
            stderr.WriteLine($"coaster: the progress of this run could not be saved: {problem}");
            if (exit == ExitOk) exit = ExitNotSaved;
        }
        if (stats is not null) stdout.WriteLine($"stats: {stats.Report()}");
        return exit;
    }

    void Report(ScriptException e)
    {
        stderr.WriteLine($"coaster: {e.Message}");
        world.Log.Error(e.Message);
    }

    void OnSignal(PosixSignalContext context)
    {
        // Stop at the next frame boundary so the save store is written, instead of dying mid-frame.
        context.Cancel = true;
        stopRequested = true;
    }

    public bool CanScreenshot => platform.HasWindow;

    public void RequestScreenshot(string path, int line)
    {
        pendingScreenshot = path;
        pendingScreenshotLine = line;
    }

    public void Dump(string path) => StateDump.WriteFile(world, path);
}
