using System.Globalization;
using Roarshambo.Engine.Storage;

namespace Roarshambo.Game.data;

/// <summary>One saved integer under a settings key, cached in memory and written through on every change.</summary>
public sealed class DataSavedBasic
{
    public string data_name = "";
    public string data_detail = "";
    public string data_key = "";
    private int data_value;

    /// <summary>Where the value is saved: the world's store, given when the value is built.</summary>
    public SettingsStore Store { get; init; } = null!;

    public void CheckData()
    {
        var store = Store;
        if (store.HasKey(data_key))
        {
            data_value = store.GetInt(data_key);
        }
        else
        {
            data_value = 0;
            store.SetInt(data_key, 0);
        }
    }

    public void LoadData() => data_value = Store.GetInt(data_key, 0);

    public void SaveData(int value)
    {
        data_value = value;
        Store.SetInt(data_key, value);
    }

    public void CompareSaveData(int new_value)
    {
        if (data_value < new_value)
        {
            SaveData(new_value);
        }
    }

    public int RequestDataValueInt() => data_value;

    public string RequestDataValueString() => data_value.ToString(CultureInfo.InvariantCulture);

    // No lower bound: callers test the price first. Overflow saturates instead of wrapping the coins round.
    public void ReduceDataValue(int reduced) => SaveData(Saturate((long)data_value - reduced));

    public void IncreaseDataValue(int increase) => SaveData(Saturate((long)data_value + increase));

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}

/// <summary>Where each saved value sits in the content's list: coins first, then the high score.</summary>
public static class SavedValueIndex
{
    public const int Coins = 0;
    public const int HighScore = 1;
}
