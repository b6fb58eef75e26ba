using Coaster.Engine;
using Coaster.Engine.Animation;
using Coaster.Engine.Physics;
using Coaster.Engine.Rendering;

namespace Coaster.Game.Scenery;

/// <summary>
/// A trigger zone that switches a group of lights on as a car passes: the group is off from the start, and
/// every entry switches it on and plays the group's default clip again (a flicker as the lamps come on).
/// Never make the group the zone itself or one of its parents: the zone would switch itself off.
/// </summary>
public sealed class CarLights : Component, IStateFields
{
    public SceneObject? lightToActivate;

    /// <summary>The group's clip player, found at start.</summary>
    public ClipPlayer? anim;

    bool ready;

    public override void OnStarted()
    {
        if (!SceneRefs.Check(this, lightToActivate, nameof(lightToActivate))) return;
        lightToActivate!.SetActive(false);
        anim = lightToActivate.GetComponent<ClipPlayer>();
        ready = SceneRefs.Check(this, anim, nameof(anim));
    }

    public override void OnTriggerEntered(Collider other)
    {
        if (!ready) return;
        lightToActivate!.SetActive(true);
        anim!.Play();
    }

    public void AddFields(IDictionary<string, object?> fields) => fields["lit"] = lightToActivate is { ActiveSelf: true };
}

/// <summary>A trigger zone that switches an object on (it is off from the start) whenever anything enters.</summary>
public sealed class LightActivator : Component, IStateFields
{
    public SceneObject? toActivate;

    bool ready;

    public override void OnStarted()
    {
        ready = SceneRefs.Check(this, toActivate, nameof(toActivate));
        if (ready) toActivate!.SetActive(false);
    }

    public override void OnTriggerEntered(Collider other)
    {
        if (ready) toActivate!.SetActive(true);
    }

    public void AddFields(IDictionary<string, object?> fields) => fields["lit"] = toActivate is { ActiveSelf: true };
}

/// <summary>A trigger zone that switches an object off whenever anything enters.</summary>
public sealed class DeActivator : Component
{
    public SceneObject? obj;

    bool ready;

    public override void OnStarted() => ready = SceneRefs.Check(this, obj, nameof(obj));

    public override void OnTriggerEntered(Collider other)
    {
        if (ready) obj!.SetActive(false);
    }
}

/// <summary>A trigger zone that plays an object's default clip whenever anything enters.</summary>
public sealed class AnimationPlayer : Component
{
    public SceneObject? obj;

    /// <summary>The object's clip player, found at start.</summary>
    public ClipPlayer? anim;

    bool ready;

    public override void OnStarted()
    {
        if (!SceneRefs.Check(this, obj, nameof(obj))) return;
        anim = obj!.GetComponent<ClipPlayer>();
        ready = SceneRefs.Check(this, anim, nameof(anim));
    }

    public override void OnTriggerEntered(Collider other)
    {
        if (ready) anim!.Play();
    }
}

/// <summary>
/// Starts its object's default clip <see cref="delay"/> seconds in, as if it had been playing that long: copies
/// of one animation with different delays move out of step. A clip that does not loop and is shorter than the
/// delay shows its last pose at once.
/// </summary>
public sealed class AnimationDelay : Component, IStateFields
{
    public float delay = 30f;

    public override void OnStarted()
    {
        var player = GetComponent<ClipPlayer>();
        if (!SceneRefs.Check(this, player, "ClipPlayer") || !SceneRefs.Check(this, player!.Clip, "ClipPlayer.Clip")) return;
        if (player[player.Clip!.Name] is not { } state) return;
        state.Time = delay;
        player.Sample();
    }

    public void AddFields(IDictionary<string, object?> fields) => fields[nameof(delay)] = delay;
}

/// <summary>
/// A figure that turns to face an arriving car: a trigger zone whose first entry enables the figure's animation
/// controller (a wave) and from then on eases the figure's heading towards 185°, by min(1, 2 × frame time) of
/// the remaining way each frame. The first step starts from the y component of the figure's rotation quaternion,
/// as the figure was tuned, so it sets off from near heading 0 whatever way it stood.
/// </summary>
public sealed class PointLight21 : Component, IStateFields
{
    public const float Heading = 185f;

    public SceneObject? toActivate;
    public SceneObject? character;

    /// <summary>The animation controller on <see cref="toActivate"/>, found and disabled at start.</summary>
    public Animator? anim;

    /// <summary>A car has arrived.</summary>
    public bool triggerIn;

    /// <summary>The figure's current heading value.</summary>
    public float rotY;

    bool ready;

    public override void OnStarted()
    {
        if (!SceneRefs.Check(this, toActivate, nameof(toActivate)) || !SceneRefs.Check(this, character, nameof(character))) return;
        anim = toActivate!.GetComponent<Animator>();
        if (!SceneRefs.Check(this, anim, nameof(anim))) return;
        anim!.Enabled = false;
        rotY = character!.Rotation.Y;
        ready = true;
    }

    public override void OnTriggerEntered(Collider other)
    {
        if (!ready) return;
        anim!.Enabled = true;
        triggerIn = true;
    }

    public override void OnFrame()
    {
        if (!ready || !triggerIn || !character!.IsAlive) return;
        rotY += (Heading - rotY) * MathF.Min(1f, 2f * World.Clock.FrameTime);
        var q = character.Rotation;
        character.Rotation = Rotations.FromEuler(q.X, rotY, q.Z);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields[nameof(triggerIn)] = triggerIn;
        fields[nameof(rotY)] = rotY;
    }
}

/// <summary>
/// Turns its object about the vertical by <see cref="curve"/>(time) × <see cref="speed"/> degrees a frame (not a
/// second: decoration only, never a ridden ride) and keeps it upright.
/// </summary>
public sealed class Rotator : Component, IStateFields
{
    public Curve? curve;
    public float speed;
    public float time;

    public override void OnFrame()
    {
        time += World.Clock.FrameTime;
        var a = curve?.Evaluate(time) ?? 0f;
        var heading = Rotations.ToEuler(Owner.Rotation).Y;
        Owner.Rotation = Rotations.FromEuler(0f, heading + a * speed, 0f);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields[nameof(speed)] = speed;
        fields[nameof(time)] = time;
    }
}

/// <summary>
/// Plays an intensity curve on the light of its object: once (keeping the last value, or switching the light off
/// with <see cref="disableOnAnimEnd"/>) or over and over, showing <see cref="m_DefaultIntensity"/> for one frame
/// between runs. An empty curve leaves the light alone.
/// </summary>
public sealed class LightAnimation : Component, IStateFields
{
    public Curve? lightIntenseCurve;
    public float m_DefaultIntensity;
    public bool disableOnAnimEnd;
    public bool m_LoopAnimation;
    public float lightIntenseAnimTime;

    Light? light;

    public override void OnStarted()
    {
        light = GetComponent<Light>();
        SceneRefs.Check(this, light, "Light");
    }

    public override void OnFrame()
    {
        if (light is null || lightIntenseCurve is not { Keys.Count: > 0 } curve) return;
        if (lightIntenseAnimTime <= curve.LastKeyTime)
        {
            light.Intensity = curve.Evaluate(lightIntenseAnimTime);
            lightIntenseAnimTime += World.Clock.FrameTime;
        }
        else if (m_LoopAnimation)
        {
            light.Intensity = m_DefaultIntensity;
            lightIntenseAnimTime = 0f;
        }
        else if (disableOnAnimEnd) light.Enabled = false;
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields[nameof(lightIntenseAnimTime)] = lightIntenseAnimTime;
        fields["intensity"] = light?.Intensity;
        fields["enabled"] = light?.Enabled;
    }
}

/// <summary>
/// Drifts its object's texture by (<see cref="scrollSpeed_X"/>, <see cref="scrollSpeed_Y"/>) per second of the game
/// clock. It works on its own copy of the material, so other objects of that material stay still, and keeps the
/// offsets within 0 to 1 (the same picture for a repeating texture, without losing precision over a long session).
/// </summary>
public sealed class ScrollUV : Component, IStateFields
{
    public float scrollSpeed_X = 0.5f;
    public float scrollSpeed_Y = 0.5f;

    Material? material;

    public override void OnStarted()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (!SceneRefs.Check(this, renderer?.Material, "MeshRenderer.Material")) return;
        material = renderer!.Material!.Clone();
        renderer.Material = material;
    }

    public override void OnFrame()
    {
        if (material is null) return;
        var t = World.Clock.TimeExact;
        material.TextureOffset = new(Wrap(t * scrollSpeed_X), Wrap(t * scrollSpeed_Y));
    }

    static float Wrap(double v) => (float)(v - Math.Floor(v));

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields[nameof(scrollSpeed_X)] = scrollSpeed_X;
        fields[nameof(scrollSpeed_Y)] = scrollSpeed_Y;
        if (material is not null) fields["offset"] = new[] { material.TextureOffset.X, material.TextureOffset.Y };
    }
}

/// <summary>
/// Every frame, puts the material of every renderer on its object and below (switched-off ones too) in render
/// queue <see cref="Queue"/>, except a renderer whose material is <see cref="stoppedMaterial"/> itself (a copy of
/// it is changed).
/// </summary>
public sealed class Obscured : Component
{
    public const int Queue = 2002;

    public Material? stoppedMaterial;

    // Walked by hand through children and components: nothing is allocated per frame.
    public override void OnFrame() => Visit(Owner);

    void Visit(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer { Material: { } m } && !ReferenceEquals(m, stoppedMaterial)) m.RenderQueue = Queue;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i]);
    }
}

/// <summary>Once at start, puts the material of every renderer on its object and its active children in render queue 2002.</summary>
public sealed class ObscuredOnce : Component
{
    public override void OnStarted()
    {
        foreach (var r in Owner.GetComponentsInChildren<MeshRenderer>())
            if (r.Material is { } m) m.RenderQueue = Obscured.Queue;
    }
}

/// <summary>Marks its object to outlive scene loads. Only a root can; a second copy of a kept root is not kept.</summary>
public sealed class DontDestroyOnLoad : Component
{
    public override void OnCreated()
    {
        if (Owner.Parent is not null)
        {
            World.Log.Warning($"{nameof(DontDestroyOnLoad)} on {Owner.Path}: only a root object can outlive a scene load");
            return;
        }
        foreach (var root in World.Roots)
        {
            if (root == Owner || !root.KeepAcrossLoads || root.Name != Owner.Name) continue;
            // The scene was loaded again: the first copy is already kept, and a second would double it.
            return;
        }
        Owner.KeepAcrossLoads = true;
    }
}

/// <summary>A marker the scenes carry; it does nothing.</summary>
public sealed class DynamicLightsActivator : Component;

/// <summary>A marker the scenes carry; it does nothing.</summary>
public sealed class AnimatorPlayer : Component;

/// <summary>
/// A trigger zone that runs its actions with the collider that entered, so a zone can call on whatever passes
/// through it (the lift-hill zones switch the lift sound of the train that enters, without knowing the train).
/// </summary>
public sealed class ZoneEvent : Component
{
    public List<Action<Collider>> Entered { get; } = [];

    public override void OnTriggerEntered(Collider other)
    {
        for (var i = 0; i < Entered.Count; i++) Entered[i](other);
    }
}
