using System.Collections;

namespace Roarshambo.Engine.Timing;

/// <summary>
/// A timed sequence made once and started again as often as needed with no new object (an iterator method
/// makes one at every start): numbered steps from 0, each of which runs and returns the wait before the
/// next, or null to end. A step that calls <see cref="Repeat"/> runs again after its wait (waiting for a
/// condition). Starting it while it runs starts it over.
/// </summary>
public sealed class StepSequence : IEnumerator<Wait>
{
    private readonly Func<int, Wait?> _steps;
    private int _step;
    private int _next;
    private int _runs;
    private Wait _current;

    public StepSequence(string name, Func<int, Wait?> steps)
    {
        Name = name;
        _steps = steps;
    }

    public string Name { get; }

    public bool IsRunning => Handle.IsRunning;

    internal SequenceHandle Handle { get; set; }

    /// <summary>From inside a step: run this step again once its wait is over.</summary>
    public void Repeat() => _next = _step;

    internal void Rewind()
    {
        _step = 0;
        _runs++;
    }

    public Wait Current => _current;

    object IEnumerator.Current => _current;

    public bool MoveNext()
    {
        _next = _step + 1;
        var run = _runs;
        var wait = _steps(_step);
        if (run != _runs)
        {
            return false; // started over from inside this step: the new run has moved on already
        }
        if (wait is null)
        {
            return false;
        }
        _current = wait.Value;
        _step = _next;
        return true;
    }

    public void Reset() => Rewind();

    public void Dispose()
    {
    }
}
