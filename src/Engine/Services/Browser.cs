using System.Diagnostics;
using Roarshambo.Engine.Diagnostics;

namespace Roarshambo.Engine.Services;

/// <summary>Opens web addresses, and the pages that ship beside the game, in the user's browser.</summary>
public interface IBrowser
{
    /// <summary>
    /// Opens an http or https address, or a page shipped in the game's own folder named by its file name
    /// ("privacy.html"); anything else is refused and logged. Returns whether it was handed to a browser.
    /// </summary>
    bool Open(string address);

    /// <summary>How many opens failed because no browser could be started (some are only known later, when the opener gives up).</summary>
    int Failures { get; }
}

/// <summary>
/// Pages that ship beside the game: a bare file name ("about.html") is looked up in the game's own
/// folder and nowhere else. No folders, no "..", no link that leads out of the folder.
/// </summary>
public static class LocalPage
{
    /// <summary>Whether the text names a shipped page rather than a web address.</summary>
    public static bool IsPageName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64 || !name.EndsWith(".html", StringComparison.Ordinal) || name.StartsWith('.'))
        {
            return false;
        }
        foreach (var ch in name)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.'))
            {
                return false;
            }
        }
        return !name.Contains("..", StringComparison.Ordinal);
    }

    /// <summary>The file: address of a shipped page, or null when the name is not one or the file is not inside the folder.</summary>
    public static Uri? Resolve(string name, string folder)
    {
        if (!IsPageName(name))
        {
            return null;
        }
        try
        {
            var root = Path.GetFullPath(folder);
            var path = Path.GetFullPath(Path.Combine(root, name));
            if (!string.Equals(Path.GetDirectoryName(path), Path.TrimEndingDirectorySeparator(root), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            {
                return null;
            }
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget is not null)
            {
                return null;
            }
            return new Uri(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}

/// <summary>Validation shared by every browser implementation.</summary>
public static class WebAddress
{
    /// <summary>The longest address opened; longer ones are refused (and content with one is refused at start).</summary>
    public const int MaxLength = 2048;

    public static bool TryParse(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Length > MaxLength)
        {
            return false;
        }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }
        uri = parsed;
        return true;
    }
}

/// <summary>
/// Hands an address to the system: on Windows its own shell call, on macOS /usr/bin/open, elsewhere
/// xdg-open found in PATH's absolute folders only (never the working folder or the game's folder, where a
/// planted program of that name could run), always with the address as one argument and never through a shell.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly Log _log;
    private readonly string _pages;
    private readonly string? _opener;
    private int _failures;

    public SystemBrowser(Log log, string? pagesFolder = null)
        : this(log, pagesFolder, opener: null)
    {
    }

    /// <summary>Tests name the program to start in place of the platform's opener.</summary>
    internal SystemBrowser(Log log, string? pagesFolder, string? opener)
    {
        _log = log;
        _pages = pagesFolder ?? AppContext.BaseDirectory;
        _opener = opener;
    }

    public int Failures => Volatile.Read(ref _failures);

    public bool Open(string address)
    {
        if (!BrowserAddress.TryResolve(address, _pages, _log, out var uri))
        {
            return false;
        }
        var info = _opener is not null
            ? Direct(_opener, uri!.AbsoluteUri)
            : Command(uri!.AbsoluteUri, Environment.GetEnvironmentVariable("PATH"), Environment.CurrentDirectory, AppContext.BaseDirectory);
        if (info is null)
        {
            _log.Warning($"Could not open {uri.AbsoluteUri}: no xdg-open was found in the system's folders.");
            Interlocked.Increment(ref _failures);
            return false;
        }
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"Could not open {uri.AbsoluteUri}: {ex.Message}");
            Interlocked.Increment(ref _failures);
            return false;
        }
        if (process is null)
        {
            if (info.UseShellExecute)
            {
                // The shell handed the address to a browser that was already running.
                _log.Info($"Opened {uri.AbsoluteUri} in the browser.");
                return true;
            }
            Interlocked.Increment(ref _failures);
            return false;
        }
        _log.Info($"Opened {uri.AbsoluteUri} in the browser.");
        // The opener hands over and exits; an error exit within a few seconds means it found no browser.
        _ = Task.Run(async () =>
        {
            using (process)
            {
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try
                {
                    await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
                    if (process.ExitCode != 0)
                    {
                        _log.Warning($"The browser opener gave up on {uri.AbsoluteUri} (exit code {process.ExitCode}).");
                        Interlocked.Increment(ref _failures);
                    }
                }
                catch (OperationCanceledException)
                {
                    // Still running: it is the browser itself, so the page opened.
                }
            }
        });
        return true;
    }

    /// <summary>Where xdg-open is looked for when PATH has none: the system's own folders.</summary>
    internal static readonly string[] SystemFolders = ["/usr/local/bin", "/usr/bin", "/bin"];

    private static ProcessStartInfo Direct(string program, string argument)
    {
        var info = new ProcessStartInfo { FileName = program, UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(argument);
        return info;
    }

    /// <summary>The command that opens <paramref name="argument"/> (an address already checked); null when there is no opener.</summary>
    internal static ProcessStartInfo? Command(string argument, string? pathVariable, string workingFolder, string gameFolder)
    {
        if (OperatingSystem.IsWindows())
        {
            // The shell's own call opens the default browser; the checked address is all it is given.
            return new ProcessStartInfo { FileName = argument, UseShellExecute = true };
        }
        var opener = OperatingSystem.IsMacOS() ? "/usr/bin/open" : FindOpener("xdg-open", pathVariable, workingFolder, gameFolder);
        return opener is null ? null : Direct(opener, argument);
    }

    /// <summary>
    /// The first executable <paramref name="name"/> in an absolute PATH folder that is neither the working
    /// nor the game's folder (an empty or relative entry means the working folder), else in the system's folders.
    /// </summary>
    internal static string? FindOpener(string name, string? pathVariable, string workingFolder, string gameFolder)
    {
        var refused = new[] { workingFolder, gameFolder }.Select(Normal).ToHashSet(StringComparer.Ordinal);
        // The system's own folders are always fine; a PATH entry only when it is neither of the refused ones.
        var folders = (pathVariable ?? "").Split(Path.PathSeparator)
            .Where(f => f.Length > 0 && Path.IsPathFullyQualified(f) && !refused.Contains(Normal(f)))
            .Concat(SystemFolders);
        foreach (var folder in folders)
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate) && IsExecutable(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private static string Normal(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    private static bool IsExecutable(string file) =>
        OperatingSystem.IsWindows() || (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
}

/// <summary>What the game may hand to a browser: a web address, or a page shipped in the game's folder.</summary>
public static class BrowserAddress
{
    public static bool TryResolve(string address, string pagesFolder, Log log, out Uri? uri)
    {
        if (LocalPage.IsPageName(address))
        {
            uri = LocalPage.Resolve(address, pagesFolder);
            if (uri is null)
            {
                log.Warning($"The page {address} is not in the game's folder {pagesFolder}.");
                return false;
            }
            return true;
        }
        if (!WebAddress.TryParse(address, out uri))
        {
            log.Warning($"Refused to open \"{address}\": only http and https addresses and the game's own pages are opened.");
            return false;
        }
        return true;
    }
}

/// <summary>Records addresses instead of opening them (headless runs and tests); a page of the game is recorded by its file: address.</summary>
public sealed class RecordingBrowser(Log log, string? pagesFolder = null) : IBrowser
{
    private readonly List<string> _opened = [];
    private readonly string _pages = pagesFolder ?? AppContext.BaseDirectory;

    public IReadOnlyList<string> Opened => _opened;

    /// <summary>Tests set this to act as a machine without a browser.</summary>
    public bool NoBrowser { get; set; }

    public int Failures { get; private set; }

    public bool Open(string address)
    {
        if (!BrowserAddress.TryResolve(address, _pages, log, out var uri))
        {
            return false;
        }
        if (NoBrowser)
        {
            Failures++;
            log.Warning($"Could not open {uri!.AbsoluteUri}: no browser (test).");
            return false;
        }
        _opened.Add(uri!.AbsoluteUri);
        log.Info($"Would open {uri.AbsoluteUri} in the browser (headless).");
        return true;
    }
}
