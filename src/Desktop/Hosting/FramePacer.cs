using Coaster.Engine;

namespace Coaster.Desktop.Hosting;

/// <summary>
/// Fixed-step runs go as fast as the machine allows, which is what makes them repeatable. But a loopback
/// reply needs wall time to arrive: while outside work is in flight, each fixed frame lasts at least its
/// step of wall time, so that a script's `wait 5` cannot pass before a reply that takes one second.
/// </summary>
public static class FramePacer
{
    /// <summary>Waits until <paramref name="step"/> seconds have passed since <paramref name="frameStart"/>, if work is in flight.</summary>
    public static void HoldWhileOutsideWork(MainThreadQueue queue, double step, double frameStart, Func<double> now, Action<TimeSpan>? sleep = null)
    {
        if (queue.InFlight <= 0) return;
        sleep ??= Thread.Sleep;
        // Sleep for most of the rest and check again: sleeps overshoot, never undershoot by much.
        for (var left = frameStart + step - now(); left > 0; left = frameStart + step - now())
            sleep(TimeSpan.FromSeconds(Math.Max(left, 0.0005)));
    }
}
