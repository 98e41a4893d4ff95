namespace Roarshambo.Engine.Hosting;

/// <summary>
/// Short names of keys for on-screen badges. Keys are identified by where they sit (the window library
/// reports positions, named as on a US keyboard), so the name is that of the US key at that position;
/// a host that can ask the system for the player's layout sets <see cref="Layout"/> to name printable
/// keys as they are printed on the player's own keyboard.
/// </summary>
public static class KeyNames
{
    /// <summary>The layout's name of a key, or null to fall back to the position's name. Set by the host, read on the main thread.</summary>
    public static Func<Key, string?>? Layout { get; set; }

    public static string Of(Key key)
    {
        if (Layout?.Invoke(key) is { Length: > 0 } named)
        {
            return named;
        }
        return key switch
        {
            >= Key.A and <= Key.Z => ((char)('A' + (key - Key.A))).ToString(),
            >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
            >= Key.F1 and <= Key.F12 => "F" + (key - Key.F1 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Key.Escape => "Esc",
            Key.Enter or Key.KeypadEnter => "Enter",
            Key.Backspace => "Bksp",
            Key.LeftShift or Key.RightShift => "Shift",
            Key.LeftControl or Key.RightControl => "Ctrl",
            Key.LeftAlt or Key.RightAlt => "Alt",
            _ => key.ToString(),
        };
    }
}
