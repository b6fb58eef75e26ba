using System.Collections;
using BenchmarkDotNet.Attributes;
using Coaster.Engine;

namespace Coaster.Bench;

/// <summary>
/// The cost of one engine frame on a busy scene: 10,000 components that all take frame calls,
/// spread over objects in a shallow hierarchy like a real scene's, plus the engine's timers.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int FrameComponents = 10_000;
    public const int DelayedCallers = 500;
    public const int RoutineRunners = 500;
    private const float FrameSeconds = 1f / 60f;

    private World _busy = null!;
    private World _steady = null!;

    [GlobalSetup]
    public void Setup()
    {
        _busy = new World();
        _busy.Build(w =>
        {
            AddFrameComponents(w);
            var timers = w.Create("Timers");
            for (int i = 0; i < DelayedCallers; i++)
                w.Create($"Caller{i}", timers).AddComponent<Rescheduler>().Index = i;
            for (int i = 0; i < RoutineRunners; i++)
                w.Create($"Runner{i}", timers).AddComponent<RoutineHost>().Index = i;
        });
        // Let every component start and every timer settle into its cycle.
        _busy.Step(120);
        Check(_busy.PendingDelayedCalls == DelayedCallers, $"{_busy.PendingDelayedCalls} delayed calls pending");
        Check(_busy.RunningRoutines == RoutineRunners, $"{_busy.RunningRoutines} routines running");

        _steady = new World();
        _steady.Build(AddFrameComponents);
        _steady.Step(120);
    }

    /// <summary>100 groups of 100 objects, one frame component each.</summary>
    private static void AddFrameComponents(World w)
    {
        var scene = w.Create("Scene");
        int made = 0;
        for (int g = 0; made < FrameComponents; g++)
        {
            var group = w.Create($"Group{g}", scene);
            for (int i = 0; i < 100 && made < FrameComponents; i++, made++)
                w.Create($"Item{i}", group).AddComponent<Spinner>();
        }
    }

    private static void Check(bool condition, string what)
    {
        if (!condition)
            throw new InvalidOperationException($"benchmark scene is not as meant: {what}");
    }

    /// <summary>10,000 frame components, 500 pending delayed calls (some due each frame), 500 routines.</summary>
    [Benchmark]
    public void BusyFrame() => _busy.Frame(FrameSeconds);

    /// <summary>The same 10,000 frame components with no timers: a steady frame should allocate nothing.</summary>
    [Benchmark]
    public void SteadyFrame() => _steady.Frame(FrameSeconds);
}

/// <summary>A typical small per-frame behaviour: reads the clock, turns a little.</summary>
public sealed class Spinner : Component
{
    private float _angle;

    public override void OnFrame() => _angle += 90f * World.Clock.FrameTime;
}

/// <summary>Keeps one delayed call pending at all times by rescheduling itself; every other one in real time.</summary>
public sealed class Rescheduler : Component
{
    public int Index;

    public override void OnStarted() => Tick();

    // Delays of 0.1 to 1.0 s: about 15 of the 500 calls fall due in each 60 Hz frame.
    private float Delay() => 0.1f + (Index % 10) * 0.1f;

    private void Tick()
    {
        if (Index % 2 == 0) Later(nameof(Tick), Delay());
        else LaterReal(nameof(Tick), Delay());
    }
}

/// <summary>Runs a routine forever: every other one waits a frame at a time, the rest wait seconds (scaled or real).</summary>
public sealed class RoutineHost : Component
{
    private static readonly WaitSeconds Pause = new(0.25f);
    private static readonly WaitRealSeconds RealPause = new(0.25f);
    public int Index;

    public override void OnStarted() => StartRoutine(Index % 2 == 0 ? EveryFrame() : Index % 4 == 1 ? EveryQuarterSecond() : EveryRealQuarterSecond());

    private static IEnumerator EveryFrame()
    {
        while (true)
            yield return null;
    }

    private static IEnumerator EveryQuarterSecond()
    {
        while (true)
            yield return Pause;
    }

    private static IEnumerator EveryRealQuarterSecond()
    {
        while (true)
            yield return RealPause;
    }
}
