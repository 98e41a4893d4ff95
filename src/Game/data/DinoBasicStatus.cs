using Roarshambo.Engine.Rendering;
using Roarshambo.Game.context;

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

    /// <summary>The settings key of one status: dinosaur name, "_", status name.</summary>
    public string StatusKey(int index) => dino_name + "_" + dino_status[index].status_name;

    public void CheckData()
    {
        if (SingletonOnly.LiveStore.HasKey(StatusKey(0)))
        {
            LoadStatus();
        }
        else
        {
            SaveStatus();
        }
    }

    public void LoadStatus()
    {
        var store = SingletonOnly.LiveStore;
        for (var i = 0; i < dino_status.Count; i++)
        {
            var s = dino_status[i];
            // A hand-edited negative count would make a negative price that pays coins out.
            s.upgraded_times = Math.Max(0, store.GetInt(StatusKey(i), s.upgraded_times));
        }
    }

    public void SaveStatus()
    {
        for (var i = 0; i < dino_status.Count; i++)
        {
            SaveStatusIndex(i);
        }
    }

    public void SaveStatusIndex(int index) => SingletonOnly.LiveStore.SetInt(StatusKey(index), dino_status[index].upgraded_times);

    public void UpgradeStatus(int index)
    {
        dino_status[index].upgraded_times++;
        SaveStatusIndex(index);
    }

    public int RequestStatusCalculation(int index)
    {
        var v = SingletonOnly.Live.StatusBasicDataScript[index].status_value;
        var s = dino_status[index];
        var total = v * s.upgraded_times + s.status_point * v;
        return GameMath.Round(total);
    }

    public int RequestStatusOriginalCalculation(int index)
    {
        var v = SingletonOnly.Live.StatusBasicDataScript[index].status_value;
        return GameMath.Round(dino_status[index].status_point * v);
    }

    public List<DinoStatusBase> ReturnStatus() => [.. dino_status];

    public int ReturnUpgradedTimesIndex(int index) => dino_status[index].upgraded_times;
}
