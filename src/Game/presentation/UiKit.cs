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

    /// <summary>
    /// A full-screen shade that takes every click under a dialog. Opened over another dialog, it darkens
    /// nearly to black, so the dialog underneath does not read through.
    /// </summary>
    public static Panel Shade(SceneObject parent, string name, Color color)
    {
        var shade = Box(parent, name, FullScreen, color);
        shade.CornerRadius = 0;
        shade.GameObject.AddComponent(new DialogShade { Shade = shade, Alone = color });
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

/// <summary>Keeps a dialog's shade light when it is the only dialog, and dark when it opens over another.</summary>
public sealed class DialogShade : Component
{
    /// <summary>How much a shade over another dialog hides of it.</summary>
    public const byte StackedAlpha = 240;

    /// <summary>The world's shades, in creation order.</summary>
    private sealed class Registry
    {
        public readonly List<DialogShade> Shades = [];
    }

    public Panel Shade = null!;
    public Color Alone;

    /// <summary>Creation order, for shades on canvases of the same sort order.</summary>
    private long _order;

    protected override void OnCreate()
    {
        var shades = World.Services.GetOrAdd<Registry>().Shades;
        shades.RemoveAll(s => s.IsDestroyed);
        _order = shades.Count == 0 ? 0 : shades[^1]._order + 1;
        shades.Add(this);
    }

    /// <summary>Another dialog's shade is on the screen under this one.</summary>
    public bool IsStacked
    {
        get
        {
            var mine = SortOrder(this);
            var registry = World.Services.Get<Registry>();
            if (registry is null)
            {
                return false;
            }
            foreach (var other in registry.Shades)
            {
                if (ReferenceEquals(other, this) || other.IsDestroyed || !other.Shade.IsVisible)
                {
                    continue;
                }
                var theirs = SortOrder(other);
                if (theirs < mine || (theirs == mine && other._order < _order))
                {
                    return true;
                }
            }
            return false;
        }
    }

    protected override void OnUpdate() =>
        Shade.Color = IsStacked ? Alone with { A = Math.Max(Alone.A, StackedAlpha) } : Alone;

    private static int SortOrder(DialogShade s) => s.Shade.Canvas?.SortOrder ?? 0;
}

