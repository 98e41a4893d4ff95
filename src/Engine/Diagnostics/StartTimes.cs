using System.Globalization;
using System.Text;
using Roarshambo.Engine.Hosting;

namespace Roarshambo.Engine.Diagnostics;

/// <summary>
/// Marks on the way from the process's start to its first drawn frame, for one log line that says where a
/// slow start spent its time. Any thread may mark; the first mark of a name counts.
/// </summary>
public sealed class StartTimes
{
    private readonly object _gate = new();
    private readonly List<(string Name, long At)> _marks = [];
    private bool _finished;

    /// <summary>What the window's log line at its first drawn frame begins with (the start-up benchmark reads it).</summary>
    public const string FirstFrame = "First frame drawn";

    /// <summary>This process's start.</summary>
    public static StartTimes OfThisProcess { get; } = new();

    /// <summary>Notes that <paramref name="name"/> is done now; ignored once finished.</summary>
    public void Mark(string name)
    {
        var at = SystemClock.Timestamp();
        lock (_gate)
        {
            if (!_finished && !_marks.Exists(m => m.Name == name))
            {
                _marks.Add((name, at));
            }
        }
    }

    /// <summary>
    /// Seconds from the process's creation (the runtime's own start included) to now and the processor time
    /// all its threads have used, in one line with every mark in milliseconds since the process began.
    /// Marks after this are ignored; null when it was finished before (a second window in one process).
    /// </summary>
    public (double Seconds, double CpuSeconds, string Line)? Finish(string what)
    {
        lock (_gate)
        {
            if (_finished)
            {
                return null;
            }
            _finished = true;
        }
        var now = SystemClock.Timestamp();
        var age = ProcessClock.AgeSeconds();
        var cpu = ProcessClock.ProcessorTime.TotalSeconds;
        var origin = now - (long)(age * System.Diagnostics.Stopwatch.Frequency);
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"{what} {age:F3} s after the process started, {cpu:F3} CPU-s");
        // What compiling cost, and how much of it the finishing thread (the window's) paid itself.
        line.Append(CultureInfo.InvariantCulture,
            $"; compiled {System.Runtime.JitInfo.GetCompiledMethodCount()} methods in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms, this thread {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} in {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0} ms; {GC.CollectionCount(0)} collections");
        lock (_gate)
        {
            if (_marks.Count > 0)
            {
                line.Append(" (ms:");
                foreach (var (name, at) in _marks.OrderBy(m => m.At))
                {
                    line.Append(CultureInfo.InvariantCulture, $" {name} {SystemClock.SecondsBetween(origin, at) * 1000:F0}");
                }
                line.Append(')');
            }
        }
        return (age, cpu, line.ToString());
    }
}
