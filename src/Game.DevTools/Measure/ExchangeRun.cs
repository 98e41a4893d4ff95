using System.Globalization;
using System.Runtime.InteropServices;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Raylib;
using Roarshambo.Engine.Scenes;
using Roarshambo.Game.battle;

namespace Roarshambo.DevTools.Measure;

/// <summary>One of the slowest frames: its cost, where it fell and what it did.</summary>
public readonly record struct SlowFrame(double Seconds, double Wall, int Exchange, int AtFrame, long Bytes, double? Step, double? Draw, RenderWork Made, ThreadEvents Events = default)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Seconds * 1e3:F2} ({Wall * 1e3:F1} wall{(Step is double s && Draw is double d ? $"; step {s * 1e3:F2}, draw {d * 1e3:F2}" : "")}{MadeText}{Events}) in exchange {Exchange} at {AtFrame}{(Bytes > 0 ? $", {Bytes} B" : "")}");

    private string MadeText => !Made.Any ? "" : string.Create(CultureInfo.InvariantCulture,
        $"{(Made.AtlasesMade > 0 ? $"; {Made.AtlasesMade} atlas" : "")}{(Made.GlyphsPlaced > 0 ? $"; {Made.GlyphsPlaced} glyphs" : "")}{(Made.PicturesUploaded > 0 ? $"; {Made.PicturesUploaded} upload" : "")}{(Made.StillCompositions > 0 ? $"; {Made.StillCompositions} compose" : "")}");
}

/// <summary>
/// What else happened to the window's thread in a frame: memory first touched (minor page faults), times the
/// system took the processor away, methods compiled on it. A slow frame with none of these did more work.
/// </summary>
public readonly record struct ThreadEvents(long Faults, long Preempted, long Compiled)
{
    public static ThreadEvents operator -(ThreadEvents a, ThreadEvents b) => new(a.Faults - b.Faults, a.Preempted - b.Preempted, a.Compiled - b.Compiled);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{(Faults > 0 ? $"; {Faults} faults" : "")}{(Preempted > 0 ? $"; preempted {Preempted}" : "")}{(Compiled > 0 ? $"; {Compiled} compiled" : "")}");
}

/// <summary>One frame's main-thread cost (wall time where the thread's CPU cannot be read), and where it fell.</summary>
public readonly record struct FrameCost(int Exchange, int AtFrame, double Seconds, bool Preempted);

/// <summary>The battle's first exchanges against the steady ones' median: what a player meets at every battle's start.</summary>
public sealed record OpeningFigures(int Exchanges, int Hits, int Criticals, int Frames, double Worst, double Median, double FirstFramesMean, int OverTwiceSteadyMedian, long Bytes, int FramesThatAllocated, RenderWork? Made, IReadOnlyList<SlowFrame> Slowest, int OverTwicePreempted = 0)
{
    /// <summary>Every frame of the opening in order (the same frames each run of one seed).</summary>
    public IReadOnlyList<FrameCost> Each { get; init; } = [];

    /// <summary>The first turn's frames, where code a battle has not run yet still costs more: compare one battle's with the next's.</summary>
    public const int FirstFrames = 100;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"the battle's first {Exchanges} exchanges ({Hits} hits, {Criticals} critical, {Frames} frames): median {Median * 1e3:F3} ms, the first {FirstFrames} frames' mean {FirstFramesMean * 1e3:F3} ms, worst {Worst * 1e3:F3} ms; {OverTwiceSteadyMedian} frames above 2x the steady median{ExchangeFigures.PreemptedText(OverTwiceSteadyMedian, OverTwicePreempted)}; {Bytes} bytes in {FramesThatAllocated} frames; {ExchangeFigures.MadeText(Made)}slowest: {string.Join(", ", Slowest)}");
}

/// <summary>A battle's intro, from the frame that builds the scene to the one in which its first turn begins (the turn's panels first drawn).</summary>
public sealed record IntroFigures(int Frames, SlowFrame Load, SlowFrame Turn, long BytesBetween, int FramesThatAllocatedBetween, RenderWork? Made, IReadOnlyList<SlowFrame> SlowestBetween)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"the battle's intro ({Frames} frames, scene load to first turn): the load frame {Load}; the turn's first frame {Turn}; between them {BytesBetween} bytes in {FramesThatAllocatedBetween} frames; {ExchangeFigures.MadeText(Made)}slowest between: {string.Join(", ", SlowestBetween)}");
}

/// <summary>What whole exchanges cost frame by frame: the spread of frame times, and what was allocated.</summary>
public sealed record ExchangeFigures(string What, int Exchanges, int Hits, int Criticals, long Frames, double WallMicroseconds, double? ThreadCpuMicroseconds,
    long Bytes, int FramesThatAllocated, long MostInAFrame, int Gen0Collections, FrameTimeSummary Times, FrameTimeSummary? MainThreadTimes, RenderWork? Made,
    IReadOnlyList<SlowFrame> Slowest, OpeningFigures Opening, int OverTwicePreempted = 0)
{
    /// <summary>Every steady frame in order, main-thread CPU where known.</summary>
    public IReadOnlyList<FrameCost> Each { get; init; } = [];

    /// <summary>How many of the frames above twice the median the system took the processor from at least once.</summary>
    internal static string PreemptedText(int over, int preempted) => over == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $" ({preempted} of them preempted)");

    internal static string MadeText(RenderWork? made) => made is not RenderWork m ? "" : string.Create(CultureInfo.InvariantCulture,
        $"the window made {m.AtlasesMade} text atlases, {m.GlyphsPlaced} glyphs, {m.PicturesUploaded} picture uploads, {m.StillCompositions} backdrop compositions; ");

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{What} over {Exchanges} whole exchanges after the first {Opening.Exchanges} ({Hits} hits, {Criticals} critical, {Frames} frames): {WallMicroseconds:F2} us wall{(ThreadCpuMicroseconds is double c ? $", {c:F2} us CPU" : "")} per frame; {Bytes} bytes allocated in all ({FramesThatAllocated} frames allocated, the most {MostInAFrame} B), {Gen0Collections} gen-0 collections; {MadeText(Made)}wall {Times}{(MainThreadTimes is FrameTimeSummary m ? $"; main-thread CPU {m}{PreemptedText(m.OverTwiceMedian, OverTwicePreempted)}" : "")}; slowest frames (ms, main-thread CPU where known; exchange, frames from the pick): {string.Join(", ", Slowest)}. Before them, {Opening}");
}

/// <summary>
/// Plays whole exchanges of a single-player battle frame by frame, as the window steps them: the turn with
/// its countdown, the player's pick half a second in, the computer's turn, both attacks (hits and, with the
/// dinosaurs' luck, criticals), the return. The battle's first two exchanges are reported on their own
/// (the first hit of every battle falls in them); the figures of the rest are the steady ones.
/// </summary>
public static partial class ExchangeRun
{
    private const int OpeningExchanges = 2;
    private const int Kept = 6;

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ThreadCpuClock = 3;

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>This thread's CPU time in seconds, read without allocating (Linux); null elsewhere.</summary>
    internal static double? ThreadSeconds()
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

    private const int ThisThread = 1;

    // The system's usage record: two times, then fourteen counters; only three are read.
    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public TimeSpec User;
        public TimeSpec System;
        public long MaxResident, Shared, Data, Stack, MinorFaults, MajorFaults, Swaps, BlocksIn, BlocksOut, SentMessages, ReceivedMessages, Signals, Yielded, Preempted;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetUsage(int who, out Usage usage);

    /// <summary>This thread's faults, preemptions and compiled methods so far, read without allocating (faults and preemptions on Linux only).</summary>
    internal static ThreadEvents ThreadEventsNow()
    {
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        try
        {
            return OperatingSystem.IsLinux() && GetUsage(ThisThread, out var u) == 0
                ? new ThreadEvents(u.MinorFaults + u.MajorFaults, u.Preempted, compiled)
                : new ThreadEvents(0, 0, compiled);
        }
        catch (DllNotFoundException)
        {
            return new ThreadEvents(0, 0, compiled);
        }
    }

    /// <summary>Main-thread CPU of the step and the drawing of a frame, read as the frame loop enters each part.</summary>
    private sealed class PhaseClock : IFrameObserver
    {
        private double _at;
        private FramePhase _in = FramePhase.Done;

        public double Step;
        public double Draw;

        public void Clear() => Step = Draw = 0;

        public void PhaseBegins(FramePhase phase)
        {
            var now = ThreadSeconds() ?? 0;
            if (_in == FramePhase.Step)
            {
                Step += now - _at;
            }
            else if (_in == FramePhase.Draw)
            {
                Draw += now - _at;
            }
            _in = phase;
            _at = now;
        }
    }

    /// <summary>The slowest frames of a stretch, slowest first, in a buffer made up front.</summary>
    private sealed class Slowest
    {
        private readonly SlowFrame[] _kept = new SlowFrame[Kept];

        public void Offer(in SlowFrame frame)
        {
            for (var at = 0; at < _kept.Length; at++)
            {
                if (_kept[at].Seconds < frame.Seconds)
                {
                    Array.Copy(_kept, at, _kept, at + 1, _kept.Length - at - 1);
                    _kept[at] = frame;
                    return;
                }
            }
        }

        public IReadOnlyList<SlowFrame> List() => [.. _kept.Where(x => x.Seconds > 0)];
    }

    /// <summary>
    /// Steps a battle that has just been asked for, frame by frame, from the frame that builds it to the one
    /// in which its first turn begins: what the player meets before the exchanges (figures like the exchanges': main-thread CPU where known).
    /// </summary>
    public static IntroFigures Intro(World world, Action step, FrameLoop? loop = null, Func<RenderWork>? work = null)
    {
        var turn = false;
        var threadClock = ThreadSeconds() is not null;
        var phases = loop is not null && threadClock ? new PhaseClock() : null;
        if (phases is not null)
        {
            loop!.Observer = phases;
        }
        var work0 = work?.Invoke() ?? default;
        var slowest = new Slowest();
        SlowFrame load = default, last = default;
        long between = 0;
        int allocating = 0, frames = 0;
        GameManagerControl? referee = null;
        try
        {
            for (; !turn; frames++)
            {
                if (frames > 60 * 60)
                {
                    throw new InvalidOperationException("The battle's first turn did not come.");
                }
                phases?.Clear();
                var w0 = work?.Invoke() ?? default;
                var e0 = ThreadEventsNow();
                var c0 = ThreadSeconds() ?? 0;
                var t0 = SystemClock.Timestamp();
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                step();
                var b = GC.GetAllocatedBytesForCurrentThread() - b0;
                var t = SystemClock.SecondsBetween(t0, SystemClock.Timestamp());
                var c = threadClock ? (ThreadSeconds() ?? 0) - c0 : t;
                if (referee is null && world.FindComponent<GameManagerControl>() is { } found)
                {
                    referee = found;
                    referee.Stepped += e => turn |= e.Step == RefereeStep.TurnBegan;
                }
                var frame = new SlowFrame(c, t, 0, frames, b, phases?.Step, phases?.Draw, (work?.Invoke() ?? default) - w0, ThreadEventsNow() - e0);
                if (frames == 0)
                {
                    load = frame;
                }
                else if (!turn)
                {
                    between += b;
                    allocating += b > 0 ? 1 : 0;
                    slowest.Offer(frame);
                }
                last = frame;
            }
        }
        finally
        {
            if (phases is not null)
            {
                loop!.Observer = null;
            }
        }
        return new IntroFigures(frames, load, last, between, allocating, work is null ? null : work() - work0, slowest.List());
    }

    /// <param name="opening">The battle's first exchanges, reported on their own.</param>
    /// <param name="judgeAgainst">The steady median to judge the opening by when this run plays no steady exchanges.</param>
    public static ExchangeFigures Play(string what, World world, Action step, Action<DinoStatus, int> pick, int exchanges, float luck = 50,
        FrameLoop? loop = null, Func<RenderWork>? work = null, int opening = OpeningExchanges, double? judgeAgainst = null)
    {
        var referee = world.FindComponent<GameManagerControl>() ?? throw new InvalidOperationException("No battle is on.");
        var player = referee.DinoStatusScript[0];
        var hits = 0;
        var criticals = 0;
        void Counted(bool critical)
        {
            hits++;
            criticals += critical ? 1 : 0;
        }
        Action<bool> counted = Counted;
        // The bench's own counting is compiled now, not in the first hit's frame it would be timed in.
        counted(false);
        hits = 0;
        foreach (var dino in referee.DinoStatusScript)
        {
            // Hit points for every exchange played.
            dino.max_hit_point = dino.hit_point = 1e7f;
            dino.luck = luck;
            dino.HitShown += counted;
        }
        var times = new FrameTimes(exchanges * 60 * 30);
        var cpuTimes = new FrameTimes(exchanges * 60 * 30);
        var openingTimes = new FrameTimes(Math.Max(1, opening) * 60 * 30);
        // Beside each frame time, whether the system took the processor from the frame.
        var openingPreempted = new bool[Math.Max(1, opening) * 60 * 30];
        var steadyPreempted = new bool[exchanges * 60 * 30];
        // Where each timed frame fell (exchange, frames from the pick), made up front like the times.
        var openingAt = new (int Exchange, int AtFrame)[openingPreempted.Length];
        var steadyAt = new (int Exchange, int AtFrame)[steadyPreempted.Length];
        var threadClock = ThreadSeconds() is not null;
        var steady = false;
        long bytes = 0, openingBytes = 0;
        int allocating = 0, openingAllocating = 0;
        long most = 0;
        var slowest = new Slowest();
        var openingSlowest = new Slowest();
        var sincePick = 0;
        var exchange = 0;
        var phases = loop is not null && threadClock ? new PhaseClock() : null;
        if (phases is not null)
        {
            loop!.Observer = phases;
        }
        void Frame()
        {
            phases?.Clear();
            var w0 = work?.Invoke() ?? default;
            var e0 = ThreadEventsNow();
            var c0 = threadClock ? ThreadSeconds() ?? 0 : 0;
            var t0 = SystemClock.Timestamp();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            step();
            var b = GC.GetAllocatedBytesForCurrentThread() - b0;
            var t = SystemClock.SecondsBetween(t0, SystemClock.Timestamp());
            var c = threadClock ? (ThreadSeconds() ?? 0) - c0 : 0;
            // By the main thread's CPU where it can be read: a frame the machine preempted is not slow of itself.
            var cost = threadClock ? c : t;
            var frame = new SlowFrame(cost, t, exchange, sincePick, b, phases?.Step, phases?.Draw, (work?.Invoke() ?? default) - w0, ThreadEventsNow() - e0);
            if (steady)
            {
                if (cpuTimes.Count < steadyPreempted.Length)
                {
                    steadyPreempted[cpuTimes.Count] = frame.Events.Preempted > 0;
                    steadyAt[cpuTimes.Count] = (exchange, sincePick);
                }
                times.Add(t);
                cpuTimes.Add(c);
                bytes += b;
                allocating += b > 0 ? 1 : 0;
                most = Math.Max(most, b);
                slowest.Offer(frame);
            }
            else
            {
                if (openingTimes.Count < openingPreempted.Length)
                {
                    openingPreempted[openingTimes.Count] = frame.Events.Preempted > 0;
                    openingAt[openingTimes.Count] = (exchange, sincePick);
                }
                openingTimes.Add(cost);
                openingBytes += b;
                openingAllocating += b > 0 ? 1 : 0;
                openingSlowest.Offer(frame);
            }
            sincePick++;
        }

        long frames0 = 0;
        long? cpu0 = null;
        var gc0 = 0;
        long wall0 = 0;
        var work0 = work?.Invoke() ?? default;
        RenderWork? openingWork = null;
        var (openingHits, openingCriticals) = (0, 0);
        try
        {
            // Each round waits for the player's turn (playing out the exchange before it), then picks.
            for (var e = 0; ; e++)
            {
                for (var f = 0; !player.pnl_ui_mind.ActiveInHierarchy; f++)
                {
                    if (f > 60 * 60)
                    {
                        throw new InvalidOperationException("The player's turn did not come.");
                    }
                    Frame();
                }
                if (e == opening)
                {
                    (openingHits, openingCriticals) = (hits, criticals);
                    hits = criticals = 0;
                    openingWork = work is null ? null : work() - work0;
                    work0 = work?.Invoke() ?? default;
                    steady = true;
                    gc0 = GC.CollectionCount(0);
                    frames0 = world.Time.FrameCount;
                    cpu0 = ThreadCpu.Nanoseconds();
                    wall0 = SystemClock.Timestamp();
                }
                if (e == opening + exchanges)
                {
                    break;
                }
                for (var f = 0; f < 30; f++)
                {
                    Frame();
                }
                pick(player, e % 3);
                sincePick = 0;
                exchange = e + 1;
            }
        }
        finally
        {
            if (phases is not null)
            {
                loop!.Observer = null;
            }
        }
        var wall = SystemClock.SecondsBetween(wall0, SystemClock.Timestamp());
        var cpu1 = ThreadCpu.Nanoseconds();
        var frames = world.Time.FrameCount - frames0;
        if (world.Log.ExceptionCount > 0 || frames + openingTimes.Count == 0)
        {
            throw new InvalidOperationException("The exchanges logged an exception or ran no frame.");
        }
        var cpuSummary = threadClock ? cpuTimes.Summary() : (FrameTimeSummary?)null;
        var steadyMedian = judgeAgainst ?? (cpuSummary ?? times.Summary()).Median;
        var openingSummary = openingTimes.Summary();
        var measured = openingTimes.Seconds;
        var over = measured.ToArray().Count(x => x > 2 * steadyMedian);
        var overPreempted = PreemptedOver(measured, openingPreempted, steadyMedian);
        var steadyOverPreempted = cpuSummary is FrameTimeSummary cs
            ? PreemptedOver(cpuTimes.Seconds, steadyPreempted, cs.Median) : 0;
        var first = measured[..Math.Min(measured.Length, OpeningFigures.FirstFrames)].ToArray();
        var firstMean = first.Length > 0 ? first.Average() : 0;
        return new ExchangeFigures(what, exchanges, hits, criticals, frames, wall * 1e6 / Math.Max(1, frames), cpu0 is long a && cpu1 is long b ? (b - a) / 1e3 / Math.Max(1, frames) : null,
            bytes, allocating, most, GC.CollectionCount(0) - gc0, times.Summary(), cpuSummary, work is null ? null : work() - work0, slowest.List(),
            new OpeningFigures(opening, openingHits, openingCriticals, openingSummary.Frames, openingSummary.Max, openingSummary.Median, firstMean, over, openingBytes, openingAllocating, openingWork, openingSlowest.List(), overPreempted)
            {
                Each = Costs(measured, openingAt, openingPreempted),
            },
            steadyOverPreempted)
        {
            Each = Costs(threadClock ? cpuTimes.Seconds : times.Seconds, steadyAt, steadyPreempted),
        };
    }

    private static FrameCost[] Costs(ReadOnlySpan<double> seconds, (int Exchange, int AtFrame)[] at, bool[] preempted)
    {
        var n = Math.Min(seconds.Length, at.Length);
        var costs = new FrameCost[n];
        for (var i = 0; i < n; i++)
        {
            costs[i] = new FrameCost(at[i].Exchange, at[i].AtFrame, seconds[i], preempted[i]);
        }
        return costs;
    }

    private static int PreemptedOver(ReadOnlySpan<double> costs, bool[] preempted, double median)
    {
        var n = 0;
        for (var i = 0; i < costs.Length; i++)
        {
            n += costs[i] > 2 * median && preempted[i] ? 1 : 0;
        }
        return n;
    }
}
