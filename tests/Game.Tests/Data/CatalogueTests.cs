/*
 * Checks the arithmetic and saving of the catalogue's dinosaur statuses and skills. Tests that
 * need saved data or shared catalogue entries create a DataWorld and write straight into its live
 * entries; the others build single objects by hand. Calculated values round halves to even, so
 * many rows are picked to land exactly on a half.
 */
using Roarshambo.Game.data;

namespace Roarshambo.Game.Tests.Data;

public class CatalogueTests
{
    /// <summary>
    /// Edits status 1 (attack) of dinosaur 0 in place. The value per point lives in a separate
    /// shared list, so both places must be set before a calculation.
    /// </summary>
    private static DinoBasicStatus Dino(DataWorld w, float value, float points, int upgrades)
    {
        w.Context.StatusBasicDataScript[1].status_value = value;
        var dino = w.Context.DinoBasicStatusScript[0];
        dino.dino_status[1].status_point = points;
        dino.dino_status[1].upgraded_times = upgrades;
        return dino;
    }

    /// <summary>
    /// An upgrade counts as one more point and rounding happens once, at the end: 2.5 × (5 + 1) =
    /// 15. The original value leaves upgrades out and stays at 12.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 5, 0, 12, 12)]   // 12.5 rounds to the even 12
    [InlineData(2.5f, 3, 0, 8, 8)]     // 7.5 rounds to the even 8
    [InlineData(2.5f, 5, 1, 15, 12)]
    [InlineData(0.5f, 23, 2, 12, 12)]  // 1 + 11.5 = 12.5, not 13
    [InlineData(10f, 94, 3, 970, 940)]
    public void StatusValuesRoundHalvesToEven(float value, float points, int upgrades, int withUpgrades, int original)
    {
        using var w = DataWorld.Create();
        var dino = Dino(w, value, points, upgrades);
        dino.RequestStatusCalculation(1).ShouldBe(withUpgrades);
        dino.RequestStatusOriginalCalculation(1).ShouldBe(original);
    }

    [Fact]
    public void UpgradeStatusRaisesAndSavesEvenAtTheMaximum()
    {
        using var w = DataWorld.Create();
        var dino = w.Context.DinoBasicStatusScript[1];
        // Starting at the maximum shows that UpgradeStatus applies no limit of its own: the count
        // goes one past it and is saved under dinosaur name, underscore, status name.
        dino.dino_status[2].upgraded_times = (int)w.Context.StatusBasicDataScript[2].status_level_max;
        dino.UpgradeStatus(2);
        w.Store.GetInt("Trike_defense").ShouldBe(dino.ReturnUpgradedTimesIndex(2));
        dino.ReturnUpgradedTimesIndex(2).ShouldBe((int)w.Context.StatusBasicDataScript[2].status_level_max + 1);
    }

    [Fact]
    public void ReturnStatusCopiesTheListButSharesEntries()
    {
        using var w = DataWorld.Create();
        var dino = w.Context.DinoBasicStatusScript[0];
        var copy = dino.ReturnStatus();
        // Adding to or removing from the returned list leaves the dinosaur alone, but changing an
        // entry in it changes the catalogue.
        copy.ShouldNotBeSameAs(dino.dino_status);
        copy[0].ShouldBeSameAs(dino.dino_status[0]);
    }

    [Fact]
    public void ANewDinosaurEntryHasTheDefaultFiveStatuses()
    {
        var dino = new DinoBasicStatus();
        dino.dino_status.Select(s => s.status_name).ShouldBe(["hit_point", "attack", "defense", "luck", "critical_attack"]);
        dino.dino_status.Select(s => s.status_point).ShouldBe([60f, 15f, 10f, 5f, 15f]);
        dino.dino_status.ShouldAllBe(s => s.upgraded_times == 0);
        var upgraded = new DinoStatusUpgraded { status_name = "attack" };
        upgraded.SetStatusLevel(4);
        upgraded.status_level.ShouldBe(4);
    }

    /// <summary>
    /// The value is base + base × multiplier × level, so 20 at level 3 gives 20 + 2 × 3 = 26. The
    /// original form ignores the level and counts one step: 22.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.1f, 0, 20, 22)]
    [InlineData(20f, 0.1f, 3, 26, 22)]
    [InlineData(25f, 0.5f, 1, 38, 38)]   // 37.5 rounds to the even 38
    [InlineData(12.5f, 0.1f, 0, 12, 14)] // 12.5 rounds to the even 12; 13.75 gives 14
    public void SkillStrengthRoundsHalvesToEven(float baseDamage, float multiplier, int level, int value, int original)
    {
        var skill = new SkillBasicData { skill_base_damage = baseDamage, skill_base_damage_multiplier = multiplier, skill_level_now = level };
        skill.RequestCalculatedValue().ShouldBe(value);
        skill.RequestCalculatedValueOriginal().ShouldBe(original);
    }

    [Theory]
    [InlineData(30f, 85f, 26)]  // 25.5 rounds to the even 26
    [InlineData(30f, 75f, 22)]  // 22.5 rounds to the even 22
    [InlineData(20f, 176f, 35)]
    public void HealAmountIsAPercentageOfTheMaximum(float buffValue, float max, int expected)
    {
        var skill = new SkillBasicData { skill_type = new BuffBaseClass('H', 0, buffValue) };
        skill.RequestCalculatedPercentageValue(max).ShouldBe(expected);
    }

    [Fact]
    public void SkillLevelsAreCreatedAsZeroAndUpgradesSaveUnderIdAndName()
    {
        using var w = DataWorld.Create();
        var claw = w.Context.SkillBasicDataScript[2];
        claw.skill_level_now = 4;
        // Without the key the skill looks like one never saved, so CheckSkillData must discard the
        // level 4 held in memory.
        w.Store.DeleteKey("2_Claw");
        claw.CheckSkillData();
        claw.skill_level_now.ShouldBe(0);
        // The default of -1 tells a saved zero from a missing key.
        w.Store.GetInt("2_Claw", -1).ShouldBe(0);

        claw.skill_level_now = (int)claw.skill_level_max;
        claw.UpgradeSkill();
        w.Store.GetInt("2_Claw").ShouldBe((int)claw.skill_level_max + 1);
    }

    [Fact]
    public void ADefaultBuffRecordIsEmpty()
    {
        var buff = new BuffBaseClass();
        ((int)buff.buff_code).ShouldBe(0);
        buff.buff_duration.ShouldBe(0);
        buff.buff_value.ShouldBe(0f);
    }
}
