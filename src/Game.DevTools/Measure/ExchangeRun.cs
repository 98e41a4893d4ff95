using System.Globalization;
using System.Runtime.InteropServices;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Scenes;
using Roarshambo.Game.battle;

namespace Roarshambo.DevTools.Measure;

/// <summary>What whole exchanges cost frame by frame: the spread of frame times, and what was allocated.</summary>
public sealed record ExchangeFigures(string What, int Exchanges, int Hits, int Criticals, long Frames, double WallMicroseconds, double? ThreadCpuMicroseconds,
    long Bytes, int FramesThatAllocated, long MostInAFrame, int Gen0Collections, FrameTimeSummary Times, FrameTimeSummary? MainThreadTimes, string Slowest)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{What} over {Exchanges} whole exchanges ({Hits} hits, {Criticals} critical, {Frames} frames): {WallMicroseconds:F2} us wall{(ThreadCpuMicroseconds is double c ? $", {c:F2} us CPU" : "")} per frame; {Bytes} bytes allocated in all ({FramesThatAllocated} frames allocated, the most {MostInAFrame} B), {Gen0Collections} gen-0 collections; wall {Times}{(MainThreadTimes is FrameTimeSummary m ? $"; main-thread CPU {m}" : "")}; slowest frames (ms, main-thread CPU where known, at which frame from the pick): {Slowest}");
}

/// <summary>
/// Plays whole exchanges of a single-player battle frame by frame, as the window steps them: the turn with
/// its countdown, the player's pick half a second in, the computer's turn, both attacks (hits and, with the
/// dinosaurs' luck, criticals), the return. The first two exchanges warm up; each measured frame's wall
/// time and bytes are kept.
/// </summary>
public static partial class ExchangeRun
{
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ThreadCpuClock = 3;

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>This thread's CPU time in seconds, read without allocating (Linux); null elsewhere.</summary>
    private static double? ThreadSeconds()
    {
        try
        {
            return OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds / 1e9 : null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    public static ExchangeFigures Play(string what, World world, Action step, Action<DinoStatus, int> pick, int exchanges, float luck = 50)
    {
        var referee = world.FindComponent<GameManagerControl>() ?? throw new InvalidOperationException("No battle is on.");
        var player = referee.DinoStatusScript[0];
        var hits = 0;
        var criticals = 0;
        foreach (var dino in referee.DinoStatusScript)
        {
            // Hit points for every exchange played.
            dino.max_hit_point = dino.hit_point = 1e7f;
            dino.luck = luck;
            dino.HitShown += critical =>
            {
                hits++;
                criticals += critical ? 1 : 0;
            };
        }
        var times = new FrameTimes(exchanges * 60 * 30);
        var cpuTimes = new FrameTimes(exchanges * 60 * 30);
        var threadClock = ThreadSeconds() is not null;
        var measuring = false;
        long bytes = 0;
        var allocating = 0;
        long most = 0;
        // The slowest few, with where in the exchange they fell (frames counted from the pick).
        var slowest = new (double Seconds, double Wall, int AtFrame, long Bytes)[6];
        var sincePick = 0;
        void Frame()
        {
            var c0 = threadClock ? ThreadSeconds() ?? 0 : 0;
            var t0 = SystemClock.Timestamp();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            step();
            var b = GC.GetAllocatedBytesForCurrentThread() - b0;
            var t = SystemClock.SecondsBetween(t0, SystemClock.Timestamp());
            var c = threadClock ? (ThreadSeconds() ?? 0) - c0 : 0;
            if (measuring)
            {
                times.Add(t);
                cpuTimes.Add(c);
                bytes += b;
                allocating += b > 0 ? 1 : 0;
                most = Math.Max(most, b);
                // By the main thread's CPU where it can be read: a frame the machine preempted is not slow of itself.
                var cost = threadClock ? c : t;
                var at = Array.FindIndex(slowest, x => x.Seconds < cost);
                if (at >= 0)
                {
                    Array.Copy(slowest, at, slowest, at + 1, slowest.Length - at - 1);
                    slowest[at] = (cost, t, sincePick, b);
                }
            }
            sincePick++;
        }

        long frames0 = 0;
        long? cpu0 = null;
        var gc0 = 0;
        long wall0 = 0;
        for (var e = 0; e < exchanges + 2; e++)
        {
            if (e == 2)
            {
                hits = criticals = 0;
                measuring = true;
                gc0 = GC.CollectionCount(0);
                frames0 = world.Time.FrameCount;
                cpu0 = ThreadCpu.Nanoseconds();
                wall0 = SystemClock.Timestamp();
            }
            for (var f = 0; !player.pnl_ui_mind.ActiveInHierarchy; f++)
            {
                if (f > 60 * 60)
                {
                    throw new InvalidOperationException("The player's turn did not come.");
                }
                Frame();
            }
            for (var f = 0; f < 30; f++)
            {
                Frame();
            }
            pick(player, e % 3);
            sincePick = 0;
        }
        var wall = SystemClock.SecondsBetween(wall0, SystemClock.Timestamp());
        var cpu1 = ThreadCpu.Nanoseconds();
        var frames = world.Time.FrameCount - frames0;
        if (world.Log.ExceptionCount > 0 || frames == 0)
        {
            throw new InvalidOperationException("The exchanges logged an exception or ran no frame.");
        }
        return new ExchangeFigures(what, exchanges, hits, criticals, frames, wall * 1e6 / frames, cpu0 is long a && cpu1 is long b ? (b - a) / 1e3 / frames : null,
            bytes, allocating, most, GC.CollectionCount(0) - gc0, times.Summary(), threadClock ? cpuTimes.Summary() : null,
            string.Join(", ", slowest.Where(x => x.Seconds > 0).Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.Seconds * 1e3:F2} ({x.Wall * 1e3:F1} wall) at {x.AtFrame}{(x.Bytes > 0 ? $", {x.Bytes} B" : "")}"))));
    }
}
