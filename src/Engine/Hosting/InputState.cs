using System.Numerics;

namespace Roarshambo.Engine.Hosting;

/// <summary>Keys the engine knows, independent of any window library.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter,
    Count,
}

public enum GamepadButton
{
    None = 0,
    FaceDown, FaceRight, FaceLeft, FaceUp,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Start, Select,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>
/// One frame of input as the host saw it, already mapped onto the 1280×720 canvas.
/// Edge flags (pressed, released) hold for one frame; a press and a release may both arrive in one frame.
/// </summary>
public sealed class InputState
{
    public const int MaxGamepads = 2;

    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly Key[] _pressedList = new Key[(int)Key.Count];
    private int _pressedCount;
    private readonly bool[,] _padDown = new bool[MaxGamepads, (int)GamepadButton.Count];
    private readonly bool[,] _padPressed = new bool[MaxGamepads, (int)GamepadButton.Count];
    private readonly bool[] _padConnected = new bool[MaxGamepads];
    private readonly List<InputAction> _actionsPressed = [];

    /// <summary>Pointer position in canvas pixels (may lie outside the canvas, in the bars).</summary>
    public Vector2 Pointer { get; set; } = new(-1, -1);

    public bool PointerDown { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>The window has the keyboard focus.</summary>
    public bool WindowFocused { get; set; } = true;

    public bool WindowMinimized { get; set; }

    /// <summary>True in the frame in which the window lost focus or was minimised.</summary>
    public bool FocusLostThisFrame { get; private set; }

    public ReadOnlySpan<Key> KeysPressed => _pressedList.AsSpan(0, _pressedCount);

    /// <summary>Actions a driver pressed this frame (keys and pad buttons are not listed here).</summary>
    public IReadOnlyList<InputAction> ActionsPressed => _actionsPressed;

    public bool WasActionPressed(InputAction action) => _actionsPressed.Contains(action);

    private readonly char[] _typed = new char[32];
    private int _typedCount;

    /// <summary>Characters typed this frame, as the keyboard layout gives them (for text fields).</summary>
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedCount);

    /// <summary>Adds a typed character; control characters and any past this frame's room are dropped.</summary>
    public void TypeChar(char c)
    {
        if (_typedCount < _typed.Length && !char.IsControl(c))
        {
            _typed[_typedCount++] = c;
        }
    }

    public bool IsKeyDown(Key key) => _down[(int)key];

    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    public bool IsGamepadConnected(int pad) => pad >= 0 && pad < MaxGamepads && _padConnected[pad];

    public bool IsPadDown(int pad, GamepadButton button) => pad >= 0 && pad < MaxGamepads && _padDown[pad, (int)button];

    public bool WasPadPressed(int pad, GamepadButton button) => pad >= 0 && pad < MaxGamepads && _padPressed[pad, (int)button];

    /// <summary>Clears this frame's edges; the host calls it before feeding a new frame.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        FocusLostThisFrame = false;
        for (var i = 0; i < _pressedCount; i++)
        {
            _pressed[(int)_pressedList[i]] = false;
        }
        _pressedCount = 0;
        _typedCount = 0;
        Array.Clear(_padPressed);
        _actionsPressed.Clear();
    }

    public void PressPointer()
    {
        PointerDown = true;
        PointerPressed = true;
    }

    public void ReleasePointer()
    {
        if (PointerDown || PointerPressed)
        {
            PointerReleased = true;
        }
        PointerDown = false;
    }

    public void SetKey(Key key, bool down)
    {
        if (key is <= Key.None or >= Key.Count)
        {
            return;
        }
        if (down && !_down[(int)key])
        {
            PressKey(key);
        }
        _down[(int)key] = down;
    }

    /// <summary>Registers a press edge (key repeat counts as a new press).</summary>
    public void PressKey(Key key)
    {
        if (key is <= Key.None or >= Key.Count || _pressed[(int)key])
        {
            return;
        }
        _pressed[(int)key] = true;
        _pressedList[_pressedCount++] = key;
    }

    /// <summary>Presses an action as a key would, for drivers that play without a keyboard (replays, a network peer).</summary>
    public void PressAction(InputAction action)
    {
        if (!_actionsPressed.Contains(action))
        {
            _actionsPressed.Add(action);
        }
    }

    public void SetGamepadConnected(int pad, bool connected)
    {
        if (pad >= 0 && pad < MaxGamepads)
        {
            _padConnected[pad] = connected;
        }
    }

    public void SetPadButton(int pad, GamepadButton button, bool down)
    {
        if (pad < 0 || pad >= MaxGamepads || button is <= GamepadButton.None or >= GamepadButton.Count)
        {
            return;
        }
        if (down && !_padDown[pad, (int)button])
        {
            _padPressed[pad, (int)button] = true;
        }
        _padDown[pad, (int)button] = down;
    }

    public void LoseFocus()
    {
        FocusLostThisFrame = true;
    }
}
