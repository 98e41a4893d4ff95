/*
 * Starts the game without a window, with a fixed seed and in-memory settings, steps through sixty
 * seconds with no input, then checks that no exception was logged and the menu is still active.
 */
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;

namespace Roarshambo.Game.Tests;

public class GameSmokeTests
{
    [Fact]
    public void HeadlessGameRunsAMinuteWithoutALoggedException()
    {
        var log = new Log { EchoToConsole = false };
        using var backend = new HeadlessBackend();
        using var app = GameApp.Create(new GameOptions { Seed = 7 }, backend, SettingsStore.InMemory(log), log);
        var host = new HeadlessHost(app.Loop);
        host.StepSeconds(60);
        log.ExceptionCount.ShouldBe(0);
        app.World.ActiveSceneName.ShouldBe("menu");
    }
}
