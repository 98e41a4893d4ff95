/*
 * Checks that the battle speed setting shortens a battle in real time without changing its results
 * or a person's time to think. The setting is stored before a battle opens, and tests then compare
 * the world's unscaled time with durations known in game seconds. The same tests cover the other
 * things that act on the time scale: holding Space, pausing, and leaving for the menu.
 */
using Roarshambo.DevTools.Balance;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.data;
using Roarshambo.Game.presentation;

namespace Roarshambo.Game.Tests.Battle;

public class BattleSpeedTests
{
    /// <summary>
    /// Stores the speed before the battle is built, so that it applies from the first frame and the
    /// opening is measured at that speed too.
    /// </summary>
    private static BattleRun Run(int mode, int speed)
    {
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        store.SetInt(BattleSpeed.Key, speed);
        return new BattleRun(mode, store: store);
    }

    /// <summary>
    /// Unscaled time ignores the time scale but still advances only with stepped frames, so
    /// measurements do not depend on how fast the machine runs.
    /// </summary>
    private static double RealTime(BattleRun run) => run.World.Time.UnscaledTime;

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.5f)]
    [InlineData(2, 2f)]
    public void APersonKeepsTheirFullCountdownWhileTheComputersTurnAndTheOpeningRunFaster(int speed, float factor)
    {
        using var run = Run(BattleRun.Single, speed);
        var start = RealTime(run);
        run.StepToTurn(0);
        // The opening is 3.5 game seconds.
        (RealTime(run) - start).ShouldBe(3.5 / factor, 0.05);

        var turn = RealTime(run);
        // Nobody presses anything, so the turn ends when the countdown runs out. The expected
        // length is not divided by the factor: the clock runs faster during this turn, but the
        // countdown must not.
        run.Host.StepUntil(() => run.Referee.game_condition_player_turn == 1, 15).ShouldBeTrue();
        (RealTime(run) - turn).ShouldBe(run.Referee.game_settings_timer_turn_default, 0.05);

        var computer = RealTime(run);
        // A turn number above 1 means both sides are done, so this span is the computer's turn
        // alone.
        run.Host.StepUntil(() => run.Referee.game_condition_player_turn > 1, 15).ShouldBeTrue();
        (RealTime(run) - computer).ShouldBe(run.Referee.game_settings_bot_timer_duration / factor, 0.05);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameLadderAtEverySpeedInLessRealTime()
    {
        var content = GameContent.LoadDefault();
        // One pair of seeds serves all three runs, which leaves the speed as the only difference
        // between them.
        var (world, player) = LadderPlayer.SeedsFor(11, 0);
        LadderResult Play(int speed) => LadderPlayer.Play(content, new LadderSetup
        {
            Game = 0, Stages = 3, Side = 0, WorldSeed = world, PlayerSeed = player, BattleSpeed = speed,
        });
        var normal = Play(0);
        var fast = Play(1);
        var faster = Play(2);

        normal.Stalled.ShouldBeFalse();
        normal.Exceptions.ShouldBe(0);
        static string Outcomes(LadderResult l) => string.Join(";", l.Battles.Select(b => $"{b.Stage} {b.Outcome} {b.Exchanges} {b.Coins}"));
        Outcomes(fast).ShouldBe(Outcomes(normal));
        Outcomes(faster).ShouldBe(Outcomes(normal));
        // The simulated player answers at once, so nearly all of a battle is sped up.
        var real = new[] { normal, fast, faster }.Select(l => l.Battles.Sum(b => b.RealSeconds)).ToArray();
        real[0].ShouldBe(normal.GameSeconds, 0.5);
        // The 3% margin allows for the parts that are not sped up. If normal speed took 300 s,
        // this run would have to take between 191 and 209 s.
        real[1].ShouldBe(real[0] / 1.5, real[0] * 0.03);
        real[2].ShouldBe(real[0] / 2, real[0] * 0.03);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(2, 2f)]
    public void HoldingSpaceFastForwardsTheActionOnlyAndPauseStillFreezes(int speed, float factor)
    {
        using var run = Run(BattleRun.Versus, speed);
        void Hold(bool down) => run.Backend.Queue(i => i.SetKey(Key.Space, down));
        run.StepToTurn(0);
        Hold(true);
        // The key change is only queued, so a few frames must pass before its effect, or the lack
        // of one, can be judged.
        run.Host.StepFrames(3);
        run.World.Time.TimeScale.ShouldBe(factor); // a turn is not fast-forwarded
        run.Host.IsVisible("txt_fast_forward").ShouldBeFalse();
        Hold(false);
        run.Press(0, 0);
        run.StepToTurn(1);
        run.Press(1, 0);
        // Both commands are now chosen, so the action has begun and the hint may appear.
        run.Host.StepFrames(2);
        run.Host.Text("txt_fast_forward").ShouldBe("Hold Space to fast-forward");

        Hold(true);
        run.Host.StepFrames(3);
        // Fast-forward multiplies the chosen speed and does not replace it.
        run.World.Time.TimeScale.ShouldBe(factor * BattleSpeed.FastForward);
        run.Host.Text("txt_fast_forward").ShouldStartWith("Fast-forward");
        var before = RealTime(run);
        run.StepToTurn(0);
        // Run-up 3.5 s and return 2.5 s of game time, fast-forwarded.
        (RealTime(run) - before).ShouldBeLessThan(6.0 / (factor * BattleSpeed.FastForward) + 0.1);
        Hold(false);
        run.Host.StepFrames(2);
        run.World.Time.TimeScale.ShouldBe(factor);

        run.Host.Click("btn_pause").ShouldBeTrue();
        run.Host.StepFrames(3);
        run.World.Time.TimeScale.ShouldBe(0);
        var timer = run.Referee.game_settings_timer;
        run.Host.StepSeconds(1);
        // The countdown does not follow the speed factor, so a time scale of 0 alone does not make
        // this obvious: the pause has to hold the countdown as well.
        run.Referee.game_settings_timer.ShouldBe(timer);
        run.Host.Click("btn_resume").ShouldBeTrue();
        run.Host.StepFrames(2);
        // Resuming returns to the chosen speed, not to 1.
        run.World.Time.TimeScale.ShouldBe(factor);
    }

    /// <summary>
    /// Leaves from the pause screen at double speed, so neither the pause's 0 nor the battle's 2
    /// may carry over into the menu.
    /// </summary>
    [Fact]
    public void LeavingTheBattlePutsTheClockBackToNormalForTheMenu()
    {
        using var run = Run(BattleRun.Versus, 2);
        run.StepToTurn(0);
        run.World.Time.TimeScale.ShouldBe(2);
        run.Host.Click("btn_pause").ShouldBeTrue();
        run.Host.Click("btn_pause_main_menu").ShouldBeTrue();
        run.Host.Click("btn_yes").ShouldBeTrue();
        run.Host.StepUntil(() => run.World.ActiveSceneName == "menu", 10).ShouldBeTrue();
        run.Host.StepFrames(2);
        run.World.Time.TimeScale.ShouldBe(1);
    }
}
