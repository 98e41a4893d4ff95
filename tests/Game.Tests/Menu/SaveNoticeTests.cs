/*
 * Checks the notice a player sees when the settings store met a damaged save on opening. The
 * damaged case writes a broken file to a temporary folder, opens a store on it and hands that
 * store to the menu run; the healthy case uses the run's default store. Dispose deletes the folder
 * after the test's own using blocks have closed the store.
 */
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.context;

namespace Roarshambo.Game.Tests.Menu;

public sealed class SaveNoticeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("roarshambo-notice-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The JSON stops inside an object, so it cannot be parsed. It must be on disk before the
    /// constructor runs, since OpenProblem is checked straight afterwards.
    /// </summary>
    private SettingsStore OpenDamagedStore(Log log)
    {
        File.WriteAllText(Path.Combine(_folder, SettingsStore.FileName), "{\"ints\": {\"saved_coins\": 12");
        return new SettingsStore(_folder, log, () => new DateTime(2026, 12, 22, 12, 0, 0));
    }

    [Fact]
    public void ADamagedSaveIsToldOnceInTheMenuAndOkLetsThePlayerOn()
    {
        var log = new Log { EchoToConsole = false };
        using var store = OpenDamagedStore(log);
        store.OpenProblem.ShouldNotBeNull();
        using var run = new MenuRun(store: store);

        run.Host.IsVisible("pnl_save_notice").ShouldBeTrue();
        run.Click("btn_shop").ShouldBeFalse("the notice covers the menu until it is read");
        run.Host.PressKey(Key.Enter);
        run.Host.IsVisible("pnl_save_notice").ShouldBeFalse();
        run.Click("btn_shop").ShouldBeTrue();

        run.World.LoadScene(SceneId.Menu);
        run.Host.StepFrames(2);
        run.World.Find("pnl_save_notice").ShouldBeNull("the notice is shown once per run");
    }

    [Fact]
    public void AHealthyStoreShowsNoNotice()
    {
        using var run = new MenuRun();
        run.World.Find("pnl_save_notice").ShouldBeNull();
    }
}
