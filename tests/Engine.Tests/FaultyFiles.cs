using Roarshambo.Engine.Storage;

namespace Roarshambo.Engine.Tests;

/// <summary>The moments of a save, as the file operations show them.</summary>
public enum SaveStep { TempPartlyWritten, TempWritten, BackupKept, Replaced, FolderSynced }

/// <summary>
/// The real disk operations with a fault put in from outside the writer: at a chosen step of a save the
/// process dies, or an operation on a chosen name fails as a full disk would.
/// </summary>
internal sealed class FaultyFiles(ISaveFiles inner) : ISaveFiles
{
    /// <summary>Called at each step of a save; a test ends the process there.</summary>
    public Action<SaveStep>? AtStep { get; set; }

    /// <summary>Names (file names, not paths) whose creation fails with the error below.</summary>
    public HashSet<string> FailCreating { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, every new file fails to be written: a full disk.</summary>
    public bool DiskFull { get; set; }

    public bool FailFolderSync { get; set; }

    public int Writes { get; private set; }

    private static IOException NoSpace(string path) => new($"No space left on device : '{path}'", 28);

    public bool Exists(string path) => inner.Exists(path);

    public bool IsFileOrLink(string path) => inner.IsFileOrLink(path);

    public void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        Writes++;
        var name = Path.GetFileName(path);
        if (DiskFull && bytes.Length > 0)
        {
            // The name is taken, the bytes do not fit: what a full disk does.
            inner.WriteNew(path, bytes[..Math.Min(bytes.Length, 8)]);
            throw NoSpace(path);
        }
        if (FailCreating.Contains(name))
        {
            throw NoSpace(path);
        }
        if (AtStep is not null && name == SettingsStore.TempName && bytes.Length > 0)
        {
            inner.WriteNew(path, bytes[..(bytes.Length / 2)]);
            AtStep(SaveStep.TempPartlyWritten);
            inner.Delete(path);
        }
        inner.WriteNew(path, bytes);
        if (name == SettingsStore.TempName && bytes.Length > 0)
        {
            AtStep?.Invoke(SaveStep.TempWritten);
        }
    }

    public byte[]? Read(string path, long maxBytes, out string? problem) => inner.Read(path, maxBytes, out problem);

    public void Duplicate(string existing, string newPath)
    {
        if (FailCreating.Contains(Path.GetFileName(newPath)) || DiskFull)
        {
            throw NoSpace(newPath);
        }
        inner.Duplicate(existing, newPath);
    }

    public void Replace(string from, string to)
    {
        inner.Replace(from, to);
        switch (Path.GetFileName(to))
        {
            case SettingsStore.BackupName:
                AtStep?.Invoke(SaveStep.BackupKept);
                break;
            case SettingsStore.FileName:
                AtStep?.Invoke(SaveStep.Replaced);
                break;
        }
    }

    public void Move(string from, string to) => inner.Move(from, to);

    public void Delete(string path) => inner.Delete(path);

    public void SyncFolder(string folder)
    {
        if (FailFolderSync)
        {
            throw new IOException($"Cannot sync the folder {folder}: Input/output error", 5);
        }
        inner.SyncFolder(folder);
        AtStep?.Invoke(SaveStep.FolderSynced);
    }

    public IEnumerable<string> List(string folder, string pattern) => inner.List(folder, pattern);
}
