/*
 * Plays the game from the menu into a battle and back by clicking buttons, and checks that coins,
 * high score, music and the covering overlay survive the scene changes. The first test repeats
 * single-player battles until one is won, then spends the reward in the shop. The second leaves a
 * battle through the pause menu and looks at the very frame that loads the menu. PlayUntilTheEnd
 * carries the first test through each battle, from the loaded scene to the open end panel.
 */
using Roarshambo.Game.battle;
using Roarshambo.Game.sound;

namespace Roarshambo.Game.Tests.Menu;

/// <summary>The whole loop through clicks only: menu, single-player battle, a win, back to the menu, a purchase.</summary>
public class MenuToBattleLoopTests
{
    /// <summary>
    /// The full path names the button in the left panel, which matches the left side taken in every
    /// attempt.
    /// </summary>
    private const string Rock = "Canvas/pnl_ui_mind_left/btn_rock";

    [Fact]
    public void MenuBattleWinShopAndBackThroughClicksOnly()
    {
        using var run = new MenuRun(seed: 5);
        var bgm = run.Context.BGMSOUNDScript;
        // Players without clips count no starts; give the music its tunes.
        bgm.bgm_mainmenu ??= GameSounds.MenuTune;
        bgm.bgm_battle ??= GameSounds.BattleTune;
        run.Host.Step();

        var won = false;
        // Pressing only rock can lose, so up to eight battles are allowed, and the fixed seed
        // keeps their course repeatable.
        for (var attempt = 0; attempt < 8 && !won; attempt++)
        {
            run.World.ActiveSceneName.ShouldBe("menu");
            run.Click("btn_single_player").ShouldBeTrue();
            run.Click("btn_selection_left").ShouldBeTrue();
            run.Click("btn_selection_start").ShouldBeTrue();
            run.Host.StepUntil(() => run.World.ActiveSceneIndex == 1, 5).ShouldBeTrue();
            run.Context.StageProgressScript.stage_progress_selected_dino_p1.ShouldBe(0);

            PlayUntilTheEnd(run);
            // The next button on the end panel is how the test tells a win from a loss.
            won = run.Host.IsVisible("btn_next");
            if (won)
            {
                break;
            }
            // Lost: back to the menu and try again.
            run.Click("btn_main_menu").ShouldBeTrue();
            run.Click("btn_yes").ShouldBeTrue();
            run.Host.StepUntil(() => run.World.ActiveSceneIndex == 0, 5).ShouldBeTrue();
            // The overlay still covers the menu after the load, so without this wait the next
            // attempt's first click would be refused.
            run.Host.StepSeconds(2);
        }
        won.ShouldBeTrue("no battle was won in eight tries");

        var coinsAfterWin = run.Store.GetInt("saved_coins");
        coinsAfterWin.ShouldBeGreaterThan(0);
        // The reward must be both in memory and in the store, as the menu shows one and the next
        // run loads the other.
        run.Coins.ShouldBe(coinsAfterWin);

        // Read before leaving the battle, so that the return must add exactly one start.
        var menuTunes = bgm.source.PlayCount;
        run.Click("btn_main_menu").ShouldBeTrue();
        run.Click("btn_yes").ShouldBeTrue();
        run.Host.StepUntil(() => run.World.ActiveSceneIndex == 0, 5).ShouldBeTrue();
        // The load alone does not start the tune; the menu's start steps run on the following
        // frame.
        run.Host.Step();
        // Every return restarts the menu tune, and the screen uncovers before the menu takes clicks.
        bgm.source.PlayCount.ShouldBe(menuTunes + 1);
        bgm.source.Clip.ShouldBe(bgm.bgm_mainmenu);
        run.Text("txt_highscore").ShouldBe("Play 1P \n High Score: " + run.Store.GetInt("saved_high_score"));
        run.Text("txt_menu_coin").ShouldBe(coinsAfterWin.ToString(System.Globalization.CultureInfo.InvariantCulture));
        run.Host.IsVisible("img_ganti_scene").ShouldBeTrue();
        run.Click("btn_shop").ShouldBeFalse();
        run.Host.StepSeconds(1.6);
        run.Host.IsVisible("img_ganti_scene").ShouldBeFalse();

        run.Click("btn_shop").ShouldBeTrue();
        run.Menu.txt_coin.Text.ShouldBe(coinsAfterWin.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The cheapest status the reward covers.
        var rows = Enumerable.Range(0, 5).Select(run.StatusRow).ToList();
        // Prices are read from the row captions. OrderBy keeps equal prices in row order, so a tie
        // goes to the upper row, and the row's position then serves as the status number for the
        // saved key.
        var cheapest = rows.OrderBy(r => int.Parse(MenuRun.RowPrice(r), System.Globalization.CultureInfo.InvariantCulture)).First();
        var status = rows.IndexOf(cheapest);
        var price = int.Parse(MenuRun.RowPrice(cheapest), System.Globalization.CultureInfo.InvariantCulture);
        // Guards the purchase below: if one win no longer paid for the cheapest status, the test
        // would stop here with the two numbers.
        price.ShouldBeLessThanOrEqualTo(coinsAfterWin);
        run.ClickRow(cheapest).ShouldBeTrue();
        run.Click("btn_close_upgrade").ShouldBeTrue();
        run.Host.IsVisible("UpgradePanel").ShouldBeFalse();
        run.World.ActiveSceneName.ShouldBe("menu");

        // The shop opened on the first dinosaur, so the purchase belongs to entry 0. Its saved
        // status is 1 after one upgrade in a fresh store.
        var rex = run.Context.DinoBasicStatusScript[0];
        run.Store.GetInt("saved_coins").ShouldBe(coinsAfterWin - price);
        run.Store.GetInt(rex.StatusKey(status)).ShouldBe(1);
        run.Text("txt_menu_coin").ShouldBe((coinsAfterWin - price).ToString(System.Globalization.CultureInfo.InvariantCulture));
        run.Log.ExceptionCount.ShouldBe(0);
    }

    [Fact]
    public void TheFirstFrameBackFromABattleIsCoveredAndAlreadyShowsTheCaptionAndTheCoins()
    {
        var log = new Engine.Diagnostics.Log { EchoToConsole = false };
        var store = Engine.Storage.SettingsStore.InMemory(log);
        // Saved before the game starts, so the amounts are known and no battle has to be won.
        store.SetInt("saved_coins", 777);
        store.SetInt("saved_high_score", 4);
        using var run = new MenuRun(seed: 3, store: store);
        run.Click("btn_single_player").ShouldBeTrue();
        run.Click("btn_selection_left").ShouldBeTrue();
        run.Click("btn_selection_start").ShouldBeTrue();
        run.Host.StepUntil(() => run.World.ActiveSceneIndex == 1, 5).ShouldBeTrue();
        // The battle does not take clicks at once, so this waits up to ten seconds until the pause
        // button can be reached.
        run.Host.StepUntil(() => run.World.UI.IsReachable(run.Host.GetButton("btn_pause")), 10).ShouldBeTrue();
        run.Click("btn_pause").ShouldBeTrue();
        run.Click("btn_pause_main_menu").ShouldBeTrue();
        run.Click("btn_yes").ShouldBeTrue();
        // Waiting for the count to rise stops on the frame that loaded the menu. One more step
        // would run the start steps and hide a caption or coin count that was filled in late.
        var loads = run.World.SceneLoadCount;
        run.Host.StepUntil(() => run.World.SceneLoadCount > loads, 10).ShouldBeTrue();

        // The frame that loaded the menu is drawn before any of its start steps run.
        run.World.ActiveSceneName.ShouldBe("menu");
        run.Text("txt_highscore").ShouldBe("Play 1P \n High Score: 4");
        run.Text("txt_menu_coin").ShouldBe("777");
        run.Host.IsVisible("img_ganti_scene").ShouldBeTrue();
        run.Host.Get("img_ganti_scene").RequireComponent<Roarshambo.Game.art.TransitionOverlay>().Cover.ShouldBe(1f);

        // Then it opens as before.
        run.Host.StepSeconds(1.6);
        run.Host.IsVisible("img_ganti_scene").ShouldBeFalse();
        run.Text("txt_menu_coin").ShouldBe("777");
    }

    /// <summary>Presses rock on every one of the player's turns until the end panel opens.</summary>
    private static void PlayUntilTheEnd(MenuRun run)
    {
        // The battle screen's start step hides its end panel.
        run.Host.Step();
        run.World.FindComponent<GameManagerControl>().ShouldNotBeNull();
        // If the panel were already open here, the loop below would end at once without a turn
        // being played.
        run.Host.IsVisible("pnl_end_game").ShouldBeFalse();
        // The condition also does the playing: it runs again as the game steps, presses rock when
        // it can, and returns false to keep time moving. Only the end panel stops it, or the limit
        // of 600 seconds, which fails the test.
        var ended = run.Host.StepUntil(() =>
        {
            if (run.Host.IsVisible("pnl_end_game"))
            {
                return true;
            }
            // Looked up afresh each time and allowed to be missing. The reachability test limits
            // the presses to moments when the button would take a click.
            var rock = run.Host.Find(Rock)?.GetComponent<Engine.UI.Button>();
            if (rock is not null && run.World.UI.IsReachable(rock))
            {
                run.Host.Click(rock);
            }
            return false;
        }, 600);
        ended.ShouldBeTrue("the battle never ended");
    }
}
