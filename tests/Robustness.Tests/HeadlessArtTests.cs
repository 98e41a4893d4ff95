/*
 * Starts the built player and the simulator as child processes and judges each by its exit code
 * and the picture count it prints, so painting is checked from outside the process.
 */
namespace Roarshambo.Robustness.Tests;

/// <summary>Nothing is drawn headless, so whole battles and the simulator run without painting a picture.</summary>
[Collection(ProcessCollection.Name)]
public class HeadlessArtTests
{
    [Fact]
    public void AHeadlessBattlePaintsNoPictureAndWritesNoPictureFile()
    {
        using var data = new TempFolder();
        var run = ChildProcess.Run(ChildProcess.Player, ["--headless", "--battle", "single", "--seconds", "40", "--seed", "3", "--verbose", "--data-dir", data.Path]);

        run.ExitCode.ShouldBe(0, run.ToString());
        // The opening bracket pins the count to exactly zero: without it, "10 pictures painted"
        // would match too.
        run.StdOut.ShouldContain("(0 pictures painted", customMessage: run.ToString());
        File.Exists(Path.Combine(data.Path, Game.art.GameArt.FileName)).ShouldBeFalse();
    }

    [Fact]
    public void TheSimulatorPaintsNoPicture()
    {
        var run = ChildProcess.Run(ChildProcess.DevTools, ["simulate", "--games", "2", "--stages", "2", "--threads", "1", "--seed", "5"]);

        run.ExitCode.ShouldBe(0, run.ToString());
        // The leading "; " guards the number in the same way, so a count such as 20 fails.
        run.StdOut.ShouldContain("; 0 pictures painted", customMessage: run.ToString());
    }
}
