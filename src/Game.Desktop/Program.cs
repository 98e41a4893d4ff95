using System.CommandLine;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Raylib;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Storage;
using Roarshambo.Game;
using Roarshambo.Game.data;
using Roarshambo.Game.scenes;

namespace Roarshambo.Desktop;

/// <summary>How one run of the game starts: filled from the player's command line, or by the developer tools.</summary>
public sealed record PlayArguments
{
    public bool Headless { get; init; }

    public double? Seconds { get; init; }

    public int? Seed { get; init; }

    public string? DataDir { get; init; }

    public string? Content { get; init; }

    public DirectBattleRequest? Battle { get; init; }

    public double? AdFillRate { get; init; }

    public bool AdsOffline { get; init; }

    /// <summary>Draws every text with the window library's small built-in font (layout checks).</summary>
    public bool BuiltInFont { get; init; }

    /// <summary>Echo the log on the console (a release build is otherwise silent there).</summary>
    public bool Verbose { get; init; }
    /// <summary>A replay file to play back.</summary>
    public string? Replay { get; init; }

    /// <summary>Hosts a network game on this UDP port.</summary>
    public int? HostPort { get; init; }

    /// <summary>Joins the network game at this address or join code.</summary>
    public string? Join { get; init; }

    /// <summary>Plays this computer's side of a network battle by itself, from this seed.</summary>
    public int? Autoplay { get; init; }

    /// <summary>The one address to listen and connect from (tests keep to loopback).</summary>
    public string? Bind { get; init; }

    /// <summary>Headless network battle: write its record here at the end.</summary>
    public string? Record { get; init; }

    /// <summary>Scene to open first when there is no direct battle.</summary>
    public int StartScene { get; init; }

    /// <summary>Scenes beyond the game's own, for the developer tools.</summary>
    public Action<Engine.Scenes.World>? MoreScenes { get; init; }
}

/// <summary>What a tool needs to run a window of its own: how the window opens, and what to do with it.</summary>
public sealed record WindowRun
{
    /// <summary>Frames as fast as they come, not held to the display's rate.</summary>
    public bool Uncapped { get; init; }

    /// <summary>A throwaway store at the canvas size and seed 1, so the player's saves and window stay as they were.</summary>
    public bool Throwaway { get; init; }

    /// <summary>Ads wait real time; false counts the frames' time (uncapped runs).</summary>
    public bool RealTimeAds { get; init; } = true;

    /// <summary>Runs the opened game and returns the exit code; null plays it until the window closes.</summary>
    public Func<GameApp, RaylibBackend, int>? Body { get; init; }

    /// <summary>Once the first frame is drawn, another thread plays a battle's first exchanges on a throwaway world (<see cref="Rehearsal.Battle"/>).</summary>
    public bool RehearseBattle { get; init; } = true;

    /// <summary>Completed once that rehearsal has ended, however it ended (at once when none is played), for a tool that waits as a player would.</summary>
    public TaskCompletionSource? Rehearsed { get; init; }
}

/// <summary>The player's command line: play in a window, or run headless.</summary>
public static class Program
{
    /// <summary>Exit codes other tools may rely on.</summary>
    public static class ExitCode
    {
        public const int Ok = 0;
        public const int BadContent = 2;
        public const int DataFolderInUse = 3;
        public const int NoDisplay = 4;
        public const int BadReplay = 5;
        public const int BadArguments = 6;
        public const int Failure = 1;
    }

    /// <summary>The --data-dir option's text, shared with the developer tools.</summary>
    public static string DataDirDescription => $"Folder for saves, logs and screenshots (default: the per-user data folder; also ${GameApp.Identity.DataFolderVariable}).";

    public static int Main(string[] args)
    {
        StartTimes.OfThisProcess.Mark("main");
        if (args.Length == 0)
        {
            // A player's start opens its window first thing: the display is checked on another thread from here.
            RaylibBackend.ProbeEarly();
        }
        // A closed or full standard output must not stop the program; its lines are dropped.
        SafeConsole.Install();
        if (args.Length == 0)
        {
            // How a player starts the game: nothing to parse, so the command line's own start-up is skipped.
            return Play(new PlayArguments());
        }
        var headless = new Option<bool>("--headless") { Description = "Run without a window (for CI, tests and benchmarks)." };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after this many seconds of game time (headless: simulated at 60 frames a second)." }.Within(0.01, Flags.MaxSeconds);
        var seed = new Option<int?>("--seed") { Description = "Seed for the random source, so a run repeats exactly." }.Within(int.MinValue, int.MaxValue);
        var dataDir = new Option<string?>("--data-dir") { Description = DataDirDescription };

        var battle = new Option<string?>("--battle") { Description = "Open a battle directly, without the menu: single (against the computer) or versus." };
        battle.AcceptOnlyFromAmong("single", "versus");
        var side = new Option<int>("--side") { Description = "With --battle: player 1's dinosaur, 0 the left one or 1 the right one.", DefaultValueFactory = _ => 0 };
        side.AcceptOnlyFromAmong("0", "1");
        var content = new Option<string?>("--content") { Description = "Content file with the catalogues and tuning to play with (default: content/game.json beside the game)." };
        var adFillRate = new Option<double?>("--ad-fill-rate") { Description = "Share (0 to 1) of ad requests the stand-in ad service fills; the rest fail with no fill (default 1)." }.Within(0, 1);
        var adsOffline = new Option<bool>("--ads-offline") { Description = "The stand-in ad service acts as if there were no connection: every ad fails to load." };
        var builtInFont = BuiltInFontOption();
        var verbose = new Option<bool>("--verbose") { Description = "Print the game's log on the console too (it always goes to roarshambo.log in the data folder)." };
        var replay = new Option<string?>("--replay") { Description = "Play back a saved replay (with --headless: print its end and whether it matches the record)." };
        var host = new Option<int?>("--host") { Description = $"Host a network game on this UDP port (default {Game.network.PeerTransport.DefaultPort}).", Arity = ArgumentArity.ZeroOrOne };
        var join = new Option<string?>("--join") { Description = "Join the network game at this address (host:port) or join code; with --headless, lan joins the first game found on the network." };
        var autoplay = new Option<int?>("--autoplay") { Hidden = true };
        var bind = new Option<string?>("--bind") { Hidden = true };
        var record = new Option<string?>("--record") { Hidden = true };
        // The build's own step: the picture file it puts beside the game.
        var bakePictures = new Option<string?>("--bake-pictures") { Hidden = true };

        var root = new RootCommand("Roarshambo: two dinosaurs duel with scissors, rock and paper.")
        {
            headless, seconds, seed, dataDir, content, battle, side, adFillRate, adsOffline, builtInFont, verbose, replay, host, join, autoplay, bind, record, bakePictures,
        };
        root.SetAction(parse => parse.GetValue(bakePictures) is { } bake ? BakePictures(bake) : Play(new PlayArguments
        {
            Headless = parse.GetValue(headless),
            Seconds = parse.GetValue(seconds),
            Seed = parse.GetValue(seed),
            DataDir = parse.GetValue(dataDir),
            Content = parse.GetValue(content),
            Battle = parse.GetValue(battle) is { } mode ? new DirectBattleRequest(mode == "versus" ? 1 : 0, parse.GetValue(side)) : null,
            AdFillRate = parse.GetValue(adFillRate),
            AdsOffline = parse.GetValue(adsOffline),
            BuiltInFont = parse.GetValue(builtInFont),
            Verbose = parse.GetValue(verbose),
            Replay = parse.GetValue(replay),
            HostPort = parse.GetResult(host) is null ? null : parse.GetValue(host) ?? Game.network.PeerTransport.DefaultPort,
            Join = parse.GetValue(join),
            Autoplay = parse.GetValue(autoplay),
            Bind = parse.GetValue(bind),
            Record = parse.GetValue(record),
        }));
        return Flags.Run(root, args);
    }

    /// <summary>Built by the release script (see Game.Desktop.csproj), rather than by a developer.</summary>
    public static bool IsReleaseBuild { get; } = typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
        .OfType<System.Reflection.AssemblyMetadataAttribute>().Any(m => m.Key == "Roarshambo.ReleaseBuild" && m.Value == "true");

    /// <summary>The --builtin-font option, shared with the developer tools.</summary>
    public static Option<bool> BuiltInFontOption() =>
        new("--builtin-font") { Description = "Draw every text with the window library's small built-in font instead of the shipped one (layout checks)." };

    /// <summary>Plays: in the window, or headless for <see cref="PlayArguments.Seconds"/> of game time.</summary>
    public static int Play(PlayArguments a) =>
        Start(a, earlyWindow: !a.Headless, run: (options, store, log, folder) =>
        {
            if (a.Replay is string path)
            {
                if (NetworkPlay.LoadReplay(path, options.Content!) is not { } record)
                {
                    return ExitCode.BadReplay;
                }
                if (a.Headless)
                {
                    return NetworkPlay.ReplayHeadless(record, options.Content!, log);
                }
                options = options with { Replay = record };
            }
            if (a.Headless)
            {
                return a.HostPort is not null || a.Join is not null ? NetworkPlay.Headless(a, options, store, log) : RunHeadless(a, options, store, log);
            }
            return RunWindow(a, options with { RealBrowser = true }, store, log, folder, new WindowRun
            {
                Body = (app, backend) =>
                {
                    NetworkPlay.Configure(app.World, a);
                    return PlayInWindow(a, app, backend, store, log);
                },
            });
        });

    /// <summary>
    /// Loads the content, opens the log and the store, and hands them to <paramref name="run"/>. Bad content
    /// stops with its exit code before the saved values are opened, so they cannot be damaged.
    /// </summary>
    /// <param name="throwaway">A tool's run on a throwaway store: no data folder is opened, locked or logged into.</param>
    /// <param name="earlyWindow">
    /// The run opens the game's own window: it starts opening (hidden) before anything else, while the
    /// content loads and the start is rehearsed on other threads, and is closed unseen if the start stops first.
    /// </param>
    public static int Start(PlayArguments a, Func<GameOptions, SettingsStore, Log, string, int> run, bool window = true, bool throwaway = false, bool earlyWindow = false)
    {
        StartTimes.OfThisProcess.Mark("parsed");
        // A release build keeps the console quiet: the log file has every line.
        using var log = new Log { EchoToConsole = a.Verbose || !IsReleaseBuild };
        string? folder = null;
        string? folderProblem = null;
        try
        {
            if (a.DataDir is not null && string.IsNullOrWhiteSpace(a.DataDir))
            {
                // Blank would quietly mean the player's real folder; whoever typed it meant another.
                throw new ArgumentException("--data-dir is blank: name a folder, or leave the option out for the usual one.");
            }
            folder = DataFolder.Resolve(a.DataDir, GameApp.Identity);
        }
        catch (ArgumentException ex)
        {
            folderProblem = ex.Message;
        }
        // A window needs every picture before its first frame: read them from the last start's file, or
        // paint them (which takes longer than opening the window) while the window opens. Headless runs
        // draw nothing, so they paint nothing.
        var drawn = window && !a.Headless;
        var artFile = drawn && !throwaway && folder is not null ? Path.Combine(folder, Game.art.GameArt.FileName) : null;
        if (artFile is not null)
        {
            Game.art.GameArt.ReadFrom(artFile, Path.Combine(AppContext.BaseDirectory, Game.art.GameArt.FileName), log);
        }
        var warm = drawn ? Task.Run(Game.art.GameArt.WarmForWindow) : Task.CompletedTask;
        // Most of a window start is the window opening. Meanwhile another thread starts the game once on a
        // throwaway world that draws into nothing, so the code the real start and its first frame run is
        // compiled by the time they run it. Bad content still stops the start before the store is opened.
        Task<GameContent>? loading = null;
        Task<SettingsStore>? opening = null;
        if (drawn && earlyWindow && folder is not null)
        {
            loading = Task.Run(() => LoadContent(a));
            // The saves open beside the window too, once the content is known to be good.
            opening = loading.ContinueWith(_ => OpenStore(folder, log, throwaway), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            _ = Task.Run(PrepareWindowStart);
            _ = loading.ContinueWith(t => Rehearse(a, t.Result, prepareWindow: false), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            RaylibBackend.OpenEarly(log, EndAfterFailedOpening);
        }
        GameContent content;
        try
        {
            content = loading is not null ? loading.GetAwaiter().GetResult() : LoadContent(a);
        }
        catch (ContentException ex)
        {
            RaylibBackend.AbandonEarly();
            Console.Error.WriteLine(ex.Message);
            return ExitCode.BadContent;
        }
        if (drawn && loading is null && folder is not null)
        {
            _ = Task.Run(() => Rehearse(a, content, prepareWindow: true));
        }
        if (folder is null)
        {
            Console.Error.WriteLine(folderProblem);
            return ExitCode.BadArguments;
        }
        SettingsStore store;
        try
        {
            store = opening is not null ? opening.GetAwaiter().GetResult() : OpenStore(folder, log, throwaway);
        }
        catch (StoreLockedException ex)
        {
            RaylibBackend.AbandonEarly();
            Console.Error.WriteLine(ex.Message);
            return ExitCode.DataFolderInUse;
        }
        // Only a game that holds the data folder and opened its window writes into it; the next start reads
        // what this one painted. A start that finds no usable display does not wait for the painting.
        var saveArt = artFile is not null && store.IsPersistent
            ? Game.art.GameArt.WindowOpened.ContinueWith(opened => opened.Result
                ? warm.ContinueWith(_ => Game.art.GameArt.WriteIfPainted(artFile, log), TaskScheduler.Default)
                : Task.CompletedTask, TaskScheduler.Default).Unwrap()
            : Task.CompletedTask;
        if (artFile is not null && !store.IsPersistent)
        {
            Game.art.GameArt.WillNotSave();
        }
        // A polite stop ends the frame loop like any other way out, so the store below is flushed and closed.
        using var stop = PoliteStop.Listen(log);
        int code;
        using (store)
        {
            var options = new GameOptions
            {
                Seed = a.Seed, Content = content, Battle = a.Battle, AdFillRate = a.AdFillRate, AdsOffline = a.AdsOffline,
                StartScene = a.StartScene, MoreScenes = a.MoreScenes, Stop = stop,
                // Like the pictures: read from the data folder, written back only by the game that holds it.
                SoundFile = artFile is null ? null : Path.Combine(folder, Game.sound.GameSounds.FileName),
                SaveSounds = store.IsPersistent,
            };
            code = run(options, store, log, folder);
            // A run that stopped before its window (a replay it could not read) leaves none behind.
            RaylibBackend.AbandonEarly();
        }
        // A run that never opened its window has nothing to save.
        Game.art.GameArt.WindowOpening(false);
        // A short run may end before the pictures are saved; the file is whole or absent either way.
        saveArt.Wait(TimeSpan.FromSeconds(10));
        if (stop.Requested)
        {
            log.Info($"Stopped politely ({stop.Signal}); the saves are written.");
        }
        stop.Finished();
        return code;
    }

    /// <summary>The code a window start runs after its window opens that no rehearsal reaches, compiled beside the opening.</summary>
    private static void PrepareWindowStart() => ForAHeadStart(() =>
    {
        WindowCode.Prepare();
        WindowCode.Prepare(typeof(Program));
        WindowCode.Prepare(typeof(PlayArguments));
        WindowCode.Prepare(typeof(WindowRun));
        WindowCode.Prepare(typeof(GameOptions));
        WindowCode.Prepare(typeof(NetworkPlay));
    });

    /// <summary>The saves, and the log file beside them for the game that holds the folder.</summary>
    private static SettingsStore OpenStore(string folder, Log log, bool throwaway)
    {
        var store = throwaway ? SettingsStore.InMemory(log) : new SettingsStore(folder, log, SystemClock.Now, GameApp.Identity.LockFileName);
        StartTimes.OfThisProcess.Mark("store");
        if (store.IsPersistent)
        {
            log.OpenFile(Path.Combine(folder, "roarshambo.log"));
        }
        return store;
    }

    private static GameContent LoadContent(PlayArguments a)
    {
        var content = a.Content is null ? GameContent.LoadDefault() : GameContent.Load(a.Content);
        StartTimes.OfThisProcess.Mark("content");
        return content;
    }

    /// <summary>The window library failed inside its opening, which cannot be returned into: one line and the no-display exit.</summary>
    private static void EndAfterFailedOpening(string problem)
    {
        Game.art.GameArt.WindowOpening(false);
        Console.Error.WriteLine(problem);
        Environment.Exit(ExitCode.NoDisplay);
    }

    private static int BakePictures(string path)
    {
        using var log = new Log();
        return Game.art.GameArt.Bake(path, log) ? ExitCode.Ok : ExitCode.Failure;
    }

    /// <summary>The start and first frames of this run's first scene on a throwaway world: nothing is kept, shown or saved.</summary>
    private static void Rehearse(PlayArguments a, GameContent content, bool prepareWindow) => ForAHeadStart(() =>
    {
        if (prepareWindow)
        {
            WindowCode.Prepare();
        }
        Rehearsal.Start(new GameOptions { Content = content, Battle = a.Battle, StartScene = a.StartScene, MoreScenes = a.MoreScenes });
        StartTimes.OfThisProcess.Mark("rehearsed");
    });

    /// <summary>Work that only gives the real game a head start: whatever goes wrong in it costs only that.</summary>
    private static void ForAHeadStart(Action work)
    {
        try
        {
            work();
        }
#pragma warning disable CA1031 // a fault in a head start must not stop the game
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    private static int RunHeadless(PlayArguments a, GameOptions options, SettingsStore store, Log log)
    {
        using var backend = new HeadlessBackend();
        using var app = GameApp.Create(options, backend, store, log);
        var frame = 1.0 / 60.0;
        var limit = a.Seconds is double s ? (long)Math.Ceiling(s / frame) : long.MaxValue;
        for (long i = 0; i < limit && !app.World.QuitRequested; i++)
        {
            app.Loop.RunFrame(frame);
        }
        log.Info($"Headless run ended after {app.World.Time.UnscaledTime:F1} s of game time ({Game.art.GameArt.PaintedCount} pictures painted, {Game.sound.GameSounds.SynthesisedCount} sounds synthesised).");
        return ExitCode.Ok;
    }

    /// <summary>Opens the window on the game; <paramref name="tool"/> changes how, for the developer tools.</summary>
    public static int RunWindow(PlayArguments a, GameOptions options, SettingsStore store, Log log, string folder, WindowRun? tool = null)
    {
        tool ??= new WindowRun();
        using var throwawayStore = tool.Throwaway ? SettingsStore.InMemory(log) : null;
        if (throwawayStore is not null)
        {
            store = throwawayStore;
            options = options with { RealBrowser = false, Seed = options.Seed ?? 1 };
        }
        using var backend = RaylibBackend.TryOpen(new WindowOptions
        {
            Store = store,
            Log = log,
            ScreenshotFolder = store.IsPersistent ? folder : null,
            Uncapped = tool.Uncapped,
            FixedSize = tool.Throwaway ? ((int)Camera.CanvasWidth, (int)Camera.CanvasHeight) : null,
            BuiltInFont = a.BuiltInFont,
            Icons = Game.art.GameArt.WindowIcons,
            // The palette's dark ink rather than black, so the bars read as the game's frame.
            BarColor = Roarshambo.Game.art.Palette.Ink,
            GamepadMappingFiles =
            [
                Path.Combine(AppContext.BaseDirectory, "content", GamepadMappings.FileName),
                .. store.IsPersistent ? [Path.Combine(folder, GamepadMappings.FileName)] : Array.Empty<string>(),
            ],
            EndAfterFailedOpening = EndAfterFailedOpening,
        }, out var problem);
        Game.art.GameArt.WindowOpening(backend is not null);
        if (backend is null)
        {
            Console.Error.WriteLine(problem);
            return ExitCode.NoDisplay;
        }
        StartTimes.OfThisProcess.Mark("window");
        var adClock = tool.RealTimeAds ? new Engine.Ads.WorkerAdScheduler() : null;
        using var app = GameApp.Create(options with { AdScheduler = adClock }, backend, store, log);
        app.World.Services.Add<IWindowControl>(backend);
        StartTimes.OfThisProcess.Mark("world");
        // After the first frame, so it does not compete with the start: the first battle's hits then find
        // their code compiled instead of compiling it in the frame the player is watching.
        var content = tool.RehearseBattle ? options.Content : null;
        app.Loop.EndOfFrame.Add(new AfterFirstFrame(() => Task.Run(() =>
        {
            ForAHeadStart(WindowCode.PrepareForPlay);
            if (content is not null)
            {
                RehearseBattle(content, log);
            }
            tool.Rehearsed?.TrySetResult();
        })));
        if (tool.Body is { } body)
        {
            return body(app, backend);
        }
        return PlayInWindow(a, app, backend, store, log);
    }

    private static void RehearseBattle(GameContent content, Log log) => ForAHeadStart(() =>
    {
        var t0 = SystemClock.Timestamp();
        var played = Rehearsal.Battle(content);
        log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"A battle rehearsed on another thread in {SystemClock.SecondsBetween(t0, SystemClock.Timestamp()) * 1e3:F0} ms: {played.Exchanges} exchanges, {played.Hits} hits ({played.Criticals} critical), {played.DrawCalls} drawing calls, {played.Recompiled} methods compiled elsewhere meanwhile{(played.Clean ? "" : ", with a fault")}."));
    });

    /// <summary>Runs an action once, at the end of the step of the first frame after one was drawn.</summary>
    private sealed class AfterFirstFrame(Action action) : IEndOfFrame
    {
        private Action? _action = action;

        public void EndFrame(Engine.Timing.GameTime time)
        {
            if (_action is not null && time.FrameCount > 1)
            {
                var run = _action;
                _action = null;
                run();
            }
        }
    }

    /// <summary>Plays until the window closes, the game quits or the time is up.</summary>
    private static int PlayInWindow(PlayArguments a, GameApp app, RaylibBackend backend, SettingsStore store, Log log)
    {
        RaylibHost.Run(app.Loop, backend, a.Seconds);
        if (backend.WindowLost)
        {
            // Saved before anything else touches the display that lost the window.
            store.Flush();
            log.Warning("The window was closed from outside; progress was saved and the game ends.");
            return ExitCode.Ok;
        }
        log.Info($"Window closed after {app.World.Time.UnscaledTime:F1} s, {backend.FramesDrawn} frames drawn ({Game.art.GameArt.PaintedCount} pictures painted, {Game.sound.GameSounds.SynthesisedCount} sounds synthesised).");
        return ExitCode.Ok;
    }
}
