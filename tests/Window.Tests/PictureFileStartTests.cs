/*
 * Runs the player's executable as child processes on temporary folders and judges each run by its
 * exit code, its printed lines and the files it leaves. The folder is the only thing that carries
 * over from one run to the next, so the runs inside a test build on each other and can't be
 * reordered. Two tests flip one byte of a good picture file to provoke a repaint, and one of these
 * works on a private copy of the build, where a second picture file can lie beside the executable.
 * The last test watches a game while it runs, reading its output line by line to choose the moment
 * to inspect its memory map.
 */
using System.Diagnostics;
using System.Text;

namespace Roarshambo.Window.Tests;

/// <summary>
/// The player's game started again and again on one data folder: the first start paints the pictures and
/// saves them, later ones read them back, and a damaged file is painted over, never fatal.
/// </summary>
public sealed class PictureFileStartTests
{
    /// <summary>
    /// Blocks until the child has ended. The run is verbose because the tests look for the lines it
    /// prints about pictures and sounds.
    /// </summary>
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
        // These bytes serve twice: the warm run must leave them unchanged, and the damaged file is
        // made from them.
        var saved = File.ReadAllBytes(file);

        var warm = Start(data.Path);
        warm.ExitCode.ShouldBe(0, warm.ToString());
        // Saving happens only when something was painted: none was.
        warm.StdOut.ShouldNotContain("Pictures", Case.Sensitive, warm.ToString());
        // This lower-case "pictures" does not trip the check above, which is case-sensitive and
        // looks for the capitalised messages about painting and saving.
        warm.StdOut.ShouldContain("(0 pictures painted", customMessage: warm.ToString());
        // The sound count is only fixed at zero on a machine without a device; with one, this run
        // may well synthesise sounds.
        if (warm.StdOut.Contains("No sound device is available", StringComparison.Ordinal))
        {
            warm.StdOut.ShouldContain("0 sounds synthesised)", customMessage: "a silent game makes no sound it cannot play");
        }
        File.ReadAllBytes(file).ShouldBe(saved);

        // An XOR with a non-zero mask changes the byte whatever it held (0x00 becomes 0x5A), and
        // the file keeps its length, so the checksum has to notice.
        saved[saved.Length / 2] ^= 0x5A;
        File.WriteAllBytes(file, saved);
        var damaged = Start(data.Path);
        damaged.ExitCode.ShouldBe(0, damaged.ToString());
        damaged.Complaints.ShouldBeEmpty(damaged.ToString());
        damaged.StdOut.ShouldContain("Pictures are painted afresh (pictures.cache: damaged (checksum))", customMessage: damaged.ToString());
        damaged.StdOut.ShouldContain("Pictures saved for the next start", customMessage: damaged.ToString());
        // Looked for here because this run has just replaced an existing file, not merely created
        // one.
        Directory.GetFiles(data.Path, "*.new").ShouldBeEmpty();

        // Silence about pictures shows that the file saved over the damaged one can be read back.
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
        // The failed save has to be the only complaint, and the exit code above shows that it does
        // not fail the run.
        run.Complaints.ShouldHaveSingleItem(run.ToString()).ShouldContain("The pictures could not be saved for the next start");
        File.Exists(Path.Combine(data.Path, "settings.json")).ShouldBeTrue("the saves are written as ever");
    }

    /// <summary>The game's files in a folder of their own, so a copy of the pictures can sit beside it.</summary>
    private static string CopyOfTheBuild(string target)
    {
        var source = AppContext.BaseDirectory;
        // Folders come first, since File.Copy does not create the ones it copies into.
        foreach (var dir in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, dir)));
        }
        // Needed when the build has no subfolders, as the loop then creates nothing; otherwise it
        // changes nothing.
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // Any picture file already in the build stays behind, so the one beside the copied
            // game can only come from the test's own bake. The copy below does not overwrite, so
            // the target must not hold these files yet.
            if (Path.GetFileName(file) != Game.art.GameArt.FileName)
            {
                File.Copy(file, Path.Combine(target, Path.GetRelativePath(source, file)));
            }
        }
        return target;
    }

    [SkippableFact]
    public void TheCopyBesideTheGameServesAFirstStartADamagedOneIsPaintedOverAndTheDataFoldersOwnWins()
    {
        WindowFixture.SkipUnlessAWindowCanOpen();
        using var scratch = new TempFolder("roarshambo-beside-");
        // The player's path must be relative: Path.Combine drops the first part when the second is
        // rooted, and the uncopied build would run instead.
        var game = Path.Combine(CopyOfTheBuild(scratch.Combine("build")), ChildProcess.Player);
        var beside = Path.Combine(Path.GetDirectoryName(game)!, Game.art.GameArt.FileName);
        var data = scratch.Combine("data");
        ProcessResult Play() => ChildProcess.Run(game, ["--data-dir", data, "--seconds", "1", "--verbose"], timeoutSeconds: 120);

        // The bake gets no data folder, so the plays below still count as first starts there.
        var bake = ChildProcess.Run(game, ["--bake-pictures", beside], timeoutSeconds: 120);
        bake.ExitCode.ShouldBe(0, bake.ToString());
        File.Exists(beside).ShouldBeTrue(bake.ToString());

        var first = Play();
        first.ExitCode.ShouldBe(0, first.ToString());
        first.StdOut.ShouldContain("Pictures read from the copy beside the game (pictures.cache in the data folder: no file yet)", customMessage: first.ToString());
        first.StdOut.ShouldContain("(0 pictures painted", customMessage: first.ToString());
        File.Exists(Path.Combine(data, Game.art.GameArt.FileName)).ShouldBeFalse("nothing was painted, so nothing is saved");

        var shipped = File.ReadAllBytes(beside);
        // Only the copy beside the game is damaged. The data folder still has no picture file, so
        // both sources fail in the next run and its message must give both reasons.
        shipped[shipped.Length / 3] ^= 0x21;
        File.WriteAllBytes(beside, shipped);
        var damaged = Play();
        damaged.ExitCode.ShouldBe(0, damaged.ToString());
        damaged.Complaints.ShouldBeEmpty(damaged.ToString());
        damaged.StdOut.ShouldContain("Pictures are painted afresh (pictures.cache: no file yet; beside the game: damaged (checksum))", customMessage: damaged.ToString());
        damaged.StdOut.ShouldContain("Pictures saved for the next start", customMessage: damaged.ToString());

        // The copy beside the game is still damaged, so a run that paints nothing and reports
        // nothing must have used the data folder's file.
        var later = Play();
        later.StdOut.ShouldNotContain("Pictures", Case.Sensitive, later.ToString());
        later.StdOut.ShouldContain("(0 pictures painted", customMessage: later.ToString());
    }

    /// <summary>
    /// Neither the picture file (read or written) nor the content's fingerprint loads the system's crypto
    /// library, about 5 MB resident for the whole run: a cold and a warm window start have none mapped.
    /// A cold start collects once it has saved the pictures, counting the copies it kept for the file
    /// (about the file's size), so they do not stay resident in a game that allocates nothing more.
    /// </summary>
    [SkippableFact]
    public void AWindowStartColdOrWarmMapsNoCryptoLibrary()
    {
        WindowFixture.SkipUnlessAWindowCanOpen();
        Skip.IfNot(OperatingSystem.IsLinux(), "reads the running game's memory map from /proc");
        using var data = new TempFolder("roarshambo-pictures-");
        var file = Path.Combine(data.Path, Game.art.GameArt.FileName);
        // Captures the megabytes: "(12.5 MB; 8 ms collecting)" gives "12.5".
        var collection = new System.Text.RegularExpressions.Regex(@"\(([0-9.]+) MB; [0-9]+ ms collecting\)");
        bool SavedAndCollected(string said)
        {
            // Only text from the save message onwards counts, so an earlier collection can't
            // satisfy the check. The size must exceed nine tenths of the file's: for a 10 MB file,
            // more than 9 MB.
            var saved = said.IndexOf("Pictures saved for the next start", StringComparison.Ordinal);
            return saved >= 0 && collection.Matches(said[saved..]).Any(m =>
                double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > new FileInfo(file).Length / 1048576.0 * 0.9);
        }
        // The order matters, as the warm start reads the pictures that the cold one saved in the
        // shared folder.
        foreach (var (start, ready) in new (string, Func<string, bool>)[] { ("cold", SavedAndCollected), ("warm", s => s.Contains("First frame drawn", StringComparison.Ordinal)) })
        {
            using var p = Process.Start(ChildProcess.Info(ChildProcess.Player, ["--data-dir", data.Path, "--seconds", "30", "--verbose"]))!;
            // Drained though unused, because a child blocks once its error pipe is full.
            _ = p.StandardError.ReadToEndAsync();
            // A game that never gets there is stopped, which ends the reading below.
            using var limit = new Timer(_ => p.Kill(entireProcessTree: true), null, TimeSpan.FromSeconds(120), Timeout.InfiniteTimeSpan);
            var said = new StringBuilder();
            string? maps = null;
            try
            {
                while (p.StandardOutput.ReadLine() is { } line)
                {
                    said.AppendLine(line);
                    if (ready(said.ToString()))
                    {
                        // Has to be read while the child is alive, since its /proc entry goes with
                        // it; hence the 30 seconds it is given to run.
                        maps = File.ReadAllText($"/proc/{p.Id}/maps");
                        break;
                    }
                }
            }
            finally
            {
                // Runs after a failure too, and waits, so no game is left using the folder when
                // the next one starts or the folder is removed.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            maps.ShouldNotBeNull($"the {start} start never got there:\n{said}");
            maps.ShouldNotContain("libcrypto", Case.Sensitive, $"{start} start");
            maps.ShouldNotContain("System.Security.Cryptography", Case.Sensitive, $"{start} start");
        }
    }
}
