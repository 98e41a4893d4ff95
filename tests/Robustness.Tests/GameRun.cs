using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game;
using Roarshambo.Game.battle;
using Roarshambo.Game.data;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// The real game on the headless host, with the checks that must hold after every frame. Each instance
/// is one world on the calling thread; several may run at once on different threads.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly List<DinoStatus> _dinos = [];
    private readonly List<SingletonOnly> _contexts = [];
    private int _lastSceneLoads;
    private double _lastLoadAt = double.NegativeInfinity;

    public GameRun(GameOptions options, SettingsStore? store = null, Log? log = null)
    {
        Log = log ?? new Log { EchoToConsole = false };
        Backend = new HeadlessBackend();
        App = GameApp.Create(options, Backend, store ?? SettingsStore.InMemory(Log), Log);
        Host = new HeadlessHost(App.World, Backend);
        _lastSceneLoads = App.World.SceneLoadCount;
    }

    public Log Log { get; }

    public HeadlessBackend Backend { get; }

    public GameApp App { get; }

    public HeadlessHost Host { get; }

    public Engine.Scenes.World World => App.World;

    /// <summary>Frames stepped through <see cref="Step"/>.</summary>
    public long Frames { get; private set; }

    /// <summary>Shortest real time seen between two completed scene loads.</summary>
    public double ShortestLoadInterval { get; private set; } = double.PositiveInfinity;

    public void Step()
    {
        Host.Step();
        Frames++;
    }

    /// <summary>
    /// The rules every frame must keep. Returns null when all hold, else what broke, so a caller running
    /// many worlds can say which seed or variant broke it.
    /// </summary>
    public string? Check()
    {
        var w = World;
        if (Log.ExceptionCount != 0)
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
        if (live != 1)
        {
            return $"{live} live game contexts";
        }
        var context = SingletonOnly.SingletonOnlyScript;
        if (context is null || context.IsDestroyed || !ReferenceEquals(context.World, w))
        {
            return "the static game context is not this world's live one";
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
            if (w.Store.GetInt(s.data_key, int.MinValue) != s.RequestDataValueInt())
            {
                return $"store holds {w.Store.GetInt(s.data_key, int.MinValue)} under \"{s.data_key}\" but the cache {s.RequestDataValueInt()}";
            }
        }
        foreach (var dino in context.DinoBasicStatusScript)
        {
            for (var i = 0; i < dino.dino_status.Count; i++)
            {
                if (w.Store.GetInt(dino.StatusKey(i), int.MinValue) != dino.dino_status[i].upgraded_times)
                {
                    return $"store and cache disagree on \"{dino.StatusKey(i)}\"";
                }
            }
        }
        foreach (var skill in context.SkillBasicDataScript)
        {
            if (w.Store.GetInt(skill.SkillKey, int.MinValue) != skill.skill_level_now)
            {
                return $"store and cache disagree on \"{skill.SkillKey}\"";
            }
        }

        var loads = w.SceneLoadCount;
        if (loads - _lastSceneLoads > 1)
        {
            return $"{loads - _lastSceneLoads} scene loads in one frame";
        }
        if (loads != _lastSceneLoads)
        {
            var now = w.Time.UnscaledTime;
            ShortestLoadInterval = Math.Min(ShortestLoadInterval, now - _lastLoadAt);
            _lastLoadAt = now;
            _lastSceneLoads = loads;
        }
        return null;
    }

    public string FirstException()
    {
        foreach (var line in Log.RecentLines)
        {
            if (line.StartsWith("error: ", StringComparison.Ordinal) && line.Contains("Exception", StringComparison.Ordinal))
            {
                var end = line.IndexOf('\n', StringComparison.Ordinal);
                return end < 0 ? line : line[..end];
            }
        }
        return "(not in the recent log)";
    }

    public void Dispose()
    {
        App.Dispose();
        Backend.Dispose();
    }
}
