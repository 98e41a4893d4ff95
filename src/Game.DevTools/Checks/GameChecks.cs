using Roarshambo.Engine.Scenes;
using Roarshambo.Game.battle;
using Roarshambo.Game.context;

namespace Roarshambo.DevTools.Checks;

/// <summary>
/// The rules that must hold after every frame of a running game, whatever the player did: no logged
/// exception, one live game context, hit points within 0 and their maximum, coins never below zero, every
/// cached saved value equal to the store's, and at most one scene load a frame. Used by the monkey mode
/// and by the robustness tests.
/// </summary>
public sealed class GameChecks(World world)
{
    private readonly List<DinoStatus> _dinos = [];
    private readonly List<SingletonOnly> _contexts = [];
    private int _lastSceneLoads = world.SceneLoadCount;
    private double _lastLoadAt = double.NegativeInfinity;

    /// <summary>Real seconds any scene change takes at least: the 1.5 s covering transition (in real seconds, whatever the battle speed), less a frame.</summary>
    public const double MinimumLoadInterval = 1.45;

    /// <summary>Shortest real time seen between two completed scene loads.</summary>
    public double ShortestLoadInterval { get; private set; } = double.PositiveInfinity;

    /// <summary>Null when every rule holds, else what broke.</summary>
    public string? Check()
    {
        var w = world;
        if (w.Log.ExceptionCount != 0)
        {
            return "an exception was logged: " + FirstException();
        }

        _contexts.Clear();
        w.FindComponents(_contexts);
        var live = 0;
        foreach (var c in _contexts)
        {
            if (c.GameObject.ActiveInHierarchy)
            {
                live++;
            }
        }
        var context = w.GameContextOrNull;
        if (live != 1 || context is null || context.IsDestroyed || !ReferenceEquals(context.World, w))
        {
            return $"{live} live game contexts, and the world's own is {(context is null ? "missing" : context.IsDestroyed ? "destroyed" : "another world's")}";
        }

        _dinos.Clear();
        w.FindComponents(_dinos);
        foreach (var d in _dinos)
        {
            if (!(d.hit_point >= 0 && d.hit_point <= d.max_hit_point))
            {
                return $"{d.GameObject.Name} has {d.hit_point} of {d.max_hit_point} hit points";
            }
        }

        var saved = context.DataSavedBasicScript;
        if (saved.Count > 0 && saved[0].RequestDataValueInt() < 0)
        {
            return $"coins went below zero: {saved[0].RequestDataValueInt()}";
        }
        foreach (var s in saved)
        {
            if (!w.Store.HasKey(s.data_key) || w.Store.GetInt(s.data_key, int.MinValue) != s.RequestDataValueInt())
            {
                return $"the store holds {w.Store.GetInt(s.data_key, int.MinValue)} under \"{s.data_key}\" but the cache {s.RequestDataValueInt()}";
            }
        }
        foreach (var dino in context.DinoBasicStatusScript)
        {
            for (var i = 0; i < dino.dino_status.Count; i++)
            {
                var key = dino.StatusKey(i);
                if (!w.Store.HasKey(key) || w.Store.GetInt(key, int.MinValue) != dino.dino_status[i].upgraded_times)
                {
                    return $"the store holds {w.Store.GetInt(key, int.MinValue)} under \"{key}\" but the cache {dino.dino_status[i].upgraded_times}";
                }
            }
        }
        foreach (var skill in context.SkillBasicDataScript)
        {
            if (!w.Store.HasKey(skill.SkillKey) || w.Store.GetInt(skill.SkillKey, int.MinValue) != skill.skill_level_now)
            {
                return $"the store holds {w.Store.GetInt(skill.SkillKey, int.MinValue)} under \"{skill.SkillKey}\" but the cache {skill.skill_level_now}";
            }
        }

        var loads = w.SceneLoadCount;
        if (w.SceneLoadRequestCount != loads)
        {
            return $"{w.SceneLoadRequestCount} scene loads asked for but {loads} done: two were started at once";
        }
        if (loads != _lastSceneLoads)
        {
            var now = w.Time.UnscaledTime;
            var since = now - _lastLoadAt;
            ShortestLoadInterval = Math.Min(ShortestLoadInterval, since);
            _lastLoadAt = now;
            _lastSceneLoads = loads;
            // Every scene change waits for the covering transition first; two loads closer than that were two changes at once.
            if (since < MinimumLoadInterval)
            {
                return $"a scene loaded {since:F2} s after the previous one: two scene changes were running";
            }
        }
        return null;
    }

    /// <summary>The first line of the first logged exception still in the recent log.</summary>
    public string FirstException()
    {
        foreach (var line in world.Log.RecentLines)
        {
            if (line.StartsWith("error: ", StringComparison.Ordinal) && line.Contains("Exception", StringComparison.Ordinal))
            {
                var end = line.IndexOf('\n', StringComparison.Ordinal);
                return end < 0 ? line : line[..end].TrimEnd('\r');
            }
        }
        return "(no longer in the recent log)";
    }
}
