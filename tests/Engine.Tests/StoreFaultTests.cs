/*
 * Runs the settings store against folders prepared with blocked names, links, pipes, damaged JSON
 * or a simulated full disk, then checks both what the store reports and what is left on the disk.
 * A typical test writes the files first, opens the store, changes a value, and lets Flush or the
 * disposal of the store write it out. Where the disk itself must fail, FaultyFiles wraps the real
 * file layer and can be switched between failing and working while the store is open. Saved
 * numbers are read back with SavedInt, which parses the file itself, so a result does not rest on
 * the store's own reader.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Storage;

namespace Roarshambo.Engine.Tests;

/// <summary>The store on a hostile disk: blocked names, a full disk, links, pipes, devices, odd files.</summary>
public class StoreFaultTests
{
    /// <summary>
    /// Coins is 7 here and other numbers are set later, so a 7 read back proves that this text was
    /// the source. Some tests compare the whole text, so a rewrite in another layout would show as
    /// well.
    /// </summary>
    private const string Good = """{"format":1,"ints":{"coins":7,"level":2},"floats":{"volume":0.25}}""";

    private static Log Quiet() => new() { EchoToConsole = false };

    private static int SavedInt(string file, string key)
    {
        // Parsing throws on a half-written file, and a missing key or a value that is not a number
        // throws too, so a bad save cannot pass as some default.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.GetProperty("ints").GetProperty(key).GetInt32();
    }

    private static void Mkfifo(string path)
    {
        // .NET has no call that makes a named pipe at a path, so the system's own tool does it.
        // The wait is checked first because ExitCode throws while the process is still running.
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit(10_000).ShouldBeTrue();
        p.ExitCode.ShouldBe(0);
    }

    /// <summary>Opens the store on another thread, so a store that hangs fails the test instead of the run.</summary>
    private static SettingsStore OpenWithin(string folder, Log log)
    {
        // Wait gives false at the time limit, which fails the test while the stuck opening stays
        // behind on a background thread that cannot keep the process alive. An exception from the
        // constructor comes out of Wait wrapped in an AggregateException.
        var opening = Task.Run(() => new SettingsStore(folder, log, () => new DateTime(2026, 12, 23)));
        opening.Wait(TimeSpan.FromSeconds(60)).ShouldBeTrue("opening the store hung");
        return opening.Result;
    }

    [Theory]
    [InlineData(SettingsStore.BackupName)]
    [InlineData(SettingsStore.TempName)]
    [InlineData(SettingsStore.BackupName + ".new")]
    public void AFolderSittingOnOneOfTheStoresOwnNamesDoesNotStopTheSave(string blocked)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(SettingsStore.FileName), Good);
        Directory.CreateDirectory(dir.File(blocked));
        // The file inside makes the folder non-empty, so a plain delete of the folder fails and
        // the store has to manage without that name.
        File.WriteAllText(Path.Combine(dir.File(blocked), "inside"), "x");
        var log = Quiet();
        using (var store = new SettingsStore(dir.Path, log, () => default))
        {
            store.SetInt("coins", 8);
            store.Flush().ShouldBeTrue(string.Join("\n", log.RecentLines));
            store.Health.ShouldBe(SaveHealth.Saving);
        }
        SavedInt(dir.File(SettingsStore.FileName), "coins").ShouldBe(8);
        // Checked after the store is disposed, so an error logged while closing counts too.
        log.ErrorCount.ShouldBe(0, string.Join("\n", log.RecentLines));
        File.ReadAllText(Path.Combine(dir.File(blocked), "inside")).ShouldBe("x");
    }

    /// <summary>
    /// Follows one failure from start to recovery: a failed Flush, the event at the next commit,
    /// the timer's repeated tries, then a save that lands without any further call to Flush.
    /// </summary>
    [Fact]
    public void AFullDiskShowsAsFailingAtOnceKeepsTheOldFileWholeAndATimerSavesWhenThereIsRoomAgain()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(SettingsStore.FileName), Good);
        File.WriteAllText(dir.File(SettingsStore.BackupName), Good);
        var files = new FaultyFiles(DiskFiles.Instance);
        var log = Quiet();
        // The short delay lets several retries happen within the ten-second limits below.
        using var store = new SettingsStore(dir.Path, log, () => default, files) { RetryDelay = TimeSpan.FromMilliseconds(50) };
        var changes = new List<SaveHealth>();
        store.HealthChanged += s => changes.Add(s.Health);
        // This commit delivers whatever opening the store has left to announce, and the clear
        // drops it, so the lists compared below begin with the failure.
        store.CommitFrame();
        changes.Clear();

        files.DiskFull = true;
        store.SetInt("coins", 100);
        store.Flush().ShouldBeFalse();
        store.Health.ShouldBe(SaveHealth.Failing);
        store.HealthProblem.ShouldBe("the disk is full");
        changes.ShouldBeEmpty("the event comes on the main thread, at a frame's commit");
        store.CommitFrame();
        changes.ShouldBe([SaveHealth.Failing]);
        File.ReadAllText(dir.File(SettingsStore.FileName)).ShouldBe(Good);
        File.ReadAllText(dir.File(SettingsStore.BackupName)).ShouldBe(Good, "no empty or partial backup replaces a good one");
        // The timer's retries come and go meanwhile; between them no temporary file is left behind.
        SpinWait.SpinUntil(() => Directory.GetFiles(dir.Path).Length == 2, 10_000).ShouldBeTrue("a temporary file was left behind");

        // The timer keeps trying; one error line, not one per try.
        var tries = files.Writes;
        // Three more writes show that the timer goes on after a retry has failed, where a single
        // one could be a lone second try.
        SpinWait.SpinUntil(() => files.Writes >= tries + 3, 10_000).ShouldBeTrue("the failed save was not tried again");
        log.ErrorCount.ShouldBe(1);

        files.DiskFull = false;
        // Nothing calls SetInt or Flush after the room is back, so only the timer can bring the
        // save home.
        SpinWait.SpinUntil(() => store.Health == SaveHealth.Saving, 10_000).ShouldBeTrue("the save did not land once there was room");
        SavedInt(dir.File(SettingsStore.FileName), "coins").ShouldBe(100);
        store.CommitFrame();
        // Many tries failed, yet there are just two entries: the event marks a change of state,
        // not an attempt.
        changes.ShouldBe([SaveHealth.Failing, SaveHealth.Saving]);
        store.HealthProblem.ShouldBeNull();
    }

    [Fact]
    public void AFolderSyncThatFailsIsASaveThatFailed()
    {
        using var dir = new TempFolder();
        var files = new FaultyFiles(DiskFiles.Instance) { FailFolderSync = true };
        using var store = new SettingsStore(dir.Path, Quiet(), () => default, files);
        store.SetInt("coins", 1);
        // The new file may already be in place here, but a rename is only sure to survive a power
        // cut once its folder is synced, so the store must not report success.
        store.Flush().ShouldBeFalse();
        store.Health.ShouldBe(SaveHealth.Failing);
        store.HealthProblem.ShouldBe("the disk reports an error");
        files.FailFolderSync = false;
        store.Flush().ShouldBeTrue("an unfinished save is written again even without a new change");
        store.Health.ShouldBe(SaveHealth.Saving);
    }

    [Fact]
    public void ABackupThatCannotBeMadeLeavesTheSaveWholeAndIsSaidOnce()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(SettingsStore.FileName), Good);
        File.WriteAllText(dir.File(SettingsStore.BackupName), "older");
        var files = new FaultyFiles(DiskFiles.Instance);
        // Only the name ending in .new is blocked. The main save can still go through, while the
        // next backup cannot be built beside the old one.
        files.FailCreating.Add(SettingsStore.BackupName + ".new");
        var log = Quiet();
        using var store = new SettingsStore(dir.Path, log, () => default, files);
        // Three saves meet the same fault, so a message given at each save would be counted three
        // times below instead of once.
        for (var i = 1; i <= 3; i++)
        {
            store.SetInt("coins", i);
            store.Flush().ShouldBeTrue();
        }
        SavedInt(dir.File(SettingsStore.FileName), "coins").ShouldBe(3);
        File.ReadAllText(dir.File(SettingsStore.BackupName)).ShouldBe("older", "the old backup stays as it was, not emptied");
        log.RecentLines.Count(l => l.Contains("backup", StringComparison.Ordinal)).ShouldBe(1);
        store.Health.ShouldBe(SaveHealth.Saving);
    }

    [SkippableTheory]
    [InlineData(SettingsStore.FileName)]
    [InlineData(SettingsStore.BackupName)]
    [InlineData(SettingsStore.TempName)]
    [InlineData(SettingsStore.BackupName + ".new")]
    public void ALinkInTheDataFolderIsReplacedNeverWrittenThrough(string linked)
    {
        Skip.If(OperatingSystem.IsWindows(), "links need rights on Windows");
        using var dir = new TempFolder();
        using var elsewhere = new TempFolder();
        var victim = elsewhere.File("precious.txt");
        File.WriteAllText(victim, "precious");
        File.WriteAllText(dir.File(SettingsStore.FileName), Good);
        // When the main file is the link, its target must hold usable JSON for the store to read
        // coins as 7 through it, and the real file must go first because a link cannot be made on
        // a taken name.
        if (linked == SettingsStore.FileName)
        {
            File.WriteAllText(victim, Good);
            File.Delete(dir.File(SettingsStore.FileName));
        }
        File.CreateSymbolicLink(dir.File(linked), victim);
        // Read only now, since the target holds different text depending on which name is linked.
        var before = File.ReadAllText(victim);

        using (var store = new SettingsStore(dir.Path, Quiet(), () => default))
        {
            store.GetInt("coins").ShouldBe(7);
            // The second save meets the files that the first one left, so the replacing of an
            // existing save is covered too.
            for (var i = 1; i <= 2; i++)
            {
                store.SetInt("coins", i);
                store.Flush().ShouldBeTrue();
            }
        }

        File.ReadAllText(victim).ShouldBe(before);
        SavedInt(dir.File(SettingsStore.FileName), "coins").ShouldBe(2);
        // LinkTarget is null for an ordinary file, so the link itself was replaced and not merely
        // left unused.
        new FileInfo(dir.File(SettingsStore.FileName)).LinkTarget.ShouldBeNull();
    }

    /// <summary>
    /// Each kind breaks a plain read in its own way: opening a pipe waits for a writer that never
    /// comes, the two devices never reach an end, and a folder cannot be read as a file.
    /// </summary>
    public static TheoryData<string> NotFiles => ["pipe", "link to /dev/zero", "link to /dev/urandom", "folder"];

    [SkippableTheory]
    [MemberData(nameof(NotFiles))]
    public void ASaveThatIsNotARegularFileIsKeptAsideAndTheBackupIsUsedWithoutHanging(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and devices as Linux has them");
        using var dir = new TempFolder();
        var main = dir.File(SettingsStore.FileName);
        switch (kind)
        {
            case "pipe":
                Mkfifo(main);
                break;
            case "folder":
                Directory.CreateDirectory(main);
                break;
            default:
                // Cuts the first eight characters off, so "link to /dev/zero" gives the target
                // "/dev/zero".
                File.CreateSymbolicLink(main, kind["link to ".Length..]);
                break;
        }
        File.WriteAllText(dir.File(SettingsStore.BackupName), Good);
        var log = Quiet();
        using (var store = OpenWithin(dir.Path, log))
        {
            store.GetInt("coins").ShouldBe(7);
            log.ErrorCount.ShouldBe(1, string.Join("\n", log.RecentLines));
            store.OpenProblem!.ShouldContain("damaged");
            store.SetInt("coins", 9);
        }
        // There was no Flush above, so the 9 got here through the disposal of the store.
        SavedInt(main, "coins").ShouldBe(9);
        // Counts entries of every kind, because what was put aside may be a folder, which GetFiles
        // would leave out.
        Directory.EnumerateFileSystemEntries(dir.Path, "settings.damaged-*").Count().ShouldBe(1);
    }

    [Fact]
    public void AByteOrderMarkIsAccepted()
    {
        using var dir = new TempFolder();
        // Puts the bytes EF BB BF before the first brace. A JSON reader given raw UTF-8 bytes
        // refuses them, so they have to be skipped before parsing.
        File.WriteAllBytes(dir.File(SettingsStore.FileName), [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(Good)]);
        using var store = new SettingsStore(dir.Path, Quiet(), () => default);
        store.OpenProblem.ShouldBeNull();
        store.GetInt("coins").ShouldBe(7);
    }

    [Fact]
    public void AFileWithAnUnusableEntryIsKeptAsideOnceAndRepairedNotCopiedAtEveryStart()
    {
        using var dir = new TempFolder();
        // The JSON is well formed, but level is a string among the ints. Only that entry is
        // unusable, and coins must still be read.
        const string partly = """{"format":1,"ints":{"coins":7,"level":"two"},"floats":{}}""";
        File.WriteAllText(dir.File(SettingsStore.FileName), partly);
        for (var start = 0; start < 3; start++)
        {
            // Each start has its own minute, so copies named after the time could not overwrite
            // one another and pass as a single one. Start 0 reports the problem, and starts 1 and
            // 2 must find a file already repaired, although no value was set.
            using var store = new SettingsStore(dir.Path, Quiet(), () => new DateTime(2026, 1, 1).AddMinutes(start));
            store.GetInt("coins").ShouldBe(7);
            (store.OpenProblem is null).ShouldBe(start > 0, $"start {start}: {store.OpenProblem}");
        }
        Directory.GetFiles(dir.Path, "settings.damaged-*.json").Length.ShouldBe(1);

        // The same damaged content again is not kept a second time.
        File.WriteAllText(dir.File(SettingsStore.FileName), partly);
        // The clock is a month further on, so it is the content that has to be recognised, not the
        // time.
        using (var again = new SettingsStore(dir.Path, Quiet(), () => new DateTime(2026, 2, 1)))
        {
            again.OpenProblem!.ShouldContain("kept before");
        }
        Directory.GetFiles(dir.Path, "settings.damaged-*.json").Length.ShouldBe(1);
    }

    [Fact]
    public void AMissingFileWithADamagedBackupSaysProgressWasLostAndKeepsTheBackupAside()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(SettingsStore.BackupName), "{broken");
        var log = Quiet();
        using (var store = new SettingsStore(dir.Path, log, () => default))
        {
            store.Count.ShouldBe(0);
            log.ErrorCount.ShouldBe(1);
            store.OpenProblem!.ShouldContain("lost");
            // This change makes the store write on closing, and the damaged text must outlive that
            // save.
            store.SetInt("coins", 1);
        }
        var kept = Directory.GetFiles(dir.Path, "settings.damaged-*.json").ShouldHaveSingleItem();
        File.ReadAllText(kept).ShouldBe("{broken");
    }

    [Fact]
    public void AnUnusableValueInTheFileIsTakenFromTheBackupAndTheMessageSaysWhatWasLost()
    {
        using var dir = new TempFolder();
        // Coins is unusable here but 42 in the backup, so it is recovered. Gems is unusable and
        // missing from the backup, so it is the one value lost. Level is good in both, and the
        // main file's 3 beats the 2.
        File.WriteAllText(dir.File(SettingsStore.FileName), """{"format":1,"ints":{"coins":"lots","gems":"many","level":3},"floats":{}}""");
        File.WriteAllText(dir.File(SettingsStore.BackupName), """{"format":1,"ints":{"coins":42,"level":2},"floats":{}}""");
        using var store = new SettingsStore(dir.Path, Quiet(), () => default);
        store.GetInt("coins").ShouldBe(42);
        store.GetInt("level").ShouldBe(3, "the main file's good values win over the backup's");
        store.HasKey("gems").ShouldBeFalse();
        store.OpenProblem!.ShouldContain("\"coins\" came from the backup");
        store.OpenProblem!.ShouldContain("1 value(s) were lost");
    }

    [Fact]
    public void AFileOfANewerFormatIsPlayedFromButNeverWrittenOver()
    {
        using var dir = new TempFolder();
        const string newer = """{"format":2,"ints":{"coins":7},"floats":{},"gems":{"ruby":1}}""";
        File.WriteAllText(dir.File(SettingsStore.FileName), newer);
        var log = Quiet();
        using (var store = new SettingsStore(dir.Path, log, () => default))
        {
            store.GetInt("coins").ShouldBe(7);
            store.Health.ShouldBe(SaveHealth.Off);
            store.OpenProblem!.ShouldContain("newer version");
            store.SetInt("coins", 8);
            // Saving is off for this file, so Flush reports false although the disk has no fault.
            store.Flush().ShouldBeFalse();
        }
        // Compared after closing, so the pending 8 must not be written by the disposal either.
        File.ReadAllText(dir.File(SettingsStore.FileName)).ShouldBe(newer);
        log.ErrorCount.ShouldBe(1);
    }

    [SkippableFact]
    public void AFolderWhereNoLockCanBeMadeIsPlayedFromNotTakenForAnotherCopy()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "/proc is a Linux folder nobody can write");
        var log = Quiet();
        // The constructor has to return here. A folder that refuses a lock file must not end in
        // the StoreLockedException that a store already open elsewhere causes.
        using var store = new SettingsStore("/proc", log, () => default);
        store.IsPersistent.ShouldBeFalse();
        store.Health.ShouldBe(SaveHealth.Off);
        log.ErrorCount.ShouldBe(1);
        store.OpenProblem!.ShouldContain("Nothing will be saved");
    }

    [Fact]
    public void TheLockHoldsWhenItsFileIsDeletedAndWhenTheRuntimesFileLockingIsSwitchedOff()
    {
        using var dir = new TempFolder();
        using var first = new SettingsStore(dir.Path, Quiet(), () => default);
        // On Unix, deleting an open file removes only its name, so a lock that depended on the
        // name would let a second store in. The first store stays open to the end of the test.
        foreach (var leftover in Directory.GetFiles(dir.Path))
        {
            File.Delete(leftover);
        }
        Should.Throw<StoreLockedException>(() => new SettingsStore(dir.Path, Quiet(), () => default));

        var info = ChildProcess.Info(ChildProcess.TryOpen, dir.Path);
        // The runtime reads this switch from the environment, so it is given to a child process
        // and leaves the test's own process alone. The child also shows that the lock holds
        // between processes.
        info.Environment["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1";
        using var child = Process.Start(info)!;
        child.WaitForExit(60_000).ShouldBeTrue();
        child.StandardOutput.ReadToEnd().Trim().ShouldBe("locked", child.StandardError.ReadToEnd());
    }
}
