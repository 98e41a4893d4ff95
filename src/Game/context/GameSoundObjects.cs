using Roarshambo.Engine.Audio;
using Roarshambo.Game.sound;

namespace Roarshambo.Game.context;

/// <summary>Puts the click player and the music on the game context's object, so both outlive scene changes.</summary>
public static class GameSoundObjects
{
    public static void AttachTo(SingletonOnly context)
    {
        var obj = context.GameObject;
        var click = obj.AddComponent<SoundPlayer>();
        click.Bus = AudioBus.Effects;
        click.Clip = GameSounds.Click;
        context.ButtonClickSoundScript = new ButtonClickSound { audio = click };

        var music = obj.AddComponent<SoundPlayer>();
        music.Bus = AudioBus.Music;
        music.Loop = true;
        var bgm = obj.AddComponent<BGMSOUND>();
        bgm.source = music;
        bgm.bgm_mainmenu = GameSounds.MenuTune;
        bgm.bgm_battle = GameSounds.BattleTune;
        context.BGMSOUNDScript = bgm;
    }
}
