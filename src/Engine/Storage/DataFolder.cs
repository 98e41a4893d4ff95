namespace Roarshambo.Engine.Storage;

/// <summary>Where saves, logs and screenshots live.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "ROARSHAMBO_DATA_DIR";

    /// <summary>
    /// The override if given, else the environment variable, else the OS's per-user application data
    /// folder: ~/.local/share/Roarshambo on Linux, %LOCALAPPDATA%\Roarshambo on Windows,
    /// ~/Library/Application Support/Roarshambo on macOS.
    /// </summary>
    public static string Resolve(string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return Path.GetFullPath(overridePath);
        }
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, "Roarshambo");
    }
}
