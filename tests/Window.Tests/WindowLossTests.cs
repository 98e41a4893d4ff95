namespace Roarshambo.Window.Tests;

/// <summary>
/// The player's game with its window destroyed from outside. Not in the window collection: the game's own
/// window would take the focus from the collection's shared window, and a battle there pauses without it.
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
            string? window = null;
            for (var i = 0; i < 240 && window is null && !game.HasExited; i++)
            {
                Thread.Sleep(250);
                window = Xdotool("search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            }
            window.ShouldNotBeNull("the game's window never appeared");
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
