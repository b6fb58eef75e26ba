using System.Globalization;

namespace Coaster.Desktop.Hosting;

/// <summary>
/// Frame-time figures for --stats: the whole frame, game update and drawing, as the player waits for it; and
/// for speed work, the median frame, the managed memory a frame allocates, the slowest frame (a scene build),
/// the garbage collections of the run and how many times faster than real time the game time went.
/// </summary>
public sealed class FrameStats
{
    readonly List<double> milliseconds = new(4096);
    readonly List<long> allocated = new(4096);
    double gameSeconds;

    public int Count => milliseconds.Count;

    public void Add(double frameMilliseconds, long allocatedBytes = 0, double gameStepSeconds = 0)
    {
        milliseconds.Add(frameMilliseconds);
        allocated.Add(allocatedBytes);
        gameSeconds += gameStepSeconds;
    }

    public double Mean => milliseconds.Count == 0 ? 0 : milliseconds.Average();

    public double Percentile(double p) => Percentile(milliseconds, p);

    static T Percentile<T>(List<T> values, double p) where T : struct
    {
        if (values.Count == 0) return default;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        // Nearest rank: the smallest value that at least p percent of frames stay within.
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public double FramesPerSecond => Mean <= 0 ? 0 : 1000.0 / Mean;

    /// <summary>Game time over the wall time the frames took.</summary>
    public double TimesRealTime => milliseconds.Count == 0 ? 0 : gameSeconds * 1000.0 / milliseconds.Sum();

    public string Report() => string.Create(CultureInfo.InvariantCulture,
        $"frames {Count}, mean {Mean:F2} ms, p95 {Percentile(95):F2} ms, p99 {Percentile(99):F2} ms, {FramesPerSecond:F1} fps; " +
        $"median {Percentile(50) * 1000.0:F0} µs, allocated {Percentile(allocated, 50)} B a frame (median), " +
        $"slowest {(Count == 0 ? 0 : milliseconds.Max()):F1} ms, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} (gen 0/1/2), " +
        $"{TimesRealTime:F0} x real time");
}
