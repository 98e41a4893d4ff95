/*
 * Drives the menu scene through its captions, selection window, links, sounds and keys, and checks
 * what it hands over to the battle. Each test starts its own game, and MenuRun has already stepped
 * the first frame, so saved values are loaded before the first assertion. Clicks go by object name
 * and report whether they took effect, so an expected false shows that a button is hidden, covered
 * or disabled. ChoosingState and ReadyState hold the two button patterns that the selection window
 * switches between.
 */
using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.Tests.Data;
using Roarshambo.Game.presentation;
using Roarshambo.Game.sound;

namespace Roarshambo.Game.Tests.Menu;

public class MainMenuTests
{
    [Fact]
    public void FreshInstallCaptionReadsPlay1PThenAHighScoreOfZero()
    {
        using var run = new MenuRun();
        run.World.ActiveSceneName.ShouldBe("menu");
        run.Text("txt_highscore").ShouldBe("Play 1P \n High Score: 0");
        // Splitting at the line break pins the spaces around it: the first part ends with one and
        // the second begins with one.
        run.Text("txt_highscore").Split('\n').ShouldBe(["Play 1P ", " High Score: 0"]);
        run.Log.ExceptionCount.ShouldBe(0);
    }

    [Fact]
    public void CaptionShowsTheSavedHighScore()
    {
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        // The store must be filled before MenuRun is built, because its constructor steps the
        // frame that loads saved values. The key comes from the second saved_values entry of the
        // content, so this test depends on the order of those entries.
        store.SetInt(TestContent.Node()["saved_values"]![1]!["data_key"]!.GetValue<string>(), 37);
        using var run = new MenuRun(store: store);
        run.Text("txt_highscore").ShouldBe("Play 1P \n High Score: 37");
    }

    [Fact]
    public void WindowsAndOverlayAreHiddenWhenTheMenuComesUp()
    {
        using var run = new MenuRun();
        run.Host.IsVisible("pnl_selection_dino").ShouldBeFalse();
        run.Host.IsVisible("UpgradePanel").ShouldBeFalse();
        run.Host.IsVisible("pnl_extra_coin").ShouldBeFalse();
        run.Host.IsVisible("img_ganti_scene").ShouldBeFalse();
        // Only the offer's panel starts hidden; its button and countdown stay on the menu.
        run.Host.IsVisible("btn_extracoin").ShouldBeTrue();
        run.Host.IsVisible("txt_extra_coin_timer").ShouldBeTrue();
    }

    /// <summary>
    /// Each row is one path through the selection window. The first cell may hold several button
    /// names separated by spaces, clicked in that order. The last two numbers are what the menu
    /// records: mode 0 for one player and 1 for two, side 0 for left and 1 for right.
    /// </summary>
    public static TheoryData<string, string, string, string, string, int, int> Selections => new()
    {
        // mode button, side button, title, left label, right label, mode and side recorded
        { "btn_single_player", "btn_selection_left", "Single Player Mode", "Player", "Computer", 0, 0 },
        // One word for the computer on either side, as in the battle and on its end panels.
        { "btn_single_player", "btn_selection_right", "Single Player Mode", "Computer", "Player", 0, 1 },
        // Play 2P asks first: same keyboard, host or join.
        { "btn_versus_player btn_same_keyboard", "btn_selection_left", "2 Player Mode", "1P", "2P", 1, 0 },
        { "btn_versus_player btn_same_keyboard", "btn_selection_right", "2 Player Mode", "2P", "1P", 1, 1 },
    };

    /// <summary>
    /// Follows one row from the menu to a started game: open the window, take a side, press Start,
    /// then compare the menu's fields with the stage progress. In the second row the player takes
    /// the right side, so the labels read Computer and Player, and mode 0 with side 1 is recorded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Selections))]
    public void ModeAndSideGiveTheirLabelsAndReachTheStageProgress(string modeButton, string sideButton, string title, string left, string right, int mode, int side)
    {
        using var run = new MenuRun();
        var m = run.Menu;
        // A stage left over from an earlier game, so the test sees SetTheGame reset it.
        run.Context.StageProgressScript.stage_progress_stage_now = 4;

        // A cell with two names gives two clicks, the versus button and then the same-keyboard
        // choice; a single name gives one. Each click must succeed, since the next button is only
        // reachable once the one before has opened its window.
        foreach (var button in modeButton.Split(' '))
        {
            run.Click(button).ShouldBeTrue();
        }
        run.Host.IsVisible("pnl_selection_dino").ShouldBeTrue();
        run.Text("txt_selection_game_mode").ShouldBe(title);
        run.Text("txt_selection_game_mode_detail").ShouldBe("Select your dinosaur");
        // The side labels stay empty until a side is taken, because who plays where depends on
        // that choice.
        m.txt_selection_dino_left_detail.Text.ShouldBe("");
        m.txt_selection_dino_right_detail.Text.ShouldBe("");
        ChoosingState(run);

        // Each side says which keys play it, whoever takes it.
        run.Text("btn_selection_left/txt_side_keys").ShouldBe("Keys: A S D, skills Q W E");
        run.Text("btn_selection_right/txt_side_keys").ShouldBe("Keys: J K L or arrows, skills U I O");

        run.Click(sideButton).ShouldBeTrue();
        m.txt_selection_dino_left_detail.Text.ShouldBe(left);
        m.txt_selection_dino_right_detail.Text.ShouldBe(right);
        run.Text("txt_selection_game_mode_detail").ShouldBe("The Game is ready");
        ReadyState(run);
        m.selected_game_mode.ShouldBe(mode);
        m.selection_player_1_dino.ShouldBe(side);

        run.Click("btn_selection_start").ShouldBeTrue();
        var progress = run.Context.StageProgressScript;
        progress.stage_progress_game_mode.ShouldBe(mode);
        progress.stage_progress_selected_dino_p1.ShouldBe(side);
        progress.stage_progress_stage_now.ShouldBe(0);
        // Only a one-player game has a computer opponent to check. It gets the side the player
        // left free: side 0 gives 1 - 0 = 1, and side 1 gives 1 - 1 = 0.
        if (mode == 0)
        {
            progress.ComputerDifficultyScript.computer_dino_id.ShouldBe(1 - side);
            progress.ComputerDifficultyScript.computer_dino_status.Count.ShouldBe(5);
        }
        run.Log.ExceptionCount.ShouldBe(0);
    }

    /// <summary>
    /// Checks the window before a side is taken: both sides are open, while undo and start are
    /// disabled, as there is no choice yet to take back or to play.
    /// </summary>
    private static void ChoosingState(MenuRun run)
    {
        run.Button("btn_selection_left").Interactable.ShouldBeTrue();
        run.Button("btn_selection_right").Interactable.ShouldBeTrue();
        run.Button("btn_selection_undo").Interactable.ShouldBeFalse();
        run.Button("btn_selection_start").Interactable.ShouldBeFalse();
    }

    /// <summary>
    /// The exact reverse of ChoosingState. Taking a side locks both side buttons, so changing sides
    /// goes through undo.
    /// </summary>
    private static void ReadyState(MenuRun run)
    {
        run.Button("btn_selection_left").Interactable.ShouldBeFalse();
        run.Button("btn_selection_right").Interactable.ShouldBeFalse();
        run.Button("btn_selection_undo").Interactable.ShouldBeTrue();
        run.Button("btn_selection_start").Interactable.ShouldBeTrue();
    }

    [Fact]
    public void EachWorldNamesTheKeysByItsOwnBackendsLayout()
    {
        // A French keyboard prints A where a US one has Q, Z where it has W, and the other way round.
        var azerty = new KeyNames(k => k switch { Key.Q => "A", Key.A => "Q", Key.W => "Z", Key.Z => "W", _ => null });
        // Both games are alive together, so key names kept in static state could be overwritten by
        // the second game and fail the checks on the first. A null from the map keeps the default
        // name: A S D becomes Q S D, because A is mapped and S and D are not.
        using var french = new GameHarness(new GameOptions { Seed = 1 }, keyNames: azerty, stepFirstFrame: true);
        using var us = new GameHarness(new GameOptions { Seed = 1 }, stepFirstFrame: true);

        french.Host.Text("btn_selection_left/txt_side_keys").ShouldBe("Keys: Q S D, skills A Z E");
        french.Host.Text("btn_selection_right/txt_side_keys").ShouldBe("Keys: J K L or arrows, skills U I O");
        us.Host.Text("btn_selection_left/txt_side_keys").ShouldBe("Keys: A S D, skills Q W E");
        // The buttons' own key badges too (the extra-coin offer's "yes" is the W position).
        french.Host.GetButton("btn_extra_coin_yes").KeyHint.Text.ShouldBe("Z");
        us.Host.GetButton("btn_extra_coin_yes").KeyHint.Text.ShouldBe("W");
    }

    [Fact]
    public void UndoThenCloseThenReopenStartsOverInTheChoosingState()
    {
        using var run = new MenuRun();
        run.Click("btn_single_player").ShouldBeTrue();
        run.Click("btn_selection_right").ShouldBeTrue();
        run.Click("btn_selection_undo").ShouldBeTrue();
        ChoosingState(run);
        // Undo clears the labels and puts the prompt back, so the window reads as if it had just
        // been opened.
        run.Menu.txt_selection_dino_left_detail.Text.ShouldBe("");
        run.Text("txt_selection_game_mode_detail").ShouldBe("Select your dinosaur");
        // Undo keeps the side; only a new choice enables the start.
        run.Menu.selection_player_1_dino.ShouldBe(1);

        // A side is taken again so that the window closes in its ready state. Without this, the
        // checks after reopening would pass on what undo had already cleared, even if opening
        // reset nothing.
        run.Click("btn_selection_right").ShouldBeTrue();
        run.Click("btn_selection_close").ShouldBeTrue();
        run.Host.IsVisible("pnl_selection_dino").ShouldBeFalse();
        // Closed, the window's buttons cannot be reached.
        run.Click("btn_selection_start").ShouldBeFalse();

        run.Click("btn_versus_player").ShouldBeTrue();
        run.Click("btn_same_keyboard").ShouldBeTrue();
        run.Host.IsVisible("pnl_selection_dino").ShouldBeTrue();
        run.Text("txt_selection_game_mode").ShouldBe("2 Player Mode");
        ChoosingState(run);
        // Here the window is open and Start refuses the click because it is disabled, whereas the
        // earlier refusal came from the window being closed. The right label had been filled
        // before closing, so finding it empty below shows that opening clears it.
        run.Click("btn_selection_start").ShouldBeFalse();
        run.Menu.txt_selection_dino_right_detail.Text.ShouldBe("");
    }

    [Fact]
    public void StartCoversTheScreenAndLoadsTheBattleOneAndAHalfSecondsLater()
    {
        using var run = new MenuRun();
        run.Click("btn_single_player").ShouldBeTrue();
        run.Click("btn_selection_left").ShouldBeTrue();
        run.Click("btn_selection_start").ShouldBeTrue();
        // Taken after the click has been handled, this is the moment the delay is measured from.
        var started = run.World.Time.Time;
        run.Host.IsVisible("img_ganti_scene").ShouldBeTrue();
        // The overlay's closing animation must be triggered once; being visible alone would not
        // show that it plays.
        run.Menu.img_ganti_scene.GameObject.RequireComponent<Animator>().FireCount("IsChangeOut").ShouldBe(1);
        // The overlay takes every click: a second start or any menu button does nothing now.
        run.Click("btn_selection_start").ShouldBeFalse();
        run.Click("btn_shop").ShouldBeFalse();

        // Scene index 1 is the battle and 0 the menu. The load can only fall on a frame, so the
        // next check allows one frame of a sixtieth of a second either way: about 1.483 to 1.517
        // seconds pass.
        run.Host.StepUntil(() => run.World.ActiveSceneIndex == 1, 5).ShouldBeTrue();
        (run.World.Time.Time - started).ShouldBe(1.5, 1.0 / 60 + 1e-6);
        // One load for the menu at startup and one for the battle.
        run.World.SceneLoadCount.ShouldBe(2);
        run.Log.ExceptionCount.ShouldBe(0);
    }

    [Fact]
    public void DoubleStartInOneFrameRecordsTheGameOnceAndLoadsOnce()
    {
        using var run = new MenuRun();
        run.Click("btn_versus_player").ShouldBeTrue();
        run.Click("btn_same_keyboard").ShouldBeTrue();
        run.Click("btn_selection_right").ShouldBeTrue();
        var start = run.Button("btn_selection_start");
        // The pointer and the Enter key both press Start in the same frame.
        var at = start.ScreenRect.Center;
        // Queued input is applied by the next step, so the pointer's press and release and the
        // Enter key all arrive in a single frame. The button's centre is read beforehand, as the
        // pointer needs a screen position.
        run.Backend.Queue(input =>
        {
            input.Pointer = at;
            input.PressPointer();
            input.ReleasePointer();
            input.SetKey(Key.Enter, true);
        });
        run.Host.Step();
        run.Backend.Queue(input => input.SetKey(Key.Enter, false));
        // The button itself may count both presses; the rule under test is that they lead to one
        // load.
        start.ClickCount.ShouldBeLessThanOrEqualTo(2);
        run.Host.StepUntil(() => run.World.ActiveSceneIndex == 1, 5).ShouldBeTrue();
        // A second start would load the battle again about 1.5 seconds after the press, so two
        // more seconds give it time to show. The count of 2 is the menu at startup plus one
        // battle.
        run.Host.StepSeconds(2);
        run.World.SceneLoadCount.ShouldBe(2);
    }

    [Fact]
    public void LinksOpenTheAddressesOfTheContentFile()
    {
        // The addresses are changed in the content before the game is built from it, so finding
        // them in the browser's record shows that the links are read from there. The record must
        // keep the order of the clicks, and the query part must arrive unchanged.
        var node = TestContent.Node();
        node["menu"]!["url_privacy_policy"] = "https://example.org/privacy?lang=en";
        node["menu"]!["url_more_games"] = "https://example.org/games";
        using var run = new MenuRun(node);
        run.Click("btn_privacy_policy").ShouldBeTrue();
        run.Click("btn_more_games").ShouldBeTrue();
        run.Browser.Opened.ShouldBe(["https://example.org/privacy?lang=en", "https://example.org/games"]);
    }

    [Fact]
    public void TheShippedLinksOpenThePagesBesideTheGame()
    {
        using var run = new MenuRun();
        run.Click("btn_privacy_policy").ShouldBeTrue();
        run.Click("btn_more_games").ShouldBeTrue();
        // LocalPath turns each opened address back into a plain file path, undoing escapes such as
        // %20 for a space, so the comparison holds wherever the tests are run from.
        run.Browser.Opened.Select(a => new Uri(a).LocalPath).ShouldBe(
            [Path.Combine(AppContext.BaseDirectory, "privacy.html"), Path.Combine(AppContext.BaseDirectory, "about.html")]);
        // Fails when the version written in the about page and the game's own version number drift
        // apart.
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "about.html")).ShouldContain("Version " + data.GameVersion.Number);
    }

    [Fact]
    public void WithoutABrowserTheMenuSaysSoOnceAndTheNoticeGoes()
    {
        using var run = new MenuRun();
        // Set after the game has started, so it only affects the links pressed below.
        run.Browser.NoBrowser = true;
        var notice = run.World.Find(scenes.BrowserNotice.ObjectName)!.RequireComponent<Engine.UI.Label>();
        run.Host.Step();
        notice.Enabled.ShouldBeFalse("nothing to say before a link is pressed");
        // The click still counts as handled: the button fires, and it is the browser that fails to
        // open.
        run.Click("btn_privacy_policy").ShouldBeTrue();
        run.Host.Step();
        notice.Enabled.ShouldBeTrue();
        // The extra half second keeps the check clear of the frame on which the notice disappears.
        run.Host.StepSeconds(scenes.BrowserNotice.ShowSeconds + 0.5);
        notice.Enabled.ShouldBeFalse("the notice goes after a few seconds");
        // A different link fails this time, yet the notice stays away and the log keeps its single
        // line, so the limit is shared by both links and not counted per button.
        run.Click("btn_more_games").ShouldBeTrue();
        run.Host.StepSeconds(1);
        notice.Enabled.ShouldBeFalse("once per run");
        run.Log.RecentLines.Count(l => l.Contains("no browser could be started", StringComparison.Ordinal)).ShouldBe(1);
    }

    [Fact]
    public void EveryPressPlaysTheClick()
    {
        using var run = new MenuRun();
        var click = run.Context.ButtonClickSoundScript.audio;
        // A player without a clip counts nothing; give it the game's click.
        click.Clip ??= GameSounds.Click;
        // Comparing with a starting count leaves out anything played earlier. The five presses
        // cover a menu button, a side, undo, close and a link, and each must add one play, whether
        // or not it changes the window.
        var before = click.PlayCount;
        run.Click("btn_single_player").ShouldBeTrue();
        run.Click("btn_selection_left").ShouldBeTrue();
        run.Click("btn_selection_undo").ShouldBeTrue();
        run.Click("btn_selection_close").ShouldBeTrue();
        run.Click("btn_privacy_policy").ShouldBeTrue();
        (click.PlayCount - before).ShouldBe(5);
    }

    [Fact]
    public void MenuDinoRoarsHalfASecondAfterTheMenuComesUp()
    {
        using var run = new MenuRun();
        var roar = run.World.Find("menu_dino")!.RequireComponent<SoundPlayer>();
        run.World.Find("menu_dino")!.GetComponent<MenuDino>().ShouldNotBeNull();
        roar.PlayCount.ShouldBe(0);
        run.Host.StepUntil(() => roar.PlayCount > 0, 2).ShouldBeTrue();
        // The constructor has already stepped one frame, so the roar is expected at 0.5 plus a
        // sixtieth, about 0.517 seconds. One frame of tolerance accepts roughly 0.500 to 0.533.
        run.World.Time.Time.ShouldBe(0.5 + 1.0 / 60, 1.0 / 60 + 1e-6);
        // Three more seconds, several times the delay, show that the roar does not repeat.
        run.Host.StepSeconds(3);
        roar.PlayCount.ShouldBe(1);
    }

    [Fact]
    public void KeysOpenAndCloseTheWindows()
    {
        using var run = new MenuRun();
        // What a key does depends on the window on top. 2 opens the versus choice, and 1 then
        // picks the same keyboard there instead of starting a one-player selection.
        run.Host.PressKey(Key.Digit2);
        run.Host.IsVisible("pnl_versus_choice").ShouldBeTrue();
        run.Host.PressKey(Key.Digit1);
        run.Host.IsVisible("pnl_versus_choice").ShouldBeFalse();
        run.Host.IsVisible("pnl_selection_dino").ShouldBeTrue();
        run.Text("txt_selection_game_mode").ShouldBe("2 Player Mode");
        // Menu keys are covered by the window: 1 does not reopen it in the other mode.
        run.Host.PressKey(Key.Digit1);
        run.Text("txt_selection_game_mode").ShouldBe("2 Player Mode");
        // D takes the right side, which is recorded as 1. Backspace then acts as undo and locks
        // Start again, and Escape closes the window.
        run.Host.PressKey(Key.D);
        run.Menu.selection_player_1_dino.ShouldBe(1);
        run.Host.PressKey(Key.Backspace);
        run.Button("btn_selection_start").Interactable.ShouldBeFalse();
        run.Host.PressKey(Key.Escape);
        run.Host.IsVisible("pnl_selection_dino").ShouldBeFalse();

        // U is pressed only after the selection window has closed, because an open window covers
        // the menu's keys.
        run.Host.PressKey(Key.U);
        run.Host.IsVisible("UpgradePanel").ShouldBeTrue();
        run.Host.PressKey(Key.Escape);
        run.Host.IsVisible("UpgradePanel").ShouldBeFalse();
        run.Log.ExceptionCount.ShouldBe(0);
    }
}
