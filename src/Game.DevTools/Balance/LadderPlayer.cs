using System.Globalization;
using Roarshambo.Engine.Ads;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Services;
using Roarshambo.Engine.Storage;
using Roarshambo.Engine.UI;
using Roarshambo.Game;
using Roarshambo.Game.battle;
using Roarshambo.Game.data;
using Roarshambo.Game.presentation;
using Roarshambo.Game.scenes;

namespace Roarshambo.DevTools.Balance;

public enum BattleOutcome { Win, Loss, Draw }

/// <summary>How the simulated player treats its skill buttons.</summary>
public enum SkillUse
{
    /// <summary>Claw and luck whenever they are ready; the heal once none of it would be wasted, or when low.</summary>
    Sensible,

    /// <summary>Never touches a skill: only the commands, as a player who ignores the skill panel.</summary>
    Never,
}

/// <summary>
/// One battle of a ladder, as the end panel showed it; real seconds are the player's, at the battle speed
/// played; and how many skills the player pressed in it.
/// </summary>
public readonly record struct BattleRecord(int Stage, BattleOutcome Outcome, int Exchanges, int Coins, double GameSeconds, double RealSeconds = 0, int SkillsUsed = 0);

/// <summary>Everything one ladder did: its battles in order, and whether a battle failed to end.</summary>
public sealed record LadderResult(int Game, int Side, IReadOnlyList<BattleRecord> Battles, bool Stalled, int Exceptions)
{
    public double GameSeconds => Battles.Sum(b => b.GameSeconds);
}

/// <summary>How one ladder is played.</summary>
public sealed record LadderSetup
{
    public required int Game { get; init; }

    public required int Stages { get; init; }

    public required int Side { get; init; }

    public required int WorldSeed { get; init; }

    public required int PlayerSeed { get; init; }

    public UpgradePlan Upgrades { get; init; } = UpgradePlan.None;

    public SkillUse Skills { get; init; } = SkillUse.Sensible;

    /// <summary>Draws in a row at one stage after which the ladder gives up (a draw offers only retry).</summary>
    public int MaxDrawsPerStage { get; init; } = 50;

    /// <summary>Game seconds after which a battle that has not ended counts as stalled.</summary>
    public double MaxBattleSeconds { get; init; } = 1800;

    public double FrameSeconds { get; init; } = 1.0 / 60.0;

    /// <summary>The battle speed setting the player plays at: 0 Normal, 1 Fast, 2 Faster.</summary>
    public int BattleSpeed { get; init; }

    /// <summary>Step every frame, as the window does, instead of from one due game event to the next.</summary>
    public bool EveryFrame { get; init; }
}

/// <summary>
/// Plays one single-player ladder in a fresh headless game, the way a person would: it only looks at
/// what is on the screen and presses buttons through the real pointer path. Each of its turns it uses
/// its skills as <see cref="LadderSetup.Skills"/> says and then picks scissors, rock or paper at random. A win goes on to the next stage,
/// a draw is retried, a loss ends the ladder.
/// </summary>
public static class LadderPlayer
{
    /// <summary>Below this share of its hit points the player heals even if part of the heal is wasted.</summary>
    public const float LowHealthShare = 0.4f;

    public static LadderResult Play(GameContent content, LadderSetup setup)
    {
        using var log = new Log { EchoToConsole = false };
        using var store = SettingsStore.InMemory(log);
        setup.Upgrades.WriteTo(store, content);
        store.SetInt(Game.presentation.BattleSpeed.Key, setup.BattleSpeed);
        using var backend = new HeadlessBackend();
        using var app = GameApp.Create(new GameOptions
        {
            Seed = setup.WorldSeed,
            Content = content,
            Battle = new DirectBattleRequest(0, setup.Side),
        }, backend, store, log);
        var host = new HeadlessHost(app.Loop, setup.FrameSeconds);
        var choices = new RandomSource(setup.PlayerSeed);
        var battles = new List<BattleRecord>();
        var stalled = false;
        var stage = 0;
        var drawsHere = 0;
        // The first frame runs the start steps: the battle is set up.
        host.Step();
        while (true)
        {
            var referee = app.World.FindComponent<GameManagerControl>() ?? throw new InvalidOperationException("The battle scene has no referee.");
            var startTime = app.World.Time.Time;
            var startReal = app.World.Time.UnscaledTime;
            var exchanges = 0;
            referee.Stepped += e => exchanges += e.Step == RefereeStep.ExchangeResolved ? 1 : 0;
            var skillsUsed = 0;
            if (!PlayBattle(host, referee, setup, choices, ref skillsUsed))
            {
                stalled = true;
                break;
            }
            var ui = app.World.FindComponent<GameUIControl>() ?? throw new InvalidOperationException("The battle scene has no screen.");
            var outcome = ui.btn_next.ActiveInHierarchy ? BattleOutcome.Win
                : ui.btn_retry.ActiveInHierarchy ? BattleOutcome.Draw
                : BattleOutcome.Loss;
            var coins = outcome == BattleOutcome.Win ? int.Parse(ui.txt_dino_coin.Text, NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;
            battles.Add(new BattleRecord(stage, outcome, exchanges, coins, app.World.Time.Time - startTime, app.World.Time.UnscaledTime - startReal, skillsUsed));
            Button next;
            if (outcome == BattleOutcome.Loss)
            {
                break;
            }
            if (outcome == BattleOutcome.Win)
            {
                if (stage + 1 >= setup.Stages)
                {
                    break;
                }
                stage++;
                drawsHere = 0;
                next = ui.btn_next.RequireComponent<Button>();
            }
            else
            {
                if (++drawsHere >= setup.MaxDrawsPerStage)
                {
                    break;
                }
                next = ui.btn_retry.RequireComponent<Button>();
            }
            var loads = app.World.SceneLoadCount;
            if (!host.Click(next) || !host.StepUntil(() => app.World.SceneLoadCount > loads, 10))
            {
                stalled = true;
                break;
            }
            host.Step();
        }
        return new LadderResult(setup.Game, setup.Side, battles, stalled, log.ExceptionCount);
    }

    /// <summary>Plays until the end panel opens; false if it never did.</summary>
    private static bool PlayBattle(HeadlessHost host, GameManagerControl referee, LadderSetup setup, RandomSource choices, ref int skillsUsed)
    {
        var world = host.World;
        var endPanel = world.FindComponent<GameUIControl>()!.pnl_end_game;
        var player = referee.DinoStatusScript[setup.Side];
        var deadline = world.Time.Time + setup.MaxBattleSeconds;
        while (!endPanel.ActiveInHierarchy)
        {
            if (world.Time.Time > deadline)
            {
                return false;
            }
            if (world.Services.Get<HouseAds>() is { IsFullScreenShowing: true })
            {
                // An interstitial after an exit: closed as a player would, once its close button works.
                host.Click(HouseAds.CloseButtonName);
            }
            else if (player.pnl_ui_mind.ActiveInHierarchy)
            {
                skillsUsed += TakeTurn(host, player, setup.Skills, choices);
            }
            else
            {
                if (setup.EveryFrame)
                {
                    host.Step();
                }
                else
                {
                    host.StepToNextDue();
                }
            }
        }
        return true;
    }

    /// <summary>Presses the skills it wants, then a command; returns the skills that took.</summary>
    private static int TakeTurn(HeadlessHost host, DinoStatus player, SkillUse use, RandomSource choices)
    {
        var used = 0;
        var skills = player.pnl_skill_host;
        for (var i = 0; use == SkillUse.Sensible && i < skills.ChildCount && i < player.DinoSkill.Count; i++)
        {
            var button = skills.GetChild(i).GetComponent<Button>();
            if (button is { CanFire: true } && WantsSkill(player, player.DinoSkill[i]) && host.Click(button))
            {
                used++;
            }
        }
        var command = choices.Range(0, 3);
        // A click that does not land (the panel closed meanwhile) still steps a frame, so the loop goes on.
        host.Click(player.pnl_ui_mind.GetChild(command).RequireComponent<Button>());
        return used;
    }

    private static bool WantsSkill(DinoStatus player, SkillBasicData skill)
    {
        if (skill.skill_type.buff_code != BuffCode.Heal)
        {
            return true;
        }
        var gain = skill.RequestCalculatedPercentageValue(player.max_hit_point);
        return player.hit_point + gain <= player.max_hit_point || player.hit_point < player.max_hit_point * LowHealthShare;
    }

    /// <summary>Seeds of game <paramref name="game"/> of a run seeded with <paramref name="seed"/>: independent of threads and order.</summary>
    public static (int World, int Player) SeedsFor(int seed, int game)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u ^ (uint)game * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0xC2B2AE3Du;
            h ^= h >> 13;
            var world = (int)(h & 0x7FFFFFFF);
            var player = (int)((h * 0x27D4EB2Fu ^ 0x165667B1u) & 0x7FFFFFFF);
            return (world, player);
        }
    }
}
