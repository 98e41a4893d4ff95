using System.Diagnostics;
using Roarshambo.Engine.Diagnostics;

namespace Roarshambo.Engine.Services;

/// <summary>Opens web addresses in the user's browser.</summary>
public interface IBrowser
{
    /// <summary>Opens an http or https address; anything else is refused and logged. Returns whether it was opened.</summary>
    bool Open(string address);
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
public sealed class SystemBrowser(Log log) : IBrowser
{
    public bool Open(string address)
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            log.Warning($"Refused to open \"{address}\": only http and https addresses are opened.");
            return false;
        }
        var info = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows())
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
        try
        {
            using var process = Process.Start(info);
            log.Info($"Opened {uri.AbsoluteUri} in the browser.");
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }
}

/// <summary>Records addresses instead of opening them (headless runs and tests).</summary>
public sealed class RecordingBrowser(Log log) : IBrowser
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string address)
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            log.Warning($"Refused to open \"{address}\": only http and https addresses are opened.");
            return false;
        }
        _opened.Add(uri!.AbsoluteUri);
        log.Info($"Would open {uri.AbsoluteUri} in the browser (headless).");
        return true;
    }
}
