/*
 * Turns one frame of input into hover, press, drag, click and focus changes on the canvases'
 * buttons and sliders. DispatchInput runs the steps in a fixed order: animation, pointer, bound
 * keys and pad buttons, driver actions, then a check of the focus. HitTest decides every pointer
 * question by walking the sorted canvases from the top down, and IsReachable puts keys, pads and
 * focus moves through that same walk. Clicks run their listeners at once, so a later step in the
 * same frame sees whatever an earlier click changed. The registered lists may hold destroyed
 * elements until ForgetDestroyed drops them.
 */
using System.Numerics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;

namespace Roarshambo.Engine.UI;

/// <summary>
/// Pointer and key dispatch for every canvas. A click is a press and a release over the same button
/// that is shown and interactable; a key fires the topmost button bound to it only if a click at that
/// button's centre would reach it, so the keyboard can never do what the mouse could not.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    /// <summary>
    /// Kept in registration order, which FireBound and FireAction read backwards to try the newest
    /// button first.
    /// </summary>
    private readonly List<Button> _buttons = [];
    private readonly List<Slider> _sliders = [];
    private readonly List<Canvas> _sorted = [];
    /// <summary>
    /// Cleared when a canvas is added or destroyed ones are dropped; showing, hiding and reordering
    /// are caught by the key instead.
    /// </summary>
    private bool _sortedValid;
    private int _sortedKey;
    private int _sortedFrom;
    /// <summary>
    /// Set by a press on a button that can fire and held until the release, so a release with no
    /// such press clicks nothing.
    /// </summary>
    private Button? _pressed;
    /// <summary>
    /// Follows the pointer from press to release, even when the pointer leaves the slider.
    /// </summary>
    private Slider? _dragging;
    private Button? _hovered;
    /// <summary>
    /// May briefly hold a button that can no longer fire; read it through Focused unless that case
    /// is handled.
    /// </summary>
    private Button? _focused;

    internal UiSystem(World world, ITextMeasurer measurer)
    {
        _world = world;
        Measurer = measurer;
    }

    public ITextMeasurer Measurer { get; set; }

    /// <summary>Tab, arrows and Enter move and press a visible focus through the buttons.</summary>
    public bool FocusNavigation { get; set; } = true;

    public Button? Focused => _focused is { IsDestroyed: false } f && f.CanFire ? f : null;

    /// <summary>Raised after any button fires (click sounds, tests).</summary>
    public event Action<Button>? Clicked;

    /// <summary>
    /// Button.Click calls this after its own listeners. A throwing handler is logged and does not
    /// reach the click's caller, but the handlers subscribed after it miss this click.
    /// </summary>
    internal void RaiseClicked(Button b)
    {
        try
        {
            Clicked?.Invoke(b);
        }
        catch (Exception ex)
        {
            _world.Log.Exception(ex, $"Clicked handler for {b.GameObject.Path}");
        }
    }

    /// <summary>
    /// Other elements need no list: hit tests find them by walking the canvas's object tree.
    /// </summary>
    internal void Register(UiElementComponent element)
    {
        switch (element)
        {
            case Button b:
                _buttons.Add(b);
                break;
            case Slider s:
                _sliders.Add(s);
                break;
        }
    }

    internal void RegisterCanvas(Canvas canvas)
    {
        _canvases.Add(canvas);
        _sortedValid = false;
    }

    // The cached order holds only live, shown canvases; anything else means it is out of date.
    private bool SortedStillShown()
    {
        foreach (var canvas in _sorted)
        {
            if (!canvas.IsActiveAndEnabled)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Drops the held references along with the list entries, so the next input does not act on a
    /// destroyed element.
    /// </summary>
    internal void ForgetDestroyed()
    {
        _buttons.RemoveAll(b => b.IsDestroyed);
        _sliders.RemoveAll(s => s.IsDestroyed);
        _canvases.RemoveAll(c => c.IsDestroyed);
        _sortedValid = false;
        if (_pressed?.IsDestroyed == true)
        {
            _pressed = null;
        }
        if (_hovered?.IsDestroyed == true)
        {
            _hovered = null;
        }
        if (_focused?.IsDestroyed == true)
        {
            _focused = null;
        }
        if (_dragging?.IsDestroyed == true)
        {
            _dragging = null;
        }
    }

    /// <summary>
    /// Forgets the references only; the IsPressed, IsHovered and IsFocused flags on the buttons
    /// stay as they are. A release that follows clicks nothing.
    /// </summary>
    internal void ResetPointer()
    {
        _pressed = null;
        _hovered = null;
        _focused = null;
        _dragging = null;
    }

    /// <summary>Canvases in drawing order (lowest sort first), shown ones only. Reuses one list.</summary>
    public IReadOnlyList<Canvas> SortedCanvases()
    {
        // Asked for several times a frame (each hit test); sorted again only when a canvas was added, went,
        // was shown or hidden, or changed its order.
        var signature = new HashCode();
        signature.Add(_canvases.Count);
        foreach (var canvas in _canvases)
        {
            signature.Add(canvas.IsActiveAndEnabled);
            signature.Add(canvas.SortOrder);
        }
        var key = signature.ToHashCode();
        // Equal hashes do not prove equal states, so the count and the shown state are checked as
        // well.
        if (_sortedValid && key == _sortedKey && _sortedFrom == _canvases.Count && SortedStillShown())
        {
            return _sorted;
        }
        _sortedValid = true;
        _sortedKey = key;
        _sortedFrom = _canvases.Count;
        // Callers hold this same list, so a result is good only until the next rebuild.
        _sorted.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                // Insertion keeps equal sort orders in creation order, without allocating.
                var i = _sorted.Count;
                // Stops at an equal order, which puts the newcomer after it. With orders 0, 5, 0
                // the third canvas passes the 5, stops at the first 0 and lands at index 1.
                while (i > 0 && _sorted[i - 1].SortOrder > canvas.SortOrder)
                {
                    i--;
                }
                _sorted.Insert(i, canvas);
            }
        }
        return _sorted;
    }

    /// <summary>The element a pointer at <paramref name="point"/> would hit, and the button it belongs to (if any).</summary>
    public UiElementComponent? HitTest(Vector2 point, out Button? button)
    {
        button = null;
        var canvases = SortedCanvases();
        // Backwards through the drawing order, so the canvas drawn last is asked first.
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(canvases[i].GameObject, Vector2.Zero, point);
            if (hit is not null)
            {
                // The hit may be a picture inside a button, so the owner is looked up through its
                // parents. It stays null for a plain blocking panel, which still swallows the
                // pointer.
                button = ButtonOf(hit);
                return hit;
            }
            // Checked after the canvas's own tree: a modal canvas that was missed everywhere still
            // ends the search, with no hit.
            if (canvases[i].BlocksLowerCanvases)
            {
                break;
            }
        }
        return null;
    }

    private static Button? ButtonOf(UiElementComponent hit)
    {
        for (var o = hit.GameObject; o is not null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b is not null)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>
    /// Depth first, last child first, and children before their own element. The origin is the
    /// canvas position of the nearest parent element's top-left corner.
    /// </summary>
    private static UiElementComponent? HitTree(SceneObject o, Vector2 origin, Vector2 point)
    {
        // ActiveSelf is enough here: the walk starts at a shown canvas and leaves out the whole
        // branch under a hidden object.
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return null;
        }
        UiElementComponent? self = null;
        var childOrigin = origin;
        var components = o.Components;
        for (var k = 0; k < components.Count; k++)
        {
            if (components[k] is UiElementComponent e && !e.IsDestroyed)
            {
                self = e;
                // Adds up as ScreenRect does: an element at (100, 50) with a child at (10, 5) puts
                // that child at (110, 55). An object without an element passes its parent's origin
                // on.
                childOrigin = origin + e.Rect.Position;
                break;
            }
        }
        // The parent's rectangle is not tested first, so a child that sticks out of it can still
        // be hit.
        for (var i = o.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTree(o.GetChild(i), childOrigin, point);
            if (hit is not null)
            {
                return hit;
            }
        }
        // An element that does not block, or is disabled, lets the pointer through to what lies
        // under it; its children have had their turn already.
        if (self is not null && self.BlocksInput && self.Enabled)
        {
            var r = self.HitArea(new RectF(origin.X + self.Rect.X, origin.Y + self.Rect.Y, self.Rect.Width, self.Rect.Height));
            if (r.Contains(point))
            {
                return self;
            }
        }
        return null;
    }

    /// <summary>Whether a click at the button's centre would reach it now.</summary>
    public bool IsReachable(Button b)
    {
        if (!b.CanFire)
        {
            return false;
        }
        // Runs a full hit test, so a blocking child of the button at its centre still counts as
        // the button.
        HitTest(b.ScreenRect.Center, out var hitButton);
        return ReferenceEquals(hitButton, b);
    }

    internal void DispatchInput(InputState input)
    {
        var dt = _world.Time.UnscaledDeltaTime;
        // Runs before the hover update, so a button the pointer has just entered starts to ease on
        // the next call.
        foreach (var b in _buttons)
        {
            if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy)
            {
                b.Animate(dt);
            }
        }

        // Pointer.
        HitTest(input.Pointer, out var over);
        var hoverTarget = over is { CanFire: true } ? over : null;
        if (!ReferenceEquals(hoverTarget, _hovered))
        {
            if (_hovered is not null)
            {
                _hovered.IsHovered = false;
            }
            _hovered = hoverTarget;
            if (_hovered is not null)
            {
                _hovered.IsHovered = true;
            }
        }
        // Press comes before drag and release, so a press and release that arrive in one frame
        // still make a click, and a tap on a slider still moves it.
        if (input.PointerPressed)
        {
            var hit = HitTest(input.Pointer, out var pressedButton);
            _pressed = pressedButton is { CanFire: true } ? pressedButton : null;
            if (_pressed is not null)
            {
                _pressed.IsPressed = true;
            }
            // The slider must itself be the element hit; unlike buttons, its parents are not
            // searched.
            _dragging = hit as Slider is { Interactable: true } s ? s : null;
        }
        if (_dragging is not null)
        {
            try
            {
                _dragging.DragTo(input.Pointer.X);
            }
            catch (Exception ex)
            {
                _world.Log.Exception(ex, $"Dragging {_dragging.GameObject.Path}");
            }
        }
        if (input.PointerReleased)
        {
            // The press is cleared before Click runs, so listeners find no press in progress.
            var pressed = _pressed;
            _pressed = null;
            _dragging = null;
            if (pressed is not null)
            {
                pressed.IsPressed = false;
                // Tested afresh at the release point: sliding off the button cancels the click,
                // and sliding back before release restores it.
                HitTest(input.Pointer, out var releasedOver);
                if (ReferenceEquals(releasedOver, pressed))
                {
                    pressed.Click();
                }
            }
        }
        else if (_pressed is not null && !_pressed.CanFire)
        {
            // A button hidden or disabled while held loses its press for good, even if it can fire
            // again before the release.
            _pressed.IsPressed = false;
            _pressed = null;
        }

        // Keys and pad buttons bound to buttons.
        var consumedNavigation = false;
        foreach (var key in input.KeysPressed)
        {
            // A bound button wins over navigation: an arrow key that fires a button does not also
            // move the focus.
            var fired = FireBound(key, -1, GamepadButton.None);
            if (!fired && FocusNavigation)
            {
                consumedNavigation |= Navigate(key, input);
            }
        }
        for (var pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            for (var button = GamepadButton.FaceDown; button < GamepadButton.Count; button++)
            {
                if (input.WasPadPressed(pad, button))
                {
                    var fired = FireBound(Key.None, pad, button);
                    if (!fired && FocusNavigation)
                    {
                        NavigatePad(button);
                    }
                }
            }
        }
        var fed = input.ActionsPressed;
        for (var i = 0; i < fed.Count; i++)
        {
            FireAction(fed[i]);
        }
        _ = consumedNavigation;
        // Last, because any click above may have hidden or disabled the focused button.
        if (_focused is not null && !_focused.CanFire)
        {
            SetFocus(null);
        }
    }

    private bool FireBound(Key key, int pad, GamepadButton padButton)
    {
        // Topmost first: later buttons are drawn later.
        for (var i = _buttons.Count - 1; i >= 0; i--)
        {
            var b = _buttons[i];
            if (b.IsDestroyed)
            {
                continue;
            }
            // The key decides which binding is checked; pad callers pass Key.None.
            var bound = key != Key.None ? b.IsBoundTo(key) : b.IsBoundTo(pad, padButton);
            // A covered button is passed over, so the same key can still fire another one further
            // down the list.
            if (bound && IsReachable(b))
            {
                b.Click();
                // One press fires one button. Leaving right after the click also means the loop
                // does not go on over a list the listeners may have changed.
                return true;
            }
        }
        return false;
    }

    /// <summary>An action pressed by a driver fires the topmost button with it, under the same reach rule as a key.</summary>
    private bool FireAction(InputAction action)
    {
        for (var i = _buttons.Count - 1; i >= 0; i--)
        {
            var b = _buttons[i];
            if (!b.IsDestroyed && b.Actions.Contains(action) && IsReachable(b))
            {
                b.Click();
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Returns whether the key was used; Tab counts as used even when there is nothing to focus.
    /// </summary>
    private bool Navigate(Key key, InputState input)
    {
        switch (key)
        {
            case Key.Tab:
                MoveFocus(input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift) ? -1 : 1);
                return true;
            case Key.Left:
                return MoveFocusDirection(new Vector2(-1, 0));
            case Key.Right:
                return MoveFocusDirection(new Vector2(1, 0));
            case Key.Up:
                // Canvas Y grows downwards, so up is negative.
                return MoveFocusDirection(new Vector2(0, -1));
            case Key.Down:
                return MoveFocusDirection(new Vector2(0, 1));
            case Key.Enter or Key.KeypadEnter or Key.Space:
                // Focused only checks that the button can fire; the reach test keeps Enter from
                // pressing one that is covered.
                if (Focused is { } f && IsReachable(f))
                {
                    f.Click();
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    private void NavigatePad(GamepadButton button)
    {
        switch (button)
        {
            case GamepadButton.DpadLeft:
                MoveFocusDirection(new Vector2(-1, 0));
                break;
            case GamepadButton.DpadRight:
                MoveFocusDirection(new Vector2(1, 0));
                break;
            case GamepadButton.DpadUp:
                MoveFocusDirection(new Vector2(0, -1));
                break;
            case GamepadButton.DpadDown:
                MoveFocusDirection(new Vector2(0, 1));
                break;
            case GamepadButton.FaceDown:
                if (Focused is { } f && IsReachable(f))
                {
                    f.Click();
                }
                break;
        }
    }

    public void SetFocus(Button? b)
    {
        // Asking for a button that takes no focus clears the focus instead of keeping the old one.
        if (b is { Focusable: false })
        {
            b = null;
        }
        // The old flag goes before the new one is set, so focusing the same button again leaves
        // its ring on.
        if (_focused is not null)
        {
            _focused.IsFocused = false;
        }
        _focused = b;
        if (b is not null)
        {
            b.IsFocused = true;
        }
    }

    private void MoveFocus(int step)
    {
        var reachable = new List<Button>();
        foreach (var b in _buttons)
        {
            if (!b.IsDestroyed && b.Focusable && IsReachable(b))
            {
                reachable.Add(b);
            }
        }
        if (reachable.Count == 0)
        {
            SetFocus(null);
            return;
        }
        // Reading order: rows by Y in rounded steps of 24 pixels, then X. Tops at 100 and 105 both
        // round to row 4 and sort by X, while 110 rounds to row 5.
        reachable.Sort((a, b) =>
        {
            var ra = a.ScreenRect;
            var rb = b.ScreenRect;
            var byRow = MathF.Round(ra.Y / 24f).CompareTo(MathF.Round(rb.Y / 24f));
            return byRow != 0 ? byRow : ra.X.CompareTo(rb.X);
        });
        var index = _focused is null ? -1 : reachable.IndexOf(_focused);
        // Without a reachable focus, forward starts at the first button and backward at the last.
        // Otherwise it wraps: with three buttons, a step of -1 from index 0 gives (0 - 1 + 3) % 3
        // = 2.
        index = index < 0 ? step > 0 ? 0 : reachable.Count - 1 : (index + step + reachable.Count) % reachable.Count;
        SetFocus(reachable[index]);
    }

    private bool MoveFocusDirection(Vector2 direction)
    {
        var current = Focused;
        if (current is null)
        {
            // With no usable focus, any direction acts like Tab and picks a starting button.
            MoveFocus(1);
            return Focused is not null;
        }
        var from = current.ScreenRect.Center;
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (ReferenceEquals(b, current) || b.IsDestroyed || !b.Focusable || !IsReachable(b))
            {
                continue;
            }
            var delta = b.ScreenRect.Center - from;
            var along = Vector2.Dot(delta, direction);
            // Leaves out buttons behind the current one or level with it, within a pixel.
            if (along <= 1f)
            {
                continue;
            }
            var across = MathF.Abs(delta.X * direction.Y - delta.Y * direction.X);
            // Distance sideways costs double. Moving right, a button 100 along and 40 across
            // scores 180 and loses to one 150 straight ahead. On a tie the earlier registered
            // button stays.
            var score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null)
        {
            SetFocus(best);
            return true;
        }
        // At the edge the focus stays where it is; directions do not wrap as Tab does.
        return false;
    }

    /// <summary>Every live button, for tests and tools.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;
}
