/*
 * Checks that ProcessBench.ParseFirstFrame takes wall and CPU seconds from a line of program
 * output and gives null when either figure is missing or unreadable. The samples cover two
 * wordings of the line, and the last test parses a line that StartTimes itself produced, so a
 * change of wording there shows up here.
 */
using Roarshambo.DevTools.Measure;

namespace Roarshambo.Game.Tests.Tools;

public class StartupFiguresTests
{
    /// <summary>
    /// A carriage return or a bracketed breakdown may follow the figures, and a time stamp may
    /// precede them.
    /// </summary>
    [Theory]
    [InlineData("first frame after 0.523 s, 1.234 CPU-s", 0.523, 1.234)]
    [InlineData("first frame after 12.000 s, 0.200 CPU-s\r", 12.0, 0.2)]
    [InlineData("First frame drawn 0.687 s after the process started, 0.760 CPU-s (ms: main 62 content 188 window 573)", 0.687, 0.76)]
    [InlineData("[12:00:01] First frame drawn 1.500 s after the process started, 2.000 CPU-s", 1.5, 2.0)]
    public void AChildsFirstFrameLineGivesItsWallAndCpuSeconds(string line, double wall, double cpu)
    {
        var figures = ProcessBench.ParseFirstFrame(line).ShouldNotBeNull();
        figures.Wall.ShouldBe(wall, 1e-9);
        figures.Cpu.ShouldBe(cpu, 1e-9);
    }

    [Theory]
    [InlineData("first frame after 0.523 s")] // an older child without its CPU time
    [InlineData("first frame after soon, 1 CPU-s")]
    [InlineData("First frame drawn 0.687 s after the process started")]
    [InlineData("First frame drawn, 0.760 CPU-s")]
    [InlineData("INFO: window opened")]
    [InlineData("")]
    public void AnyOtherLineIsNotAFirstFrame(string line) => ProcessBench.ParseFirstFrame(line).ShouldBeNull();

    [Fact]
    public void TheGamesOwnStartLineReadsAsItsFigures()
    {
        var times = new Engine.Diagnostics.StartTimes();
        times.Mark("window");
        var (seconds, cpu, line) = times.Finish(Engine.Diagnostics.StartTimes.FirstFrame).ShouldNotBeNull();
        var figures = ProcessBench.ParseFirstFrame(line).ShouldNotBeNull();
        // Figures printed to three decimals can be off by 0.0005 through rounding, so the
        // tolerance sits just above that.
        figures.Wall.ShouldBe(seconds, 0.0006);
        figures.Cpu.ShouldBe(cpu, 0.0006);
    }
}
