using System.Numerics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Engine.UI;

/// <summary>Colours of a button's four looks.</summary>
public sealed record ButtonLook(Color Normal, Color Hover, Color Pressed, Color Disabled, Color Border)
{
    public static readonly ButtonLook Default = new(
        new Color(64, 120, 220), new Color(88, 146, 240), new Color(44, 90, 180), new Color(90, 90, 100, 200), new Color(255, 255, 255, 60));
}

/// <summary>
/// A clickable rectangle. It fires when the pointer is pressed and released over it, or when one of its
/// keys is pressed — only while it is shown, interactable and not covered by anything that takes clicks.
/// </summary>
public sealed class Button : UiElementComponent
{
    private readonly List<Action> _listeners = [];
    // Taken when the listeners change (mostly as the scene is built), so a button's first click allocates nothing.
    private Action[] _snapshot = [];

    public Button() => BlocksInput = true;

    public bool Interactable { get; set; } = true;

    public ButtonLook Look { get; set; } = ButtonLook.Default;

    public float CornerRadius { get; set; } = 12f;

    /// <summary>Draws no background of its own (a picture child is the whole button).</summary>
    public bool Transparent { get; set; }

    /// <summary>Keys that press this button.</summary>
    public List<Key> Keys { get; } = [];

    /// <summary>Gamepad buttons that press it; pad -1 means any pad.</summary>
    public List<(int Pad, GamepadButton Button)> PadButtons { get; } = [];

    /// <summary>Actions that press it, as its keys and pad buttons do.</summary>
    public List<InputAction> Actions { get; } = [];

    /// <summary>A small badge naming the key, drawn in the corner.</summary>
    public TextBlock KeyHint { get; } = new();

    public bool ShowKeyHint { get; set; } = true;

    /// <summary>Takes part in Tab and arrow focus (ads never do: a key must not tap an advertisement).</summary>
    public bool Focusable { get; set; } = true;

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Has the keyboard or gamepad focus (drawn with a ring).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Eases from 0 (normal) to 1 (hovered) for a smooth look.</summary>
    public float HoverAmount { get; private set; }

    /// <summary>Time since the last click, for a short press bounce.</summary>
    public float SinceClick { get; private set; } = 10f;

    public int ClickCount { get; private set; }

    public bool CanFire => Interactable && IsVisible;

    /// <summary>The focus ring's two colours.</summary>
    public static readonly Color FocusRingLight = new(255, 255, 255);
    public static readonly Color FocusRingDark = new(16, 12, 10);

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _snapshot = [.. _listeners];
    }

    public void RemoveListener(Action listener)
    {
        _listeners.Remove(listener);
        _snapshot = [.. _listeners];
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = [];
    }

    public int ListenerCount => _listeners.Count;

    /// <summary>Adds an action; the first one names the key badge.</summary>
    public Button Bind(InputAction action)
    {
        Actions.Add(action);
        if (Actions.Count == 1)
        {
            KeyHint.Text = action.BadgeWith(World.KeyNames);
        }
        return this;
    }

    public bool IsBoundTo(Key key)
    {
        if (Keys.Contains(key))
        {
            return true;
        }
        foreach (var a in Actions)
        {
            if (a.IsBoundTo(key))
            {
                return true;
            }
        }
        return false;
    }

    public bool IsBoundTo(int pad, GamepadButton button)
    {
        foreach (var (p, pb) in PadButtons)
        {
            if (pb == button && (p == -1 || p == pad))
            {
                return true;
            }
        }
        foreach (var a in Actions)
        {
            if (a.IsBoundTo(pad, button))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Fires the listeners if the button can fire now. Each listener's failure is logged and the rest still run.</summary>
    public bool Click()
    {
        if (!CanFire)
        {
            return false;
        }
        ClickCount++;
        SinceClick = 0;
        var world = World;
        var snapshot = _snapshot;
        foreach (var listener in snapshot)
        {
            // One listener may remove another during the click; the removed one no longer runs.
            // Listeners added during the click run from the next click on.
            if (!ReferenceEquals(_snapshot, snapshot) && !_listeners.Contains(listener))
            {
                continue;
            }
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                world.Log.Exception(ex, $"Click on {GameObject.Path}");
            }
        }
        world.UI.RaiseClicked(this);
        return true;
    }

    public override void Animate(float unscaledDelta)
    {
        var target = IsHovered && CanFire ? 1f : 0f;
        HoverAmount += (target - HoverAmount) * MathF.Min(1f, unscaledDelta * 14f);
        SinceClick += unscaledDelta;
    }

    public override void Draw(IRenderer renderer, RectF screen, float alpha)
    {
        if (!Transparent)
        {
            Color fill;
            if (!Interactable)
            {
                fill = Look.Disabled;
            }
            else if (IsPressed)
            {
                fill = Look.Pressed;
            }
            else
            {
                fill = Color.Lerp(Look.Normal, Look.Hover, HoverAmount);
            }
            var r = IsPressed && Interactable ? screen.Inset(2) : screen;
            renderer.FillRoundedRect(r.Offset(0, 4), CornerRadius, new Color(0, 0, 0, (byte)(70 * alpha)));
            renderer.FillRoundedRect(r, CornerRadius, fill.WithAlpha(alpha));
            if (Look.Border.A > 0)
            {
                renderer.StrokeRoundedRect(r, CornerRadius, 2f, Look.Border.WithAlpha(alpha));
            }
        }
        if (IsFocused)
        {
            // A white ring inside a dark one: one of the two stands out on any button and any background.
            renderer.StrokeRoundedRect(screen.Inset(-8), CornerRadius + 8, 4f, FocusRingDark.WithAlpha(alpha));
            renderer.StrokeRoundedRect(screen.Inset(-4), CornerRadius + 4, 4f, FocusRingLight.WithAlpha(alpha));
        }
    }

    public override void Prepare(IRenderer renderer)
    {
        if (ShowKeyHint && !KeyHint.Chars.IsEmpty)
        {
            var size = BadgeTextSize(renderer);
            renderer.PrepareText(KeyHint.Text, size, size);
        }
    }

    private static float BadgeTextSize(IRenderer renderer) => MathF.Max(16f, renderer.MinTextSize);

    /// <summary>Draws the key badge; the canvas calls this after the button's children so it stays on top.</summary>
    internal void DrawBadge(IRenderer renderer, RectF screen, float alpha)
    {
        // A covered button's key does nothing, so its badge would mislead.
        if (!ShowKeyHint || KeyHint.Chars.IsEmpty || !CanFire || !World.UI.IsReachable(this))
        {
            return;
        }
        var size = BadgeTextSize(renderer);
        var measured = renderer.Measure(KeyHint, size);
        var h = MathF.Max(22f, measured.Y + 6f);
        var w = MathF.Max(h, measured.X + 10f);
        var badge = new RectF(screen.Right - w + 6, screen.Y - 8, w, h);
        renderer.FillRoundedRect(badge, 6f, new Color(250, 246, 230, (byte)(235 * alpha)));
        renderer.StrokeRoundedRect(badge, 6f, 1.5f, new Color(40, 40, 60, (byte)(200 * alpha)));
        var at = new Vector2(MathF.Round(badge.X + (badge.Width - measured.X) / 2), MathF.Round(badge.Y + (badge.Height - measured.Y) / 2));
        renderer.DrawText(KeyHint, at, size, new Color(30, 30, 50, (byte)(255 * alpha)));
    }
}
