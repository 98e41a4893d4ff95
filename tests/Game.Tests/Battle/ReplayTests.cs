/*
 * Plays whole battles through their buttons, takes the record the referee kept, and checks that
 * playing its inputs again ends in the same outcome. PlayScripted drives a BattleRun to its end
 * panel, and RecordABattle wraps that and hands back the finished record. The playback tests then
 * give it to ReplayPlayback.RunHeadless, either directly or after a trip through JSON or a file.
 * The refusal tests need no battle: they offer broken text, unusable paths or a foreign version or
 * content hash, and expect a one-line reason. The last test replays a record inside a GameApp and
 * looks at the panel the player would see.
 */
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Engine.UI;
using Roarshambo.Game.battle;
using Roarshambo.Game.context;
using Roarshambo.Game.data;
using Roarshambo.Game.presentation;

namespace Roarshambo.Game.Tests.Battle;

/// <summary>A battle is its seed plus its inputs: a record plays back to the same end, and a foreign or broken one is refused.</summary>
public class ReplayTests
{
    /// <summary>
    /// Plays to the end by the buttons: skills now and then, a pause and resume in the second turn, and
    /// every seventh turn left to run out, so each kind of input is in the record.
    /// </summary>
    internal static void PlayScripted(BattleRun run, int seed)
    {
        // The script draws its waits and picks from its own generator, apart from the battle's, so
        // a failing seed can be played again with the same choices.
        var random = new Random(seed);
        for (var turns = 0; !run.Host.IsVisible("pnl_end_game"); turns++)
        {
            // An open command panel marks a person's turn. The end panel must stop the wait too,
            // since an exchange may finish the battle instead of leading to another turn.
            run.Host.StepUntil(() => run.Host.IsVisible("pnl_end_game") || run.Left.pnl_ui_mind.ActiveInHierarchy || run.Right.pnl_ui_mind.ActiveInHierarchy, 40)
                .ShouldBeTrue("the battle stalled");
            // The loop condition was tested before the step above, so the end has to be looked for
            // again. Without this, side would be read as 1 with no panel open and the press would
            // fail.
            if (run.Host.IsVisible("pnl_end_game"))
            {
                break;
            }
            // A battle that never reaches its end fails here instead of looping forever.
            turns.ShouldBeLessThan(300);
            var side = run.Left.pnl_ui_mind.ActiveInHierarchy ? 0 : 1;
            // Next leaves out its upper bound, so this waits 1 to 89 frames. At 60 frames a second
            // that is under 1.5 seconds, well inside the ten-second countdown, and it spreads the
            // inputs over different moments.
            run.Host.StepFrames(random.Next(1, 90));
            // turns counts the turns that open a command panel. Against the computer those are the
            // person's turns alone, so the second one comes an exchange later there than in
            // Versus.
            if (turns == 1)
            {
                run.Host.Click(run.Ui.btn_pause.RequireComponent<Button>()).ShouldBeTrue();
                run.Host.StepFrames(30);
                run.Host.Click("btn_resume").ShouldBeTrue();
            }
            // True for turns 6, 13, 20 and so on. The limit of 15 leaves room for the whole
            // ten-second countdown to close the panel.
            if (turns % 7 == 6)
            {
                // Hands off: the countdown picks.
                run.Host.StepUntil(() => !run.Dino(side).pnl_ui_mind.ActiveInHierarchy, 15).ShouldBeTrue();
                continue;
            }
            var skills = run.Dino(side).pnl_skill_host;
            // Two numbers more than there are buttons: with three skills, 3 and 4 mean no skill
            // this turn. The range test below must stay in front of GetChild for that reason, and
            // a skill that is still cooling is passed over.
            var pick = random.Next(skills.ChildCount + 2);
            if (pick < skills.ChildCount && skills.GetChild(pick).RequireComponent<Button>().Interactable)
            {
                run.Host.Click(skills.GetChild(pick).RequireComponent<Button>()).ShouldBeTrue();
                // Puts some frames between the skill and the command, so the two inputs do not
                // fall on the same moment in the record.
                run.Host.StepFrames(random.Next(1, 20));
            }
            run.Press(side, random.Next(3)).ShouldBeTrue();
        }
    }

    /// <summary>
    /// Uses one seed for both the battle and the script, and returns the record after the run is
    /// disposed, so callers work with the record alone.
    /// </summary>
    private static BattleRecord RecordABattle(int mode, int seed, int side = 0)
    {
        using var run = new BattleRun(mode, side: side, seed: seed);
        PlayScripted(run, seed);
        // The script stops at the end panel, which is not the same as a finished record, so the
        // outcome is waited for separately.
        run.Host.StepUntil(() => run.Referee.Record.Outcome is not null, 5).ShouldBeTrue();
        var record = run.Referee.Record;
        record.Outcome.ShouldNotBeNull();
        // Works the winner out again from the hit points: 0 for the left if it still stands, else
        // 1 for the right, else -1 when both are down. Left 0 and right 12 gives 1.
        record.Outcome!.Winner.ShouldBe(run.Left.hit_point > 0 ? 0 : run.Right.hit_point > 0 ? 1 : -1);
        return record;
    }

    [Theory]
    [InlineData(BattleRun.Versus, 0, 5)]
    [InlineData(BattleRun.Versus, 0, 6)]
    [InlineData(BattleRun.Single, 1, 7)]
    public void ARecordedBattlePlaysBackToTheSameEndEveryTimeAndWithUnevenFrames(int mode, int side, int seed)
    {
        var record = RecordABattle(mode, seed, side);
        // Equal outcomes would prove little about inputs the record does not hold, so the kinds
        // are checked before anything is played back.
        var kinds = record.Inputs.Select(i => i.Kind).ToHashSet();
        kinds.ShouldContain(BattleInputKind.Command);
        kinds.ShouldContain(BattleInputKind.Pause);
        kinds.ShouldContain(BattleInputKind.Resume);
        // A TimeOut comes from the script's hands-off turns, the first of which is its seventh. In
        // Single the computer's turns are not counted towards that, and no TimeOut is demanded.
        if (mode == BattleRun.Versus)
        {
            kinds.ShouldContain(BattleInputKind.TimeOut);
        }
        // Through the file format, as a saved replay would come back.
        var loaded = BattleRecord.Parse(record.ToJson());
        loaded.Inputs.ShouldBe(record.Inputs);

        var log = new Log { EchoToConsole = false };
        // The same loaded object is played here and again with uneven frames, while the second run
        // parses its own copy. A playback that altered its record or left state behind would show
        // up as a different outcome.
        var first = ReplayPlayback.RunHeadless(loaded, null, log, maxSeconds: 1200);
        var second = ReplayPlayback.RunHeadless(BattleRecord.Parse(record.ToJson()), null, log, maxSeconds: 1200);
        // A window's frames are not all the same length.
        var uneven = ReplayPlayback.RunHeadless(loaded, null, log, maxSeconds: 1200, frameSeconds: f => f % 3 == 0 ? 1.0 / 30 : 1.0 / 144);

        first.ShouldBe(record.Outcome);
        second.ShouldBe(record.Outcome);
        // Frames of about 33, 7 and 7 milliseconds in turn must still give the recorded end, so
        // the result may not depend on where frame boundaries fall.
        uneven.ShouldBe(record.Outcome);
        // A logged exception need not change the outcome, so the count is checked as well.
        log.ExceptionCount.ShouldBe(0);
    }

    [Fact]
    public void ADifferentSeedOrInputPlaysADifferentBattleWhichTheReplaySays()
    {
        // The seed stays as it was recorded; the one thing changed below is the first command.
        var record = RecordABattle(BattleRun.Versus, seed: 8);
        var log = new Log { EchoToConsole = false };
        var lines = new List<string>();
        log.LineWritten += (_, t) => lines.Add(t);
        // The index is taken before filtering, because the change below needs the command's place
        // among all inputs, not among the commands.
        var commands = record.Inputs.Select((input, index) => (input, index)).Where(p => p.input.Kind == BattleInputKind.Command).ToList();
        var (firstCommand, at) = commands[0];
        // The next command round replaces the first one, so 2 becomes 0 and the input stays valid.
        // The old Outcome is kept on purpose: it is what the playback has to disagree with.
        var changed = new BattleRecord
        {
            GameVersion = record.GameVersion, ContentHash = record.ContentHash, Seed = record.Seed, Mode = record.Mode, Sides = record.Sides,
            Inputs = [.. record.Inputs.Select((input, index) => index == at ? input with { Value = (input.Value + 1) % 3 } : input)],
            Outcome = record.Outcome,
        };

        var outcome = ReplayPlayback.RunHeadless(changed, null, log, maxSeconds: 1200);

        firstCommand.Value.ShouldBeInRange(0, 2);
        outcome.ShouldNotBeNull();
        // The hash is compared rather than the winner, since the same side may win both battles.
        outcome!.StateHash.ShouldNotBe(record.Outcome!.StateHash);
        lines.ShouldContain("Replay differs from the record.");
    }

    /// <summary>
    /// Each row departs from the running game in one respect, and its last column is the part of
    /// the message that must name it.
    /// </summary>
    public static TheoryData<string, string, string> Foreign => new()
    {
        { "0.0.1-other", "", "game version 0.0.1-other" },
        { "", "0000", "different game content" },
    };

    [Theory]
    [MemberData(nameof(Foreign))]
    public void ARecordFromAnotherVersionOrContentIsRefusedInOneLine(string version, string hash, string expected)
    {
        var content = GameContent.LoadDefault();
        var record = new BattleRecord { GameVersion = version == "" ? BattleRecord.CurrentGameVersion : version, ContentHash = hash == "" ? content.Hash : hash };

        var problem = record.Mismatch(BattleRecord.CurrentGameVersion, content.Hash);

        problem.ShouldNotBeNull();
        problem.ShouldContain(expected);
        problem.ShouldNotContain("\n");
        // The counterpart: with version and hash both matching there is no complaint, so the
        // refusal above comes from the mismatch.
        new BattleRecord { GameVersion = BattleRecord.CurrentGameVersion, ContentHash = content.Hash }.Mismatch(BattleRecord.CurrentGameVersion, content.Hash).ShouldBeNull();
    }

    [Fact]
    public void TheContentHashFollowsTheContentText()
    {
        var text = File.ReadAllText(GameContent.DefaultPath);
        var a = GameContent.Parse(text, "a");
        // One more space before a key leaves the JSON's meaning unchanged. The hash must still
        // differ, which ties it to the text and not to the parsed values.
        var b = GameContent.Parse(text.Replace("\"battle\"", " \"battle\"", StringComparison.Ordinal), "b");

        a.Hash.Length.ShouldBe(64);
        a.Hash.ShouldBe(GameContent.LoadDefault().Hash);
        b.Hash.ShouldNotBe(a.Hash);
    }

    public static TheoryData<string> Broken()
    {
        // Starts from a complete record, so that each edited copy below carries one kind of
        // damage. The edits look for the exact text ToJson writes, indentation included; if that
        // layout changes, Replace finds nothing and passes the unbroken text on.
        var good = new BattleRecord
        {
            GameVersion = "1", ContentHash = "h", Seed = 3, Mode = 1,
            Sides = [new SideStart("a", true, [100, 10, 5, 5, 10], [20]), new SideStart("b", true, [100, 10, 5, 5, 10], [20])],
            Inputs = [new BattleInput(BattleInputKind.Command, 0, 0, 10, 1), new BattleInput(BattleInputKind.Command, 1, 1, 10, 2)],
        }.ToJson();
        return new TheoryData<string>
        {
            "",
            "[]",
            "{\"format\":1}",
            good[..(good.Length / 2)],
            good.Replace("\"format\": 1", "\"format\": 99", StringComparison.Ordinal),
            good.Replace("\"mode\": 1", "\"mode\": 7", StringComparison.Ordinal),
            good.Replace("\"seed\": 3", "\"seed\": \"3\"", StringComparison.Ordinal),
            good.Replace("100,", "-100,", StringComparison.Ordinal),
            good.Replace("100,", "1e30,", StringComparison.Ordinal),
            good.Replace("\"name\": \"a\"", "\"name\": \"a\\u0000\"", StringComparison.Ordinal),
            // A command that is not scissors, rock or paper; a side that does not exist; turns going back.
            good.Replace("10,\n      1", "10,\n      5", StringComparison.Ordinal),
            good.Replace("2,\n      1,\n      1,", "2,\n      4,\n      1,", StringComparison.Ordinal),
            good.Replace("2,\n      1,\n      1,", "2,\n      1,\n      -1,", StringComparison.Ordinal),
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenReplayFileIsRefusedWithAOneLineReason(string text)
    {
        // An exception of another type, such as one straight from the JSON reader, fails the test.
        var ex = Should.Throw<BattleRecordException>(() => BattleRecord.Parse(text));
        ex.Message.ShouldNotContain("\n");
        ex.Message.Length.ShouldBeGreaterThan(5);
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("too large", "is larger than")]
    [InlineData("pipe", "cannot be read")] // read at once, not waited on
    [InlineData("folder", "does not exist")]
    public void AReplayPathThatIsNotASmallFileIsRefusedWithAOneLineReason(string what, string reason)
    {
        using var folder = new TempFolder("roarshambo-replay-path-");
        var path = folder.File("replay.json");
        // "missing" has no case here: the path is simply never created.
        switch (what)
        {
            case "too large":
                // One byte over the limit is enough to be refused.
                File.WriteAllBytes(path, new byte[BattleRecord.MaxFileBytes + 1]);
                break;
            case "pipe":
                // Opening a named pipe for reading normally blocks until someone writes to it.
                // Nobody does here, so a Load that just opened the path would hang. The case needs
                // the mkfifo program on the machine.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    mkfifo.ExitCode.ShouldBe(0);
                }
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }

        var ex = Should.Throw<BattleRecordException>(() => BattleRecord.Load(path));

        ex.Message.ShouldStartWith(path + ": the replay file " + reason);
        ex.Message.ShouldNotContain("\n");
    }

    [Fact]
    public void SaveReplayWritesAFileIntoTheDataFolderThatPlaysBack()
    {
        var folder = Directory.CreateTempSubdirectory("roarshambo-replay-");
        try
        {
            var log = new Log { EchoToConsole = false };
            // A store on a real folder, because the button has to write a file there. The run is
            // disposed before the store, and both before the folder is deleted in the finally
            // block.
            using (var store = new SettingsStore(folder.FullName, log, () => new DateTime(2026, 1, 2, 3, 4, 5)))
            {
                using var run = new BattleRun(BattleRun.Versus, seed: 9, store: store);
                PlayScripted(run, 9);
                run.Host.StepUntil(() => run.Host.IsVisible("btn_save_replay"), 5).ShouldBeTrue("the end panel offers no Save replay");
                run.Host.Click("btn_save_replay").ShouldBeTrue();
                // Read with no frame stepped after the click, so the label must change within the
                // click itself.
                run.Host.Text("btn_save_replay/txt").ShouldBe("Saved");

                var files = Directory.GetFiles(Path.Combine(folder.FullName, ReplayFiles.FolderName), "*.json");
                files.Length.ShouldBe(1);
                var saved = BattleRecord.Load(files[0]);
                saved.Outcome.ShouldBe(run.Referee.Record.Outcome);
                ReplayPlayback.RunHeadless(saved, null, log, maxSeconds: 1200).ShouldBe(saved.Outcome);
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void AReplayEndsOnItsOwnPanelAndPaysNothing()
    {
        var record = RecordABattle(BattleRun.Single, seed: 10);
        var log = new Log { EchoToConsole = false };
        using var backend = new HeadlessBackend();
        using var store = SettingsStore.InMemory(log);
        // The app gets a seed of its own, 1, while the record was made with 10; the match at the
        // end shows that the replay follows the record's.
        using var app = GameApp.Create(new GameOptions { Seed = 1, Replay = record }, backend, store, log);
        using var host = new HeadlessHost(app.Loop);
        host.Step();
        // The balance is taken before the replay ends and compared afterwards, which would reveal
        // a reward paid without its panel.
        var coins = app.World.GameContext.SavedCoins.RequestDataValueInt();

        host.StepUntil(() => host.IsVisible("pnl_end_game"), 1200).ShouldBeTrue();

        host.Text("txt_winner_name").ShouldStartWith("Replay: ");
        host.IsVisible("btn_main_menu").ShouldBeTrue();
        host.IsVisible("btn_next").ShouldBeFalse();
        host.IsVisible("btn_retry").ShouldBeFalse();
        host.IsVisible("pnl_coin").ShouldBeFalse();
        host.IsVisible("btn_save_replay").ShouldBeFalse();
        app.World.GameContext.SavedCoins.RequestDataValueInt().ShouldBe(coins);
        app.World.Services.Get<BattleReplayRequest>()!.Matched.ShouldBe(true);
    }
}
