/*
 * Checks how a battle moves, looks and sounds over time, and whether the player can see and use
 * it. Most tests step a headless run by set amounts and compare positions, colours, visibility or
 * play counts with worked values, so they depend on the opening's timing, the camera's speed and
 * the 0.02 s physics step. One class clicks the battle's buttons and counts click sounds. Another
 * measures how much of a dinosaur its own turn's panels cover, using rectangle helpers for
 * bounding box, overlap and area.
 */
using Roarshambo.Engine.Rendering;
using Roarshambo.Game.battle;

namespace Roarshambo.Game.Tests.Battle;

public class PresentationTests
{
    /// <summary>
    /// The case of -0.02 guards the sign as well as the value: rounded as a float it becomes
    /// negative zero, which .NET prints as -0.
    /// </summary>
    [Theory]
    [InlineData(9.7f, "10")]
    [InlineData(0.4f, "0")]
    [InlineData(-0.02f, "0")]
    [InlineData(3f, "3")]
    public void TheCountdownShowsWholeSecondsAndNeverANegativeNumber(float seconds, string shown)
    {
        using var run = new BattleRun(BattleRun.Single);
        run.Ui.UpdateTimerPanel(seconds);
        run.Host.Text("txt_timer").ShouldBe(shown);
    }

    [Fact]
    public void TheCameraStaysZoomedInUntilTheOpeningAsksForTheMiddleView()
    {
        using var run = new BattleRun(BattleRun.Single);
        var cam = run.World.MainCamera!;
        var action = run.Camera;
        action.targetXPos = 10; // assigned targets do nothing while the camera is still
        run.Host.StepSeconds(0.9);
        cam.OrthoSize.ShouldBe(3);
        cam.Transform.Position.X.ShouldBe(0);

        // The middle view is asked for 1 s in; zooming out from 3 to 5 takes 1 s at the default speed.
        run.Host.StepUntil(() => action.isAction, 1).ShouldBeTrue();
        // The opening's own request has replaced the 10 assigned earlier.
        action.targetXPos.ShouldBe(action.netralXPos);
        run.Host.StepSeconds(0.5);
        // Halfway through the zoom: 3 + 0.5 * 2 = 4. The next step runs to 1.05 s in total, and
        // the exact 5 shows that the camera stops at its target without overshooting.
        cam.OrthoSize.ShouldBe(4, 0.05);
        run.Host.StepSeconds(0.55);
        cam.OrthoSize.ShouldBe(5);
    }

    [Fact]
    public void ATargetOutsideItsRangeIsClampedAndTheCameraPansAtItsSpeed()
    {
        using var run = new BattleRun(BattleRun.Single);
        var cam = run.World.MainCamera!;
        var action = run.Camera;
        run.StepToTurn(0); // after the opening, during a long human turn
        run.Host.StepSeconds(2.5);
        cam.Transform.Position.X.ShouldBe(action.minXPos);

        action.CameraRightZoomState();
        // Set after the zoom state so that it overrides the target chosen there; the next frame
        // must pull it back to the maximum.
        action.targetXPos = 10;
        run.Host.Step();
        action.targetXPos.ShouldBe(action.maxXPos);
        run.Host.StepSeconds(1);
        // One frame and one second at 3.5 units per second, starting from -3.5, end near 0.058.
        cam.Transform.Position.X.ShouldBe(-3.5f + 3.5f * (1f + 1 / 60f), 0.02);

        action.CameraLeftZoomState(); // turns back at once, no overshoot
        run.Host.Step();
        // Had the camera kept panning right for this frame, it would stand near 0.117.
        cam.Transform.Position.X.ShouldBeLessThan(0.06f);
        run.Host.StepSeconds(2.1);
        cam.Transform.Position.X.ShouldBe(action.minXPos);
        cam.Transform.Position.Y.ShouldBe(0);
    }

    [Fact]
    public void BothDinosaursRunUpToEachOtherAndWalkBackToWhereTheyStarted()
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.SetStatuses(hitPoints: 500, attack: 20, defense: 5);
        var left0 = run.Left.Transform.LocalPosition;
        var right0 = run.Right.Transform.LocalPosition;
        run.Left.Animation.anim.GetBool("isIdle").ShouldBeTrue();

        run.StepToTurn(0);
        run.Press(0, 0);
        run.StepToTurn(1);
        run.Press(1, 0);
        // The first second falls within the run towards each other; after 2.2 s more the attack
        // has been fired and the two must not have passed through each other.
        run.Host.StepSeconds(1);
        run.Left.Animation.anim.GetBool("isWalkFront").ShouldBeTrue();
        run.Left.Animation.anim.GetBool("isIdle").ShouldBeFalse();
        run.Left.Transform.LocalPosition.X.ShouldBeGreaterThan(left0.X); // the mirrored left walks towards +x
        run.Right.Transform.LocalPosition.X.ShouldBeLessThan(right0.X);
        run.Host.StepSeconds(2.2);
        run.Left.Animation.anim.FireCount("isAttack").ShouldBe(1);
        run.Left.Transform.LocalPosition.X.ShouldBeLessThan(run.Right.Transform.LocalPosition.X);

        run.StepToTurn(0);
        run.Host.StepUntil(() => run.Left.Animation.isIdle, 3).ShouldBeTrue();
        // Movement advances by speed times the 0.02 s physics step, so a dinosaur may stop up to
        // one such step from its mark; the extra one per cent absorbs float error.
        var step = run.Left.Animation.dino_speed.X * 0.02f;
        run.Left.Transform.LocalPosition.X.ShouldBe(left0.X, step * 1.01);
        run.Right.Transform.LocalPosition.X.ShouldBe(right0.X, step * 1.01);
        run.Left.Animation.anim.GetBool("isWalkBack").ShouldBeFalse();
        run.Left.Animation.anim.FireCount("isHurtMed").ShouldBe(1);
    }

    /// <summary>
    /// Each command is pressed as soon as its panel opens, without waiting for the walk back to
    /// finish. Five exchanges are played so that a small error left by each would add up and show.
    /// </summary>
    [Fact]
    public void CommandsGivenAtOnceStillBringEachDinosaurBackToItsPlaceEveryExchange()
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.SetStatuses(hitPoints: 5000, attack: 20, defense: 5);
        var dinos = new[] { run.Left, run.Right };
        var home = dinos.Select(d => d.Transform.LocalPosition.X).ToArray();
        var meet = dinos.Select(d => d.Animation.MeetingPoint.X).ToArray();
        var step = run.Left.Animation.dino_speed.X * 0.02f * 1.01f;
        // The extremes start as copies of the home positions, so that updating them leaves home
        // itself unchanged.
        var lowest = home.ToArray();
        var highest = home.ToArray();
        // Called from inside the StepUntil conditions, so positions are sampled while the host is
        // stepping and not just at the checks between.
        void Watch()
        {
            for (var i = 0; i < 2; i++)
            {
                lowest[i] = MathF.Min(lowest[i], dinos[i].Transform.LocalPosition.X);
                highest[i] = MathF.Max(highest[i], dinos[i].Transform.LocalPosition.X);
            }
        }

        for (var exchange = 1; exchange <= 5; exchange++)
        {
            foreach (var side in new[] { 0, 1 })
            {
                run.Host.StepUntil(() => { Watch(); return dinos[side].pnl_ui_mind.ActiveInHierarchy; }, 30).ShouldBeTrue();
                // Both sides give the same command, running through 1, 2, 0, 1, 2, so every
                // exchange is a draw and all three commands occur.
                run.Press(side, exchange % 3).ShouldBeTrue();
            }
            run.Host.StepUntil(() => { Watch(); return run.Count(RefereeStep.ExchangeResolved) >= exchange; }, 30).ShouldBeTrue();
            run.Left.Transform.LocalPosition.X.ShouldBe(meet[0], step, $"exchange {exchange}");
            run.Right.Transform.LocalPosition.X.ShouldBe(meet[1], step, $"exchange {exchange}");
        }
        run.Host.StepUntil(() => { Watch(); return run.Left.Animation.isIdle && run.Right.Animation.isIdle; }, 10).ShouldBeTrue();
        for (var i = 0; i < 2; i++)
        {
            dinos[i].Transform.LocalPosition.X.ShouldBe(home[i], step);
            // Never further out than home, never past the meeting point.
            lowest[i].ShouldBeGreaterThanOrEqualTo(MathF.Min(home[i], meet[i]) - step);
            highest[i].ShouldBeLessThanOrEqualTo(MathF.Max(home[i], meet[i]) + step);
        }
    }

    [Fact]
    public void TheHealthBarEasesDownWhileItsColourFollowsTheHitPointsAtOnce()
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.SetStatuses(hitPoints: 100, attack: 20, defense: 5);
        run.Left.health_bar.MaxValue = 100;
        run.Left.health_bar.Value = 100;
        // The fill image is reached by its place in the hierarchy, so reordering the bar's
        // children breaks this lookup.
        var fill = run.Left.health_bar.GameObject.GetChild(1).GetChild(0).GetComponent<Engine.UI.UiImage>()!;

        run.Left.hit_point = 50;
        run.Host.Step(0.02); // one physics step
        run.Left.health_bar.Value.ShouldBe(98, 1e-3); // 4 % of the gap of 50 per step
        fill.Color.ShouldBe(new Color(128, 128, 0));

        run.Left.hit_point = 0;
        run.Host.Step(0.02);
        fill.Color.ShouldBe(new Color(255, 0, 0));
        // The bar goes from 98 to 98 * 0.96 = 94.08, although the colour is already fully red. The
        // 5 s that follow are about 250 steps, and 94.08 * 0.96^250 leaves roughly 0.0035.
        run.Left.health_bar.Value.ShouldBeGreaterThan(90);
        run.Host.StepSeconds(5);
        run.Left.health_bar.Value.ShouldBeLessThan(0.01f);
        fill.FillAmount.ShouldBeLessThan(0.001f);
    }

    /// <summary>
    /// Half health gives 127.5 for both channels, rounded to 128. A weight above 1 must be held at
    /// full green.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 255)]
    [InlineData(0.5f, 128, 128)]
    [InlineData(0f, 255, 0)]
    [InlineData(1.5f, 0, 255)]
    public void HealthRunsFromRedToGreen(float weight, byte red, byte green) =>
        DinoStatus.HealthColor(weight).ShouldBe(new Color(red, green, 0));

    [Fact]
    public void TheBattleStartsTheBattleTuneAndEachSideTauntsHalfASecondIn()
    {
        using var run = new BattleRun(BattleRun.Single);
        var music = run.Context.BGMSOUNDScript;
        music.source.Clip.ShouldBeSameAs(music.bgm_battle);
        run.Left.SFXSOUNDSCRIPT.condition.PlayCount.ShouldBe(0);
        run.Host.StepSeconds(0.5);
        run.Left.SFXSOUNDSCRIPT.condition.PlayCount.ShouldBe(1);
        run.Right.SFXSOUNDSCRIPT.condition.PlayCount.ShouldBe(1);
        run.Left.SFXSOUNDSCRIPT.condition.Clip.ShouldBeSameAs(run.Left.SFXSOUNDSCRIPT.sfx_taunt);
    }

    [Fact]
    public void TheBannerShowsForOneSecondTwoSecondsIntoTheOpening()
    {
        using var run = new BattleRun(BattleRun.Single);
        run.Host.IsVisible("pnl_battle").ShouldBeFalse();
        run.Host.IsVisible("img_ganti_scene").ShouldBeTrue();
        // Each check falls 0.05 s past a change: the transition image is gone at 1.55 s, the
        // banner is up at 2.05 s and down again at 3.05 s.
        run.Host.StepSeconds(1.55);
        run.Host.IsVisible("img_ganti_scene").ShouldBeFalse();
        run.Host.StepSeconds(0.5);
        run.Host.IsVisible("pnl_battle").ShouldBeTrue();
        run.Host.StepSeconds(1);
        run.Host.IsVisible("pnl_battle").ShouldBeFalse();
    }
}

/// <summary>
/// Checks that each button of the battle screen plays the shared click sound exactly once per
/// press.
/// </summary>
public class ClickSoundTests
{
    [Theory]
    [InlineData("btn_pause")]
    [InlineData("btn_resume")]
    [InlineData("btn_pause_main_menu")]
    [InlineData("btn_no")]
    [InlineData("btn_yes")]
    [InlineData("command")]
    [InlineData("skill")]
    public void EveryBattleButtonClicks(string button)
    {
        using var run = new BattleRun(BattleRun.Versus);
        run.StepToTurn(0);
        var click = run.Context.ButtonClickSoundScript.audio;
        // Buttons inside the pause panel or its confirmation have to be uncovered first. Those
        // clicks sound too, which is why the count is read after them.
        switch (button)
        {
            case "btn_resume" or "btn_pause_main_menu":
                run.Host.Click("btn_pause");
                break;
            case "btn_no" or "btn_yes":
                run.Host.Click("btn_pause");
                run.Host.Click("btn_pause_main_menu");
                break;
        }
        var before = click.PlayCount;

        var clicked = button switch
        {
            "command" => run.Press(0, 2),
            "skill" => run.Host.Click(run.Left.pnl_skill_host.GetChild(1).GetComponent<Engine.UI.Button>()!),
            _ => run.Host.Click(button),
        };

        clicked.ShouldBeTrue();
        click.PlayCount.ShouldBe(before + 1);
    }
}

/// <summary>
/// Lets the camera settle on each human side's turn, then checks that the command and skill panels
/// hide less than 3 % of the visible dinosaur.
/// </summary>
public class TurnFramingTests
{
    [Theory]
    [InlineData(BattleRun.Single, 0)]
    [InlineData(BattleRun.Single, 1)]
    [InlineData(BattleRun.Versus, 0)]
    public void TheTurnsPanelsLeaveItsDinosaurInView(int mode, int playerSide)
    {
        using var run = new BattleRun(mode, playerSide);
        run.SetStatuses(hitPoints: 5000, attack: 20, defense: 5);
        foreach (var turn in new[] { 0, 1 })
        {
            var dino = run.Dino(turn);
            // A computer's turn is skipped without a press; it plays by itself while the run steps
            // on to the human's turn.
            if (!dino.DinoControlScript.is_human)
            {
                continue;
            }
            run.StepToTurn(turn);
            run.Host.StepSeconds(2.5); // the camera has reached its view of this side
            dino.pnl_ui_mind.ActiveInHierarchy.ShouldBeTrue();

            var log = new Roarshambo.Game.Tests.art.ArtTests.PictureLog();
            dino.GameObject.GetComponentInChildren<Roarshambo.Game.art.DinoDrawable>()!.Draw(log, run.World.MainCamera!.View);
            // Draws the dinosaur into a recording log and joins the picture rectangles into one
            // bounding box. Aggregate throws on an empty sequence, so a dinosaur that draws
            // nothing fails the test.
            var body = log.Pictures.Select(p => p.Dest).Aggregate(Union);
            var shown = Intersect(body, new RectF(0, 0, 1280, 720));
            var panels = new[] { dino.pnl_ui_mind, dino.pnl_skill_host }.Select(p => p.RequireComponent<Engine.UI.Panel>().ScreenRect);
            // Where the two panels overlap each other the shared area counts twice, which can only
            // make the check stricter.
            var hidden = panels.Sum(p => Area(Intersect(shown, p)));
            (hidden / Area(shown)).ShouldBeLessThan(0.03f, $"turn {turn}: the panels hide part of {dino.player_name}'s dinosaur");
            // Ends this side's turn so that the loop can reach the next one.
            run.Press(turn, 0).ShouldBeTrue();
        }
    }

    /// <summary>
    /// The result is the smallest rectangle around both, so it also covers any gap between them.
    /// </summary>
    private static RectF Union(RectF a, RectF b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    /// <summary>
    /// Rectangles that do not meet give a negative extent, held at 0 here. Without that, two
    /// negative extents would multiply to a positive area and count as hidden.
    /// </summary>
    private static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(0, MathF.Min(a.Right, b.Right) - x), MathF.Max(0, MathF.Min(a.Bottom, b.Bottom) - y));
    }

    private static float Area(RectF r) => r.Width * r.Height;
}
