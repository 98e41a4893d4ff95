namespace Roarshambo.Engine.Storage;

/// <summary>Where saves, logs and screenshots live.</summary>
public static class DataFolder
{
    /// <summary>
    /// The override if given, else the environment variable, else the OS's per-user application data
    /// folder: ~/.local/share/NAME on Linux, %LOCALAPPDATA%\NAME on Windows,
    /// ~/Library/Application Support/NAME on macOS.
    /// </summary>
    public static string Resolve(string? overridePath, AppIdentity app)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return Path.GetFullPath(overridePath);
        }
        var fromEnvironment = Environment.GetEnvironmentVariable(app.DataFolderVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, app.FolderName);
    }
}
