using Roarshambo.Engine.Hosting;

namespace Roarshambo.Engine.Raylib;

/// <summary>What a benchmark run measured.</summary>
public sealed record FrameFigures(int Frames, double WallMsPerFrame, double ProcessCpuMsPerFrame, double? MainThreadCpuMsPerFrame, double DrawMsPerFrame, double BytesPerFrame, double DrawBytesPerFrame)
{
    public override string ToString() =>
        $"{Frames} frames: {WallMsPerFrame:F3} ms wall, {ProcessCpuMsPerFrame:F3} ms CPU on all threads" +
        (MainThreadCpuMsPerFrame is double main ? $" ({main:F3} ms on the game's thread)" : "") +
        $", {DrawMsPerFrame:F3} ms wall in drawing, per frame; " +
        $"{BytesPerFrame:F1} bytes allocated per frame, {DrawBytesPerFrame:F1} of them while drawing";
}

/// <summary>
/// Runs a frame loop in the window: real frame times from the host clock, 60 frames a second (vsync,
/// plus a sleeping limiter where vsync does not hold), fewer while the window is unfocused, and no
/// drawing at all while it is minimised.
/// </summary>
public static class RaylibHost
{
    public const double FocusedFps = 60;
    public const double UnfocusedFps = 30;
    public const double MinimizedFps = 20;

    /// <summary>Longest frame step handed to the game, so a stall (a dragged window) does not jump.</summary>
    public const double MaxStep = 0.25;

    /// <summary>
    /// Runs until the window is closed, the game quits, <paramref name="seconds"/> of real time pass, or
    /// <paramref name="until"/> says so (tests).
    /// </summary>
    public static void Run(FrameLoop loop, RaylibBackend backend, double? seconds = null, Func<bool>? until = null)
    {
        var start = SystemClock.Timestamp();
        var last = start;
        var deadline = start;
        var frame = 1.0 / FocusedFps;
        while (!backend.CloseRequested && !loop.World.QuitRequested)
        {
            var now = SystemClock.Timestamp();
            var dt = Math.Clamp(SystemClock.SecondsBetween(last, now), 0, MaxStep);
            if (last == start)
            {
                dt = frame;
            }
            last = now;
            loop.RunFrame(dt);
            if ((seconds is double limit && SystemClock.SecondsBetween(start, now) >= limit) || until?.Invoke() == true)
            {
                break;
            }
            var fps = backend.IsMinimized ? MinimizedFps : backend.IsFocused ? FocusedFps : UnfocusedFps;
            deadline = Pace(backend, deadline, 1.0 / fps);
        }
    }

    /// <summary>Waits until the next frame is due, polling the window in short slices (never spinning), so no short click is lost.</summary>
    private static long Pace(RaylibBackend backend, long deadline, double period)
    {
        var now = SystemClock.Timestamp();
        var next = deadline + (long)(period * System.Diagnostics.Stopwatch.Frequency);
        if (next < now - System.Diagnostics.Stopwatch.Frequency / 10)
        {
            // Far behind (a stall): start counting again from now rather than rushing to catch up.
            return now;
        }
        var wait = SystemClock.SecondsBetween(now, next);
        if (wait > 0.001)
        {
            backend.Wait(wait);
        }
        return next;
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames as fast as the window allows after a warm-up, and measures
    /// them: wall time, process CPU time, time in draw calls, and bytes allocated on this thread.
    /// </summary>
    public static FrameFigures Bench(FrameLoop loop, RaylibBackend backend, int frames, int warmup = 120)
    {
        const double frame = 1.0 / FocusedFps;
        for (var i = 0; i < warmup && !backend.CloseRequested; i++)
        {
            loop.RunFrame(frame);
        }
        // The frame loop's own frames, with the drawing part timed on its own.
        var drawing = new DrawingClock();
        var cpuStart = ProcessorTime();
        var threadStart = ThreadCpuNanoseconds();
        var wallStart = SystemClock.Timestamp();
        var allocStart = GC.GetAllocatedBytesForCurrentThread();
        var done = 0;
        loop.Observer = drawing;
        try
        {
            for (; done < frames && !backend.CloseRequested; done++)
            {
                loop.RunFrame(frame);
            }
        }
        finally
        {
            loop.Observer = null;
        }
        var drawTicks = drawing.Ticks;
        var drawBytes = drawing.Bytes;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        var wall = SystemClock.SecondsBetween(wallStart, SystemClock.Timestamp());
        var cpu = (ProcessorTime() - cpuStart).TotalMilliseconds;
        var threadEnd = ThreadCpuNanoseconds();
        var n = Math.Max(1, done);
        double? mainMs = threadStart is long a && threadEnd is long b ? (b - a) / 1e6 / n : null;
        return new FrameFigures(done, wall * 1000 / n, cpu / n, mainMs, SystemClock.SecondsBetween(0, drawTicks) * 1000 / n, (double)allocated / n, (double)drawBytes / n);
    }

    /// <summary>Time and bytes allocated from the start of each frame's drawing to the frame's end.</summary>
    private sealed class DrawingClock : IFrameObserver
    {
        private long _t0;
        private long _a0;

        public long Ticks { get; private set; }

        public long Bytes { get; private set; }

        public void PhaseBegins(FramePhase phase)
        {
            if (phase == FramePhase.Draw)
            {
                _t0 = SystemClock.Timestamp();
                _a0 = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (phase == FramePhase.Done)
            {
                Bytes += GC.GetAllocatedBytesForCurrentThread() - _a0;
                Ticks += SystemClock.Timestamp() - _t0;
            }
        }
    }

    /// <summary>CPU time of the calling thread where the system tells it (Linux), else null.</summary>
    internal static long? ThreadCpuNanoseconds()
    {
        try
        {
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            var end = text.IndexOf(' ');
            return long.Parse(text.AsSpan(0, end < 0 ? text.Length : end), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    private static TimeSpan ProcessorTime() => Engine.Diagnostics.ProcessClock.ProcessorTime;
}
