namespace Roarshambo.Engine.Timing;

public enum WaitKind : byte { NextFrame, ScaledSeconds, UnscaledSeconds }

/// <summary>What a timed sequence yields: a pause of game seconds, real seconds, or one frame. Allocation-free.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds)
    {
        Kind = kind;
        SecondsToWait = seconds;
    }

    public WaitKind Kind { get; }

    public double SecondsToWait { get; }

    /// <summary>Resumes on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Waits seconds of scaled game time; frozen while the time scale is 0. A wait of 0 resumes on the next frame.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.ScaledSeconds, seconds);

    /// <summary>Waits real seconds; runs on while the game is paused.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.UnscaledSeconds, seconds);

    /// <summary>No time limit: for a per-frame step that only follows what other steps change.</summary>
    public static Wait Never => new(WaitKind.UnscaledSeconds, double.PositiveInfinity);

    /// <summary>Real seconds this wait lasts at <paramref name="timeScale"/>: 0 for a frame, infinite for game time while it is frozen.</summary>
    public double RealSeconds(float timeScale) => Kind switch
    {
        WaitKind.NextFrame => 0,
        _ when double.IsNaN(SecondsToWait) => 0,
        WaitKind.UnscaledSeconds => Math.Max(0, SecondsToWait),
        _ => timeScale > 0 ? Math.Max(0, SecondsToWait) / timeScale : double.PositiveInfinity,
    };
}
