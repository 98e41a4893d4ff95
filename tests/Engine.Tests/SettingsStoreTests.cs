/*
 * Drives SettingsStore against real files in a temporary folder and checks what survives closing,
 * damage and a competing owner. The usual path is to prepare files or set values, let Dispose,
 * Flush or CommitFrame bring about the write, then reopen the folder or parse the JSON directly. A
 * store holds its folder until it is disposed, so a first store has to be closed before the same
 * folder can be opened again. The opening clock is passed in and fixed, which makes the names of
 * files set aside predictable. Timing tests poll WriteCount, because committed changes reach the
 * disk through a background writer.
 */
using System.Text;
using System.Text.Json;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Storage;

namespace Roarshambo.Engine.Tests;

public class SettingsStoreTests
{
    /// <summary>
    /// The store builds the name of a file it sets aside from this time, so 2026-12-23 01:02:03
    /// becomes 20261223-010203 in DamagedName. Change the two together.
    /// </summary>
    private static readonly DateTime _openedAt = new(2026, 12, 23, 1, 2, 3);
    private const string DamagedName = "settings.damaged-20261223-010203.json";

    /// <summary>
    /// Passing a log lets a test count errors or read warnings; without one a silent log is made
    /// and dropped.
    /// </summary>
    private static SettingsStore Open(string folder, Log? log = null) =>
        new(folder, log ?? new Log { EchoToConsole = false }, () => _openedAt);

    /// <summary>
    /// Reads the file without going through the store, so a fault shared by its reader and writer
    /// cannot hide. The values are cloned because a JsonElement is unusable once its document is
    /// disposed, which happens on return.
    /// </summary>
    private static Dictionary<string, JsonElement> Section(string file, string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.GetProperty(name).EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    /// <summary>
    /// Polls for up to five seconds and fails the test on timeout. The comparison is at-least,
    /// since the writer may have gone past the asked count between two polls.
    /// </summary>
    private static void WaitForWrites(SettingsStore store, int writes) =>
        SpinWait.SpinUntil(() => store.WriteCount >= writes, 5000).ShouldBeTrue("the background writer never wrote");

    [Fact]
    public void ValuesRoundTripThroughTheDiskIntoASecondStore()
    {
        using var dir = new TempFolder();
        // Both ends of the int range, plus floats that lose their value if the text form has too
        // few digits or drops the exponent.
        int[] ints = [0, 1, -1, int.MaxValue, int.MinValue];
        float[] floats = [0f, 0.1f, -2.5f, 1e-7f, float.Epsilon, float.MaxValue, -float.MaxValue, 1234567.9f];
        // Keys that need JSON escaping or bytes beyond ASCII, and the empty string, which has to
        // work as an ordinary key. Each is stored with its own length, so a mix-up between keys of
        // different lengths shows.
        string[] odd = ["", "with \"quotes\"", "Münze/€", "line\nbreak"];
        using (var store = Open(dir.Path))
        {
            for (var i = 0; i < ints.Length; i++)
            {
                store.SetInt($"i{i}", ints[i]);
            }
            for (var i = 0; i < floats.Length; i++)
            {
                store.SetFloat($"f{i}", floats[i]);
            }
            foreach (var key in odd)
            {
                store.SetInt(key, key.Length);
            }
            // The key is committed first and deleted afterwards without another commit, so closing
            // the store has to save the deletion as well. If it did not, the second store could
            // still find the key.
            store.SetInt("deleted", 1);
            store.CommitFrame();
            store.DeleteKey("deleted");
        }

        using var again = Open(dir.Path);
        again.OpenProblem.ShouldBeNull();
        for (var i = 0; i < ints.Length; i++)
        {
            again.GetInt($"i{i}", 99).ShouldBe(ints[i]);
        }
        for (var i = 0; i < floats.Length; i++)
        {
            again.GetFloat($"f{i}", 99f).ShouldBe(floats[i]);
        }
        foreach (var key in odd)
        {
            again.GetInt(key, -1).ShouldBe(key.Length);
        }
        // A deleted key and one that was never set look alike after a reload: HasKey is false and
        // the getters hand back the caller's fallback.
        again.HasKey("deleted").ShouldBeFalse();
        again.HasKey("never set").ShouldBeFalse();
        again.GetInt("never set", 42).ShouldBe(42);
        again.GetFloat("never set", 4.5f).ShouldBe(4.5f);
    }

    [Fact]
    public void AnIntIsNeverReadBackAsAFloatNorTheReverseBeforeOrAfterAReload()
    {
        using var dir = new TempFolder();
        using (var store = Open(dir.Path))
        {
            store.SetInt("coins", 3);
            store.SetFloat("volume", 2f);
            // The same key is set as a float and then as an int. The second call has to remove the
            // float entry, otherwise both types would answer for one name.
            store.SetFloat("switches", 1.5f);
            store.SetInt("switches", 8); // the latest type wins
            Check(store);
        }
        using var again = Open(dir.Path);
        Check(again);

        // Runs on the live store and again on the reloaded one, so the type has to survive in the
        // file too. 2f is the telling case: written as a bare number it could pass for an int, yet
        // GetInt must return its fallback of -7.
        static void Check(SettingsStore s)
        {
            s.HasKey("coins").ShouldBeTrue();
            s.GetFloat("coins", -1f).ShouldBe(-1f);
            s.GetInt("coins", -1).ShouldBe(3);
            s.GetInt("volume", -7).ShouldBe(-7);
            s.GetFloat("volume", -7f).ShouldBe(2f);
            s.GetInt("switches").ShouldBe(8);
            s.GetFloat("switches", -1f).ShouldBe(-1f);
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AFloatThatCannotBeSavedIsRefusedAndTheOldValueStays(float bad)
    {
        var log = new Log { EchoToConsole = false };
        using var store = SettingsStore.InMemory(log);
        store.SetFloat("v", 0.5f);
        // JSON has no number for NaN or infinity. The refusal leaves the earlier 0.5 in place and
        // reports itself as a warning in the log, without throwing.
        store.SetFloat("v", bad);
        store.GetFloat("v").ShouldBe(0.5f);
        log.RecentLines.ShouldContain(l => l.StartsWith("warning:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Contents that cannot be used as a whole. The first is well-formed JSON syntax, but its key
    /// is half of a surrogate pair and cannot become a string, so even the good "coins" beside it
    /// is not taken from this file. The others are empty, cut short, not UTF-8, or JSON whose root
    /// is not an object.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "a key that is not text", "{\"ints\":{\"\\ud800\":1,\"coins\":2}}"u8.ToArray() },
        { "not JSON", "coins = 12"u8.ToArray() },
        { "empty", [] },
        { "truncated", "{\n  \"format\": 1,\n  \"ints\": {\n    \"coins\": 12,\n    \"hi"u8.ToArray() },
        { "an array", "[1, 2, 3]"u8.ToArray() },
        { "not text", [0xFF, 0xFE, 0x00, 0x81, 0x7B] },
        { "a number", "17"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideWithOneMessageAndTheBackupIsUsed(string kind, byte[] bytes)
    {
        // The label is there to name the case in the test results; the assertions do not depend on
        // it.
        _ = kind;
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File(SettingsStore.FileName), bytes);
        // The values 7 and 0.25 appear in none of the damaged files, so reading them back proves
        // they came from the backup.
        File.WriteAllText(dir.File(SettingsStore.BackupName), """{"format":1,"ints":{"coins":7},"floats":{"volume":0.25}}""");
        var log = new Log { EchoToConsole = false };
        using (var store = Open(dir.Path, log))
        {
            store.GetInt("coins").ShouldBe(7);
            store.GetFloat("volume").ShouldBe(0.25f);
            // One error covers the whole recovery, and the message must name three paths: the bad
            // file, where it was put, and the backup used instead.
            log.ErrorCount.ShouldBe(1);
            store.OpenProblem.ShouldNotBeNull();
            store.OpenProblem!.ShouldContain(dir.File(SettingsStore.FileName));
            store.OpenProblem!.ShouldContain(dir.File(DamagedName));
            store.OpenProblem!.ShouldContain(dir.File(SettingsStore.BackupName));
            // This change makes closing write a new settings file, which shows that saving after a
            // recovery leaves the set-aside copy alone.
            store.SetInt("coins", 8);
        }
        // Compared byte for byte, because some cases are not valid text and would be altered by a
        // decode and encode.
        File.ReadAllBytes(dir.File(DamagedName)).ShouldBe(bytes);
        Section(dir.File(SettingsStore.FileName), "ints")["coins"].GetInt32().ShouldBe(8);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileWithoutAUsableBackupStartsAnEmptyStoreAndIsNeverOverwritten(string kind, byte[] bytes)
    {
        _ = kind;
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File(SettingsStore.FileName), bytes);
        // With the backup unreadable as well there is nothing to fall back on, so the store starts
        // with no entries and says so. It still reports one error, not one per bad file.
        File.WriteAllText(dir.File(SettingsStore.BackupName), "{broken too");
        var log = new Log { EchoToConsole = false };
        using (var store = Open(dir.Path, log))
        {
            store.Count.ShouldBe(0);
            log.ErrorCount.ShouldBe(1);
            store.OpenProblem!.ShouldContain("empty store");
            store.OpenProblem!.ShouldContain(dir.File(DamagedName));
            store.SetInt("coins", 1);
        }
        File.ReadAllBytes(dir.File(DamagedName)).ShouldBe(bytes);
        // The save made on closing replaced the damaged file with a good one, so the next opening
        // has no problem to report.
        using var again = Open(dir.Path);
        again.OpenProblem.ShouldBeNull();
        again.GetInt("coins").ShouldBe(1);
    }

    [Fact]
    public void EntriesOfTheWrongTypeAreSkippedTheRestLoadsAndTheOriginalIsKept()
    {
        using var dir = new TempFolder();
        // Four entries do not fit their section: text under ints, a fraction, a number above
        // int.MaxValue (2147483647), and text under floats. "gems" and "volume" are sound and must
        // load even though their neighbours are dropped.
        var text = """{"format":1,"ints":{"coins":"lots","gems":3,"half":1.5,"huge":99999999999},"floats":{"volume":0.5,"bad":"x"}}""";
        File.WriteAllText(dir.File(SettingsStore.FileName), text);
        var log = new Log { EchoToConsole = false };
        using var store = Open(dir.Path, log);
        store.GetInt("gems").ShouldBe(3);
        store.GetFloat("volume").ShouldBe(0.5f);
        new[] { "coins", "half", "huge", "bad" }.ShouldAllBe(k => !store.HasKey(k));
        log.ErrorCount.ShouldBe(1);
        store.OpenProblem!.ShouldContain("\"coins\"");
        // Skipping entries would lose them at the next save, so the full original text is set
        // aside just as for a wholly damaged file.
        File.ReadAllText(dir.File(DamagedName)).ShouldBe(text);
    }

    [Fact]
    public void TwoDamagedFilesInTheSameSecondAreBothKept()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(SettingsStore.FileName), "one");
        // Opening and closing is enough to move "one" aside, which frees the settings name for the
        // second file.
        Open(dir.Path).Dispose();
        File.WriteAllText(dir.File(SettingsStore.FileName), "two");
        // The fixed clock gives the same second again and the name is already taken, so the store
        // adds -2 instead of overwriting the first copy.
        Open(dir.Path).Dispose();
        File.ReadAllText(dir.File(DamagedName)).ShouldBe("one");
        File.ReadAllText(dir.File("settings.damaged-20261223-010203-2.json")).ShouldBe("two");
    }

    [Fact]
    public void ALeftoverTemporaryFileIsRemovedAndTheWholeFileBesideItIsRead()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(SettingsStore.FileName), """{"format":1,"ints":{"coins":5},"floats":{}}""");
        // A half-written temporary file, as an interrupted save would leave. Its 6 differs from
        // the 5 in the settings file, so the test can tell which one was read.
        File.WriteAllText(dir.File(SettingsStore.TempName), """{"format":1,"ints":{"coins":6""");
        using var store = Open(dir.Path);
        store.OpenProblem.ShouldBeNull();
        store.GetInt("coins").ShouldBe(5);
        File.Exists(dir.File(SettingsStore.TempName)).ShouldBeFalse();
    }

    [Fact]
    public void AMissingFileWithABackupBesideItUsesTheBackup()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(SettingsStore.BackupName), """{"format":1,"ints":{"coins":4},"floats":{}}""");
        // Unlike a folder with neither file, which opens without a problem, a backup standing
        // alone means the settings file was lost, so the message names the backup it used.
        using var store = Open(dir.Path);
        store.GetInt("coins").ShouldBe(4);
        store.OpenProblem!.ShouldContain(dir.File(SettingsStore.BackupName));
    }

    [Fact]
    public void EachWriteKeepsThePreviousFileAsTheBackup()
    {
        using var dir = new TempFolder();
        using var store = Open(dir.Path);
        store.SetInt("coins", 1);
        // Flush saves without a CommitFrame. The first one creates the settings file with 1; the
        // second moves that content to the backup and leaves 2 in the settings file.
        store.Flush();
        store.SetInt("coins", 2);
        store.Flush();
        Section(dir.File(SettingsStore.FileName), "ints")["coins"].GetInt32().ShouldBe(2);
        Section(dir.File(SettingsStore.BackupName), "ints")["coins"].GetInt32().ShouldBe(1);
    }

    [Fact]
    public void ASecondStoreOnTheSameFolderIsRefusedUntilTheFirstCloses()
    {
        using var dir = new TempFolder();
        // Not a using declaration, because the lock has to be released partway through the test.
        var first = Open(dir.Path);
        var refused = Should.Throw<StoreLockedException>(() => Open(dir.Path));
        refused.Folder.ShouldBe(dir.Path);
        refused.Message.ShouldContain(dir.Path);
        first.Dispose();
        using var second = Open(dir.Path);
        second.IsPersistent.ShouldBeTrue();
    }

    [Fact]
    public void NothingIsWrittenBeforeTheFrameCommitsAndThenTheFramesChangesLandTogether()
    {
        using var dir = new TempFolder();
        using var store = Open(dir.Path);
        // Two changes are left uncommitted through the sleep. A third follows in the same frame,
        // and the single commit must then make all three visible, in both sections.
        store.SetInt("coins", 10);
        store.SetInt("high score", 3);
        Thread.Sleep(400); // longer than the writer's interval: it must still have nothing to write
        store.WriteCount.ShouldBe(0);
        File.Exists(dir.File(SettingsStore.FileName)).ShouldBeFalse();

        store.SetFloat("volume", 0.75f);
        store.CommitFrame();
        // The writer runs on its own time, so the file may not exist yet when CommitFrame returns.
        WaitForWrites(store, 1);
        var ints = Section(dir.File(SettingsStore.FileName), "ints");
        ints["coins"].GetInt32().ShouldBe(10);
        ints["high score"].GetInt32().ShouldBe(3);
        Section(dir.File(SettingsStore.FileName), "floats")["volume"].GetSingle().ShouldBe(0.75f);
    }

    [Fact]
    public void TheFrameLoopCommitsTheFramesChangesAndTheWriterCoalescesThem()
    {
        using var dir = new TempFolder();
        var store = Open(dir.Path);
        // The host is given the store and commits it as part of Step; the test itself does not
        // call CommitFrame.
        using (var host = Hosting.HeadlessHost.CreateBare(store: store))
        {
            for (var frame = 1; frame <= 30; frame++)
            {
                store.SetInt("frame", frame);
                host.Step();
            }
            WaitForWrites(store, 1);
            // Gives the writer time for any further writes, so that the upper bound is checked
            // after it has caught up.
            Thread.Sleep(600);
            store.WriteCount.ShouldBeInRange(1, 4); // 30 frames in well under a second: a few writes, not 30
        }
        store.Dispose(); // the exit write
        using var again = Open(dir.Path);
        again.GetInt("frame").ShouldBe(30);
    }

    [Fact]
    public void AFolderThatCannotBeUsedGivesAnInMemoryStoreAndAMessage()
    {
        using var dir = new TempFolder();
        // A plain file stands where the folder should be, so no folder can be created or opened at
        // that path.
        var notAFolder = dir.File("plain file");
        File.WriteAllText(notAFolder, "x");
        using var store = Open(notAFolder);
        store.IsPersistent.ShouldBeFalse();
        store.OpenProblem!.ShouldContain(notAFolder);
        // Setting, flushing and reading must still work without a disk behind them, and the file
        // in the way must keep its content.
        store.SetInt("coins", 2);
        store.Flush();
        store.GetInt("coins").ShouldBe(2);
        File.ReadAllText(notAFolder).ShouldBe("x");
    }

    [Fact]
    public void TheDataFolderOverrideWinsOverTheEnvironmentWhichWinsOverTheDefault()
    {
        // A name of the test's own: the engine holds none, the game passes its name in.
        var app = new AppIdentity("FolderTestGame");
        app.DataFolderVariable.ShouldBe("FOLDERTESTGAME_DATA_DIR");
        // Environment variables belong to the whole process, so the old value is remembered here
        // and put back in the finally block even if an assertion fails.
        var previous = Environment.GetEnvironmentVariable(app.DataFolderVariable);
        try
        {
            // Null removes the variable, which leaves the default folder as the remaining choice.
            Environment.SetEnvironmentVariable(app.DataFolderVariable, null);
            var fallback = DataFolder.Resolve(null, app);
            Path.GetFileName(fallback).ShouldBe("FolderTestGame");
            fallback.ShouldStartWith(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

            Environment.SetEnvironmentVariable(app.DataFolderVariable, "/tmp/from-env");
            DataFolder.Resolve(null, app).ShouldBe("/tmp/from-env");
            DataFolder.Resolve("/tmp/from-flag", app).ShouldBe("/tmp/from-flag");
        }
        finally
        {
            Environment.SetEnvironmentVariable(app.DataFolderVariable, previous);
        }
    }

    [Fact]
    public void TheStoreHoldsTheLockFileNamedByTheGameAndASecondStoreIsKeptOut()
    {
        using var dir = new TempFolder();
        var log = new Log { EchoToConsole = false };
        var app = new AppIdentity("LockTestGame");
        // The lock name is the game's name in lower case plus .lock. The file is expected on
        // Windows alone; elsewhere the second opening must be refused without it.
        using (var store = new SettingsStore(dir.Path, log, () => default, app.LockFileName))
        {
            // Where the folder itself can be locked there is no file to delete the lock away with.
            File.Exists(dir.File("locktestgame.lock")).ShouldBe(OperatingSystem.IsWindows());
            Should.Throw<StoreLockedException>(() => new SettingsStore(dir.Path, log, () => default, app.LockFileName));
        }
        using var again = new SettingsStore(dir.Path, log, () => default, app.LockFileName);
        again.IsPersistent.ShouldBeTrue();
    }

    [Fact]
    public void TheSavedFileIsPlainReadableJson()
    {
        using var dir = new TempFolder();
        using (var store = Open(dir.Path))
        {
            store.SetInt("coins", 12);
            store.SetFloat("volume", 0.5f);
        }
        var text = File.ReadAllText(dir.File(SettingsStore.FileName), Encoding.UTF8);
        // The space after the colon comes from indented output; compact JSON would have none, and
        // these checks would fail.
        text.ShouldContain("\"coins\": 12");
        text.ShouldContain("\"volume\": 0.5");
    }

    [Fact]
    public void AKeyThatCannotBeWrittenIsRefusedAndEverythingElseIsStillSaved()
    {
        using var dir = new TempFolder();
        var log = new Log { EchoToConsole = false };
        using (var store = new SettingsStore(dir.Path, log, () => default))
        {
            store.SetInt("coins", 5);
            // A lone high surrogate inside a key and, on the next line, a lone low one. Neither
            // can be encoded as UTF-8, so if one were accepted it could spoil the save of the
            // whole file. Each is refused with one warning.
            store.SetInt("bad\uD800key", 1);
            store.SetFloat("\uDC00", 1f);
            store.HasKey("bad\uD800key").ShouldBeFalse();
            log.RecentLines.Count(l => l.StartsWith("warning:", StringComparison.Ordinal)).ShouldBe(2);
        }
        using var again = new SettingsStore(dir.Path, new Log { EchoToConsole = false }, () => default);
        again.GetInt("coins").ShouldBe(5);
        // One entry came back, so neither refused key was saved under some altered spelling.
        again.Count.ShouldBe(1);
    }
}
