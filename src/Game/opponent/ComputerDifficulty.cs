/*
 * Holds the computer's dinosaur and its skills and makes them stronger as stages pass.
 * RecieveDinoID starts a fresh build through LoadDinoBaseStatus, which weakens a copy of the
 * chosen dinosaur; each later call to LoadDinoBaseStatus strengthens it instead, with first_round
 * choosing between the two. Stage-dependent amounts read the stage from Progress, so it must be up
 * to date before the call. Statuses are matched by position: entry i of computer_dino_status
 * belongs to entry i of Statuses.
 */
using Roarshambo.Engine.Services;
using Roarshambo.Game.data;

namespace Roarshambo.Game.opponent;

/// <summary>
/// The computer's dinosaur in a single-player game: built weakened from the dinosaur the player did not
/// choose, then strengthened at every stage advance.
/// </summary>
public sealed class ComputerDifficulty
{
    public int computer_dino_id;
    public bool first_round = true;
    public bool is_skill_max_level;
    public bool is_stat_max_point;
    /// <summary>
    /// Decides whether luck may still grow, not how far. With a cap of 20, a luck of 15 raised by
    /// 40 percent becomes 21, and later percentage rises of all statuses skip it.
    /// </summary>
    public int base_luck_cap;
    public List<DinoStatusBase> computer_dino_status = [];
    public int reduce_power_start_percent_min;
    public int reduce_power_start_percent_max;
    /// <summary>
    /// The special rise comes at stages divisible by this number, so it must not be 0.
    /// </summary>
    public int increase_power_timing_every_round_special;
    public int increase_power_every_round_special_value_percent_min;
    public int increase_power_every_round_special_value_percent_max;
    public int increase_power_every_round_special_value_number_multiplier_min;
    public int increase_power_every_round_special_value_number_multiplier_max;
    public int increse_skill_power;
    public List<SkillBasicData> computer_skill = [];

    /// <summary>The run's random source; the computer's draws come from it.</summary>
    public RandomSource Random { get; init; } = null!;

    /// <summary>The run's status catalogue, for values and level caps.</summary>
    public IReadOnlyList<StatusBasicData> Statuses { get; init; } = [];

    /// <summary>The run's skill catalogue the computer's skills are copied from.</summary>
    public IReadOnlyList<SkillBasicData> Skills { get; init; } = [];

    /// <summary>The playable dinosaurs the computer's is built from.</summary>
    public IReadOnlyList<DinoBasicStatus> Dinosaurs { get; init; } = [];

    /// <summary>The stage progress this opponent belongs to.</summary>
    public StageProgress Progress { get; set; } = null!;

    /// <summary>
    /// Setting first_round forces a rebuild even if an opponent from an earlier game is still held.
    /// </summary>
    public void RecieveDinoID(int id_dino)
    {
        first_round = true;
        computer_dino_id = id_dino;
        LoadDinoBaseStatus();
    }

    public void LoadDinoBaseStatus()
    {
        if (first_round)
        {
            BuildOpponent();
            return;
        }
        var random = Random;
        var s = Progress.stage_progress_stage_now;
        if (s % increase_power_timing_every_round_special == 0)
        {
            var a = random.Range(increase_power_every_round_special_value_percent_min, increase_power_every_round_special_value_percent_max);
            var m = random.Range(increase_power_every_round_special_value_number_multiplier_min, increase_power_every_round_special_value_number_multiplier_max);
            // The integer division comes first, so the extra grows in steps of five stages. At
            // stage 12 with a = 10 and m = 3 the rise is 10 + 2 * 3 = 16 percent; below stage 5 it
            // is just a.
            UpgradeBaseStatusAllByPercent(a + s / 5 * m);
        }
        UpgradeStatusRandom();
        UpgradeSkillLevelRandom();
    }

    private void BuildOpponent()
    {
        computer_dino_status = [];
        foreach (var source in Dinosaurs[computer_dino_id].dino_status)
        {
            // New objects are made so that weakening and upgrades leave the shared Dinosaurs
            // entries as they were.
            computer_dino_status.Add(new DinoStatusBase(source.status_name, source.status_point, 0));
        }
        computer_skill.Clear();
        is_skill_max_level = false;
        is_stat_max_point = false;
        foreach (var skill in Skills)
        {
            computer_skill.Add(skill.BattleCopy(skill.RequestCalculatedValue()));
        }
        // One draw serves all statuses, so they shrink in the same proportion, apart from
        // rounding.
        var p = Random.Range(reduce_power_start_percent_min, reduce_power_start_percent_max);
        ReduceBaseStatusAllByPercent(p);
        first_round = false;
    }

    public int ReturnCalculatedStatus(int index) => computer_dino_status[index].Total(Statuses[index].status_value);

    public float RequestSkillChanceCalculation(int index)
    {
        var stage = Progress.stage_progress_stage_now;
        // At level 3 and stage 4 this gives 3 + 10 + 3 = 16.
        return computer_skill[index].skill_level_now + 10 + 0.75f * stage;
    }

    internal void ReduceBaseStatusAllByPercent(int percent)
    {
        for (var i = 0; i < computer_dino_status.Count; i++)
        {
            ReduceBaseStatusByPercent(i, percent);
        }
    }

    internal void UpgradeBaseStatusAllByPercent(int percent)
    {
        float k = 100 + percent;
        for (var i = 0; i < computer_dino_status.Count; i++)
        {
            var s = computer_dino_status[i];
            if (i == StatusIndex.Luck && !(s.status_point < base_luck_cap))
            {
                continue;
            }
            s.status_point = GameMath.Round(s.status_point * k / 100f);
        }
    }

    /// <summary>
    /// Gives one upgrade to a randomly drawn status that is still below its level cap.
    /// </summary>
    internal void UpgradeStatusRandom()
    {
        if (!is_stat_max_point)
        {
            var open = new List<int>(computer_dino_status.Count);
            for (var i = 0; i < computer_dino_status.Count; i++)
            {
                if (!IsStatusMaxLevelIndex(i))
                {
                    open.Add(i);
                }
            }
            var r = Random.Range(0, open.Count);
            computer_dino_status[open[r]].upgraded_times++;
        }
        // Refreshed right after the upgrade, so that the next call does not draw from an empty
        // list once the last status is full.
        IsStatusMaxLevelAll();
    }

    /// <summary>
    /// Unlike the statuses, full skills are noticed one call late: the flag is set when a search
    /// finds none open, and later calls then return at once.
    /// </summary>
    internal void UpgradeSkillLevelRandom()
    {
        if (is_skill_max_level)
        {
            return;
        }
        var open = new List<int>(computer_skill.Count);
        foreach (var skill in computer_skill)
        {
            if (skill.skill_level_max > skill.skill_level_now)
            {
                open.Add(skill.skill_id);
            }
        }
        if (open.Count == 0)
        {
            is_skill_max_level = true;
            return;
        }
        var r = Random.Range(0, open.Count);
        // The list holds skill ids, which are used here as positions, so each skill_id must equal
        // the skill's place in the catalogue.
        computer_skill[open[r]].skill_level_now += increse_skill_power;
    }

    internal bool IsStatusMaxLevelIndex(int index) =>
        Statuses[index].status_level_max <= computer_dino_status[index].upgraded_times;

    internal void IsStatusMaxLevelAll()
    {
        // Assumes all are full until one below its cap is found; an empty list therefore counts as
        // full.
        is_stat_max_point = true;
        var catalogue = Statuses;
        for (var i = 0; i < computer_dino_status.Count; i++)
        {
            if (catalogue[i].status_level_max > computer_dino_status[i].upgraded_times)
            {
                is_stat_max_point = false;
                return;
            }
        }
    }

    internal void ReduceBaseStatusByPercent(int index, int percent)
    {
        var s = computer_dino_status[index];
        s.status_point = GameMath.Round(s.status_point * (100 - percent) / 100f);
    }

    /// <summary>
    /// Works on one status and, unlike the version for all statuses, does not look at
    /// base_luck_cap.
    /// </summary>
    internal void UpgradeBaseStatusByPercent(int index, int percent)
    {
        var s = computer_dino_status[index];
        s.status_point = GameMath.Round(s.status_point * (100 + percent) / 100f);
    }

    /// <summary>
    /// The number variants change upgraded_times, not status_point. The count stops at 0: 3 less 5
    /// gives 0.
    /// </summary>
    internal void ReduceBaseStatusByNumber(int index, int number)
    {
        var s = computer_dino_status[index];
        var t = s.upgraded_times - number;
        s.upgraded_times = t <= 0 ? 0 : t;
    }

    internal void ReduceBaseStatusAllByNumber(int number)
    {
        for (var i = 0; i < computer_dino_status.Count; i++)
        {
            ReduceBaseStatusByNumber(i, number);
        }
    }

    internal void UpgradeBaseStatusByNumber(int index, int number)
    {
        var max = Statuses[index].status_level_max;
        var s = computer_dino_status[index];
        var t = s.upgraded_times + number;
        // Stops at the level cap: with a cap of 10, 8 plus 5 gives 10, not 13.
        s.upgraded_times = max > t ? t : GameMath.Round(max);
    }

    internal void UpgradeBaseStatusAllNumber(int number)
    {
        for (var i = 0; i < computer_dino_status.Count; i++)
        {
            UpgradeBaseStatusByNumber(i, number);
        }
    }
}
