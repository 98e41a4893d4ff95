/*
 * Checks how FrameRuns merges several logged runs of the same battles into one cost per frame and
 * reports the slow frames. Log builds the text lines, FrameRuns.Read pairs the runs frame by
 * frame, and Figures sums the paired frames up in one line per stretch. Runs that do not match
 * must give a problem text in place of frames.
 */
using Roarshambo.DevTools.Measure;

namespace Roarshambo.Game.Tests.Tools;

public class FrameRunsTests
{
    /// <summary>
    /// Times go in as milliseconds and are written as seconds, so 9.0 becomes 0.009; the invariant
    /// culture keeps the decimal point whatever the machine's locale.
    /// </summary>
    private static string[] Log(params (string Stretch, int Exchange, int At, double Ms)[] frames) =>
        [.. frames.Select(f => FormattableString.Invariant($"{f.Stretch} {f.Exchange} {f.At} {f.Ms / 1e3:R} 0"))];

    [Fact]
    public void EachFrameIsJudgedByItsLeastCostOverTheRuns()
    {
        // Run 2 was slowed at the steady hit by the machine; run 1 at the opening's first frame. Only the
        // opening's third frame is slow in every run.
        var run1 = Log(("first-opening", 0, 0, 9.0), ("first-opening", 0, 1, 1.0), ("first-opening", 0, 2, 2.6),
            ("steady", 2, 0, 1.0), ("steady", 2, 1, 1.2), ("steady", 2, 2, 1.1));
        var run2 = Log(("first-opening", 0, 0, 1.1), ("first-opening", 0, 1, 1.0), ("first-opening", 0, 2, 2.8),
            ("steady", 2, 0, 1.0), ("steady", 2, 1, 7.0), ("steady", 2, 2, 1.0));
        var (read, problem) = FrameRuns.Read([run1, run2]);
        problem.ShouldBeNull();
        var frames = read.ShouldNotBeNull();
        frames.Select(f => f.Least * 1e3).ShouldBe([1.1, 1.0, 2.6, 1.0, 1.2, 1.0], tolerance: 1e-9);
        // The steady frames' least costs are 1.0, 1.2 and 1.0 ms, so the median is 1.0 and the
        // line lies at 2.0, which only the opening's 2.6 passes.
        var figures = FrameRuns.Figures(frames, 2).ToList();
        figures.Count.ShouldBe(2, "no second battle was logged");
        figures[0].ShouldStartWith("first-opening (3 frames)");
        figures[0].ShouldContain("1 frames above 2x it (exchange 0 at 2)");
        figures[1].ShouldContain("steady median (1.000 ms); 0 frames above 2x it;");
        // One run alone would have put a steady frame above the line.
        figures[1].ShouldEndWith("in each single run: 0, 1");
    }

    /// <summary>
    /// Each string is one run with | between its lines. The cases differ in frame count, in
    /// exchange number and in a time that is no number.
    /// </summary>
    [Theory]
    [InlineData("steady 2 0 0.001 0|steady 2 1 0.001 0", "steady 2 0 0.001 0", "logged 1 frames")]
    [InlineData("steady 2 0 0.001 0", "steady 3 0 0.001 0", "not the same battles")]
    [InlineData("steady 2 0 0.001 0", "steady 2 0 fast 0", "reads")]
    public void RunsThatDidNotPlayTheSameFramesAreNotCompared(string first, string second, string why)
    {
        var (frames, problem) = FrameRuns.Read([first.Split('|'), second.Split('|')]);
        frames.ShouldBeNull();
        problem.ShouldNotBeNull().ShouldContain(why);
    }
}
