using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.UI;
using Roarshambo.Game;
using Roarshambo.Game.ads;
using Roarshambo.Game.battle;
using Roarshambo.Game.context;
using Roarshambo.Game.data;
using Roarshambo.Game.scenes;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// Steady-state frames of the whole game allocate nothing on the game's thread: a battle turn, whole
/// exchanges with hits, and the menu with the shop open while the extra-coin cooldown counts down on
/// screen. Speed is measured in bench/; bytes are exact, so they are checked here.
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
    public void WholeExchangesWithHitsAllocateNothingOnceWarm(float luck, string what)
    {
        using var run = new GameRun(new GameOptions { Seed = 3, Battle = new DirectBattleRequest(0, 0) });
        run.Step();
        var referee = run.World.FindComponent<GameManagerControl>()!;
        var player = referee.DinoStatusScript[0];
        run.Host.StepUntil(() => player.pnl_ui_mind.ActiveInHierarchy, 10).ShouldBeTrue("the first turn comes");
        var hits = 0;
        var criticals = 0;
        var skills = 0;
        var buffsEnded = 0;
        foreach (var dino in referee.DinoStatusScript)
        {
            // Enough hit points for many exchanges, and a critical on every hit or on none.
            dino.max_hit_point = dino.hit_point = 1e6f;
            dino.luck = dino.start_statuses[StatusIndex.Luck] = luck; // a luck buff running out goes back to the start's luck
            dino.HitShown += critical =>
            {
                hits++;
                criticals += critical ? 1 : 0;
            };
            dino.Feedback += f =>
            {
                skills += f.Kind is FeedbackKind.BuffStarted or FeedbackKind.Heal ? 1 : 0;
                buffsEnded += f.Kind == FeedbackKind.BuffEnded ? 1 : 0;
            };
        }
        var logLines = 0;
        run.Log.LineWritten += (_, _) => logLines++;

        // From the player's pick to the next turn: the computer's turn, both attacks, the return; the
        // countdown, the eased hit points, the hit and result texts and the log lines all change on the way.
        (long Total, List<string> Frames) Exchange(int command)
        {
            run.Host.Click(player.pnl_ui_mind.GetChild(command).RequireComponent<Button>()).ShouldBeTrue();
            var total = 0L;
            var frames = new List<string>(64);
            for (var frame = 0; !player.pnl_ui_mind.ActiveInHierarchy; frame++)
            {
                if (frame > 60 * 30)
                {
                    throw new InvalidOperationException("the next turn never came");
                }
                var bytes = BytesOver(run, 1);
                total += bytes;
                if (bytes > 0)
                {
                    frames.Add($"frame {frame} (game time {run.World.Time.Time:F2} s): {bytes} B");
                }
            }
            return (total, frames);
        }

        // Warm up until everything an exchange can do has happened once (pools and lists reach their size):
        // hits, the computer's skills, a buff running out; then six exchanges measured.
        var warm = 0;
        for (; warm < 2 || skills == 0 || buffsEnded == 0; warm++)
        {
            warm.ShouldBeLessThan(20, "a skill was used and its buff ran out");
            Exchange(warm % 3);
        }
        hits = criticals = skills = buffsEnded = 0;
        var lines = logLines;
        var measured = new List<string>();
        var total = 0L;
        for (var e = 0; e < 6; e++)
        {
            var (bytes, frames) = Exchange((warm + e) % 3);
            total += bytes;
            measured.AddRange(frames.Select(f => $"exchange {e}, {f}"));
        }

        total.ShouldBe(0, $"{what}: {string.Join("; ", measured)}");
        hits.ShouldBe(12);
        criticals.ShouldBe(luck > 0 ? 12 : 0);
        skills.ShouldBeGreaterThan(0, "the computer used skills while measured");
        (logLines - lines).ShouldBeGreaterThan(0, "the exchanges logged lines");
        run.Check().ShouldBeNull();
    }

    /// <summary>
    /// One battle seen from the player's side: its referee, the hits and skills shown, and whole exchanges
    /// played with the player's presses queued as input, so a press counts in the frame that handles it.
    /// </summary>
    private sealed class Duel
    {
        private readonly GameRun _run;
        private readonly DinoStatus _player;

        public Duel(GameRun run, float luck)
        {
            _run = run;
            Referee = run.World.FindComponent<GameManagerControl>()!;
            _player = Referee.DinoStatusScript[0];
            run.Host.StepUntil(() => Referee.Turn == 0 && _player.pnl_ui_mind.ActiveInHierarchy, 20).ShouldBeTrue("the battle's first turn comes");
            foreach (var dino in Referee.DinoStatusScript)
            {
                dino.max_hit_point = dino.hit_point = 1e6f;
                dino.luck = dino.start_statuses[StatusIndex.Luck] = luck;
                dino.HitShown += critical =>
                {
                    Hits++;
                    Criticals += critical ? 1 : 0;
                };
                dino.Feedback += f => BuffsStarted += f.Kind == FeedbackKind.BuffStarted ? 1 : 0;
            }
        }

        public GameManagerControl Referee { get; }

        public int Hits { get; private set; }

        public int Criticals { get; private set; }

        public int BuffsStarted { get; private set; }

        /// <summary>The player's skills, then the command, then every frame up to the next turn: the bytes and the frames that allocated.</summary>
        public (long Bytes, List<string> Frames) Exchange(int command, params int[] skills)
        {
            var presses = skills.Select(s => Press(_player.pnl_skill_host.GetChild(s).RequireComponent<Button>()))
                .Append(Press(_player.pnl_ui_mind.GetChild(command).RequireComponent<Button>())).ToList();
            var frames = new List<string>(64);
            var total = 0L;
            void Frame(string what)
            {
                var bytes = BytesOver(_run, 1);
                total += bytes;
                if (bytes > 0)
                {
                    frames.Add($"{what} (game time {_run.World.Time.Time:F2} s): {bytes} B");
                }
            }
            for (var i = 0; i < presses.Count; i++)
            {
                var (button, press) = presses[i];
                var clicks = button.ClickCount;
                _run.Backend.Queue(press);
                Frame($"press {i}");
                button.ClickCount.ShouldBe(clicks + 1, $"press {i} reached its button");
            }
            for (var frame = 0; !_player.pnl_ui_mind.ActiveInHierarchy; frame++)
            {
                frame.ShouldBeLessThan(60 * 30, "the next turn comes");
                Frame($"frame {frame}");
            }
            return (total, frames);
        }

        // Made before the frame that handles it: the test's own input is not the game's bytes.
        private static (Button, Action<InputState>) Press(Button button)
        {
            var at = button.ScreenRect.Center;
            return (button, input =>
            {
                input.Pointer = at;
                input.PressPointer();
                input.ReleasePointer();
            });
        }
    }

    [Theory]
    [InlineData(100f, "every hit critical")]
    [InlineData(0f, "no hit critical")]
    public void ALaterBattlesFirstExchangesAllocateNothing(float luck, string what)
    {
        using var run = new GameRun(new GameOptions { Seed = 3, Battle = new DirectBattleRequest(0, 0) });
        run.Step();
        // The process's first battle meets everything for the first time; the same two exchanges warm it.
        var first = new Duel(run, luck);
        first.Exchange(0, 1, 2);
        first.Exchange(1);

        // A new battle has new components, and what they made on first use they would make again.
        run.World.Services.Add(new DirectBattleRequest(0, 0));
        run.World.LoadScene(SceneId.Battle);
        run.Step();
        var second = new Duel(run, luck);
        second.Referee.ShouldNotBeSameAs(first.Referee);
        var (skilled, skilledFrames) = second.Exchange(0, 1, 2);
        var (plain, plainFrames) = second.Exchange(1);

        (skilled + plain).ShouldBe(0, $"{what}: {string.Join("; ", skilledFrames.Select(f => "exchange 1, " + f).Concat(plainFrames.Select(f => "exchange 2, " + f)))}");
        second.Hits.ShouldBe(4);
        second.Criticals.ShouldBe(luck > 0 ? 4 : 0);
        second.BuffsStarted.ShouldBeGreaterThanOrEqualTo(2, "the player's luck and claw");
        run.Check().ShouldBeNull();
    }

    [Fact]
    public void AMenuFrameWithTheShopOpenAndTheCooldownCountingAllocatesNothing()
    {
        using var run = new GameRun(new GameOptions { Seed = 1 });
        run.Host.StepSeconds(2);
        run.Context.SavedCoins.SaveData(1_000_000);
        var cooldown = run.World.FindComponent<AdsTimerVideo>()!;
        cooldown.SuccessToShow();
        run.Host.StepUntil(() => run.Host.Click("btn_shop"), 5).ShouldBeTrue("the shop opens");
        run.Host.StepSeconds(3);
        var label = cooldown.txt_timer!;

        // The shown number changes once a second; no frame allocates, not even for its new text.
        var changes = 0;
        for (var i = 0; i < Frames; i++)
        {
            var shown = label.Text;
            var bytes = BytesOver(run, 1);
            if (!ReferenceEquals(shown, label.Text))
            {
                changes++;
            }
            bytes.ShouldBe(0, $"frame {i}: the number is formatted into the label's own buffer");
        }
        changes.ShouldBeInRange(Frames / 60 - 1, Frames / 60 + 1);
        run.Check().ShouldBeNull();
    }
}
