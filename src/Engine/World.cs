namespace Coaster.Engine;

/// <summary>Where a world keeps its files; everything null means memory only (tests).</summary>
public sealed record WorldOptions
{
    public string? SaveFile { get; init; }
    public string? LogFile { get; init; }
    public bool EchoLogToStandardError { get; init; }

    /// <summary>The host's real date and time for the log file's timestamps (the engine never reads it itself).</summary>
    public Func<DateTimeOffset>? LogClock { get; init; }
}

/// <summary>
/// The running game: the objects of the loaded scene and those kept across loads, and the engine's
/// services. <see cref="Frame"/> runs one frame in a fixed order:
/// <list type="number">
/// <item>a scene load asked for during the last frame takes effect: the new scene is built in one batch while the
///   old one is set aside, then the old one is destroyed and every new component gets <c>OnCreated</c> and
///   <c>OnEnabled</c> in creation order; a builder that throws leaves the old scene in place and logs an error;</item>
/// <item>the clock advances;</item>
/// <item>components that are enabled and active and have not started get <c>OnStarted</c>;</item>
/// <item>work posted to <see cref="MainThread"/> from other threads runs (replies, pings): after the starts, so a
///   component that started this frame sees the reply, and before input, physics and <c>OnFrame</c>;</item>
/// <item>input is sampled and pointer events go to the UI;</item>
/// <item>physics steps of 0.02 s scaled time, as many as the scaled time asks (<c>OnPhysicsStep</c>, bodies move, trigger and collision calls);</item>
/// <item><c>OnFrame</c> of every active component;</item>
/// <item>due delayed calls (scaled, then real-time ones), then due routines; a routine never resumes in the frame in which it yielded;</item>
/// <item><c>OnEndOfFrame</c>, then routines waiting for the end of the frame;</item>
/// <item>destroys take effect, sounds advance, an asynchronous load counts its frame, the save store writes if it changed. The host then draws.</item>
/// </list>
/// </summary>
/// <summary>A scene builder threw: the load failed and the previous scene stays.</summary>
public sealed class SceneBuildException(string scene, Exception inner)
    : Exception($"Building scene '{scene}' failed: {inner.GetType().Name}: {inner.Message}", inner)
{
    public string Scene { get; } = scene;
}

public sealed class World
{
    readonly List<SceneObject> roots = new();
    readonly List<Component> frameList = new();
    readonly List<Component> endOfFrameList = new();
    readonly List<Component> physicsList = new();
    readonly List<Component> toStart = new();
    // Set when a component is added, created, enabled or its object activated: only then can one waiting
    // to start become ready, so a frame without any of those skips the scan of the waiting list (a ride
    // keeps hundreds of never-started components on inactive objects).
    bool startScanDue;
    // Which entries of the frame lists take calls, kept from frame to frame: a ride holds hundreds of components with
    // frame calls on inactive objects, and looking at each of them every frame costs more than the calls themselves.
    // The version counts up whenever a component may start or stop taking calls (added, started, enabled, disabled,
    // destroyed, its object activated or deactivated); a pass during which it moves looks at every entry that is left.
    int runnableVersion;
    readonly RunnableEntries frameRunnable = new(), endOfFrameRunnable = new(), physicsRunnable = new();
    readonly List<SceneObject> toDestroy = new();
    readonly List<Component> componentsToDestroy = new();
    List<Component>? batch;
    float physicsDebt;
    bool listsNeedCompaction;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = new Log { EchoToStandardError = options.EchoLogToStandardError, WallClock = options.LogClock };
        if (options.LogFile is not null) Log.AttachFile(options.LogFile);
        Saves = new SaveStore(Log, options.SaveFile);
        SaveNotices = new SaveNotices(Saves);
        Clock = new Clock();
        Scenes = new SceneCatalogue(this);
        Scenes.Loaded += _ => SaveNotices.SceneLoaded(Clock.RealTime);
        Input = new InputState();
        DelayedCalls = new DelayedCalls(this);
        Routines = new RoutineRunner(this);
        Physics = new Physics.PhysicsWorld(this);
        Ui = new Ui.UiSystem(this);
        Audio = new Audio.AudioSystem(this);
    }

    public Clock Clock { get; }
    public Log Log { get; }

    /// <summary>The outside services (settings, calendar, web requests, ...) the host registered.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Where other threads hand work back to the frame.</summary>
    public MainThreadQueue MainThread { get; } = new();
    public SaveStore Saves { get; }

    /// <summary>What the player is told about the saves (a write that fails, a save set aside); the host shows it.</summary>
    public SaveNotices SaveNotices { get; }
    public SceneCatalogue Scenes { get; }
    public InputState Input { get; }
    public Physics.PhysicsWorld Physics { get; }
    public Ui.UiSystem Ui { get; }
    public Audio.AudioSystem Audio { get; }

    /// <summary>The engine's random numbers; reseed it for a repeatable run.</summary>
    public EngineRandom Random { get; } = new();

    /// <summary>The graphics quality level the host draws with.</summary>
    public QualityPresets Quality { get; } = new();

    /// <summary>Mono or side-by-side stereo in viewer scenes.</summary>
    public Viewing Viewing { get; } = new();
    internal DelayedCalls DelayedCalls { get; }
    internal bool InEndOfFrame { get; private set; }
    internal RoutineRunner Routines { get; }

    /// <summary>Root objects: the loaded scene's and those kept across loads.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    public int PendingDelayedCalls => DelayedCalls.PendingCount;
    public int RunningRoutines => Routines.Count;

    // ---- objects ----

    /// <summary>Makes a new object; its components' hooks run as they are added (or when a scene build ends).</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent is null) roots.Add(o);
        o.SetParentRaw(parent);
        return o;
    }

    /// <summary>Destroys the object and its descendants at the end of this frame.</summary>
    public void Destroy(SceneObject target)
    {
        if (!target.IsAlive || target.IsDestroyPending) return;
        target.IsDestroyPending = true;
        toDestroy.Add(target);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed || componentsToDestroy.Contains(component)) return;
        componentsToDestroy.Add(component);
    }

    /// <summary>An object by path from the roots ("Canvas/Controls/Brake"), inactive ones included.</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != rootName || !r.IsAlive) continue;
            var found = slash < 0 ? r : r.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of that type on an active object, in hierarchy order.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>Every live object, depth first from each root.</summary>
    public IEnumerable<SceneObject> AllObjects() => roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal void Attach(SceneObject owner, Component c)
    {
        if (c is Physics.Body) Physics.BodiesChanged();
        c.Owner = owner;
        c.Hooks = HookScan.Of(c.GetType());
        Ui.TreeChanged();
        RunnableChanged();
        owner.components.Add(c);
        if ((c.Hooks & Hooks.Frame) != 0) frameList.Add(c);
        if ((c.Hooks & Hooks.EndOfFrame) != 0) endOfFrameList.Add(c);
        if ((c.Hooks & Hooks.PhysicsStep) != 0) physicsList.Add(c);
        toStart.Add(c);
        startScanDue = true;
        if (batch is not null) { c.AwaitsBatchEnd = true; batch.Add(c); return; }
        if (owner.ActiveInHierarchy) Awaken(c);
    }

    void Awaken(Component c)
    {
        c.AwaitsBatchEnd = false;
        if (c.IsCreated || c.IsDestroyed) return;
        c.IsCreated = true;
        startScanDue = true;
        Call(c, static x => x.OnCreated());
        if (c.Enabled && c.Owner.ActiveInHierarchy && !c.IsDestroyed) Call(c, static x => x.OnEnabled());
    }

    // Components added during a scene build wait for the build to end; components that existed
    // before it react to activity changes at once, as they would outside a build.
    internal void ObjectActivated(SceneObject o)
    {
        Ui.TreeChanged();
        if (!o.ActiveInHierarchy) return;
        startScanDue = true;
        foreach (var c in o.components.ToArray())
        {
            if (!o.ActiveInHierarchy) return;
            if (c.AwaitsBatchEnd) continue;
            if (!c.IsCreated) Awaken(c);
            else if (c.Enabled && !c.IsDestroyed) Call(c, static x => x.OnEnabled());
        }
    }

    internal void ObjectDeactivated(SceneObject o)
    {
        Ui.TreeChanged();
        foreach (var c in o.components.ToArray())
            if (c.IsCreated && c.Enabled && !c.IsDestroyed && !c.AwaitsBatchEnd) Call(c, static x => x.OnDisabled());
        o.World.Physics.ObjectDeactivated(o);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        Ui.TreeChanged();
        RunnableChanged();
        if (c is Physics.Body) Physics.BodiesChanged();
        if (c.AwaitsBatchEnd || !c.Owner.ActiveInHierarchy) return;
        startScanDue = true;
        if (!c.IsCreated) { Awaken(c); return; }
        if (c.Enabled) Call(c, static x => x.OnEnabled());
        else Call(c, static x => x.OnDisabled());
    }

    /// <summary>
    /// Builds objects as one batch: created and enabled hooks run only after the whole batch exists,
    /// so that components can find their siblings.
    /// </summary>
    public void Build(Action<World> build)
    {
        if (batch is not null) { build(this); return; }
        batch = new List<Component>();
        try { build(this); }
        finally
        {
            var built = batch;
            batch = null;
            foreach (var c in built) c.AwaitsBatchEnd = false;
            foreach (var c in built)
                if (c.Owner.ActiveInHierarchy && c.Owner.IsAlive) Awaken(c);
        }
    }

    /// <summary>
    /// Builds the next scene and only then drops the old one, so that a builder that throws leaves the
    /// previous scene running. The old roots are set aside while the builder runs, so that its finds
    /// see only the new scene and the objects kept across loads. Throws naming the scene on failure.
    /// </summary>
    internal void ReplaceScene(SceneInfo next, Action<World> build)
    {
        var before = roots.ToArray();
        roots.RemoveAll(static r => !r.KeepAcrossLoads);
        var outer = batch;
        var built = batch = new List<Component>();
        try { build(this); }
        catch (Exception e)
        {
            // Throw away what the builder made (none of it has had a hook yet) and put the old scene back.
            batch = outer;
            foreach (var r in roots.ToArray())
                if (Array.IndexOf(before, r) < 0) DestroyNow(r);
            roots.Clear();
            foreach (var r in before)
                if (r.IsAlive) roots.Add(r);
            throw new SceneBuildException(next.Name, e);
        }
        batch = outer;

        foreach (var r in before)
            if (!r.KeepAcrossLoads) DestroyNow(r);
        Clock.MarkSceneStart();
        foreach (var c in built) c.AwaitsBatchEnd = false;
        foreach (var c in built)
            if (c.Owner.ActiveInHierarchy && c.Owner.IsAlive) Awaken(c);
    }

    /// <summary>The component T on the object at that path; a builder's way to say the object must exist.</summary>
    public T Require<T>(string path) where T : class
    {
        var o = Find(path) ?? throw new InvalidOperationException($"Required object '{path}' does not exist");
        return o.GetComponent<T>() ?? throw new InvalidOperationException($"Required object '{path}' has no {typeof(T).Name}");
    }

    // ---- the frame ----

    /// <summary>Runs one frame of that many real seconds (capped at <see cref="Clock.MaxFrameTime"/>).</summary>
    public void Frame(float realSeconds)
    {
        Scenes.ApplyPending();
        Clock.Advance(realSeconds);

        StartPending();
        MainThread.RunPosted(Log);

        Input.Sample();
        Ui.ProcessPointer();

        // Physics runs in fixed steps of scaled time; the debt carries over so that slow motion and
        // uneven frames still step at the same rate on average.
        physicsDebt += Clock.FrameTime;
        while (physicsDebt >= Clock.PhysicsStep - 1e-6f)
        {
            physicsDebt -= Clock.PhysicsStep;
            Clock.InPhysicsStep = true;
            try
            {
                RunList(physicsList, Hooks.PhysicsStep, physicsRunnable);
                Physics.Step(Clock.PhysicsStep);
            }
            finally { Clock.InPhysicsStep = false; }
        }

        RunList(frameList, Hooks.Frame, frameRunnable);
        DelayedCalls.RunDue();
        Routines.ResumeDue();
        InEndOfFrame = true;
        RunList(endOfFrameList, Hooks.EndOfFrame, endOfFrameRunnable);
        Routines.ResumeEndOfFrame();
        InEndOfFrame = false;

        ApplyDestroys();
        Routines.RemoveFinished();
        if (listsNeedCompaction) CompactLists();
        Audio.Advance(Clock.FrameTime, Clock.RealFrameTime);
        Scenes.AdvanceAsync();
        Saves.FlushIfChanged(Clock.RealTime);
    }

    /// <summary>Runs frames of 1/60 s: the pace of tests and headless runs.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Frame(1f / 60f);
    }

    /// <summary>Steps until the condition holds; false when it still does not after maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Writes what must survive the run; the host calls it on exit.</summary>
    public void Shutdown() => Saves.FlushIfChanged();

    void StartPending()
    {
        if (!startScanDue) return;
        startScanDue = false;
        // Components created while starting others start in the same pass, before their first frame.
        for (var i = 0; i < toStart.Count; i++)
        {
            var c = toStart[i];
            if (c.IsDestroyed || c.IsStarted) { toStart.RemoveAt(i--); continue; }
            if (!c.IsCreated || !c.IsActiveAndEnabled) continue;
            c.IsStarted = true;
            RunnableChanged();
            toStart.RemoveAt(i--);
            Call(c, static x => x.OnStarted());
        }
    }

    /// <summary>A component may have started or stopped taking frame calls.</summary>
    internal void RunnableChanged() => runnableVersion++;

    sealed class RunnableEntries
    {
        public int[] Indices = new int[64];
        public int Count;
        public int Version = -1;
        public int ListCount = -1;
    }

    static bool Runnable(Component c) => c.IsStarted && c.Enabled && !c.IsDestroyed && c.Owner.ActiveInHierarchy;

    void RunList(List<Component> list, Hooks hook, RunnableEntries runnable)
    {
        // Components added during this pass wait for the next frame, after their start.
        var count = list.Count;
        if (runnable.Version != runnableVersion || runnable.ListCount != count)
        {
            runnable.Count = 0;
            for (var i = 0; i < count; i++)
            {
                if (!Runnable(list[i])) continue;
                if (runnable.Count == runnable.Indices.Length) Array.Resize(ref runnable.Indices, runnable.Count * 2);
                runnable.Indices[runnable.Count++] = i;
            }
            runnable.Version = runnableVersion;
            runnable.ListCount = count;
        }
        var version = runnableVersion;
        for (var k = 0; k < runnable.Count; k++)
        {
            var i = runnable.Indices[k];
            Run(list[i], hook);
            if (runnableVersion == version) continue;
            // A call switched something on or off: the rest of the pass looks at every entry, as a full walk would.
            for (var j = i + 1; j < count; j++) Run(list[j], hook);
            return;
        }
    }

    void Run(Component c, Hooks hook)
    {
        if (!Runnable(c)) return;
        try
        {
            switch (hook)
            {
                case Hooks.Frame: c.OnFrame(); break;
                case Hooks.EndOfFrame: c.OnEndOfFrame(); break;
                case Hooks.PhysicsStep: c.OnPhysicsStep(); break;
            }
        }
        catch (Exception e) { Log.Error($"{c}: {hook} failed: {e}"); }
    }

    internal void Call(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{c}: {e}"); }
    }

    internal void CallTrigger(Component c, Action<Component> hook)
    {
        if (!c.IsActiveAndEnabled) return;
        Call(c, hook);
    }

    void ApplyDestroys()
    {
        // Destroy calls made by OnDestroyed hooks are applied in the same pass.
        for (var i = 0; i < componentsToDestroy.Count; i++) DestroyComponentNow(componentsToDestroy[i]);
        componentsToDestroy.Clear();
        for (var i = 0; i < toDestroy.Count; i++) DestroyNow(toDestroy[i]);
        toDestroy.Clear();
    }

    void DestroyNow(SceneObject target)
    {
        if (!target.IsAlive) return;
        Ui.TreeChanged();
        RunnableChanged();
        var all = target.SelfAndDescendants().ToList();
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                if (c.IsCreated && c.Enabled && o.ActiveInHierarchy && !c.IsDestroyed) Call(c, static x => x.OnDisabled());
        foreach (var o in all)
        {
            foreach (var c in o.components.ToArray()) DestroyComponentNow(c);
            o.ForceInactiveForDestroy();
            o.IsAlive = false;
        }
        Physics.ObjectsDestroyed(all);
        if (target.Parent is { } p) p.DetachChildForDestroy(target);
        else roots.Remove(target);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Ui.TreeChanged();
        RunnableChanged();
        if (c.IsCreated && c.Enabled && c.Owner.ActiveInHierarchy) Call(c, static x => x.OnDisabled());
        var wasCreated = c.IsCreated;
        c.IsDestroyed = true;
        if (wasCreated) Call(c, static x => x.OnDestroyed());
        DelayedCalls.Cancel(c, null);
        Routines.StopAll(c);
        Physics.ComponentDestroyed(c);
        c.Owner.components.Remove(c);
        listsNeedCompaction = true;
    }

    void CompactLists()
    {
        RunnableChanged();
        frameList.RemoveAll(static c => c.IsDestroyed);
        endOfFrameList.RemoveAll(static c => c.IsDestroyed);
        physicsList.RemoveAll(static c => c.IsDestroyed);
        listsNeedCompaction = false;
    }
}
