using System.Collections;
using System.Reflection;

namespace Coaster.Engine;

/// <summary>Yield from a routine to wait that many seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to wait that many seconds of unscaled real time; it runs on while the game is paused.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to resume after every component's end-of-frame call.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Something that finishes later (a scene load, a web request); a routine may yield it.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
    float Progress { get; }
}

/// <summary>
/// A running routine. A handle is never reused, so stopping a finished routine cannot stop a newer one.
/// Yield it from another routine to wait until it ends.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, Routine, Operation }

    internal readonly Component Owner;
    internal readonly string? Name;
    readonly Stack<IEnumerator> stack = new();
    internal WaitKind Kind;
    internal double WaitUntil;
    internal Routine? WaitFor;
    internal IPendingOperation? Operation;
    internal long YieldFrame;
    internal bool YieldedAtEndOfFrame;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        stack.Push(body);
    }

    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Runs the body to its next yield and records what it waits for.</summary>
    internal void Resume(World world)
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                world.Log.Error($"{Owner}: routine {Name ?? top.GetType().Name} failed: {e}");
                IsDone = true;
                return;
            }
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { IsDone = true; return; }
                continue; // the outer body goes on at once when a nested body ends
            }
            YieldFrame = world.Clock.FrameCount;
            YieldedAtEndOfFrame = world.InEndOfFrame;
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.NextFrame; return;
                case WaitSeconds w:
                    Kind = WaitKind.Seconds; WaitUntil = world.Clock.TimeExact + w.Seconds; return;
                case WaitRealSeconds w:
                    Kind = WaitKind.RealSeconds; WaitUntil = world.Clock.RealTime + w.Seconds; return;
                case WaitEndOfFrame:
                    Kind = WaitKind.EndOfFrame; return;
                case Routine r:
                    Kind = WaitKind.Routine; WaitFor = r; return;
                case IPendingOperation op:
                    Kind = WaitKind.Operation; Operation = op; return;
                case IEnumerator nested:
                    stack.Push(nested); continue;
                default:
                    Kind = WaitKind.NextFrame; return;
            }
        }
    }

    internal bool ReadyInFrame(World world)
    {
        if (world.Clock.FrameCount <= YieldFrame) return false;
        return Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => world.Clock.TimeExact >= WaitUntil,
            WaitKind.RealSeconds => world.Clock.RealTime >= WaitUntil,
            WaitKind.Routine => WaitFor!.IsDone,
            WaitKind.Operation => Operation!.IsDone,
            _ => false,
        };
    }
}

internal static class RoutineMethods
{
    static readonly Dictionary<(Type, string), MethodInfo> cache = new();

    public static IEnumerator Invoke(Component owner, string name)
    {
        var type = owner.GetType();
        MethodInfo? info;
        lock (cache)
        {
            if (!cache.TryGetValue((type, name), out info))
            {
                info = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                if (info is null || !typeof(IEnumerator).IsAssignableFrom(info.ReturnType))
                    throw new MissingMethodException($"{type.Name} has no parameterless routine method named '{name}'");
                cache[(type, name)] = info;
            }
        }
        return (IEnumerator)info.Invoke(owner, null)!;
    }
}

/// <summary>All running routines. They pause while their object is inactive and die with their component.</summary>
internal sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> running = new();

    public RoutineRunner(World world) => this.world = world;

    public int Count => running.Count;

    public Routine Start(Component owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, body, name);
        if (owner.IsDestroyed) { r.Stop(); return r; }
        running.Add(r);
        r.Resume(world); // runs at once up to its first yield
        return r;
    }

    public void StopByName(Component owner, string name)
    {
        foreach (var r in running)
            if (r.Owner == owner && r.Name == name) r.Stop();
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Resumes routines whose wait is over (not those waiting for the end of the frame).</summary>
    public void ResumeDue() => ResumeWhere(endOfFrame: false);

    public void ResumeEndOfFrame() => ResumeWhere(endOfFrame: true);

    void ResumeWhere(bool endOfFrame)
    {
        // Routines started during this pass are not visited: they already ran to their first yield.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed) { r.Stop(); continue; }
            if (!r.Owner.Owner.ActiveInHierarchy) continue;
            // A wait for the end of the frame begun at the end of this frame means the next frame's end.
            var ready = endOfFrame
                ? r.Kind == Routine.WaitKind.EndOfFrame && !(r.YieldedAtEndOfFrame && r.YieldFrame == world.Clock.FrameCount)
                : r.Kind != Routine.WaitKind.EndOfFrame && r.ReadyInFrame(world);
            if (ready) r.Resume(world);
        }
    }

    public void RemoveFinished() => running.RemoveAll(r => r.IsDone);
}
