using System.Globalization;
using System.Text;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Testing;
using Roarshambo.Game;
using Roarshambo.Game.context;

namespace Roarshambo.DevTools.Checks;

/// <summary>
/// Headless play by a <see cref="Monkey"/>, with <see cref="GameChecks"/> after every frame. Counts where
/// the presses landed (menu windows, shop, pause, end panel, transitions) so a run shows what it covered.
/// </summary>
public sealed class MonkeyPlay
{
    /// <summary>Screens and windows whose time on screen is counted.</summary>
    public static readonly string[] Places =
    [
        "UpgradePanel", "pnl_selection_dino", "pnl_extra_coin", "pnl_pause", "pnl_confirmation", "pnl_end_game",
        Engine.Ads.HouseAds.FullScreenName,
    ];

    private const int TransitionFrames = 90;

    private readonly GameApp _app;
    private readonly Monkey _monkey;
    private readonly GameChecks _checks;
    private readonly long[] _placeFrames = new long[Places.Length];
    private readonly long[] _placeActions = new long[Places.Length];
    private readonly SceneObject?[] _placeObjects = new SceneObject?[Places.Length];
    private readonly Dictionary<string, long> _sceneFrames = [];
    private readonly Queue<long> _recentActionFrames = new();
    private int _placesLoadedAt = -1;
    private long _pausedFrames;
    private long _actionsBeforeLoads;
    private int _startCoins = -1;
    private int _maxCoins;
    private int _startUpgrades;

    public MonkeyPlay(GameApp app, HeadlessBackend backend, int seed)
    {
        _app = app;
        // Many monkeys run at once in the tests: each hosts on a free loopback port, so none takes another's.
        if (app.World.Services.Get<Game.menu.NetworkOptions>() is null)
        {
            app.World.Services.Add(new Game.menu.NetworkOptions { Port = 0, BindTo = System.Net.IPAddress.Loopback });
        }
        _monkey = new Monkey(app.World, backend, seed);
        _checks = new GameChecks(app.World);
    }

    public long Frames { get; private set; }

    /// <summary>The first broken rule, with the frame and game time it broke at; null while all hold.</summary>
    public string? Problem { get; private set; }

    /// <summary>Called after every frame that kept the rules (journals, extra checks).</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Plays <paramref name="seconds"/> of game time at 60 frames a second; false when a rule broke.</summary>
    public bool Play(double seconds, double frameSeconds = 1.0 / 60.0)
    {
        var frames = (long)Math.Ceiling(seconds / frameSeconds - 1e-9);
        var world = _app.World;
        for (long i = 0; i < frames && Problem is null && !world.QuitRequested; i++)
        {
            var actionsBefore = _monkey.Actions;
            _monkey.BeforeFrame();
            var loadsBefore = world.SceneLoadCount;
            _app.Loop.RunFrame(frameSeconds);
            Frames++;
            if (_monkey.Actions != actionsBefore)
            {
                _recentActionFrames.Enqueue(Frames);
            }
            while (_recentActionFrames.Count > 0 && _recentActionFrames.Peek() < Frames - TransitionFrames)
            {
                _recentActionFrames.Dequeue();
            }
            if (world.SceneLoadCount != loadsBefore)
            {
                _actionsBeforeLoads += _recentActionFrames.Count;
            }
            if (_checks.Check() is { } broken)
            {
                Problem = $"frame {Frames} ({world.Time.UnscaledTime:F2} s, scene \"{world.ActiveSceneName}\"): {broken}";
                return false;
            }
            Count(world, _monkey.Actions != actionsBefore);
            AfterFrame?.Invoke();
        }
        return Problem is null;
    }

    private void Count(World world, bool acted)
    {
        var scene = world.ActiveSceneName;
        _sceneFrames[scene] = _sceneFrames.GetValueOrDefault(scene) + 1;
        if (world.Time.TimeScale == 0)
        {
            _pausedFrames++;
        }
        if (_placesLoadedAt != world.SceneLoadCount)
        {
            _placesLoadedAt = world.SceneLoadCount;
            for (var i = 0; i < Places.Length; i++)
            {
                _placeObjects[i] = world.Find(Places[i]);
            }
        }
        for (var i = 0; i < Places.Length; i++)
        {
            if (_placeObjects[i] is { IsDestroyed: false, ActiveInHierarchy: true })
            {
                _placeFrames[i]++;
                if (acted)
                {
                    _placeActions[i]++;
                }
            }
        }
        if (_app.World.GameContextOrNull is { } context && context.DataSavedBasicScript.Count > 0)
        {
            var coins = context.SavedCoins.RequestDataValueInt();
            if (_startCoins < 0)
            {
                _startCoins = coins;
                _startUpgrades = Upgrades(context);
            }
            _maxCoins = Math.Max(_maxCoins, coins);
        }
    }

    /// <summary>Every status upgrade and skill level bought so far.</summary>
    public static int Upgrades(SingletonOnly context)
    {
        var n = 0;
        foreach (var d in context.DinoBasicStatusScript)
        {
            foreach (var s in d.dino_status)
            {
                n += s.upgraded_times;
            }
        }
        foreach (var s in context.SkillBasicDataScript)
        {
            n += s.skill_level_now;
        }
        return n;
    }

    public long ButtonPresses => _monkey.ButtonPresses;

    public long ScenePresses(string place) => _placeActions[Array.IndexOf(Places, place)];

    public long PausedFrames => _pausedFrames;

    public int SceneLoads => _app.World.SceneLoadCount;

    /// <summary>Monkey actions in the 1.5 s before a scene load, summed over loads: presses during transitions.</summary>
    public long ActionsDuringTransitions => _actionsBeforeLoads;

    public int UpgradesBought => _app.World.GameContextOrNull is { } c ? Upgrades(c) - _startUpgrades : 0;

    /// <summary>One paragraph of figures for logs and test output.</summary>
    public string Summary()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"{Frames} frames ({Frames / 3600.0:F1} min of game time), {_monkey.Actions} actions ({_monkey.ButtonPresses} button presses, {_monkey.KeyPresses} keys), ");
        sb.Append(inv, $"{SceneLoads} scene loads, {_actionsBeforeLoads} actions in the 1.5 s before a load, {_pausedFrames} paused frames, ");
        sb.Append(inv, $"{UpgradesBought} upgrades bought, most coins {_maxCoins}; frames per scene: ");
        sb.AppendJoin(", ", _sceneFrames.Select(p => string.Create(inv, $"{p.Key} {p.Value}")));
        sb.Append("; frames (actions) with ");
        sb.AppendJoin(", ", Places.Select((p, i) => string.Create(inv, $"{p} {_placeFrames[i]} ({_placeActions[i]})")));
        return sb.ToString();
    }
}
