using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.battle;
using Roarshambo.Game.context;
using Roarshambo.Game.presentation;
using Roarshambo.Game.scenes;

namespace Roarshambo.Game.Tests.Battle;

/// <summary>
/// A real game opened straight into a battle on the headless host, seeded, with every log line
/// time-stamped in game seconds so tests can check the battle's timings.
/// </summary>
internal sealed class BattleRun : GameHarness
{
    public const int Single = 0;
    public const int Versus = 1;

    private readonly TimedLines _lines;

    // The first frame runs every start step: the battle is set up and its opening has begun.
    public BattleRun(int mode, int side = 0, int seed = 1, SettingsStore? store = null)
        : this(new TimedLines(), mode, side, seed, store)
    {
    }

    private BattleRun(TimedLines lines, int mode, int side, int seed, SettingsStore? store)
        : base(new GameOptions { Seed = seed, Battle = new DirectBattleRequest(mode, side) }, store, lines.Log, stepFirstFrame: true, beforeFirstFrame: h => lines.World = h.World)
    {
        _lines = lines;
        StartTime = World.Time.Time;
    }

    /// <summary>The log, each line stamped with the game time it was written at (0 before the world's first frame).</summary>
    private sealed class TimedLines : List<(double Time, string Text)>
    {
        public TimedLines() => Log.LineWritten += (_, text) => Add((World?.Time.Time ?? 0, text));

        public Log Log { get; } = new() { EchoToConsole = false };

        public World? World { get; set; }
    }

    /// <summary>Game time at which the battle scene started.</summary>
    public double StartTime { get; private set; }

    public GameManagerControl Referee => World.FindComponent<GameManagerControl>()!;

    public GameUIControl Ui => World.FindComponent<GameUIControl>()!;

    public DinoStatus Left => Referee.DinoStatusScript[0];

    public DinoStatus Right => Referee.DinoStatusScript[1];

    public DinoStatus Dino(int i) => Referee.DinoStatusScript[i];

    public static SingletonOnly Context => SingletonOnly.SingletonOnlyScript!;

    public IReadOnlyList<(double Time, string Text)> Lines => _lines;

    public int Count(string text) => _lines.Count(l => l.Text == text);

    /// <summary>Game time of the n-th (0-based) log line with this text.</summary>
    public double TimeOf(string text, int n = 0) => _lines.Where(l => l.Text == text).ElementAt(n).Time;

    /// <summary>Steps until combatant <paramref name="turn"/>'s countdown runs (its turn has begun).</summary>
    public void StepToTurn(int turn, double maxSeconds = 30)
    {
        Host.StepUntil(() => Referee.game_settings_timer_on && Referee.game_condition_player_turn == turn, maxSeconds)
            .ShouldBeTrue($"turn {turn} never began");
    }

    /// <summary>Steps until the n-th exchange has been resolved.</summary>
    public void StepToResolution(int exchanges, double maxSeconds = 30)
    {
        Host.StepUntil(() => Count("~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~ CALCULATE DAMAGE") >= exchanges, maxSeconds)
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
