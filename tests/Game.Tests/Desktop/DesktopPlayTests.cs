/*
 * Plays battles and menus by queued input, frame by frame, and checks what the game made of it.
 * BattleRun and MenuRun each build a running game; a test presses keys, pads or the pointer, steps
 * the host so the input is taken in, and then reads the referee, the buttons or the panels. A time
 * scale of 0 is the sign of a pause, and scene 0 is the menu and scene 1 the battle. Tests about
 * saved settings hand their own store to the run, and may build a second one on it.
 */
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.desktop;
using Roarshambo.Game.presentation;
using Roarshambo.Game.Tests.Battle;
using Roarshambo.Game.Tests.Menu;

namespace Roarshambo.Game.Tests.Desktop;

/// <summary>Keyboard, gamepad, focus and settings, played through the real input path of the headless host.</summary>
public class DesktopPlayTests
{
    /// <summary>
    /// A command's number is its button's place among the panel's children, so the order of the
    /// children matters to these tests.
    /// </summary>
    private static Button Command(BattleRun run, int side, int command) => run.Dino(side).pnl_ui_mind.GetChild(command).RequireComponent<Button>();

    private static Button Skill(BattleRun run, int side, int skill) => run.Dino(side).pnl_skill_host.GetChild(skill).RequireComponent<Button>();

    /// <summary>
    /// Each row is a side, a key and the command it should choose. Side 1 has two sets of keys for
    /// the same three commands: J, K, L and the arrows.
    /// </summary>
    public static TheoryData<int, Key, int> VersusKeys => new()
    {
        { 0, Key.A, 0 }, { 0, Key.S, 1 }, { 0, Key.D, 2 },
        { 1, Key.J, 0 }, { 1, Key.K, 1 }, { 1, Key.L, 2 },
        { 1, Key.Left, 0 }, { 1, Key.Down, 1 }, { 1, Key.Right, 2 },
    };

    [Theory]
    [MemberData(nameof(VersusKeys))]
    public void InVersusEachPlayersKeysPlayOnlyTheirOwnTurn(int side, Key key, int command)
    {
        using var run = new BattleRun(BattleRun.Versus, seed: 5);
        if (side == 1)
        {
            // Side 1's turn comes after side 0 has chosen, so player 1's command is played first
            // to get there.
            run.StepToTurn(0);
            run.Host.PressKey(Key.A);
        }
        run.StepToTurn(side);
        var other = 1 - side;
        // Remembered instead of assumed, because in side 1's rows the other player has already
        // made a choice by now.
        var otherBefore = run.Dino(other).DinoControlScript.selected_power;

        // The other player's keys do nothing in this turn: their panel is hidden.
        run.Host.PressKey(side == 0 ? Key.K : Key.S);
        run.Referee.game_condition_player_turn.ShouldBe(side);

        run.Host.PressKey(key);
        run.Dino(side).DinoControlScript.selected_power.ShouldBe(command);
        run.Dino(side).DinoControlScript.is_choosing.ShouldBeTrue();
        // The turn number moves on by one: 0 becomes 1 after the first player, and 1 becomes 2
        // once both have chosen.
        run.Referee.game_condition_player_turn.ShouldBe(side + 1);
        run.Dino(other).DinoControlScript.selected_power.ShouldBe(otherBefore);
    }

    [Fact]
    public void ADriverPlaysByActionNamesUnderTheSameRulesAsTheKeys()
    {
        using var run = new BattleRun(BattleRun.Versus, seed: 5);
        var actions = GameActions.For(run.World);
        // Queued input is taken in when a frame runs, so each press is followed by a step. An
        // unknown name fails here instead of passing as a press that did nothing.
        void Press(string name)
        {
            var action = actions.Find(name).ShouldNotBeNull();
            run.Host.Backend.Queue(i => i.PressAction(action));
            run.Host.Step();
        }

        run.StepToTurn(0);
        Press("command1.right"); // the other player's panel is hidden
        run.Referee.game_condition_player_turn.ShouldBe(0);
        // Using a skill does not end the turn, so the command after it still belongs to the left
        // player.
        Press("skill0.left");
        Skill(run, 0, 0).ClickCount.ShouldBe(1);
        Press("command2.left");
        run.Left.DinoControlScript.selected_power.ShouldBe(2);
        run.Referee.game_condition_player_turn.ShouldBe(1);

        Press("pause");
        run.World.Time.TimeScale.ShouldBe(0);
        Press("command0.right"); // covered by the pause panel
        run.Referee.game_condition_player_turn.ShouldBe(1);
        // With the pause panel open, "back" resumes the battle, and the command refused a moment
        // ago is then accepted.
        Press("back");
        run.World.Time.TimeScale.ShouldBe(1);
        Press("command0.right");
        run.Right.DinoControlScript.selected_power.ShouldBe(0);
        actions.Find("no.such.action").ShouldBeNull();
    }

    [Fact]
    public void KeysOnHiddenDisabledOrCoveredButtonsDoNothing()
    {
        using var run = new BattleRun(BattleRun.Single, side: 0, seed: 9);

        // Hidden: during the opening the command panel is not shown.
        run.Host.PressKey(Key.S);
        Command(run, 0, 1).ClickCount.ShouldBe(0);

        run.StepToTurn(0);
        // Disabled: a skill on cooldown.
        run.Host.PressKey(Key.W);
        Skill(run, 0, 1).ClickCount.ShouldBe(1);
        // The first press used the skill and put it on cooldown. The second press must leave the
        // count at 1.
        Skill(run, 0, 1).Interactable.ShouldBeFalse();
        run.Host.PressKey(Key.W);
        Skill(run, 0, 1).ClickCount.ShouldBe(1);

        // Covered: with the pause panel open, the command keys reach nothing.
        run.Host.PressKey(Key.Escape);
        run.World.Time.TimeScale.ShouldBe(0);
        run.Host.PressKey(Key.S);
        Command(run, 0, 1).ClickCount.ShouldBe(0);
        run.Referee.game_condition_player_turn.ShouldBe(0);
        // Esc again resumes rather than leaving.
        run.Host.PressKey(Key.Escape);
        run.World.Time.TimeScale.ShouldBe(1);
        run.World.ActiveSceneIndex.ShouldBe(1);
        run.Host.PressKey(Key.S);
        // The count covers the whole test, so 1 means that none of the earlier presses of S was
        // counted, or kept back and delivered later.
        Command(run, 0, 1).ClickCount.ShouldBe(1);
    }

    [Fact]
    public void EveryBattleButtonShowsItsKey()
    {
        using var run = new BattleRun(BattleRun.Versus, seed: 2);
        // Rows are sides and columns are button indexes, in the same order as the keys in
        // VersusKeys.
        string[][] commands = [["A", "S", "D"], ["J", "K", "L"]];
        string[][] skills = [["Q", "W", "E"], ["U", "I", "O"]];
        for (var side = 0; side < 2; side++)
        {
            for (var i = 0; i < 3; i++)
            {
                Command(run, side, i).KeyHint.Text.ShouldBe(commands[side][i]);
                Skill(run, side, i).KeyHint.Text.ShouldBe(skills[side][i]);
            }
        }
        // The pause, question and end buttons are read without opening their panels, so the hints
        // have to be set before the player first sees them.
        run.Host.GetButton("btn_pause").KeyHint.Text.ShouldBe("Esc");
        run.Host.GetButton("btn_no").KeyHint.Text.ShouldBe("Esc");
        run.Host.GetButton("btn_yes").KeyHint.Text.ShouldBe("Y");
        run.Host.GetButton("btn_next").KeyHint.Text.ShouldBe("N");
        run.Host.GetButton("btn_retry").KeyHint.Text.ShouldBe("R");
    }

    [Fact]
    public void YOnTheLeaveQuestionLeavesTheBattle()
    {
        using var run = new BattleRun(BattleRun.Single, side: 0, seed: 3);
        run.StepToTurn(0);
        run.Host.PressKey(Key.Y); // nothing to answer yet
        run.Host.PressKey(Key.Escape);
        // Leaving takes two steps: this button opens the question, and Y then answers it. The
        // seconds after that give the scene change time to finish.
        run.Host.Click("btn_pause_main_menu").ShouldBeTrue();
        run.Host.PressKey(Key.Y);
        run.Host.StepSeconds(3);
        run.World.ActiveSceneIndex.ShouldBe(0);
    }

    /// <summary>
    /// The shown name is not always the enum's name: Digit7 becomes "7", Escape becomes "Esc", and
    /// the keypad's Enter reads the same as the main one.
    /// </summary>
    [Theory]
    [InlineData(Key.A, "A")]
    [InlineData(Key.Digit7, "7")]
    [InlineData(Key.Escape, "Esc")]
    [InlineData(Key.F11, "F11")]
    [InlineData(Key.Left, "Left")]
    [InlineData(Key.KeypadEnter, "Enter")]
    public void KeysAreNamedByTheirPosition(Key key, string name) => new KeyNames().Of(key).ShouldBe(name);

    [Fact]
    public void InVersusEachPadPlaysItsOwnPlayerAndStartPauses()
    {
        // In versus the pad's number is the player's number. The left, bottom and right face
        // buttons choose commands 0, 1 and 2, and the left shoulder uses skill 0.
        using var run = new BattleRun(BattleRun.Versus, side: 0, seed: 4);
        run.StepToTurn(0);

        // Player 2's pad does nothing in player 1's turn.
        run.Host.PressPad(1, GamepadButton.FaceDown);
        run.Referee.game_condition_player_turn.ShouldBe(0);
        run.Host.PressPad(0, GamepadButton.LeftShoulder);
        Skill(run, 0, 0).ClickCount.ShouldBe(1);
        run.Host.PressPad(0, GamepadButton.FaceRight);
        run.Left.DinoControlScript.selected_power.ShouldBe(2);

        run.StepToTurn(1);
        run.Host.PressPad(1, GamepadButton.Start);
        run.World.Time.TimeScale.ShouldBe(0);
        // Start works both ways: it opens the pause and, pressed again, resumes.
        run.Host.PressPad(1, GamepadButton.Start);
        run.World.Time.TimeScale.ShouldBe(1);
        run.Host.PressPad(0, GamepadButton.FaceLeft);
        run.Referee.game_condition_player_turn.ShouldBe(1);
        run.Host.PressPad(1, GamepadButton.FaceLeft);
        run.Right.DinoControlScript.selected_power.ShouldBe(0);
    }

    [Fact]
    public void InSinglePlayerAnyPadPlays()
    {
        using var run = new BattleRun(BattleRun.Single, side: 1, seed: 4);
        // No input is given for side 0, so its turn passes without the player before side 1's
        // begins.
        run.StepToTurn(1);
        run.Host.PressPad(1, GamepadButton.FaceDown);
        run.Right.DinoControlScript.selected_power.ShouldBe(1);
        run.Referee.game_condition_player_turn.ShouldBe(2);
    }

    /// <summary>
    /// Sets both the lasting state and the momentary event, as the two are separate on the input.
    /// The change is queued, so it takes effect in the next step.
    /// </summary>
    private static void LoseFocus(BattleRun run) => run.Backend.Queue(input =>
    {
        input.WindowFocused = false;
        input.LoseFocus();
    });

    [Fact]
    public void LosingTheFocusDuringATurnPausesAsThePauseButtonWould()
    {
        using var run = new BattleRun(BattleRun.Single, side: 0, seed: 6);
        run.StepToTurn(0);
        var left = run.Referee.game_settings_timer;

        LoseFocus(run);
        run.Host.Step();

        run.World.Time.TimeScale.ShouldBe(0);
        run.Host.IsVisible("pnl_pause").ShouldBeTrue();
        // The count shows that the pause went through the button itself, so whatever a click on it
        // does has happened here too.
        run.Host.GetButton("btn_pause").ClickCount.ShouldBe(1);
        // Thirty seconds is longer than a whole turn, so a timer that still ran would have ended
        // it. The tolerance allows for the frame in which the focus was lost.
        run.Host.StepSeconds(30);
        run.Referee.game_settings_timer.ShouldBe(left, 0.05f);
        run.Referee.game_condition_player_turn.ShouldBe(0);
    }

    [Fact]
    public void ATurnThatBeginsWhileTheWindowIsAwayPausesAtOnce()
    {
        using var run = new BattleRun(BattleRun.Single, side: 0, seed: 6);
        // Away during the opening: there is no turn to pause yet.
        LoseFocus(run);
        run.Host.Step();
        run.World.Time.TimeScale.ShouldBe(1);

        // Waits for the turn's timer to start, since that is what makes the game pausable here.
        // One more frame is allowed for the pause itself.
        run.Host.StepUntil(() => run.Referee.game_settings_timer_on, 10).ShouldBeTrue();
        run.Host.Step();
        run.World.Time.TimeScale.ShouldBe(0);
        run.Host.IsVisible("pnl_pause").ShouldBeTrue();

        // Back in focus, resuming stays resumed.
        run.Backend.Queue(input => input.WindowFocused = true);
        // The focus is given back before this click, since a turn that runs while the window is
        // away gets paused. The five frames show that the pause does not return.
        run.Host.Click("btn_resume").ShouldBeTrue();
        run.Host.StepFrames(5);
        run.World.Time.TimeScale.ShouldBe(1);
    }

    [Fact]
    public void AStalledOrDraggedWindowNeverSkipsATurn()
    {
        using var run = new BattleRun(BattleRun.Single, side: 0, seed: 8);
        run.StepToTurn(0);
        var before = run.Referee.game_settings_timer;

        // One frame that took half a minute counts as a tenth of a second of game time.
        run.Host.Step(30);
        run.Referee.game_settings_timer.ShouldBe(before - 0.1f, 0.001f);
        run.Referee.game_condition_player_turn.ShouldBe(0);

        // A window dragged for a long time: every frame is long, and the turn still takes its ten seconds.
        var frames = 0;
        // The frame limit keeps the loop from running for ever if the turn did not end. The range
        // check below would then fail.
        while (run.Referee.game_condition_player_turn == 0 && frames < 1000)
        {
            run.Host.Step(5);
            frames++;
        }
        // Ten seconds at a tenth of a second per frame make 100 frames. One was used up by the
        // long frame above, and a few short ones may have passed before it, hence the range.
        frames.ShouldBeInRange(95, 100);
    }

    [Fact]
    public void SettingsAreSavedUnderTheirOwnKeysAndRestoredAtTheNextStart()
    {
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        using (var menu = new MenuRun(store: store))
        {
            // Taken before any setting is changed, so that keys added later can be told apart from
            // the game's own saves.
            var gameKeys = store.Keys.ToHashSet();
            menu.Host.PressKey(Key.O);
            menu.Host.IsVisible(SettingsPanel.ObjectName).ShouldBeTrue();
            // The menu under the panel takes no keys or clicks meanwhile.
            menu.Host.PressKey(Key.Digit1);
            menu.Host.IsVisible("pnl_selection_dino").ShouldBeFalse();

            // Each click moves a volume by a tenth: two take the master from 100% to 80%, and one
            // takes the music to 90%. The effects start at full, so a click upwards must leave
            // them at 1.
            menu.Click("btn_master_down").ShouldBeTrue();
            menu.Click("btn_master_down").ShouldBeTrue();
            menu.Click("btn_music_down").ShouldBeTrue();
            menu.Click("btn_effects_up").ShouldBeTrue();
            menu.Click("btn_reduce_motion").ShouldBeTrue();
            menu.Host.PressKey(Key.M);
            menu.Text("btn_mute").ShouldBe("Sound: Muted");
            menu.Text("txt_master_value").ShouldBe("80%");
            menu.Click("btn_fullscreen").ShouldBeTrue();
            menu.Text("btn_fullscreen").ShouldBe("Fullscreen: Off");
            menu.Text("btn_battle_speed").ShouldBe("Battle speed: Normal");
            menu.Click("btn_battle_speed").ShouldBeTrue();
            menu.Text("btn_battle_speed").ShouldBe("Battle speed: Fast \u00d71.5");
            menu.Click("btn_battle_speed").ShouldBeTrue();
            menu.Text("btn_battle_speed").ShouldBe("Battle speed: Faster \u00d72");

            menu.Host.PressKey(Key.Escape);
            menu.Host.IsVisible(SettingsPanel.ObjectName).ShouldBeFalse();
            menu.World.QuitRequested.ShouldBeFalse();

            var added = store.Keys.Where(k => !gameKeys.Contains(k)).ToList();
            added.ShouldNotBeEmpty();
            // The prefix keeps settings apart from game data in the shared store. The next check
            // looks at it from the other side: the game's own keys must not start with it.
            added.ShouldAllBe(k => k.StartsWith("pref.", StringComparison.Ordinal));
            gameKeys.ShouldAllBe(k => !k.StartsWith("pref.", StringComparison.Ordinal));
        }

        // A new world on the same store, after the first was disposed, so the values below must
        // have been saved and loaded again.
        using var again = new MenuRun(store: store);
        var audio = again.World.Audio;
        audio.MasterVolume.ShouldBe(0.8f, 0.001f);
        audio.MusicVolume.ShouldBe(0.9f, 0.001f);
        audio.EffectsVolume.ShouldBe(1f);
        audio.Muted.ShouldBeTrue();
        MotionSettings.For(again.World).ReduceMotion.ShouldBeTrue();
        // Unmuting proves that the restored mute is a working state which M can still toggle.
        again.Host.PressKey(Key.M);
        audio.Muted.ShouldBeFalse();
        again.Host.PressKey(Key.O);
        again.Text("btn_battle_speed").ShouldBe("Battle speed: Faster \u00d72");
    }

    /// <summary>
    /// Both rows leave the mute setting alone; the text changes because of the device.
    /// </summary>
    [Theory]
    [InlineData(true, "Sound: On")]
    [InlineData(false, "No sound device")]
    public void TheSoundButtonSaysWhenThereIsNoDeviceToPlayOn(bool device, string shown)
    {
        using var menu = new MenuRun(sound: device);
        menu.Host.PressKey(Key.O);
        menu.Text("btn_mute").ShouldBe(shown);
    }

    [Fact]
    public void DamagedSettingsFallBackToTheDefaults()
    {
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        // NaN has no nearest end to be moved to, so it has to become full volume. The 7 comes back
        // as 1 and the -2 as 0, the two ends of the range.
        store.SetFloat(Preferences.MasterVolumeKey, float.NaN);
        store.SetFloat(Preferences.MusicVolumeKey, 7f);
        store.SetFloat(Preferences.EffectsVolumeKey, -2f);
        using var menu = new MenuRun(store: store);
        menu.World.Audio.MasterVolume.ShouldBe(1f);
        menu.World.Audio.MusicVolume.ShouldBe(1f);
        menu.World.Audio.EffectsVolume.ShouldBe(0f);
        menu.Log.ExceptionCount.ShouldBe(0);
    }

    [Fact]
    public void TabAndEnterWorkThroughTheShopAndEscClosesIt()
    {
        using var menu = new MenuRun();
        menu.Host.PressKey(Key.U);
        menu.Host.IsVisible("UpgradePanel").ShouldBeTrue();
        var shop = menu.Host.Get("UpgradePanel");

        var seen = new HashSet<Button>();
        // The set drops repeats, so more than three entries shows that Tab really moves between
        // buttons. The path check on each round shows that the focus stays inside the shop.
        for (var i = 0; i < 30; i++)
        {
            menu.Host.PressKey(Key.Tab);
            var focused = menu.World.UI.Focused;
            focused.ShouldNotBeNull();
            // Focus never lands on the main menu under the shop.
            focused.GameObject.Path.ShouldStartWith(shop.Path);
            seen.Add(focused);
        }
        seen.Count.ShouldBeGreaterThan(3);

        // Arrows move too, and Enter presses what has the focus.
        menu.Host.PressKey(Key.Down);
        var target = menu.World.UI.Focused!;
        // The count is compared with its earlier value, because the arrow may land on any button
        // of the shop.
        var clicks = target.ClickCount;
        menu.Host.PressKey(Key.Enter);
        target.ClickCount.ShouldBe(clicks + 1);

        menu.Host.PressKey(Key.Escape);
        menu.Host.IsVisible("UpgradePanel").ShouldBeFalse();
        menu.World.QuitRequested.ShouldBeFalse();

        // On a pad: the D-pad moves the focus, the bottom face button presses, the right one goes back.
        menu.Host.PressPad(0, GamepadButton.DpadDown);
        menu.World.UI.Focused.ShouldNotBeNull();
        menu.Host.PressKey(Key.U);
        menu.Host.IsVisible("UpgradePanel").ShouldBeTrue();
        // This is the second pad, while the first moved the focus above, so in the menu both pads
        // are listened to.
        menu.Host.PressPad(1, GamepadButton.FaceRight);
        menu.Host.IsVisible("UpgradePanel").ShouldBeFalse();
        // Esc on the main menu itself does not quit either.
        menu.Host.PressKey(Key.Escape);
        menu.World.QuitRequested.ShouldBeFalse();
        menu.World.ActiveSceneIndex.ShouldBe(0);
    }

    [Fact]
    public void TheEndPanelTakesEnterOnItsWayOnAndTheQuestionTakesEsc()
    {
        using var run = new BattleRun(BattleRun.Versus, seed: 12);
        // With 5 hit points, an attack of 40 and no defence, one hit is enough to end the battle,
        // so a single exchange brings up the end panel.
        run.SetStatuses(hitPoints: 5, attack: 40, defense: 0);
        run.StepToTurn(0);
        run.Host.PressKey(Key.A);
        run.StepToTurn(1);
        run.Host.PressKey(Key.K);
        run.Host.StepUntil(() => run.Host.IsVisible("pnl_end_game"), 20).ShouldBeTrue();
        run.Host.Step();
        run.World.UI.Focused.ShouldBe(run.Host.GetButton("btn_retry"));

        run.Host.Click("btn_main_menu").ShouldBeTrue();
        run.Host.Step();
        // The question starts with the focus on "no", so an Enter pressed by habit does not leave
        // the battle.
        run.World.UI.Focused.ShouldBe(run.Host.GetButton("btn_no"));
        run.Host.PressKey(Key.Escape);
        run.Host.IsVisible("pnl_confirmation").ShouldBeFalse();

        // Retrying loads the battle scene again, so the scene index is 1 before and after. The
        // load count is what shows that Enter did something.
        var loads = run.World.SceneLoadCount;
        // Gives the end panel a frame to take the focus back after the question has closed, so
        // that Enter lands on its button.
        run.Host.Step();
        run.Host.PressKey(Key.Enter);
        run.Host.StepSeconds(1.6);
        run.World.SceneLoadCount.ShouldBe(loads + 1);
        run.World.ActiveSceneIndex.ShouldBe(1);
    }

    [Fact]
    public void TheHealthBarShowsHitPointsInNumbers()
    {
        using var run = new BattleRun(BattleRun.Single, side: 0, seed: 3);
        run.Host.Step();
        var label = run.Left.health_bar.GameObject.Find("txt_hit_point")!.RequireComponent<Label>();
        label.Text.ShouldBe($"{run.Left.max_hit_point} / {run.Left.max_hit_point}");
        // Ordinary rounding would show 0.4 as 0. The label must show 1, so a dinosaur that still
        // has hit points does not look beaten.
        run.Left.hit_point = 0.4f;
        run.Host.StepSeconds(3);
        label.Text.ShouldBe($"1 / {run.Left.max_hit_point}");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ReduceMotionMeansNoHitFlash(bool reduce, bool flashes)
    {
        using var host = HeadlessHost.CreateBare();
        var dino = host.World.CreateObject("dino").AddComponent<DinoDrawable>();
        // Set before the hit, since the reaction has to find the setting in place when it decides
        // whether to flash.
        MotionSettings.For(host.World).ReduceMotion = reduce;
        Effects.HitReaction(host.World, dino, critical: true);
        dino.IsFlashing.ShouldBe(flashes);
        // Playing a skill must leave the flash as it was: it neither starts one when motion is
        // reduced nor ends one that is running.
        dino.PlaySkill();
        dino.IsFlashing.ShouldBe(flashes);
    }

    [Fact]
    public void SettingsOpenFromThePauseAndEscClosesOnlyThem()
    {
        using var run = new BattleRun(BattleRun.Single, side: 0, seed: 2);
        run.StepToTurn(0);
        run.Host.PressKey(Key.Escape);
        run.Host.Click("btn_pause_settings").ShouldBeTrue();
        run.Host.IsVisible(SettingsPanel.ObjectName).ShouldBeTrue();

        // Dragging the music bar to its middle sets and saves the volume.
        var bar = run.Host.Get("slider_music").RequireComponent<Slider>().ScreenRect;
        run.Backend.Queue(input =>
        {
            input.Pointer = bar.Center;
            input.PressPointer();
            input.ReleasePointer();
        });
        run.Host.Step();
        run.World.Audio.MusicVolume.ShouldBe(0.5f, 0.01f);
        // The store is read while the panel is still open, so the volume has to be saved at the
        // change and not on closing.
        run.Store.GetFloat(Preferences.MusicVolumeKey).ShouldBe(0.5f, 0.01f);

        run.Host.PressKey(Key.Escape);
        run.Host.IsVisible(SettingsPanel.ObjectName).ShouldBeFalse();
        run.Host.IsVisible("pnl_pause").ShouldBeTrue();
        run.World.Time.TimeScale.ShouldBe(0);
        // The first Esc closed the settings and left the battle paused. This second one closes the
        // pause and lets time run again.
        run.Host.PressKey(Key.Escape);
        run.World.Time.TimeScale.ShouldBe(1);
    }

    /// <summary>
    /// Offsets are measured from the bar's right end, where the knob's centre sits at full volume.
    /// The positive ones lie outside the bar itself, so the knob has to take the press there too.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    [InlineData(16f)]
    [InlineData(-8f)]
    public void TheVolumeKnobAtFullIsGrabbedAnywhereOnIt(float fromKnobCentre)
    {
        using var run = new BattleRun(BattleRun.Single, side: 0, seed: 2);
        // The volume must be full before the panel opens, as the offsets assume that the knob is
        // at the right end.
        Preferences.SetMusicVolume(run.World, 1f);
        run.StepToTurn(0);
        run.Host.PressKey(Key.Escape);
        run.Host.Click("btn_pause_settings").ShouldBeTrue();
        var bar = run.Host.Get("slider_music").RequireComponent<Slider>().ScreenRect;

        // Press, move and release come in three separate frames, as in a real drag. If the press
        // missed the knob, the move would change nothing and the volume would stay at 1 instead of
        // 0.5.
        run.Backend.Queue(input =>
        {
            input.Pointer = new System.Numerics.Vector2(bar.Right + fromKnobCentre, bar.Center.Y + 6);
            input.PressPointer();
        });
        run.Host.Step();
        run.Backend.Queue(input => input.Pointer = bar.Center);
        run.Host.Step();
        run.Backend.Queue(input => input.ReleasePointer());
        run.Host.Step();
        run.World.Audio.MusicVolume.ShouldBe(0.5f, 0.01f);
    }

    [Fact]
    public void ADialogOpenedOverAnotherHidesItAndALoneOneStaysLight()
    {
        using var run = new BattleRun(BattleRun.Single, side: 0, seed: 2);
        run.StepToTurn(0);
        // Finds a dialog's background panel by its path, and fails at once if the path or the
        // panel is missing.
        Panel Shade(string path) => run.World.FindPath(path).ShouldNotBeNull().RequireComponent<Panel>();

        run.Host.PressKey(Key.Escape);
        run.Host.Step();
        // A lone dialog keeps the ordinary scrim, so the battle stays visible behind it. The
        // dialogs opened over the pause below must reach at least StackedAlpha.
        Shade("Canvas/pnl_pause").Color.A.ShouldBe(Palette.Scrim.A);

        run.Host.Click("btn_pause_main_menu").ShouldBeTrue();
        run.Host.Step();
        Shade("Canvas/pnl_confirmation").Color.A.ShouldBeGreaterThanOrEqualTo(DialogShade.StackedAlpha);
        // Closes the question and returns to the pause, so the settings are opened over the same
        // panel as the question was.
        run.Host.PressKey(Key.Escape);

        run.Host.Click("btn_pause_settings").ShouldBeTrue();
        run.Host.Step();
        Shade(SettingsPanel.ObjectName + "/shade").Color.A.ShouldBeGreaterThanOrEqualTo(DialogShade.StackedAlpha);
    }

    /// <summary>
    /// A window the test controls: it takes no pictures, and the test sets the count and the path
    /// by hand to act out a screenshot.
    /// </summary>
    private sealed class FakeWindow : IWindowControl
    {
        public bool IsFullscreen { get; set; }

        public int ScreenshotsTaken { get; set; }

        public string? LastScreenshot { get; set; }

        public void SetFullscreen(bool fullscreen) => IsFullscreen = fullscreen;
    }

    [Fact]
    public void AScreenshotIsConfirmedOnTheScreenForAMoment()
    {
        using var run = new MenuRun();
        var window = new FakeWindow();
        run.World.Services.Add<IWindowControl>(window);
        // Runs a frame with the count still at 0, so that the notice is seen to stay hidden until
        // a screenshot is taken.
        run.Host.Step();
        var notice = run.World.Find(ScreenshotNotice.ObjectName).ShouldNotBeNull().RequireComponent<ScreenshotNotice>();
        notice.IsShowing.ShouldBeFalse();

        // The path is set before the count goes up, so both are in place when the next frame runs.
        // The text must then show the file's name without its folder.
        window.LastScreenshot = Path.Combine("data", "screenshot-20260101-120000-000.png");
        window.ScreenshotsTaken++;
        run.Host.Step();
        notice.IsShowing.ShouldBeTrue();
        notice.Text.ShouldBe("Screenshot saved: screenshot-20260101-120000-000.png");
        // The extra 0.2 seconds carry the clock clearly past the end of the showing time, so
        // rounding of frames does not matter.
        run.Host.StepSeconds(ScreenshotNotice.ShownSeconds + 0.2);
        notice.IsShowing.ShouldBeFalse();

        // A count that rises while the path is null stands for a failed save. The notice has to
        // appear again, with the other text.
        window.LastScreenshot = null;
        window.ScreenshotsTaken++;
        run.Host.Step();
        notice.Text.ShouldBe("The screenshot could not be saved");
        notice.IsShowing.ShouldBeTrue();
    }
}
