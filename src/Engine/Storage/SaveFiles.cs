namespace Roarshambo.Engine.Storage;

/// <summary>
/// The file operations the store's writer and its recovery are built from. The real ones touch the disk;
/// tests wrap them to fail or end the process at any one of them.
/// </summary>
internal interface ISaveFiles
{
    /// <summary>True when anything has this name: a file, a folder, a link (not followed), a pipe.</summary>
    bool Exists(string path);

    /// <summary>True for a plain file or a link (the names the store may remove or replace), false for a folder.</summary>
    bool IsFileOrLink(string path);

    /// <summary>Creates a file that must not exist yet (so never through a link), writes it whole and flushes it to disk.</summary>
    void WriteNew(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Reads a regular file of at most <paramref name="maxBytes"/>; null with the reason for anything else.</summary>
    byte[]? Read(string path, long maxBytes, out string? problem);

    /// <summary>Gives <paramref name="existing"/> a second name that must not exist yet: a hard link where possible, else a flushed copy.</summary>
    void Duplicate(string existing, string newPath);

    /// <summary>Renames over whatever has the target name; a link there is replaced, never written through.</summary>
    void Replace(string from, string to);

    /// <summary>Renames to a name that must not exist yet.</summary>
    void Move(string from, string to);

    void Delete(string path);

    /// <summary>Makes the folder's entries durable; throws when the system reports that it could not.</summary>
    void SyncFolder(string folder);

    IEnumerable<string> List(string folder, string pattern);
}

internal sealed class DiskFiles : ISaveFiles
{
    public static readonly DiskFiles Instance = new();

    public bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path) || IsOther(path);

    public bool IsFileOrLink(string path) => IsLink(path) || File.Exists(path);

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // File.Exists is false for nothing else, but FileSystemInfo.Exists sees pipes and devices too.
    private static bool IsOther(string path) => new FileInfo(path).Exists;

    public void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        // CreateNew is an exclusive create: a link planted under this name makes it fail instead of being followed.
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    public byte[]? Read(string path, long maxBytes, out string? problem) => NativeFiles.ReadRegularFile(path, maxBytes, out problem);

    public void Duplicate(string existing, string newPath)
    {
        if (NativeFiles.TryHardLink(existing, newPath))
        {
            return;
        }
        // No hard links here: a copy, made whole and flushed before anything may take it for a backup.
        var bytes = Read(existing, long.MaxValue / 2, out var problem) ?? throw new IOException($"{existing}: {problem}");
        WriteNew(newPath, bytes);
    }

    public void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    public void Move(string from, string to)
    {
        if (Directory.Exists(from) && !IsLink(from))
        {
            Directory.Move(from, to); // a folder where a file belongs is kept aside like a damaged file
            return;
        }
        File.Move(from, to, overwrite: false);
    }

    public void Delete(string path) => File.Delete(path);

    public void SyncFolder(string folder) => NativeFiles.SyncFolder(folder);

    public IEnumerable<string> List(string folder, string pattern) => Directory.EnumerateFiles(folder, pattern);
}
