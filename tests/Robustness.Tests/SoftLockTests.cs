using Roarshambo.Game;
using Roarshambo.Game.scenes;

namespace Roarshambo.Robustness.Tests;

/// <summary>Found by monkey play: things that happen at the wrong moment must not leave the game stuck.</summary>
public class SoftLockTests
{
    /// <summary>
    /// Leaving a battle for the menu, the window loses the focus under the covering transition: the game
    /// used to pause itself there, which froze the transition and left its cover over every button.
    /// </summary>
    [Fact]
    public void LosingTheFocusWhileLeavingABattleStillReachesTheMenu()
    {
        using var run = new GameRun(new GameOptions { Seed = 3, Battle = new DirectBattleRequest(0, 0) });
        var host = run.Host;
        host.StepUntil(() => host.IsVisible("btn_pause") && host.Click("btn_pause"), 30).ShouldBeTrue("pause");
        host.Click("btn_pause_main_menu").ShouldBeTrue();
        host.Click("btn_yes").ShouldBeTrue();
        host.Backend.Queue(input => input.LoseFocus());
        host.Step();

        host.StepUntil(() => run.World.ActiveSceneName == "menu", 5).ShouldBeTrue("the menu loads");
        run.World.Time.TimeScale.ShouldBe(1f);
        run.Check().ShouldBeNull();
    }

    [Fact]
    public void LosingTheFocusDuringATurnStillPauses()
    {
        using var run = new GameRun(new GameOptions { Seed = 3, Battle = new DirectBattleRequest(0, 0) });
        var host = run.Host;
        host.StepUntil(() => host.IsVisible("btn_pause") && run.World.UI.IsReachable(host.GetButton("btn_pause")), 30).ShouldBeTrue();
        host.Backend.Queue(input => input.LoseFocus());
        host.Step();

        run.World.Time.TimeScale.ShouldBe(0f);
        host.IsVisible("pnl_pause").ShouldBeTrue();
    }
}
