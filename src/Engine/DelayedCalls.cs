/*
 * Schedule turns a method name into a delegate bound to the component and files the call twice: in
 * the owner's PendingCalls, which Cancel searches, and in the scaled or real queue, which RunDue
 * drains. Cancel only flags a call and drops it from the owner's list; its queue entry stays until
 * it comes due and is then skipped.
 */
using System.Reflection;

namespace Coaster.Engine;

internal sealed class DelayedCall
{
    public required Component Owner;
    public required string Method;
    public required Action Action;
    public double Due;
    public long Sequence;
    public bool RealTime;
    public bool Cancelled;
}

/// <summary>
/// Calls of a component's method by name after a delay in scaled time, or in unscaled real time for
/// work that must go on while the game is paused (ads, connectivity checks, download time-outs).
/// Each kind runs in order of due time, then of scheduling; a call scheduled while calls are being
/// run waits for the next frame.
/// </summary>
internal sealed class DelayedCalls
{
    /// <summary>
    /// Shared by every instance, hence the lock in Resolve.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo> methods = new();

    readonly World world;
    readonly PriorityQueue<DelayedCall, (double, long)> scaled = new();
    readonly PriorityQueue<DelayedCall, (double, long)> real = new();
    long nextSequence;

    public DelayedCalls(World world) => this.world = world;

    /// <summary>
    /// Counts cancelled calls too, until their due time takes them off the queue.
    /// </summary>
    public int PendingCount => scaled.Count + real.Count;

    public void Schedule(Component owner, string method, float seconds, bool realTime = false)
    {
        if (owner.IsDestroyed) return;
        // Throws on an unknown name before anything is stored, so a failed Schedule leaves no
        // trace.
        var info = Resolve(owner.GetType(), method);
        var call = new DelayedCall
        {
            Owner = owner,
            Method = method,
            Action = info.CreateDelegate<Action>(owner),
            Due = (realTime ? world.Clock.RealTime : world.Clock.TimeExact) + Math.Max(0f, seconds),
            Sequence = nextSequence++,
            RealTime = realTime,
        };
        (owner.PendingCalls ??= new()).Add(call);
        (realTime ? real : scaled).Enqueue(call, (call.Due, call.Sequence));
    }

    public void Cancel(Component owner, string? method)
    {
        if (owner.PendingCalls is null) return;
        foreach (var c in owner.PendingCalls)
            if (method is null || c.Method == method) c.Cancelled = true;
        owner.PendingCalls.RemoveAll(c => c.Cancelled);
    }

    public void RunDue()
    {
        // With nextSequence at 7, calls 0 to 6 may run; a zero-delay call made by one of them gets
        // 7 and stays queued. One limit covers both queues, so a scaled call cannot add to this
        // frame's real-time run either.
        var limit = nextSequence;
        RunDue(scaled, world.Clock.TimeExact, limit);
        RunDue(real, world.Clock.RealTime, limit);
    }

    void RunDue(PriorityQueue<DelayedCall, (double, long)> queue, double now, long limit)
    {
        // Stopping at the first call past the limit holds back no older due call: a new call is
        // due no earlier than now, and ties go to the lower sequence.
        while (queue.TryPeek(out var call, out var key) && key.Item1 <= now && key.Item2 < limit)
        {
            queue.Dequeue();
            if (call.Cancelled || call.Owner.IsDestroyed) continue;
            // Leaves the list before the action runs, so a method that cancels or reschedules
            // itself touches only later calls.
            call.Owner.PendingCalls?.Remove(call);
            try { call.Action(); }
            catch (Exception e) { world.Log.Error($"{call.Owner}: delayed call {call.Method} failed: {e}"); }
        }
    }

    static MethodInfo Resolve(Type type, string method)
    {
        lock (methods)
        {
            if (methods.TryGetValue((type, method), out var found)) return found;
            // Private methods declared on a base class are not found here, only those of the
            // component's own type.
            var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (info is null || info.ReturnType != typeof(void))
                throw new MissingMethodException($"{type.Name} has no parameterless void method named '{method}' to call later");
            methods[(type, method)] = info;
            return info;
        }
    }
}
