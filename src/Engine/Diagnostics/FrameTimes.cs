using System.Globalization;

namespace Roarshambo.Engine.Diagnostics;

/// <summary>
/// Frame times of a measured stretch, in a buffer made up front so recording allocates nothing, and what a
/// steady frame rate is judged by: the median, the 90th and 99th percentiles, the worst, and how many frames
/// took more than twice the median.
/// </summary>
public sealed class FrameTimes(int capacity)
{
    private readonly double[] _seconds = new double[Math.Max(1, capacity)];

    public int Count { get; private set; }

    /// <summary>The times recorded, in the order they came.</summary>
    public ReadOnlySpan<double> Seconds => _seconds.AsSpan(0, Count);

    /// <summary>Frames past the buffer's end: not in the figures.</summary>
    public int Dropped { get; private set; }

    public void Add(double seconds)
    {
        if (Count < _seconds.Length)
        {
            _seconds[Count++] = seconds;
        }
        else
        {
            Dropped++;
        }
    }

    public void Clear() => Count = Dropped = 0;

    public FrameTimeSummary Summary()
    {
        if (Count == 0)
        {
            return default;
        }
        var sorted = _seconds.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        var median = Rank(sorted, 0.5);
        var over = 0;
        foreach (var s in sorted)
        {
            over += s > 2 * median ? 1 : 0;
        }
        return new FrameTimeSummary(Count, median, Rank(sorted, 0.9), Rank(sorted, 0.99), sorted[^1], over);
    }

    // Nearest rank: the smallest time that at least this share of the frames do not exceed.
    private static double Rank(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
}

public readonly record struct FrameTimeSummary(int Frames, double Median, double P90, double P99, double Max, int OverTwiceMedian)
{
    public double MaxOverMedian => Median > 0 ? Max / Median : 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frame times over {Frames} frames: median {Median * 1e3:F3} ms, p90 {P90 * 1e3:F3}, p99 {P99 * 1e3:F3}, max {Max * 1e3:F3} ms = {MaxOverMedian:F2}x the median; {OverTwiceMedian} frames above 2x the median");
}
