namespace Coaster.Engine;

public readonly record struct SceneInfo(string Name, int BuildIndex);

/// <summary>An asynchronous scene load: progress runs from 0 to 1 and the scene switches when it is done.</summary>
public sealed class SceneLoading : IPendingOperation
{
    internal SceneLoading(SceneInfo scene, int frames, bool hostScreen)
    {
        Scene = scene;
        FramesNeeded = Math.Max(1, frames);
        ShowsHostScreen = hostScreen;
    }

    public SceneInfo Scene { get; }

    /// <summary>The host draws its own loading screen over the game while this load runs; false when the scene shows its own bar.</summary>
    public bool ShowsHostScreen { get; }
    internal int FramesNeeded;
    internal int FramesDone;

    /// <summary>0 to 1; 1 only once the new scene is in place.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>A synchronous load came in between: this one is done without switching, so waiters go on.</summary>
    public bool Cancelled { get; internal set; }

    /// <summary>The scene's builder threw: this one is done without switching (the error is in the log).</summary>
    public bool Failed { get; internal set; }
}

/// <summary>
/// The scenes of the build, by name and build index. A load takes effect at the start of the next frame;
/// loading a scene that is not in the build logs an error and changes nothing.
/// </summary>
public sealed class SceneCatalogue
{
    readonly World world;
    readonly List<(string Name, Action<World> Build)> scenes = new();

    internal SceneCatalogue(World world) => this.world = world;

    /// <summary>The running scene; empty name and index -1 before the first load.</summary>
    public SceneInfo Current { get; private set; } = new("", -1);

    /// <summary>The load waiting for the next frame, if any.</summary>
    internal SceneInfo? Pending { get; private set; }

    /// <summary>The asynchronous load in progress, for the host's loading screen.</summary>
    public SceneLoading? ActiveLoad { get; private set; }

    /// <summary>Frames an asynchronous load reports progress over before it switches.</summary>
    public int AsyncFrames { get; set; } = 12;

    public event Action<SceneInfo>? Loaded;

    public IReadOnlyList<string> Names => scenes.Select(s => s.Name).ToList();
    public int Count => scenes.Count;

    /// <summary>Adds a scene at the next build index and returns that index.</summary>
    public int Register(string name, Action<World> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"scene '{name}' is already registered");
        scenes.Add((name, build));
        return scenes.Count - 1;
    }

    public int IndexOf(string name) => scenes.FindIndex(s => s.Name == name);
    public bool Contains(string name) => IndexOf(name) >= 0;

    public bool Load(string name) => Request(IndexOf(name), $"'{name}'");
    public bool Load(int buildIndex) => Request(buildIndex, $"with build index {buildIndex}");

    /// <summary>Starts an asynchronous load; <paramref name="hostScreen"/> false keeps the host's loading screen away (the scene shows its own).</summary>
    public SceneLoading? LoadAsync(string name, bool hostScreen = true) => RequestAsync(IndexOf(name), $"'{name}'", hostScreen);
    public SceneLoading? LoadAsync(int buildIndex, bool hostScreen = true) => RequestAsync(buildIndex, $"with build index {buildIndex}", hostScreen);

    bool Request(int index, string what)
    {
        if (index < 0 || index >= scenes.Count)
        {
            world.Log.Error($"Cannot load scene {what}: it is not in the build");
            return false;
        }
        Pending = new SceneInfo(scenes[index].Name, index);
        CancelActiveLoad();
        return true;
    }

    SceneLoading? RequestAsync(int index, string what, bool hostScreen)
    {
        if (index < 0 || index >= scenes.Count)
        {
            world.Log.Error($"Cannot load scene {what}: it is not in the build");
            return null;
        }
        CancelActiveLoad();
        ActiveLoad = new SceneLoading(new SceneInfo(scenes[index].Name, index), AsyncFrames, hostScreen);
        return ActiveLoad;
    }

    // The last request wins: an asynchronous load still counting its frames must not switch later.
    void CancelActiveLoad()
    {
        if (ActiveLoad is not { } load) return;
        ActiveLoad = null;
        load.Cancelled = true;
        load.IsDone = true;
    }

    /// <summary>Advances an asynchronous load by one frame; called at the end of each frame.</summary>
    internal void AdvanceAsync()
    {
        var load = ActiveLoad;
        if (load is null || Pending is not null) return;
        load.FramesDone++;
        load.Progress = Math.Min(0.9f, 0.9f * load.FramesDone / load.FramesNeeded);
        if (load.FramesDone >= load.FramesNeeded) Pending = load.Scene;
    }

    /// <summary>Applies the pending load: called at the start of a frame.</summary>
    internal void ApplyPending()
    {
        if (Pending is not { } next) return;
        Pending = null;
        var load = ActiveLoad is { } l && l.Scene == next ? l : null;
        if (load is not null) ActiveLoad = null;
        try { world.ReplaceScene(next, scenes[next.BuildIndex].Build); }
        catch (SceneBuildException e)
        {
            // The game stays where it was; tests see the error line and fail.
            world.Log.Error($"{e.Message}; staying on scene '{Current.Name}'\n{e.InnerException}");
            if (load is not null) { load.Failed = true; load.IsDone = true; }
            return;
        }
        Current = next;
        if (load is not null)
        {
            load.Progress = 1f;
            load.IsDone = true;
        }
        Loaded?.Invoke(next);
    }
}
