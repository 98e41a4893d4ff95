using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Game.presentation;

/// <summary>
/// The dinosaur of the menu scene: it roars once, half a second after the menu comes up.
/// Add it to the menu's dinosaur object and assign <see cref="sound"/> (a player with the roar clip).
/// </summary>
public sealed class MenuDino : Component
{
    /// <summary>Seconds of game time between the menu's start and the roar.</summary>
    public const float RoarDelay = 0.5f;

    public SoundPlayer sound = null!;

    protected override void OnStart() => StartSequence(PlaySound());

    public IEnumerator<Wait> PlaySound()
    {
        yield return Wait.Seconds(RoarDelay);
        sound.Play();
        GetComponent<Animator>()?.SetTrigger("isRoar");
    }
}
