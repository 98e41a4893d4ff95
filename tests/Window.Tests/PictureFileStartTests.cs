namespace Roarshambo.Window.Tests;

/// <summary>
/// The player's game started again and again on one data folder: the first start paints the pictures and
/// saves them, later ones read them back, and a damaged file is painted over, never fatal.
/// </summary>
public sealed class PictureFileStartTests
{
    private static ProcessResult Start(string data) =>
        ChildProcess.Run(ChildProcess.Player, ["--data-dir", data, "--seconds", "1", "--verbose"], timeoutSeconds: 120);

    [SkippableFact]
    public void TheFirstStartSavesThePicturesLaterOnesReadThemAndADamagedFileIsPaintedOver()
    {
        WindowFixture.SkipUnlessAWindowCanOpen();
        using var data = new TempFolder("roarshambo-pictures-");
        var file = Path.Combine(data.Path, Game.art.GameArt.FileName);

        var cold = Start(data.Path);
        cold.ExitCode.ShouldBe(0, cold.ToString());
        cold.StdOut.ShouldContain("Pictures are painted afresh (pictures.cache: no file yet)", customMessage: cold.ToString());
        cold.StdOut.ShouldContain("Pictures saved for the next start", customMessage: cold.ToString());
        cold.StdOut.ShouldNotContain("(0 pictures painted", customMessage: cold.ToString());
        var saved = File.ReadAllBytes(file);

        var warm = Start(data.Path);
        warm.ExitCode.ShouldBe(0, warm.ToString());
        // Saving happens only when something was painted: none was.
        warm.StdOut.ShouldNotContain("Pictures", Case.Sensitive, warm.ToString());
        warm.StdOut.ShouldContain("(0 pictures painted", customMessage: warm.ToString());
        if (warm.StdOut.Contains("No sound device is available", StringComparison.Ordinal))
        {
            warm.StdOut.ShouldContain("0 sounds synthesised)", customMessage: "a silent game makes no sound it cannot play");
        }
        File.ReadAllBytes(file).ShouldBe(saved);

        saved[saved.Length / 2] ^= 0x5A;
        File.WriteAllBytes(file, saved);
        var damaged = Start(data.Path);
        damaged.ExitCode.ShouldBe(0, damaged.ToString());
        damaged.Complaints.ShouldBeEmpty(damaged.ToString());
        damaged.StdOut.ShouldContain("Pictures are painted afresh (pictures.cache: damaged (checksum))", customMessage: damaged.ToString());
        damaged.StdOut.ShouldContain("Pictures saved for the next start", customMessage: damaged.ToString());
        Directory.GetFiles(data.Path, "*.new").ShouldBeEmpty();

        var again = Start(data.Path);
        again.StdOut.ShouldNotContain("Pictures", Case.Sensitive, again.ToString());
    }

    [SkippableFact]
    public void AFolderThatRefusesThePictureFileOnlyCostsThePaintingNextTime()
    {
        WindowFixture.SkipUnlessAWindowCanOpen();
        using var data = new TempFolder("roarshambo-pictures-");
        // A folder where the file should be: it can be neither read nor replaced.
        Directory.CreateDirectory(Path.Combine(data.Path, Game.art.GameArt.FileName));

        var run = Start(data.Path);

        run.ExitCode.ShouldBe(0, run.ToString());
        run.Complaints.ShouldHaveSingleItem(run.ToString()).ShouldContain("The pictures could not be saved for the next start");
        File.Exists(Path.Combine(data.Path, "settings.json")).ShouldBeTrue("the saves are written as ever");
    }
}
