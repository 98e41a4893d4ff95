using Roarshambo.Engine.UI;
using Roarshambo.Game;
using Roarshambo.Game.ads;
using Roarshambo.Game.battle;
using Roarshambo.Game.context;
using Roarshambo.Game.presentation;
using Roarshambo.Game.scenes;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// Steady-state frames of the whole game allocate nothing on the game's thread: a battle turn, and the
/// menu with the shop open while the extra-coin cooldown counts down on screen (only its new text, once
/// a second). Speed is measured in bench/; bytes are exact, so they are checked here.
/// </summary>
[Collection(SoloCollection.Name)]
public class AllocationTests
{
    private const int Frames = 1200;

    private static long BytesOver(GameRun run, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            run.Step();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void ABattleTurnFrameAllocatesNothing()
    {
        using var run = new GameRun(new GameOptions { Seed = 1, Battle = new DirectBattleRequest(1, 0) });
        run.Step();
        run.World.FindComponent<GameManagerControl>()!.game_settings_timer_turn_default = 1e9f;
        run.Host.StepSeconds(10);

        BytesOver(run, Frames).ShouldBe(0);
        run.Check().ShouldBeNull();
    }

    [Theory]
    [InlineData(100f, "every hit critical")]
    [InlineData(0f, "no hit critical")]
    public void InAWholeExchangeWithHitsOnlyFramesThatShowANewTextOrLogALineAllocate(float luck, string what)
    {
        using var run = new GameRun(new GameOptions { Seed = 3, Battle = new DirectBattleRequest(0, 0) });
        run.Step();
        var referee = run.World.FindComponent<GameManagerControl>()!;
        var player = referee.DinoStatusScript[0];
        run.Host.StepUntil(() => player.pnl_ui_mind.ActiveInHierarchy, 10).ShouldBeTrue("the first turn comes");
        var hits = 0;
        var criticals = 0;
        foreach (var dino in referee.DinoStatusScript)
        {
            // Enough hit points for many exchanges, and a critical on every hit or on none.
            dino.max_hit_point = dino.hit_point = 1e6f;
            dino.luck = luck;
            dino.HitShown += critical =>
            {
                hits++;
                criticals += critical ? 1 : 0;
            };
        }
        var labels = new List<Label>();
        run.World.FindComponents(labels);
        var floating = run.World.FindComponent<FloatingTexts>()!;
        var shownTexts = new string[labels.Count];
        var logLines = 0;
        run.Log.LineWritten += (_, _) => logLines++;

        // From the player's pick to the next turn: the computer's turn, both attacks, the return.
        (long Total, List<string> Quiet) Exchange(int command)
        {
            run.Host.Click(player.pnl_ui_mind.GetChild(command).RequireComponent<Button>()).ShouldBeTrue();
            var total = 0L;
            var quiet = new List<string>();
            for (var frame = 0; !player.pnl_ui_mind.ActiveInHierarchy; frame++)
            {
                if (frame > 60 * 30)
                {
                    throw new InvalidOperationException("the next turn never came");
                }
                for (var i = 0; i < labels.Count; i++)
                {
                    shownTexts[i] = labels[i].Text;
                }
                var floatingBefore = floating.Shown.Count();
                var linesBefore = logLines;
                var bytes = BytesOver(run, 1);
                total += bytes;
                var newText = floating.Shown.Count() > floatingBefore || labels.Where((l, i) => !ReferenceEquals(l.Text, shownTexts[i])).Any();
                if (bytes > 0 && !newText && logLines == linesBefore)
                {
                    quiet.Add($"frame {frame} (game time {run.World.Time.Time:F2} s): {bytes} B");
                }
            }
            return (total, quiet);
        }

        // Two exchanges to warm up (pools and lists reach their size), then one measured.
        Exchange(0);
        Exchange(2);
        hits = criticals = 0;
        var (total, quiet) = Exchange(1);

        quiet.ShouldBeEmpty($"frames that showed no new text and logged nothing allocated, {what}");
        // What is left: a countdown's numbers, the eased hit points, the hit texts, the log (a few KB, not the
        // megabytes a first hit once cost).
        total.ShouldBeLessThan(16 * 1024, $"bytes over the whole exchange, {what}");
        hits.ShouldBe(2);
        criticals.ShouldBe(luck > 0 ? 2 : 0);
        run.Check().ShouldBeNull();
    }

    [Fact]
    public void AMenuFrameWithTheShopOpenAndTheCooldownCountingAllocatesNothing()
    {
        using var run = new GameRun(new GameOptions { Seed = 1 });
        run.Host.StepSeconds(2);
        SingletonOnly.Live.SavedCoins.SaveData(1_000_000);
        var cooldown = run.World.FindComponent<AdsTimerVideo>()!;
        cooldown.SuccessToShow();
        run.Host.StepUntil(() => run.Host.Click("btn_shop"), 5).ShouldBeTrue("the shop opens");
        run.Host.StepSeconds(3);
        var label = cooldown.txt_timer!;

        // The shown number changes once a second and needs its new text then; every other frame allocates nothing.
        var changes = 0;
        for (var i = 0; i < Frames; i++)
        {
            var shown = label.Text;
            var bytes = BytesOver(run, 1);
            if (!ReferenceEquals(shown, label.Text))
            {
                changes++;
                bytes.ShouldBeLessThanOrEqualTo(128, $"frame {i}: more than the new text");
            }
            else
            {
                bytes.ShouldBe(0, $"frame {i} showed the same text");
            }
        }
        changes.ShouldBeInRange(Frames / 60 - 1, Frames / 60 + 1);
        run.Check().ShouldBeNull();
    }
}
