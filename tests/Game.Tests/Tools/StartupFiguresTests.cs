using Roarshambo.DevTools.Measure;

namespace Roarshambo.Game.Tests.Tools;

public class StartupFiguresTests
{
    [Theory]
    [InlineData("first frame after 0.523 s, 1.234 CPU-s", 0.523, 1.234)]
    [InlineData("first frame after 12.000 s, 0.200 CPU-s\r", 12.0, 0.2)]
    public void AChildsFirstFrameLineGivesItsWallAndCpuSeconds(string line, double wall, double cpu)
    {
        var figures = ProcessBench.ParseFirstFrame(line).ShouldNotBeNull();
        figures.Wall.ShouldBe(wall, 1e-9);
        figures.Cpu.ShouldBe(cpu, 1e-9);
    }

    [Theory]
    [InlineData("first frame after 0.523 s")] // an older child without its CPU time
    [InlineData("first frame after soon, 1 CPU-s")]
    [InlineData("INFO: window opened")]
    [InlineData("")]
    public void AnyOtherLineIsNotAFirstFrame(string line) => ProcessBench.ParseFirstFrame(line).ShouldBeNull();
}
