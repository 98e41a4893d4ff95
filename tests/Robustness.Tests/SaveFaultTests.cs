/*
 * Prepares a data folder in a bad state, runs the player on it, and checks the exit code, the
 * complaint lines and the files left on disk. The states are a damaged save with or without a
 * backup, a missing folder, a file in the folder's place, and folders without write permission.
 * Each test finishes its setup before the launch, and ChildProcess.Run returns only after the game
 * has exited, so the files can then be read without racing it. ProcessCollection, at the end,
 * names the xUnit collection that keeps the classes starting executables from running at the same
 * time.
 */
using System.Text;
using System.Text.Json;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// The real executable on a data folder with a damaged save file: it says so in one line, keeps the damaged
/// file byte for byte, plays, and saves a good file that the next start reads without complaint.
/// </summary>
[Collection(ProcessCollection.Name)]
public class SaveFaultTests
{
    /// <summary>
    /// Used whole as a valid save or backup and cut short as a damaged one; the backup test expects
    /// its 4321 and 2 again, so change them together.
    /// </summary>
    private const string GoodSave = """
        { "format": 1, "ints": { "saved_coins": 4321, "saved_high_score": 3, "Rex_hit_point": 1, "Rex_attack": 2 }, "floats": {} }
        """;

    /// <summary>
    /// Each name needs a matching arm in Damaged, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> DamagedFiles() => ["empty", "truncated", "random bytes", "wrong type", "not an object", "huge"];

    /// <summary>
    /// The kinds fail at different depths. Empty, truncated and random content does not parse as
    /// JSON; "not an object" parses but has an array at the root; "wrong type" has a sound root
    /// with a mix of usable and unusable entries; "huge" is valid JSON padded with 5,242,880
    /// characters and holds no ints at all.
    /// </summary>
    private static byte[] Damaged(string kind) => kind switch
    {
        "empty" => [],
        "truncated" => Encoding.UTF8.GetBytes(GoodSave[..(GoodSave.Length / 2)]),
        "random bytes" => RandomBytes(4096),
        "wrong type" => Encoding.UTF8.GetBytes("""{ "format": 1, "ints": { "saved_coins": "lots", "Rex_hit_point": 1, "Rex_attack": 2, "saved_high_score": 1.5 }, "floats": [] }"""),
        "not an object" => Encoding.UTF8.GetBytes("[4321]"),
        "huge" => Encoding.UTF8.GetBytes("{ \"format\": 1, \"pad\": \"" + new string('x', 5 * 1024 * 1024) + "\" }"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(10).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedSaveIsKeptReportedOnceAndTheGamePlaysOn(string kind)
    {
        using var scratch = new TempFolder("roarshambo-robust-", openToAnyone: true);
        var data = scratch.OpenFolder("data");
        // Kept in memory to compare with the set-aside file after the run.
        var original = Damaged(kind);
        File.WriteAllBytes(Path.Combine(data, "settings.json"), original);

        var first = ChildProcess.Run(ChildProcess.Player, ["--headless", "--seconds", "25", "--seed", "3", "--battle", "single", "--data-dir", data]);

        first.ExitCode.ShouldBe(0, first.ToString());
        first.ShowsAStackTrace.ShouldBeFalse(first.ToString());
        // Complaints gathers error and warning lines from both output streams, so a message
        // repeated on the other stream would make this 2.
        first.Complaints.Length.ShouldBe(1, first.ToString());
        var message = first.Complaints[0];
        message.ShouldContain("settings.json", Case.Sensitive, first.ToString());
        var kept = Directory.GetFiles(data, "settings.damaged-*.json");
        kept.Length.ShouldBe(1, "the damaged file is kept once, under its own name");
        message.ShouldContain(Path.GetFileName(kept[0]), Case.Sensitive, "the message says where the damaged file went");
        File.ReadAllBytes(kept[0]).ShouldBe(original, "the damaged file is kept byte for byte");

        // Parsing succeeds only if the game has written a good file over the damaged one's name.
        var saved = ReadInts(Path.Combine(data, "settings.json"));
        saved.ShouldContainKey("saved_coins");
        // Here saved_coins was the text "lots", so only its presence is checked above, while
        // Rex_attack was a proper 2 and must survive.
        if (kind == "wrong type")
        {
            // The usable entries of a partly damaged file are kept.
            saved["Rex_attack"].ShouldBe(2);
        }

        // Starts on the folder exactly as the first run left it, which shows that the new save is
        // readable and the complaint does not come back.
        var second = ChildProcess.Run(ChildProcess.Player, ["--headless", "--seconds", "2", "--data-dir", data]);
        second.ExitCode.ShouldBe(0, second.ToString());
        second.Complaints.ShouldBeEmpty(second.ToString());
        Directory.GetFiles(data, "settings.damaged-*.json").Length.ShouldBe(1, "a good start moves nothing aside");
    }

    [Fact]
    public void ADamagedSaveWithAGoodBackupGoesOnWithTheBackup()
    {
        using var scratch = new TempFolder("roarshambo-robust-", openToAnyone: true);
        var data = scratch.OpenFolder("data");
        // The first 20 characters end inside the key "ints", before its closing quote, so no saved
        // value is left in the main file.
        File.WriteAllText(Path.Combine(data, "settings.json"), GoodSave[..20]);
        File.WriteAllText(Path.Combine(data, "settings.json.bak"), GoodSave);

        var run = ChildProcess.Run(ChildProcess.Player, ["--headless", "--seconds", "2", "--data-dir", data]);

        run.ExitCode.ShouldBe(0, run.ToString());
        run.Complaints.Length.ShouldBe(1, run.ToString());
        run.Complaints[0].ShouldContain("backup", Case.Sensitive, run.ToString());
        var saved = ReadInts(Path.Combine(data, "settings.json"));
        // The cut file holds no coins, so 4321 can have come only from the backup.
        saved["saved_coins"].ShouldBe(4321);
        saved["Rex_attack"].ShouldBe(2);
    }

    [Fact]
    public void AMissingFolderIsCreatedWithoutComplaint()
    {
        using var scratch = new TempFolder("roarshambo-robust-", openToAnyone: true);
        // Three levels are missing, so creating just the last one would not be enough.
        var data = scratch.Combine("not", "there", "yet");

        var run = ChildProcess.Run(ChildProcess.Player, ["--headless", "--seconds", "2", "--data-dir", data]);

        run.ExitCode.ShouldBe(0, run.ToString());
        run.Complaints.ShouldBeEmpty(run.ToString());
        ReadInts(Path.Combine(data, "settings.json")).ShouldContainKey("saved_coins");
    }

    [Fact]
    public void AFolderThatIsAFileGivesOneMessageAndAGameThatSavesNothing()
    {
        using var scratch = new TempFolder("roarshambo-robust-", openToAnyone: true);
        var data = scratch.Combine("data");
        // Puts an ordinary file at the very path the game is told to use as its folder.
        File.WriteAllText(data, "not a folder");

        var run = ChildProcess.Run(ChildProcess.Player, ["--headless", "--seconds", "25", "--battle", "single", "--data-dir", data]);

        run.ExitCode.ShouldBe(0, run.ToString());
        run.ShowsAStackTrace.ShouldBeFalse(run.ToString());
        run.Complaints.Length.ShouldBe(1, run.ToString());
        run.Complaints[0].ShouldContain("is a file, not a folder", Case.Sensitive, run.ToString());
        run.Complaints[0].ShouldContain("Nothing will be saved", Case.Sensitive, run.ToString());
        File.ReadAllText(data).ShouldBe("not a folder");
    }

    [SkippableFact]
    public void AReadOnlyFolderKeepsItsSaveUntouchedAndTheGamePlays()
    {
        // Root passes over permission bits, so a root run needs setpriv to start the game as
        // another user; an ordinary user needs nothing extra.
        Skip.If(ChildProcess.IsRoot && !ChildProcess.CanDropPrivileges, "running as root without setpriv: permissions cannot be tested");
        using var scratch = new TempFolder("roarshambo-robust-", openToAnyone: true);
        var data = scratch.OpenFolder("data");
        var file = Path.Combine(data, "settings.json");
        File.WriteAllText(file, GoodSave);
        TempFolder.Chmod(file, "444");
        // Mode 555 allows listing and entering but not creating, renaming or deleting entries, so
        // the save must be written before this.
        TempFolder.Chmod(data, "555");

        // The unprivileged flag changes the launch only when the tests run as root.
        var run = ChildProcess.Run(ChildProcess.Player, ["--headless", "--seconds", "25", "--battle", "single", "--data-dir", data], unprivileged: true);

        run.ExitCode.ShouldBe(0, run.ToString());
        run.ShowsAStackTrace.ShouldBeFalse(run.ToString());
        run.Complaints.Length.ShouldBe(1, run.ToString());
        run.Complaints[0].ShouldContain("not writable", Case.Sensitive, run.ToString());
        File.ReadAllText(file).ShouldBe(GoodSave);
        // The one file is the save itself, so a log, backup or set-aside copy would fail this.
        Directory.GetFiles(data).Length.ShouldBe(1, "nothing was added to a read-only folder");
    }

    [SkippableFact]
    public void AFolderThatCannotBeCreatedGivesOneMessageAndAGameThatPlays()
    {
        Skip.If(ChildProcess.IsRoot && !ChildProcess.CanDropPrivileges, "running as root without setpriv: permissions cannot be tested");
        using var scratch = new TempFolder("roarshambo-robust-", openToAnyone: true);
        var parent = scratch.OpenFolder("locked");
        // The parent can be entered but takes no new entries, so the data folder inside it cannot
        // be made.
        TempFolder.Chmod(parent, "555");
        var data = Path.Combine(parent, "data");

        var run = ChildProcess.Run(ChildProcess.Player, ["--headless", "--seconds", "25", "--battle", "single", "--data-dir", data], unprivileged: true);

        run.ExitCode.ShouldBe(0, run.ToString());
        run.ShowsAStackTrace.ShouldBeFalse(run.ToString());
        run.Complaints.Length.ShouldBe(1, run.ToString());
        run.Complaints[0].ShouldContain("cannot be used", Case.Sensitive, run.ToString());
        Directory.Exists(data).ShouldBeFalse();
    }

    /// <summary>
    /// Also acts as a check: it throws if the file is not JSON, has no "ints", or holds a value
    /// there that is not a 32-bit whole number.
    /// </summary>
    internal static Dictionary<string, int> ReadInts(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }
}

/// <summary>Tests that start the executable share the machine's cores; run them one class at a time.</summary>
[CollectionDefinition(Name)]
public sealed class ProcessCollection
{
    /// <summary>
    /// The definition and the test classes share this constant, because xUnit matches collections
    /// by name.
    /// </summary>
    public const string Name = "game processes";
}
