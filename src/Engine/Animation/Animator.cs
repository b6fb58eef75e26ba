namespace Coaster.Engine.Animation;

/// <summary>A state of an <see cref="Animator"/>: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    internal readonly ClipBinding Binding;

    internal AnimatorState(string name, AnimationClip clip, float speed, SceneObject root)
    {
        Name = name;
        Speed = speed;
        Binding = new ClipBinding(clip, root);
    }

    public string Name { get; }
    public AnimationClip Clip => Binding.Clip;
    public float Speed { get; set; }
}

/// <summary>
/// A change of state when all its conditions hold: named triggers (used up by the change), named
/// booleans with a value, and the end of the current state's clip. With no condition it is taken at once.
/// </summary>
public sealed class AnimatorTransition
{
    readonly List<string> triggers = new();
    readonly List<(string Name, bool Value)> bools = new();

    internal AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    /// <summary>The state it leaves, or null for any state.</summary>
    public string? From { get; }
    public string To { get; }
    public bool AtClipEnd { get; private set; }
    internal List<string> Triggers => triggers;
    internal List<(string Name, bool Value)> Bools => bools;

    public AnimatorTransition WhenTrigger(string name)
    {
        triggers.Add(name);
        return this;
    }

    public AnimatorTransition WhenBool(string name, bool value = true)
    {
        bools.Add((name, value));
        return this;
    }

    /// <summary>Only once the current state has played its clip through (a looping clip: its first round).</summary>
    public AnimatorTransition AfterClipEnds()
    {
        AtClipEnd = true;
        return this;
    }
}

/// <summary>
/// A small state machine of clips, for scenery that reacts: a gate that opens on a trigger, a crowd that waves
/// while a flag is set. It runs only while enabled: a disabled animator holds its objects' pose and does
/// not advance, and enabling it starts again from its default state. Changes of state are immediate (no
/// cross-fade). Runs on the game clock, times <see cref="Speed"/>.
/// </summary>
public sealed class Animator : Component, IStateFields
{
    readonly List<AnimatorState> states = new();
    readonly List<AnimatorTransition> transitions = new();
    readonly Dictionary<string, bool> bools = new();
    readonly HashSet<string> triggers = new();
    AnimatorState? current;

    /// <summary>Multiplies every state's speed; 0 holds the animation.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state entered when the animator is enabled; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public string? CurrentState => current?.Name;

    /// <summary>Seconds spent in the current state, at its speed.</summary>
    public float StateTime { get; private set; }

    /// <summary>The current state's time as a share of its clip's length.</summary>
    public float NormalizedTime => current is { Clip.Length: > 0 } s ? StateTime / s.Clip.Length : 0f;

    public IReadOnlyList<AnimatorState> States => states;

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        if (Owner is null) throw new InvalidOperationException("Add the animator to an object before giving it states");
        if (FindState(name) is not null) throw new ArgumentException($"{this} already has a state named '{name}'", nameof(name));
        var state = new AnimatorState(name, clip, speed, Owner);
        states.Add(state);
        DefaultState ??= name;
        // Given its first state after it was enabled (added outside a scene build): it starts now.
        if (current is null && IsCreated && IsActiveAndEnabled) Enter(FindState(DefaultState));
        return state;
    }

    /// <summary>A change from a state (null: from any state) to another, with conditions added on the result.</summary>
    public AnimatorTransition AddTransition(string? from, string to)
    {
        if (from is not null && FindState(from) is null) throw new ArgumentException($"{this} has no state named '{from}'", nameof(from));
        if (FindState(to) is null) throw new ArgumentException($"{this} has no state named '{to}'", nameof(to));
        var t = new AnimatorTransition(from, to);
        transitions.Add(t);
        return t;
    }

    /// <summary>Goes to that state now, from its start; an unknown name is logged and changes nothing.</summary>
    public bool Play(string state)
    {
        var s = FindState(state);
        if (s is null)
        {
            World.Log.Warning($"{this}: there is no state named '{state}'");
            return false;
        }
        Enter(s);
        return true;
    }

    public bool IsInState(string name) => current?.Name == name;

    /// <summary>Sets a trigger; it stays set until a change of state uses it or it is reset.</summary>
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public override void OnEnabled() => Enter(DefaultState is null ? null : FindState(DefaultState));

    public override void OnFrame()
    {
        if (current is null) return;
        StateTime += World.Clock.FrameTime * Speed * current.Speed;
        if (TakeTransition()) return;
        current.Binding.Sample(StateTime, 1f);
    }

    bool TakeTransition()
    {
        // Changes from any state come first, as they are the interruptions (a crash, a reset).
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var t in transitions)
            {
                if (pass == 0 ? t.From is not null || t.To == current!.Name : t.From != current!.Name) continue;
                if (!Holds(t)) continue;
                foreach (var trigger in t.Triggers) triggers.Remove(trigger);
                Enter(FindState(t.To));
                return true;
            }
        }
        return false;
    }

    bool Holds(AnimatorTransition t)
    {
        if (t.AtClipEnd && StateTime < current!.Clip.Length) return false;
        foreach (var trigger in t.Triggers)
            if (!triggers.Contains(trigger)) return false;
        foreach (var (name, value) in t.Bools)
            if (GetBool(name) != value) return false;
        return true;
    }

    void Enter(AnimatorState? state)
    {
        current = state;
        StateTime = 0;
        state?.Binding.Sample(0, 1f);
    }

    AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name) return s;
        return null;
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["enabled"] = Enabled;
        fields["state"] = CurrentState;
        fields["stateTime"] = StateTime;
        fields["speed"] = Speed;
    }
}
