using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game;
using Roarshambo.Game.tools;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// The real game on the headless host, with the checks that must hold after every frame. Each instance
/// is one world on the calling thread; several may run at once on different threads.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public GameRun(GameOptions options, SettingsStore? store = null, Log? log = null)
    {
        Log = log ?? new Log { EchoToConsole = false };
        Backend = new HeadlessBackend();
        App = GameApp.Create(options, Backend, store ?? SettingsStore.InMemory(Log), Log);
        Host = new HeadlessHost(App.World, Backend);
        Checks = new GameChecks(App.World);
    }

    public Log Log { get; }

    public HeadlessBackend Backend { get; }

    public GameApp App { get; }

    public HeadlessHost Host { get; }

    public Engine.Scenes.World World => App.World;

    public GameChecks Checks { get; }

    /// <summary>Frames stepped through <see cref="Step"/>.</summary>
    public long Frames { get; private set; }

    public void Step()
    {
        Host.Step();
        Frames++;
    }

    /// <summary>The rules every frame must keep; null when all hold, else what broke.</summary>
    public string? Check() => Checks.Check();

    public void Dispose()
    {
        App.Dispose();
        Backend.Dispose();
    }
}
