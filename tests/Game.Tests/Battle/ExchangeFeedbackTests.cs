/*
 * Checks what the battle screen tells the players: the exchange result line, the floating texts
 * over the dinosaurs, the health readouts, names, stage, countdown box and the placing of the end
 * panel's buttons. Tests about hits set equal statuses for both sides, then use the Exchange
 * helper to make both picks in a versus run, where neither is left to the computer. With known
 * picks and statuses the damage can be worked out by hand. The shown texts are read from the
 * FloatingTexts component, matched to a dinosaur by their anchor.
 */
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.battle;
using Roarshambo.Game.data;
using Roarshambo.Game.presentation;

namespace Roarshambo.Game.Tests.Battle;

public class ExchangeFeedbackTests
{
    private static FloatingTexts Floating(BattleRun run) => run.World.FindComponent<FloatingTexts>()!;

    /// <summary>
    /// Returns a list of the texts anchored to this dinosaur at the moment of the call; texts that
    /// have already expired are not in it, so call it before stepping past their lifetime.
    /// </summary>
    private static List<string> ShownOver(BattleRun run, DinoStatus dino) =>
        [.. Floating(run).Shown.Where(s => s.Anchor == dino.GameObject).Select(s => s.Text)];

    /// <summary>Both sides pick, then the exchange is resolved.</summary>
    private static void Exchange(BattleRun run, int left, int right, int number = 1)
    {
        // Left always picks before right. The number is the run's total of resolved exchanges to
        // wait for, so the default of 1 fits the first exchange of a run.
        run.StepToTurn(0);
        run.Press(0, left).ShouldBeTrue();
        run.StepToTurn(1);
        run.Press(1, right).ShouldBeTrue();
        run.StepToResolution(number);
    }

    /// <summary>
    /// Commands are 0 for scissors, 1 for rock and 2 for paper. The last value is the winning side,
    /// 0 for left and 1 for right; -1 matches neither, so on a draw both marks must stay hidden.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Rock beats Scissors", 0)]
    [InlineData(0, 1, "Rock beats Scissors", 1)]
    [InlineData(2, 1, "Paper beats Rock", 0)]
    [InlineData(2, 0, "Scissors beat Paper", 1)]
    [InlineData(0, 2, "Scissors beat Paper", 0)]
    [InlineData(1, 1, "Draw", -1)]
    public void EachExchangeNamesItsResultAndMarksTheWinnersSideForTheTimeTheCommandsShow(int left, int right, string line, int winner)
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.SetStatuses(hitPoints: 500, attack: 20, defense: 5);
        run.Host.IsVisible("pnl_exchange_result").ShouldBeFalse();

        Exchange(run, left, right);

        run.Host.IsVisible("pnl_exchange_result").ShouldBeTrue();
        run.Host.Text("txt_exchange_result").ShouldBe(line);
        run.Host.IsVisible("img_result_left").ShouldBe(winner == 0);
        run.Host.IsVisible("img_result_right").ShouldBe(winner == 1);
        // The two steps straddle the display time, from 0.1 s before its end to 0.1 s after it.
        run.Host.StepSeconds(DinoStatus.ChosenCommandSeconds - 0.1);
        run.Host.IsVisible("pnl_exchange_result").ShouldBeTrue();
        run.Host.StepSeconds(0.2);
        run.Host.IsVisible("pnl_exchange_result").ShouldBeFalse();
    }

    [Theory]
    // rock beats scissors: the left hits with 1.15, the right with 0.55; defense 5 comes off each
    [InlineData(0f, "-18", "-6", false)]
    // luck 100: every hit is critical (+10 attack): 34.5 - 5 = 29.5 shows as 30, 16.5 - 5 = 11.5 as 12
    [InlineData(100f, "-30", "-12", true)]
    public void AHitShowsItsPointsOverTheDinosaurItHitAndACriticalOneSaysSo(float luck, string overRight, string overLeft, bool critical)
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.SetStatuses(hitPoints: 500, attack: 20, defense: 5, luck: luck);

        Exchange(run, left: 1, right: 0);

        var right = ShownOver(run, run.Right);
        var left = ShownOver(run, run.Left);
        right.ShouldContain(overRight);
        left.ShouldContain(overLeft);
        right.Contains("Critical!").ShouldBe(critical);
        left.Contains("Critical!").ShouldBe(critical);
        // Single also fails the test if the same damage text is shown twice.
        var sizes = Floating(run).Shown.Where(s => s.Text == overRight).Select(s => s.Size).Single();
        sizes.ShouldBe(critical ? BattleCallouts.CriticalSize : BattleCallouts.DamageSize);
        // The text is rounded but the hit points are not: a critical hit shows 30 and takes 29.5,
        // leaving 470.5.
        run.Right.hit_point.ShouldBe(500 - (critical ? 29.5f : 18f));

        // They rise and go within their lifetime.
        run.Host.StepSeconds(FloatingTexts.Lifetime + 0.05);
        Floating(run).Shown.ShouldBeEmpty();
    }

    [Fact]
    public void AHealShowsItsPointsInGreenAndABuffShowsWhenItStartsAndWhenItEnds()
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.SetStatuses(hitPoints: 500, attack: 20, defense: 5);
        var left = run.Left;
        // Skills are found by their buff code, and the same index then picks the button, so the
        // skill panel's children must be in the order of DinoSkill.
        var heal = left.DinoSkill.FindIndex(s => s.skill_type.buff_code == BuffCode.Heal);
        var luck = left.DinoSkill.FindIndex(s => s.skill_type.buff_code == BuffCode.Luck);
        // Shortened before the skill is used, so that the buff runs out within a single exchange.
        left.DinoSkill[luck].skill_type.buff_duration = 1;
        // Leaves 100 points below the 500 set above, so that healing has something to restore.
        left.hit_point = 400;
        run.StepToTurn(0);

        run.Host.Click(left.pnl_skill_host.GetChild(heal).GetComponent<Button>()!).ShouldBeTrue();
        // The gain is read from the dinosaur and not written as a fixed number, so the text is
        // checked against what was really restored. Halves round up: a gain of 12.5 must show as
        // +13, where .NET's default rounding would give 12.
        var gained = left.hit_point - 400;
        gained.ShouldBeGreaterThan(0);
        var healText = Floating(run).Shown.Single(s => s.Text.StartsWith('+'));
        healText.Text.ShouldBe("+" + MathF.Round(gained, MidpointRounding.AwayFromZero));
        healText.Color.ShouldBe(Palette.Heal);

        run.Host.Click(left.pnl_skill_host.GetChild(luck).GetComponent<Button>()!).ShouldBeTrue();
        ShownOver(run, left).ShouldContain("Luck up!");

        // A one-turn buff ends at the start of the side's next turn.
        run.Press(0, 0).ShouldBeTrue();
        run.StepToTurn(1);
        run.Press(1, 0).ShouldBeTrue();
        run.StepToTurn(0);
        ShownOver(run, left).ShouldContain("Luck ended");
    }

    [Fact]
    public void AKnockedOutDinosaurReadsZeroBeforeTheEndPanelOpens()
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.SetStatuses(hitPoints: 300, attack: 20, defense: 5);
        // The readout takes its second number from the bar's maximum, so both bars are set to
        // match the hit points.
        run.Left.health_bar.MaxValue = run.Right.health_bar.MaxValue = 300;
        // One exchange knocks the right-hand dinosaur out.
        run.Right.hit_point = 18;

        // Rock against scissors takes 20 * 1.15 - 5 = 18 from the right, exactly what it has left,
        // and 20 * 0.55 - 5 = 6 from the left, which ends on 294.
        Exchange(run, left: 1, right: 0);

        run.Right.hit_point.ShouldBe(0);
        run.Host.StepUntil(() => run.Host.IsVisible("pnl_end_game"), 5).ShouldBeTrue();
        // The eased bar itself has not arrived: rounded up, it would still read 1.
        run.Right.health_bar.Value.ShouldBeGreaterThan(0.001f);
        run.Right.health_bar.GameObject.Find("txt_hit_point")!.GetComponent<Label>()!.Text.ShouldBe("0 / 300");
        // The winner's readout still tells its true points, rounded up.
        run.Left.health_bar.GameObject.Find("txt_hit_point")!.GetComponent<Label>()!.Text.ShouldBe("294 / 300");
    }

    /// <summary>
    /// The side is the one the human plays in single player. Changing it swaps the player names,
    /// while the dinosaur names stay put: entry 0 belongs to the left bar and entry 1 to the right.
    /// </summary>
    [Theory]
    [InlineData(BattleRun.Single, 0, "Player", "Computer")]
    [InlineData(BattleRun.Single, 1, "Computer", "Player")]
    [InlineData(BattleRun.Versus, 0, "Player 1", "Player 2")]
    public void EachHealthBarNamesTheSideAndTheDinosaur(int mode, int side, string leftSide, string rightSide)
    {
        using var run = new BattleRun(mode, side);
        run.Host.Step();
        var names = run.Context.DinoBasicStatusScript;
        run.Host.Text("hud_left/txt_player_name").ShouldBe(leftSide + " \u2014 " + names[0].dino_name);
        run.Host.Text("hud_right/txt_player_name").ShouldBe(rightSide + " \u2014 " + names[1].dino_name);
    }

    /// <summary>
    /// The stored stage counts from 0 and is shown one higher, so 4 must read as 5 in both texts of
    /// the end panel.
    /// </summary>
    [Fact]
    public void SinglePlayerShowsTheStageInTheBattleAndOnTheEndPanelAndVersusDoesNot()
    {
        using (var run = new BattleRun(BattleRun.Single))
        {
            run.Host.Text("txt_stage").ShouldBe("Stage 1");
            run.Host.IsVisible("txt_stage").ShouldBeTrue();
            run.Context.StageProgressScript.stage_progress_stage_now = 4;
            run.Ui.SetEndGamePanelPVELose("Computer");
            run.Host.Text("txt_end_stage").ShouldBe("Stage 5");
            run.Host.Text("txt_stage_reached").ShouldBe("5");
        }
        using (var versus = new BattleRun(BattleRun.Versus))
        {
            versus.Host.IsVisible("txt_stage").ShouldBeFalse();
            versus.Ui.SetEndGamePanelVersus("Player 1");
            versus.Host.IsVisible("txt_end_stage").ShouldBeFalse();
            versus.Host.IsVisible("pnl_end_info").ShouldBeFalse();
        }
    }

    /// <summary>
    /// Outside a turn the number must be fully transparent, while the box need only be fainter than
    /// full.
    /// </summary>
    [Fact]
    public void TheCountdownBoxIsDimAndEmptyOutsideATurn()
    {
        using var run = new BattleRun(BattleRun.Versus);
        var box = run.Host.Get("pnl_timer").GetComponent<Panel>()!;
        var number = run.Host.Get("txt_timer").GetComponent<Label>()!;
        run.Host.Step();
        (number.EffectiveAlpha, box.Alpha < 1).ShouldBe((0f, true)); // the opening

        run.StepToTurn(0);
        run.Host.Step();
        (number.EffectiveAlpha, box.Alpha).ShouldBe((1f, 1f));

        run.Press(0, 0);
        run.StepToTurn(1);
        run.Press(1, 0);
        run.Host.Step();
        (number.EffectiveAlpha, box.Alpha < 1).ShouldBe((0f, true)); // the action
    }

    [Theory]
    [InlineData(nameof(GameUIControl.SetEndGamePanelPVEWin))]
    [InlineData(nameof(GameUIControl.SetEndGamePanelPVELose))]
    [InlineData(nameof(GameUIControl.SetEndGameDrawPVE))]
    [InlineData(nameof(GameUIControl.SetEndGamePanelVersus))]
    public void EndPanelButtonsSitCentredBesideTheirBoxOrInTheMiddle(string panel)
    {
        // The mode has to suit the panel, because the single-player endings have a box beside the
        // buttons and versus has none.
        using var run = new BattleRun(panel == nameof(GameUIControl.SetEndGamePanelVersus) ? BattleRun.Versus : BattleRun.Single);
        var ui = run.Ui;
        switch (panel)
        {
            case nameof(GameUIControl.SetEndGamePanelPVEWin): ui.SetEndGamePanelPVEWin("Player", 150); break;
            case nameof(GameUIControl.SetEndGamePanelPVELose): ui.SetEndGamePanelPVELose("Computer"); break;
            case nameof(GameUIControl.SetEndGameDrawPVE): ui.SetEndGameDrawPVE(); break;
            default: ui.SetEndGamePanelVersus("Player 2"); break;
        }
        var box = run.Host.Get("pnl_end_game/box").GetComponent<Panel>()!.ScreenRect;
        var side = new[] { "pnl_coin", "pnl_end_info" }.Where(run.Host.IsVisible).Select(n => run.Host.Get(n).GetComponent<Panel>()!.ScreenRect).ToList();
        var buttons = new[] { "btn_main_menu", "btn_retry", "btn_next" }.Where(run.Host.IsVisible).Select(n => run.Host.Get(n).GetComponent<Button>()!.ScreenRect).ToList();

        // Every single-player ending has its box; versus has none.
        side.Count.ShouldBe(panel == nameof(GameUIControl.SetEndGamePanelVersus) ? 0 : 1);
        // The buttons are centred in the space that is left: from the side box's right edge, or
        // the panel's left edge without one, to the panel's right edge. With free space from 400
        // to 900 and buttons from 500 to 800, both margins are 100. The tolerance allows for about
        // a pixel of rounding.
        var from = side.Count == 0 ? box.X : side[0].Right;
        var left = buttons.Min(b => b.X) - from;
        var right = box.Right - buttons.Max(b => b.Right);
        left.ShouldBe(right, 1.01);
        foreach (var b in buttons)
        {
            // Two rectangles are apart if one ends before the other begins on either axis;
            // touching edges are accepted. In versus the list is empty and the check passes.
            side.ShouldAllBe(s => s.Right <= b.X || b.Right <= s.X || s.Bottom <= b.Y || b.Bottom <= s.Y);
        }
    }
}
