using BenchmarkDotNet.Attributes;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game;
using Roarshambo.Game.battle;
using Roarshambo.Game.scenes;

namespace Roarshambo.Bench;

/// <summary>One headless frame of a battle during a person's turn: countdown, camera, health bars, dinosaurs idling.</summary>
[MemoryDiagnoser]
public class BattleFrameBench
{
    private GameApp _app = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var log = new Log { EchoToConsole = false };
        var backend = new HeadlessBackend();
        _app = GameApp.Create(new GameOptions { Seed = 1, Battle = new DirectBattleRequest(1, 0) }, backend, SettingsStore.InMemory(log), log);
        _host = new HeadlessHost(_app.World, backend);
        _host.Step();
        // A turn that never runs out, so every measured frame is the same kind of frame.
        _app.World.FindComponent<GameManagerControl>()!.game_settings_timer_turn_default = 1e9f;
        _host.StepSeconds(6);
    }

    [Benchmark]
    public void FrameDuringATurn() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();
}
