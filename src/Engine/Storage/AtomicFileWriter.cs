namespace Roarshambo.Engine.Storage;

/// <summary>
/// Replaces a file so that a kill at any moment leaves the whole old or the whole new one: the new bytes go
/// to a temporary file in the same folder and are flushed, the old file gets a second name as the backup,
/// the temporary file is renamed over the old one, and the folder is synced. Nothing is ever written
/// through a link, and a backup or a temporary name that is blocked does not stop the file itself.
/// </summary>
internal sealed class AtomicFileWriter(ISaveFiles files)
{
    /// <summary>What went wrong on the way without stopping the write; null when nothing did.</summary>
    public readonly record struct Outcome(string? BackupProblem);

    public static string TempPathFor(string path) => path + ".tmp";

    /// <summary>The name tried when the usual temporary name is taken by something that cannot be removed.</summary>
    public static string SpareTempPathFor(string path) => path + ".2.tmp";

    private static string BackupTempPathFor(string backup) => backup + ".new";

    /// <summary>Writes <paramref name="bytes"/> as <paramref name="path"/>; the old file becomes <paramref name="backup"/>. Throws IOException when the file itself could not be replaced.</summary>
    public Outcome Write(string path, string backup, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(path)!;
        var temp = WriteTemp(path, bytes);
        string? backupProblem = null;
        try
        {
            if (files.IsFileOrLink(path))
            {
                backupProblem = KeepBackup(path, backup);
            }
            files.Replace(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        files.SyncFolder(folder);
        return new Outcome(backupProblem);
    }

    private string WriteTemp(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempPathFor(path);
        try
        {
            return WriteNew(temp, bytes);
        }
        catch (Exception first) when (first is IOException or UnauthorizedAccessException)
        {
            if (!files.Exists(temp))
            {
                throw; // not a blocked name: the disk or the folder refused the write itself
            }
            // Something that cannot be removed holds the usual name (a folder, another user's file).
            try
            {
                return WriteNew(SpareTempPathFor(path), bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"{first.Message}; also {ex.Message}", first.HResult);
            }
        }
    }

    /// <summary>Writes a new file under one of our temporary names; a failed write leaves nothing of its own behind.</summary>
    private string WriteNew(string temp, ReadOnlySpan<byte> bytes)
    {
        ClearName(temp);
        try
        {
            files.WriteNew(temp, bytes);
            return temp;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The old file becomes the backup by a second name, swapped in by one rename; a failure is returned, not thrown.</summary>
    private string? KeepBackup(string path, string backup)
    {
        var fresh = BackupTempPathFor(backup);
        try
        {
            ClearName(fresh);
            files.Duplicate(path, fresh);
            files.Replace(fresh, backup);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A half-made backup never takes the place of a good one: it only ever had its own name.
            TryDelete(fresh);
            return ex.Message;
        }
    }

    /// <summary>Removes a leftover file or link under a name of ours; a folder there is left alone.</summary>
    private void ClearName(string path)
    {
        if (files.IsFileOrLink(path))
        {
            TryDelete(path);
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (files.IsFileOrLink(path))
            {
                files.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next start's clean-up.
        }
    }
}
