/*
 * Checks the frame time recorder: the percentiles it works out, its count of slow frames, and what
 * it does when its fixed buffer is full. Times go in as seconds through Add and come back through
 * Summary, while the tables here are in milliseconds.
 */
using Roarshambo.Engine.Diagnostics;

namespace Roarshambo.Engine.Tests;

public class FrameTimesTests
{
    /// <summary>
    /// Nearest rank takes the value at position ceil(p * n) of the sorted times, without
    /// interpolating. For 4, 2, 3, 1 the median is the 2nd value, 2, and p90 is at ceil(3.6), the
    /// 4th value, 4. That 4 is exactly twice the median and is not counted, whereas 33 against a
    /// median of 16 is.
    /// </summary>
    public static TheoryData<double[], double, double, double, double, int> Stretches => new()
    {
        // times (ms), median, p90, p99, max, frames above twice the median
        { [.. Enumerable.Range(1, 100).Select(i => (double)i)], 50, 90, 99, 100, 0 },
        { [1, 1, 1, 1, 10], 1, 10, 10, 10, 1 },
        { [4, 2, 3, 1], 2, 4, 4, 4, 0 },
        { [16, 16, 16, 16, 16, 16, 16, 16, 16, 33, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16], 16, 16, 33, 33, 1 },
        { [7], 7, 7, 7, 7, 0 },
    };

    [Theory]
    [MemberData(nameof(Stretches))]
    public void PercentilesAreNearestRankAndTheSlowFramesAreCounted(double[] ms, double median, double p90, double p99, double max, int over)
    {
        var times = new FrameTimes(ms.Length);
        foreach (var t in ms)
        {
            times.Add(t / 1e3);
        }
        var s = times.Summary();
        s.Frames.ShouldBe(ms.Length);
        (s.Median * 1e3).ShouldBe(median, 1e-9);
        (s.P90 * 1e3).ShouldBe(p90, 1e-9);
        (s.P99 * 1e3).ShouldBe(p99, 1e-9);
        (s.Max * 1e3).ShouldBe(max, 1e-9);
        s.MaxOverMedian.ShouldBe(max / median, 1e-9);
        s.OverTwiceMedian.ShouldBe(over);
    }

    [Fact]
    public void RecordingAllocatesNothingAndFramesPastTheBufferAreLeftOutAndCounted()
    {
        var times = new FrameTimes(1000);
        static long Record(FrameTimes into)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1500; i++)
            {
                // The 500 frames past the buffer are far longer than the rest, so one that slipped
                // into the summary would show up in Max.
                into.Add(i < 1000 ? 0.016 : 5.0);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Once to have the code compiled (the runtime may allocate while it does), then measured.
        Record(new FrameTimes(1000));
        Record(times).ShouldBe(0);
        times.Count.ShouldBe(1000);
        times.Dropped.ShouldBe(500);
        times.Summary().Max.ShouldBe(0.016);

        times.Clear();
        times.Summary().ShouldBe(default);
    }
}
