using Roarshambo.Engine.Rendering;

namespace Roarshambo.Game.data;

/// <summary>One entry of the status catalogue: shop text and icon, price curve, value per point and upgrade limit.</summary>
public sealed class StatusBasicData
{
    public string status_name = "";
    public Picture? status_pic;
    public float status_upgrade_price;
    public float status_upgrade_price_multiplier;
    public float status_value;
    public float status_level_max;
    public string status_detail = "";
}

/// <summary>Status positions shared by every status list.</summary>
public static class StatusIndex
{
    public const int HitPoint = 0;
    public const int Attack = 1;
    public const int Defense = 2;
    public const int Luck = 3;
    public const int CriticalAttack = 4;
    public const int Count = 5;
}

/// <summary>One status of one dinosaur: base points and bought upgrades.</summary>
public sealed class DinoStatusBase
{
    public string status_name = "";
    public float status_point;
    public int upgraded_times;

    public DinoStatusBase()
    {
    }

    /// <summary>The status's battle value: base points and upgrades, each worth <paramref name="valuePerPoint"/>, rounded.</summary>
    public int Total(float valuePerPoint) => GameMath.Round(valuePerPoint * upgraded_times + status_point * valuePerPoint);

    public DinoStatusBase(string name, float point, int upgraded)
    {
        status_name = name;
        status_point = point;
        upgraded_times = upgraded;
    }
}

/// <summary>A status name with a level, carried by the combatant record.</summary>
public sealed class DinoStatusUpgraded
{
    public string status_name = "";
    public int status_level;

    public void SetStatusLevel(int new_level) => status_level = new_level;
}
