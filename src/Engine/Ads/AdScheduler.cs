using Roarshambo.Engine.Hosting;

namespace Roarshambo.Engine.Ads;

/// <summary>
/// Where the ad service's background work runs and how it waits real time. Work runs away from the main
/// loop, as a real ad network's callbacks do; it must reach the game through the world's post queue.
/// </summary>
public interface IAdScheduler : IDisposable
{
    /// <summary>Runs <paramref name="work"/> off the main loop after <paramref name="delaySeconds"/> of real time. Thread-safe.</summary>
    void Schedule(double delaySeconds, Action work);

    /// <summary>A host frame of this many real seconds has passed (main loop). A stepped scheduler counts its delays by it.</summary>
    void FrameElapsed(double unscaledSeconds);

    /// <summary>Failures of scheduled work go here (the service logs them).</summary>
    Action<Exception>? OnError { get; set; }

    /// <summary>Real seconds until the next piece of work is due by <see cref="FrameElapsed"/>; 0 when frames cannot tell (real time).</summary>
    double SecondsUntilNextDue { get; }
}

/// <summary>
/// Real time for the window: one background thread runs due work in order of due time, then of scheduling,
/// so two pieces of work due together never swap.
/// </summary>
public sealed class WorkerAdScheduler : IAdScheduler
{
    private readonly object _gate = new();
    private readonly List<(long Due, long Seq, Action Work)> _items = [];
    private readonly Thread _thread;
    private long _seq;
    private bool _stopped;

    public WorkerAdScheduler()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "House ads" };
        _thread.Start();
    }

    public Action<Exception>? OnError { get; set; }

    public void Schedule(double delaySeconds, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var ticks = (long)(Math.Max(0, double.IsFinite(delaySeconds) ? delaySeconds : 0) * System.Diagnostics.Stopwatch.Frequency);
        lock (_gate)
        {
            var item = (SystemClock.Timestamp() + ticks, _seq++, work);
            var i = _items.Count;
            while (i > 0 && _items[i - 1].Due > item.Item1)
            {
                i--;
            }
            _items.Insert(i, item);
            Monitor.Pulse(_gate);
        }
    }

    public void FrameElapsed(double unscaledSeconds)
    {
    }

    public double SecondsUntilNextDue => 0;

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopped)
                    {
                        return;
                    }
                    if (_items.Count == 0)
                    {
                        Monitor.Wait(_gate);
                        continue;
                    }
                    var wait = SystemClock.SecondsBetween(SystemClock.Timestamp(), _items[0].Due);
                    if (wait <= 0)
                    {
                        break;
                    }
                    Monitor.Wait(_gate, TimeSpan.FromSeconds(Math.Min(wait, 1.0)));
                }
                work = _items[0].Work;
                _items.RemoveAt(0);
            }
            try
            {
                work();
            }
            catch (Exception ex)
            {
                OnError?.Invoke(ex);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(TimeSpan.FromSeconds(1));
    }
}

/// <summary>
/// Simulated real time for headless runs and tests: delays count the frames' unscaled time (or
/// <see cref="Advance"/>), and due work runs, in order, on a worker thread that the caller waits for.
/// The same frames always give the same results, and the work still runs off the main thread.
/// </summary>
public sealed class SteppedAdScheduler(bool runOnWorkerThread = true) : IAdScheduler
{
    private readonly object _gate = new();
    private readonly List<(double Due, long Seq, Action Work)> _items = [];
    private readonly object _handoff = new();
    private Thread? _worker;
    private List<Action>? _batch;
    private bool _stopping;
    private double _now;
    private long _seq;

    public Action<Exception>? OnError { get; set; }

    /// <summary>Seconds of simulated real time so far.</summary>
    public double Now
    {
        get
        {
            lock (_gate)
            {
                return _now;
            }
        }
    }

    public double SecondsUntilNextDue
    {
        get
        {
            lock (_gate)
            {
                return _items.Count == 0 ? double.PositiveInfinity : Math.Max(0, _items[0].Due - _now);
            }
        }
    }

    /// <summary>The managed thread id on which work last ran.</summary>
    public int LastWorkThreadId { get; private set; }

    public void Schedule(double delaySeconds, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            var due = _now + Math.Max(0, double.IsFinite(delaySeconds) ? delaySeconds : 0);
            var i = _items.Count;
            while (i > 0 && _items[i - 1].Due > due)
            {
                i--;
            }
            _items.Insert(i, (due, _seq++, work));
        }
    }

    public void FrameElapsed(double unscaledSeconds) => Advance(unscaledSeconds);

    /// <summary>Moves simulated time on and runs every piece of work that has become due.</summary>
    public void Advance(double seconds)
    {
        List<Action>? due = null;
        lock (_gate)
        {
            _now += Math.Max(0, double.IsFinite(seconds) ? seconds : 0);
            // A microsecond of tolerance, so 0.6 s of 1/60 s frames is due on frame 36, not 37.
            while (_items.Count > 0 && _items[0].Due <= _now + 1e-6)
            {
                (due ??= []).Add(_items[0].Work);
                _items.RemoveAt(0);
            }
        }
        if (due is null)
        {
            return;
        }
        if (!runOnWorkerThread)
        {
            RunAll(due);
            return;
        }
        RunOnWorker(due);
    }

    // One worker thread for the scheduler's life, woken for each batch: starting a thread per batch
    // cost more than the rest of a headless frame.
    private void RunOnWorker(List<Action> due)
    {
        lock (_handoff)
        {
            if (_worker is null)
            {
                _worker = new Thread(WorkerLoop) { IsBackground = true, Name = "House ads (stepped)" };
                _worker.Start();
            }
            _batch = due;
            Monitor.PulseAll(_handoff);
            while (_batch is not null)
            {
                Monitor.Wait(_handoff);
            }
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            List<Action> batch;
            lock (_handoff)
            {
                while (_batch is null && !_stopping)
                {
                    Monitor.Wait(_handoff);
                }
                if (_batch is null)
                {
                    return;
                }
                batch = _batch;
            }
            RunAll(batch);
            lock (_handoff)
            {
                _batch = null;
                Monitor.PulseAll(_handoff);
            }
        }
    }

    private void RunAll(List<Action> work)
    {
        LastWorkThreadId = Environment.CurrentManagedThreadId;
        foreach (var w in work)
        {
            try
            {
                w();
            }
            catch (Exception ex)
            {
                OnError?.Invoke(ex);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _items.Clear();
        }
        Thread? worker;
        lock (_handoff)
        {
            _stopping = true;
            worker = _worker;
            Monitor.PulseAll(_handoff);
        }
        worker?.Join(TimeSpan.FromSeconds(1));
    }
}
