using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Scenes;

namespace Roarshambo.Game.sound;

/// <summary>One dinosaur's battle sounds: three skill sounds, the hit (normal or critical) and its taunt or death cry.</summary>
public sealed class SFXSOUND : Component
{
    public SoundPlayer skill_heal = null!;
    public SoundPlayer skill_luck = null!;
    public SoundPlayer skill_claw = null!;
    public AudioClip? sfx_normal_attack;
    public AudioClip? sfx_crit_attack;
    public SoundPlayer normal_attack = null!;
    public AudioClip? sfx_taunt;
    public AudioClip? sfx_dead;
    public SoundPlayer condition = null!;

    public void PlaySkillHealSound() => skill_heal.Play();

    public void PlaySkillLuckSound() => skill_luck.Play();

    public void PlaySkillClawSound() => skill_claw.Play();

    /// <summary>0 a normal hit, anything else a critical one. The two share a player, so a new hit cuts the last.</summary>
    public void PlayAttackedSound(int cond)
    {
        normal_attack.Clip = cond == 0 ? sfx_normal_attack : sfx_crit_attack;
        normal_attack.Play();
    }

    /// <summary>0 the taunt, anything else the death cry.</summary>
    public void PlayConditionSound(int cond)
    {
        condition.Clip = cond == 0 ? sfx_taunt : sfx_dead;
        condition.Play();
    }
}
