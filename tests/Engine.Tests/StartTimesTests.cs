using Roarshambo.Engine.Diagnostics;

namespace Roarshambo.Engine.Tests;

public class StartTimesTests
{
    [Fact]
    public async Task MarksFromAnyThreadComeOutInTheOrderTheyHappenedTheFirstOfANameCounting()
    {
        var times = new StartTimes();
        times.Mark("store");
        await Task.Run(() => times.Mark("rehearsed"));
        times.Mark("store");
        times.Mark("window");

        var (seconds, cpu, line) = times.Finish("First frame drawn").ShouldNotBeNull();

        seconds.ShouldBeGreaterThan(0);
        cpu.ShouldBeGreaterThan(0);
        line.ShouldStartWith("First frame drawn ");
        var marks = line[(line.IndexOf("(ms:", StringComparison.Ordinal) + 4)..].TrimEnd(')').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        marks.Where((_, i) => i % 2 == 0).ShouldBe(["store", "rehearsed", "window"]);
        var ms = marks.Where((_, i) => i % 2 == 1).Select(m => double.Parse(m, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        ms.ShouldBe(ms.Order().ToArray());
        // Since the process began, which was before this test.
        ms[^1].ShouldBeLessThanOrEqualTo(seconds * 1000 + 1);
    }

    [Fact]
    public void OnceFinishedLaterMarksAndASecondFinishAreIgnored()
    {
        var times = new StartTimes();
        times.Mark("window");
        times.Finish("First frame drawn").ShouldNotBeNull();
        times.Mark("late");
        times.Finish("First frame drawn").ShouldBeNull();
    }
}
