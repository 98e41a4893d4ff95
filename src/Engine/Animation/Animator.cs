using Roarshambo.Engine.Scenes;

namespace Roarshambo.Engine.Animation;

/// <summary>
/// Named boolean parameters and triggers. Game code sets them; drawing code reads them to choose a pose.
/// A trigger stays set until a reader consumes it (or it is reset). Parameter names are case-sensitive.
/// </summary>
public sealed class Animator : Component
{
    // Room for a character's parameters from the start: its first attack or walk then adds a name without growing.
    private const int Room = 8;
    private readonly Dictionary<string, bool> _bools = new(Room, StringComparer.Ordinal);
    private readonly Dictionary<string, int> _triggers = new(Room, StringComparer.Ordinal);
    private readonly Dictionary<string, int> _fireCounts = new(Room, StringComparer.Ordinal);

    /// <summary>Raised when a trigger is set, with its name.</summary>
    public event Action<string>? TriggerSet;

    /// <summary>Raised when a boolean changes value.</summary>
    public event Action<string, bool>? BoolChanged;

    public void SetBool(string name, bool value)
    {
        var had = _bools.TryGetValue(name, out var old);
        _bools[name] = value;
        if (!had && value || had && old != value)
        {
            BoolChanged?.Invoke(name, value);
        }
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name)
    {
        _triggers[name] = 1;
        _fireCounts[name] = FireCount(name) + 1;
        TriggerSet?.Invoke(name);
    }

    public bool IsTriggerSet(string name) => _triggers.ContainsKey(name);

    /// <summary>Returns whether the trigger was set, and clears it.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    /// <summary>How many times a trigger has been set, for tests and pose timing.</summary>
    public int FireCount(string name) => _fireCounts.TryGetValue(name, out var n) ? n : 0;
}
