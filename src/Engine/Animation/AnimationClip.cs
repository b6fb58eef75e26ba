using System.Numerics;

namespace Coaster.Engine.Animation;

/// <summary>What a clip track moves on its target object.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local Euler angles in degrees, like <see cref="SceneObject.LocalEulerAngles"/>.</summary>
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The object's own active flag: on from 0.5 up. Read in steps, each key's value holding until the next key.</summary>
    Active,
}

/// <summary>One animated property of an object below the player: the path is relative to the player's object ("" for itself).</summary>
public sealed record ClipTrack(string Path, AnimatedProperty Property, Curve Curve);

/// <summary>
/// A named animation: curves for local position, rotation, scale and the active flag of objects found by
/// path below the object that plays it. Properties without a track keep whatever they are.
/// </summary>
public sealed class AnimationClip
{
    readonly List<ClipTrack> tracks = new();
    float? length;
    float lastKeyTime;
    int lastKeyVersion = -1;

    public AnimationClip(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A clip needs a name", nameof(name));
        Name = name;
    }

    public string Name { get; }

    /// <summary>Plays again from the start when it reaches its end; otherwise it stops on its last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds; unless set, the time of the last key of any track.</summary>
    public float Length
    {
        get
        {
            if (length is { } l) return l;
            // Curves do not change once made, so the last key's time changes only with the tracks.
            if (lastKeyVersion == Version) return lastKeyTime;
            var max = 0f;
            foreach (var t in tracks) max = MathF.Max(max, t.Curve.LastKeyTime);
            lastKeyTime = max;
            lastKeyVersion = Version;
            return max;
        }
        set => length = float.IsFinite(value) && value >= 0 ? value : null;
    }

    public IReadOnlyList<ClipTrack> Tracks => tracks;

    /// <summary>Counts up whenever the tracks change, so players bind them again.</summary>
    internal int Version { get; private set; }

    /// <summary>Sets the curve of one property of one object (replacing an earlier one); returns it.</summary>
    public Curve SetCurve(string path, AnimatedProperty property, Curve curve)
    {
        path = NormalisePath(path);
        for (var i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].Path != path || tracks[i].Property != property) continue;
            tracks[i] = new ClipTrack(path, property, curve);
            Version++;
            return curve;
        }
        tracks.Add(new ClipTrack(path, property, curve));
        Version++;
        return curve;
    }

    public Curve? GetCurve(string path, AnimatedProperty property)
    {
        path = NormalisePath(path);
        foreach (var t in tracks)
            if (t.Path == path && t.Property == property) return t.Curve;
        return null;
    }

    /// <summary>Keys the local position of an object at a time (a key on each axis; smooth unless told).</summary>
    public AnimationClip KeyPosition(string path, float time, Vector3 localPosition, CurveShape shape = CurveShape.Smooth) =>
        KeyVector(path, time, localPosition, AnimatedProperty.PositionX, shape);

    /// <summary>Keys the local rotation of an object at a time, as Euler angles in degrees.</summary>
    public AnimationClip KeyRotation(string path, float time, Vector3 eulerDegrees, CurveShape shape = CurveShape.Smooth) =>
        KeyVector(path, time, eulerDegrees, AnimatedProperty.RotationX, shape);

    public AnimationClip KeyScale(string path, float time, Vector3 localScale, CurveShape shape = CurveShape.Smooth) =>
        KeyVector(path, time, localScale, AnimatedProperty.ScaleX, shape);

    /// <summary>Switches an object on or off at a time.</summary>
    public AnimationClip KeyActive(string path, float time, bool active)
    {
        AddKey(path, AnimatedProperty.Active, new CurveKey(time, active ? 1 : 0), CurveShape.Linear);
        return this;
    }

    AnimationClip KeyVector(string path, float time, Vector3 v, AnimatedProperty x, CurveShape shape)
    {
        AddKey(path, x, new CurveKey(time, v.X), shape);
        AddKey(path, x + 1, new CurveKey(time, v.Y), shape);
        AddKey(path, x + 2, new CurveKey(time, v.Z), shape);
        return this;
    }

    /// <summary>Curves do not change once made, so a new key makes a new curve (a key at the same time is replaced).</summary>
    void AddKey(string path, AnimatedProperty property, CurveKey key, CurveShape shape)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentException($"A key needs a finite time, not {key.Time}", nameof(key));
        var keys = new List<CurveKey>();
        if (GetCurve(path, property) is { } old)
            foreach (var k in old.Keys)
                if (k.Time != key.Time) keys.Add(k);
        keys.Add(key);
        SetCurve(path, property, new Curve(shape, keys.ToArray()));
    }

    static string NormalisePath(string? path) => (path ?? "").Trim('/');

    /// <summary>Clip time for a playback time: wrapped for a looping clip, held at the ends otherwise.</summary>
    internal float ClipTime(float time)
    {
        var len = Length;
        if (len <= 0) return 0;
        if (!Loop) return Math.Clamp(time, 0, len);
        var r = time - MathF.Floor(time / len) * len;
        return r >= len ? 0f : r;
    }
}
