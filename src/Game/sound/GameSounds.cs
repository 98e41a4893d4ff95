using System.Globalization;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Diagnostics;

namespace Roarshambo.Game.sound;

/// <summary>
/// Every sound of the game, synthesised by our own code the first time it is asked for (mono, 48 kHz), or
/// read back from the sound file an earlier start wrote. Clips never change once made, so one copy serves
/// every world and thread. The tunes loop seamlessly.
/// </summary>
public static class GameSounds
{
    /// <summary>Highest sample level of any clip: headroom below full scale.</summary>
    public const float Peak = 0.89f;

    /// <summary>Tunes sit lower so effects stay on top.</summary>
    public const float MusicPeak = 0.7f;

    private static readonly AudioClip _click = Clip("click", () => Effects.Click());
    private static readonly AudioClip _hit = Clip("hit", () => Effects.Hit(false));
    private static readonly AudioClip _critical = Clip("critical_hit", () => Effects.Hit(true));
    private static readonly AudioClip _heal = Clip("skill_heal", () => Effects.Heal());
    private static readonly AudioClip _luck = Clip("skill_luck", () => Effects.Luck());
    private static readonly AudioClip _claw = Clip("skill_claw", () => Effects.Claw());
    private static readonly AudioClip _taunt = Clip("taunt", () => Effects.Roar(0.9f, 1f, 0.85f, 11));
    private static readonly AudioClip _death = Clip("death_cry", () => Effects.DeathCry());
    private static readonly AudioClip _menuRoar = Clip("menu_roar", () => Effects.Roar(1.8f, 0.72f, 1f, 29));
    private static readonly AudioClip _menuTune = Clip("menu_tune", () => Tunes.Menu(), loops: true);
    private static readonly AudioClip _battleTune = Clip("battle_tune", () => Tunes.Battle(), loops: true);

    public static AudioClip Click => _click;

    public static AudioClip Hit => _hit;

    public static AudioClip CriticalHit => _critical;

    public static AudioClip SkillHeal => _heal;

    public static AudioClip SkillLuck => _luck;

    public static AudioClip SkillClaw => _claw;

    public static AudioClip Taunt => _taunt;

    public static AudioClip DeathCry => _death;

    public static AudioClip MenuRoar => _menuRoar;

    /// <summary>Loops seamlessly; play it with looping on.</summary>
    public static AudioClip MenuTune => _menuTune;

    /// <summary>Loops seamlessly; play it with looping on.</summary>
    public static AudioClip BattleTune => _battleTune;

    /// <summary>Skill sound by buff code ("H", "C", "D"); null for anything else.</summary>
    public static AudioClip? Skill(string buffCode) => buffCode switch
    {
        "H" => SkillHeal,
        "C" => SkillLuck,
        "D" => SkillClaw,
        _ => null,
    };

    /// <summary>Every clip, in a fixed order (each is synthesised when its samples are first needed).</summary>
    public static IReadOnlyList<AudioClip> All() =>
        [Click, Hit, CriticalHit, SkillHeal, SkillLuck, SkillClaw, Taunt, DeathCry, MenuRoar, MenuTune, BattleTune];

    /// <summary>
    /// The version of the sounds a sound file must be made by: the build of the code that synthesises them
    /// (a deterministic build gives the same source the same id), so a file can never play old sounds.
    /// </summary>
    public static string Version { get; } = string.Create(CultureInfo.InvariantCulture,
        $"{typeof(GameSounds).Assembly.ManifestModule.ModuleVersionId:N} {typeof(AudioClip).Assembly.ManifestModule.ModuleVersionId:N}");

    /// <summary>The sound file's name in the data folder.</summary>
    public const string FileName = "sounds.cache";

    /// <summary>Makes (reads or synthesises) every clip now, at start-up, so no frame waits for one later.</summary>
    public static void Warm()
    {
        // The menu's sounds first: a window does not wait for these before its first frame.
        foreach (var clip in ((IEnumerable<AudioClip>)[MenuTune, MenuRoar, Click]).Concat(All()))
        {
            // Made already (and maybe let go once the device holds it): not made again here.
            if (!clip.IsMade)
            {
                _ = clip.SampleCount;
            }
        }
    }

    /// <summary>
    /// <see cref="Warm()"/>, reading the clips from the sound file at <paramref name="file"/> when it holds
    /// these sounds, and writing them there for the next start when any had to be synthesised and
    /// <paramref name="save"/> allows (a game that holds its data folder). Never throws for the file.
    /// </summary>
    public static void Warm(string? file, bool save, Log log)
    {
        if (file is null)
        {
            Warm();
            return;
        }
        var before = SoundSource.Synthesised;
        var readBefore = SoundSource.Read;
        var started = Engine.Hosting.SystemClock.Timestamp();
        SoundSource.ReadFrom(file, save, log);
        Warm();
        var synthesised = SoundSource.Synthesised - before;
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Sounds made in {Engine.Hosting.SystemClock.SecondsBetween(started, Engine.Hosting.SystemClock.Timestamp()) * 1000:F0} ms ({synthesised} synthesised, {SoundSource.Read - readBefore} read from {Path.GetFileName(file)})."));
        SoundSource.WriteIfSynthesised(file, All(), before, log);
    }

    /// <summary>Synthesises every clip afresh, bypassing the shared copies (for measuring).</summary>
    internal static float[][] SynthesiseAll() =>
    [
        Effects.Click(), Effects.Hit(false), Effects.Hit(true), Effects.Heal(), Effects.Luck(), Effects.Claw(),
        Effects.Roar(0.9f, 1f, 0.85f, 11), Effects.DeathCry(), Effects.Roar(1.8f, 0.72f, 1f, 29), Tunes.Menu(), Tunes.Battle(),
    ];

    /// <summary>How many clips this process has synthesised so far.</summary>
    public static int SynthesisedCount => SoundSource.Synthesised;

    private static AudioClip Clip(string name, Func<float[]> synthesise, bool loops = false) =>
        new(name, () => SoundSource.Make(name, Synth.Rate, synthesise), Synth.Rate) { Loops = loops };
}
