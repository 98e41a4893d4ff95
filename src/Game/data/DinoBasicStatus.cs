using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Storage;

namespace Roarshambo.Game.data;

/// <summary>A playable dinosaur: its base points per status and the upgrades the player bought, saved per status.</summary>
public sealed class DinoBasicStatus
{
    public string dino_name = "";
    public Picture? dino_picture;
    public List<DinoStatusBase> dino_status =
    [
        new("hit_point", 60, 0),
        new("attack", 15, 0),
        new("defense", 10, 0),
        new("luck", 5, 0),
        new("critical_attack", 15, 0),
    ];

    /// <summary>Where the upgrades are saved: the world's store, given when the dinosaur is built.</summary>
    public SettingsStore Store { get; init; } = null!;

    /// <summary>The status catalogue whose values the points are counted in (the context's).</summary>
    public IReadOnlyList<StatusBasicData> Statuses { get; init; } = [];

    /// <summary>The settings key of one status: dinosaur name, "_", status name.</summary>
    public string StatusKey(int index) => dino_name + "_" + dino_status[index].status_name;

    /// <summary>Loads the saved upgrades (or saves the defaults); a saved count out of range is corrected and named in <paramref name="corrected"/>.</summary>
    public void CheckData(List<string>? corrected = null)
    {
        if (Store.HasKey(StatusKey(0)))
        {
            LoadStatus(corrected);
        }
        else
        {
            SaveStatus();
        }
    }

    public void LoadStatus(List<string>? corrected = null)
    {
        for (var i = 0; i < dino_status.Count; i++)
        {
            var s = dino_status[i];
            var max = i < Statuses.Count ? SavedLevels.Cap(Statuses[i].status_level_max) : int.MaxValue;
            // A hand-edited count outside the shop's range: a negative one makes a price that pays coins out.
            s.upgraded_times = SavedLevels.Correct(Store, StatusKey(i), s.upgraded_times, max, corrected);
        }
    }

    public void SaveStatus()
    {
        for (var i = 0; i < dino_status.Count; i++)
        {
            SaveStatusIndex(i);
        }
    }

    public void SaveStatusIndex(int index) => Store.SetInt(StatusKey(index), dino_status[index].upgraded_times);

    public void UpgradeStatus(int index)
    {
        dino_status[index].upgraded_times++;
        SaveStatusIndex(index);
    }

    public int RequestStatusCalculation(int index) => dino_status[index].Total(Statuses[index].status_value);

    public int RequestStatusOriginalCalculation(int index)
    {
        var v = Statuses[index].status_value;
        return GameMath.Round(dino_status[index].status_point * v);
    }

    public List<DinoStatusBase> ReturnStatus() => [.. dino_status];

    public int ReturnUpgradedTimesIndex(int index) => dino_status[index].upgraded_times;
}
