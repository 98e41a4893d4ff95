using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Engine.Hosting;

/// <summary>
/// A window (or its absence): it feeds input, draws frames and plays sound. The engine and the game reach
/// the platform only through this.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>Null when nothing is drawn (headless runs).</summary>
    IRenderer? Renderer { get; }

    IAudioOutput Audio { get; }

    ITextMeasurer TextMeasurer { get; }

    /// <summary>Names keys for badges: by the player's layout where the system tells it, else by position.</summary>
    KeyNames KeyNames { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Clears the input's edges and fills it with this frame's events.</summary>
    void PollInput(InputState input);

    /// <summary>Starts a drawn frame; false when nothing needs drawing (minimised).</summary>
    bool BeginDraw();

    void EndDraw();
}

/// <summary>Real time for hosts, the one place the engine may read the system clock.</summary>
public static class SystemClock
{
#pragma warning disable RS0030 // The host owns the clock; everything else gets time from it.
    public static DateTime Now() => DateTime.Now;

    public static long Timestamp() => System.Diagnostics.Stopwatch.GetTimestamp();

    public static double SecondsBetween(long from, long to) => (to - from) / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>A seed for a run that was not given one.</summary>
    public static int FreshSeed() => Environment.TickCount ^ Environment.ProcessId * 7919;
#pragma warning restore RS0030
}
