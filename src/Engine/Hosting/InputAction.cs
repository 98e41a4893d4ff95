namespace Roarshambo.Engine.Hosting;

/// <summary>
/// Something a player can do (pick a command, pause, go back), bound to keys and pad buttons and named on
/// screen by its badge. Buttons carry actions: a bound key or pad button fires the topmost button with the
/// action that a click could reach. A driver without a keyboard (a replay, a network peer) presses the
/// action itself through <see cref="InputState.PressAction"/>, under the same rule.
/// </summary>
public sealed class InputAction
{
    /// <summary>The pad buttons listen to every pad.</summary>
    public const int AnyPad = -1;

    /// <summary>The pad buttons listen to no pad (a side no person plays).</summary>
    public const int NoPad = int.MinValue;

    private readonly Key[] _keys;
    private readonly GamepadButton[] _padButtons;
    private readonly string? _badge;

    public InputAction(string name, Key[] keys, GamepadButton[] padButtons, int pad = AnyPad, string? badge = null)
    {
        Name = name;
        _keys = keys;
        _padButtons = padButtons;
        Pad = pad;
        _badge = badge;
    }

    /// <summary>A stable name, for logs and for drivers that send actions by name.</summary>
    public string Name { get; }

    public ReadOnlySpan<Key> Keys => _keys;

    public ReadOnlySpan<GamepadButton> PadButtons => _padButtons;

    /// <summary>Which pad the pad buttons listen to: a pad's index, <see cref="AnyPad"/> or <see cref="NoPad"/>.</summary>
    public int Pad { get; set; }

    /// <summary>The badge text: the first key's name by <paramref name="names"/>, unless the table names it.</summary>
    public string BadgeWith(KeyNames names) => _badge ?? (_keys.Length > 0 ? names.Of(_keys[0]) : "");

    public bool IsBoundTo(Key key) => key != Key.None && Array.IndexOf(_keys, key) >= 0;

    public bool IsBoundTo(int pad, GamepadButton button) =>
        Pad != NoPad && (Pad == AnyPad || Pad == pad) && Array.IndexOf(_padButtons, button) >= 0;

    /// <summary>Whether the action was pressed this frame, by a key, a pad button or a driver.</summary>
    public bool WasPressed(InputState input) => input.WasActionPressed(this) || Any(input, held: false);

    /// <summary>Whether a key or pad button of the action is held down now.</summary>
    public bool IsHeld(InputState input) => Any(input, held: true);

    /// <summary>Whether a key or pad button of the action is down now (<paramref name="held"/>) or went down this frame.</summary>
    private bool Any(InputState input, bool held)
    {
        foreach (var key in _keys)
        {
            if (held ? input.IsKeyDown(key) : input.WasKeyPressed(key))
            {
                return true;
            }
        }
        for (var pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            foreach (var button in _padButtons)
            {
                if (IsBoundTo(pad, button) && (held ? input.IsPadDown(pad, button) : input.WasPadPressed(pad, button)))
                {
                    return true;
                }
            }
        }
        return false;
    }

    public override string ToString() => Name;
}
