using Roarshambo.Engine.Diagnostics;

namespace Roarshambo.Engine.Tests;

public class LogTests
{
    [Fact]
    public void TheLogFileHoldsPlainLinesIncludingThoseWrittenBeforeItOpened()
    {
        using var dir = new TempFolder();
        var path = dir.File("roarshambo.log");
        File.WriteAllText(path, "last run\n");
        using (var log = new Log { EchoToConsole = false })
        {
            log.Error("Settings file is damaged; it was moved aside.");
            log.OpenFile(path);
            log.Info("Scene 0 (menu) loaded.");
            log.Warning("Refused to open \"file:///\".");
        }
        File.ReadAllLines(path).ShouldBe(
        [
            "error: Settings file is damaged; it was moved aside.",
            "Scene 0 (menu) loaded.",
            "warning: Refused to open \"file:///\".",
        ]);
    }

    [Fact]
    public void ALogFileThatCannotOpenLeavesTheConsoleLog()
    {
        using var dir = new TempFolder();
        using var log = new Log { EchoToConsole = false };
        log.OpenFile(dir.File("no such folder/roarshambo.log"));
        log.FilePath.ShouldBeNull();
        log.Info("still logging");
        log.Contains("still logging").ShouldBeTrue();
        log.RecentLines.ShouldContain(l => l.StartsWith("warning: Log file", StringComparison.Ordinal));
    }
}
