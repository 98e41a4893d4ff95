/*
 * Keeps at most one voice id from the audio output: creation registers the player with the mixer,
 * which calls RefreshVolume when a volume, mute or ducking changes, and destruction stops the
 * voice before unregistering.
 */
using Roarshambo.Engine.Scenes;

namespace Roarshambo.Engine.Audio;

/// <summary>Plays one clip. <see cref="Play"/> restarts it from the beginning; the clip can be replaced.</summary>
public sealed class SoundPlayer : Component
{
    /// <summary>
    /// -1 means no voice; the id stays after a clip ends by itself, so IsPlaying has to ask the
    /// output.
    /// </summary>
    private int _voice = -1;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public AudioBus Bus { get; set; } = AudioBus.Effects;

    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            RefreshVolume();
        }
    }

    public bool IsPlaying => _voice >= 0 && World.Audio.Output.IsPlaying(_voice);

    /// <summary>How many times Play started the clip.</summary>
    public int PlayCount { get; private set; }

    protected internal override void OnCreate() => World.Audio.Add(this);

    protected internal override void OnDestroy()
    {
        Stop();
        World.Audio.Remove(this);
    }

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }
        var output = World.Audio.Output;
        if (_voice >= 0)
        {
            output.Stop(_voice);
        }
        // Counts even when the output returns -1, as it does without a sound device.
        PlayCount++;
        _voice = output.Play(Clip, World.Audio.Gain(Bus, _volume), Loop);
    }

    public void Stop()
    {
        if (_voice >= 0)
        {
            World.Audio.Output.Stop(_voice);
            _voice = -1;
        }
    }

    internal void RefreshVolume()
    {
        if (_voice >= 0 && GameObject is not null)
        {
            // At volume 0.5 on the Effects bus, with the mixer at full and not ducked, this sends
            // 0.5 * 0.6 = 0.3.
            World.Audio.Output.SetVolume(_voice, World.Audio.Gain(Bus, _volume));
        }
    }
}
