namespace Roarshambo.Engine.Timing;

/// <summary>
/// Frame clock. The host passes in each frame's unscaled length; scaled time is that length times
/// <see cref="TimeScale"/>, so a scale of 0 freezes game time, physics steps and scaled waits.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const double PhysicsStep = 0.02;

    /// <summary>Longest frame the loop accepts; a stalled or dragged window never skips game time.</summary>
    public const double MaxFrameLength = 0.1;

    /// <summary>Physics steps run at most this many times in one frame; the rest is dropped.</summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Scaled length of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled (real) length of the current frame, after the cap.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Inside a physics step: the step length in game seconds.</summary>
    public float FixedDeltaTime => (float)PhysicsStep;

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Steps so far (a headless span of quiet frames is one step).</summary>
    public long FrameCount { get; private set; }

    /// <summary>How many of the host's frames this step stands for: 1, or more for a headless span of quiet frames.</summary>
    public int FramesInStep { get; private set; } = 1;

    internal double ScaledDeltaPrecise { get; private set; }

    internal double UnscaledDeltaPrecise { get; private set; }

    internal void BeginFrame(double unscaledSeconds, int span = 0)
    {
        FramesInStep = Math.Max(1, span);
        if (!double.IsFinite(unscaledSeconds) || unscaledSeconds < 0)
        {
            unscaledSeconds = 0;
        }
        if (span == 0 && unscaledSeconds > MaxFrameLength)
        {
            unscaledSeconds = MaxFrameLength;
        }
        UnscaledDeltaPrecise = unscaledSeconds;
        ScaledDeltaPrecise = unscaledSeconds * _timeScale;
        UnscaledDeltaTime = (float)unscaledSeconds;
        DeltaTime = (float)ScaledDeltaPrecise;
        Time += ScaledDeltaPrecise;
        UnscaledTime += unscaledSeconds;
        FrameCount++;
    }
}
