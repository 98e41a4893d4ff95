/*
 * Pins down the timetable of a battle and who may act when: 3.5 seconds before the first turn, up
 * to ten for a person, three for the computer and six for an exchange. The tests step a BattleRun
 * to a turn or a referee step, press commands, and compare the times the run noted for those
 * steps. Steps happen on frames, so the times are compared with about one frame of tolerance. The
 * later tests cover the pause, which sets TimeScale to 0, and the way from the pause panel back to
 * the menu.
 */
using Roarshambo.Engine.Hosting;
using Roarshambo.Game.battle;

namespace Roarshambo.Game.Tests.Battle;

public class TurnFlowTests
{
    /// <summary>
    /// One frame at 60 a second. The tolerance of 1.01 frames allows a step to come a whole frame
    /// late, with a little over for rounding.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void TheFirstTurnBeginsThreeAndAHalfSecondsIntoTheBattle()
    {
        using var run = new BattleRun(BattleRun.Single);
        run.Ui.btn_pause.ActiveInHierarchy.ShouldBeFalse();

        run.StepToTurn(0);

        (run.TurnTime(0) - run.StartTime).ShouldBe(3.5, Frame * 1.01);
        run.Ui.btn_pause.ActiveInHierarchy.ShouldBeTrue();
        run.Ui.txt_guides.Text.ShouldBe("Player Turn");
        run.Left.pnl_ui_mind.ActiveInHierarchy.ShouldBeTrue();
        run.Left.pnl_skill_host.ActiveInHierarchy.ShouldBeTrue();
        var minds = new List<PlayerMind>();
        // Fills the list with the PlayerMind components found in the world.
        run.World.FindComponents(minds);
        minds.ShouldHaveSingleItem().DinoStatusScript.ShouldBeSameAs(run.Left); // the computer's side has none
    }

    [Fact]
    public void ACommandEndsTheTurnAtOnceAndTheComputerTakesItsWholeThreeSeconds()
    {
        using var run = new BattleRun(BattleRun.Single);
        run.StepToTurn(0);
        run.Host.StepSeconds(2);

        // Pressed two seconds into a ten-second turn. No frame is stepped before the checks below,
        // so the turn has to pass to the computer within the press.
        run.Press(0, 1).ShouldBeTrue();

        run.Left.DinoControlScript.selected_power.ShouldBe(1);
        // A pressed command sets is_choosing. A pick made by the computer or by the countdown
        // leaves it false, as the checks further down and in the next test show.
        run.Left.DinoControlScript.is_choosing.ShouldBeTrue();
        run.Left.pnl_ui_mind.ActiveInHierarchy.ShouldBeFalse();
        run.Ui.txt_timer.Text.ShouldBe("3"); // the computer's countdown has begun
        run.Ui.txt_guides.Text.ShouldBe("Computer Turn");
        run.Right.pnl_ui_mind.ActiveInHierarchy.ShouldBeFalse();
        var computerStart = run.TurnTime(1);

        run.Host.StepUntil(() => run.Count(RefereeStep.ActionTime) == 1, 10).ShouldBeTrue();

        (run.TimeOf(RefereeStep.ActionTime) - computerStart).ShouldBe(3.0, Frame * 1.01);
        run.Right.DinoControlScript.selected_power.ShouldBeInRange(0, 2);
        run.Right.DinoControlScript.is_choosing.ShouldBeFalse();
        run.Ui.txt_timer.Text.ShouldBe("0");
        run.Ui.txt_guides.Text.ShouldBe("Fight");
        run.Ui.btn_pause.ActiveInHierarchy.ShouldBeFalse();
    }

    [Fact]
    public void APersonWhoNeverPressesGetsARandomCommandAfterTenSeconds()
    {
        // One battle shows a single pick, so twelve seeds are played and together they must
        // produce all three commands. The seeds are fixed, which keeps the result the same from
        // run to run.
        var picks = new HashSet<int>();
        for (var seed = 1; seed <= 12; seed++)
        {
            using var run = new BattleRun(BattleRun.Versus, seed: seed);
            run.StepToTurn(0);
            var start = run.TurnTime(0);
            // A tenth of a second before the end it must still be the left's turn.
            run.Host.StepSeconds(9.9);
            run.Referee.game_condition_player_turn.ShouldBe(0);

            run.StepToTurn(1);

            (run.TurnTime(1) - start).ShouldBe(10, Frame * 1.01);
            run.Left.pnl_ui_mind.ActiveInHierarchy.ShouldBeFalse();
            run.Left.DinoControlScript.is_choosing.ShouldBeFalse();
            picks.Add(run.Left.DinoControlScript.selected_power);
        }
        picks.ShouldBe([0, 1, 2], ignoreOrder: true);
    }

    [Fact]
    public void AnExchangeTakesSixSecondsFromTheLastChoiceToTheNextTurn()
    {
        using var run = new BattleRun(BattleRun.Versus);
        // Enough hit points for both sides to survive the exchange, since a next turn has to
        // follow.
        run.SetStatuses(hitPoints: 500, attack: 20, defense: 5);
        run.StepToTurn(0);
        run.Press(0, 0);
        run.StepToTurn(1);
        run.Press(1, 2);
        // The second command starts the action at once, so its time can be read without stepping.
        // The blow is settled 3.5 seconds later and the next turn follows 2.5 seconds after that.
        var action = run.TimeOf(RefereeStep.ActionTime);

        run.StepToResolution(1);
        (run.TimeOf(RefereeStep.ExchangeResolved) - action).ShouldBe(3.5, Frame * 1.01);
        run.Left.img_choosen_answer.GameObject.ActiveInHierarchy.ShouldBeTrue();
        // 0 and 1 are the left's and the right's turn; 2 means that neither side may choose.
        run.Referee.game_condition_player_turn.ShouldBe(2);

        // The second argument of TurnTime counts from 0, so 1 asks for the left's second turn.
        run.StepToTurn(0);
        (run.TurnTime(0, 1) - action).ShouldBe(6, Frame * 1.01);
        run.Left.DinoControlScript.is_choosing.ShouldBeFalse();
        run.Right.DinoControlScript.is_choosing.ShouldBeFalse();
        run.Host.StepSeconds(0.6);
        run.Left.img_choosen_answer.GameObject.ActiveInHierarchy.ShouldBeFalse();
    }

    [Fact]
    public void VersusWithPlayerOneOnTheRightNamesTheLeftPlayerTwoAndStillStartsLeft()
    {
        // side: 1 swaps the names but not the order of play: turns go by position, so Player 2, on
        // the left, begins.
        using var run = new BattleRun(BattleRun.Versus, side: 1);

        run.Left.player_name.ShouldBe("Player 2");
        run.Right.player_name.ShouldBe("Player 1");
        run.StepToTurn(0);
        run.Ui.txt_guides.Text.ShouldBe("Player 2 Turn");
        run.Left.pnl_ui_mind.ActiveInHierarchy.ShouldBeTrue();
        run.Right.pnl_ui_mind.ActiveInHierarchy.ShouldBeFalse();
        run.Press(1, 0).ShouldBeFalse(); // the other side's buttons are hidden
        run.Press(0, 2).ShouldBeTrue();
        run.Ui.txt_guides.Text.ShouldBe("Player 1 Turn");
        run.Right.pnl_ui_mind.ActiveInHierarchy.ShouldBeTrue();
    }

    [Fact]
    public void PauseFreezesTheCountdownTheWalkAndEveryWaitUntilResumed()
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.StepToTurn(0);
        run.Host.StepSeconds(1);

        run.Host.Click("btn_pause").ShouldBeTrue();
        run.World.Time.TimeScale.ShouldBe(0);
        run.Host.IsVisible("pnl_pause").ShouldBeTrue();
        var timer = run.Referee.game_settings_timer;
        // Nine seconds of the countdown were left, so with a running clock thirty would have
        // passed the turn to the other side.
        run.Host.StepSeconds(30);
        run.Referee.game_settings_timer.ShouldBe(timer);
        run.Referee.game_condition_player_turn.ShouldBe(0);
        run.Press(0, 0).ShouldBeFalse(); // the pause panel covers the commands

        run.Host.PressKey(Key.Escape); // Esc resumes as well
        run.World.Time.TimeScale.ShouldBe(1);
        run.Host.IsVisible("pnl_pause").ShouldBeFalse();
        run.Press(0, 0).ShouldBeTrue();
        run.Referee.game_condition_player_turn.ShouldBe(1);

        // Pause in the middle of the action: the run-up stands still.
        run.Press(1, 0).ShouldBeTrue();
        run.Host.StepSeconds(1);
        // Called directly because the pause button is hidden during the action and could not be
        // clicked.
        run.Ui.BtnPause();
        var x = run.Left.Transform.LocalPosition.X;
        run.Host.StepSeconds(10);
        run.Left.Transform.LocalPosition.X.ShouldBe(x);
        run.Count(RefereeStep.ExchangeResolved).ShouldBe(0);
        run.Ui.BtnResumeGame();
        // One of the 3.5 seconds had passed before the pause, so 2.5 remain. The limit of 3 would
        // be missed if resuming started the wait afresh.
        run.StepToResolution(1, 3);
    }

    [Fact]
    public void TheEscapeKeyPausesDuringATurn()
    {
        using var run = new BattleRun(BattleRun.Single);
        run.StepToTurn(0);
        run.Host.PressKey(Key.Escape);
        run.World.Time.TimeScale.ShouldBe(0);
        run.Host.IsVisible("pnl_pause").ShouldBeTrue();
    }

    [Fact]
    public void TheMenuQuestionChangesNothingUntilYesWhichUnpausesAndLeaves()
    {
        using var run = new BattleRun(BattleRun.Single);
        run.StepToTurn(0);
        run.Host.Click("btn_pause").ShouldBeTrue();

        run.Host.Click("btn_pause_main_menu").ShouldBeTrue();
        run.Host.IsVisible("pnl_confirmation").ShouldBeTrue();
        run.World.Time.TimeScale.ShouldBe(0);
        run.Host.Click("btn_no").ShouldBeTrue();
        run.Host.IsVisible("pnl_confirmation").ShouldBeFalse();
        run.Host.IsVisible("pnl_pause").ShouldBeTrue();
        run.World.Time.TimeScale.ShouldBe(0);

        run.Host.Click("btn_pause_main_menu").ShouldBeTrue();
        // Read just before the answer, so that the load caused by Yes can be told from earlier
        // ones.
        var loads = run.World.SceneLoadCount;
        run.Host.Click("btn_yes").ShouldBeTrue();
        // The clock has to run again before the scene can change, because waits stand still at a
        // TimeScale of 0.
        run.World.Time.TimeScale.ShouldBe(1);
        run.Host.IsVisible("img_ganti_scene").ShouldBeTrue();
        // The load falls about 1.5 seconds after Yes, behind img_ganti_scene: not yet at 1.4
        // seconds, and done exactly once by 1.6.
        run.Host.StepSeconds(1.4);
        run.World.SceneLoadCount.ShouldBe(loads);
        run.Host.StepSeconds(0.2);
        run.World.SceneLoadCount.ShouldBe(loads + 1);
        run.World.ActiveSceneIndex.ShouldBe(0);
        run.Log.ExceptionCount.ShouldBe(0);
    }
}
