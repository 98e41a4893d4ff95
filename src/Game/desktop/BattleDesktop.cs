using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.battle;
using Roarshambo.Game.data;
using Roarshambo.Game.presentation;
using static Roarshambo.Game.presentation.UiKit;

namespace Roarshambo.Game.desktop;

/// <summary>
/// Desktop play in the battle, added around the battle screen without changing what it does: arrow keys
/// for the right-hand commands, gamepads (face buttons for the commands, shoulders and triggers for the
/// skills, Start to pause), Esc and a default focus on every panel, a settings button on the pause panel,
/// hit points in numbers on the health bars, and a pause when the window loses focus during a turn.
/// </summary>
public static class BattleDesktop
{
    /// <summary>Face buttons by command: the left, bottom and right ones, in the order of the buttons on screen.</summary>
    public static readonly GamepadButton[] CommandPadButtons = [GamepadButton.FaceLeft, GamepadButton.FaceDown, GamepadButton.FaceRight];

    /// <summary>Pad buttons by skill position: the shoulders, then either trigger for the third.</summary>
    public static readonly GamepadButton[][] SkillPadButtons =
        [[GamepadButton.LeftShoulder], [GamepadButton.RightShoulder], [GamepadButton.LeftTrigger, GamepadButton.RightTrigger]];

    /// <summary>The right-hand player may use the arrows instead of J, K and L.</summary>
    public static readonly Key[] RightCommandArrows = [Key.Left, Key.Down, Key.Right];

    public static void Attach(World world, GameUIControl ui, DinoStatus left, DinoStatus right)
    {
        for (var i = 0; i < 3; i++)
        {
            right.pnl_ui_mind.GetChild(i).RequireComponent<Button>().Keys.Add(RightCommandArrows[i]);
        }

        var pause = ui.btn_pause.RequireComponent<Button>();
        pause.PadButtons.Add((-1, GamepadButton.Start));

        var resume = ui.pnl_pause.Find("box/btn_resume")?.GetComponent<Button>();
        var pauseMenu = ui.pnl_pause.Find("box/btn_pause_main_menu")?.GetComponent<Button>();
        var settings = SettingsPanel.Build(world);
        if (resume is not null)
        {
            resume.PadButtons.Add((-1, GamepadButton.Start));
            resume.PadButtons.Add((-1, GamepadButton.FaceRight));
            AddSettingsButton(world, ui.pnl_pause, settings);
            ui.pnl_pause.AddComponent(new DefaultFocus { Candidates = [resume] });
        }
        _ = pauseMenu;

        var no = ui.pnl_confirmation.Find("box/btn_no")?.GetComponent<Button>();
        if (no is not null)
        {
            no.Keys.Add(Key.Escape);
            no.KeyHint.Text = KeyNames.Of(Key.Escape);
            no.PadButtons.Add((-1, GamepadButton.FaceRight));
            ui.pnl_confirmation.AddComponent(new DefaultFocus { Candidates = [no] });
        }

        ui.pnl_end_game.AddComponent(new DefaultFocus
        {
            Candidates = [ui.btn_next.RequireComponent<Button>(), ui.btn_retry.RequireComponent<Button>(), ui.btn_main_menu.RequireComponent<Button>()],
        });

        world.CreateObject("DesktopBattle").AddComponent(new BattleDesktopInput { Ui = ui, Sides = [left, right] });
    }

    private static void AddSettingsButton(World world, SceneObject pausePanel, SettingsPanel settings)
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
            SingletonOnly.SingletonOnlyScript?.ButtonClickSoundScript.PlayClickSound();
            settings.Open();
        });
    }

    /// <summary>Which pad plays which side: any pad for the one person in single player; pad 0 for player 1 and pad 1 for player 2 in versus.</summary>
    public static int PadFor(int side, int mode, int playerOneSide) => mode == 0 ? -1 : side == playerOneSide ? 0 : 1;
}

/// <summary>Pad bindings once the battle knows its mode, the skill buttons' pads as they are built, and the pause on focus loss.</summary>
internal sealed class BattleDesktopInput : Component
{
    public GameUIControl Ui = null!;
    public DinoStatus[] Sides = [];

    private readonly int[] _pads = [-1, -1];
    private bool _couldPause;

    protected override void OnStart()
    {
        var progress = SingletonOnly.Live.StageProgressScript;
        for (var side = 0; side < Sides.Length; side++)
        {
            var human = progress.stage_progress_game_mode != 0 || side == progress.stage_progress_selected_dino_p1;
            _pads[side] = human ? BattleDesktop.PadFor(side, progress.stage_progress_game_mode, progress.stage_progress_selected_dino_p1) : int.MinValue;
            if (!human)
            {
                continue;
            }
            for (var i = 0; i < 3; i++)
            {
                Sides[side].pnl_ui_mind.GetChild(i).RequireComponent<Button>().PadButtons.Add((_pads[side], BattleDesktop.CommandPadButtons[i]));
            }
        }
    }

    protected override void OnUpdate()
    {
        for (var side = 0; side < Sides.Length; side++)
        {
            if (_pads[side] != int.MinValue)
            {
                BindSkillPads(Sides[side].pnl_skill_host, _pads[side]);
            }
        }
        PauseWhenAway();
    }

    /// <summary>Skill buttons are rebuilt at set-up; bind each new one once.</summary>
    private static void BindSkillPads(SceneObject host, int pad)
    {
        for (var i = 0; i < host.ChildCount && i < BattleDesktop.SkillPadButtons.Length; i++)
        {
            var b = host.GetChild(i).GetComponent<Button>();
            if (b is null || b.PadButtons.Count > 0)
            {
                continue;
            }
            foreach (var pb in BattleDesktop.SkillPadButtons[i])
            {
                b.PadButtons.Add((pad, pb));
            }
        }
    }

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
        var canPause = pause.CanFire && World.Time.TimeScale > 0 && World.UI.IsReachable(pause);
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
