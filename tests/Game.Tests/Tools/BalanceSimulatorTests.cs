using Roarshambo.DevTools.Balance;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.Tests.Battle;
using Roarshambo.Game.Tests.Data;
using Roarshambo.Game.data;

namespace Roarshambo.Game.Tests.Tools;

public class BalanceSimulatorTests
{
    private static readonly GameContent _content = GameContent.LoadDefault();

    private static SimulationRun Simulate(int seed, int threads, int games = 6, int stages = 3) =>
        BalanceSimulator.Run(new SimulationOptions { Content = _content, Stages = stages, Games = games, Seed = seed, Threads = threads });

    [Fact]
    public void TheSameSeedGivesTheSameTableWhateverTheNumberOfThreads()
    {
        var one = Simulate(seed: 7, threads: 1);
        var many = Simulate(seed: 7, threads: 4);

        many.Report.Table().ShouldBe(one.Report.Table());
        many.Report.Csv().ShouldBe(one.Report.Csv());
        one.Report.Stalled.ShouldBe(0);
        one.Report.Exceptions.ShouldBe(0);
        // Every ladder played its first stage; a ladder stops only on a loss, after too many draws, or at the top.
        one.Report.Rows[0].Reached.ShouldBe(6);
        foreach (var ladder in one.Ladders)
        {
            ladder.Battles.Count.ShouldBeGreaterThan(0);
            var last = ladder.Battles[^1];
            (last.Outcome == BattleOutcome.Loss || last.Stage == 2 && last.Outcome == BattleOutcome.Win).ShouldBeTrue();
            ladder.Battles.ShouldAllBe(b => b.Exchanges > 0 && b.GameSeconds > 3.5);
            ladder.Battles.Where(b => b.Outcome == BattleOutcome.Win).ShouldAllBe(b => b.Coins >= 300);
            ladder.Battles.Where(b => b.Outcome != BattleOutcome.Win).ShouldAllBe(b => b.Coins == 0);
        }
    }

    [Fact]
    public void TheLongestFrameStepPlaysTheSameBattlesAsSixtyFramesASecond()
    {
        // Game events lie at least half a second apart, so only the order of the random draws decides a
        // battle; a coarser step must not change it. This guards that for the --frame-step option.
        var fine = BalanceSimulator.Run(new SimulationOptions { Content = _content, Stages = 12, Games = 12, Seed = 3 });
        var coarse = BalanceSimulator.Run(new SimulationOptions { Content = _content, Stages = 12, Games = 12, Seed = 3, FrameSeconds = 0.1 });

        coarse.Ladders.SelectMany(l => l.Battles.Select(b => (b.Stage, b.Outcome, b.Exchanges, b.Coins)))
            .ShouldBe(fine.Ladders.SelectMany(l => l.Battles.Select(b => (b.Stage, b.Outcome, b.Exchanges, b.Coins))));
        coarse.Report.Rows.Select(r => r.Battles).Sum().ShouldBeGreaterThan(12);
    }

    [Fact]
    public void SteppingFromEventToEventPlaysTheSameBattlesOnTheSameFramesAsEveryFrame()
    {
        // The window steps every frame; the simulator runs the quiet frames between events as one.
        var everyFrame = BalanceSimulator.Run(new SimulationOptions { Content = _content, Stages = 12, Games = 12, Seed = 5, EveryFrame = true });
        var byEvents = BalanceSimulator.Run(new SimulationOptions { Content = _content, Stages = 12, Games = 12, Seed = 5 });

        // Game seconds to the microsecond: one long frame adds up the time in fewer sums than many short ones.
        static IEnumerable<(int, BattleOutcome, int, int, double)> Battles(SimulationRun run) =>
            run.Ladders.SelectMany(l => l.Battles.Select(b => (b.Stage, b.Outcome, b.Exchanges, b.Coins, Math.Round(b.GameSeconds, 6))));
        Battles(byEvents).ShouldBe(Battles(everyFrame));
        byEvents.Report.Rows.Select(r => r.Battles).Sum().ShouldBeGreaterThan(12);
    }

    [Fact]
    public void WhileTheComputerThinksNoPerFrameStepOfTheBattleAsksForEveryFrame()
    {
        // A new every-frame step in the battle silently makes the simulator step every frame again.
        using var run = new BattleRun(mode: 0, side: 0);
        run.Host.Step();
        var referee = run.World.FindComponent<Roarshambo.Game.battle.GameManagerControl>()!;
        run.Host.StepUntil(() => referee.DinoStatusScript[0].pnl_ui_mind.ActiveInHierarchy, 10).ShouldBeTrue();
        run.Press(0, 1).ShouldBeTrue();
        run.Host.StepSeconds(0.5); // the computer's turn: its countdown runs, nothing else is due

        run.World.DescribeDueWork(seconds: 0.1).ShouldBeEmpty();
        run.World.RealSecondsUntilDue().ShouldBeGreaterThan(0.1);
    }

    [Fact]
    public void AnotherSeedPlaysOtherBattles()
    {
        var a = Simulate(seed: 7, threads: 2, games: 4, stages: 2);
        var b = Simulate(seed: 8, threads: 2, games: 4, stages: 2);

        b.Ladders.SelectMany(l => l.Battles).ShouldNotBe(a.Ladders.SelectMany(l => l.Battles));
    }

    [Fact]
    public void TheTableAddsUpTheLaddersStageByStage()
    {
        LadderResult Ladder(int game, params BattleRecord[] battles) => new(game, 0, battles, false, 0);
        var report = BalanceReport.From(
        [
            Ladder(1, new(0, BattleOutcome.Win, 4, 400, 40), new(1, BattleOutcome.Loss, 6, 0, 60)),
            Ladder(0, new(0, BattleOutcome.Draw, 5, 0, 50), new(0, BattleOutcome.Win, 3, 300, 30), new(1, BattleOutcome.Win, 7, 500, 70)),
        ], stages: 3);

        report.Rows[0].ShouldBe(new StageRow(0, 2, 3, 2, 0, 1, 4, 350, 40));
        report.Rows[1].ShouldBe(new StageRow(1, 2, 2, 1, 1, 0, 6.5, 500, 65));
        report.Rows[2].ShouldBe(new StageRow(2, 0, 0, 0, 0, 0, 0, 0, 0));
        report.MeanCoinsPerLadder.ShouldBe(600);
        report.Csv().Split('\n')[1].ShouldBe("1,2,3,2,0,1,0.6667,0.0000,0.3333,4.000,350.0,40.00");
        report.Table().ShouldContain("     1        2        3    66.7     0.0    33.3       4.00        350");
    }

    public static TheoryData<int[], int?, int?> HalfPoints => new()
    {
        // Last stage of each of four ladders of up to three stages (one that reaches stage 3 wins it).
        // Two of four ended by stage 2; every stage was won at least half of the time.
        { [1, 2, 3, 3], 2, null },
        // Stage 2 was won once in four battles, and three ladders ended there.
        { [2, 2, 2, 3], 2, 2 },
        { [1, 1, 1, 2], 1, 1 },
        // Three ladders won the top stage: the point lies beyond the table.
        { [1, 3, 3, 3], null, null },
    };

    [Theory]
    [MemberData(nameof(HalfPoints))]
    public void TheHalfPointsReadTheLaddersEnds(int[] lastStages, int? halfEnded, int? firstBelowHalf)
    {
        // A ladder wins every stage before its last and loses its last one, unless it is the top stage.
        var ladders = lastStages.Select((last, game) => new LadderResult(game, 0,
            Enumerable.Range(0, last).Select(s => new BattleRecord(s, s == last - 1 && last < 3 ? BattleOutcome.Loss : BattleOutcome.Win, 5, 0, 50)).ToList(),
            false, 0)).ToList();

        var report = BalanceReport.From(ladders, stages: 3);

        report.HalfEndedStage.ShouldBe(halfEnded);
        report.FirstStageBelowHalfWins.ShouldBe(firstBelowHalf);
    }

    [Fact]
    public void APlayerWhoNeverUsesSkillsPressesNoneAndTheSensibleOneDoes()
    {
        SimulationRun Run(SkillUse use) => BalanceSimulator.Run(new SimulationOptions { Content = _content, Stages = 3, Games = 6, Seed = 11, Threads = 3, Skills = use, FrameSeconds = 0.1 });

        var never = Run(SkillUse.Never);
        var sensible = Run(SkillUse.Sensible);

        never.Ladders.SelectMany(l => l.Battles).ShouldAllBe(b => b.SkillsUsed == 0);
        never.Report.SkillsPerBattle.ShouldBe(0);
        // Claw and luck are ready at the first turn of every battle.
        sensible.Ladders.SelectMany(l => l.Battles).ShouldAllBe(b => b.SkillsUsed >= 2);
        sensible.Report.Table().ShouldContain("skills pressed per battle");
    }

    [Theory]
    [InlineData("attack")]
    [InlineData("attack=x")]
    [InlineData("speed=3")]
    [InlineData("attack=21")]
    [InlineData("Heal=11")]
    [InlineData("attack=-1")]
    [InlineData("LUCK=1")]
    public void BadUpgradesAreRefusedWithAMessage(string text)
    {
        var ex = Should.Throw<FormatException>(() => UpgradePlan.Parse([text], _content));
        ex.Message.ShouldContain(text);
    }

    [Fact]
    public void UpgradesReachTheBattleThroughTheSavedKeys()
    {
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        var plan = UpgradePlan.Parse(["attack=5,defense=2", "heal=3"], _content);
        plan.WriteTo(store, _content);

        using var run = new BattleRun(BattleRun.Single, side: 0, seed: 3, store: store);

        // Rex: attack 3 per point over 15 points and 5 upgrades, defense 2 per point over 4 and 2; the heal at level 3 is 20 + 3 × 5.
        run.Left.attack.ShouldBe(60);
        run.Left.defense.ShouldBe(12);
        run.Left.DinoSkill[0].skill_type.buff_value.ShouldBe(35);
        plan.Describe(_content).ShouldBe("attack=5 defense=2 Heal=3");
    }

    [Fact]
    public void TheLuckStatusAndTheLuckSkillAreTold()
    {
        // Both are called luck: the catalogue's spelling picks one.
        var plan = UpgradePlan.Parse(["luck=2", "Luck=3"], _content);

        plan.Statuses.ShouldBe(new Dictionary<int, int> { [3] = 2 });
        plan.Skills.ShouldBe(new Dictionary<int, int> { [1] = 3 });
    }

    [Fact]
    public void APlanCostsEveryLevelAtTheShopsPrices()
    {
        var node = TestContent.Node();
        node["statuses"]![1]!["status_upgrade_price"] = 100;
        node["statuses"]![1]!["status_upgrade_price_multiplier"] = 0.5;
        node["skills"]![0]!["skill_base_cost"] = 200;
        node["skills"]![0]!["skill_base_cost_multiplier"] = 0.5;
        var content = TestContent.From(node);

        // Attack levels 1 to 3 at 100, 150 and 200; heal levels 1 and 2 at 200 and 300.
        UpgradePlan.Parse(["attack=3", "Heal=2"], content).Cost(content).ShouldBe(950);
        UpgradePlan.None.Cost(content).ShouldBe(0);
    }

    [Fact]
    public void TheCommandWritesTheCsvAndRefusesBadUpgrades()
    {
        var file = Path.Combine(Path.GetTempPath(), $"balance-{Environment.ProcessId}-{Environment.CurrentManagedThreadId}.csv");
        try
        {
            Roarshambo.DevTools.Program.Main(["simulate", "--stages", "2", "--games", "2", "--seed", "5", "--csv", file]).ShouldBe(Roarshambo.Desktop.Program.ExitCode.Ok);
            var lines = File.ReadAllLines(file);
            lines.Length.ShouldBe(3);
            lines[0].ShouldStartWith("stage,reached,battles,wins,losses,draws,win_rate");
            lines[1].ShouldStartWith("1,2,");

            Roarshambo.DevTools.Program.Main(["simulate", "--games", "1", "--upgrades", "speed=3"]).ShouldBe(Roarshambo.Desktop.Program.ExitCode.Failure);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
