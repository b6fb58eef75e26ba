namespace Coaster.Engine;

public readonly record struct CurveKey(float Time, float Value);

public enum CurveShape
{
    /// <summary>Straight lines between keys.</summary>
    Linear,

    /// <summary>
    /// A smooth cubic through every key. Inner keys take the slope of the line through their two
    /// neighbours; the first and last keys are flat, so a two-key curve eases in and out.
    /// </summary>
    Smooth,
}

/// <summary>A value over time given by keys, for animation: scale pulses, fades, speeds.</summary>
public sealed class Curve
{
    private readonly CurveKey[] _keys;
    private readonly float[] _slopes;

    /// <summary>Keys may come in any order; they are sorted by time.</summary>
    public Curve(CurveShape shape, params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        Shape = shape;
        _keys = keys.OrderBy(k => k.Time).ToArray();
        _slopes = new float[_keys.Length];
        for (int i = 1; i < _keys.Length - 1; i++)
        {
            float span = _keys[i + 1].Time - _keys[i - 1].Time;
            _slopes[i] = span > 0 ? (_keys[i + 1].Value - _keys[i - 1].Value) / span : 0f;
        }
    }

    public static Curve Linear(params CurveKey[] keys) => new(CurveShape.Linear, keys);

    public static Curve Smooth(params CurveKey[] keys) => new(CurveShape.Smooth, keys);

    public CurveShape Shape { get; }

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>Time of the last key; 0 for a curve without keys.</summary>
    public float LastKeyTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>The value at <paramref name="time"/>; before the first key the first value, after the last the last (0 without keys).</summary>
    public float Evaluate(float time)
    {
        if (_keys.Length == 0)
            return 0f;
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        if (time >= _keys[^1].Time)
            return _keys[^1].Value;

        // The segment [i, i + 1] that holds the time.
        int lo = 0, hi = _keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }

        var a = _keys[lo];
        var b = _keys[hi];
        float length = b.Time - a.Time;
        float t = (time - a.Time) / length;
        if (Shape == CurveShape.Linear)
            return a.Value + (b.Value - a.Value) * t;

        // Cubic Hermite with the slopes scaled to the segment's length.
        float t2 = t * t;
        float t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value
             + (t3 - 2 * t2 + t) * length * _slopes[lo]
             + (-2 * t3 + 3 * t2) * b.Value
             + (t3 - t2) * length * _slopes[hi];
    }
}
