/*
 * Drives battles in a headless run up to the end panel and checks what is shown there, what is
 * paid and what is saved. Two tests call the panel setters directly, with no battle fought; the
 * others fix the fighters' statuses, play one exchange and step until the panel opens. The outcome
 * has to come from those statuses, because the computer's pick is not controlled. Two tests go on
 * to leave through the next or retry button, so stage progress and scene loads continue within the
 * same run.
 */
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.battle;
using Roarshambo.Game.presentation;

namespace Roarshambo.Game.Tests.Battle;

public class EndOfBattleTests
{
    /// <summary>
    /// Each row carries a setter's name, which the test's switch turns back into a call. The versus
    /// draw is reached through the default branch, so a new row without its own case would run that
    /// setter as well.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool> Layouts => new()
    {
        // panel, title, coins, next stage, retry
        { nameof(GameUIControl.SetEndGamePanelPVEWin), "Player Win", true, true, false },
        { nameof(GameUIControl.SetEndGamePanelPVELose), "Computer Win", false, false, false },
        { nameof(GameUIControl.SetEndGameDrawPVE), "Draw", false, false, true },
        { nameof(GameUIControl.SetEndGamePanelVersus), "Player 2 Win", false, false, true },
        { nameof(GameUIControl.SetEndGameDrawVersus), "Draw", false, false, true },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EachEndPanelShowsItsTitleAndButtons(string panel, string title, bool coins, bool next, bool retry)
    {
        // One single-player run serves the versus rows too, so the title and buttons checked here
        // have to follow from the setter called, not from the mode.
        using var run = new BattleRun(BattleRun.Single);
        var ui = run.Ui;
        switch (panel)
        {
            case nameof(GameUIControl.SetEndGamePanelPVEWin): ui.SetEndGamePanelPVEWin("Player", 150); break;
            case nameof(GameUIControl.SetEndGamePanelPVELose): ui.SetEndGamePanelPVELose("Computer"); break;
            case nameof(GameUIControl.SetEndGameDrawPVE): ui.SetEndGameDrawPVE(); break;
            case nameof(GameUIControl.SetEndGamePanelVersus): ui.SetEndGamePanelVersus("Player 2"); break;
            default: ui.SetEndGameDrawVersus(); break;
        }

        run.Host.IsVisible("pnl_end_game").ShouldBeTrue();
        run.Host.Text("txt_winner_name").ShouldBe(title);
        run.Host.IsVisible("pnl_coin").ShouldBe(coins);
        run.Host.IsVisible("btn_next").ShouldBe(next);
        run.Host.IsVisible("btn_retry").ShouldBe(retry);
        run.Host.IsVisible("btn_main_menu").ShouldBeTrue();
    }

    /// <summary>
    /// The store is filled before the run is built, so payment starts from 1200 saved coins: 1200 +
    /// 150 = 1350. No frame is stepped between the call and the checks, so the new total must be
    /// written within the call itself.
    /// </summary>
    [Fact]
    public void AWinPaysTheCoinsIntoTheStoreAtOnce()
    {
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        store.SetInt("saved_coins", 1200);
        using var run = new BattleRun(BattleRun.Single, store: store);

        run.Ui.SetEndGamePanelPVEWin("Player", 150);

        run.Host.Text("txt_dino_coin").ShouldBe("150");
        run.Host.Text("txt_dino_coin_total").ShouldBe("1350");
        run.Store.GetInt("saved_coins").ShouldBe(1350);
    }

    /// <summary>
    /// Stages count from 0: the row with stage 3 fights the fourth stage and expects a saved high
    /// score of 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)] // player on the right-hand dinosaur
    [InlineData(0, 3)]
    public void BeatingTheComputerPaysTheStageRewardAndRaisesTheHighScore(int side, int stage)
    {
        using var run = new BattleRun(BattleRun.Single, side: side, seed: 5);
        var progress = run.Context.StageProgressScript;
        if (stage > 0)
        {
            // Reach the stage the way the game does: next stage, then a fresh battle scene.
            for (var i = 0; i < stage; i++)
            {
                progress.SetNextStage();
            }
            run.World.LoadScene(1);
            run.Host.StepFrames(2); // the load, then the new scene's start steps
        }
        var coins = run.Context.SavedCoins;
        var before = coins.RequestDataValueInt();
        // Both fighters are looked up after the possible scene load, so that the statuses set
        // below land on the battle about to be fought.
        var player = run.Dino(side);
        var computer = run.Dino(1 - side);
        // The statuses settle the result whichever hands meet: 500 attack overwhelms 10 hit
        // points, 1000 hit points outlast the reply, and luck 0 keeps critical hits out of it.
        player.hit_point = player.max_hit_point = 1000;
        player.attack = 500;
        player.luck = 0;
        computer.hit_point = 10;

        PlayOneExchangeAgainstTheComputer(run, side);
        // The delay is measured from the referee's recorded end of battle, not from the frame
        // where stepping stopped. The panel must follow 2 s later, with just over one frame of
        // 1/60 s as tolerance.
        var end = run.TimeOf(RefereeStep.BattleOver);
        run.Host.StepUntil(() => run.Ui.pnl_end_game.ActiveInHierarchy, 5).ShouldBeTrue();

        (run.World.Time.Time - end).ShouldBe(2, 1.01 / 60);
        run.StepsOf(RefereeStep.BattleOver).ShouldHaveSingleItem().Side.ShouldBe(side);
        run.Host.Text("txt_winner_name").ShouldBe("Player Win");
        var paid = coins.RequestDataValueInt() - before;
        var reward = run.Context.RewardBasicDataScript;
        // The reward is random, so a range is checked. The upper bound takes the maximum less one
        // and adds the multiplier once per stage: a maximum of 101 and a multiplier of 0.1 at
        // stage 3 would give 100 + 0.1 * 100 * 3 = 130. The lower bound is not raised with the
        // stage.
        paid.ShouldBeInRange(reward.base_reward_coin_min, (int)MathF.Round(reward.base_reward_coin_max - 1 + reward.base_reward_coin_multiplier * (reward.base_reward_coin_max - 1) * stage));
        run.Host.Text("txt_dino_coin").ShouldBe(paid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        run.Context.SavedHighScore.RequestDataValueInt().ShouldBe(stage + 1);
        run.Store.GetInt("saved_high_score").ShouldBe(stage + 1);
        player.Animation.anim.GetBool("isWin").ShouldBeTrue();
        computer.Animation.anim.GetBool("isDead").ShouldBeTrue();
        run.Ui.btn_pause.ActiveInHierarchy.ShouldBeFalse();
        run.Ui.txt_guides.Text.ShouldBe("Fight");
    }

    /// <summary>
    /// The handlers are called directly because a second click through the host is refused once the
    /// transition covers the screen, and that would hide whether the handler itself ignores the
    /// repeat.
    /// </summary>
    [Theory]
    [InlineData("next")]
    [InlineData("retry")]
    public void TwoPressesOfAnEndButtonInOneFrameLeaveOnce(string button)
    {
        using var run = new BattleRun(BattleRun.Single, seed: 5);
        var progress = run.Context.StageProgressScript;
        var stage = progress.RequestNowStage();
        run.Dino(0).hit_point = run.Dino(0).max_hit_point = 1000;
        run.Dino(0).attack = 500;
        run.Dino(0).luck = 0;
        run.Dino(1).hit_point = 10;
        PlayOneExchangeAgainstTheComputer(run, 0);
        run.Host.StepUntil(() => run.Ui.pnl_end_game.ActiveInHierarchy, 5).ShouldBeTrue();
        var loads = run.World.SceneLoadRequestCount;

        for (var press = 0; press < 2; press++)
        {
            if (button == "next")
            {
                run.Ui.BtnNextStage();
            }
            else
            {
                run.Ui.BtnRetry();
            }
        }
        // Three seconds leave time for a second load to show up, if one had been requested.
        run.Host.StepSeconds(3);

        run.World.SceneLoadRequestCount.ShouldBe(loads + 1);
        run.World.SceneLoadCount.ShouldBe(run.World.SceneLoadRequestCount);
        progress.RequestNowStage().ShouldBe(button == "next" ? stage + 1 : stage, "one stage on, not two");
    }

    /// <summary>
    /// A win on the first stage is worth a high score of 1, so the stored 7 has to survive it.
    /// </summary>
    [Fact]
    public void ALowerStageNeverLowersTheHighScore()
    {
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        store.SetInt("saved_high_score", 7);
        using var run = new BattleRun(BattleRun.Single, store: store);
        run.Left.attack = 500;
        run.Left.hit_point = 1000;
        run.Right.hit_point = 1;
        PlayOneExchangeAgainstTheComputer(run, 0);
        run.Host.StepUntil(() => run.Ui.pnl_end_game.ActiveInHierarchy, 5).ShouldBeTrue();
        run.Store.GetInt("saved_high_score").ShouldBe(7);
    }

    [Fact]
    public void LosingToTheComputerOffersOnlyTheMainMenuAndPaysNothing()
    {
        using var run = new BattleRun(BattleRun.Single);
        var before = run.Context.SavedCoins.RequestDataValueInt();
        // One hit point makes the computer's hit fatal, while 1000 on its side keep the exchange
        // from ending in a double knockout, which would open the draw panel instead.
        run.Left.hit_point = 1;
        run.Right.hit_point = 1000;
        PlayOneExchangeAgainstTheComputer(run, 0);
        run.Host.StepUntil(() => run.Ui.pnl_end_game.ActiveInHierarchy, 5).ShouldBeTrue();

        run.Host.Text("txt_winner_name").ShouldBe("Computer Win");
        run.Host.IsVisible("btn_next").ShouldBeFalse();
        run.Host.IsVisible("btn_retry").ShouldBeFalse();
        run.Context.SavedCoins.RequestDataValueInt().ShouldBe(before);
        run.Context.SavedHighScore.RequestDataValueInt().ShouldBe(0);
    }

    /// <summary>
    /// Follows one run through two scene changes. The stage rises as soon as next is clicked,
    /// before the scene loads, and the opponent's statuses are compared as snapshots: changed after
    /// next, equal after retry.
    /// </summary>
    [Fact]
    public void NextStageRaisesTheStageAndRetryReplaysTheSameBattle()
    {
        using var run = new BattleRun(BattleRun.Single, seed: 9);
        var opponent = run.Context.StageProgressScript.ComputerDifficultyScript;
        var statuses = Statuses(opponent);
        run.Left.attack = 500;
        run.Right.hit_point = 1;
        PlayOneExchangeAgainstTheComputer(run, 0);
        run.Host.StepUntil(() => run.Ui.pnl_end_game.ActiveInHierarchy, 5).ShouldBeTrue();
        var loads = run.World.SceneLoadCount;

        run.Host.Click("btn_next").ShouldBeTrue();
        run.Host.Click("btn_next").ShouldBeFalse(); // the transition covers the screen: one press only
        run.Context.StageProgressScript.stage_progress_stage_now.ShouldBe(1);
        run.Host.StepSeconds(1.5);
        run.World.SceneLoadCount.ShouldBe(loads + 1);
        run.World.ActiveSceneIndex.ShouldBe(1);
        Statuses(opponent).ShouldNotBe(statuses); // strengthened for the new stage
        run.Host.Step();
        run.Right.player_name.ShouldBe("Computer");
        run.Host.IsVisible("pnl_end_game").ShouldBeFalse();

        // Lose a draw on purpose, then retry: same stage, same opponent.
        var stage1 = Statuses(opponent);
        // Even a losing hand takes 20 * 0.55 - 5 = 6 points, more than the 3 each side has, so
        // both fall and the battle is drawn.
        run.SetStatuses(hitPoints: 3, attack: 20, defense: 5);
        PlayOneExchangeAgainstTheComputer(run, 0);
        run.Host.StepUntil(() => run.Ui.pnl_end_game.ActiveInHierarchy, 5).ShouldBeTrue();
        run.Host.Text("txt_winner_name").ShouldBe("Draw");
        run.Host.Click("btn_retry").ShouldBeTrue();
        run.Host.StepSeconds(1.6);
        run.World.SceneLoadCount.ShouldBe(loads + 2);
        run.Context.StageProgressScript.stage_progress_stage_now.ShouldBe(1);
        Statuses(opponent).ShouldBe(stage1);
        run.Log.ExceptionCount.ShouldBe(0);
    }

    /// <summary>
    /// Packs points and upgrade count into one number per status, so 20 points upgraded twice read
    /// 2020. The two stay distinguishable while points are below 1000. The numbers are copied into
    /// a new list, so later upgrades do not alter an earlier snapshot.
    /// </summary>
    private static List<float> Statuses(Roarshambo.Game.opponent.ComputerDifficulty c) =>
        [.. c.computer_dino_status.Select(s => s.status_point + 1000 * s.upgraded_times)];

    /// <summary>
    /// Presses rock for the given side and leaves the other pick to the computer. The target is
    /// relative to the exchanges already resolved, which lets a test call this again later in the
    /// same run.
    /// </summary>
    private static void PlayOneExchangeAgainstTheComputer(BattleRun run, int side)
    {
        var exchanges = run.Count(RefereeStep.ExchangeResolved);
        run.StepToTurn(side);
        run.Press(side, 1).ShouldBeTrue();
        run.StepToResolution(exchanges + 1);
    }
}
