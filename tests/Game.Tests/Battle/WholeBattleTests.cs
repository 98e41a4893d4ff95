/*
 * Plays complete battles by stepping a headless host and clicking buttons, so that screen, rules
 * and scene changes are tested together. PlayToTheEnd drives each battle: it waits until a command
 * panel or the end panel shows, presses for the side being asked, and repeats. The tests then
 * leave through the end panel's buttons and check the scene load that follows.
 */
using Roarshambo.Engine.UI;
using Roarshambo.Game.battle;

namespace Roarshambo.Game.Tests.Battle;

/// <summary>Whole battles played only by pressing what is on the screen, as a player would.</summary>
public class WholeBattleTests
{
    /// <summary>Presses a command for every human turn until the end panel opens; returns the exchanges resolved so far.</summary>
    private static int PlayToTheEnd(BattleRun run, int seed)
    {
        var random = new Random(seed);
        // Bounds the number of turns: a battle that keeps asking for commands without ending never
        // trips the stall check, so this count has to fail it.
        var presses = 0;
        while (!run.Host.IsVisible("pnl_end_game"))
        {
            var turnOrEnd = run.Host.StepUntil(() => run.Host.IsVisible("pnl_end_game") || AnyCommandVisible(run), 40);
            turnOrEnd.ShouldBeTrue("the battle stalled");
            // The panel may have opened during the wait, after the loop condition was tested, and
            // then no command is left to press.
            if (run.Host.IsVisible("pnl_end_game"))
            {
                break;
            }
            // One of the two panels is active here, so left inactive means right. If both are
            // active, left goes first and right is served on a later pass.
            var side = run.Left.pnl_ui_mind.ActiveInHierarchy ? 0 : 1;
            // Now and then use a ready skill first, as a player might.
            var skills = run.Dino(side).pnl_skill_host;
            // Two picks beyond the last child mean no skill: with three skills, 3 and 4 out of 0
            // to 4 skip it.
            var pick = random.Next(skills.ChildCount + 2);
            if (pick < skills.ChildCount && skills.GetChild(pick).RequireComponent<Button>().Interactable)
            {
                run.Host.Click(skills.GetChild(pick).RequireComponent<Button>()).ShouldBeTrue();
            }
            run.Press(side, random.Next(3)).ShouldBeTrue();
            (++presses).ShouldBeLessThan(400);
        }
        return run.Count(RefereeStep.ExchangeResolved);
    }

    private static bool AnyCommandVisible(BattleRun run) =>
        run.Left.pnl_ui_mind.ActiveInHierarchy || run.Right.pnl_ui_mind.ActiveInHierarchy;

    [Theory]
    [InlineData(0, 21)]
    [InlineData(1, 22)]
    public void ASinglePlayerBattleIsPlayedToItsEndAndOnThroughTheButtons(int side, int seed)
    {
        using var run = new BattleRun(BattleRun.Single, side: side, seed: seed);

        PlayToTheEnd(run, seed).ShouldBeGreaterThan(0);

        var title = run.Host.Text("txt_winner_name");
        title.ShouldBeOneOf("Player Win", "Computer Win", "Draw");
        (run.Left.hit_point <= 0 || run.Right.hit_point <= 0).ShouldBeTrue();
        // One side must be at or below zero, yet neither may be negative, so health has to stop at
        // exactly zero.
        run.Left.hit_point.ShouldBeGreaterThanOrEqualTo(0);
        run.Right.hit_point.ShouldBeGreaterThanOrEqualTo(0);
        var loads = run.World.SceneLoadCount;
        var button = title switch
        {
            "Player Win" => "btn_next",
            "Draw" => "btn_retry",
            _ => "btn_main_menu",
        };
        run.Host.Click(button).ShouldBeTrue();
        // Leaving for the main menu needs a confirmation before the scene loads; next and retry do
        // not.
        if (button == "btn_main_menu")
        {
            run.Host.Click("btn_yes").ShouldBeTrue();
        }
        run.Host.StepSeconds(1.6);
        run.World.SceneLoadCount.ShouldBe(loads + 1);
        run.World.ActiveSceneIndex.ShouldBe(button == "btn_main_menu" ? 0 : 1);
        run.Log.ExceptionCount.ShouldBe(0);
    }

    [Fact]
    public void AVersusBattleIsPlayedToItsEndAndRetriedThroughTheButtons()
    {
        using var run = new BattleRun(BattleRun.Versus, seed: 31);

        PlayToTheEnd(run, 31).ShouldBeGreaterThan(0);

        run.Host.Text("txt_winner_name").ShouldBeOneOf("Player 1 Win", "Player 2 Win", "Draw");
        run.Host.IsVisible("btn_retry").ShouldBeTrue();
        run.Host.IsVisible("btn_next").ShouldBeFalse();
        run.Host.IsVisible("pnl_coin").ShouldBeFalse();
        run.Host.Click("btn_retry").ShouldBeTrue();
        run.Host.StepSeconds(1.6);
        run.World.ActiveSceneIndex.ShouldBe(1);
        run.Host.StepFrames(2);

        // The fresh battle starts over at full health.
        run.Left.hit_point.ShouldBe(run.Left.max_hit_point);
        run.Right.hit_point.ShouldBe(run.Right.max_hit_point);
        // A new seed gives different choices, and the same run object must drive the reloaded
        // battle.
        PlayToTheEnd(run, 32).ShouldBeGreaterThan(0);
        run.Log.ExceptionCount.ShouldBe(0);
    }
}
