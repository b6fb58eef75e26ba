namespace Coaster.Engine.Animation;

/// <summary>The playback of one clip on a <see cref="ClipPlayer"/>: where it is, how fast it runs, how much it counts.</summary>
public sealed class ClipState
{
    internal readonly ClipBinding Binding;

    internal ClipState(string name, AnimationClip clip, SceneObject root)
    {
        Name = name;
        Binding = new ClipBinding(clip, root);
    }

    public string Name { get; }
    public AnimationClip Clip => Binding.Clip;
    public float Length => Clip.Length;

    /// <summary>Playback time in seconds. It may be set, also past the clip's length: a looping clip wraps it.</summary>
    public float Time { get; set; }

    /// <summary>1 is normal speed, 2 twice as fast, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>How much of the clip's pose is applied, 0 to 1.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Whether it advances and is applied every frame.</summary>
    public bool Enabled { get; set; }

    /// <summary>Time as a share of the length: 1 at the end of the first run.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }
}

/// <summary>
/// Plays clips on its object and the objects below it. Each clip has a playback state by name; the
/// default <see cref="Clip"/> starts whenever the player is enabled if <see cref="PlayAutomatically"/>.
/// Playing a clip stops the others. A clip that does not loop stops on its last pose. Runs on the
/// game clock: paused time holds the animation.
/// </summary>
public sealed class ClipPlayer : Component, IStateFields
{
    readonly List<ClipState> states = new();
    AnimationClip? clip;

    /// <summary>The default clip, played by <see cref="Play()"/>; setting it also adds it.</summary>
    public AnimationClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (value is null) return;
            if (this[value.Name] is null) AddClip(value);
            // Given its clip after it was enabled (added outside a scene build): it starts as if enabled now.
            if (IsCreated && IsActiveAndEnabled && PlayAutomatically && !IsPlaying) Play();
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    public IReadOnlyList<ClipState> States => states;

    /// <summary>The playback state of the clip of that name, or null when there is none.</summary>
    public ClipState? this[string name]
    {
        get
        {
            foreach (var s in states)
                if (s.Name == name) return s;
            return null;
        }
    }

    /// <summary>Adds a clip under its own name or another; a clip of the same name is replaced.</summary>
    public ClipState AddClip(AnimationClip clipToAdd, string? name = null)
    {
        if (Owner is null) throw new InvalidOperationException("Add the clip player to an object before giving it clips");
        name ??= clipToAdd.Name;
        states.RemoveAll(s => s.Name == name);
        var state = new ClipState(name, clipToAdd, Owner);
        states.Add(state);
        return state;
    }

    public bool IsPlaying
    {
        get
        {
            foreach (var s in states)
                if (s.Enabled) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => this[name]?.Enabled == true;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => clip is not null && Play(clip.Name);

    /// <summary>Plays that clip from its start and stops the others; an unknown name is logged and plays nothing.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            World.Log.Warning($"{this}: there is no clip named '{name}'");
            return false;
        }
        foreach (var s in states) s.Enabled = false;
        state.Time = 0;
        state.Enabled = true;
        state.Binding.Sample(0, state.Weight);
        return true;
    }

    /// <summary>Stops every clip and rewinds it; the objects keep the pose they have.</summary>
    public void Stop()
    {
        foreach (var s in states)
        {
            s.Enabled = false;
            s.Time = 0;
        }
    }

    public void Stop(string name)
    {
        if (this[name] is not { } s) return;
        s.Enabled = false;
        s.Time = 0;
    }

    /// <summary>Applies the playing clips at their current times now (after setting a time by hand).</summary>
    public void Sample()
    {
        foreach (var s in states)
            if (s.Enabled) s.Binding.Sample(s.Time, s.Weight);
    }

    public override void OnEnabled()
    {
        if (PlayAutomatically && clip is not null) Play();
    }

    public override void OnFrame()
    {
        var dt = World.Clock.FrameTime;
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            var length = s.Length;
            if (!s.Clip.Loop && (s.Speed >= 0 ? s.Time >= length : s.Time <= 0))
            {
                s.Time = s.Speed >= 0 ? length : 0;
                s.Enabled = false;
            }
            s.Binding.Sample(s.Time, s.Weight);
        }
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["clip"] = clip?.Name;
        fields["playing"] = states.Where(static s => s.Enabled).Select(static s => s.Name).ToArray();
        fields["times"] = states.Where(static s => s.Enabled).Select(static s => s.Time).ToArray();
    }
}
