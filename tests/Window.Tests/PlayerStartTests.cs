/*
 * Starts the player's executable as a child process and checks how it starts and stops from its
 * exit code, output and log file. The first test polls the log until the first frame is reported,
 * asks the game to terminate, and reads the log again once it has gone. The second gives it
 * unusable content and expects an early exit that leaves no data folder.
 */
using System.Diagnostics;
using System.Globalization;
using Roarshambo.DevTools.Measure;
using Roarshambo.Engine.Diagnostics;

namespace Roarshambo.Window.Tests;

/// <summary>The game as a player's desktop starts it: no arguments, the data folder from the environment, stopped from outside.</summary>
public sealed class PlayerStartTests
{
    [SkippableFact]
    public void WithNoArgumentsTheWindowOpensOnTheFolderFromTheEnvironmentRehearsesQuietlyLogsItsFirstFrameAndStopsPolitely()
    {
        WindowFixture.SkipUnlessAWindowCanOpen();
        using var data = new TempFolder("roarshambo-player-");
        var log = Path.Combine(data.Path, "roarshambo.log");
        using var p = Process.Start(ChildProcess.Info(ChildProcess.Player, [], environment: new Dictionary<string, string?> { ["ROARSHAMBO_DATA_DIR"] = data.Path }))!;
        // Both pipes are read from the start, or a full one would block the child; the results are
        // collected after it has ended.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        string? first = null;
        // Waits up to 2400 × 50 ms, or two minutes, and gives up early if the game exits by
        // itself.
        for (var i = 0; i < 2400 && first is null && !p.HasExited; i++)
        {
            Thread.Sleep(50);
            first = File.Exists(log) ? ReadShared(log).FirstOrDefault(l => l.Contains(StartTimes.FirstFrame, StringComparison.Ordinal)) : null;
        }
        if (!p.HasExited)
        {
            // Process.Kill would end the game outright; TERM lets it shut down by itself, which
            // the exit code and the "Stopped politely" line depend on.
            using var kill = Process.Start("kill", ["-s", "TERM", p.Id.ToString(CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
        }
        // ExitCode throws while the process is still running, and a kill does not wait for the
        // end.
        p.WaitForExit();
        var run = new ProcessResult(p.ExitCode, stdout.Result, stderr.Result);

        run.ExitCode.ShouldBe(0, run.ToString());
        first.ShouldNotBeNull(run.ToString());
        var figures = ProcessBench.ParseFirstFrame(first).ShouldNotBeNull(first);
        figures.Wall.ShouldBeGreaterThan(0);
        figures.Cpu.ShouldBeGreaterThan(0);
        // The spaces make each step match as a whole word within the line.
        foreach (var step in new[] { " content ", " store ", " window ", " world " })
        {
            first.ShouldContain(step, Case.Sensitive, first);
        }
        // Read afresh, because the lines about stopping were written after the polling ended.
        var lines = ReadShared(log);
        lines.ShouldContain(l => l.Contains("Stopped politely", StringComparison.Ordinal), run.ToString());
        // The start is rehearsed beside the window opening, on a world of its own that logs nowhere.
        lines.Count(l => l.StartsWith("Random seed ", StringComparison.Ordinal)).ShouldBe(1, string.Join('\n', lines));
        lines.Count(l => l.StartsWith("Scene 0 (menu) loaded", StringComparison.Ordinal)).ShouldBe(1, string.Join('\n', lines));
        // The cold start painted, so it saved the pictures for the next one before it went.
        File.Exists(Path.Combine(data.Path, Game.art.GameArt.FileName)).ShouldBeTrue(string.Join('\n', lines));
    }

    private static string[] ReadShared(string path)
    {
        // The game may still have the log open for writing, so the sharing mode must allow that or
        // opening would fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n');
    }

    [SkippableFact]
    public void AWindowStartWithBadContentStopsInOneLineBeforeTheDataFolderIsTouched()
    {
        WindowFixture.SkipUnlessAWindowCanOpen();
        using var scratch = new TempFolder("roarshambo-player-");
        var bad = scratch.Combine("bad.json");
        // Valid JSON with an empty list, so the file can be parsed and has to be refused for what
        // it holds.
        File.WriteAllText(bad, "{ \"statuses\": [] }");
        var data = scratch.Combine("data");

        // The window starts opening before the content is read: it must close unseen and leave no trace.
        var run = ChildProcess.Run(ChildProcess.Player, ["--data-dir", data, "--content", bad, "--seconds", "5"], timeoutSeconds: 120);

        run.ExitCode.ShouldBe(Desktop.Program.ExitCode.BadContent, run.ToString());
        // The single error line must begin with the path of the content file, so the player can
        // tell which one was refused.
        run.ErrLines.ShouldHaveSingleItem(run.ToString()).ShouldStartWith(bad);
        run.ShowsAStackTrace.ShouldBeFalse(run.ToString());
        Directory.Exists(data).ShouldBeFalse(run.ToString());
    }
}
