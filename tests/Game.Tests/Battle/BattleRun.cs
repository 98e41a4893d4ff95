using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.battle;
using Roarshambo.Game.presentation;
using Roarshambo.Game.scenes;

namespace Roarshambo.Game.Tests.Battle;

/// <summary>
/// A real game opened straight into a battle on the headless host, seeded, with every step of the
/// referee time-stamped in game seconds so tests can check the battle's timings.
/// </summary>
internal sealed class BattleRun : GameHarness
{
    public const int Single = 0;
    public const int Versus = 1;

    private readonly TimedSteps _steps;

    // The first frame runs every start step: the battle is set up and its opening has begun.
    public BattleRun(int mode, int side = 0, int seed = 1, SettingsStore? store = null)
        : this(new TimedSteps(), mode, side, seed, store)
    {
    }

    private BattleRun(TimedSteps steps, int mode, int side, int seed, SettingsStore? store)
        : base(new GameOptions { Seed = seed, Battle = new DirectBattleRequest(mode, side) }, store, stepFirstFrame: true, beforeFirstFrame: h => steps.Follow(h.World))
    {
        _steps = steps;
        StartTime = World.Time.Time;
    }

    /// <summary>The referee's steps, each stamped with the game time it was taken at; follows the referee of every battle scene loaded.</summary>
    private sealed class TimedSteps : List<(double Time, RefereeEvent Event)>
    {
        private GameManagerControl? _referee;

        public void Follow(World world)
        {
            void Attach()
            {
                var referee = world.FindComponent<GameManagerControl>();
                if (referee is not null && referee != _referee)
                {
                    referee.Stepped += e => Add((world.Time.Time, e));
                    _referee = referee;
                }
            }
            world.SceneLoaded += Attach;
            Attach();
        }
    }

    /// <summary>Game time at which the battle scene started.</summary>
    public double StartTime { get; private set; }

    public GameManagerControl Referee => World.FindComponent<GameManagerControl>()!;

    public GameUIControl Ui => World.FindComponent<GameUIControl>()!;

    public DinoStatus Left => Referee.DinoStatusScript[0];

    public DinoStatus Right => Referee.DinoStatusScript[1];

    public DinoStatus Dino(int i) => Referee.DinoStatusScript[i];

    public CameraAction Camera => World.FindComponent<CameraAction>()!;

    /// <summary>The referee's steps of one kind, in order.</summary>
    public List<RefereeEvent> StepsOf(RefereeStep step) => [.. _steps.Where(s => s.Event.Step == step).Select(s => s.Event)];

    public int Count(RefereeStep step) => _steps.Count(s => s.Event.Step == step);

    /// <summary>Game time of the n-th (0-based) step of this kind.</summary>
    public double TimeOf(RefereeStep step, int n = 0) => _steps.Where(s => s.Event.Step == step).ElementAt(n).Time;

    /// <summary>Game time at which combatant <paramref name="side"/>'s n-th (0-based) turn began.</summary>
    public double TurnTime(int side, int n = 0) =>
        _steps.Where(s => s.Event.Step == RefereeStep.TurnBegan && s.Event.Side == side).ElementAt(n).Time;

    /// <summary>Steps until combatant <paramref name="turn"/>'s countdown runs (its turn has begun).</summary>
    public void StepToTurn(int turn, double maxSeconds = 30)
    {
        Host.StepUntil(() => Referee.game_settings_timer_on && Referee.game_condition_player_turn == turn, maxSeconds)
            .ShouldBeTrue($"turn {turn} never began");
    }

    /// <summary>Steps until the n-th exchange has been resolved.</summary>
    public void StepToResolution(int exchanges, double maxSeconds = 30)
    {
        Host.StepUntil(() => Count(RefereeStep.ExchangeResolved) >= exchanges, maxSeconds)
            .ShouldBeTrue($"exchange {exchanges} was never resolved");
    }

    /// <summary>Clicks the command button (0 scissors, 1 rock, 2 paper) of a combatant's own panel.</summary>
    public bool Press(int dino, int command) => Host.Click(Dino(dino).pnl_ui_mind.GetChild(command).RequireComponent<Engine.UI.Button>());

    /// <summary>Gives both sides fixed statuses without luck, so every exchange is predictable.</summary>
    public void SetStatuses(float hitPoints, float attack, float defense, float luck = 0, float critical = 10)
    {
        foreach (var d in Referee.DinoStatusScript)
        {
            d.max_hit_point = hitPoints;
            d.hit_point = hitPoints;
            d.attack = attack;
            d.defense = defense;
            d.luck = luck;
            d.critical_attack = critical;
        }
    }
}

internal static class CombatantLooks
{
    extension(DinoStatus dino)
    {
        /// <summary>The combatant's poses and walk, on its object beside its rules.</summary>
        public DinoAnimation Animation => dino.GameObject.RequireComponent<DinoAnimation>();
    }
}
