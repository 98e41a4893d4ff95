/*
 * Translates key and gamepad-button values between the engine's enums and the window library's
 * through tables built once, when the class is initialised. The forward key table is the single
 * source: the reverse array is derived from it, so a key added there can be looked up in both
 * directions. Pad buttons have only the pair list.
 */
using Roarshambo.Engine.Hosting;
using RlKey = Raylib_cs.KeyboardKey;
using RlPad = Raylib_cs.GamepadButton;

namespace Roarshambo.Engine.Raylib;

/// <summary>The window library's keys and pad buttons for the engine's own.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, RlKey Raylib)[] Keys = Build();

    /// <summary>
    /// The library names pad buttons by position: its LeftFace group is the D-pad, and its Trigger1
    /// and Trigger2 are the engine's shoulder and trigger.
    /// </summary>
    public static readonly (GamepadButton Button, RlPad Raylib)[] PadButtons =
    [
        (GamepadButton.FaceDown, RlPad.RightFaceDown),
        (GamepadButton.FaceRight, RlPad.RightFaceRight),
        (GamepadButton.FaceLeft, RlPad.RightFaceLeft),
        (GamepadButton.FaceUp, RlPad.RightFaceUp),
        (GamepadButton.LeftShoulder, RlPad.LeftTrigger1),
        (GamepadButton.RightShoulder, RlPad.RightTrigger1),
        (GamepadButton.LeftTrigger, RlPad.LeftTrigger2),
        (GamepadButton.RightTrigger, RlPad.RightTrigger2),
        (GamepadButton.Start, RlPad.MiddleRight),
        (GamepadButton.Select, RlPad.MiddleLeft),
        (GamepadButton.DpadUp, RlPad.LeftFaceUp),
        (GamepadButton.DpadDown, RlPad.LeftFaceDown),
        (GamepadButton.DpadLeft, RlPad.LeftFaceLeft),
        (GamepadButton.DpadRight, RlPad.LeftFaceRight),
    ];

    /// <summary>
    /// Must stay below Keys: static initialisers run in textual order, and BuildReverse reads Keys.
    /// </summary>
    private static readonly Key[] _fromRaylib = BuildReverse();

    /// <summary>The engine key for a window-library key code, or <see cref="Key.None"/>.</summary>
    public static Key FromRaylib(int code) => code >= 0 && code < _fromRaylib.Length ? _fromRaylib[code] : Key.None;

    private static (Key, RlKey)[] Build()
    {
        var list = new List<(Key, RlKey)>();
        // Adding an offset needs both enums to number the letters consecutively: i = 2 pairs C
        // with C.
        for (var i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, RlKey.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            list.Add((Key.Digit0 + i, RlKey.Zero + i));
        }
        for (var i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, RlKey.F1 + i));
        }
        list.AddRange(
        [
            (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape), (Key.Tab, RlKey.Tab),
            (Key.Backspace, RlKey.Backspace), (Key.Left, RlKey.Left), (Key.Right, RlKey.Right), (Key.Up, RlKey.Up),
            (Key.Down, RlKey.Down), (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift),
            (Key.LeftControl, RlKey.LeftControl), (Key.RightControl, RlKey.RightControl), (Key.LeftAlt, RlKey.LeftAlt),
            (Key.RightAlt, RlKey.RightAlt), (Key.KeypadEnter, RlKey.KpEnter),
        ]);
        return [.. list];
    }

    private static Key[] BuildReverse()
    {
        var max = 0;
        foreach (var (_, r) in Keys)
        {
            max = Math.Max(max, (int)r);
        }
        // One longer than the highest code, since codes index it directly. Codes no pair names
        // keep default(Key), which reads as Key.None only while None is zero.
        var map = new Key[max + 1];
        foreach (var (k, r) in Keys)
        {
            map[(int)r] = k;
        }
        return map;
    }
}
