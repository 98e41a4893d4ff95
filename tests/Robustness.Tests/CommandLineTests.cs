/*
 * Starts the player and the developer tools as child processes and judges them from outside, by
 * exit code, error lines and the folders left behind. Two tables supply the command lines: one of
 * flags that must be refused, one of tool runs given no data folder. Each test points HOME and
 * XDG_DATA_HOME at a throwaway folder, so a "Roarshambo" folder appearing there shows that the
 * child went for the player's default location. The tests rely on Linux paths and variables and
 * are skipped on other systems.
 */
namespace Roarshambo.Robustness.Tests;

/// <summary>
/// Bad flags stop before anything starts: one plain line, no stack trace, no type names, a non-zero exit. And a
/// tool started without a data folder leaves the player's own alone.
/// </summary>
[Collection(ProcessCollection.Name)]
public class CommandLineTests
{
    /// <summary>
    /// Each row holds the program, its arguments and the expected exit code. The /proc paths cannot
    /// be created even by root, so those rows fail the same way whoever runs the tests. The two
    /// export commands expect Failure rather than BadArguments: there the flags are well formed and
    /// only the writing fails.
    /// </summary>
    public static TheoryData<string, string[], int> BadCommandLines => new()
    {
        { ChildProcess.Player, ["--headless", "--seconds", "-1"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.Player, ["--headless", "--seconds", "0"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.Player, ["--headless", "--seconds", "NaN"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.Player, ["--headless", "--seconds", "1e309"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.Player, ["--headless", "--seconds", "ten"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.Player, ["--headless", "--ad-fill-rate", "-1"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.Player, ["--headless", "--ad-fill-rate", "2"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.Player, ["--headless", "--ad-fill-rate", "NaN"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.Player, ["--headless", "--seed", "abc"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.Player, ["--headless", "--seed", "99999999999"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.Player, ["--headless", "--side", "2", "--battle", "single"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.Player, ["--headless", "--data-dir", ""], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.Player, ["--headless", "--data-dir", "   "], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.DevTools, ["monkey", "--seconds", "0"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.DevTools, ["monkey", "--seconds", "-1"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.DevTools, ["monkey", "--seconds", "2", "--journal", "/proc/no-such-folder/journal.txt"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.DevTools, ["dump-art", "/proc/no-such-folder"], Desktop.Program.ExitCode.Failure },
        { ChildProcess.DevTools, ["export-icons", "/proc/no-such-folder"], Desktop.Program.ExitCode.Failure },
        { ChildProcess.DevTools, ["bench", "--frames", "0"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.DevTools, ["simulate", "--games", "0"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.DevTools, ["simulate", "--frame-step", "NaN"], Desktop.Program.ExitCode.BadArguments },
        { ChildProcess.DevTools, ["simulate", "--threads", "-3"], Desktop.Program.ExitCode.BadArguments },
    };

    [SkippableTheory]
    [MemberData(nameof(BadCommandLines))]
    public void ABadFlagGivesOneLineAndANonZeroExit(string dll, string[] args, int exitCode)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the unwritable paths are Linux's /proc");
        using var home = new TempFolder();
        // A data folder is added so that the flag under test is the only thing to refuse: "monkey
        // --seconds 0" runs as "monkey --seconds 0 --data-dir <home>/data". Rows that bring their
        // own --data-dir keep it, since a second one could hide the blank value being tested, and
        // simulate, dump-art and export-icons run without the flag.
        var run = ChildProcess.Run(dll, [.. args, .. args.Contains("--data-dir") || args[0] is "simulate" or "dump-art" or "export-icons" ? Array.Empty<string>() : ["--data-dir", home.Combine("data")]],
            environment: new Dictionary<string, string?> { ["HOME"] = home.Path, ["XDG_DATA_HOME"] = home.Path });

        run.ExitCode.ShouldBe(exitCode, run.ToString());
        run.ShowsAStackTrace.ShouldBeFalse(run.ToString());
        // Exactly one line: silence fails here as much as a longer report does.
        run.ErrLines.Length.ShouldBe(1, run.ToString());
        // Catches a .NET type name leaking into the message, such as System.FormatException.
        run.StdErr.ShouldNotContain("System.", Case.Sensitive, run.ToString());
        Directory.Exists(Path.Combine(home.Path, "Roarshambo")).ShouldBeFalse("a refused command line touches no data folder");
    }

    [SkippableFact]
    public void ABlankDataFolderVariableIsRefusedNotTakenForTheRealFolder()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "an empty variable as Linux passes it");
        using var home = new TempFolder();
        // The flags are all valid here, so the blank variable is the only possible reason for the
        // refusal.
        var run = ChildProcess.Run(ChildProcess.Player, ["--headless", "--seconds", "1"],
            environment: new Dictionary<string, string?> { ["ROARSHAMBO_DATA_DIR"] = "", ["HOME"] = home.Path, ["XDG_DATA_HOME"] = home.Path });

        run.ExitCode.ShouldBe(Desktop.Program.ExitCode.BadArguments, run.ToString());
        // The single error line must name the variable, so the user knows what to correct.
        run.ErrLines.ShouldHaveSingleItem().ShouldContain("ROARSHAMBO_DATA_DIR");
        Directory.Exists(Path.Combine(home.Path, "Roarshambo")).ShouldBeFalse();
    }

    /// <summary>
    /// Each row holds the tool's arguments and the expected exit code. None carries --data-dir,
    /// which is the condition being tested.
    /// </summary>
    public static TheoryData<string[], int> ToolsWithoutADataFolder => new()
    {
        { ["monkey", "--seconds", "20", "--seed", "5"], Desktop.Program.ExitCode.Ok },
        // Refused after its folder was made: still one line, and the folder goes too.
        { ["monkey", "--seconds", "2", "--journal", "/proc/no-such-folder/journal.txt"], Desktop.Program.ExitCode.BadArguments },
        // A benchmark's window opens on a store, a log and a picture file of its own as well.
        { ["bench", "--frames", "3"], Desktop.Program.ExitCode.Ok },
    };

    [SkippableTheory]
    [MemberData(nameof(ToolsWithoutADataFolder))]
    public void AToolWithoutADataFolderLeavesThePlayersSavesAloneAndCleansUp(string[] args, int exitCode)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the data folder found through HOME and XDG_DATA_HOME");
        // Only the bench row depends on a display; the monkey rows run without one.
        Skip.If(args[0] == "bench" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the benchmark's window needs a display (CI runs these under Xvfb)");
        using var home = new TempFolder();
        // .NET takes its temporary path from TMPDIR on Linux, so the child's throwaway folders
        // land here, where they can be listed afterwards without seeing those of other processes.
        // The folder has to exist before the child starts.
        var temp = home.Combine("tmp");
        Directory.CreateDirectory(temp);
        var run = ChildProcess.Run(ChildProcess.DevTools, args,
            environment: new Dictionary<string, string?> { ["HOME"] = home.Path, ["XDG_DATA_HOME"] = home.Path, ["TMPDIR"] = temp });

        run.ExitCode.ShouldBe(exitCode, run.ToString());
        // At most one, because this table mixes successful runs, which may print no error line,
        // with a refused one.
        run.ErrLines.Length.ShouldBeLessThanOrEqualTo(1, run.ToString());
        Directory.Exists(Path.Combine(home.Path, "Roarshambo")).ShouldBeFalse("random play spends coins, a benchmark takes the lock: not in the player's folder");
        // (The sound library may leave a folder of its own there.)
        Directory.GetFileSystemEntries(temp, "roarshambo-*").ShouldBeEmpty("its throwaway folder goes unless a rule broke");
    }
}
