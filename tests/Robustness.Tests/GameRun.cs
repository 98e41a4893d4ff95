using Roarshambo.DevTools.Checks;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Storage;
using Roarshambo.Game;

namespace Roarshambo.Robustness.Tests;

/// <summary>The real game on the headless host, with the checks that must hold after every frame.</summary>
internal sealed class GameRun : GameHarness
{
    public GameRun(GameOptions options, SettingsStore? store = null, Log? log = null)
        : base(options, store, log) => Checks = new GameChecks(World);

    public GameChecks Checks { get; }

    /// <summary>The rules every frame must keep; null when all hold, else what broke.</summary>
    public string? Check() => Checks.Check();
}
