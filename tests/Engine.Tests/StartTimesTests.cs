/*
 * Checks the record of startup marks and the process clock. Marks are collected until Finish
 * returns the elapsed seconds, the processor time and a printable line, after which the record is
 * closed. The clock tests cover parsing the start time from a stat line and the age of the running
 * process.
 */
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;

namespace Roarshambo.Engine.Tests;

public class StartTimesTests
{
    [Fact]
    public async Task MarksFromAnyThreadComeOutInTheOrderTheyHappenedTheFirstOfANameCounting()
    {
        var times = new StartTimes();
        times.Mark("store");
        // Awaited before the next mark, so the expected order is certain although another thread
        // makes this one.
        await Task.Run(() => times.Mark("rehearsed"));
        // A repeated name must neither move the first mark nor add a second.
        times.Mark("store");
        times.Mark("window");

        var (seconds, cpu, line) = times.Finish("First frame drawn").ShouldNotBeNull();

        seconds.ShouldBeGreaterThan(0);
        cpu.ShouldBeGreaterThan(0);
        line.ShouldStartWith("First frame drawn ");
        // The text after "(ms:" alternates names and times, so even positions are names and odd
        // ones milliseconds.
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
        // Null tells a caller that the line was already handed out, so it is not reported twice.
        times.Finish("First frame drawn").ShouldBeNull();
    }
}

public class ProcessClockTests
{
    /// <summary>
    /// The name may itself hold spaces and parentheses, so fields are counted from the last closing
    /// one. The state after it is field 3, which makes the start time the 20th item from there. Too
    /// few fields, no name or a negative value give null.
    /// </summary>
    [Theory]
    [InlineData("4242 (dotnet) S 1 4242 4242 0 -1 4194560 9 0 0 0 3 1 0 0 20 0 9 0 123456 2490368 1000", 123456L)]
    [InlineData("77 (a (b) c) R 1 77 77 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0 98765 0 0", 98765L)] // spaces and parentheses in the name
    [InlineData("77 (short) R 1 77", null)]
    [InlineData("no name at all", null)]
    [InlineData("77 (x) R 1 77 77 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0 -5 0 0", null)]
    public void TheStartTimeIsTheTwentySecondFieldCountedPastTheName(string stat, long? expected) =>
        ProcessClock.StartTicks(stat).ShouldBe(expected);

    [Fact]
    public void TheAgeAgreesWithTheRuntimesProcessClass()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        // The runtime's figure is taken before and after, so the age must fall between the two,
        // give or take 50 ms.
        var before = (SystemClock.Now() - self.StartTime).TotalSeconds;
        var age = ProcessClock.AgeSeconds();
        var after = (SystemClock.Now() - self.StartTime).TotalSeconds;

        // Both count from the same start, to the system clock's tick (10 ms on Linux).
        age.ShouldBeGreaterThan(before - 0.05);
        age.ShouldBeLessThan(after + 0.05);
        ProcessClock.ProcessorTime.ShouldBeGreaterThan(TimeSpan.Zero);
    }
}
