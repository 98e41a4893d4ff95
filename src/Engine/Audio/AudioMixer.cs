using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Engine.Audio;

/// <summary>
/// Bus volumes (master, music, effects), mute and ducking, applied to every sound player's voice.
/// </summary>
public sealed class AudioMixer : IEndOfFrame, IDisposable
{
    private readonly IAudioOutput _output;
    private readonly List<SoundPlayer> _players = [];
    private float _master = 1f;
    private float _music = 1f;
    private float _effects = 1f;
    private bool _muted;
    private float _duck = 1f;
    private float _duckTarget = 1f;

    internal AudioMixer(IAudioOutput output, Log log)
    {
        _output = output;
        if (!output.IsAvailable)
        {
            log.Info("No sound device is available; the game runs silent.");
        }
    }

    public IAudioOutput Output => _output;

    public bool IsAvailable => _output.IsAvailable;

    public float MasterVolume
    {
        get => _master;
        set { _master = Clamp01(value); Refresh(); }
    }

    public float MusicVolume
    {
        get => _music;
        set { _music = Clamp01(value); Refresh(); }
    }

    public float EffectsVolume
    {
        get => _effects;
        set { _effects = Clamp01(value); Refresh(); }
    }

    public bool Muted
    {
        get => _muted;
        set { _muted = value; Refresh(); }
    }

    /// <summary>Lowers everything (ad overlays); eased over a few frames.</summary>
    public bool Ducked
    {
        get => _duckTarget < 1f;
        set => _duckTarget = value ? 0.15f : 1f;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>
    /// Voices add up in the device, which clips at full scale. Each bus leaves room for the other, so a
    /// tune under the loudest effect stays below full scale even at full volume.
    /// </summary>
    public const float MusicHeadroom = 0.45f;

    public const float EffectsHeadroom = 0.6f;

    internal float Gain(AudioBus bus, float own) =>
        _muted ? 0f : own * _master * _duck * (bus == AudioBus.Music ? _music * MusicHeadroom : _effects * EffectsHeadroom);

    internal void Add(SoundPlayer p) => _players.Add(p);

    internal void Remove(SoundPlayer p) => _players.Remove(p);

    private void Refresh()
    {
        foreach (var p in _players)
        {
            p.RefreshVolume();
        }
    }

    void IEndOfFrame.EndFrame(GameTime time) => Update(time.UnscaledDeltaTime);

    internal void Update(float unscaledDelta)
    {
        if (_duck != _duckTarget)
        {
            var step = unscaledDelta * 4f;
            _duck = _duck < _duckTarget ? MathF.Min(_duckTarget, _duck + step) : MathF.Max(_duckTarget, _duck - step);
            Refresh();
        }
        _output.Update(unscaledDelta);
    }

    public void Dispose() => _output.Dispose();
}
