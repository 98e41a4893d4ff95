using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.context;
using Roarshambo.Game.desktop;

namespace Roarshambo.Game.Tests.Menu;

/// <summary>Saves that start failing mid-session are shown in the window at once, in the menu and the battle, and the strip goes when they land again.</summary>
public sealed class SaveHealthBannerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("roarshambo-banner-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Folders on both of the writer's temporary names: every save fails until they go.</summary>
    private string[] BlockTheWriter()
    {
        var blocked = new[] { SettingsStore.TempName, SettingsStore.FileName + ".2.tmp" }.Select(n => Path.Combine(_folder, n)).ToArray();
        foreach (var b in blocked)
        {
            Directory.CreateDirectory(b);
        }
        return blocked;
    }

    private static void StepUntil(MenuRun run, Func<bool> done, string what)
    {
        for (var i = 0; i < 1200 && !done(); i++)
        {
            run.Host.Step();
            Thread.Sleep(10);
        }
        done().ShouldBeTrue(what);
    }

    [Fact]
    public void AFailingSaveShowsAtOnceInTheMenuAndTheBattleAndGoesWhenASaveLands()
    {
        var log = new Log { EchoToConsole = false };
        using var store = new SettingsStore(_folder, log, () => default);
        using var run = new MenuRun(store: store);
        run.Host.StepFrames(2);
        run.Host.IsVisible("pnl_save_health").ShouldBeFalse("saves land: nothing to say");
        // No write in flight while the names are blocked: the writer's own temporary file may be there for a moment.
        store.Flush();
        var blocked = BlockTheWriter();
        run.SetCoins(run.Coins + 50);
        StepUntil(run, () => run.Host.IsVisible("pnl_save_health"), "the failing save was not shown");
        // The cause in a few words, no path: the log has the whole message.
        run.Text("txt_save_health").ShouldBe("Progress cannot be saved: its file names are blocked — free some space or check the folder");

        run.World.LoadScene(SceneId.Battle);
        run.Host.StepFrames(2);
        run.Host.IsVisible("pnl_save_health").ShouldBeTrue("the strip stays while the problem lasts, in the battle too");

        foreach (var b in blocked)
        {
            Directory.Delete(b);
        }
        // No new change needed: the writer tries again on its own.
        StepUntil(run, () => !run.Host.IsVisible("pnl_save_health"), "the strip stayed after a save landed");
        SaveFile().ShouldContain($"\"saved_coins\": {run.Coins}");
    }

    private string SaveFile() => File.ReadAllText(Path.Combine(_folder, SettingsStore.FileName));

    [Fact]
    public void ALongCauseIsCutSoTheLineFitsTheStrip()
    {
        var line = SaveHealthBanner.Message(SaveHealth.Failing, new string('x', 300))!;
        line.Length.ShouldBeLessThan(140);
        line.ShouldContain("…");
    }
}
