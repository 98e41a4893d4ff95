/*
 * Builds a settings panel once per scene, hidden, and keeps its controls in step with the live
 * settings. Build wires each control to a private handler, and the handlers only write the new
 * value through Preferences, without touching a caption. Refresh does the way back: Open and the
 * frame update call it, and it reads the volumes, mute, fullscreen, motion and battle speed again
 * and redraws. A setting changed elsewhere, such as by a keyboard shortcut, therefore shows here
 * too. Build must have filled the control fields before Refresh runs, as they start out null.
 */
using System.Globalization;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.presentation;
using static Roarshambo.Game.presentation.UiKit;

namespace Roarshambo.Game.desktop;

/// <summary>
/// The settings panel, on a canvas of its own above the scene's: master, music and effects volume (drag
/// the bar, or − and +), mute (M anywhere), fullscreen (F11 or Alt+Enter anywhere), reduce motion and the
/// battle speed; the game's version and the way to the credits.
/// Every change is saved at once; Back or Esc closes it.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string ObjectName = "pnl_settings";
    public const float VolumeStep = 0.1f;

    /// <summary>
    /// Sliders, value labels and shown percents share one row index: 0 master, 1 music, 2 effects.
    /// The names and ids in Build and the switches in Volume and SetVolume must keep that order.
    /// </summary>
    private readonly Slider[] _sliders = new Slider[3];
    private readonly Label[] _values = new Label[3];
    /// <summary>
    /// No volume from 0 to 1 gives -1 percent, so the first Refresh writes all three labels, which
    /// Build leaves empty.
    /// </summary>
    private readonly int[] _shownPercent = [-1, -1, -1];
    private Label _mute = null!;
    private Label _fullscreen = null!;
    private Label _motion = null!;
    private Label _speed = null!;
    private Button _back = null!;

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>Builds the (hidden) panel into the scene being built.</summary>
    public static SettingsPanel Build(World world)
    {
        var root = world.CreateObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        // Above the scene's canvas but below the save warning strip (200) and the screenshot
        // notice (20000), which stay visible over an open panel.
        canvas.SortOrder = 60;
        canvas.BlocksLowerCanvases = true;
        var panel = root.AddComponent<SettingsPanel>();
        var actions = GameActions.For(world);

        var shade = Shade(root, "shade", Palette.Scrim);
        var box = Window(shade.GameObject, "box", new RectF(300, 30, 680, 660), cornerRadius: 12, border: 2);
        Text(box.GameObject, "txt_settings_title", new RectF(0, 18, 680, 64), "Settings", TypeScale.Title);

        string[] names = ["Master volume", "Music", "Effects"];
        string[] ids = ["master", "music", "effects"];
        for (var i = 0; i < 3; i++)
        {
            // The click and drag handlers capture this copy. They would all share the loop
            // variable itself, which is 3 once the loop ends, and each row would then change the
            // effects volume.
            var row = i;
            // Rows start at 100, 178 and 256; the last ends at 316, clear of the buttons at 340.
            var y = 100 + i * 78;
            Text(box.GameObject, "txt_" + ids[i], new RectF(36, y, 220, 60), names[i], TypeScale.Body).Align = TextAlign.Left;
            var minus = TextButton(box.GameObject, "btn_" + ids[i] + "_down", new RectF(256, y + 6, 52, 48), "-", ButtonLooks.Secondary, () => panel.Nudge(row, -VolumeStep));
            minus.ShowKeyHint = false;
            var slider = Ui<Slider>(box.GameObject, "slider_" + ids[i], new RectF(324, y + 16, 200, 28));
            slider.Interactable = true;
            slider.BlocksInput = true;
            slider.BackgroundColor = Palette.PanelInset;
            slider.FillColor = Palette.Gold;
            slider.ValueChanged += v => panel.SetVolume(row, v);
            panel._sliders[i] = slider;
            var plus = TextButton(box.GameObject, "btn_" + ids[i] + "_up", new RectF(556, y + 6, 52, 48), "+", ButtonLooks.Secondary, () => panel.Nudge(row, VolumeStep));
            plus.ShowKeyHint = false;
            panel._values[i] = Text(box.GameObject, "txt_" + ids[i] + "_value", new RectF(610, y, 66, 60), "", TypeScale.Body);
        }

        // This button and the next three start without a caption; Refresh fills them from the live
        // state.
        var mute = TextButton(box.GameObject, "btn_mute", new RectF(36, 340, 296, 64), "", ButtonLooks.Secondary, panel.ToggleMute);
        mute.KeyHint.Text = actions.Mute.BadgeWith(world.KeyNames);
        panel._mute = Caption(mute);
        var full = TextButton(box.GameObject, "btn_fullscreen", new RectF(348, 340, 296, 64), "", ButtonLooks.Secondary, panel.ToggleFullscreen);
        full.KeyHint.Text = actions.Fullscreen.BadgeWith(world.KeyNames);
        panel._fullscreen = Caption(full);
        var motion = TextButton(box.GameObject, "btn_reduce_motion", new RectF(36, 420, 608, 64), "", ButtonLooks.Secondary, panel.ToggleReduceMotion);
        motion.ShowKeyHint = false;
        panel._motion = Caption(motion);
        var speed = TextButton(box.GameObject, "btn_battle_speed", new RectF(36, 500, 608, 64), "", ButtonLooks.Secondary, panel.NextBattleSpeed);
        speed.ShowKeyHint = false;
        panel._speed = Caption(speed);

        var credits = CreditsPanel.Build(world);
        var creditsButton = TextButton(box.GameObject, "btn_credits", new RectF(36, 580, 180, 64), "Credits", ButtonLooks.Secondary, credits.Open);
        creditsButton.Bind(actions.Credits);
        var version = Text(box.GameObject, "txt_settings_version", new RectF(464, 588, 180, 48), data.GameVersion.Title, TypeScale.Caption);
        version.Align = TextAlign.Right;
        version.Color = Palette.TextMuted;

        panel._back = TextButton(box.GameObject, "btn_settings_back", new RectF(230, 580, 220, 64), "Back", ButtonLooks.Primary, panel.Close);
        panel._back.Bind(actions.Back).Bind(actions.Pause);
        root.AddComponent(new DefaultFocus { Candidates = [panel._back] });

        root.SetActive(false);
        return panel;
    }

    public void Open()
    {
        // Refreshing in the same call replaces empty or outdated captions without waiting for the
        // next update.
        GameObject.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        GameObject.SetActive(false);
        // The focus may rest on a button of the panel just hidden, so it is dropped.
        World.UI.SetFocus(null);
    }

    protected override void OnUpdate() => Refresh();

    private float Volume(int row) => row switch
    {
        0 => World.Audio.MasterVolume,
        1 => World.Audio.MusicVolume,
        _ => World.Audio.EffectsVolume,
    };

    private void SetVolume(int row, float value)
    {
        // Limits the value to 0 to 1 and snaps it to whole percents, so float error does not build
        // up over repeated steps: 0.7 + 0.1 may come out as 0.8000001 and is stored as 0.8.
        value = MathF.Round(Math.Clamp(value, 0f, 1f) * 100f) / 100f;
        switch (row)
        {
            case 0:
                Preferences.SetMasterVolume(World, value);
                break;
            case 1:
                Preferences.SetMusicVolume(World, value);
                break;
            default:
                Preferences.SetEffectsVolume(World, value);
                break;
        }
    }

    /// <summary>
    /// May pass a value out of range and relies on SetVolume to limit it: 0.95 + 0.1 becomes 1.
    /// </summary>
    private void Nudge(int row, float step) => SetVolume(row, Volume(row) + step);

    private void ToggleMute() => Preferences.SetMuted(World, !World.Audio.Muted);

    private void ToggleFullscreen() => Preferences.SetFullscreen(World, !Preferences.IsFullscreen(World));

    private void ToggleReduceMotion() => Preferences.SetReduceMotion(World, !MotionSettings.For(World).ReduceMotion);

    /// <summary>
    /// Steps to the next speed and wraps after the last: with three speeds, choice 2 goes to 0.
    /// </summary>
    private void NextBattleSpeed() => Preferences.SetBattleSpeed(World, (Preferences.BattleSpeedChoice(World) + 1) % presentation.BattleSpeed.Count);

    /// <summary>Shows the live values; texts change only when a value does, so an open panel does not allocate every frame.</summary>
    private void Refresh()
    {
        for (var i = 0; i < 3; i++)
        {
            var v = Volume(i);
            _sliders[i].Value = v;
            // Rounded before the cast, which would drop the fraction: 0.996 shows as 100%, not
            // 99%.
            var percent = (int)MathF.Round(v * 100f);
            if (percent != _shownPercent[i])
            {
                _shownPercent[i] = percent;
                _values[i].Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
            }
        }
        // A missing sound device hides the muted state in the caption, though a press still
        // toggles the setting.
        _mute.Text = !World.Audio.IsAvailable ? "No sound device" : World.Audio.Muted ? "Sound: Muted" : "Sound: On";
        _fullscreen.Text = Preferences.IsFullscreen(World) ? "Fullscreen: On" : "Fullscreen: Off";
        _motion.Text = MotionSettings.For(World).ReduceMotion ? "Reduce motion: On" : "Reduce motion: Off";
        _speed.Text = SpeedLines[Preferences.BattleSpeedChoice(World)];
    }

    /// <summary>
    /// One line per speed in index order, so the saved choice indexes it directly. Built once, so
    /// Refresh joins no strings for it each frame.
    /// </summary>
    private static readonly string[] SpeedLines =
        [.. Enumerable.Range(0, presentation.BattleSpeed.Count).Select(i => "Battle speed: " + presentation.BattleSpeed.Name(i))];
}
