using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Storage;
using Roarshambo.Game;
using Roarshambo.Game.context;
using Roarshambo.Game.data;

namespace Roarshambo.TestSupport;

/// <summary>
/// The real game on the headless host: its world, content and store, built the way the player's executable
/// builds it. Each instance is one world on the calling thread; several may run at once on different threads.
/// </summary>
public class GameHarness : IDisposable
{
    /// <param name="beforeFirstFrame">Runs after the world is built and before any frame, when <paramref name="stepFirstFrame"/> is set.</param>
    /// <param name="stepFirstFrame">Run the first frame (the start steps) before returning.</param>
    /// <param name="sound">False: the backend has no sound device.</param>
    /// <param name="keyNames">How the backend names keys (a player's layout); null names them by position.</param>
    public GameHarness(GameOptions options, SettingsStore? store = null, Log? log = null, bool stepFirstFrame = false, Action<GameHarness>? beforeFirstFrame = null, bool sound = true, KeyNames? keyNames = null)
    {
        Log = log ?? new Log { EchoToConsole = false };
        Backend = new HeadlessBackend(sound: sound) { KeyNames = keyNames ?? new KeyNames() };
        Store = store ?? SettingsStore.InMemory(Log);
        App = GameApp.Create(options, Backend, Store, Log);
        Host = new HeadlessHost(App.Loop);
        beforeFirstFrame?.Invoke(this);
        if (stepFirstFrame)
        {
            Step();
        }
    }

    public Log Log { get; }

    public HeadlessBackend Backend { get; }

    public SettingsStore Store { get; }

    public GameApp App { get; }

    public HeadlessHost Host { get; }

    public World World => App.World;

    public GameContent Content => World.Services.Require<GameContent>();

    /// <summary>The world's live game context (made by its first frame's scene).</summary>
    public SingletonOnly Context => World.GameContext;

    /// <summary>Frames stepped through <see cref="Step"/>.</summary>
    public long Frames { get; private set; }

    public void Step()
    {
        Host.Step();
        Frames++;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            App.Dispose();
            Backend.Dispose();
        }
    }
}
