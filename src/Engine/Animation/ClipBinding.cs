/*
 * Writes an animation clip's curves onto the live objects under a player's root. Sample is the way
 * in: it calls Bind when the clip's version differs from the one last bound, turns playback time
 * into clip time, then passes each group with a live target to Apply. Apply overwrites the objects
 * directly and blends with what they hold at that moment, so where two bindings drive the same
 * object, the order of their Sample calls affects the pose.
 */
using System.Numerics;

namespace Coaster.Engine.Animation;

/// <summary>
/// A clip's tracks bound to the objects below one player, grouped per object and property so that a
/// position keyed on X only leaves Y and Z alone. Paths are looked up once, and again only when a target
/// has been destroyed or the clip changed.
/// </summary>
internal sealed class ClipBinding
{
    enum Kind { Position, Rotation, Scale, Active }

    struct Group
    {
        public string Path;
        public Kind Kind;
        public SceneObject? Target;
        public Curve? X, Y, Z;
    }

    readonly AnimationClip clip;
    readonly SceneObject root;
    Group[] groups = [];
    /// <summary>
    /// The clip's version counts up from 0, so -1 makes the first Sample bind.
    /// </summary>
    int version = -1;

    public ClipBinding(AnimationClip clip, SceneObject root)
    {
        this.clip = clip;
        this.root = root;
    }

    public AnimationClip Clip => clip;

    /// <summary>Puts the clip's pose at that playback time onto the objects, blended by weight (0 to 1) with what they have.</summary>
    public void Sample(float time, float weight)
    {
        if (weight <= 0) return;
        if (version != clip.Version) Bind();
        var t = clip.ClipTime(time);
        weight = MathF.Min(weight, 1f);
        for (var i = 0; i < groups.Length; i++)
        {
            // By reference, so that a target found again below is kept in the array and not in a
            // copy.
            ref var g = ref groups[i];
            if (g.Target is not { IsAlive: true })
            {
                g.Target = Resolve(g.Path);
                // Only this group is skipped; its path is looked up again at the next Sample.
                if (g.Target is null) continue;
            }
            Apply(ref g, t, weight);
        }
    }

    static void Apply(ref Group g, float t, float weight)
    {
        var o = g.Target!;
        switch (g.Kind)
        {
            case Kind.Position:
                o.LocalPosition = Blend(o.LocalPosition, g, t, weight);
                break;
            case Kind.Scale:
                o.LocalScale = Blend(o.LocalScale, g, t, weight);
                break;
            case Kind.Rotation:
                var current = o.LocalRotation;
                // Axes without a curve keep the object's present angles, which are read only when
                // one is missing.
                var euler = g.X is not null && g.Y is not null && g.Z is not null ? default : o.LocalEulerAngles;
                if (g.X is not null) euler.X = g.X.Evaluate(t);
                if (g.Y is not null) euler.Y = g.Y.Evaluate(t);
                if (g.Z is not null) euler.Z = g.Z.Evaluate(t);
                var target = Rotations.FromEuler(euler);
                o.LocalRotation = weight >= 1 ? target : Quaternion.Slerp(current, target, weight);
                break;
            case Kind.Active:
                // Weight plays no part here: any weight above 0 sets the flag outright.
                o.SetActive(Held(g.X!, t) >= 0.5f);
                break;
        }
    }

    /// <summary>The value of the last key at or before the time: a switch, not a blend.</summary>
    static float Held(Curve curve, float t)
    {
        var keys = curve.Keys;
        if (keys.Count == 0) return 0f;
        var value = keys[0].Value;
        // Relies on keys in ascending time. With keys 1 at 0 s and 0 at 2 s, 1.9 s gives 1 and 2 s
        // gives 0.
        for (var i = 1; i < keys.Count && keys[i].Time <= t; i++) value = keys[i].Value;
        return value;
    }

    static Vector3 Blend(Vector3 current, in Group g, float t, float weight)
    {
        var v = current;
        // From 2 towards 6 at weight 0.25 gives 3; sampled again from there, 3.75.
        if (g.X is not null) v.X = current.X + (g.X.Evaluate(t) - current.X) * weight;
        if (g.Y is not null) v.Y = current.Y + (g.Y.Evaluate(t) - current.Y) * weight;
        if (g.Z is not null) v.Z = current.Z + (g.Z.Evaluate(t) - current.Z) * weight;
        return v;
    }

    void Bind()
    {
        var list = new List<Group>();
        foreach (var track in clip.Tracks)
        {
            var kind = KindOf(track.Property);
            var index = list.FindIndex(g => g.Path == track.Path && g.Kind == kind);
            if (index < 0)
            {
                list.Add(new Group { Path = track.Path, Kind = kind, Target = Resolve(track.Path) });
                index = list.Count - 1;
            }
            var group = list[index];
            switch (Axis(track.Property))
            {
                case 0: group.X = track.Curve; break;
                case 1: group.Y = track.Curve; break;
                default: group.Z = track.Curve; break;
            }
            // Group is a struct, so the changed copy has to be stored back.
            list[index] = group;
        }
        groups = list.ToArray();
        version = clip.Version;
    }

    SceneObject? Resolve(string path) => path.Length == 0 ? root : root.Find(path);

    static Kind KindOf(AnimatedProperty p) => p switch
    {
        <= AnimatedProperty.PositionZ => Kind.Position,
        <= AnimatedProperty.RotationZ => Kind.Rotation,
        <= AnimatedProperty.ScaleZ => Kind.Scale,
        _ => Kind.Active,
    };

    /// <summary>
    /// Relies, like KindOf, on the enum's order in threes from 0: RotationY is 4, and 4 % 3 gives
    /// 1, the Y curve.
    /// </summary>
    static int Axis(AnimatedProperty p) => p == AnimatedProperty.Active ? 0 : (int)p % 3;
}
