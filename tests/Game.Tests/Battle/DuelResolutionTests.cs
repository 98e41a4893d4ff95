/*
 * Checks how an exchange turns two commands into damage, and how damage turns into a fallen
 * combatant and a result. Some tests play a battle through its turns until the exchange is
 * resolved; others call the attack and damage methods directly to pin down single numbers.
 * SetStatuses gives both sides equal values first, so expected losses can be worked out by hand.
 * Commands are 0 for scissors, 1 for rock and 2 for paper, and a result side of -1 means a draw.
 */
using Roarshambo.Engine.Audio;
using Roarshambo.Game.battle;
using Roarshambo.Game.data;

namespace Roarshambo.Game.Tests.Battle;

public class DuelResolutionTests
{
    // Attack 20 and defense 5 on both sides, no luck: a winner's hit takes 18, a draw 10, a loser's 6.
    public static TheoryData<int, int, int, float, float> Pairs => new()
    {
        // left, right, winner (-1 a draw), left's loss, right's loss
        { 0, 0, -1, 10, 10 },
        { 1, 1, -1, 10, 10 },
        { 2, 2, -1, 10, 10 },
        { 0, 1, 1, 18, 6 }, // rock beats scissors
        { 1, 2, 1, 18, 6 }, // paper beats rock
        { 2, 0, 1, 18, 6 }, // scissors beat paper
        { 1, 0, 0, 6, 18 },
        { 2, 1, 0, 6, 18 },
        { 0, 2, 0, 6, 18 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void EveryPairOfCommandsIsResolvedWithBothAttacksAndTheLeftHitFirst(int left, int right, int winner, float leftLoss, float rightLoss)
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.SetStatuses(hitPoints: 100, attack: 20, defense: 5);
        // Each side gets a clip with its own name, so the order in the audio record tells which of
        // the two hits came first.
        run.Left.SFXSOUNDSCRIPT.sfx_normal_attack = new AudioClip("left-hit", new float[8]);
        run.Right.SFXSOUNDSCRIPT.sfx_normal_attack = new AudioClip("right-hit", new float[8]);

        run.StepToTurn(0);
        // Each press waits for that side's own turn to begin, and the exchange is resolved only
        // after both.
        run.Press(0, left).ShouldBeTrue();
        run.StepToTurn(1);
        run.Press(1, right).ShouldBeTrue();
        run.StepToResolution(1);

        run.StepsOf(RefereeStep.ExchangeResolved).ShouldHaveSingleItem().Side.ShouldBe(winner);
        run.Left.hit_point.ShouldBe(100 - leftLoss, 1e-4);
        run.Right.hit_point.ShouldBe(100 - rightLoss, 1e-4);
        // The battle may play other sounds too, so only the two named clips are kept. Their order
        // must be the same whoever wins.
        var hits = run.Backend.RecordedAudio.Played.Where(n => n.EndsWith("-hit", StringComparison.Ordinal)).ToList();
        hits.ShouldBe(["left-hit", "right-hit"]);
    }

    /// <summary>
    /// The factors are 1.15 for a win (1), 0.75 for a draw (0) and 0.55 for anything else. Without
    /// a critical hit a win gives 20 * 1.15 = 23. With one, the critical attack is added before
    /// multiplying: (20 + 10) * 1.15 = 34.5.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 23f)]
    [InlineData(0, 0f, 15f)]
    [InlineData(2, 0f, 11f)]
    [InlineData(7, 0f, 11f)] // any other code is a loss
    [InlineData(1, 100f, 34.5f)]
    [InlineData(0, 100f, 22.5f)]
    [InlineData(2, 100f, 16.5f)]
    public void AnAttackIsItsAttackPlusCriticalTimesTheExchangeFactor(int result, float luck, float expected)
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.SetStatuses(hitPoints: 100, attack: 20, defense: 5, luck: luck, critical: 10);

        var attack = run.Left.ReturnCalculatedAttack(result);

        attack.damage.ShouldBe(expected, 1e-4);
        // Luck 0 never gives a critical hit and luck 100 always does, so these cases do not depend
        // on the seed.
        run.Left.isLastCrit.ShouldBe(luck > 0);
        attack.buff.ShouldBeSameAs(run.Left.buff_attack);
        attack.buff.buff_code.ShouldBe(BuffCode.None);
    }

    [Fact]
    public void LuckIsAPercentChanceOfACriticalHit()
    {
        using var run = new BattleRun(BattleRun.Versus, seed: 11);
        run.SetStatuses(hitPoints: 100, attack: 20, defense: 5, luck: 50);
        var crits = 0;
        for (var i = 0; i < 4000; i++)
        {
            run.Left.ReturnCalculatedAttack(0);
            crits += run.Left.isLastCrit ? 1 : 0;
        }
        // 2000 hits are expected with a standard deviation of about 32, so the range reaches more
        // than four deviations either way. The fixed seed makes the count repeatable.
        crits.ShouldBeInRange(1850, 2150);
    }

    /// <summary>
    /// The one-point minimum replaces only a difference of zero or less: 2 - 5 costs 1 point, while
    /// 5.4 - 5 costs 0.4 and is not raised to 1.
    /// </summary>
    [Theory]
    [InlineData(23f, 100f, 82f)] // damage above defense: the difference
    [InlineData(5f, 100f, 99f)] // exactly the defense: one point
    [InlineData(2f, 100f, 99f)] // below the defense: one point
    [InlineData(5.4f, 100f, 99.6f)] // a positive difference below one is taken as it is
    [InlineData(40f, 10f, 0f)] // more than what is left: 0, never below
    public void TheDefenderLosesTheDamageAfterDefenseAndAtLeastOnePoint(float damage, float hitPoints, float left)
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.SetStatuses(hitPoints: 100, attack: 20, defense: 5);
        // Must follow SetStatuses, which sets the hit points of both sides.
        run.Right.hit_point = hitPoints;

        run.Right.RecieveDamage(new AttackBaseClass(damage, new BuffBaseClass(BuffCode.None, 0, 0)), false);

        run.Right.hit_point.ShouldBe(left, 1e-4);
        run.Right.par_normal.IsPlaying.ShouldBeTrue();
    }

    [Fact]
    public void AnAttackCarryingABuffPlaysNothingRecordsTheBuffAndStillHurts()
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.SetStatuses(hitPoints: 100, attack: 20, defense: 5);
        var buff = new BuffBaseClass('X', 2, 5);
        var before = run.Backend.RecordedAudio.Played.Count;

        // The hit is flagged as critical, yet the buff suppresses its effect and sound. The damage
        // is worked out as usual: 25 - 5 = 20, leaving 80.
        run.Right.RecieveDamage(new AttackBaseClass(25, buff), true);

        run.Right.hit_point.ShouldBe(80);
        run.Right.buffedBad.ShouldHaveSingleItem().ShouldBeSameAs(buff);
        run.Right.par_crit.IsPlaying.ShouldBeFalse();
        run.Backend.RecordedAudio.Played.Count.ShouldBe(before);
    }

    /// <summary>
    /// With 3 hit points both fall whatever the computer picks, since even the loser's attack takes
    /// 11 - 5 = 6.
    /// </summary>
    [Fact]
    public void BothFallingInOneExchangeIsADrawWithNoCoins()
    {
        using var run = new BattleRun(BattleRun.Single);
        var coins = run.Context.SavedCoins.RequestDataValueInt();
        run.SetStatuses(hitPoints: 3, attack: 20, defense: 5);

        run.StepToTurn(0);
        run.Press(0, 1).ShouldBeTrue();
        run.StepToResolution(1);

        run.Left.hit_point.ShouldBe(0);
        run.Right.hit_point.ShouldBe(0);
        run.Host.StepUntil(() => run.Ui.pnl_end_game.ActiveInHierarchy, 5).ShouldBeTrue();
        run.Ui.txt_winner_name.Text.ShouldBe("Draw");
        run.Ui.pnl_coin.ActiveInHierarchy.ShouldBeFalse();
        // A draw does not advance the player, so the panel offers a retry and no next battle.
        run.Ui.btn_retry.ActiveInHierarchy.ShouldBeTrue();
        run.Ui.btn_next.ActiveInHierarchy.ShouldBeFalse();
        run.Context.SavedCoins.RequestDataValueInt().ShouldBe(coins);
        run.Left.Animation.anim.GetBool("isDead").ShouldBeTrue();
        run.Right.Animation.anim.GetBool("isDead").ShouldBeTrue();
        run.StepsOf(RefereeStep.BattleOver).ShouldHaveSingleItem().Side.ShouldBe(-1);
        // Both fall whoever won the exchange: it is a draw only when the computer's pick was also rock.
        (run.StepsOf(RefereeStep.ExchangeResolved).ShouldHaveSingleItem().Side == -1).ShouldBe(run.Right.DinoControlScript.selected_power == 1);
    }

    /// <summary>
    /// Equal commands cost each side 10. The left drops from 1 to 0, never below, and its own
    /// attack still takes the right from 100 to 90.
    /// </summary>
    [Fact]
    public void TheLeftStillStrikesBackAfterTheFirstAttackFellsIt()
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.SetStatuses(hitPoints: 100, attack: 20, defense: 5);
        run.Left.hit_point = 1;

        run.StepToTurn(0);
        run.Press(0, 0).ShouldBeTrue();
        run.StepToTurn(1);
        run.Press(1, 0).ShouldBeTrue();
        run.StepToResolution(1);

        run.Left.hit_point.ShouldBe(0);
        run.Right.hit_point.ShouldBe(90);
        // The exchange was a draw, but the battle goes to the right because only the left has
        // fallen.
        run.StepsOf(RefereeStep.BattleOver).ShouldHaveSingleItem().Side.ShouldBe(1);
    }
}
