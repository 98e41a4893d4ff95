using System.Runtime.InteropServices;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Scenes;

namespace Roarshambo.Engine.Hosting;

/// <summary>
/// Turns a polite stop from outside (SIGTERM, SIGINT, SIGHUP, SIGQUIT; on Windows the console's
/// Ctrl+C, close, logoff and shutdown) into the game's own quit, so the frame loop ends and the store
/// is flushed and closed as on any other way out. A second signal of the same run is not held back.
/// </summary>
public sealed class PoliteStop : IDisposable
{
    /// <summary>Windows ends the process once a close, logoff or shutdown handler returns: wait for the flush this long.</summary>
    private static readonly TimeSpan _windowsGrace = TimeSpan.FromSeconds(4);

    private readonly Log _log;
    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly ManualResetEventSlim _finished = new();
    private volatile World? _world;
    private int _signals;

    private PoliteStop(Log log) => _log = log;

    /// <summary>Which signal asked to stop, or null.</summary>
    public PosixSignal? Signal { get; private set; }

    public bool Requested => Volatile.Read(ref _signals) > 0;

    public static PoliteStop Listen(Log log)
    {
        var stop = new PoliteStop(log);
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT])
        {
            try
            {
                stop._registrations.Add(PosixSignalRegistration.Create(signal, stop.OnSignal));
            }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
            {
                log.Warning($"A polite stop by {signal} cannot be caught here ({ex.Message}).");
            }
        }
        return stop;
    }

    /// <summary>The world to quit; a stop that came before it existed quits it at once.</summary>
    public void Attach(World world)
    {
        _world = world;
        if (Requested)
        {
            world.Quit();
        }
    }

    /// <summary>The store is flushed and closed: a waiting Windows handler may return.</summary>
    public void Finished() => _finished.Set();

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _signals) > 1)
        {
            // Asked twice: the player means it; let the system end the process.
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        Signal = context.Signal;
        _log.Info($"Stopping: {context.Signal} received; the game quits and saves.");
        _world?.Quit();
        if (OperatingSystem.IsWindows() && context.Signal is PosixSignal.SIGHUP or PosixSignal.SIGTERM)
        {
            _finished.Wait(_windowsGrace);
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
        _registrations.Clear();
        _finished.Set();
    }
}
