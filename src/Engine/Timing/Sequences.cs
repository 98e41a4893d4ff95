using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Scenes;

namespace Roarshambo.Engine.Timing;

/// <summary>Handle to a running timed sequence; stale handles are harmless.</summary>
public readonly struct SequenceHandle : IEquatable<SequenceHandle>
{
    internal SequenceHandle(SequenceRunner runner, int generation)
    {
        Runner = runner;
        Generation = generation;
    }

    internal SequenceRunner? Runner { get; }

    internal int Generation { get; }

    public bool IsRunning => Runner is not null && Runner.Generation == Generation && Runner.Active;

    public bool Equals(SequenceHandle other) => ReferenceEquals(Runner, other.Runner) && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is SequenceHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Runner, Generation);

    public static bool operator ==(SequenceHandle left, SequenceHandle right) => left.Equals(right);

    public static bool operator !=(SequenceHandle left, SequenceHandle right) => !left.Equals(right);
}

internal sealed class SequenceRunner
{
    public IEnumerator<Wait>? Routine;
    public Component? Owner;
    public string Name = "";
    public WaitKind Kind;
    public double Remaining;
    public bool Active;
    public int Generation;
    public long LastStepFrame = -1;
}

/// <summary>
/// Runs timed sequences. A wait subtracts the frame's time first and checks in the same frame with a
/// microsecond of tolerance, so at 1/60 s frames a 1.5 s wait resumes on the 90th frame after it began.
/// Runners are pooled; a steady-state frame allocates nothing here.
/// </summary>
public sealed class SequenceScheduler
{
    private const double Tolerance = 1e-6;

    // Runners for as many sequences as a scene runs at once, made with the world: the first battle's
    // first exchange then takes its runners from the pool too.
    private const int Room = 16;
    private readonly List<SequenceRunner> _running = new(Room);
    private readonly Stack<SequenceRunner> _pool = new(Room);
    private readonly Log _log;
    private readonly GameTime _time;

    internal SequenceScheduler(Log log, GameTime time)
    {
        _log = log;
        _time = time;
        for (var i = 0; i < Room; i++)
        {
            _pool.Push(new SequenceRunner());
        }
    }

    /// <summary>Running sequences, for soak checks.</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var r in _running)
            {
                if (r.Active)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Real seconds until the first running sequence resumes (one on a hidden object waits for good).</summary>
    internal double RealSecondsUntilDue()
    {
        var soonest = double.PositiveInfinity;
        foreach (var runner in _running)
        {
            if (!runner.Active)
            {
                continue;
            }
            if (runner.Owner is not { IsDestroyed: false } owner)
            {
                return 0;
            }
            if (!owner.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            var left = runner.Kind switch
            {
                WaitKind.NextFrame => 0,
                WaitKind.UnscaledSeconds => runner.Remaining,
                _ => _time.TimeScale > 0 ? runner.Remaining / _time.TimeScale : double.PositiveInfinity,
            };
            soonest = Math.Min(soonest, Math.Max(0, left));
        }
        return soonest;
    }

    /// <summary>Starts a sequence: its first step runs now, up to its first wait.</summary>
    internal SequenceHandle Start(Component owner, IEnumerator<Wait> routine, string name)
    {
        // One object, one run at a time: a new start starts it over, on the runner it has if it still runs
        // (so restarts take no runner from the pool and the old handle goes stale).
        var reused = routine as StepSequence;
        reused?.Rewind();
        var runner = reused is { Handle: { IsRunning: true } running } ? running.Runner! : _pool.Count > 0 ? _pool.Pop() : new SequenceRunner();
        var isNew = !runner.Active;
        runner.Routine = routine;
        runner.Owner = owner;
        runner.Name = name;
        runner.Active = true;
        runner.Generation++;
        var handle = new SequenceHandle(runner, runner.Generation);
        if (reused is not null)
        {
            reused.Handle = handle;
        }
        if (isNew)
        {
            _running.Add(runner);
        }
        Advance(runner);
        return handle;
    }

    internal void Stop(SequenceHandle handle)
    {
        if (handle.IsRunning)
        {
            Finish(handle.Runner!);
        }
    }

    internal void StopAllOf(Component owner)
    {
        // By index: a stopped routine's cleanup may start another sequence.
        for (var i = 0; i < _running.Count; i++)
        {
            var runner = _running[i];
            if (runner.Active && ReferenceEquals(runner.Owner, owner))
            {
                Finish(runner);
            }
        }
    }

    /// <summary>
    /// Advances every sequence that was running when the phase began. A sequence that already stepped
    /// this frame (started or resumed earlier in it) waits for the next frame.
    /// </summary>
    internal void Tick()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var runner = _running[i];
            if (!runner.Active || runner.LastStepFrame == _time.FrameCount)
            {
                continue;
            }
            var owner = runner.Owner;
            if (owner is null || owner.IsDestroyed)
            {
                Finish(runner);
                continue;
            }
            if (!owner.GameObject.ActiveInHierarchy)
            {
                // A sequence does not advance while its object is hidden.
                continue;
            }
            switch (runner.Kind)
            {
                case WaitKind.ScaledSeconds:
                    runner.Remaining -= _time.ScaledDeltaPrecise;
                    break;
                case WaitKind.UnscaledSeconds:
                    runner.Remaining -= _time.UnscaledDeltaPrecise;
                    break;
                default:
                    runner.Remaining = 0;
                    break;
            }
            if (runner.Remaining <= Tolerance)
            {
                Advance(runner);
            }
        }
        Compact();
    }

    private void Advance(SequenceRunner runner)
    {
        var generation = runner.Generation;
        runner.LastStepFrame = _time.FrameCount;
        bool more;
        try
        {
            more = runner.Routine!.MoveNext();
        }
        catch (Exception ex)
        {
            _log.Exception(ex, $"Sequence {runner.Name} on {runner.Owner?.GameObject.Name}");
            more = false;
        }
        if (runner.Generation != generation || !runner.Active)
        {
            return; // stopped from inside its own step
        }
        if (!more)
        {
            Finish(runner);
            return;
        }
        var wait = runner.Routine!.Current;
        runner.Kind = wait.Kind;
        // A wait that is not a number would never end; it counts as a wait of 0.
        runner.Remaining = wait.Kind == WaitKind.NextFrame || double.IsNaN(wait.SecondsToWait) ? 0 : wait.SecondsToWait;
    }

    private void Finish(SequenceRunner runner)
    {
        if (!runner.Active)
        {
            return;
        }
        runner.Active = false;
        runner.Generation++;
        try
        {
            runner.Routine?.Dispose();
        }
        catch (Exception ex)
        {
            _log.Exception(ex, $"Sequence {runner.Name} cleanup");
        }
        runner.Routine = null;
        runner.Owner = null;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var runner = _running[read];
            if (runner.Active)
            {
                _running[write++] = runner;
            }
            else
            {
                _pool.Push(runner);
            }
        }
        _running.RemoveRange(write, _running.Count - write);
    }
}
