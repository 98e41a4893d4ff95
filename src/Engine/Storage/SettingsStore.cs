using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Engine.Storage;

/// <summary>Whether what the store holds reaches the disk.</summary>
public enum SaveHealth
{
    /// <summary>Saves land (or there is nothing to save yet).</summary>
    Saving,

    /// <summary>Writes are failing (a full disk, a blocked file); they are tried again on a timer.</summary>
    Failing,

    /// <summary>Nothing is saved this session: the folder cannot be used, or the file must not be written over.</summary>
    Off,

    /// <summary>A store that lives in memory by choice (tests, the screenshot tour).</summary>
    InMemory,
}

/// <summary>
/// The persistent key-value store of integers and floats. Reads and writes touch memory only; the
/// changes of one frame are handed to a background writer together at the frame's end
/// (<see cref="CommitFrame"/>), which writes at most every 250 ms through <see cref="AtomicFileWriter"/>,
/// so a kill at any moment leaves a whole old or new file. A failed write is tried again on a timer, and
/// <see cref="Health"/> says so meanwhile.
/// </summary>
public sealed class SettingsStore : IEndOfFrame, IDisposable
{
    public const string FileName = "settings.json";
    public const string BackupName = "settings.json.bak";
    public const string TempName = "settings.json.tmp";
    public const long MaxFileBytes = 4 * 1024 * 1024;
    private static readonly TimeSpan _minInterval = TimeSpan.FromMilliseconds(250);

    private readonly Dictionary<string, StoredValue> _live = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StoredValue> _committed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _changedKeys = new(StringComparer.Ordinal);
    private readonly HashSet<string> _deletedKeys = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly object _writeGate = new();
    private readonly Log _log;
    private readonly ISaveFiles _files;
    private readonly AtomicFileWriter? _fileWriter;
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly ManualResetEventSlim _stop = new();
    private readonly Thread? _writer;
    private readonly string _lockName = "store.lock";
    private IDisposable? _lock;
    private long _committedVersion;
    private long _writtenVersion;
    private bool _keepMain;
    private int _signalled;
    private bool _disposed;
    private string? _lastFailure;
    private bool _backupWarned;
    private readonly object _healthGate = new();
    private volatile HealthState _health = new(SaveHealth.Saving, null, 0);
    private int _healthSeen;

    private sealed record HealthState(SaveHealth Health, string? Problem, int Version);

    /// <summary>An in-memory store that never touches the disk (tests, the screenshot tour).</summary>
    public static SettingsStore InMemory(Log log) => new(log);

    private SettingsStore(Log log)
    {
        _log = log;
        _files = DiskFiles.Instance;
        SetHealth(SaveHealth.InMemory, null);
    }

    /// <summary>
    /// Opens the store in <paramref name="folder"/>. Throws <see cref="StoreLockedException"/> if another process
    /// holds it. The folder itself is locked where the system allows it; elsewhere (Windows) a lock file
    /// named <paramref name="lockFileName"/> (the game's, from its identity) is held open instead.
    /// </summary>
    public SettingsStore(string folder, Log log, Func<DateTime> clock, string lockFileName = "store.lock")
        : this(folder, log, clock, DiskFiles.Instance, lockFileName)
    {
    }

    internal SettingsStore(string folder, Log log, Func<DateTime> clock, ISaveFiles files, string lockFileName = "store.lock")
    {
        _lockName = lockFileName;
        _log = log;
        _files = files;
        Folder = folder;
        if (!TryPrepareFolder(folder))
        {
            Folder = null;
            return;
        }
        var loaded = new SettingsRecovery(files, clock, MaxFileBytes).Load(Path.Combine(folder, FileName), Path.Combine(folder, BackupName));
        foreach (var (k, v) in loaded.Entries)
        {
            _live[k] = v;
            _committed[k] = v;
        }
        foreach (var message in loaded.Messages)
        {
            Report(message);
        }
        _keepMain = loaded.KeepMainFile;
        if (_keepMain)
        {
            SetHealth(SaveHealth.Off, loaded.NewerFormat ? "the save file was written by a newer version" : "the damaged save file could not be moved aside");
        }
        _fileWriter = new AtomicFileWriter(files);
        if (loaded.Repaired)
        {
            _committedVersion = 1; // what was repaired goes to disk at once
            _signalled = 1;
            _wake.Release();
        }
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
        _writer.Start();
    }

    /// <summary>The folder saves go to, or null when the store lives in memory only.</summary>
    public string? Folder { get; private set; }

    public bool IsPersistent => Folder is not null;

    public string? FilePath => Folder is null ? null : Path.Combine(Folder, FileName);

    /// <summary>Completed file writes since the store opened.</summary>
    public int WriteCount => Volatile.Read(ref _writeCount);

    private int _writeCount;

    /// <summary>Bytes written to disk since the store opened.</summary>
    public long BytesWritten => Interlocked.Read(ref _bytesWritten);

    private long _bytesWritten;

    /// <summary>A problem found when opening (damaged file, unusable folder), already logged; null when all was well.</summary>
    public string? OpenProblem { get; private set; }

    /// <summary>Whether saves reach the disk now. Read it any time; <see cref="HealthChanged"/> tells of a change.</summary>
    public SaveHealth Health => _health.Health;

    /// <summary>Why saves do not land, in a few plain words ("the disk is full"); null while they do.</summary>
    public string? HealthProblem => _health.Problem;

    /// <summary>Raised on the main thread, at a frame's commit, after <see cref="Health"/> changed.</summary>
    public event Action<SettingsStore>? HealthChanged;

    /// <summary>How long after a failed write the writer tries again.</summary>
    internal TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(2);

    public int Count => _live.Count;

    public IEnumerable<string> Keys => _live.Keys;

    public bool HasKey(string key) => _live.ContainsKey(key);

    /// <summary>True when the key holds a float (false for an integer or no value).</summary>
    public bool IsFloat(string key) => _live.TryGetValue(key, out var e) && e.IsFloat;

    /// <summary>The integer under <paramref name="key"/>; the default when absent or stored as a float.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _live.TryGetValue(key, out var e) && !e.IsFloat ? e.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>; the default when absent or stored as an integer.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _live.TryGetValue(key, out var e) && e.IsFloat ? e.Float : defaultValue;

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));

    /// <summary>Stores a float; a value that is not finite cannot be saved and is refused with a warning.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.Warning($"Settings: {value} is not a number that can be saved under \"{key}\"; the old value stays.");
            return;
        }
        Set(key, StoredValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        if (_live.Remove(key))
        {
            _changedKeys.Remove(key);
            _deletedKeys.Add(key);
        }
    }

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWritableKey(key))
        {
            // Broken text cannot go into the file; taking it would fail every later save.
            _log.Warning($"Settings: the key \"{key}\" is not valid text and cannot be saved; it was ignored.");
            return;
        }
        if (_live.TryGetValue(key, out var old) && old.IsFloat == value.IsFloat && old.Int == value.Int && old.Float.Equals(value.Float))
        {
            return;
        }
        _live[key] = value;
        _deletedKeys.Remove(key);
        _changedKeys.Add(key);
    }

    /// <summary>
    /// Raised on the main thread when a frame's changes are about to go to the writer, before it can see
    /// them; reads give the new values. For journals that must be written before any file write can be.
    /// </summary>
    public event Action<SettingsStore>? FrameCommitting;

    private static bool IsWritableKey(string key)
    {
        for (var i = 0; i < key.Length; i++)
        {
            if (char.IsHighSurrogate(key[i]) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(key[i]))
            {
                return false;
            }
        }
        return true;
    }

    void IEndOfFrame.EndFrame(GameTime time) => CommitFrame();

    /// <summary>Hands this frame's changes to the writer, all together. Called by the frame loop.</summary>
    public void CommitFrame()
    {
        var healthVersion = _health.Version;
        if (healthVersion != _healthSeen)
        {
            _healthSeen = healthVersion;
            HealthChanged?.Invoke(this);
        }
        if (_changedKeys.Count == 0 && _deletedKeys.Count == 0)
        {
            return;
        }
        FrameCommitting?.Invoke(this);
        lock (_gate)
        {
            foreach (var key in _changedKeys)
            {
                _committed[key] = _live[key];
            }
            foreach (var key in _deletedKeys)
            {
                _committed.Remove(key);
            }
            _committedVersion++;
        }
        _changedKeys.Clear();
        _deletedKeys.Clear();
        // Wake the writer once per batch; releasing every frame would grow the semaphore without end.
        if (_writer is not null && Interlocked.Exchange(ref _signalled, 1) == 0)
        {
            _wake.Release();
        }
    }

    /// <summary>Commits and writes now, on the calling thread (at exit). False when the write failed.</summary>
    public bool Flush()
    {
        CommitFrame();
        return Folder is null || WriteIfNeeded();
    }

    private void WriterLoop()
    {
        while (!_stop.IsSet)
        {
            // A failed write is tried again after a while even when nothing new comes.
            var retrying = Health == SaveHealth.Failing;
            _wake.Wait(retrying ? RetryDelay : Timeout.InfiniteTimeSpan);
            if (_stop.IsSet)
            {
                break;
            }
            Interlocked.Exchange(ref _signalled, 0);
            try
            {
                WriteIfNeeded();
            }
            catch (Exception ex)
            {
                // Nothing on this thread may take the game down; the timer tries again.
                _log.Exception(ex, "Saving settings");
                SetHealth(SaveHealth.Failing, "the save file cannot be written");
            }
            // Coalesce: whatever arrives in the next 250 ms goes out in one write.
            _stop.Wait(_minInterval);
        }
    }

    private bool WriteIfNeeded()
    {
        lock (_writeGate)
        {
            KeyValuePair<string, StoredValue>[] snapshot;
            long version;
            lock (_gate)
            {
                version = _committedVersion;
                if (version == _writtenVersion || _keepMain)
                {
                    return !_keepMain;
                }
                // Only a copy under the lock, so the main loop's commit never waits for the encoding.
                snapshot = [.. _committed];
            }
            var bytes = SettingsFile.Serialize(snapshot);
            try
            {
                var outcome = _fileWriter!.Write(FilePath!, Path.Combine(Folder!, BackupName), bytes);
                _writtenVersion = version;
                Interlocked.Increment(ref _writeCount);
                Interlocked.Add(ref _bytesWritten, bytes.Length);
                if (outcome.BackupProblem is not null && !_backupWarned)
                {
                    _backupWarned = true;
                    _log.Warning($"Settings were saved, but the backup {BackupName} could not be kept ({outcome.BackupProblem}).");
                }
                if (_lastFailure is not null)
                {
                    _lastFailure = null;
                    _log.Info($"Settings are saved again to {FilePath}.");
                }
                SetHealth(SaveHealth.Saving, null);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (ex.Message != _lastFailure)
                {
                    // Once per distinct cause, not at every retry.
                    _lastFailure = ex.Message;
                    _log.Error($"Settings could not be saved to {FilePath}: {ex.Message}. The game goes on; changes stay in memory and are tried again.");
                }
                SetHealth(SaveHealth.Failing, Describe(ex));
                return false;
            }
        }
    }

    /// <summary>The cause in a few words a player can act on; the log has the whole message.</summary>
    private static string Describe(Exception ex)
    {
        var code = ex.HResult & 0xFFFF;
        var windows = OperatingSystem.IsWindows();
        if (ex is UnauthorizedAccessException || (windows ? code == 5 : code is 1 or 13))
        {
            return "the data folder refuses the write";
        }
        if (windows ? code is 39 or 112 : code is 28 or 122)
        {
            return "the disk is full";
        }
        if (!windows && code == 30)
        {
            return "the disk is read-only";
        }
        if (windows ? code is 80 or 183 : code == 17)
        {
            return "its file names are blocked";
        }
        if (!windows && code == 5)
        {
            return "the disk reports an error";
        }
        return "the save file cannot be written";
    }

    private void SetHealth(SaveHealth health, string? problem)
    {
        lock (_healthGate)
        {
            var now = _health;
            if (now.Health != health || now.Problem != problem)
            {
                _health = new HealthState(health, problem, now.Version + 1);
            }
        }
    }

    // ---- opening ------------------------------------------------------------------------------

    private bool TryPrepareFolder(string folder)
    {
        try
        {
            if (File.Exists(folder))
            {
                throw new IOException($"{folder} is a file, not a folder");
            }
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Report($"The data folder {folder} cannot be used ({ex.Message}). Nothing will be saved this session.");
            SetHealth(SaveHealth.Off, "the data folder cannot be used");
            return false;
        }
        var outcome = NativeFiles.TryLockFolder(folder, _lockName, out _lock, out var lockProblem);
        // A copy that is closing, or a child process between its start and its own program, holds the
        // lock for a moment; only a lock still held after a second means another copy runs.
        for (var wait = 0; outcome == NativeFiles.LockOutcome.HeldByAnother && wait < 40; wait++)
        {
            Thread.Sleep(25);
            outcome = NativeFiles.TryLockFolder(folder, _lockName, out _lock, out lockProblem);
        }
        switch (outcome)
        {
            case NativeFiles.LockOutcome.HeldByAnother:
                throw new StoreLockedException(folder);
            case NativeFiles.LockOutcome.Unavailable:
                Report($"The data folder {folder} cannot be locked for this copy of the game ({lockProblem}). Nothing will be saved this session; the saves there are played from as they are.");
                SetHealth(SaveHealth.Off, "the data folder cannot be locked");
                ReadOnlyLoad(folder);
                return false;
        }
        // Writes a kill cut short; then a probe that the folder takes new files at all.
        var main = Path.Combine(folder, FileName);
        string[] ours = [AtomicFileWriter.TempPathFor(main), AtomicFileWriter.SpareTempPathFor(main), Path.Combine(folder, BackupName + ".new")];
        foreach (var leftover in ours)
        {
            try
            {
                if (_files.IsFileOrLink(leftover))
                {
                    _files.Delete(leftover);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Only that name is blocked; the writer has another.
            }
        }
        // A probe that the folder takes new files at all, under whichever of our names is free.
        var probe = ours.Take(2).FirstOrDefault(p => !_files.Exists(p)) ?? ours[0];
        try
        {
            _files.WriteNew(probe, []);
            _files.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report($"The data folder {folder} is not writable ({ex.Message}). Nothing will be saved this session.");
            SetHealth(SaveHealth.Off, "the data folder is not writable");
            _lock?.Dispose();
            _lock = null;
            ReadOnlyLoad(folder);
            return false;
        }
        return true;
    }

    /// <summary>An unwritable folder can still be read, so the player keeps their progress for the session.</summary>
    private void ReadOnlyLoad(string folder)
    {
        foreach (var name in new[] { FileName, BackupName })
        {
            var path = Path.Combine(folder, name);
            try
            {
                if (_files.Exists(path) && _files.Read(path, MaxFileBytes, out _) is { } bytes && SettingsFile.Parse(bytes, out _) is { } contents)
                {
                    foreach (var (k, v) in contents.Entries)
                    {
                        _live[k] = v;
                    }
                    return;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Settings in {path} could not be read: {ex.Message}");
            }
        }
    }

    private void Report(string message)
    {
        OpenProblem = OpenProblem is null ? message : OpenProblem + " " + message;
        _log.Error(message);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Flush();
        _stop.Set();
        if (_writer is not null)
        {
            _wake.Release();
            _writer.Join(TimeSpan.FromSeconds(2));
        }
        _lock?.Dispose();
        _lock = null;
    }
}
