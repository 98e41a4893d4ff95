using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.data;

namespace Roarshambo.Game.desktop;

/// <summary>Desktop additions to the main menu: the settings button (bottom right, key O) and its panel.</summary>
public static class MenuDesktop
{
    public const string SettingsButtonName = "btn_settings";

    public static void Attach(World world, SceneObject canvas)
    {
        var settings = SettingsPanel.Build(world);
        var button = world.CreateObject(SettingsButtonName, canvas).AddComponent<Button>();
        button.Rect = new RectF(1056, 650, 200, 46);
        button.Look = ButtonLooks.Secondary;
        button.Keys.Add(Key.O);
        button.KeyHint.Text = KeyNames.Of(Key.O);
        button.AddListener(() =>
        {
            SingletonOnly.SingletonOnlyScript?.ButtonClickSoundScript.PlayClickSound();
            settings.Open();
        });
        var label = world.CreateObject("txt", button.GameObject).AddComponent<Label>();
        label.Rect = new RectF(0, 0, 200, 46);
        label.Text = "Settings";
        label.FontSize = TypeScale.Small;
        label.Color = Palette.TextLight;
        label.BlocksInput = false;
        world.CreateObject("DesktopMenu").AddComponent<PadBack>();
    }
}

/// <summary>On a pad, the right face button goes back wherever Esc does (closing the menu's windows).</summary>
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
