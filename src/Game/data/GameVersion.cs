using System.Reflection;

namespace Roarshambo.Game.data;

/// <summary>The game's version, as the build stamped it (set once, in Directory.Build.props).</summary>
public static class GameVersion
{
    public static string Number { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>"Roarshambo 1.2.3", as --version prints it and the settings panel shows it.</summary>
    public static string Title => "Roarshambo " + Number;
}
