/*
 * Checks where log lines end up: in the file, in the list of recent lines kept in memory, or in
 * the count of dropped lines. Each test writes through a Log with the console echo off, and the
 * file tests read the file back once the log is disposed, or look at the log itself when no file
 * could be opened.
 */
using Roarshambo.Engine.Diagnostics;

namespace Roarshambo.Engine.Tests;

public class LogTests
{
    [Fact]
    public void TheLogFileHoldsPlainLinesIncludingThoseWrittenBeforeItOpened()
    {
        using var dir = new TempFolder();
        var path = dir.File("roarshambo.log");
        // Stands for the file of an earlier run. It is missing from the expected lines, so opening
        // must start the file afresh and not append to it.
        File.WriteAllText(path, "last run\n");
        using (var log = new Log { EchoToConsole = false })
        {
            // Logged before a file is open, so the log has to hold the line and write it when
            // OpenFile runs, ahead of later ones.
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
        // The folder does not exist, so the open fails. OpenFile reports that as a warning in the
        // log and leaves FilePath null instead of throwing.
        log.OpenFile(dir.File("no such folder/roarshambo.log"));
        log.FilePath.ShouldBeNull();
        log.Info("still logging");
        log.Contains("still logging").ShouldBeTrue();
        log.RecentLines.ShouldContain(l => l.StartsWith("warning: Log file", StringComparison.Ordinal));
    }

    /// <summary>A disk with room for a few bytes: every write past them fails, as ENOSPC does.</summary>
    private sealed class FullDisk(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write that would pass the limit is refused whole, so the length stays at or below
            // room.
            if (Length + count > room)
            {
                throw new IOException("No space left on device", 28);
            }
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Sends the span overload through the same check, so the limit holds whichever overload
        /// the buffer above calls.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Fact]
    public void AFullDiskDropsAndCountsLinesAndNeverThrowsNotEvenWhenTheLogCloses()
    {
        // Buffered, as a file is: what did not fit is tried again at every flush and at the close.
        var disk = new BufferedStream(new FullDisk(room: 40), 4096);
        var log = new Log { EchoToConsole = false };
        log.OpenStream(disk, "full.log");
        // Each line is at least 36 characters before its line end, so 40 bytes have room for one
        // and not for two.
        for (var i = 0; i < 20; i++)
        {
            log.Info($"line {i} that will not fit on the disk");
        }
        log.Error("still going");
        Should.NotThrow(log.Dispose);
        // Asks just for more than zero, because the exact number depends on when the buffer is
        // flushed.
        log.DroppedLines.ShouldBeGreaterThan(0);
        log.Contains("still going").ShouldBeTrue();
    }

    [SkippableFact]
    public void ALogFileThatIsALinkIsReplacedAndItsTargetLeftAlone()
    {
        Skip.If(OperatingSystem.IsWindows(), "links need rights on Windows");
        using var dir = new TempFolder();
        using var elsewhere = new TempFolder();
        var victim = elsewhere.File("precious.txt");
        File.WriteAllText(victim, "precious");
        var path = dir.File("roarshambo.log");
        File.CreateSymbolicLink(path, victim);
        using (var log = new Log { EchoToConsole = false })
        {
            log.OpenFile(path);
            log.Info("a line");
        }
        File.ReadAllText(victim).ShouldBe("precious");
        // A null link target means that an ordinary file now stands at the path.
        new FileInfo(path).LinkTarget.ShouldBeNull();
        File.ReadAllText(path).ShouldContain("a line");
    }
}
