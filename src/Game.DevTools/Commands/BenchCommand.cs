/*
 * Picks one of several measuring modes from the parsed options, in a fixed order, and returns its
 * exit code. ScratchData.Run wraps them all and supplies a temporary data folder when none was
 * named. Modes that draw start the desktop program with a WindowRun, whose Body receives the app
 * and the backend and drives the app's loop. With --runs the command starts itself again in child
 * processes and compares the frame logs they write. With no mode option, All prints the headless
 * figures first and then those that need a display.
 */
using System.CommandLine;
using System.Globalization;
using Roarshambo.Desktop;
using Roarshambo.DevTools.Measure;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Raylib;
using Roarshambo.Game;
using Roarshambo.Game.battle;
using Roarshambo.Game.context;
using Roarshambo.Game.scenes;
using Roarshambo.Yardsticks;
using ExitCode = Roarshambo.Desktop.Program.ExitCode;

namespace Roarshambo.DevTools.Commands;

/// <summary>
/// The "bench" command: whole-process speed figures. Headless frames, the store and the balance simulator;
/// with a display also start-up against a bare window and drawn frames against a bare loop.
/// </summary>
internal static class BenchCommand
{
    public static Command Create()
    {
        var play = new PlayOptions();
        var headless = new Option<bool>("--headless") { Description = "Only the figures that need no window." };
        var frames = new Option<int?>("--frames") { Description = "Instead: draw this many frames uncapped in the window, print the time and memory per frame, and exit." }.Within(1, 10_000_000);
        var startup = new Option<bool>("--startup") { Description = "Instead: only the start-up figures (needs a display): cold and warm starts of the game against the bare program, on all cores and on four." };
        var drawn = new Option<bool>("--drawn") { Description = "Instead: only the drawn frames (menu and battle) against their exact replays (needs a display)." };
        var exchanges = new Option<int?>("--exchanges") { Description = "Instead: play a battle in the window frame by frame, uncapped: its first two exchanges, then this many, then a second battle's first two; print the spread of frame times, what was allocated and what the window made, steady, at each battle's opening and in each battle's intro (scene load to first turn)." }.Within(1, 1000);
        var runs = new Option<int?>("--runs") { Description = "With --exchanges: play it in this many processes in turn with one seed (--seed, or 7), the same frames each time, and judge each frame by its least main-thread CPU over the runs (what a run adds on top is the machine's)." }.Within(2, 50);
        var frameLog = new Option<string?>("--frame-log") { Description = "With --exchanges: also write every timed frame to this file, a line each (stretch, exchange, frames from the pick, seconds, preempted)." };
        var command = new Command("bench", "Print whole-process speed figures (headless frames, the store, the balance simulator; with a display also drawn frames against a bare window loop, and start-up) and exit.")
        {
            headless, frames, startup, drawn, exchanges, runs, frameLog,
        };
        play.AddTo(command);
        // The figures need nothing of the player's: a folder of its own unless one is named.
        command.SetAction(parse => ScratchData.Run(play.Read(parse), "Bench", a =>
        {
            // The first mode found wins and the rest are not looked at: --startup --frames 100
            // prints start-up figures only. A new mode's place in this chain decides what it
            // overrides.
            if (parse.GetValue(startup))
            {
                foreach (var line in ProcessBench.Startup())
                {
                    Console.WriteLine(line);
                }
                return ExitCode.Ok;
            }
            // The type pattern is also the null test: an option that was not given is null, fails
            // to match int and falls through to the next mode.
            if (parse.GetValue(exchanges) is int played)
            {
                // Read only inside this branch, so --runs without --exchanges has no effect on
                // which mode is chosen.
                if (parse.GetValue(runs) is int processes)
                {
                    return RunsOfOneSeed(played, processes, a.Seed ?? 7);
                }
                // One object links both ends: the window run gets the source to complete,
                // WindowExchanges gets its task to poll. The flag keeps any continuation from
                // running inline on the thread that completes it.
                var rehearsed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var log = parse.GetValue(frameLog);
                return Window(a, new WindowRun { Uncapped = true, RealTimeAds = false, Rehearsed = rehearsed, Body = (app, backend) => WindowExchanges(app, backend, played, rehearsed.Task, log) });
            }
            if (parse.GetValue(frames) is int count)
            {
                return Window(a, new WindowRun { Uncapped = true, RealTimeAds = false, Body = (app, backend) => DrawnFrames(app, backend, count) });
            }
            if (parse.GetValue(drawn))
            {
                return Window(a, new WindowRun { Uncapped = true, Body = DrawnAgainstBare });
            }
            // Reached only when no mode option matched, so --headless changes nothing in the modes
            // above.
            return All(a with { Headless = parse.GetValue(headless) });
        }));
        return command;
    }

    private static int Window(PlayArguments a, WindowRun run) =>
        Desktop.Program.Start(a, (options, store, log, folder) => Desktop.Program.RunWindow(a, options with { RealBrowser = true }, store, log, folder, run));

    /// <summary>
    /// Runs inside Start because the simulator needs the loaded content and the window part needs
    /// the store, log and folder that Start hands over. Headless figures come first, so they are
    /// already printed if a later step that needs a display fails.
    /// </summary>
    private static int All(PlayArguments a) => Desktop.Program.Start(a, (options, store, log, folder) =>
    {
        // Log lines would otherwise land between the figures on the console.
        log.EchoToConsole = false;
        foreach (var line in ProcessBench.RunHeadless(Console.Out))
        {
            Console.WriteLine(line);
        }
        // The same simulation on one thread and then on one per processor, so the two lines show
        // what the extra threads gain.
        Console.WriteLine(ProcessBench.Simulator(options.Content!, threads: 1));
        Console.WriteLine(ProcessBench.Simulator(options.Content!, threads: Environment.ProcessorCount));
        if (a.Headless)
        {
            return ExitCode.Ok;
        }
        foreach (var line in ProcessBench.Startup())
        {
            Console.WriteLine(line);
        }
        return Desktop.Program.RunWindow(a, options with { RealBrowser = true }, store, log, folder, new WindowRun
        {
            Uncapped = true,
            Body = (app, backend) =>
            {
                // Its exit code can be dropped because it returns Ok on every path. The exchanges
                // then run in the same app, and PlayBattle loads a fresh battle scene over the one
                // left here; with no rehearsal task passed, the menu stage is skipped.
                DrawnAgainstBare(app, backend);
                return WindowExchanges(app, backend, 8);
            },
        });
    });

    private static int DrawnFrames(GameApp app, RaylibBackend backend, int frames)
    {
        var figures = RaylibHost.Bench(app.Loop, backend, Math.Max(1, frames));
        Console.WriteLine($"Frame benchmark ({app.World.ActiveSceneName}, {backend.View.WindowWidth}x{backend.View.WindowHeight}): {figures}");
        return ExitCode.Ok;
    }

    /// <summary>
    /// Compares the loop with a bare one twice, 600 frames each: first in the scene the app started
    /// in, then in a battle. The battle needs setting up between the two, and those frames stay
    /// outside the measurement.
    /// </summary>
    private static int DrawnAgainstBare(GameApp app, RaylibBackend backend)
    {
        const int drawn = 600;
        app.Loop.RunFrame(1.0 / 60);
        Console.WriteLine(BareRaylibLoop.CompareWithBare(app.Loop, backend, drawn));
        app.World.Services.Add(new DirectBattleRequest(1, 0));
        app.World.LoadScene(SceneId.Battle);
        // One frame is run after the load before the battle's manager is looked up; the lookup
        // below throws if the component is not there yet.
        app.Loop.RunFrame(1.0 / 60);
        // Nobody picks a move here, so the turn timer is made too long to run out while frames are
        // measured.
        app.World.FindComponent<GameManagerControl>()!.game_settings_timer_turn_default = 1e9f;
        // 6 * 60 = 360 frames of 1/60 second: six seconds of game time go by before the comparison
        // starts.
        for (var i = 0; i < 6 * 60; i++)
        {
            app.Loop.RunFrame(1.0 / 60);
        }
        Console.WriteLine(BareRaylibLoop.CompareWithBare(app.Loop, backend, drawn));
        return ExitCode.Ok;
    }

    /// <summary>
    /// A fresh single-player battle in the window, whole exchanges with hits, the player picking through the
    /// referee as its button would; then a second battle's opening, judged by the first one's steady median
    /// (the first battle's opening also pays for what the process has not run yet).
    /// </summary>
    private static int WindowExchanges(GameApp app, RaylibBackend backend, int exchanges, Task? rehearsed = null, string? frameLog = null)
    {
        // RunsOfOneSeed keeps only output lines that start with "drawn battle", so this prefix
        // must change in both places together.
        var what = $"drawn battle ({backend.View.WindowWidth}x{backend.View.WindowHeight})";
        if (rehearsed is not null)
        {
            // InTheMenu runs its frames while this string is being built, so the line appears only
            // once the menu stage is over.
            Console.WriteLine($"{what}: {InTheMenu(app, rehearsed)}");
        }
        var first = PlayBattle(app, backend, what, exchanges, null);
        Console.WriteLine(first);
        // Zero exchanges leaves just the opening to play. The yardstick is the first battle's
        // median main-thread time, or its median frame time when main-thread times were not
        // available.
        var second = PlayBattle(app, backend, what, 0, first.MainThreadTimes?.Median ?? first.Times.Median);
        Console.WriteLine($"{what}, a second battle: {second.Opening}");
        if (frameLog is not null)
        {
            using var to = new StreamWriter(frameLog);
            FrameRuns.Write(to, first, second.Opening);
        }
        return ExitCode.Ok;
    }

    /// <summary>The exchange bench in fresh processes one after another, one seed, then each frame by its least cost.</summary>
    private static int RunsOfOneSeed(int exchanges, int runs, int seed)
    {
        // Holds one frame log per run. The finally block removes it on success, on a failed run
        // and on an exception alike.
        var folder = Directory.CreateTempSubdirectory("roarshambo-runs-");
        try
        {
            var logs = new List<string[]>();
            for (var r = 0; r < runs; r++)
            {
                var log = Path.Combine(folder.FullName, $"run{r + 1}.txt");
                // The child gets --exchanges without --runs, so it plays in its own window and
                // does not start further processes. Numbers are written in the invariant culture
                // because they go back through a command-line parser.
                var code = ProcessBench.RunSelf(["bench", "--exchanges", exchanges.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frame-log", log], out var output);
                var lines = output.Split('\n').Where(l => l.StartsWith("drawn battle", StringComparison.Ordinal)).ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {r + 1} of {runs} (seed {seed}): exit {code}"));
                foreach (var line in lines)
                {
                    Console.WriteLine($"  {line}");
                }
                // One failed run ends the whole comparison, even when earlier ones succeeded,
                // because each frame's least cost is taken over the full set of runs.
                if (code != 0 || !File.Exists(log))
                {
                    Console.Error.WriteLine($"Run {r + 1} failed (exit {code}); no frames to compare.");
                    return ExitCode.Failure;
                }
                logs.Add(File.ReadAllLines(log));
            }
            // Null frames mean the logs do not fit together, and problem then says why; otherwise
            // Figures gets the frames with the run count.
            var (frames, problem) = FrameRuns.Read(logs);
            if (frames is null)
            {
                Console.Error.WriteLine($"The runs cannot be compared: {problem}.");
                return ExitCode.Failure;
            }
            foreach (var line in FrameRuns.Figures(frames, runs))
            {
                Console.WriteLine($"drawn battle, seed {seed}, {runs} runs: {line}");
            }
            return ExitCode.Ok;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The menu's frames before the first battle is asked for, as long as a player takes at the least: until
    /// the start's work beside the menu is done (the battle rehearsal), and not under two seconds.
    /// </summary>
    private static string InTheMenu(GameApp app, Task rehearsed)
    {
        const double atLeast = 2, atMost = 20;
        var t0 = SystemClock.Timestamp();
        var frames = 0;
        double waited;
        // A rehearsal done after 0.5 s still waits until 2 s, one done after 5 s ends the loop at
        // the next check, and one that never finishes is given up at 20 s. The time is assigned
        // inside the condition so that the printed value is the one that ended the loop.
        while ((waited = SystemClock.SecondsBetween(t0, SystemClock.Timestamp())) < atMost && (!rehearsed.IsCompleted || waited < atLeast))
        {
            app.Loop.RunFrame(1.0 / 60);
            frames++;
            // A player's menu runs at the display's rate; an uncapped one would only fight the rehearsal.
            Thread.Sleep(10);
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"the menu shown for {frames} frames ({waited:F1} s){(rehearsed.IsCompleted ? ", until the start's battle rehearsal was done" : ", and the start's battle rehearsal was not done yet")}");
    }

    /// <summary>
    /// Loads a fresh battle, steps it through its intro and then plays the exchanges, submitting
    /// each pick to the referee with timedOut false. A null judgeAgainst means there is no earlier
    /// battle to compare with.
    /// </summary>
    private static ExchangeFigures PlayBattle(GameApp app, RaylibBackend backend, string what, int exchanges, double? judgeAgainst)
    {
        // Added before the scene is loaded, the same order as in DrawnAgainstBare, so the request
        // is already there when the battle starts.
        app.World.Services.Add(new DirectBattleRequest(0, 0));
        app.World.LoadScene(SceneId.Battle);
        // Until the first turn: the battle's opening sets the hit points the run then raises.
        Console.WriteLine($"{what}: {ExchangeRun.Intro(app.World, () => app.Loop.RunFrame(1.0 / 60), app.Loop, () => backend.Work)}");
        return ExchangeRun.Play(what, app.World, () => app.Loop.RunFrame(1.0 / 60),
            (player, command) => player.GameManagerControlScript.SubmitCommand(player.Side, command, timedOut: false), exchanges,
            loop: app.Loop, work: () => backend.Work, judgeAgainst: judgeAgainst);
    }
}
