using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.battle;
using Roarshambo.Game.data;

namespace Roarshambo.Game;

/// <summary>Plays a record back without a window, on a store of its own, to the battle's end.</summary>
public static class ReplayPlayback
{
    /// <summary>The end the replay reached, or null when it did not end within the time given.</summary>
    /// <param name="frameSeconds">Each frame's length; a function of the frame number lets tests play uneven frames as a window does.</param>
    public static BattleOutcome? RunHeadless(BattleRecord record, GameContent? content, Log log, double maxSeconds = 3600, Func<long, double>? frameSeconds = null)
    {
        using var backend = new HeadlessBackend();
        using var store = SettingsStore.InMemory(log);
        using var app = GameApp.Create(new GameOptions { Seed = record.Seed, Content = content, Replay = record }, backend, store, log);
        var referee = app.World.FindComponent<GameManagerControl>();
        double elapsed = 0;
        for (long frame = 0; elapsed < maxSeconds && !app.World.QuitRequested; frame++)
        {
            var dt = frameSeconds?.Invoke(frame) ?? 1.0 / 60.0;
            app.Loop.RunFrame(dt);
            elapsed += dt;
            referee ??= app.World.FindComponent<GameManagerControl>();
            if (referee?.Record.Outcome is { } outcome)
            {
                return outcome;
            }
        }
        return null;
    }
}
