using Roarshambo.Engine.Audio;

namespace Roarshambo.Game.sound;

/// <summary>The buttons' click. A plain holder of the context's click player, not a component of its own.</summary>
public sealed class ButtonClickSound
{
    public SoundPlayer audio = null!;

    /// <summary>Starts the click; a second start while it sounds restarts it, so one click is heard.</summary>
    public void PlayClickSound() => audio.Play();
}
