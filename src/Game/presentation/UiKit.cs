using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;

namespace Roarshambo.Game.presentation;

/// <summary>
/// The builders every screen uses (battle, menu, settings, the desktop extras), so a panel, a text or a
/// button looks the same wherever it is made.
/// </summary>
public static class UiKit
{
    /// <summary>The whole canvas, for shades and covers.</summary>
    public static RectF FullScreen => new(0, 0, Camera.CanvasWidth, Camera.CanvasHeight);

    public static T Ui<T>(SceneObject parent, string name, RectF rect) where T : UiElementComponent, new()
    {
        var c = parent.World.CreateObject(name, parent).AddComponent<T>();
        c.Rect = rect;
        return c;
    }

    /// <summary>Light text; with a shadow where it sits over the scene rather than on a panel.</summary>
    public static Label Text(SceneObject parent, string name, RectF rect, string text, float size, bool shadow = false)
    {
        var label = Ui<Label>(parent, name, rect);
        label.Text = text;
        label.FontSize = size;
        label.Color = Palette.TextLight;
        if (shadow)
        {
            label.ShadowColor = Palette.TextShadow;
        }
        return label;
    }

    /// <summary>A plain coloured rectangle that takes the clicks over it.</summary>
    public static Panel Box(SceneObject parent, string name, RectF rect, Color color)
    {
        var panel = Ui<Panel>(parent, name, rect);
        panel.Color = color;
        return panel;
    }

    /// <summary>A full-screen shade that takes every click under a dialog.</summary>
    public static Panel Shade(SceneObject parent, string name, Color color)
    {
        var shade = Box(parent, name, FullScreen, color);
        shade.CornerRadius = 0;
        return shade;
    }

    /// <summary>A dialog's framed panel.</summary>
    public static Panel Window(SceneObject parent, string name, RectF rect, float cornerRadius = 20, float border = 3)
    {
        var box = Box(parent, name, rect, Palette.Panel);
        box.CornerRadius = cornerRadius;
        box.BorderColor = Palette.PanelBorder;
        box.BorderWidth = border;
        return box;
    }

    public static UiImage Image(SceneObject parent, string name, RectF rect, Picture? picture)
    {
        var image = Ui<UiImage>(parent, name, rect);
        image.Picture = picture;
        image.BlocksInput = false;
        if (picture is null)
        {
            image.Color = Color.Transparent;
        }
        return image;
    }

    /// <summary>A button with a centred caption as its first child.</summary>
    public static Button TextButton(SceneObject parent, string name, RectF rect, string text, ButtonLook look, Action? onClick,
        float size = TypeScale.Button, bool shadow = false)
    {
        var button = Ui<Button>(parent, name, rect);
        button.Look = look;
        if (onClick is not null)
        {
            button.AddListener(onClick);
        }
        Text(button.GameObject, "txt", new RectF(0, 0, rect.Width, rect.Height), text, size, shadow);
        return button;
    }

    /// <summary>The button's caption label (its first child).</summary>
    public static Label Caption(Button button) => button.GameObject.GetChild(0).RequireComponent<Label>();
}
