namespace Roarshambo.Engine.Storage;

/// <summary>Where saves, logs and screenshots live.</summary>
public static class DataFolder
{
    /// <summary>
    /// Throws ArgumentException when the override or the variable is given but blank.
    /// The override if given, else the environment variable, else the OS's per-user application data
    /// folder: ~/.local/share/NAME on Linux, %LOCALAPPDATA%\NAME on Windows,
    /// ~/Library/Application Support/NAME on macOS.
    /// </summary>
    public static string Resolve(string? overridePath, AppIdentity app)
    {
        // A blank choice is refused rather than taken to mean the real per-user folder.
        if (overridePath is not null)
        {
            return string.IsNullOrWhiteSpace(overridePath)
                ? throw new ArgumentException("The data folder given is blank: name a folder, or leave it out for the usual one.")
                : Path.GetFullPath(overridePath);
        }
        var fromEnvironment = Environment.GetEnvironmentVariable(app.DataFolderVariable);
        if (fromEnvironment is not null)
        {
            return string.IsNullOrWhiteSpace(fromEnvironment)
                ? throw new ArgumentException($"{app.DataFolderVariable} is set but blank: name a folder, or unset it for the usual one.")
                : Path.GetFullPath(fromEnvironment);
        }
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, app.FolderName);
    }
}
