/*
 * Turns the command line into one run of the game and its outcome into an exit code. Main parses
 * the options into RunArguments and passes them to DumpArt or Run. Run loads the content, opens
 * the log and the store, and then chooses monkey play, benchmarks, a window or a plain headless
 * loop. Where several modes are asked for, the order of the checks decides which one wins. Run
 * owns the store and the log, while RunMonkey and RunWindow each build and release their own
 * backend and GameApp.
 */
using System.CommandLine;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
#pragma warning disable RS0030 // Program.cs is the one game file that starts the window backend.
using Roarshambo.Engine.RaylibBackend;
#pragma warning restore RS0030
using Roarshambo.Engine.Storage;
using Roarshambo.Game.data;
using Roarshambo.Game.scenes;
using Roarshambo.Game.tools;

namespace Roarshambo.Game;

/// <summary>Command line: play in a window, or run headless for CI, benchmarks and tools.</summary>
public static class Program
{
    /// <summary>Exit codes other tools may rely on.</summary>
    public static class ExitCode
    {
        public const int Ok = 0;
        /// <summary>
        /// Returned before the data folder is opened, so a run that ends with this code has not
        /// touched the saves.
        /// </summary>
        public const int BadContent = 2;
        public const int DataFolderInUse = 3;
        public const int NoDisplay = 4;
        /// <summary>
        /// The run itself worked but its result is bad: monkey play broke a rule, or the tour wrote
        /// no picture.
        /// </summary>
        public const int Failure = 1;
    }

    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (for CI, tests and benchmarks)." };
        // Null when not given, and each mode reads that in its own way: headless runs until the
        // game quits, monkey play takes 30 minutes.
        var seconds = new Option<double?>("--seconds") { Description = "Stop after this many seconds of game time (headless: simulated at 60 frames a second)." };
        var seed = new Option<int?>("--seed") { Description = "Seed for the random source, so a run repeats exactly." };
        var dataDir = new Option<string?>("--data-dir") { Description = $"Folder for saves, logs and screenshots (default: the per-user data folder; also ${DataFolder.EnvironmentVariable})." };

        var battle = new Option<string?>("--battle") { Description = "Open a battle directly, without the menu: single (against the computer) or versus." };
        // Other words are refused while parsing, so the code below only has to tell "versus" from
        // the rest.
        battle.AcceptOnlyFromAmong("single", "versus");
        var side = new Option<int>("--side") { Description = "With --battle: player 1's dinosaur, 0 the left one or 1 the right one.", DefaultValueFactory = _ => 0 };
        side.AcceptOnlyFromAmong("0", "1");
        var content = new Option<string?>("--content") { Description = "Content file with the catalogues and tuning to play with (default: content/game.json beside the game)." };
        var demo = new Option<bool>("--demo") { Description = "Open the window check scene (drawing, input and sound) instead of the menu." };
        var gallery = new Option<bool>("--art-gallery") { Description = "Open the art review scene: every pose, icon and effect on the battle ground." };
        var dumpArt = new Option<string?>("--dump-art") { Description = "Write every picture the game paints (PNG) and every sound it makes (WAV) into this folder, and exit." };
        var tour = new Option<string?>("--screenshot-tour") { Description = "Play through the main screens in the window, write one PNG of each into this folder, and exit (saves are not touched)." };
        var monkey = new Option<bool>("--monkey") { Description = "Headless: random play (buttons, keys, clicks) with the game's rules checked after every frame; --seconds of game time (default 30 minutes)." };
        var journal = new Option<string?>("--journal") { Description = "With --monkey: append the whole store to this file after every frame that changes it (crash tests)." };
        var bench = new Option<bool>("--bench") { Description = "Print whole-process speed figures (headless frames, the store, the balance simulator; with a display also drawn frames against a bare window loop, and start-up) and exit." };
        // Hidden options work like the others but are left out of the help text.
        var benchStartup = new Option<bool>("--bench-startup") { Hidden = true };
        var benchBareWindow = new Option<bool>("--bench-bare-window") { Hidden = true };
        var adFillRate = new Option<double?>("--ad-fill-rate") { Description = "Share (0 to 1) of ad requests the stand-in ad service fills; the rest fail with no fill (default 1)." };
        var adsOffline = new Option<bool>("--ads-offline") { Description = "The stand-in ad service acts as if there were no connection: every ad fails to load." };
        var builtInFont = new Option<bool>("--builtin-font") { Description = "Draw every text with the window library's small built-in font instead of the shipped one (layout checks)." };
        var benchFrames = new Option<int?>("--bench-frames") { Description = "Draw this many frames uncapped in the window, print the time and memory per frame, and exit." };

        // An option must be listed here as well as created above, or the parser does not recognise
        // it.
        var root = new RootCommand("Roarshambo: two dinosaurs duel with scissors, rock and paper.")
        {
            headless, seconds, seed, dataDir, content, battle, side, demo, gallery, dumpArt, tour, benchFrames, monkey, journal, bench, benchStartup, benchBareWindow, adFillRate, adsOffline, builtInFont,
        };
        root.Subcommands.Add(tools.SimulateCommand.Create());
        // --dump-art wins over every other option. A battle request is made only when --battle is
        // given, so --side alone changes nothing; "versus" becomes mode 1 and "single" mode 0.
        root.SetAction(parse => parse.GetValue(dumpArt) is { } artFolder ? DumpArt(artFolder) : Run(new RunArguments
        {
            Headless = parse.GetValue(headless),
            Seconds = parse.GetValue(seconds),
            Seed = parse.GetValue(seed),
            DataDir = parse.GetValue(dataDir),
            Content = parse.GetValue(content),
            Battle = parse.GetValue(battle) is { } mode ? new DirectBattleRequest(mode == "versus" ? 1 : 0, parse.GetValue(side)) : null,
            Demo = parse.GetValue(demo),
            Gallery = parse.GetValue(gallery),
            Tour = parse.GetValue(tour),
            BenchFrames = parse.GetValue(benchFrames),
            Monkey = parse.GetValue(monkey),
            Journal = parse.GetValue(journal),
            Bench = parse.GetValue(bench),
            BenchStartup = parse.GetValue(benchStartup),
            BenchBareWindow = parse.GetValue(benchBareWindow),
            AdFillRate = parse.GetValue(adFillRate),
            AdsOffline = parse.GetValue(adsOffline),
            BuiltInFont = parse.GetValue(builtInFont),
        }));
        // The number returned by the chosen action comes back through Invoke and becomes the exit
        // code of the process.
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// One property for each option Run needs, so the code below does not depend on the parser. The
    /// nullable ones keep "not given" apart from a real value such as 0.
    /// </summary>
    private sealed record RunArguments
    {
        public bool Headless { get; init; }
        public double? Seconds { get; init; }
        public int? Seed { get; init; }
        public string? DataDir { get; init; }

        public string? Content { get; init; }

        public DirectBattleRequest? Battle { get; init; }

        public bool Demo { get; init; }

        public bool Gallery { get; init; }

        public string? Tour { get; init; }

        public int? BenchFrames { get; init; }

        public bool Monkey { get; init; }

        public string? Journal { get; init; }

        public bool Bench { get; init; }

        public bool BenchStartup { get; init; }

        public bool BenchBareWindow { get; init; }

        public double? AdFillRate { get; init; }

        public bool AdsOffline { get; init; }

        public bool BuiltInFont { get; init; }
    }

    /// <summary>
    /// Goes around Run altogether, so no content file, store or window is opened for it.
    /// </summary>
    private static int DumpArt(string folder)
    {
        var pictures = art.PngFile.DumpAll(folder);
        var sounds = sound.WavFile.DumpAll(folder);
        Console.WriteLine($"Wrote {pictures} pictures and {sounds} sounds to {folder}.");
        return ExitCode.Ok;
    }

    private static int Run(RunArguments a)
    {
        // Comes before the background painting and the content are started, so the measured time
        // contains none of that work.
        if (a.BenchBareWindow)
        {
            return BenchBareWindow();
        }
        // Painting and synthesis take longer than opening the window; let them run while it opens.
        _ = Task.Run(a.Headless || a.Monkey ? art.GameArt.WarmAll : art.GameArt.WarmAllForWindow);
        // Bad content stops the game before the saved values are opened, so they cannot be damaged.
        GameContent content;
        // Only a ContentException becomes a message and an exit code; other failures pass on to
        // the caller.
        try
        {
            content = a.Content is null ? GameContent.LoadDefault() : GameContent.Load(a.Content);
        }
        catch (ContentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return ExitCode.BadContent;
        }
        // Declared before the store is opened, so it is released after it and can still take
        // messages while the store closes.
        using var log = new Log();
        var folder = DataFolder.Resolve(a.DataDir);
        SettingsStore store;
        // The store refuses a folder that is in use. That ends the run here, before the log file
        // in the same folder is opened.
        try
        {
            store = new SettingsStore(folder, log, SystemClock.Now);
        }
        catch (StoreLockedException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return ExitCode.DataFolderInUse;
        }
        // A store that keeps nothing on disk gets no log file either.
        if (store.IsPersistent)
        {
            log.OpenFile(Path.Combine(folder, "roarshambo.log"));
        }
        // Every return inside this block, from any mode, closes the store on its way out.
        using (store)
        {
            // The gallery goes before the demo, and the menu is the fallback. GameApp.Create uses
            // StartScene only when no battle is requested, so --battle overrides both scenes.
            var options = new GameOptions { Seed = a.Seed, Content = content, Battle = a.Battle, AdFillRate = a.AdFillRate, AdsOffline = a.AdsOffline, StartScene = a.Gallery ? art.ArtGallery.Index : a.Demo ? DemoScene.Index : GameScenes.Menu };
            // Checked ahead of the benchmarks and the window, so --monkey runs headless whether or
            // not --headless is given.
            if (a.Monkey)
            {
                return RunMonkey(a, options, store, log);
            }
            if (a.Bench)
            {
                // Keeps log lines from mixing with the printed figures.
                log.EchoToConsole = false;
                foreach (var line in ProcessBench.RunHeadless(Console.Out))
                {
                    Console.WriteLine(line);
                }
                // The simulator is measured on one thread and then on all processors, so the two
                // lines show what the extra threads bring.
                Console.WriteLine(ProcessBench.Simulator(content, threads: 1));
                Console.WriteLine(ProcessBench.Simulator(content, threads: Environment.ProcessorCount));
                // With --headless the benchmark is complete here. Otherwise it goes on into
                // RunWindow, which adds the figures for drawn frames.
                if (a.Headless)
                {
                    return ExitCode.Ok;
                }
                Console.WriteLine(ProcessBench.Startup());
            }
            if (!a.Headless)
            {
                return RunWindow(a, options with { RealBrowser = true }, store, log, folder);
            }
            // The app is declared after the backend and so is disposed first, while the backend it
            // runs on still exists.
            using var backend = new HeadlessBackend();
            using var app = GameApp.Create(options, backend, store, log);
            var frame = 1.0 / 60.0;
            // Rounds up to whole frames: 0.01 seconds is 0.6 of a frame and runs one, while 0 runs
            // none. Without --seconds the limit is out of reach and only a quit request ends the
            // loop.
            var limit = a.Seconds is double s ? (long)Math.Ceiling(s / frame) : long.MaxValue;
            for (long i = 0; i < limit && !app.World.QuitRequested; i++)
            {
                app.Loop.RunFrame(frame);
            }
            log.Info($"Headless run ended after {app.World.Time.UnscaledTime:F1} s of game time.");
        }
        return ExitCode.Ok;
    }

    private static int RunMonkey(RunArguments a, GameOptions options, SettingsStore store, Log log)
    {
        // Declared first so that it is released last, after the app's Dispose has flushed the
        // store. Without --journal it is null, which using accepts.
        using var journal = a.Journal is null ? null : new StoreJournal(store, a.Journal);
        using var backend = new HeadlessBackend();
        using var app = GameApp.Create(options, backend, store, log);
        // The play gets its own seed, derived from the game's: seed 1 gives 0x4D4F4E4A. The two
        // random sources start differently, yet one --seed repeats both.
        var play = new MonkeyPlay(app, backend, app.World.Random.Seed ^ 0x4D4F4E4B);
        var ok = play.Play(a.Seconds ?? 30 * 60);
        Console.WriteLine("Monkey: " + play.Summary());
        if (!ok)
        {
            Console.Error.WriteLine("Monkey play broke a rule at " + play.Problem);
            return ExitCode.Failure;
        }
        return ExitCode.Ok;
    }

#pragma warning disable RS0030 // The window backend is started here and nowhere else in the game.
    private static int RunWindow(RunArguments a, GameOptions options, SettingsStore store, Log log, string folder)
    {
        // The tour plays on a throwaway store at the canvas size, so the player's saves and window stay as they were.
        using var tourStore = a.Tour is not null ? SettingsStore.InMemory(log) : null;
        // Replaces the store and options for this method only; the caller still owns and closes
        // the store it opened. The fixed default seed 1 gives each tour the same random start, and
        // addresses are recorded instead of opened.
        if (tourStore is not null)
        {
            store = tourStore;
            options = options with { RealBrowser = false, Seed = options.Seed ?? 1 };
        }
        // Gives null and a message when no window can be opened. Screenshots go to the data folder
        // only when the store is persistent, so the tour's in-memory store turns them off.
        using var backend = RaylibBackend.TryOpen(new WindowOptions
        {
            Store = store,
            Log = log,
            ScreenshotFolder = store.IsPersistent ? folder : null,
            Uncapped = a.BenchFrames is not null || a.Tour is not null || a.Bench,
            FixedSize = a.Tour is not null ? ((int)Camera.CanvasWidth, (int)Camera.CanvasHeight) : null,
            BuiltInFont = a.BuiltInFont,
            GamepadMappingFiles =
            [
                Path.Combine(AppContext.BaseDirectory, "content", GamepadMappings.FileName),
                Path.Combine(folder, GamepadMappings.FileName),
            ],
        }, out var problem);
        if (backend is null)
        {
            Console.Error.WriteLine(problem);
            return ExitCode.NoDisplay;
        }
        // Ads wait real time in the window; uncapped runs (benchmark, tour) count their frames' time instead.
        var adClock = a.BenchFrames is null && a.Tour is null ? new Engine.Ads.WorkerAdScheduler() : null;
        // A null ad clock makes GameApp.Create fall back to the scheduler that is stepped by
        // frames.
        using var app = GameApp.Create(options with { AdScheduler = adClock }, backend, store, log);
        // Added once Create has returned, so code that runs during Create cannot find this service
        // yet.
        app.World.Services.Add<IWindowControl>(backend);
        if (a.BenchFrames is int frames)
        {
            // At least one frame is drawn, even for 0 or a negative count.
            var figures = RaylibHost.Bench(app.Loop, backend, Math.Max(1, frames));
            Console.WriteLine($"Frame benchmark ({app.World.ActiveSceneName}, {backend.View.WindowWidth}x{backend.View.WindowHeight}): {figures}");
            return ExitCode.Ok;
        }
        if (a.BenchStartup)
        {
            app.Loop.RunFrame(1.0 / 60);
            // The invariant culture keeps the decimal point the same on every system.
            // BenchBareWindow prints the same wording, so the two start-up figures can be set side
            // by side.
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame after {BareRaylibLoop.SecondsSinceProcessStart():F3} s"));
            return ExitCode.Ok;
        }
        if (a.Bench)
        {
            // Both comparisons below get the same count, so the opening scene and the battle can
            // be compared with each other.
            const int drawn = 600;
            app.Loop.RunFrame(1.0 / 60);
            Console.WriteLine(BareRaylibLoop.CompareWithBare(app.Loop, backend, drawn));
            // The request goes in before the scene is loaded, as in GameApp.Create. The frame run
            // after LoadScene lets the battle come up, so that its GameManagerControl can be
            // found.
            app.World.Services.Add(new DirectBattleRequest(1, 0));
            app.World.LoadScene(GameScenes.Battle);
            app.Loop.RunFrame(1.0 / 60);
            // A huge turn time, so that no turn runs out while the battle is being measured.
            app.World.FindComponent<battle.GameManagerControl>()!.game_settings_timer_turn_default = 1e9f;
            // 360 frames, or 6 seconds of game time, pass unmeasured so that the second comparison
            // does not include the battle's opening.
            for (var i = 0; i < 6 * 60; i++)
            {
                app.Loop.RunFrame(1.0 / 60);
            }
            Console.WriteLine(BareRaylibLoop.CompareWithBare(app.Loop, backend, drawn));
            return ExitCode.Ok;
        }
        if (a.Tour is string tourFolder)
        {
            // LastCapture is passed as a lambda so that it is read again at each shot; passing its
            // value would fix it at what it is now.
            var tour = new art.ScreenshotTour(app.Loop, tourFolder, log, backend.CaptureNextFrame, () => backend.LastCapture, backend.SetWindowSize);
            var count = tour.Run();
            Console.WriteLine($"Wrote {count} screenshots to {tourFolder}{(tour.Skipped.Count > 0 ? $"; not there yet: {string.Join(", ", tour.Skipped)}" : "")}.");
            // One picture is enough for success. Skipped stops are named in the printed line but
            // do not change the exit code.
            return count > 0 ? ExitCode.Ok : ExitCode.Failure;
        }
        RaylibHost.Run(app.Loop, backend, a.Seconds);
        log.Info($"Window closed after {app.World.Time.UnscaledTime:F1} s, {backend.FramesDrawn} frames drawn.");
        return ExitCode.Ok;
    }

    private static int BenchBareWindow()
    {
        // Null means that no window opened, and is reported with the same exit code as in
        // RunWindow.
        if (BareRaylibLoop.FirstFrameSeconds() is not double seconds)
        {
            Console.Error.WriteLine("No window could be opened.");
            return ExitCode.NoDisplay;
        }
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame after {seconds:F3} s"));
        return ExitCode.Ok;
    }
#pragma warning restore RS0030
}
