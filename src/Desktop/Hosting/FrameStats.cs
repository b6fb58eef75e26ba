using System.Globalization;

namespace Coaster.Desktop.Hosting;

/// <summary>
/// Frame-time figures for --stats: the whole frame, game update and drawing, as the player waits for it; and
/// for speed work, the median frame, how many frames allocate managed memory and how much, the slowest frame
/// (a scene build), the garbage collections of the run and how many times faster than real time the game went;
/// and the same figures over the frames of the scene loaded last, after the frame that built it, which is what
/// a ride's own frames cost once start-up and the scene build are out of the way.
/// </summary>
/// <remarks>
/// A run can last days, so the times are not kept one by one: they go into a fixed histogram of bins half a
/// percent wide from a microsecond to 100 s, each remembering the longest time it took. A percentile is the
/// longest time of the bin its rank falls in, so it is one of the frame times, at most half a percent above the
/// exact one (and exact while every bin holds a single distinct time). The mean is exact.
/// </remarks>
public sealed class FrameStats
{
    const double Smallest = 0.001;
    const double Largest = 100_000;
    const double BinGrowth = 1.005;
    static readonly double LogGrowth = Math.Log(BinGrowth);
    static readonly int BinCount = (int)Math.Ceiling(Math.Log(Largest / Smallest) / LogGrowth) + 2;

    readonly long[] counts = new long[BinCount];
    readonly double[] longest = new double[BinCount];
    double sum;
    double slowest;
    double gameSeconds;
    long allocatingFrames;
    // Bytes a frame by powers of two (bin k: below 2^k), for the median without keeping every frame.
    readonly long[] allocationBins = new long[64];

    public long Count { get; private set; }

    /// <summary>The frames since the last <see cref="SceneStarted"/>, or null before any.</summary>
    public FrameStats? LastScene { get; private set; }

    /// <summary>The name of the scene whose frames <see cref="LastScene"/> holds.</summary>
    public string? LastSceneName { get; private set; }

    /// <summary>The frames added from now on belong to this scene too (the frame that built it already went in).</summary>
    public void SceneStarted(string name)
    {
        LastScene = new FrameStats();
        LastSceneName = name;
    }

    public void Add(double frameMilliseconds, long allocated = 0, double gameStepSeconds = 0)
    {
        LastScene?.Add(frameMilliseconds, allocated, gameStepSeconds);
        if (allocated > 0) allocatingFrames++;
        allocationBins[allocated <= 0 ? 0 : 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)allocated)]++;
        gameSeconds += gameStepSeconds;
        if (!double.IsFinite(frameMilliseconds) || frameMilliseconds < 0) frameMilliseconds = 0;
        var bin = Bin(frameMilliseconds);
        counts[bin]++;
        if (frameMilliseconds > longest[bin]) longest[bin] = frameMilliseconds;
        sum += frameMilliseconds;
        slowest = Math.Max(slowest, frameMilliseconds);
        Count++;
    }

    static int Bin(double ms) =>
        ms <= Smallest ? 0 : Math.Min(BinCount - 1, 1 + (int)(Math.Log(ms / Smallest) / LogGrowth));

    public double Mean => Count == 0 ? 0 : sum / Count;

    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        // Nearest rank: the smallest time that at least p percent of frames stay within.
        var rank = Math.Clamp((long)Math.Ceiling(p / 100.0 * Count), 1, Count);
        long seen = 0;
        for (var i = 0; i < BinCount; i++)
        {
            seen += counts[i];
            if (seen >= rank) return longest[i];
        }
        return longest[^1];
    }

    public double FramesPerSecond => Mean <= 0 ? 0 : 1000.0 / Mean;

    /// <summary>The median frame's allocation, rounded up to a power of two (0 when most frames allocate nothing).</summary>
    public long MedianAllocationBound
    {
        get
        {
            var rank = (Count + 1) / 2;
            long seen = 0;
            for (var k = 0; k < allocationBins.Length; k++)
            {
                seen += allocationBins[k];
                if (seen >= rank) return k == 0 ? 0 : 1L << k;
            }
            return 0;
        }
    }

    /// <summary>Game time over the wall time the frames took.</summary>
    public double TimesRealTime => sum <= 0 ? 0 : gameSeconds * 1000.0 / sum;

    public string Report() => string.Create(CultureInfo.InvariantCulture,
        $"{WholeRun()}{(LastScene is { Count: > 0 } scene ? $"; scene {LastSceneName} after its build: {scene.SceneFigures()}" : "")}");

    string WholeRun() => string.Create(CultureInfo.InvariantCulture,
        $"frames {Count}, mean {Mean:F2} ms, p95 {Percentile(95):F2} ms, p99 {Percentile(99):F2} ms, {FramesPerSecond:F1} fps; " +
        $"median {Percentile(50) * 1000.0:F0} µs, {allocatingFrames} frames allocated (the median one {(MedianAllocationBound == 0 ? "nothing" : $"under {MedianAllocationBound} B")}), " +
        $"slowest {slowest:F1} ms, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} (gen 0/1/2), " +
        $"{TimesRealTime:F1} x real time");

    string SceneFigures() => string.Create(CultureInfo.InvariantCulture,
        $"frames {Count}, mean {Mean * 1000.0:F0} µs, median {Percentile(50) * 1000.0:F0} µs, p99 {Percentile(99) * 1000.0:F0} µs, " +
        $"{allocatingFrames} frames allocated, {TimesRealTime:F1} x real time");
}
