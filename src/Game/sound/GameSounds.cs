using Roarshambo.Engine.Audio;

namespace Roarshambo.Game.sound;

/// <summary>
/// Every sound of the game, synthesised by our own code the first time it is asked for (mono, 48 kHz).
/// Clips never change once made, so one copy serves every world and thread. The tunes loop seamlessly.
/// </summary>
public static class GameSounds
{
    /// <summary>Highest sample level of any clip: headroom below full scale.</summary>
    public const float Peak = 0.89f;

    /// <summary>Tunes sit lower so effects stay on top.</summary>
    public const float MusicPeak = 0.7f;

    private static readonly Lazy<AudioClip> _click = new(() => Clip("click", Effects.Click()));
    private static readonly Lazy<AudioClip> _hit = new(() => Clip("hit", Effects.Hit(false)));
    private static readonly Lazy<AudioClip> _critical = new(() => Clip("critical_hit", Effects.Hit(true)));
    private static readonly Lazy<AudioClip> _heal = new(() => Clip("skill_heal", Effects.Heal()));
    private static readonly Lazy<AudioClip> _luck = new(() => Clip("skill_luck", Effects.Luck()));
    private static readonly Lazy<AudioClip> _claw = new(() => Clip("skill_claw", Effects.Claw()));
    private static readonly Lazy<AudioClip> _taunt = new(() => Clip("taunt", Effects.Roar(0.9f, 1f, 0.85f, 11)));
    private static readonly Lazy<AudioClip> _death = new(() => Clip("death_cry", Effects.DeathCry()));
    private static readonly Lazy<AudioClip> _menuRoar = new(() => Clip("menu_roar", Effects.Roar(1.8f, 0.72f, 1f, 29)));
    private static readonly Lazy<AudioClip> _menuTune = new(() => Clip("menu_tune", Tunes.Menu()));
    private static readonly Lazy<AudioClip> _battleTune = new(() => Clip("battle_tune", Tunes.Battle()));

    public static AudioClip Click => _click.Value;

    public static AudioClip Hit => _hit.Value;

    public static AudioClip CriticalHit => _critical.Value;

    public static AudioClip SkillHeal => _heal.Value;

    public static AudioClip SkillLuck => _luck.Value;

    public static AudioClip SkillClaw => _claw.Value;

    public static AudioClip Taunt => _taunt.Value;

    public static AudioClip DeathCry => _death.Value;

    public static AudioClip MenuRoar => _menuRoar.Value;

    /// <summary>Loops seamlessly; play it with looping on.</summary>
    public static AudioClip MenuTune => _menuTune.Value;

    /// <summary>Loops seamlessly; play it with looping on.</summary>
    public static AudioClip BattleTune => _battleTune.Value;

    /// <summary>Skill sound by buff code ("H", "C", "D"); null for anything else.</summary>
    public static AudioClip? Skill(string buffCode) => buffCode switch
    {
        "H" => SkillHeal,
        "C" => SkillLuck,
        "D" => SkillClaw,
        _ => null,
    };

    /// <summary>Every clip, in a fixed order (generates them all).</summary>
    public static IReadOnlyList<AudioClip> All() =>
        [Click, Hit, CriticalHit, SkillHeal, SkillLuck, SkillClaw, Taunt, DeathCry, MenuRoar, MenuTune, BattleTune];

    /// <summary>Makes every clip now, at start-up, so no frame waits for one later.</summary>
    public static void Warm() => _ = All();

    /// <summary>Synthesises every clip afresh, bypassing the shared copies (for measuring).</summary>
    internal static float[][] SynthesiseAll() =>
    [
        Effects.Click(), Effects.Hit(false), Effects.Hit(true), Effects.Heal(), Effects.Luck(), Effects.Claw(),
        Effects.Roar(0.9f, 1f, 0.85f, 11), Effects.DeathCry(), Effects.Roar(1.8f, 0.72f, 1f, 29), Tunes.Menu(), Tunes.Battle(),
    ];

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, Synth.Rate);
}
