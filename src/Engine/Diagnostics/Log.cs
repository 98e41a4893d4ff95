using System.Text;

namespace Roarshambo.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log: plain lines to the console and to a log file. Thread-safe, so the ad SDK's
/// worker and the store's writer may log too. Keeps the last lines in memory for tests.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    // The last lines, oldest at _recentFirst; a fixed ring under the gate, so logging a line allocates nothing.
    private readonly string[] _recent = new string[RecentCapacity];
    private int _recentFirst;
    private int _recentCount;
    private StreamWriter? _file;
    private int _exceptions;
    private int _errors;
    private int _dropped;

    public const int RecentCapacity = 2000;

    /// <summary>Write lines to standard output as well as the file.</summary>
    public bool EchoToConsole { get; set; } = true;

    /// <summary>Number of exceptions logged through <see cref="Exception"/>.</summary>
    public int ExceptionCount => Volatile.Read(ref _exceptions);

    public int ErrorCount => Volatile.Read(ref _errors);

    public string? FilePath { get; private set; }

    /// <summary>Lines that could not be written somewhere (a full disk, a closed console); they are dropped, never fatal.</summary>
    public int DroppedLines => Volatile.Read(ref _dropped);

    public event Action<LogLevel, string>? LineWritten;

    /// <summary>
    /// Opens the log file afresh (the last run's is replaced, a link under its name too, never written
    /// through); failure to open is reported and the log goes on without it.
    /// </summary>
    public void OpenFile(string path)
    {
        try
        {
            if (File.Exists(path) || new FileInfo(path).LinkTarget is not null)
            {
                File.Delete(path);
            }
            // An exclusive create: whatever appears under the name meanwhile is not followed.
            OpenStream(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warning($"Log file {path} could not be opened ({ex.Message}); logging to the console only.");
        }
    }

    /// <summary>Logs into <paramref name="stream"/> as the log file (tests hand in one that fails).</summary>
    internal void OpenStream(Stream stream, string path)
    {
        lock (_gate)
        {
            var first = _file is null;
            _file?.Dispose();
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
            if (first)
            {
                // What was said before the file could open (a damaged save, say) belongs in it too.
                for (var i = 0; i < _recentCount; i++)
                {
                    WriteToFile(RecentAt(i));
                }
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception with its stack; <paramref name="where"/> names the operation it ended.</summary>
    public void Exception(Exception ex, string where)
    {
        Interlocked.Increment(ref _exceptions);
        Write(LogLevel.Error, $"{where}: {ex}");
    }

    public IReadOnlyList<string> RecentLines
    {
        get
        {
            lock (_gate)
            {
                var lines = new string[_recentCount];
                for (var i = 0; i < lines.Length; i++)
                {
                    lines[i] = RecentAt(i);
                }
                return lines;
            }
        }
    }

    public bool Contains(string text)
    {
        lock (_gate)
        {
            for (var i = 0; i < _recentCount; i++)
            {
                if (RecentAt(i).Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }
    }

    public void ClearRecent()
    {
        lock (_gate)
        {
            Array.Clear(_recent);
            _recentFirst = _recentCount = 0;
        }
    }

    private string RecentAt(int i) => _recent[(_recentFirst + i) % RecentCapacity];

    private void Remember(string line)
    {
        if (_recentCount < RecentCapacity)
        {
            _recent[(_recentFirst + _recentCount++) % RecentCapacity] = line;
            return;
        }
        _recent[_recentFirst] = line;
        _recentFirst = (_recentFirst + 1) % RecentCapacity;
    }

    private void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            Interlocked.Increment(ref _errors);
        }
        var line = level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        };
        lock (_gate)
        {
            Remember(line);
            if (EchoToConsole)
            {
                try
                {
                    (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A closed or full standard output must not take the game down.
                    _dropped++;
                }
            }
            WriteToFile(line);
        }
        LineWritten?.Invoke(level, message);
    }

    private void WriteToFile(string line)
    {
        if (_file is null)
        {
            return;
        }
        try
        {
            _file.WriteLine(line);
        }
        catch (IOException)
        {
            // A full disk must not take the game down with it; the line is counted and dropped.
            _dropped++;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
                _dropped++; // the last lines could not reach a full disk
            }
            _file = null;
        }
    }
}
