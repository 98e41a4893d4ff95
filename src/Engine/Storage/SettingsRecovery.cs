using System.Globalization;

namespace Roarshambo.Engine.Storage;

/// <summary>
/// What the store starts from. A good file is used as it is; a damaged one is kept aside under a dated
/// name (once per distinct content) and never overwritten, and the backup fills in what it can; a file of
/// a newer format is played from but never saved over. Every loss is said in the messages.
/// </summary>
internal sealed class SettingsRecovery(ISaveFiles files, Func<DateTime> clock, long maxBytes)
{
    public const string DamagedPattern = "settings.damaged-*.json";

    public sealed class Result
    {
        public Dictionary<string, StoredValue> Entries { get; } = new(StringComparer.Ordinal);

        /// <summary>One line per problem, for the log and the player.</summary>
        public List<string> Messages { get; } = [];

        /// <summary>The main file must stay as it is this session (it could not be kept aside, or a newer version wrote it).</summary>
        public bool KeepMainFile { get; set; }

        /// <summary>The file was written by a newer version; saving over it would lose what this one cannot read.</summary>
        public bool NewerFormat { get; set; }

        /// <summary>What was loaded differs from the file (repaired from the backup, entries dropped): write it soon.</summary>
        public bool Repaired { get; set; }
    }

    public Result Load(string main, string backup)
    {
        var result = new Result();
        if (!files.Exists(main))
        {
            LoadWithoutMain(main, backup, result);
            return result;
        }
        var contents = ReadFile(main, out var problem);
        if (contents is not null && contents.Unusable.Count == 0)
        {
            Adopt(contents, main, result);
            return result;
        }
        if (contents is not null)
        {
            LoadPartly(main, backup, contents, result);
            return result;
        }
        var aside = KeepAside(main, move: true, out var already);
        result.KeepMainFile = aside is null;
        var fate = aside is null ? "it could not be moved aside, so nothing will be saved this session"
            : already ? $"the same content was kept before as {aside}" : $"it was moved to {aside}";
        string? backupProblem = null;
        var previous = files.Exists(backup) ? ReadFile(backup, out backupProblem) : null;
        if (previous is not null)
        {
            Adopt(previous, backup, result);
            result.Messages.Insert(0, $"Settings file {main} is damaged ({problem}); {fate}, and the backup {backup} was used.");
            result.Repaired = !result.KeepMainFile;
            return result;
        }
        var backupFate = files.Exists(backup) ? " " + DamagedBackup(backup, backupProblem) : "";
        result.Messages.Add($"Settings file {main} is damaged ({problem}); {fate}, and an empty store was started.{backupFate}");
        return result;
    }

    private void LoadWithoutMain(string main, string backup, Result result)
    {
        if (!files.Exists(backup))
        {
            return;
        }
        var previous = ReadFile(backup, out var problem);
        if (previous is not null)
        {
            Adopt(previous, backup, result);
            result.Messages.Insert(0, $"Settings file {main} is missing; its backup {backup} was used.");
            result.Repaired = true;
            return;
        }
        result.Messages.Add($"Settings file {main} is missing, so saved progress was lost; an empty store was started. {DamagedBackup(backup, problem)}");
    }

    /// <summary>Keeps a damaged backup aside too, or the next save's backup would replace it.</summary>
    private string DamagedBackup(string backup, string? problem)
    {
        var aside = KeepAside(backup, move: true, out var already);
        return aside is null
            ? $"Its backup {backup} is damaged too ({problem}) and could not be moved aside."
            : already ? $"Its backup {backup} was damaged too ({problem}); the same content was kept before as {aside}."
            : $"Its backup {backup} was damaged too ({problem}); it was moved to {aside}.";
    }

    private void LoadPartly(string main, string backup, SettingsFile.Contents contents, Result result)
    {
        Adopt(contents, main, result);
        // A value the main file lost may still be whole in the backup.
        var restored = new List<string>();
        var previous = contents.UnusableKeys.Count > 0 && files.Exists(backup) ? ReadFile(backup, out _) : null;
        if (previous is not null)
        {
            foreach (var key in contents.UnusableKeys)
            {
                if (previous.Entries.TryGetValue(key, out var value))
                {
                    result.Entries[key] = value;
                    restored.Add($"\"{key}\"");
                }
            }
        }
        var keptAs = KeepAside(main, move: false, out var already);
        if (keptAs is null)
        {
            result.KeepMainFile = true;
        }
        else if (!result.NewerFormat)
        {
            result.Repaired = true;
        }
        var kept = keptAs is null ? "it could not be copied, so nothing will be saved this session"
            : already ? $"the same content was kept before as {keptAs}" : $"a copy was kept as {keptAs}";
        var fromBackup = restored.Count == 0 ? "" : $" {string.Join(", ", restored)} came from the backup {backup};";
        var lost = contents.UnusableKeys.Count - restored.Count;
        var lostText = lost > 0 ? $" {lost} value(s) were lost;" : "";
        result.Messages.Insert(0, $"Settings file {main} has entries that cannot be used ({contents.Problem}); {kept};{fromBackup}{lostText} the rest was loaded.");
    }

    private void Adopt(SettingsFile.Contents contents, string path, Result result)
    {
        foreach (var (k, v) in contents.Entries)
        {
            result.Entries[k] = v;
        }
        if (contents.Format > SettingsFile.FormatVersion)
        {
            result.NewerFormat = true;
            result.KeepMainFile = true;
            result.Messages.Add($"Settings file {path} was written by a newer version of the game (format {contents.Format}); it is played from but not saved over this session.");
        }
    }

    private SettingsFile.Contents? ReadFile(string path, out string? problem)
    {
        try
        {
            var bytes = files.Read(path, maxBytes, out problem);
            return bytes is null ? null : SettingsFile.Parse(bytes, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Keeps a bad file under a dated name beside it; when a kept file already holds the same bytes, that
    /// one stands for it. Null when neither worked (the caller then leaves the file alone).
    /// </summary>
    private string? KeepAside(string path, bool move, out bool already)
    {
        already = false;
        var folder = Path.GetDirectoryName(path)!;
        byte[]? bytes = null;
        try
        {
            bytes = files.Read(path, maxBytes, out _);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable: it can still be moved, only not compared.
        }
        try
        {
            if (bytes is not null && FindSame(folder, bytes) is { } same)
            {
                if (move)
                {
                    files.Delete(path);
                }
                already = true;
                return same;
            }
            var target = FreeName(folder);
            if (move)
            {
                files.Move(path, target);
            }
            else if (bytes is not null)
            {
                files.WriteNew(target, bytes);
            }
            else
            {
                return null;
            }
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private string? FindSame(string folder, byte[] bytes)
    {
        foreach (var kept in files.List(folder, DamagedPattern))
        {
            try
            {
                var other = files.Read(kept, bytes.Length, out _);
                if (other is not null && other.AsSpan().SequenceEqual(bytes))
                {
                    return kept;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Not comparable: not the same.
            }
        }
        return null;
    }

    private string FreeName(string folder)
    {
        var stamp = clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = Path.Combine(folder, $"settings.damaged-{stamp}.json");
        for (var n = 2; files.Exists(target); n++)
        {
            target = Path.Combine(folder, $"settings.damaged-{stamp}-{n}.json");
        }
        return target;
    }
}
