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
    public static bool TryParse(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2048)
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

/// <summary>Starts the platform's opener directly with the address as one argument, never through a shell.</summary>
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
        var info = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (_opener is not null)
        {
            info.FileName = _opener;
        }
        else if (OperatingSystem.IsWindows())
        {
            info.FileName = "rundll32.exe";
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            info.FileName = "open";
        }
        else
        {
            info.FileName = "xdg-open";
        }
        info.ArgumentList.Add(uri!.AbsoluteUri);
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
