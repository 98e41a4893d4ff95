/*
 * Builds a modal credits window in code and shows or hides it by switching its root object on and
 * off. Build runs once per world: it creates the canvas, lays out one block of labels for each
 * entry of the parts table, wires the back button and returns the panel hidden. The caller keeps
 * the returned panel and calls Open; the back button or the shared back action ends in Close.
 */
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.data;
using static Roarshambo.Game.presentation.UiKit;

namespace Roarshambo.Game.desktop;

/// <summary>
/// Who made what the game is built from, and under which licence; opened from the settings panel, above
/// it. The full licence texts ship beside the game (LICENSE, THIRD-PARTY-NOTICES.md).
/// </summary>
public sealed class CreditsPanel : Component
{
    public const string ObjectName = "pnl_credits";

    /// <summary>Each shipped part: what it does for the game, its name, and its licence.</summary>
    public static readonly (string Role, string Name, string Licence)[] Parts =
    [
        ("Game, pictures and sounds", "Roarshambo developers (all painted and synthesised by the game's code)", "MIT"),
        ("Font", "DejaVu Sans Bold, by the DejaVu fonts team, from Bitstream Vera", "Bitstream Vera licence"),
        ("Window, drawing and sound", "raylib 5.5, by Ramon Santamaria and contributors, with GLFW and miniaudio", "zlib; miniaudio: MIT-0"),
        ("C# bindings", "Raylib-cs, by the Raylib-cs contributors", "zlib"),
        ("Command line", "System.CommandLine, by Microsoft", "MIT"),
        ("Runtime", ".NET, by the .NET Foundation and contributors", "MIT"),
    ];

    /// <summary>
    /// Set only by Build, so a panel added as a bare component has no button here.
    /// </summary>
    private Button _back = null!;

    public bool IsOpen => GameObject.ActiveSelf;

    public static CreditsPanel Build(World world)
    {
        var root = world.CreateObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 70;
        canvas.BlocksLowerCanvases = true;
        // Added before the widgets because the back button needs this instance's Close as its
        // click handler.
        var panel = root.AddComponent<CreditsPanel>();

        var shade = Shade(root, "shade", Palette.Scrim);
        var box = Window(shade.GameObject, "box", new RectF(160, 40, 960, 640), cornerRadius: 12, border: 2);
        Text(box.GameObject, "txt_credits_title", new RectF(0, 14, 960, 60), "Credits", TypeScale.Title);
        Text(box.GameObject, "txt_credits_version", new RectF(0, 72, 960, 28), GameVersion.Title, TypeScale.Small).Color = Palette.TextMuted;

        for (var i = 0; i < Parts.Length; i++)
        {
            var (role, name, licence) = Parts[i];
            // Each entry takes 68 units, role and licence on one line and the name 28 below. Six
            // entries start at 112 to 452 and the last name ends at 510, just above the note at
            // 520; a seventh would start at 520 and run over the note and the back button.
            var y = 112 + i * 68;
            var roleLabel = Text(box.GameObject, $"txt_credit_{i}_role", new RectF(40, y, 600, 28), role, TypeScale.Small);
            roleLabel.Align = TextAlign.Left;
            roleLabel.Color = Palette.Gold;
            var licenceLabel = Text(box.GameObject, $"txt_credit_{i}_licence", new RectF(560, y, 360, 28), licence, TypeScale.Caption);
            licenceLabel.Align = TextAlign.Right;
            licenceLabel.Color = Palette.TextMuted;
            Text(box.GameObject, $"txt_credit_{i}_name", new RectF(40, y + 28, 880, 30), name, TypeScale.Small).Align = TextAlign.Left;
        }
        Text(box.GameObject, "txt_credits_files", new RectF(40, 520, 880, 28),
            "The full licence texts are in LICENSE and THIRD-PARTY-NOTICES.md beside the game.", TypeScale.Caption).Color = Palette.TextMuted;

        panel._back = TextButton(box.GameObject, "btn_credits_back", new RectF(370, 560, 220, 64), "Back", ButtonLooks.Primary, panel.Close);
        panel._back.Bind(presentation.GameActions.For(world).Back);
        root.AddComponent(new DefaultFocus { Candidates = [panel._back] });

        root.SetActive(false);
        return panel;
    }

    public void Open() => GameObject.SetActive(true);

    public void Close()
    {
        GameObject.SetActive(false);
        // Clearing the focus after hiding lets a DefaultFocus on the panel underneath, which acts
        // when nothing is focused, choose its own button again.
        World.UI.SetFocus(null);
    }
}
