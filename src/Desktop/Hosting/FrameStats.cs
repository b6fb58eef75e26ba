using System.Globalization;

namespace Coaster.Desktop.Hosting;

/// <summary>Frame-time figures for --stats: the whole frame, game update and drawing, as the player waits for it.</summary>
public sealed class FrameStats
{
    readonly List<double> milliseconds = new(4096);

    public int Count => milliseconds.Count;

    public void Add(double frameMilliseconds) => milliseconds.Add(frameMilliseconds);

    public double Mean => milliseconds.Count == 0 ? 0 : milliseconds.Average();

    public double Percentile(double p)
    {
        if (milliseconds.Count == 0) return 0;
        var sorted = milliseconds.ToArray();
        Array.Sort(sorted);
        // Nearest rank: the smallest time that at least p percent of frames stay within.
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public double FramesPerSecond => Mean <= 0 ? 0 : 1000.0 / Mean;

    public string Report() => string.Create(CultureInfo.InvariantCulture,
        $"frames {Count}, mean {Mean:F2} ms, p95 {Percentile(95):F2} ms, p99 {Percentile(99):F2} ms, {FramesPerSecond:F1} fps");
}
