/*
 * Checks the skill buttons, their cooldowns, the effects of Claw, Luck and Heal, and when the
 * computer uses a skill. A test builds a BattleRun, usually overwrites skill or status values on
 * the live DinoStatus so that the sums are known, steps to a turn and triggers the skill by key,
 * click or the computer's own choice. Those values have to be in place before the skill is used.
 * Durations and cooldowns count the owner's turn starts and not seconds, so time is moved on by
 * whole exchanges, mainly through FinishExchange.
 */
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.battle;
using Roarshambo.Game.data;

namespace Roarshambo.Game.Tests.Battle;

public class SkillTests
{
    /// <summary>
    /// Buttons stand in the order of DinoSkill, so one index serves for both the skill and its
    /// button.
    /// </summary>
    private static SceneObject SkillButton(DinoStatus d, int i) => d.pnl_skill_host.GetChild(i);

    /// <summary>
    /// The second child holds the label, which reads READY or the number of turns still to wait.
    /// </summary>
    private static string SkillText(DinoStatus d, int i) => SkillButton(d, i).GetChild(1).RequireComponent<Label>().Text;

    private static bool SkillReady(DinoStatus d, int i) => SkillButton(d, i).RequireComponent<Button>().Interactable;

    /// <summary>
    /// Turns skill i into a Claw by changing it in place. value is a percentage added to the
    /// attack, so 20 multiplies it by 1.2, and a duration of 0 means the rest of the battle. The
    /// default cooldown of 9 is longer than the few exchanges these tests play.
    /// </summary>
    private static void MakeClaw(DinoStatus d, int i, int duration, float value = 20, int cooldown = 9)
    {
        var s = d.DinoSkill[i];
        s.skill_type.buff_code = BuffCode.Claw;
        s.skill_type.buff_duration = duration;
        s.skill_type.buff_value = value;
        s.skill_cooldown = cooldown;
    }

    /// <summary>Plays the rest of an exchange from the left's turn: both pick scissors (a draw), until the left's next turn.</summary>
    private static void FinishExchange(BattleRun run)
    {
        // Must be called during the left's turn of a Versus battle: against the computer the right
        // side has no open buttons and the second press would fail.
        run.Press(0, 0).ShouldBeTrue();
        run.StepToTurn(1);
        run.Press(1, 0).ShouldBeTrue();
        run.StepToTurn(0);
    }

    [Fact]
    public void EachSideGetsOneReadyButtonPerSkillNamedByItsPosition()
    {
        using var run = new BattleRun(BattleRun.Versus);
        foreach (var d in new[] { run.Left, run.Right })
        {
            // The expected number comes from the content, so adding a skill there does not break
            // the test.
            d.DinoSkill.Count.ShouldBe(run.Context.SkillBasicDataScript.Count);
            d.pnl_skill_host.ChildCount.ShouldBe(d.DinoSkill.Count);
            for (var i = 0; i < d.DinoSkill.Count; i++)
            {
                SkillButton(d, i).Name.ShouldBe(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                SkillText(d, i).ShouldBe("READY");
                // Versus fights at level one, whatever was bought.
                d.DinoSkill[i].skill_type.buff_value.ShouldBe(run.Context.SkillBasicDataScript[i].RequestCalculatedValueOriginal());
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ACooldownCountsDownAtTheOwnersTurnStartsAndIsReadyAfterThatManyTurns(int cooldown)
    {
        using var run = new BattleRun(BattleRun.Versus);
        // With 5000 hit points against an attack of 20, neither side can fall before the cooldown
        // has run out.
        run.SetStatuses(hitPoints: 5000, attack: 20, defense: 5);
        MakeClaw(run.Left, 2, duration: 1, cooldown: cooldown);
        run.StepToTurn(0);

        // Q, W and E stand for skills 0, 1 and 2.
        run.Host.PressKey(Key.E);
        SkillReady(run.Left, 2).ShouldBeFalse();
        SkillText(run.Left, 2).ShouldBe(cooldown.ToString(System.Globalization.CultureInfo.InvariantCulture));
        run.Host.Click(SkillButton(run.Left, 2).RequireComponent<Button>()).ShouldBeFalse(); // not twice in one turn

        // For a cooldown of 3 the button shows 3 after the press, then 2 and 1 after one exchange
        // each, and the exchange after the loop makes it ready. For 1 the loop is skipped and the
        // first exchange is enough.
        for (var left = cooldown - 1; left >= 1; left--)
        {
            FinishExchange(run);
            SkillReady(run.Left, 2).ShouldBeFalse();
            SkillText(run.Left, 2).ShouldBe(left.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        FinishExchange(run);
        SkillReady(run.Left, 2).ShouldBeTrue();
        SkillText(run.Left, 2).ShouldBe("READY");
        run.Left.DinoSkill[2].skill_cooldown_count.ShouldBe(0);
    }

    [Fact]
    public void AClawOfDurationOneActsOnItsOwnExchangeAndEndsAtTheNextTurnStart()
    {
        using var run = new BattleRun(BattleRun.Versus);
        MakeClaw(run.Left, 2, duration: 1, value: 20);
        run.StepToTurn(0);
        var start = run.Left.attack;

        run.Host.Click(SkillButton(run.Left, 2).RequireComponent<Button>()).ShouldBeTrue();
        run.Left.attack.ShouldBe(start * 1.2f, 1e-4);
        run.Left.par_claw.IsPlaying.ShouldBeTrue();
        run.Left.goodBuff.ShouldHaveSingleItem().buff_duration.ShouldBe(1);

        run.Press(0, 0);
        run.StepToTurn(1);
        run.Press(1, 0);
        run.StepToResolution(1);
        run.Left.attack.ShouldBe(start * 1.2f, 1e-4); // still on for the exchange it was pressed in

        // The left's next turn start is what takes the duration from 1 to 0 and ends the effect.
        run.StepToTurn(0);
        // Compared without a tolerance: the attack must be the exact starting value, which
        // dividing by 1.2 again might miss by a rounding error.
        run.Left.attack.ShouldBe(start);
        run.Left.goodBuff.ShouldBeEmpty();
        run.Left.par_claw.IsEmitting.ShouldBeFalse();
    }

    [Fact]
    public void AClawOfDurationZeroLastsTheWholeBattle()
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.SetStatuses(hitPoints: 5000, attack: 20, defense: 5);
        MakeClaw(run.Left, 2, duration: 0, value: 20);
        run.StepToTurn(0);
        run.Host.Click(SkillButton(run.Left, 2).RequireComponent<Button>()).ShouldBeTrue();
        // An endless claw is not put on the list of running buffs, so no turn start can count it
        // down. The attack stays at 20 × 1.2 = 24.
        run.Left.goodBuff.ShouldBeEmpty();

        for (var i = 0; i < 3; i++)
        {
            FinishExchange(run);
            run.Left.attack.ShouldBe(24f, 1e-4);
        }
    }

    [Fact]
    public void TwoOverlappingClawsMultiplyTwiceAndTheFirstExpiryRestoresTheStartingAttack()
    {
        using var run = new BattleRun(BattleRun.Versus);
        MakeClaw(run.Left, 1, duration: 1, value: 20);
        MakeClaw(run.Left, 2, duration: 2, value: 20);
        run.StepToTurn(0);
        var start = run.Left.attack;

        run.Host.Click(SkillButton(run.Left, 1).RequireComponent<Button>()).ShouldBeTrue();
        run.Host.Click(SkillButton(run.Left, 2).RequireComponent<Button>()).ShouldBeTrue();
        // The second claw multiplies the already raised attack, giving 1.44 times the start and
        // not 1.4.
        run.Left.attack.ShouldBe(start * 1.2f * 1.2f, 1e-3);
        run.Left.goodBuff.Count.ShouldBe(2);

        FinishExchange(run);
        // An expiry sets the attack back to its starting value instead of removing its own share.
        // The longer claw therefore stays listed with one turn left but no longer adds to the
        // attack.
        run.Left.attack.ShouldBe(start); // both effects are gone with the first expiry
        run.Left.goodBuff.ShouldHaveSingleItem().buff_duration.ShouldBe(1);

        FinishExchange(run);
        // The second expiry sets the same value again, so the attack does not sink below the
        // start.
        run.Left.attack.ShouldBe(start);
        run.Left.goodBuff.ShouldBeEmpty();
    }

    [Theory]
    [InlineData(BattleRun.Single)]
    [InlineData(BattleRun.Versus)]
    public void AnEndingClawRestoresTheAttackTheBattleStartedWith(int mode)
    {
        // Five bought attack upgrades on the left-hand dinosaur: they count in single player only.
        var log = new Roarshambo.Engine.Diagnostics.Log { EchoToConsole = false };
        var store = Roarshambo.Engine.Storage.SettingsStore.InMemory(log);
        store.SetInt("Rex_hit_point", 0);
        store.SetInt("Rex_attack", 5);
        using var run = new BattleRun(mode, store: store);
        var rex = run.Context.DinoBasicStatusScript[0];
        // RequestStatusCalculation counts the bought upgrades and RequestStatusOriginalCalculation
        // leaves them out.
        var expected = mode == BattleRun.Single ? rex.RequestStatusCalculation(1) : rex.RequestStatusOriginalCalculation(1);
        // Makes sure the upgrades change the number; otherwise both modes would expect the same
        // attack and the test could not tell them apart.
        rex.RequestStatusCalculation(1).ShouldBeGreaterThan(rex.RequestStatusOriginalCalculation(1));
        run.Left.attack.ShouldBe(expected);
        MakeClaw(run.Left, 2, duration: 1, value: 50);
        run.StepToTurn(0);

        run.Host.PressKey(Key.E);
        run.Left.attack.ShouldBe(expected * 1.5f, 1e-3);
        run.Press(0, 0).ShouldBeTrue();
        // The right side is left to itself. In Single the computer picks after three seconds; in
        // Versus the ten-second countdown has to run out before the six-second exchange, hence the
        // longer limit.
        run.StepToTurn(0, 40);

        run.Left.attack.ShouldBe(expected);
    }

    [Fact]
    public void LuckAndHealApplyTheirValues()
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.StepToTurn(0);
        var d = run.Left;
        // Luck grows by a percentage of itself: 15 × 1.5 = 22.5. The heal is a percentage of the
        // maximum instead.
        d.luck = 15;
        d.DinoSkill[1].skill_type.buff_code = BuffCode.Luck;
        d.DinoSkill[1].skill_type.buff_value = 50;
        d.DinoSkill[0].skill_type.buff_code = BuffCode.Heal;
        d.DinoSkill[0].skill_type.buff_value = 25;
        d.DinoSkill[0].skill_type.buff_duration = 0;
        d.max_hit_point = 60;
        d.hit_point = 30;

        run.Host.PressKey(Key.W);
        d.luck.ShouldBe(22.5f, 1e-4);
        run.Host.PressKey(Key.Q);
        d.hit_point.ShouldBe(45); // round(25 × 60 / 100) = 15
        d.par_heal.IsPlaying.ShouldBeTrue();
        d.par_luck.IsPlaying.ShouldBeTrue();
        SkillReady(d, 0).ShouldBeFalse();
    }

    [Fact]
    public void AHealNeverPassesTheMaximumAndStillCoolsDownAtFullHealth()
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.StepToTurn(0);
        var d = run.Left;
        d.DinoSkill[0].skill_type.buff_code = BuffCode.Heal;
        d.DinoSkill[0].skill_type.buff_value = 25;
        d.max_hit_point = 60;
        d.hit_point = 59;

        // A quarter of 60 is 15, and 59 + 15 = 74 is cut to 60.
        run.Host.PressKey(Key.Q);

        d.hit_point.ShouldBe(60);
        SkillReady(d, 0).ShouldBeFalse();
        d.DinoSkill[0].skill_cooldown_count.ShouldBe(d.DinoSkill[0].skill_cooldown);
    }

    [Theory]
    [InlineData(95f, false)] // 95 + 10 would reach the maximum: no heal
    [InlineData(50f, true)]
    public void TheComputerHealsOnlyWhenTheHealStaysBelowItsMaximum(float hitPoints, bool heals)
    {
        using var run = new BattleRun(BattleRun.Single, side: 0);
        var computer = run.Right;
        computer.DinoControlScript.is_human.ShouldBeFalse();
        computer.max_hit_point = 100;
        computer.hit_point = hitPoints;
        computer.DinoSkill[0].skill_type.buff_code = BuffCode.Heal;
        computer.DinoSkill[0].skill_type.buff_value = 10;
        // A count above zero marks a skill as cooling, which leaves the heal as the computer's one
        // candidate.
        computer.DinoSkill[1].skill_cooldown_count = 5; // the others are cooling and not considered
        computer.DinoSkill[2].skill_cooldown_count = 5;
        run.Context.StageProgressScript.ComputerDifficultyScript.computer_skill[0].skill_level_now = 500; // chance far above any draw

        run.StepToTurn(0);
        run.Press(0, 1).ShouldBeTrue();
        var turn = run.TurnTime(1);
        // Stops just before 1.5 seconds into the computer's turn. The hit points must still be
        // unchanged here, and the next tenth of a second takes in the moment it decides.
        run.Host.StepUntil(() => run.World.Time.Time >= turn + 1.45, 3);
        computer.hit_point.ShouldBe(hitPoints);

        run.Host.StepSeconds(0.1);

        computer.hit_point.ShouldBe(heals ? hitPoints + 10 : hitPoints);
        SkillReady(computer, 0).ShouldBe(!heals);
        // A heal that was turned down costs nothing: its count stays 0 and the button stays ready.
        computer.DinoSkill[0].skill_cooldown_count.ShouldBe(heals ? computer.DinoSkill[0].skill_cooldown : 0);
    }

    [Fact]
    public void AComputerSkillWithoutChanceIsNeverUsed()
    {
        using var run = new BattleRun(BattleRun.Single, side: 0);
        foreach (var s in run.Context.StageProgressScript.ComputerDifficultyScript.computer_skill)
        {
            // Pushes the chance below what a draw can reach, the opposite of the 500 in the test
            // above.
            s.skill_level_now = -1000;
        }
        run.Right.max_hit_point = 1000;
        run.Right.hit_point = 100; // a heal would be worth it
        run.StepToTurn(0);
        run.Press(0, 1).ShouldBeTrue();
        // Later than the decision about 1.5 seconds in, but before the computer's three-second
        // turn is over.
        run.Host.StepSeconds(2.5);
        run.Right.DinoSkill.ShouldAllBe(s => s.skill_cooldown_count == 0);
    }
}
