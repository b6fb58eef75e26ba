namespace Coaster.Engine;

/// <summary>Smooth, deterministic 2D gradient noise, the same on every machine.</summary>
public static class GradientNoise
{
    // A fixed shuffle of 0..255, repeated once so lookups of (p[x] + y) never need wrapping.
    private static readonly byte[] Permutation = BuildPermutation();

    /// <summary>
    /// Gradient noise at (x, y): 0.5 at every whole-number point, varying smoothly in between,
    /// from 0 to 1. Nearby points give nearby values; the pattern repeats every 256 units.
    /// </summary>
    public static float Sample(float x, float y)
    {
        float fx = MathF.Floor(x);
        float fy = MathF.Floor(y);
        int xi = (int)((long)fx & 255);
        int yi = (int)((long)fy & 255);
        float dx = x - fx;
        float dy = y - fy;

        float u = Fade(dx);
        float v = Fade(dy);

        var p = Permutation;
        int a = p[xi] + yi;
        int b = p[xi + 1] + yi;

        float n00 = Dot(p[a], dx, dy);
        float n10 = Dot(p[b], dx - 1, dy);
        float n01 = Dot(p[a + 1], dx, dy - 1);
        float n11 = Dot(p[b + 1], dx - 1, dy - 1);

        float n = Lerp(Lerp(n00, n10, u), Lerp(n01, n11, u), v);
        // With unit gradients a 2D cell stays within ±√½; scale that to the full 0..1.
        return Math.Clamp(0.5f + n * 0.70710678f, 0f, 1f);
    }

    // 6t⁵ − 15t⁴ + 10t³: flat first and second derivatives at the cell edges, so the noise has
    // no visible creases along the grid lines.
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Eight unit gradients around the circle, picked by the hash.
    private static float Dot(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x,
        1 => -x,
        2 => y,
        3 => -y,
        4 => (x + y) * 0.70710678f,
        5 => (x - y) * 0.70710678f,
        6 => (-x + y) * 0.70710678f,
        _ => (-x - y) * 0.70710678f,
    };

    private static byte[] BuildPermutation()
    {
        // A fixed seed: the world's hills must look the same on every run and machine.
        var random = new EngineRandom(1877);
        var order = new byte[256];
        for (int i = 0; i < 256; i++)
            order[i] = (byte)i;
        for (int i = 255; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        var table = new byte[514];
        for (int i = 0; i < table.Length; i++)
            table[i] = order[i & 255];
        return table;
    }
}
