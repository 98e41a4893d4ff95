using System.Globalization;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.data;
using Roarshambo.Game.menu;

namespace Roarshambo.DevTools.Balance;

/// <summary>
/// Bought upgrades for a simulated player, given as name=level pairs ("attack=5", "Heal=2"): status names
/// as the dinosaurs list them, skill names as the catalogue lists them. They are written under the
/// game's own saved keys before the game starts, so the game loads them exactly as bought ones.
/// </summary>
public sealed class UpgradePlan
{
    private readonly Dictionary<int, int> _statuses = [];
    private readonly Dictionary<int, int> _skills = [];

    public static UpgradePlan None { get; } = new();

    public IReadOnlyDictionary<int, int> Statuses => _statuses;

    public IReadOnlyDictionary<int, int> Skills => _skills;

    /// <summary>Reads pairs such as "attack=5" (several per argument, separated by commas). Throws <see cref="FormatException"/> with a plain message.</summary>
    public static UpgradePlan Parse(IEnumerable<string> arguments, GameContent content)
    {
        var plan = new UpgradePlan();
        var statusNames = content.Dinosaurs[0].DinoStatus.Select(s => s.StatusName).ToList();
        foreach (var argument in arguments)
        {
            foreach (var raw in argument.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var eq = raw.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0 || !int.TryParse(raw.AsSpan(eq + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var level))
                {
                    throw new FormatException($"Upgrade \"{raw}\" is not name=level (for example attack=5).");
                }
                var name = raw[..eq];
                var skillNames = content.Skills.Select(s => s.SkillName).ToList();
                // The status "luck" and the skill "Luck" share a name: the exact spelling decides, and
                // only a name that fits one of them in any case is taken loosely.
                var status = statusNames.FindIndex(s => string.Equals(s, name, StringComparison.Ordinal));
                var skill = status >= 0 ? -1 : skillNames.FindIndex(s => string.Equals(s, name, StringComparison.Ordinal));
                if (status < 0 && skill < 0)
                {
                    status = statusNames.FindIndex(s => string.Equals(s, name, StringComparison.OrdinalIgnoreCase));
                    skill = skillNames.FindIndex(s => string.Equals(s, name, StringComparison.OrdinalIgnoreCase));
                    if (status >= 0 && skill >= 0)
                    {
                        throw new FormatException($"Upgrade \"{raw}\": {name} is both a status ({statusNames[status]}) and a skill ({skillNames[skill]}); write it as one of those.");
                    }
                }
                // The level, where the status or skill goes that high.
                int UpTo(float max, string unit) => level <= max ? level
                    : throw new FormatException($"Upgrade \"{raw}\": {name} goes up to {unit}{max.ToString(CultureInfo.InvariantCulture)}.");
                if (status >= 0)
                {
                    plan._statuses[status] = UpTo(content.Statuses[status].StatusLevelMax, "");
                    continue;
                }
                if (skill >= 0)
                {
                    plan._skills[skill] = UpTo(content.Skills[skill].SkillLevelMax, "level ");
                    continue;
                }
                var known = string.Join(", ", statusNames.Concat(skillNames));
                throw new FormatException($"Upgrade \"{raw}\": no status or skill is called {name} (known: {known}).");
            }
        }
        return plan;
    }

    /// <summary>Writes the levels under the saved keys of every dinosaur and skill (both dinosaurs, so either side gets them).</summary>
    public void WriteTo(SettingsStore store, GameContent content)
    {
        foreach (var dino in content.Dinosaurs)
        {
            for (var i = 0; i < dino.DinoStatus.Count; i++)
            {
                var key = dino.DinoName + "_" + dino.DinoStatus[i].StatusName;
                store.SetInt(key, _statuses.TryGetValue(i, out var level) ? level : dino.DinoStatus[i].UpgradedTimes);
            }
        }
        foreach (var (index, level) in _skills)
        {
            var skill = content.Skills[index];
            store.SetInt(skill.SkillId.ToString(CultureInfo.InvariantCulture) + "_" + skill.SkillName, level);
        }
    }

    /// <summary>What the shop asks for every level of the plan, bought one after another for one dinosaur.</summary>
    public int Cost(GameContent content)
    {
        var total = 0;
        foreach (var (index, level) in _statuses)
        {
            var status = content.Statuses[index];
            for (var bought = 0; bought < level; bought++)
            {
                total += MainMeuManager.Price(status.StatusUpgradePrice, status.StatusUpgradePriceMultiplier, bought);
            }
        }
        foreach (var (index, level) in _skills)
        {
            var skill = content.Skills[index];
            for (var bought = 0; bought < level; bought++)
            {
                total += MainMeuManager.Price(skill.SkillBaseCost, skill.SkillBaseCostMultiplier, bought);
            }
        }
        return total;
    }

    /// <summary>The plan in words, with the content's names.</summary>
    public string Describe(GameContent content)
    {
        if (_statuses.Count == 0 && _skills.Count == 0)
        {
            return "none";
        }
        var parts = _statuses.OrderBy(p => p.Key).Select(p => $"{content.Dinosaurs[0].DinoStatus[p.Key].StatusName}={p.Value}")
            .Concat(_skills.OrderBy(p => p.Key).Select(p => $"{content.Skills[p.Key].SkillName}={p.Value}"));
        return string.Join(" ", parts);
    }
}
