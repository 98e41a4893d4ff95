using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Scenes;

namespace Roarshambo.Game.sound;

/// <summary>The background music. It lives on the game context's object, so it carries over between scenes.</summary>
public sealed class BGMSOUND : Component
{
    public AudioClip? bgm_mainmenu;
    public AudioClip? bgm_battle;
    public SoundPlayer source = null!;

    protected override void OnStart() => PlayMainMenuMusic();

    /// <summary>Restarts the menu tune from its beginning, even when it is already playing.</summary>
    public void PlayMainMenuMusic()
    {
        source.Clip = bgm_mainmenu;
        source.Play();
    }

    /// <summary>Restarts the battle tune from its beginning.</summary>
    public void PlayBattleMusic()
    {
        source.Clip = bgm_battle;
        source.Play();
    }
}
