using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Roarshambo.Engine.Hosting;
using Roarshambo.Game;
using Roarshambo.Game.battle;
using Roarshambo.Game.scenes;

namespace Roarshambo.Bench;

/// <summary>One headless frame of a battle during a person's turn: countdown, camera, health bars, dinosaurs idling.</summary>
[MemoryDiagnoser]
[Config(typeof(SpreadColumns))]
public class BattleFrameBench
{
    private GameHarness _game = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameHarness(new GameOptions { Seed = 1, Battle = new DirectBattleRequest(1, 0) }, stepFirstFrame: true);
        _host = _game.Host;
        // A turn that never runs out, so every measured frame is the same kind of frame.
        _game.World.FindComponent<GameManagerControl>()!.game_settings_timer_turn_default = 1e9f;
        _host.StepSeconds(6);
    }

    [Benchmark]
    public void FrameDuringATurn() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}

/// <summary>
/// One whole exchange of a single-player battle, frame by frame as the window steps it: the player's pick,
/// the computer's turn, both attacks (about half of the hits critical), the return to the next turn.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SpreadColumns))]
public class BattleExchangeBench
{
    private GameHarness _game = null!;
    private HeadlessHost _host = null!;
    private DinoStatus _player = null!;
    private int _command;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameHarness(new GameOptions { Seed = 1, Battle = new DirectBattleRequest(0, 0) }, stepFirstFrame: true);
        _host = _game.Host;
        var referee = _game.World.FindComponent<GameManagerControl>()!;
        _player = referee.DinoStatusScript[0];
        foreach (var dino in referee.DinoStatusScript)
        {
            // Hit points for every exchange the benchmark plays; luck for criticals half the time.
            dino.max_hit_point = dino.hit_point = 1e9f;
            dino.luck = 50;
        }
        _host.StepUntil(() => _player.pnl_ui_mind.ActiveInHierarchy, 30);
    }

    [Benchmark]
    public int WholeExchangeWithHits()
    {
        _host.Click(_player.pnl_ui_mind.GetChild(_command++ % 3).RequireComponent<Engine.UI.Button>());
        var frames = 0;
        while (!_player.pnl_ui_mind.ActiveInHierarchy)
        {
            _host.Step();
            frames++;
        }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}

/// <summary>The spread beside the mean: median, 90th and 95th percentiles and the worst.</summary>
public sealed class SpreadColumns : ManualConfig
{
    public SpreadColumns() => AddColumn(StatisticColumn.Median, StatisticColumn.P90, StatisticColumn.P95, StatisticColumn.Max);
}
