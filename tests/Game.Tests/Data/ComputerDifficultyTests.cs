/*
 * Checks how the computer's dinosaur is built from the catalogue and strengthened stage by stage.
 * Opponent prepares content with known numbers, creates a world and calls SetTheGame, which builds
 * the dinosaur; SetNextStage then applies each stage's growth. Random ranges are often narrowed to
 * a single value, so that the results can be stated exactly. Content changes go into the tree
 * before the world exists, while changes to the live opponent must come after the build.
 */
namespace Roarshambo.Game.Tests.Data;

public class ComputerDifficultyTests
{
    /// <summary>
    /// The change is applied to the JSON tree before parsing, so altered content still has to pass
    /// validation. SetTheGame comes last because it reads the loaded catalogue.
    /// </summary>
    private static DataWorld Opponent(Action<System.Text.Json.Nodes.JsonObject>? change = null, int seed = 1)
    {
        var node = TestContent.OpponentNode();
        change?.Invoke(node);
        var w = DataWorld.Create(TestContent.From(node), seed);
        w.Context.StageProgressScript.SetTheGame(0, 0);
        return w;
    }

    /// <summary>
    /// Returns a new array of plain numbers in status order: hit points, attack, defense, luck,
    /// critical attack. Later growth does not alter an earlier reading.
    /// </summary>
    private static float[] Points(DataWorld w) => [.. w.Computer.computer_dino_status.Select(s => s.status_point)];

    private static int[] Upgrades(DataWorld w) => [.. w.Computer.computer_dino_status.Select(s => s.upgraded_times)];

    [Fact]
    public void TheFirstBuildCutsBasePointsWithOneDraw()
    {
        using var w = Opponent(seed: 4);
        // The range 15 to 16 excludes its upper end, so the cut is 15 %: 10 becomes 8.5 and rounds
        // to 8, 5 becomes 4.25 and gives 4, and 150 becomes 127.5 and rounds to 128.
        Points(w).ShouldBe([85f, 17f, 8f, 4f, 128f]);
        Upgrades(w).ShouldAllBe(u => u == 0);
        w.Computer.first_round.ShouldBeFalse();
        // The twin has the same seed and is moved on by one draw. The next numbers agree only if
        // the build also used one draw, so an extra draw anywhere in start-up or build breaks
        // this.
        var twin = DataWorld.Twin(4);
        twin.Range(15, 16);
        w.World.Random.Range(0, int.MaxValue).ShouldBe(twin.Range(0, int.MaxValue));
        // The catalogue keeps its own numbers.
        w.Context.DinoBasicStatusScript[1].dino_status[0].status_point.ShouldBe(100f);
    }

    [Fact]
    public void TheFirstBuildCopiesEverySkillAtLevelZeroWithThePlayersStrength()
    {
        using var w = DataWorld.Create(TestContent.From(TestContent.OpponentNode()));
        var claw = w.Context.SkillBasicDataScript[2];
        // Raised before the build, so the copy can be seen to take its strength from the player's
        // level 3 while its own level starts at zero.
        claw.skill_level_now = 3;
        w.Context.StageProgressScript.SetTheGame(0, 0);

        var skills = w.Computer.computer_skill;
        skills.Count.ShouldBe(w.Context.SkillBasicDataScript.Count);
        skills.ShouldAllBe(s => s.skill_level_now == 0 && s.skill_cooldown_count == 0);
        skills.Select(s => s.skill_id).ShouldBe([0, 1, 2]);
        skills[2].ShouldNotBeSameAs(claw);
        // The nested buff record must be copied too; a shared one would let a change to the
        // opponent's skill reach the player's catalogue.
        skills[2].skill_type.ShouldNotBeSameAs(claw.skill_type);
        skills[2].skill_type.buff_code.ShouldBe('D');
        skills[2].skill_type.buff_duration.ShouldBe(claw.skill_type.buff_duration);
        skills[2].skill_type.buff_value.ShouldBe((float)claw.RequestCalculatedValue());
        skills[2].skill_detail.ShouldBe("");
        skills[2].skill_base_cost.ShouldBe(0f);
        w.Computer.RequestSkillChanceCalculation(0).ShouldBe(10.0f);
    }

    [Fact]
    public void ReturnCalculatedStatusUsesTheCatalogueValuePerPoint()
    {
        using var w = Opponent();
        // Set after the build, so the calculation must read the catalogue at the time of the call:
        // 0.5 × (23 + 2) = 12.5, which rounds to 12.
        w.Context.StatusBasicDataScript[0].status_value = 0.5f;
        w.Computer.computer_dino_status[0].status_point = 23;
        w.Computer.computer_dino_status[0].upgraded_times = 2;
        w.Computer.ReturnCalculatedStatus(0).ShouldBe(12);
        w.Context.StatusBasicDataScript[1].status_value = 10f;
        w.Computer.computer_dino_status[1].status_point = 94;
        w.Computer.computer_dino_status[1].upgraded_times = 3;
        w.Computer.ReturnCalculatedStatus(1).ShouldBe(970);
    }

    [Fact]
    public void SkillChanceGrowsWithLevelAndStage()
    {
        using var w = Opponent();
        w.Computer.computer_skill[1].skill_level_now = 2;
        // Written directly rather than through SetNextStage, which would also strengthen the
        // opponent and disturb the level set above. Level 2 and stage 3 together lift the chance
        // from 10 to 14.25.
        w.Context.StageProgressScript.stage_progress_stage_now = 3;
        w.Computer.RequestSkillChanceCalculation(1).ShouldBe(14.25f);
    }

    [Fact]
    public void ThePercentageUpgradeComesOnlyEveryPeriodAndUsesTheStage()
    {
        // a is always 6 and m always 2, so stage 5 gives 6 + 1 × 2 = 8 %.
        using var w = Opponent(n =>
        {
            var c = n["computer"]!;
            c["increase_power_every_round_special_value_percent_min"] = 6;
            c["increase_power_every_round_special_value_percent_max"] = 7;
            c["increase_power_every_round_special_value_number_multiplier_min"] = 2;
            c["increase_power_every_round_special_value_number_multiplier_max"] = 3;
        });
        var stage = w.Context.StageProgressScript;
        // Four advances fall short of the period of five: points stay put, while each stage still
        // adds one status upgrade.
        for (var s = 1; s <= 4; s++)
        {
            stage.SetNextStage();
            Points(w).ShouldBe([85f, 17f, 8f, 4f, 128f], $"stage {s}");
            Upgrades(w).Sum().ShouldBe(s);
        }
        stage.SetNextStage();
        // 85 × 1.08 = 91.8 → 92; luck 4 < cap 10: 4.32 → 4; 17 × 1.08 = 18.36 → 18; 8.64 → 9; 138.24 → 138.
        Points(w).ShouldBe([92f, 18f, 9f, 4f, 138f]);
        // The fifth stage gives its usual single upgrade as well as the percentage.
        Upgrades(w).Sum().ShouldBe(5);
    }

    [Fact]
    public void AtStageTenThePercentageLiesBetweenNineAndFifteen()
    {
        for (var seed = 1; seed <= 40; seed++)
        {
            using var w = Opponent(n =>
            {
                var c = n["computer"]!;
                // The draws are 5 to 9 for the percentage and 2 or 3 for the multiplier. At stage
                // 10 the multiplier counts twice, even with a period of 10, so growth runs from 5
                // + 2 × 2 = 9 to 9 + 2 × 3 = 15.
                c["increase_power_every_round_special_value_percent_min"] = 5;
                c["increase_power_every_round_special_value_percent_max"] = 10;
                c["increase_power_every_round_special_value_number_multiplier_min"] = 2;
                c["increase_power_every_round_special_value_number_multiplier_max"] = 4;
                c["increase_power_timing_every_round_special"] = 10;
                // A large base keeps rounding to whole points from blurring the percentage worked
                // out below: half a point in 8500 is under 0.01 %.
                n["dinosaurs"]![1]!["dino_status"]![4]!["status_point"] = 10000;
            }, seed);
            var stage = w.Context.StageProgressScript;
            for (var s = 1; s < 10; s++)
            {
                stage.SetNextStage();
            }
            // Read after nine advances, so the difference holds the tenth stage's growth alone.
            var before = w.Computer.computer_dino_status[4].status_point;
            stage.SetNextStage();
            var percent = (w.Computer.computer_dino_status[4].status_point - before) / before * 100f;
            MathF.Round(percent).ShouldBeInRange(9f, 15f, $"seed {seed}");
        }
    }

    [Fact]
    public void LuckJustBelowTheCapCanPassItAndThenStops()
    {
        using var w = Opponent();
        var luck = w.Computer.computer_dino_status[3];
        // The cap is tested against luck before it grows and does not trim the result, so 9 may
        // still rise by the full half. Hit points have no such cap and go on from 128 to 192.
        luck.status_point = 9;
        w.Computer.UpgradeBaseStatusAllByPercent(50);
        luck.status_point.ShouldBe(14f); // 13.5 rounds to the even 14, past the cap of 10
        w.Computer.computer_dino_status[0].status_point.ShouldBe(128f); // 127.5 rounds to the even 128
        w.Computer.UpgradeBaseStatusAllByPercent(50);
        luck.status_point.ShouldBe(14f);
        w.Computer.computer_dino_status[0].status_point.ShouldBe(192f);
    }

    [Fact]
    public void LuckAtTheCapDoesNotGrow()
    {
        using var w = Opponent();
        var luck = w.Computer.computer_dino_status[3];
        // Exactly at the cap counts as reached; only luck below it grows.
        luck.status_point = 10;
        w.Computer.UpgradeBaseStatusAllByPercent(40);
        luck.status_point.ShouldBe(10f);
    }

    [Fact]
    public void StatusUpgradesStopOnceEveryStatusIsAtItsMaximum()
    {
        using var w = Opponent(n =>
        {
            for (var i = 0; i < 5; i++)
            {
                // The maxima add up to 1 + 1 + 2 + 1 + 1 = 6, so six advances of one upgrade each
                // fill every status, whatever order is drawn.
                n["statuses"]![i]!["status_level_max"] = i == 2 ? 2 : 1;
            }
        });
        var stage = w.Context.StageProgressScript;
        for (var s = 1; s <= 6; s++)
        {
            stage.SetNextStage();
            // The flag must be set by the very advance that fills the last place, not by the next
            // one.
            w.Computer.is_stat_max_point.ShouldBe(s >= 6, $"stage {s}");
        }
        Upgrades(w).ShouldBe([1, 1, 2, 1, 1]);
        stage.SetNextStage();
        stage.SetNextStage();
        Upgrades(w).ShouldBe([1, 1, 2, 1, 1]);
    }

    [Fact]
    public void SkillLevelsAreNotClampedAndTheMaxFlagIsSetByTheFirstAdvanceThatFindsNone()
    {
        using var w = Opponent(n =>
        {
            // One advance takes a skill from 0 to 3, past its maximum of 2. It then no longer
            // qualifies, so each of the three skills is raised once.
            n["computer"]!["increse_skill_power"] = 3;
            foreach (var skill in n["skills"]!.AsArray())
            {
                skill!["skill_level_max"] = 2;
            }
        });
        var stage = w.Context.StageProgressScript;
        for (var s = 1; s <= 3; s++)
        {
            stage.SetNextStage();
            w.Computer.computer_skill.Count(k => k.skill_level_now == 3).ShouldBe(s);
            w.Computer.is_skill_max_level.ShouldBeFalse();
        }
        // Unlike the status flag, this one needs a further advance, which looks for a skill to
        // raise and finds none.
        stage.SetNextStage();
        w.Computer.is_skill_max_level.ShouldBeTrue();
        stage.SetNextStage();
        w.Computer.computer_skill.ShouldAllBe(k => k.skill_level_now == 3);
    }

    [Fact]
    public void ASecondGameStartsWithAFreshOpponent()
    {
        using var w = Opponent(n =>
        {
            for (var i = 0; i < 5; i++)
            {
                n["statuses"]![i]!["status_level_max"] = 1;
            }
            foreach (var skill in n["skills"]!.AsArray())
            {
                skill!["skill_level_max"] = 1;
            }
        });
        var stage = w.Context.StageProgressScript;
        // More than enough to fill five statuses and three skills with a maximum of 1 each and to
        // set both flags.
        for (var s = 0; s < 12; s++)
        {
            stage.SetNextStage();
        }
        w.Computer.is_stat_max_point.ShouldBeTrue();
        w.Computer.is_skill_max_level.ShouldBeTrue();

        stage.SetTheGame(0, 0);

        stage.stage_progress_stage_now.ShouldBe(0);
        // Catches a rebuild that adds new copies to the old list instead of replacing it.
        w.Computer.computer_skill.Count.ShouldBe(w.Context.SkillBasicDataScript.Count);
        w.Computer.computer_skill.ShouldAllBe(k => k.skill_level_now == 0);
        w.Computer.is_stat_max_point.ShouldBeFalse();
        w.Computer.is_skill_max_level.ShouldBeFalse();
        // The same points return because the cut starts again from the untouched catalogue and can
        // only draw 15 %.
        Points(w).ShouldBe([85f, 17f, 8f, 4f, 128f]);
        Upgrades(w).ShouldAllBe(u => u == 0);
    }

    /// <summary>
    /// These steps build on one another, so reordering them changes the numbers expected further
    /// down.
    /// </summary>
    [Fact]
    public void TheAdjustersThatStageScalingDoesNotCall()
    {
        using var w = Opponent();
        var c = w.Computer;
        c.ReduceBaseStatusByPercent(0, 50);
        c.computer_dino_status[0].status_point.ShouldBe(42f); // 42.5 → 42
        c.UpgradeBaseStatusByPercent(3, 300);
        c.computer_dino_status[3].status_point.ShouldBe(16f); // no luck cap here
        c.UpgradeBaseStatusByPercent(2, 50);
        c.computer_dino_status[2].status_point.ShouldBe(12f);

        w.Context.StatusBasicDataScript[1].status_level_max = 4.5f;
        c.UpgradeBaseStatusByNumber(1, 3);
        c.computer_dino_status[1].upgraded_times.ShouldBe(3);
        // 3 + 3 = 6 is held at the rounded maximum, whereas skill levels may pass theirs.
        c.UpgradeBaseStatusByNumber(1, 3);
        c.computer_dino_status[1].upgraded_times.ShouldBe(4); // round(4.5) is the even 4
        c.ReduceBaseStatusByNumber(1, 3);
        c.computer_dino_status[1].upgraded_times.ShouldBe(1);
        c.ReduceBaseStatusByNumber(1, 1);
        c.computer_dino_status[1].upgraded_times.ShouldBe(0);

        c.UpgradeBaseStatusAllNumber(2);
        Upgrades(w).ShouldBe([2, 2, 2, 2, 2]);
        // 2 - 5 would be negative; the count stops at zero.
        c.ReduceBaseStatusAllByNumber(5);
        Upgrades(w).ShouldAllBe(u => u == 0);
        c.ReduceBaseStatusAllByPercent(50);
        // Halves of the points as the calls above left them: 42, 17, 12, 16 and 128. The 8.5 for
        // attack rounds to 8.
        Points(w).ShouldBe([21f, 8f, 6f, 8f, 64f]);
    }
}
