using System.Diagnostics;

namespace Roarshambo.Robustness.Tests;

/// <summary>What a finished run of the executable left behind.</summary>
internal sealed record ProcessResult(int ExitCode, string StdOut, string StdErr)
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

/// <summary>Starts the real game executable (the build beside the tests) as a separate process.</summary>
internal static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Roarshambo.dll");

    private static readonly Lazy<string> _unprivilegedDll = new(CopyBuildForAnyone);

    /// <summary>
    /// The build may sit in a folder only root can enter (a clone in a private temp folder), so the game run as
    /// "nobody" starts from a copy of it that anyone may read. Removed when the tests end.
    /// </summary>
    private static string CopyBuildForAnyone()
    {
        if (OperatingSystem.IsWindows())
        {
            return Dll;
        }
        var target = Directory.CreateTempSubdirectory("roarshambo-build-").FullName;
        const UnixFileMode folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        const UnixFileMode readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        var source = AppContext.BaseDirectory;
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
        return Path.Combine(target, "Roarshambo.dll");
    }

    /// <summary>Tests run as root in CI, where folder permissions mean nothing; the game then runs as "nobody".</summary>
    public static bool IsRoot => Environment.UserName == "root" || GetEffectiveUserId() == 0;

    public static bool CanDropPrivileges => IsRoot && File.Exists("/usr/bin/setpriv");

    private static uint GetEffectiveUserId()
    {
        try
        {
            var status = File.ReadAllLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal));
            return status is null ? uint.MaxValue : uint.Parse(status.Split('\t', StringSplitOptions.RemoveEmptyEntries)[2], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return uint.MaxValue;
        }
    }

    public static ProcessStartInfo Info(IEnumerable<string> args, bool unprivileged = false, IDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var dll = Dll;
        if (unprivileged && IsRoot)
        {
            dll = _unprivilegedDll.Value;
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
        info.ArgumentList.Add(dll);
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

    public static ProcessResult Run(IEnumerable<string> args, bool unprivileged = false, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        using var p = Process.Start(Info(args, unprivileged, environment))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new ProcessResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A fresh folder under the temp folder that anyone may enter, removed at the end.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        Path = Directory.CreateTempSubdirectory("roarshambo-robust-").FullName;
        Chmod(Path, "777");
    }

    public string Path { get; }

    /// <summary>Sets a Unix mode given in octal; nothing on Windows, where these tests do not apply.</summary>
    public static void Chmod(string path, string octal)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32(octal, 8));
        }
    }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>A folder inside this one that the unprivileged game may write to.</summary>
    public string OpenFolder(string name)
    {
        var p = Combine(name);
        Directory.CreateDirectory(p);
        Chmod(p, "777");
        return p;
    }

    public void Dispose()
    {
        try
        {
            foreach (var d in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
            {
                Chmod(d, "777");
            }
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the OS to clean; never fail a test over it.
        }
    }
}
