using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Storage;
using Roarshambo.Engine.Timing;
using Roarshambo.Game.art;
using Roarshambo.Game.presentation;

namespace Roarshambo.Game.desktop;

/// <summary>
/// The player's own settings: volumes, mute, reduce motion and the battle speed. They live in the settings store under
/// keys of their own ("pref." never starts a game key) and are put into effect when a world starts.
/// Fullscreen is the window's to remember (its own "window." key), so it is not kept here.
/// </summary>
public static class Preferences
{
    public const string MasterVolumeKey = "pref.master_volume";
    public const string MusicVolumeKey = "pref.music_volume";
    public const string EffectsVolumeKey = "pref.effects_volume";
    public const string MutedKey = "pref.muted";
    public const string ReduceMotionKey = "pref.reduce_motion";
    public const string BattleSpeedKey = presentation.BattleSpeed.Key;

    /// <summary>Puts the saved settings into effect (missing or damaged values give the defaults) and adds the global keys.</summary>
    public static void Apply(World world)
    {
        var store = world.Store;
        world.Audio.MasterVolume = Volume(store, MasterVolumeKey);
        world.Audio.MusicVolume = Volume(store, MusicVolumeKey);
        world.Audio.EffectsVolume = Volume(store, EffectsVolumeKey);
        world.Audio.Muted = store.GetInt(MutedKey, 0) != 0;
        MotionSettings.For(world).ReduceMotion = store.GetInt(ReduceMotionKey, 0) != 0;
        var keys = world.CreateObject("DesktopKeys");
        keys.AddComponent<GlobalKeys>();
        world.KeepAcrossLoads(keys);
        ScreenshotNotice.Attach(world);
    }

    private static float Volume(SettingsStore store, string key)
    {
        var v = store.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    public static void SetMasterVolume(World world, float value)
    {
        world.Audio.MasterVolume = value;
        world.Store.SetFloat(MasterVolumeKey, world.Audio.MasterVolume);
    }

    public static void SetMusicVolume(World world, float value)
    {
        world.Audio.MusicVolume = value;
        world.Store.SetFloat(MusicVolumeKey, world.Audio.MusicVolume);
    }

    public static void SetEffectsVolume(World world, float value)
    {
        world.Audio.EffectsVolume = value;
        world.Store.SetFloat(EffectsVolumeKey, world.Audio.EffectsVolume);
    }

    public static void SetMuted(World world, bool muted)
    {
        world.Audio.Muted = muted;
        world.Store.SetInt(MutedKey, muted ? 1 : 0);
    }

    public static void SetReduceMotion(World world, bool reduce)
    {
        MotionSettings.For(world).ReduceMotion = reduce;
        world.Store.SetInt(ReduceMotionKey, reduce ? 1 : 0);
    }

    /// <summary>0 Normal, 1 Fast, 2 Faster; the battle reads it every frame, so a change from the pause panel counts at once.</summary>
    public static int BattleSpeedChoice(World world) => presentation.BattleSpeed.Saved(world.Store);

    public static void SetBattleSpeed(World world, int choice) =>
        world.Store.SetInt(BattleSpeedKey, (uint)choice < (uint)presentation.BattleSpeed.Count ? choice : 0);

    public static bool IsFullscreen(World world) => world.Services.Get<IWindowControl>()?.IsFullscreen ?? false;

    /// <summary>False when there is no window to change (headless runs).</summary>
    public static bool SetFullscreen(World world, bool fullscreen)
    {
        var window = world.Services.Get<IWindowControl>();
        if (window is null)
        {
            return false;
        }
        window.SetFullscreen(fullscreen);
        return true;
    }
}

/// <summary>Keys that work on every screen: M mutes and unmutes.</summary>
internal sealed class GlobalKeys : Component
{
    private InputAction? _mute;

    // Input only.
    protected override Wait NextUpdateDue => Wait.Never;

    protected override void OnUpdate()
    {
        _mute ??= GameActions.For(World).Mute;
        if (_mute.WasPressed(World.Input))
        {
            Preferences.SetMuted(World, !World.Audio.Muted);
            World.Log.Info(World.Audio.Muted ? "Sound muted." : "Sound on.");
        }
    }
}
