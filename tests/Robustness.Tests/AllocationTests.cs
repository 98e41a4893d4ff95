using Roarshambo.Game;
using Roarshambo.Game.ads;
using Roarshambo.Game.battle;
using Roarshambo.Game.context;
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

    [Fact]
    public void AMenuFrameWithTheShopOpenAndTheCooldownCountingAllocatesNothing()
    {
        using var run = new GameRun(new GameOptions { Seed = 1 });
        run.Host.StepSeconds(2);
        SingletonOnly.Live.DataSavedBasicScript[0].SaveData(1_000_000);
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
