using System.Collections;

namespace Coaster.Engine;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>.
///
/// Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the object is first active in the hierarchy
///   (for a scene being built: after the whole scene exists, in creation order);</item>
/// <item><see cref="OnEnabled"/> right after it, and each time the component becomes enabled and active again;</item>
/// <item><see cref="OnStarted"/> once, at the start of the first frame in which it is enabled and active,
///   before its first <see cref="OnFrame"/>;</item>
/// <item>each frame: <see cref="OnPhysicsStep"/> (zero or more fixed steps, with trigger and collision calls),
///   <see cref="OnFrame"/>, then due delayed calls and routines, then <see cref="OnEndOfFrame"/>;</item>
/// <item><see cref="OnDisabled"/> when it stops being enabled and active;</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame in which its object was destroyed.</item>
/// </list>
/// Inactive objects and disabled components get no frame calls. Delayed calls keep running while the
/// object is inactive; routines pause. Both die with the component.
/// </summary>
public abstract class Component
{
    bool enabled = true;

    public SceneObject Owner { get; internal set; } = null!;
    public World World => Owner.World;

    internal bool IsCreated;
    internal bool IsStarted;
    internal bool IsDestroyed;

    /// <summary>Added during a scene build: its created and enabled hooks wait for the build to end.</summary>
    internal bool AwaitsBatchEnd;
    internal Hooks Hooks;

    /// <summary>Delayed calls of this component still waiting (lazily made).</summary>
    internal List<DelayedCall>? PendingCalls;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsDestroyed) World.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    public virtual void OnCreated() { }
    public virtual void OnEnabled() { }
    public virtual void OnStarted() { }
    public virtual void OnPhysicsStep() { }
    public virtual void OnFrame() { }
    public virtual void OnEndOfFrame() { }
    public virtual void OnDisabled() { }
    public virtual void OnDestroyed() { }
    public virtual void OnTriggerEntered(Physics.Collider other) { }
    public virtual void OnTriggerLeft(Physics.Collider other) { }
    public virtual void OnCollisionBegan(Physics.Collider other) { }
    public virtual void OnCollisionEnded(Physics.Collider other) { }

    // ---- delayed calls ----

    /// <summary>Runs the parameterless method named <paramref name="method"/> after that many scaled seconds.</summary>
    public void Later(string method, float seconds) => World.DelayedCalls.Schedule(this, method, seconds);

    /// <summary>Runs that method after that many seconds of unscaled real time: it runs on while the game is paused.</summary>
    public void LaterReal(string method, float seconds) => World.DelayedCalls.Schedule(this, method, seconds, realTime: true);

    /// <summary>Cancels every pending delayed call of this component to that method, scaled or real.</summary>
    public void CancelLater(string method) => World.DelayedCalls.Cancel(this, method);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelAllLater() => World.DelayedCalls.Cancel(this, null);

    public bool IsLaterPending(string method) => PendingCalls?.Exists(c => !c.Cancelled && c.Method == method) == true;

    // ---- routines ----

    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(this, body, null);

    /// <summary>Starts the routine method of that name; a running one of the same name is not stopped.</summary>
    public Routine StartRoutine(string method) => World.Routines.Start(this, RoutineMethods.Invoke(this, method), method);

    /// <summary>Stops every routine of this component started by that name.</summary>
    public void StopRoutine(string method) => World.Routines.StopByName(this, method);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- conveniences ----

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public void Destroy(SceneObject target) => World.Destroy(target);
    public override string ToString() => $"{GetType().Name} on {Owner?.Path}";
}

/// <summary>Which lifecycle calls a component type overrides, so the engine only visits those.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Frame = 1,
    EndOfFrame = 2,
    PhysicsStep = 4,
}

internal static class HookScan
{
    // Shared by every world in the process: tests run several worlds on parallel threads.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> cache = new();

    public static Hooks Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        var h = Hooks.None;
        if (Overrides(t, nameof(Component.OnFrame))) h |= Hooks.Frame;
        if (Overrides(t, nameof(Component.OnEndOfFrame))) h |= Hooks.EndOfFrame;
        if (Overrides(t, nameof(Component.OnPhysicsStep))) h |= Hooks.PhysicsStep;
        return h;
    });

    static bool Overrides(Type type, string name) =>
        type.GetMethod(name, Type.EmptyTypes)!.DeclaringType != typeof(Component);
}
