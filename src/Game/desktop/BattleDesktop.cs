using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.context;
using Roarshambo.Game.presentation;
using static Roarshambo.Game.presentation.UiKit;

namespace Roarshambo.Game.desktop;

/// <summary>
/// Desktop play in the battle, added around the battle screen without changing what it does: which pad
/// plays which side, Esc (or the pad's back button) and a default focus on every panel, a settings button
/// on the pause panel, and a pause when the window loses focus during a turn.
/// </summary>
public static class BattleDesktop
{
    public static void Attach(World world, GameUIControl ui)
    {
        // Nobody's pad plays a side until the battle knows who plays it.
        var actions = GameActions.For(world);
        actions.SetSidePad(0, InputAction.NoPad);
        actions.SetSidePad(1, InputAction.NoPad);

        var resume = ui.pnl_pause.Find("box/btn_resume")?.GetComponent<Button>();
        var settings = SettingsPanel.Build(world);
        if (resume is not null)
        {
            resume.Bind(actions.Back);
            AddSettingsButton(ui.pnl_pause, settings);
            ui.pnl_pause.AddComponent(new DefaultFocus { Candidates = [resume] });
        }

        var no = ui.pnl_confirmation.Find("box/btn_no")?.GetComponent<Button>();
        if (no is not null)
        {
            no.Bind(actions.Back);
            ui.pnl_confirmation.AddComponent(new DefaultFocus { Candidates = [no] });
        }

        ui.pnl_end_game.AddComponent(new DefaultFocus
        {
            Candidates = [ui.btn_next.RequireComponent<Button>(), ui.btn_retry.RequireComponent<Button>(), ui.btn_main_menu.RequireComponent<Button>()],
        });

        world.CreateObject("DesktopBattle").AddComponent(new BattleDesktopInput { Ui = ui, Actions = actions });
    }

    private static void AddSettingsButton(SceneObject pausePanel, SettingsPanel settings)
    {
        var box = pausePanel.Find("box");
        var boxUi = box?.GetComponent<Panel>();
        if (box is null || boxUi is null)
        {
            return;
        }
        // One more row under the pause panel's two buttons.
        boxUi.Rect = boxUi.Rect with { Y = boxUi.Rect.Y - 47, Height = boxUi.Rect.Height + 94 };
        TextButton(box, "btn_pause_settings", new RectF(90, 308, 260, 76), "Settings", ButtonLooks.Secondary, () =>
        {
            settings.World.GameContextOrNull?.ButtonClickSoundScript.PlayClickSound();
            settings.Open();
        });
    }

    /// <summary>Which pad plays which side: any pad for the one person in single player; pad 0 for player 1 and pad 1 for player 2 in versus.</summary>
    public static int PadFor(int side, int mode, int playerOneSide) => mode == 0 ? -1 : side == playerOneSide ? 0 : 1;
}

/// <summary>Which pad plays each side once the battle knows its mode, and the pause on focus loss.</summary>
internal sealed class BattleDesktopInput : Component
{
    public GameUIControl Ui = null!;
    public GameActions Actions = null!;

    private bool _couldPause;

    protected override void OnStart()
    {
        var progress = World.GameContext.StageProgressScript;
        for (var side = 0; side < 2; side++)
        {
            var human = progress.stage_progress_game_mode != 0 || side == progress.stage_progress_selected_dino_p1;
            Actions.SetSidePad(side, human ? BattleDesktop.PadFor(side, progress.stage_progress_game_mode, progress.stage_progress_selected_dino_p1) : InputAction.NoPad);
        }
    }

    // Follows input and the window's focus; neither changes between frames with no input.
    protected override Wait NextUpdateDue => Wait.Never;

    protected override void OnUpdate() => PauseWhenAway();

    /// <summary>
    /// A turn's countdown must not run out while nobody is looking: losing the focus (or being minimised)
    /// presses the pause button, and so does a turn that begins while the window is still away.
    /// </summary>
    private void PauseWhenAway()
    {
        var input = World.Input;
        var pause = Ui.btn_pause.RequireComponent<Button>();
        // Only when the player could press it: under a scene change's cover, a pause would freeze the
        // cover's own wait and leave the game covered for good.
        // A network battle runs on for the other player: losing the focus changes nothing there.
        var canPause = pause.CanFire && World.Time.TimeScale > 0 && World.UI.IsReachable(pause) && Ui.GameManagerControlScript.Link is null;
        var away = !input.WindowFocused || input.WindowMinimized;
        if (canPause && (input.FocusLostThisFrame || (away && !_couldPause)))
        {
            pause.Click();
            World.Log.Info("Paused: the window lost the focus.");
            canPause = false;
        }
        _couldPause = canPause;
    }
}
