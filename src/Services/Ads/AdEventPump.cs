using Coaster.Engine;

namespace Coaster.Services.Ads;

/// <summary>
/// Delivers the simulated networks' callbacks. Nothing a network reports is delivered inside the call that
/// caused it: each event waits at least for the next frame, then for its due time in unscaled seconds, and
/// events go out in order of due time, then of posting, as real SDKs post their callbacks back to the main
/// thread. It sits on an always-active object kept across loads, so it runs at time scale 0 and in every
/// scene. A handler that throws is logged and the rest are still delivered.
/// </summary>
public sealed class AdEventPump : Component
{
    readonly record struct Pending(double Due, long Sequence, long Frame, AdNetwork Network, Action Deliver);

    readonly List<Pending> queue = new();
    readonly List<Pending> due = new();
    long sequence;

    public int PendingCount => queue.Count;

    /// <summary>Delivers <paramref name="deliver"/> after that many unscaled seconds, and never before the next frame.</summary>
    public void Post(AdNetwork network, float delaySeconds, Action deliver) =>
        queue.Add(new Pending(World.Clock.RealTime + Math.Max(0f, delaySeconds), sequence++, World.Clock.FrameCount, network, deliver));

    public override void OnFrame()
    {
        var now = World.Clock.RealTime;
        var frame = World.Clock.FrameCount;
        // Take the due events out first: what they post waits for a later frame. A plain loop keeps the rest in
        // order (a lambda capturing the time would cost an allocation every frame, events or not).
        var kept = 0;
        for (var i = 0; i < queue.Count; i++)
        {
            if (queue[i].Frame < frame && queue[i].Due <= now + 1e-9) due.Add(queue[i]);
            else queue[kept++] = queue[i];
        }
        if (due.Count == 0) return;
        queue.RemoveRange(kept, queue.Count - kept);
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var p in due) Guard(World.Log, p.Network, p.Deliver);
        due.Clear();
    }

    /// <summary>Runs one game handler; a throw is logged with the network's name and goes no further.</summary>
    public static void Guard(Log log, AdNetwork network, Action call)
    {
        try { call(); }
        catch (Exception e) { log.Error($"{network}: event handler failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Calls each handler of a multicast event on its own, so one that throws does not stop the others.</summary>
    public static void Each<T>(Log log, AdNetwork network, T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList()) Guard(log, network, () => call((T)d));
    }
}
