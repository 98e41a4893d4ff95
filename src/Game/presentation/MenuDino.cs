using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Game.sound;

namespace Roarshambo.Game.presentation;

/// <summary>
/// The dinosaur of the menu scene: it roars once, half a second after the menu comes up.
/// <see cref="AddTo"/> puts it, with a player holding the roar, on the menu's dinosaur object.
/// </summary>
public sealed class MenuDino : Component
{
    /// <summary>Seconds of game time between the menu's start and the roar.</summary>
    public const float RoarDelay = 0.5f;

    public SoundPlayer sound = null!;

    /// <summary>Adds the roaring menu dinosaur to <paramref name="dino"/> (call while building the menu scene).</summary>
    public static MenuDino AddTo(SceneObject dino)
    {
        var player = dino.AddComponent<SoundPlayer>();
        player.Clip = GameSounds.MenuRoar;
        var menuDino = dino.AddComponent<MenuDino>();
        menuDino.sound = player;
        return menuDino;
    }

    protected override void OnStart() => StartSequence(PlaySound());

    public IEnumerator<Wait> PlaySound()
    {
        yield return Wait.Seconds(RoarDelay);
        sound.Play();
        GetComponent<Animator>()?.SetTrigger("isRoar");
    }
}
