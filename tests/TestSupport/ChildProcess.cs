using System.Diagnostics;
using System.Globalization;

namespace Roarshambo.TestSupport;

/// <summary>What a finished child process left behind.</summary>
public sealed record ProcessResult(int ExitCode, string StdOut, string StdErr)
{
    public string[] ErrLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Lines the game wrote as warnings or errors (the log prefixes them), on either stream.</summary>
    public string[] Complaints =>
        [.. (StdOut + "\n" + StdErr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("error:", StringComparison.Ordinal) || l.StartsWith("warning:", StringComparison.Ordinal))];

    public bool ShowsAStackTrace =>
        StdOut.Contains("   at ", StringComparison.Ordinal) || StdErr.Contains("   at ", StringComparison.Ordinal)
        || StdErr.Contains("Unhandled exception", StringComparison.Ordinal);

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}";
}

/// <summary>
/// Starts one of the built executables beside the tests (the player's or the developers') as a separate
/// process: as this user, or when the tests run as root, as "nobody" from a copy of the build anyone can read.
/// </summary>
public static class ChildProcess
{
    /// <summary>The player's executable.</summary>
    public const string Player = "Roarshambo.dll";

    /// <summary>The developers' executable (monkey, bench, tour and the rest).</summary>
    public const string DevTools = "Roarshambo.DevTools.dll";

    private static readonly Lazy<string> _buildForAnyone = new(CopyBuildForAnyone);

    /// <summary>Tests run as root in CI, where folder permissions mean nothing; the game then runs as "nobody".</summary>
    public static bool IsRoot => Environment.UserName == "root" || GetEffectiveUserId() == 0;

    public static bool CanDropPrivileges => IsRoot && File.Exists("/usr/bin/setpriv");

    public static string PathOf(string dll) => Path.Combine(AppContext.BaseDirectory, dll);

    public static ProcessStartInfo Info(string dll, IEnumerable<string> args, bool unprivileged = false, IDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var path = PathOf(dll);
        if (unprivileged && IsRoot)
        {
            path = Path.Combine(_buildForAnyone.Value, dll);
            info.FileName = "/usr/bin/setpriv";
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" })
            {
                info.ArgumentList.Add(a);
            }
            info.Environment["HOME"] = Path.GetTempPath();
        }
        else
        {
            info.FileName = "dotnet";
        }
        info.ArgumentList.Add(path);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment.Remove("ROARSHAMBO_DATA_DIR");
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                if (v is null)
                {
                    info.Environment.Remove(k);
                }
                else
                {
                    info.Environment[k] = v;
                }
            }
        }
        return info;
    }

    /// <summary>Runs to the end; killed with its children after <paramref name="timeoutSeconds"/>.</summary>
    public static ProcessResult Run(string dll, IEnumerable<string> args, bool unprivileged = false, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        using var p = Process.Start(Info(dll, args, unprivileged, environment))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{dll} did not finish within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new ProcessResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The build may sit in a folder only root can enter (a clone in a private temp folder), so a run as
    /// "nobody" starts from a copy of it that anyone may read. Removed when the tests end.
    /// </summary>
    private static string CopyBuildForAnyone()
    {
        var source = AppContext.BaseDirectory;
        if (OperatingSystem.IsWindows())
        {
            return source;
        }
        var target = Directory.CreateTempSubdirectory("roarshambo-build-").FullName;
        const UnixFileMode folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        const UnixFileMode readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(target, folder);
        foreach (var dir in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
        {
            var copy = Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, dir))).FullName;
            File.SetUnixFileMode(copy, folder);
        }
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            File.Copy(file, copy, overwrite: true);
            File.SetUnixFileMode(copy, readable);
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(target, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return target;
    }

    private static uint GetEffectiveUserId()
    {
        try
        {
            var status = File.ReadAllLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal));
            return status is null ? uint.MaxValue : uint.Parse(status.Split('\t', StringSplitOptions.RemoveEmptyEntries)[2], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return uint.MaxValue;
        }
    }
}
