using System.Globalization;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Storage;

namespace Roarshambo.Game.data;

/// <summary>One buff: its kind ("N" none, "H" heal, "C" luck, "D" claw), duration in its owner's turns, and strength in percent.</summary>
public sealed class BuffBaseClass
{
    public char buff_code;
    public int buff_duration;
    public float buff_value;

    public BuffBaseClass()
    {
    }

    public BuffBaseClass(char code, int duration, float value)
    {
        buff_code = code;
        buff_duration = duration;
        buff_value = value;
    }
}

/// <summary>Buff codes.</summary>
public static class BuffCode
{
    public const char None = 'N';
    public const char Heal = 'H';
    public const char Luck = 'C';
    public const char Claw = 'D';
}

/// <summary>One skill: its effect, cooldown, strength curve and price curve; catalogue entries hold the player's level.</summary>
public sealed class SkillBasicData
{
    public string skill_name = "";
    public string skill_detail = "";
    public Picture? skill_pic;
    public int skill_id;
    public int skill_cooldown;
    public int skill_cooldown_count;
    public float skill_base_damage;
    public float skill_base_damage_multiplier;
    public float skill_unlock_cost;
    public float skill_base_cost;
    public float skill_base_cost_multiplier;
    public float skill_level_max;
    public int skill_level_now;
    public BuffBaseClass skill_type = new();
    public AudioClip? skill_sound;

    /// <summary>Where the level is saved: the world's store, given when the catalogue is built (copies for a battle have none).</summary>
    public SettingsStore Store { get; init; } = null!;

    /// <summary>
    /// A copy for one battle or one computer opponent: the same skill at level 0, not cooling down, its buff
    /// worth <paramref name="buffValue"/>; no description, prices, sound or store.
    /// </summary>
    public SkillBasicData BattleCopy(float buffValue) => new()
    {
        skill_cooldown_count = 0,
        skill_level_now = 0,
        skill_name = skill_name,
        skill_pic = skill_pic,
        skill_level_max = skill_level_max,
        skill_id = skill_id,
        skill_cooldown = skill_cooldown,
        skill_base_damage = skill_base_damage,
        skill_base_damage_multiplier = skill_base_damage_multiplier,
        skill_type = new BuffBaseClass(skill_type.buff_code, skill_type.buff_duration, buffValue),
    };

    /// <summary>The settings key of the level: id in decimal digits, "_", name.</summary>
    public string SkillKey => skill_id.ToString(CultureInfo.InvariantCulture) + "_" + skill_name;

    /// <summary>Loads the saved level (or saves 0); a saved level out of range is corrected and named in <paramref name="corrected"/>.</summary>
    public void CheckSkillData(List<string>? corrected = null)
    {
        if (Store.HasKey(SkillKey))
        {
            LoadSkillData(corrected);
        }
        else
        {
            skill_level_now = 0;
            SaveSkillData();
        }
    }

    // A hand-edited level outside the shop's range: a negative one makes a price that pays coins out.
    public void LoadSkillData(List<string>? corrected = null) =>
        skill_level_now = SavedLevels.Correct(Store, SkillKey, 0, SavedLevels.Cap(skill_level_max), corrected);

    public void SaveSkillData() => Store.SetInt(SkillKey, skill_level_now);

    public void UpgradeSkill()
    {
        skill_level_now++;
        SaveSkillData();
    }

    public int RequestCalculatedValue()
    {
        var growth = skill_base_damage * skill_base_damage_multiplier;
        var leveled = growth * skill_level_now;
        return GameMath.Round(leveled + skill_base_damage);
    }

    public int RequestCalculatedValueOriginal()
    {
        var growth = skill_base_damage * skill_base_damage_multiplier;
        return GameMath.Round(skill_base_damage + growth);
    }

    public int RequestCalculatedPercentageValue(float maxValue)
    {
        var part = skill_type.buff_value * maxValue;
        return GameMath.Round(part / 100f);
    }
}
