namespace Coaster.Engine.Animation;

/// <summary>
/// A key of a <see cref="Curve"/>: a value at a time, with the slopes (value per second) at which the curve
/// arrives and leaves. An infinite slope holds the value until the next key (a switch, not a blend).
/// </summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>What a curve gives for times before its first key or after its last one.</summary>
public enum CurveWrap
{
    /// <summary>The first or last key's value.</summary>
    Clamp,
    /// <summary>The keyed span again and again.</summary>
    Loop,
    /// <summary>The keyed span forwards, then backwards, and so on.</summary>
    PingPong,
}

/// <summary>
/// A value over time, through keys joined by smooth (cubic Hermite) segments. Keys added without slopes get
/// smooth ones: each inner key takes the slope from its previous to its next neighbour, the first and last
/// are flat, so a curve of three keys swings smoothly and loops without a kink.
/// </summary>
public sealed class Curve
{
    readonly List<CurveKey> keys = new();
    readonly List<bool> smooth = new();

    public Curve() { }

    public Curve(params CurveKey[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>A curve that eases out of v0 and into v1.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public static Curve Constant(float t0, float t1, float value) =>
        new(new CurveKey(t0, value), new CurveKey(t1, value));

    public IReadOnlyList<CurveKey> Keys => keys;
    public int Count => keys.Count;
    public CurveWrap PreWrap { get; set; } = CurveWrap.Clamp;
    public CurveWrap PostWrap { get; set; } = CurveWrap.Clamp;

    public float FirstKeyTime => keys.Count > 0 ? keys[0].Time : 0f;

    /// <summary>Time of the last key; 0 for an empty curve.</summary>
    public float LastKeyTime => keys.Count > 0 ? keys[^1].Time : 0f;

    public float Duration => LastKeyTime - FirstKeyTime;

    /// <summary>Adds a key with its own slopes (a key at the same time is replaced); returns its index.</summary>
    public int AddKey(CurveKey key) => Insert(key, false);

    /// <summary>Adds a key with smooth slopes (a key at the same time is replaced); returns its index.</summary>
    public int AddKey(float time, float value) => Insert(new CurveKey(time, value), true);

    public void RemoveKey(int index)
    {
        keys.RemoveAt(index);
        smooth.RemoveAt(index);
        SmoothAround(index - 1);
        SmoothAround(index);
    }

    int Insert(CurveKey key, bool isSmooth)
    {
        if (!float.IsFinite(key.Time) || float.IsNaN(key.Value))
            throw new ArgumentException($"A curve key needs a finite time and a value, not {key}", nameof(key));
        var i = 0;
        while (i < keys.Count && keys[i].Time < key.Time) i++;
        if (i < keys.Count && keys[i].Time == key.Time)
        {
            keys[i] = key;
            smooth[i] = isSmooth;
        }
        else
        {
            keys.Insert(i, key);
            smooth.Insert(i, isSmooth);
        }
        SmoothAround(i - 1);
        SmoothAround(i);
        SmoothAround(i + 1);
        return i;
    }

    void SmoothAround(int i)
    {
        if (i < 0 || i >= keys.Count || !smooth[i]) return;
        var slope = 0f;
        if (i > 0 && i < keys.Count - 1)
        {
            var prev = keys[i - 1];
            var next = keys[i + 1];
            slope = (next.Value - prev.Value) / (next.Time - prev.Time);
        }
        keys[i] = keys[i] with { InTangent = slope, OutTangent = slope };
    }

    /// <summary>The curve's value at a time; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        if (keys.Count == 0) return 0f;
        if (keys.Count == 1 || float.IsNaN(time)) return keys[0].Value;
        var first = keys[0].Time;
        var last = keys[^1].Time;
        var span = last - first;
        if (time < first) time = Wrap(time, first, span, PreWrap);
        else if (time > last) time = Wrap(time, first, span, PostWrap);

        var i = 1;
        while (i < keys.Count - 1 && keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return time >= b.Time ? b.Value : a.Value;
        var s = Math.Clamp((time - a.Time) / dt, 0f, 1f);
        var s2 = s * s;
        var s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value
               + (s3 - 2 * s2 + s) * dt * a.OutTangent
               + (-2 * s3 + 3 * s2) * b.Value
               + (s3 - s2) * dt * b.InTangent;
    }

    static float Wrap(float time, float first, float span, CurveWrap wrap)
    {
        if (span <= 0 || !float.IsFinite(time)) return time < first ? first : first + span;
        switch (wrap)
        {
            case CurveWrap.Loop:
                return first + Repeat(time - first, span);
            case CurveWrap.PingPong:
                var t = Repeat(time - first, span * 2);
                return first + (t > span ? span * 2 - t : t);
            default:
                return Math.Clamp(time, first, first + span);
        }
    }

    internal static float Repeat(float t, float length)
    {
        var r = t - MathF.Floor(t / length) * length;
        return r >= length ? 0f : r;
    }
}
