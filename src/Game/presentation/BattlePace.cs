using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Storage;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;
using Roarshambo.Game.battle;

namespace Roarshambo.Game.presentation;

/// <summary>The battle speeds a player can choose, saved under a "pref." key.</summary>
public static class BattleSpeed
{
    public const string Key = "pref.battle_speed";

    /// <summary>Time factor while Space is held during the action, on top of the chosen speed.</summary>
    public const float FastForward = 3f;

    private static readonly float[] Factors = [1f, 1.5f, 2f];
    private static readonly string[] Names = ["Normal", "Fast \u00d71.5", "Faster \u00d72"];

    public static int Count => Factors.Length;

    /// <summary>The saved choice; anything unknown reads as Normal.</summary>
    public static int Saved(SettingsStore store)
    {
        var v = store.GetInt(Key, 0);
        return (uint)v < (uint)Factors.Length ? v : 0;
    }

    public static float Factor(int choice) => (uint)choice < (uint)Factors.Length ? Factors[choice] : 1f;

    public static string Name(int choice) => (uint)choice < (uint)Names.Length ? Names[choice] : Names[0];
}

/// <summary>
/// Runs the battle at the player's chosen speed, and faster still while Space is held during the action.
/// A person's own countdown keeps real seconds (the referee counts it unscaled), so a faster battle never
/// gives anyone less time to choose. Pausing still freezes everything; leaving the battle puts the clock
/// back to normal for the menu.
/// </summary>
public sealed class BattlePace : Component
{
    public GameManagerControl Referee = null!;
    public SceneObject pnl_end_game = null!;
    public Label? txt_fast_forward;

    private bool _hintShown;
    private bool _held;

    private const string SlowHint = "Hold Space to fast-forward";
    private const string FastHint = "Fast-forward \u25b6\u25b6";

    protected override void OnStart() => txt_fast_forward?.Expect(SlowHint + FastHint);

    /// <summary>The time factor in use now (0 while paused).</summary>
    public float Current => World.Time.TimeScale;

    /// <summary>True while the action plays and a held Space speeds it up.</summary>
    public bool FastForwarding { get; private set; }

    private bool InAction => Referee.game_condition_player_turn > 1 && !pnl_end_game.ActiveInHierarchy;

    private float TargetScale(bool fastForwarding) => BattleSpeed.Factor(BattleSpeed.Saved(World.Store)) * (fastForwarding ? BattleSpeed.FastForward : 1f);

    // A frame of its own whenever it is about to change the pace or its hint, so no longer frame runs at the old pace.
    protected override Wait NextUpdateDue
    {
        get
        {
            var inAction = InAction;
            var fast = inAction && GameActions.For(World).FastForward.IsHeld(World.Input);
            var changes = (World.Time.TimeScale > 0 && World.Time.TimeScale != TargetScale(fast))
                || (txt_fast_forward is not null && (inAction != _hintShown || fast != _held));
            return changes ? Wait.NextFrame : Wait.Never;
        }
    }

    protected override void OnUpdate()
    {
        var inAction = InAction;
        FastForwarding = inAction && GameActions.For(World).FastForward.IsHeld(World.Input);
        if (World.Time.TimeScale > 0)
        {
            World.Time.TimeScale = TargetScale(FastForwarding);
        }
        if (txt_fast_forward is not null && (inAction != _hintShown || FastForwarding != _held))
        {
            _hintShown = inAction;
            _held = FastForwarding;
            txt_fast_forward.GameObject.SetActive(inAction);
            txt_fast_forward.Text = FastForwarding ? FastHint : SlowHint;
        }
    }

    protected override void OnDestroy()
    {
        if (World.Time.TimeScale > 0)
        {
            World.Time.TimeScale = 1;
        }
    }
}
