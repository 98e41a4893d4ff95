using Roarshambo.Engine.Ads;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Services;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.ads;
using Roarshambo.Game.context;
using Roarshambo.Game.data;
using Roarshambo.Game.scenes;

namespace Roarshambo.Game;

/// <summary>How a run of the game is set up; filled from the command line or by tests.</summary>
public sealed record GameOptions
{
    public int? Seed { get; init; }

    /// <summary>Scene to open first (0 the menu, 1 the battle).</summary>
    public int StartScene { get; init; }

    /// <summary>Opens the browser for real (false in headless runs: addresses are only recorded).</summary>
    public bool RealBrowser { get; init; }

    /// <summary>Catalogues and tuning; null loads the shipped content/game.json.</summary>
    public GameContent? Content { get; init; }

    /// <summary>Opens the battle directly with this mode and side, instead of <see cref="StartScene"/>.</summary>
    public DirectBattleRequest? Battle { get; init; }

    /// <summary>Clock of the ad service: real time in the window; null counts the frames' real time (headless, tests).</summary>
    public IAdScheduler? AdScheduler { get; init; }

    /// <summary>Share of ad requests filled (0 to 1); null keeps the service's default, every request.</summary>
    public double? AdFillRate { get; init; }

    /// <summary>The ad service acts as if there were no connection.</summary>
    public bool AdsOffline { get; init; }

    /// <summary>Opens the battle to play this record back.</summary>
    public battle.BattleRecord? Replay { get; init; }

    /// <summary>Opens a battle against the player at the other end of this link.</summary>
    public battle.IBattleLink? Network { get; init; }

    /// <summary>Registers scenes beyond the game's own (the developer tools' check and review scenes).</summary>
    public Action<World>? MoreScenes { get; init; }

    /// <summary>A polite stop from outside (SIGTERM and the like) quits this game's world.</summary>
    public PoliteStop? Stop { get; init; }

    /// <summary>Where an earlier start saved the synthesised sounds; read only when there is a sound device. Null synthesises them.</summary>
    public string? SoundFile { get; init; }

    /// <summary>Writes <see cref="SoundFile"/> when any sound had to be synthesised (only a game that holds its data folder).</summary>
    public bool SaveSounds { get; init; }
}

/// <summary>
/// One running game: the world with its scenes and services on a backend. Both executables and the tests
/// build the game through here, so the headless game is the real game.
/// </summary>
public sealed class GameApp : IDisposable
{
    /// <summary>The game's name on disk: its data folder, lock file and folder variable.</summary>
    public static readonly AppIdentity Identity = new("Roarshambo");

    private GameApp(World world, FrameLoop loop, IBackend backend, SettingsStore store, Log log)
    {
        World = world;
        Loop = loop;
        Backend = backend;
        Store = store;
        Log = log;
    }

    public World World { get; }

    public FrameLoop Loop { get; }

    public IBackend Backend { get; }

    public SettingsStore Store { get; }

    public Log Log { get; }

    /// <summary>Builds the world on a backend and opens the first scene.</summary>
    public static GameApp Create(GameOptions options, IBackend backend, SettingsStore store, Log log)
    {
        var seed = options.Seed ?? SystemClock.FreshSeed();
        var world = new World(new WorldServices
        {
            Log = log,
            Random = new RandomSource(seed),
            Store = store,
            Browser = options.RealBrowser ? new SystemBrowser(log) : new RecordingBrowser(log),
            AudioOutput = backend.Audio,
            TextMeasurer = backend.TextMeasurer,
            KeyNames = backend.KeyNames,
        });
        world.Services.Add(options.Content ?? GameContent.LoadDefault());
        // Nothing is drawn headless, so no picture is painted there (the simulator's short runs were mostly
        // painting), and without a sound device no sound is synthesised. A window's first frame waits for
        // the pictures only (made and ready for upload): the sounds follow beside it, the menu's first.
        if (backend.Renderer is not null)
        {
            art.GameArt.WarmForWindow();
            StartTimes.OfThisProcess.Mark("pictures");
        }
        var soundsReady = Task.CompletedTask;
        if (backend.Audio.IsAvailable)
        {
            if (backend.Renderer is null)
            {
                sound.GameSounds.Warm();
                PrepareSounds(world);
            }
            else
            {
                var (file, save) = (options.SoundFile, options.SaveSounds);
                soundsReady = Task.Run(() =>
                {
                    sound.GameSounds.Warm(file, save, log);
                    // The device copies on the main thread; after that the clips let go of their samples.
                    world.Post(() => PrepareSounds(world));
                });
            }
        }
        var ads = AdsObjects.CreateService(world, options.AdScheduler ?? new SteppedAdScheduler(), seed);
        ads.FillRate = options.AdFillRate ?? ads.FillRate;
        ads.Offline = options.AdsOffline;
        world.Services.Add(ads);
        log.Info($"Random seed {seed}.");
        GameScenes.Register(world, new SceneExtras
        {
            Menu = desktop.MenuDesktop.Attach,
            MenuOnTop = (w, _) => desktop.SaveHealthBanner.Attach(w, top: 6),
            Battle = (w, ui) =>
            {
                desktop.BattleDesktop.Attach(w, ui);
                desktop.SaveHealthBanner.Attach(w, top: 160); // under the health bars and the turn line
            },
        });
        options.MoreScenes?.Invoke(world);
        options.Stop?.Attach(world);
        desktop.Preferences.Apply(world);
        var app = new GameApp(world, new FrameLoop(world, backend), backend, store, log) { _soundsReady = soundsReady };
        var battleFirst = options.Battle is not null || options.Replay is not null || options.Network is not null;
        if (options.Replay is not null)
        {
            world.Services.Add(new battle.BattleReplayRequest(options.Replay));
        }
        if (options.Network is not null)
        {
            world.Services.Add(new battle.NetworkBattleRequest(options.Network));
        }
        if (options.Battle is not null || battleFirst)
        {
            world.Services.Add(options.Battle ?? new DirectBattleRequest(options.Replay?.Mode ?? 1, 0));
        }
        world.LoadSceneImmediately(battleFirst ? SceneId.Battle : options.StartScene);
        return app;
    }

    private static void PrepareSounds(World world)
    {
        foreach (var clip in sound.GameSounds.All())
        {
            world.Audio.Output.Prepare(clip);
        }
    }

    /// <summary>The sounds' warm-up beside the first frames, which may be writing the sound file.</summary>
    private Task _soundsReady = Task.CompletedTask;

    public void Dispose()
    {
        // A short run may end mid-write; the file is whole or absent either way, but the temporary copy
        // would stay behind if the process ended under it.
        try
        {
            _soundsReady.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException ex)
        {
            Log.Warning($"The sounds could not be made ({ex.InnerException?.Message}).");
        }
        World.Services.Get<HouseAds>()?.Dispose();
        World.Dispose();
        Store.Flush();
    }
}
