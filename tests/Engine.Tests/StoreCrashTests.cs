/*
 * Checks that a save cut off by SIGKILL leaves either the old settings or the new ones, complete.
 * Child processes do the saving because the kill has to take the writer and its lock without any
 * cleanup. One test kills at varied moments over many rounds in one folder; the other has the
 * child die at a named step of a save. The parent then opens the folder itself and must close it
 * again before another child can use it.
 */
using System.Diagnostics;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Storage;

namespace Roarshambo.Engine.Tests;

/// <summary>
/// Kills a real process that is busy saving, at many different moments, and checks what it leaves behind.
/// </summary>
public class StoreCrashTests
{
    [SkippableTheory]
    [InlineData("flush")]
    [InlineData("background")]
    public void AProcessKilledWhileSavingAlwaysLeavesAWholeReadableFile(string mode)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "kills with SIGKILL");
        using var dir = new TempFolder();
        // Carried across rounds in the same folder: the counter must grow each time, so a fall
        // back to older data is caught.
        var last = 0;
        for (var round = 0; round < 12; round++)
        {
            using (var child = StartWriter(dir.Path, mode))
            {
                try
                {
                    // The child prints "writing" when it has begun. Reading asynchronously lets
                    // the wait end after 30 seconds if it hangs, and a child that dies early gives
                    // null here.
                    var started = child.StandardOutput.ReadLineAsync();
                    started.Wait(TimeSpan.FromSeconds(30)).ShouldBeTrue("the writer process never started saving");
                    if (started.Result != "writing")
                    {
                        child.WaitForExit(5000);
                        throw new ShouldAssertException($"the writer process failed: {child.StandardError.ReadToEnd()}");
                    }
                    if (round == 0)
                    {
                        // While it runs, the folder is its own.
                        Should.Throw<StoreLockedException>(() => new SettingsStore(dir.Path, new Log { EchoToConsole = false }, () => default));
                    }
                    // The remainder is taken before the 5 is added, so the waits run from 5 to 143
                    // ms. Round 7, for example, gives 161 % 150 + 5 = 16.
                    Thread.Sleep(5 + round * 23 % 150); // a different moment each round
                }
                finally
                {
                    child.Kill(); // SIGKILL: no exit write, no cleanup, the lock dies with the process
                    child.WaitForExit(10_000).ShouldBeTrue();
                }
            }

            var log = new Log { EchoToConsole = false };
            using var store = new SettingsStore(dir.Path, log, () => default);
            store.OpenProblem.ShouldBeNull($"round {round}: {store.OpenProblem}");
            var n = store.GetInt("counter");
            n.ShouldBeGreaterThan(last, $"round {round}: saved progress went back");
            // The quarter and the fillers are derived from the counter. A file holding parts of
            // two saves would break one of these sums; every 97th filler is checked as a sample.
            store.GetFloat("quarter").ShouldBe(n / 4f);
            for (var k = 0; k < ChildProcess.FillerKeys; k += 97)
            {
                store.GetInt($"filler{k:D4}").ShouldBe(n + k, $"round {round}: a file mixing two frames");
            }
            File.Exists(Path.Combine(dir.Path, SettingsStore.TempName)).ShouldBeFalse();
            last = n;
        }
    }

    /// <summary>
    /// Up to BackupKept the settings name still has to yield the old data; from Replaced on, the
    /// new file has taken its place.
    /// </summary>
    [SkippableTheory]
    [InlineData(SaveStep.TempPartlyWritten, false)]
    [InlineData(SaveStep.TempWritten, false)]
    [InlineData(SaveStep.BackupKept, false)]
    [InlineData(SaveStep.Replaced, true)]
    [InlineData(SaveStep.FolderSynced, true)]
    public void AProcessKilledAtEachStepOfASaveLeavesTheOldOrTheNewFileWhole(SaveStep step, bool newValueLands)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "kills with SIGKILL");
        using var dir = new TempFolder();
        using (var first = new SettingsStore(dir.Path, new Log { EchoToConsole = false }, () => default))
        {
            first.SetInt("counter", 1);
            first.Flush();
            // Dispose saves this value, so the child starts with 2 in the settings file.
            first.SetInt("counter", 2); // a second save, so a backup exists too
        }

        using (var child = Process.Start(ChildProcess.Info(ChildProcess.DieWhileSaving, dir.Path, step.ToString()))!)
        {
            child.WaitForExit(30_000).ShouldBeTrue();
            // 137 is 128 plus signal 9. Any other code means the child ended some other way and
            // the step was not tested.
            child.ExitCode.ShouldBe(137, child.StandardError.ReadToEnd()); // killed by its own SIGKILL at the step
        }

        var log = new Log { EchoToConsole = false };
        using var store = new SettingsStore(dir.Path, log, () => default);
        store.OpenProblem.ShouldBeNull();
        store.GetInt("counter").ShouldBe(newValueLands ? 3 : 2);
        // The fillers come with the child's save, as counter plus index: 3 + 100 = 103. The old
        // file has none, so GetInt returns its default of 0.
        store.GetInt("filler0100").ShouldBe(newValueLands ? 103 : 0);
        File.Exists(Path.Combine(dir.Path, SettingsStore.TempName)).ShouldBeFalse();
        log.ErrorCount.ShouldBe(0);
    }

    private static Process StartWriter(string folder, string mode) =>
        Process.Start(ChildProcess.Info(ChildProcess.StoreWriter, folder, mode)) ?? throw new InvalidOperationException("The writer process did not start.");
}
