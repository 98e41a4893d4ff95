namespace Roarshambo.Window.Tests;

/// <summary>
/// The player's game as its own process, with things done to it from outside: its window destroyed, F12
/// held over a planted link. Not in the window collection: the game's own window would take the focus from
/// the collection's shared window, and a battle there pauses without it.
/// </summary>
public sealed class WindowLossTests
{
    [SkippableFact]
    public void AWindowDestroyedFromOutsideEndsTheGameWithOneLineAndItsProgressSaved()
    {
        WindowFixture.SkipUnlessAWindowCanOpen();
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "needs xdotool to destroy the window as a window manager would");
        using var data = new TempFolder("roarshambo-destroyed-");
        using var game = System.Diagnostics.Process.Start(ChildProcess.Info(ChildProcess.Player, ["--data-dir", data.Path]))!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // The window appears once the game has opened it; then it is destroyed under the game's feet.
            var window = WaitForWindow(game, stdout, stderr);
            Thread.Sleep(1000); // a few frames drawn into it
            Xdotool("windowclose", window);
            game.WaitForExit(60_000).ShouldBeTrue("the game did not end after its window was destroyed");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
        }
        var run = new ProcessResult(game.ExitCode, stdout.Result, stderr.Result);
        run.ExitCode.ShouldBe(Desktop.Program.ExitCode.Ok, run.ToString());
        run.ShowsAStackTrace.ShouldBeFalse(run.ToString());
        run.StdErr.ShouldNotContain("X Error", Case.Sensitive, run.ToString());
        run.Complaints.ShouldHaveSingleItem(run.ToString()).ShouldContain("closed from outside");
        File.Exists(Path.Combine(data.Path, "settings.json")).ShouldBeTrue();
        File.ReadAllText(Path.Combine(data.Path, "roarshambo.log")).ShouldContain("closed from outside");
    }

    [SkippableFact]
    public void TheLibrarysOwnScreenshotReplacesAPlantedLinkInsteadOfWritingThroughIt()
    {
        WindowFixture.SkipUnlessAWindowCanOpen();
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "needs xdotool to hold F12");
        Skip.If(OperatingSystem.IsWindows(), "links need rights on Windows");
        using var data = new TempFolder("roarshambo-shotlink-");
        using var elsewhere = new TempFolder("roarshambo-victim-");
        var victim = elsewhere.File("precious.txt");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(Path.Combine(data.Path, "screenshot000.png"), victim);
        using var game = System.Diagnostics.Process.Start(ChildProcess.Info(ChildProcess.Player, ["--data-dir", data.Path, "--seconds", "60"]))!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var window = WaitForWindow(game, stdout, stderr);
            Thread.Sleep(1000);
            // A loaded machine can swallow a press (focus not yet given, a frame late): press again, a few times.
            for (var press = 0; press < 4 && Directory.GetFiles(data.Path, "screenshot-*.png").Length == 0; press++)
            {
                Xdotool("windowfocus", window);
                // Held across frames, so the window library takes its own screenshot too.
                Xdotool("keydown", "F12");
                Thread.Sleep(500);
                Xdotool("keyup", "F12");
                for (var i = 0; i < 20 && Directory.GetFiles(data.Path, "screenshot-*.png").Length == 0; i++)
                {
                    Thread.Sleep(250);
                }
            }
            Xdotool("windowclose", window);
            game.WaitForExit(60_000).ShouldBeTrue("the game did not end");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
        }
        var run = new ProcessResult(game.ExitCode, stdout.Result, stderr.Result);
        File.ReadAllText(victim).ShouldBe("precious", run.ToString());
        Directory.GetFiles(data.Path, "screenshot-*.png").ShouldNotBeEmpty(run.ToString());
    }

    private static string WaitForWindow(System.Diagnostics.Process game, Task<string> stdout, Task<string> stderr)
    {
        string? window = null;
        for (var i = 0; i < 240 && window is null && !game.HasExited; i++)
        {
            Thread.Sleep(250);
            // Shown, not merely made: the game opens its window hidden long before it is ready for keys.
            window = Xdotool("search", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        }
        if (window is null && game.WaitForExit(5_000))
        {
            // Say why: the process's own words and exit code.
            throw new Shouldly.ShouldAssertException("the game ended before its window appeared: " + new ProcessResult(game.ExitCode, stdout.Result, stderr.Result));
        }
        return window.ShouldNotBeNull("the game's window never appeared");
    }

    private static string Xdotool(params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000).ShouldBeTrue("xdotool did not finish");
        return output;
    }
}
