namespace Roarshambo.Engine.Hosting;

/// <summary>
/// Short names of keys for on-screen badges. Keys are identified by where they sit (the window library
/// reports positions, named as on a US keyboard), so the name is that of the US key at that position;
/// a backend that can ask the system for the player's layout passes a lookup that names printable keys as
/// they are printed on the player's own keyboard. The backend makes one; the world has it as a service.
/// </summary>
public sealed class KeyNames(Func<Key, string?>? layout = null)
{
    /// <summary>The layout's name of the key, or the name of its position.</summary>
    public string Of(Key key) => layout?.Invoke(key) is { Length: > 0 } named ? named : ByPosition(key);

    /// <summary>The name of the key's position, as on a US keyboard.</summary>
    public static string ByPosition(Key key) => key switch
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
