using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Roarshambo.Engine.Diagnostics;

namespace Roarshambo.Engine.Storage;

/// <summary>
/// The persistent key-value store of integers and floats. Reads and writes touch memory only; the
/// changes of one frame are handed to a background writer together at the frame's end
/// (<see cref="CommitFrame"/>), which writes at most every 250 ms: a temporary file in the same folder,
/// flushed to disk, renamed over the old file (the previous one kept as a backup), the folder synced.
/// A kill at any moment leaves a whole old or new file.
/// </summary>
public sealed partial class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";
    public const string BackupName = "settings.json.bak";
    public const string TempName = "settings.json.tmp";
    public const long MaxFileBytes = 4 * 1024 * 1024;
    private const int FormatVersion = 1;
    private static readonly TimeSpan _minInterval = TimeSpan.FromMilliseconds(250);

    private enum Kind : byte { Int, Float }

    private struct Entry
    {
        public Kind Kind;
        public int Int;
        public float Float;
    }

    private readonly Dictionary<string, Entry> _live = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _committed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _changedKeys = new(StringComparer.Ordinal);
    private readonly HashSet<string> _deletedKeys = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Func<DateTime> _clock;
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly Thread? _writer;
    private readonly string _lockName = "store.lock";
    private FileStream? _lock;
    private long _committedVersion;
    private long _writtenVersion;
    private volatile bool _stopping;
    private bool _keepMain;
    private int _signalled;
    private bool _disposed;

    /// <summary>An in-memory store that never touches the disk (tests, a folder that cannot be used).</summary>
    public static SettingsStore InMemory(Log log) => new(log);

    private SettingsStore(Log log)
    {
        _log = log;
        _clock = () => default;
        Folder = null;
    }

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, holding <paramref name="lockFileName"/> there (the game passes
    /// its own name). Throws <see cref="StoreLockedException"/> if another process holds it.
    /// </summary>
    public SettingsStore(string folder, Log log, Func<DateTime> clock, string lockFileName = "store.lock")
    {
        _lockName = lockFileName;
        _log = log;
        _clock = clock;
        Folder = folder;
        if (!TryPrepareFolder(folder))
        {
            Folder = null;
            return;
        }
        Load();
        foreach (var (k, v) in _live)
        {
            _committed[k] = v;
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

    public int Count => _live.Count;

    public IEnumerable<string> Keys => _live.Keys;

    public bool HasKey(string key) => _live.ContainsKey(key);

    /// <summary>True when the key holds a float (false for an integer or no value).</summary>
    public bool IsFloat(string key) => _live.TryGetValue(key, out var e) && e.Kind == Kind.Float;

    /// <summary>The integer under <paramref name="key"/>; the default when absent or stored as a float.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _live.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>; the default when absent or stored as an integer.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _live.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry { Kind = Kind.Int, Int = value });

    /// <summary>Stores a float; a value that is not finite cannot be saved and is refused with a warning.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.Warning($"Settings: {value} is not a number that can be saved under \"{key}\"; the old value stays.");
            return;
        }
        Set(key, new Entry { Kind = Kind.Float, Float = value });
    }

    public void DeleteKey(string key)
    {
        if (_live.Remove(key))
        {
            _changedKeys.Remove(key);
            _deletedKeys.Add(key);
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWritableKey(key))
        {
            // Broken text cannot go into the file; taking it would fail every later save.
            _log.Warning($"Settings: the key \"{key}\" is not valid text and cannot be saved; it was ignored.");
            return;
        }
        if (_live.TryGetValue(key, out var old) && old.Kind == entry.Kind && old.Int == entry.Int && old.Float.Equals(entry.Float))
        {
            return;
        }
        _live[key] = entry;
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

    /// <summary>Hands this frame's changes to the writer, all together. Called by the frame loop.</summary>
    public void CommitFrame()
    {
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

    /// <summary>Commits and writes now, on the calling thread (at exit).</summary>
    public void Flush()
    {
        CommitFrame();
        if (Folder is null)
        {
            return;
        }
        WriteIfNeeded();
    }

    private void WriterLoop()
    {
        while (!_stopping)
        {
            _wake.Wait();
            if (_stopping)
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
                // Nothing on this thread may take the game down; the next commit tries again.
                _log.Exception(ex, "Saving settings");
            }
            // Coalesce: whatever arrives in the next 250 ms goes out in one write.
            Thread.Sleep(_minInterval);
        }
    }

    private readonly object _writeGate = new();

    private void WriteIfNeeded()
    {
        lock (_writeGate)
        {
            List<KeyValuePair<string, Entry>> snapshot;
            long version;
            lock (_gate)
            {
                version = _committedVersion;
                if (version == _writtenVersion || _keepMain)
                {
                    return;
                }
                // Only a copy under the lock, so the main loop's commit never waits for the encoding.
                snapshot = [.. _committed];
            }
            var bytes = Serialize(snapshot);
            try
            {
                WriteAtomically(bytes);
                _writtenVersion = version;
                Interlocked.Increment(ref _writeCount);
                Interlocked.Add(ref _bytesWritten, bytes.Length);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Settings could not be saved to {FilePath}: {ex.Message}. The game goes on; changes stay in memory and are tried again.");
            }
        }
    }

    private void WriteAtomically(byte[] bytes)
    {
        var folder = Folder!;
        var main = Path.Combine(folder, FileName);
        var temp = Path.Combine(folder, TempName);
        var backup = Path.Combine(folder, BackupName);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
        {
            var half = bytes.Length / 2;
            stream.Write(bytes, 0, half);
            stream.Flush(flushToDisk: true);
            StepReached?.Invoke(WriteStep.TempPartlyWritten);
            stream.Write(bytes, half, bytes.Length - half);
            stream.Flush(flushToDisk: true);
        }
        StepReached?.Invoke(WriteStep.TempWritten);
        if (File.Exists(main))
        {
            // The old file becomes the backup first; the rename below is the one atomic step.
            File.Copy(main, backup, overwrite: true);
            StepReached?.Invoke(WriteStep.BackupKept);
        }
        File.Move(temp, main, overwrite: true);
        StepReached?.Invoke(WriteStep.Replaced);
        SyncFolder(folder);
        StepReached?.Invoke(WriteStep.FolderSynced);
    }

    /// <summary>The moments of a write, for tests that end the process at each one.</summary>
    internal enum WriteStep { TempPartlyWritten, TempWritten, BackupKept, Replaced, FolderSynced }

    /// <summary>Called on the writing thread after each step of a write (tests only).</summary>
    internal Action<WriteStep>? StepReached { get; set; }

    private static byte[] Serialize(List<KeyValuePair<string, Entry>> entries)
    {
        entries.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteStartObject("ints");
            foreach (var (k, v) in entries)
            {
                if (v.Kind == Kind.Int)
                {
                    json.WriteNumber(k, v.Int);
                }
            }
            json.WriteEndObject();
            json.WriteStartObject("floats");
            foreach (var (k, v) in entries)
            {
                if (v.Kind == Kind.Float)
                {
                    json.WriteNumber(k, v.Float);
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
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
            return false;
        }
        try
        {
            _lock = new FileStream(Path.Combine(folder, _lockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (IsHeldByAnother(folder))
        {
            throw new StoreLockedException(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report($"The data folder {folder} is not writable ({ex.Message}). Nothing will be saved this session.");
            ReadOnlyLoad(folder);
            return false;
        }
        try
        {
            var probe = Path.Combine(folder, TempName);
            if (File.Exists(probe))
            {
                File.Delete(probe); // a write that a kill cut short
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report($"The data folder {folder} is not writable ({ex.Message}). Nothing will be saved this session.");
            _lock.Dispose();
            _lock = null;
            ReadOnlyLoad(folder);
            return false;
        }
        return true;
    }

    private bool IsHeldByAnother(string folder)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(folder, _lockName), FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>An unwritable folder can still be read, so the player keeps their progress for the session.</summary>
    private void ReadOnlyLoad(string folder)
    {
        var main = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(main) && new FileInfo(main).Length <= MaxFileBytes && TryParse(File.ReadAllBytes(main), out var parsed, out _))
            {
                foreach (var (k, v) in parsed)
                {
                    _live[k] = v;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Settings in {main} could not be read: {ex.Message}");
        }
    }

    private void Load()
    {
        var main = Path.Combine(Folder!, FileName);
        var backup = Path.Combine(Folder!, BackupName);
        if (!File.Exists(main))
        {
            if (File.Exists(backup) && TryReadFile(backup, out var fromBackup, out _))
            {
                Report($"Settings file {main} is missing; its backup {backup} was used.");
                Adopt(fromBackup);
            }
            return;
        }
        if (TryReadFile(main, out var entries, out var problem))
        {
            Adopt(entries);
            if (problem is null)
            {
                return;
            }
            // Some entries were unusable: keep the file as it was, go on with the rest.
            var keptAs = KeepAside(main, move: false);
            if (keptAs is null)
            {
                _keepMain = true;
            }
            var kept = keptAs is null ? "it could not be copied, so nothing will be saved this session" : $"a copy was kept as {keptAs}";
            Report($"Settings file {main} has entries that cannot be used ({problem}); {kept}, and the rest was loaded.");
            return;
        }
        var aside = KeepAside(main, move: true);
        if (aside is null)
        {
            // It could not be moved: leave it where it is and never write over it this session.
            _keepMain = true;
        }
        var fate = aside is null ? "it could not be moved aside, so nothing will be saved this session" : $"it was moved to {aside}";
        if (File.Exists(backup) && TryReadFile(backup, out var previous, out _))
        {
            Adopt(previous);
            Report($"Settings file {main} is damaged ({problem}); {fate}, and the backup {backup} was used.");
        }
        else
        {
            Report($"Settings file {main} is damaged ({problem}); {fate}, and an empty store was started.");
        }
    }

    private void Adopt(Dictionary<string, Entry> entries)
    {
        foreach (var (k, v) in entries)
        {
            _live[k] = v;
        }
    }

    /// <summary>Keeps a bad file under a dated name beside it; null when that failed (already logged).</summary>
    private string? KeepAside(string path, bool move)
    {
        var stamp = _clock().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var folder = Path.GetDirectoryName(path)!;
        var target = Path.Combine(folder, $"settings.damaged-{stamp}.json");
        for (var n = 2; File.Exists(target); n++)
        {
            target = Path.Combine(folder, $"settings.damaged-{stamp}-{n}.json");
        }
        try
        {
            if (move)
            {
                File.Move(path, target);
            }
            else
            {
                File.Copy(path, target);
            }
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not keep {path} as {target}: {ex.Message}");
            return null;
        }
    }

    private bool TryReadFile(string path, out Dictionary<string, Entry> entries, out string? problem)
    {
        entries = [];
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                problem = $"{length} bytes is far larger than a settings file can be";
                return false;
            }
            return TryParse(File.ReadAllBytes(path), out entries, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>Parses a settings file. False when it is not a settings file at all; true with a problem when some entries were skipped.</summary>
    private static bool TryParse(byte[] bytes, out Dictionary<string, Entry> entries, out string? problem)
    {
        entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        problem = null;
        if (bytes.Length == 0)
        {
            problem = "the file is empty";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the file does not hold an object";
                return false;
            }
            var skipped = new List<string>();
            ReadSection(root, "ints", Kind.Int, entries, skipped);
            ReadSection(root, "floats", Kind.Float, entries, skipped);
            if (skipped.Count > 0)
            {
                problem = "unusable: " + string.Join(", ", skipped.Take(5)) + (skipped.Count > 5 ? $" and {skipped.Count - 5} more" : "");
            }
            return true;
        }
        catch (JsonException ex)
        {
            problem = "not valid JSON: " + ex.Message;
            return false;
        }
        catch (DecoderFallbackException)
        {
            problem = "not text";
            return false;
        }
        catch (InvalidOperationException ex)
        {
            // Well-formed JSON whose names are not text (an escaped half of a character pair).
            problem = "not text: " + ex.Message;
            return false;
        }
    }

    private static void ReadSection(JsonElement root, string name, Kind kind, Dictionary<string, Entry> into, List<string> skipped)
    {
        if (!root.TryGetProperty(name, out var section))
        {
            return;
        }
        if (section.ValueKind != JsonValueKind.Object)
        {
            skipped.Add($"\"{name}\" is not an object");
            return;
        }
        foreach (var p in section.EnumerateObject())
        {
            if (kind == Kind.Int && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i))
            {
                into[p.Name] = new Entry { Kind = Kind.Int, Int = i };
            }
            else if (kind == Kind.Float && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f) && float.IsFinite(f))
            {
                into[p.Name] = new Entry { Kind = Kind.Float, Float = f };
            }
            else
            {
                skipped.Add($"\"{p.Name}\"");
            }
        }
    }

    private void Report(string message)
    {
        OpenProblem = OpenProblem is null ? message : OpenProblem + " " + message;
        _log.Error(message);
    }

    // ---- folder sync ------------------------------------------------------------------------

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SysOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int SysFsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int SysClose(int fd);

    /// <summary>Makes the rename itself durable (the directory entry), where the OS allows it.</summary>
    private static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            var fd = SysOpen(folder, 0);
            if (fd >= 0)
            {
                SysFsync(fd);
                SysClose(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc the rename is still atomic, only not yet durable.
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Flush();
        _stopping = true;
        if (_writer is not null)
        {
            _wake.Release();
            _writer.Join(TimeSpan.FromSeconds(2));
        }
        _lock?.Dispose();
        _lock = null;
    }
}
