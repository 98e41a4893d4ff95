using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Game.art;
using Roarshambo.Game.context;
using Roarshambo.Game.data;
using Roarshambo.Game.presentation;
using static Roarshambo.Game.presentation.UiKit;

namespace Roarshambo.Game.desktop;

/// <summary>Desktop additions to the main menu: the settings button (bottom right, key O) and its panel, the version (top left).</summary>
public static class MenuDesktop
{
    public const string SettingsButtonName = "btn_settings";
    public const string VersionLabelName = "txt_version";

    public static void Attach(World world, SceneObject canvas)
    {
        var settings = SettingsPanel.Build(world);
        var button = TextButton(canvas, SettingsButtonName, new RectF(1056, 650, 200, 46), "Settings", ButtonLooks.Secondary, () =>
        {
            world.GameContextOrNull?.ButtonClickSoundScript.PlayClickSound();
            settings.Open();
        }, TypeScale.Small);
        button.Bind(GameActions.For(world).Settings);
        // The version, small in the top-left corner, for bug reports and "which one do I have".
        var version = Text(canvas, VersionLabelName, new RectF(16, 8, 240, 24), "v" + GameVersion.Number, TypeScale.Caption, shadow: true);
        version.Align = TextAlign.Left;
        version.Color = Palette.TextLight.WithAlpha(0.7f);
        version.BlocksInput = false;
        world.CreateObject("DesktopMenu").AddComponent<PadBack>();
    }
}

/// <summary>
/// On a pad, the right face button goes back wherever Esc does: the game's own buttons have it through the
/// back action; this gives it to the ones the engine makes (a full-screen ad's close and skip).
/// </summary>
internal sealed class PadBack : Component
{
    protected override void OnStart()
    {
        foreach (var b in World.UI.Buttons)
        {
            if (!b.IsDestroyed && b.Keys.Contains(Key.Escape) && b.PadButtons.Count == 0)
            {
                b.PadButtons.Add((-1, GamepadButton.FaceRight));
            }
        }
    }
}
