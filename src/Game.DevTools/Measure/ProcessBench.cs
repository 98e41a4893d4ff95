using System.Globalization;
using Roarshambo.DevTools.Balance;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game;
using Roarshambo.Game.art;
using Roarshambo.Game.battle;
using Roarshambo.Game.context;
using Roarshambo.Game.data;
using Roarshambo.Game.scenes;

namespace Roarshambo.DevTools.Measure;

/// <summary>What one measured stretch of frames cost.</summary>
public sealed record StretchFigures(string What, long Frames, double WallMicroseconds, double? ThreadCpuMicroseconds, double BytesPerFrame, int Gen0Collections)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{What}: {WallMicroseconds:F2} us wall{(ThreadCpuMicroseconds is double c ? $", {c:F2} us CPU" : "")} and {BytesPerFrame:F1} bytes allocated per frame over {Frames} frames, {Gen0Collections} gen-0 collections");
}

/// <summary>
/// Whole-process figures for the bench command: headless battle and menu-with-shop frames, and the
/// settings store under a write every frame (main-thread cost, file writes and bytes a second).
/// </summary>
public static class ProcessBench
{
    public const int Frames = 30_000;

    public static IEnumerable<string> RunHeadless(TextWriter progress)
    {
        yield return Battle().ToString();
        yield return BattleExchanges().ToString();
        yield return MenuWithShop().ToString();
        foreach (var line in StoreUnderEveryFrameWrites(progress))
        {
            yield return line;
        }
    }

    /// <summary>A battle in versus mode during a turn that never runs out: the same kind of frame throughout.</summary>
    public static StretchFigures Battle()
    {
        var log = new Log { EchoToConsole = false };
        using var backend = new HeadlessBackend();
        using var app = GameApp.Create(new GameOptions { Seed = 1, Battle = new DirectBattleRequest(1, 0) }, backend, SettingsStore.InMemory(log), log);
        app.Loop.RunFrame(1.0 / 60);
        app.World.FindComponent<GameManagerControl>()!.game_settings_timer_turn_default = 1e9f;
        return Measure("headless battle frame (a turn)", app);
    }

    /// <summary>Whole exchanges of a single-player battle on the headless host, the player's pick a click on its button.</summary>
    public static ExchangeFigures BattleExchanges(int exchanges = 12)
    {
        var log = new Log { EchoToConsole = false };
        using var backend = new HeadlessBackend();
        using var app = GameApp.Create(new GameOptions { Seed = 1, Battle = new DirectBattleRequest(0, 0) }, backend, SettingsStore.InMemory(log), log);
        var host = new HeadlessHost(app.Loop);
        host.Step();
        return ExchangeRun.Play("headless battle", app.World, () => host.Step(),
            (player, command) => host.Click(player.pnl_ui_mind.GetChild(command).RequireComponent<Engine.UI.Button>()), exchanges);
    }

    public static StretchFigures MenuWithShop()
    {
        var log = new Log { EchoToConsole = false };
        using var backend = new HeadlessBackend();
        using var app = GameApp.Create(new GameOptions { Seed = 1 }, backend, SettingsStore.InMemory(log), log);
        var host = new HeadlessHost(app.Loop);
        host.StepSeconds(2);
        app.World.GameContext.SavedCoins.SaveData(1_000_000);
        if (!host.Click("btn_shop"))
        {
            throw new InvalidOperationException("The shop did not open.");
        }
        return Measure("headless menu frame with the shop open", app);
    }

    private static StretchFigures Measure(string what, GameApp app)
    {
        const double frame = 1.0 / 60;
        for (var i = 0; i < 600; i++)
        {
            app.Loop.RunFrame(frame);
        }
        var gc0 = GC.CollectionCount(0);
        var cpu0 = ThreadCpu.Nanoseconds();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = SystemClock.Timestamp();
        for (var i = 0; i < Frames; i++)
        {
            app.Loop.RunFrame(frame);
        }
        var wall = SystemClock.SecondsBetween(t0, SystemClock.Timestamp());
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var cpu1 = ThreadCpu.Nanoseconds();
        if (app.Log.ExceptionCount > 0)
        {
            throw new InvalidOperationException($"{what}: the game logged an exception while measured.");
        }
        return new StretchFigures(what, Frames, wall * 1e6 / Frames, cpu0 is long a && cpu1 is long b ? (b - a) / 1e3 / Frames : null,
            (double)bytes / Frames, GC.CollectionCount(0) - gc0);
    }

    /// <summary>
    /// The rewarded-video cooldown saves its time left every frame. Three seconds at 60 frames a second in
    /// real time, then three seconds flat out: what the main thread pays per write, and what reaches the disk.
    /// </summary>
    public static IEnumerable<string> StoreUnderEveryFrameWrites(TextWriter progress)
    {
        var folder = Path.Combine(Path.GetTempPath(), "roarshambo-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var log = new Log { EchoToConsole = false };
        try
        {
            foreach (var (keys, paced) in new[] { (40, true), (40, false), (1_000, true), (1_000, false), (10_000, true), (10_000, false) })
            {
                progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"store with {keys} keys: 3 s {(paced ? "at 60 frames a second" : "flat out")}..."));
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
                using var store = new SettingsStore(folder, log, () => default);
                for (var i = 0; i < keys; i++)
                {
                    store.SetInt("key" + i.ToString(CultureInfo.InvariantCulture), i);
                }
                store.Flush();
                var writes0 = store.WriteCount;
                var bytes0 = store.BytesWritten;
                long spent = 0;
                long idle = 0;
                long frames = 0;
                var start = SystemClock.Timestamp();
                var next = start;
                var period = System.Diagnostics.Stopwatch.Frequency / 60;
                var allocated0 = GC.GetAllocatedBytesForCurrentThread();
                while (SystemClock.SecondsBetween(start, SystemClock.Timestamp()) < 3)
                {
                    // The same two clock reads around nothing: what waking from the frame's sleep costs by itself.
                    var e0 = SystemClock.Timestamp();
                    idle += SystemClock.Timestamp() - e0;
                    var t0 = SystemClock.Timestamp();
                    store.SetFloat(AdKeys.VideoLast, 300f - frames / 60f);
                    store.CommitFrame();
                    spent += SystemClock.Timestamp() - t0;
                    frames++;
                    if (paced)
                    {
                        next += period;
                        var wait = SystemClock.SecondsBetween(SystemClock.Timestamp(), next);
                        if (wait > 0.001)
                        {
                            Thread.Sleep(TimeSpan.FromSeconds(wait));
                        }
                    }
                }
                var seconds = SystemClock.SecondsBetween(start, SystemClock.Timestamp());
                var allocated = GC.GetAllocatedBytesForCurrentThread() - allocated0;
                var writes = store.WriteCount - writes0;
                var written = store.BytesWritten - bytes0;
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"store of {keys} keys, a write every frame{(paced ? " at 60 frames a second" : " flat out")}: {frames} writes, {SystemClock.SecondsBetween(0, spent) * 1e9 / frames:F0} ns on the main thread each (an empty stretch: {SystemClock.SecondsBetween(0, idle) * 1e9 / frames:F0} ns), {(double)allocated / frames:F1} bytes allocated each; {writes / seconds:F2} file writes and {written / seconds:F0} bytes to disk a second");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
    /// <summary>Simulated game seconds per wall second of the balance simulator, on this many threads.</summary>
    public static string Simulator(GameContent content, int threads)
    {
        var run = BalanceSimulator.Run(new SimulationOptions { Content = content, Games = Math.Max(8, threads * 2), Stages = 5, Threads = threads });
        return string.Create(CultureInfo.InvariantCulture,
            $"balance simulator: {run.SpeedLine()}");
    }

    /// <summary>
    /// Start-up to the first drawn menu frame against a separate bare program (bench/BareWindow: the window
    /// library alone opening the same 1280x720 window and drawing one frame), fresh processes run in turn,
    /// on every core and, where taskset exists, on four. The game is the player's executable started as a
    /// player starts it (no arguments; its data folder through the environment), cold (no picture file in
    /// its data folder: it reads the copy beside the game, or without one paints and saves the pictures) and
    /// warm (it reads the file in its data folder). Wall seconds from
    /// each process's creation, and the processor time it had used by then.
    /// </summary>
    public static IEnumerable<string> Startup(int runs = 5)
    {
        var folder = Path.Combine(Path.GetTempPath(), "roarshambo-startup-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var pictures = Path.Combine(folder, GameArt.FileName);
        try
        {
            foreach (var cores in File.Exists("/usr/bin/taskset") ? new[] { "", "0-3" } : [""])
            {
                var cold = new List<(double Wall, double Cpu)>();
                var warm = new List<(double Wall, double Cpu)>();
                var bare = new List<(double Wall, double Cpu)>();
                for (var i = 0; i < runs; i++)
                {
                    if (File.Exists(pictures))
                    {
                        File.Delete(pictures);
                    }
                    if (GameFirstFrame(cores, folder) is { } c)
                    {
                        cold.Add(c);
                    }
                    var beside = Path.Combine(AppContext.BaseDirectory, GameArt.FileName);
                    if (!File.Exists(pictures) && File.Exists(beside))
                    {
                        // Read from beside the game, nothing was painted, so nothing saved: a later start holds what an earlier one saved.
                        File.Copy(beside, pictures);
                    }
                    if (File.Exists(pictures) && GameFirstFrame(cores, folder) is { } w)
                    {
                        warm.Add(w);
                    }
                    if (FirstFrame(cores, [BareWindowPath]) is { } b)
                    {
                        bare.Add(b);
                    }
                }
                var on = cores == "" ? $"{Environment.ProcessorCount} cores" : $"cores {cores} (taskset)";
                if (cold.Count == 0 || warm.Count == 0 || bare.Count == 0)
                {
                    yield return $"start-up on {on}: no window could be opened, or no picture file was saved";
                    continue;
                }
                var bm = Median(bare.Select(x => x.Wall));
                string Figures(List<(double Wall, double Cpu)> runs) => string.Create(CultureInfo.InvariantCulture,
                    $"{Median(runs.Select(x => x.Wall)) * 1000:F0} ms (range {runs.Min(x => x.Wall) * 1000:F0}-{runs.Max(x => x.Wall) * 1000:F0}), {Median(runs.Select(x => x.Cpu)):F2} CPU-s, {Median(runs.Select(x => x.Wall)) / bm:F2}x bare");
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"start-up to the first drawn frame on {on} ({(SelfContained ? "self-contained ReadyToRun build" : "plain build through dotnet")}), {bare.Count} rounds of fresh processes in turn (medians): game menu cold ({Cold}) {Figures(cold)}; warm (picture file in the data folder read) {Figures(warm)}; "
                    + $"bare program {bm * 1000:F0} ms ({bare.Min(x => x.Wall) * 1000:F0}-{bare.Max(x => x.Wall) * 1000:F0}), {Median(bare.Select(x => x.Cpu)):F2} CPU-s");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The bare start-up program, built beside the tools.</summary>
    public static string BareWindowPath => Path.Combine(AppContext.BaseDirectory, "Roarshambo.BareWindow.dll");

    /// <summary>What a cold start has: a first start reads the copy a build put beside the game, else it paints.</summary>
    private static string Cold => File.Exists(Path.Combine(AppContext.BaseDirectory, GameArt.FileName))
        ? "first start: no picture file in the data folder, the copy beside the game read"
        : "no picture file anywhere: painted";

    /// <summary>The player's executable, built beside the tools.</summary>
    public static string GamePath => Path.Combine(AppContext.BaseDirectory, "Roarshambo.dll");

    /// <summary>
    /// Published self-contained and ReadyToRun (as the release is), the tools run both programs by their own
    /// executables; a plain build runs both through dotnet.
    /// </summary>
    public static bool SelfContained => File.Exists(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "coreclr.dll" : "libcoreclr.so"));

    /// <summary>How to start a program (its dll and arguments), under taskset when cores are named.</summary>
    private static System.Diagnostics.ProcessStartInfo StartInfo(string cores, string[] dotnetArgs)
    {
        var dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        if (SelfContained)
        {
            dotnet = Path.ChangeExtension(dotnetArgs[0], OperatingSystem.IsWindows() ? ".exe" : null);
            dotnetArgs = dotnetArgs[1..];
        }
        var info = new System.Diagnostics.ProcessStartInfo(cores == "" ? dotnet : "/usr/bin/taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (cores != "")
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cores);
            info.ArgumentList.Add(dotnet);
        }
        foreach (var a in dotnetArgs)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }

    /// <summary>Runs these tools again with these arguments (output read whole), for runs that must be fresh processes.</summary>
    public static int RunSelf(string[] args, out string output)
    {
        (var code, output) = RunToEnd(StartInfo("", [Path.Combine(AppContext.BaseDirectory, "Roarshambo.DevTools.dll"), .. args]));
        return code;
    }

    /// <summary>Runs a program to its end, reading its output whole (and its errors, so it never blocks on them).</summary>
    private static (int ExitCode, string Output) RunToEnd(System.Diagnostics.ProcessStartInfo info)
    {
        using var p = System.Diagnostics.Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = error.Result;
        return (p.ExitCode, output);
    }

    /// <summary>Runs a program that prints its first-frame line and exits, and reads that line.</summary>
    private static (double Wall, double Cpu)? FirstFrame(string cores, string[] dotnetArgs)
    {
        var (_, output) = RunToEnd(StartInfo(cores, dotnetArgs));
        foreach (var line in output.Split('\n'))
        {
            if (ParseFirstFrame(line) is { } figures)
            {
                return figures;
            }
        }
        return null;
    }

    /// <summary>
    /// Starts the game with no arguments on <paramref name="folder"/>, waits for the first-frame line in its
    /// log, then stops it politely (as a desktop's log-out would), so a cold start still saves its pictures.
    /// </summary>
    private static (double Wall, double Cpu)? GameFirstFrame(string cores, string folder)
    {
        Directory.CreateDirectory(folder);
        var logFile = Path.Combine(folder, "roarshambo.log");
        if (File.Exists(logFile))
        {
            File.Delete(logFile);
        }
        var info = StartInfo(cores, [GamePath]);
        info.Environment[Game.GameApp.Identity.DataFolderVariable] = folder;
        using var p = System.Diagnostics.Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        (double Wall, double Cpu)? figures = null;
        var deadline = SystemClock.Timestamp() + 60 * System.Diagnostics.Stopwatch.Frequency;
        while (figures is null && !p.HasExited && SystemClock.Timestamp() < deadline)
        {
            Thread.Sleep(10);
            figures = ReadLogFirstFrame(logFile);
        }
        if (!p.HasExited)
        {
            using var term = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("kill") { ArgumentList = { "-TERM", p.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false });
            term?.WaitForExit();
            if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                p.Kill();
                p.WaitForExit();
            }
        }
        _ = error.Result;
        _ = output.Result;
        return figures ?? ReadLogFirstFrame(logFile);
    }

    private static (double Wall, double Cpu)? ReadLogFirstFrame(string logFile)
    {
        try
        {
            using var stream = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                if (ParseFirstFrame(line) is { } figures)
                {
                    return figures;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not there yet.
        }
        return null;
    }

    /// <summary>The bare program's first-frame line.</summary>
    public const string BareMarker = "first frame after ";

    /// <summary>The game's log line at its first drawn frame.</summary>
    public const string GameMarker = StartTimes.FirstFrame + " ";

    /// <summary>
    /// "first frame after 0.523 s, 1.234 CPU-s" (the bare program) or "First frame drawn 0.523 s after the
    /// process started, 1.234 CPU-s (ms: ...)" (the game's log) into its two numbers.
    /// </summary>
    public static (double Wall, double Cpu)? ParseFirstFrame(string line)
    {
        var at = line.IndexOf(GameMarker, StringComparison.Ordinal);
        var rest = at >= 0 ? line[(at + GameMarker.Length)..] : line.StartsWith(BareMarker, StringComparison.Ordinal) ? line[BareMarker.Length..] : null;
        if (rest is null)
        {
            return null;
        }
        var parts = rest.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length < 2)
        {
            return null;
        }
        var wallText = parts[0].Replace(" after the process started", "", StringComparison.Ordinal).TrimEnd(" s\r".ToCharArray());
        var cpuEnd = parts[1].IndexOf("CPU-s", StringComparison.Ordinal);
        if (cpuEnd < 0
            || !double.TryParse(wallText, NumberStyles.Float, CultureInfo.InvariantCulture, out var wall)
            || !double.TryParse(parts[1][..cpuEnd].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var cpu))
        {
            return null;
        }
        return (wall, cpu);
    }
}

/// <summary>CPU time of the calling thread, where the system tells it (Linux).</summary>
public static class ThreadCpu
{
    public static long? Nanoseconds()
    {
        try
        {
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            var end = text.IndexOf(' ', StringComparison.Ordinal);
            return long.Parse(text.AsSpan(0, end < 0 ? text.Length : end), CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }
}
