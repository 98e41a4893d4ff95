using System.Globalization;
using Roarshambo.DevTools.Balance;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game;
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

    public static StretchFigures MenuWithShop()
    {
        var log = new Log { EchoToConsole = false };
        using var backend = new HeadlessBackend();
        using var app = GameApp.Create(new GameOptions { Seed = 1 }, backend, SettingsStore.InMemory(log), log);
        var host = new HeadlessHost(app.World, backend);
        host.StepSeconds(2);
        SingletonOnly.Live.DataSavedBasicScript[0].SaveData(1_000_000);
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
            foreach (var paced in new[] { true, false })
            {
                progress.WriteLine(paced ? "store: 3 s at 60 frames a second..." : "store: 3 s flat out...");
                using var store = new SettingsStore(folder, log, () => default);
                for (var i = 0; i < 40; i++)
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
                    store.SetFloat("VideoLast", 300f - frames / 60f);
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
                    $"store, a write every frame{(paced ? " at 60 frames a second" : " flat out")}: {frames} writes, {SystemClock.SecondsBetween(0, spent) * 1e9 / frames:F0} ns on the main thread each (an empty stretch: {SystemClock.SecondsBetween(0, idle) * 1e9 / frames:F0} ns), {(double)allocated / frames:F1} bytes allocated each; {writes / seconds:F2} file writes and {written / seconds:F0} bytes to disk a second");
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
    /// Start-up to the first drawn menu frame against a bare window's first frame, each the median of
    /// three fresh processes of this same executable.
    /// </summary>
    public static string Startup()
    {
        var game = new List<double>();
        var bare = new List<double>();
        var folder = Path.Combine(Path.GetTempPath(), "roarshambo-startup-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            for (var i = 0; i < 3; i++)
            {
                if (FirstFrame(["bench", "--startup-child", "--data-dir", folder]) is double g)
                {
                    game.Add(g);
                }
                if (FirstFrame(["bench", "--bare-window-child"]) is double b)
                {
                    bare.Add(b);
                }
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
        if (game.Count == 0 || bare.Count == 0)
        {
            return "start-up: no window could be opened";
        }
        var gm = game.Order().ElementAt(game.Count / 2);
        var bm = bare.Order().ElementAt(bare.Count / 2);
        return string.Create(CultureInfo.InvariantCulture,
            $"start-up to the first drawn frame: game menu {gm * 1000:F0} ms, bare window {bm * 1000:F0} ms (medians of {game.Count} and {bare.Count}); game / bare = {gm / bm:F2}");
    }

    private static double? FirstFrame(string[] args)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var info = new System.Diagnostics.ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Roarshambo.DevTools.dll"));
        }
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = error.Result;
        foreach (var line in output.Split('\n'))
        {
            const string marker = Commands.BenchCommand.FirstFrameMarker;
            if (line.StartsWith(marker, StringComparison.Ordinal)
                && double.TryParse(line.AsSpan(marker.Length).TrimEnd(" s\r".AsSpan()), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
            {
                return seconds;
            }
        }
        return null;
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
