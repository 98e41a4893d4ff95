using System.Globalization;
using Roarshambo.Engine.Storage;

namespace Roarshambo.Game.data;

/// <summary>Saved upgrade levels held to the shop's range when they are read (a hand-edited file can hold anything).</summary>
public static class SavedLevels
{
    /// <summary>The highest level a catalogue's maximum allows.</summary>
    public static int Cap(float levelMax) => levelMax >= int.MaxValue ? int.MaxValue : Math.Max(0, (int)MathF.Floor(levelMax));

    /// <summary>
    /// The saved level under <paramref name="key"/>, from 0 to <paramref name="max"/>. One out of range is
    /// clamped, written back (so the file and the game agree from the first frame) and named in <paramref name="corrected"/>.
    /// </summary>
    public static int Correct(SettingsStore store, string key, int fallback, int max, List<string>? corrected)
    {
        var saved = store.GetInt(key, fallback);
        var valid = Math.Clamp(saved, 0, max);
        if (valid != saved)
        {
            store.SetInt(key, valid);
            corrected?.Add(string.Create(CultureInfo.InvariantCulture, $"{key} {saved} to {valid}"));
        }
        return valid;
    }
}
