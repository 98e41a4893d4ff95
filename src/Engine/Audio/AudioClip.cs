namespace Roarshambo.Engine.Audio;

/// <summary>
/// Sound made by our own code: mono float samples in -1..1 at a sample rate. A clip may be made on first
/// use (<see cref="AudioClip(string, Func{float[]}, int)"/>): holding it costs nothing until its samples or
/// length are asked for, so a game without a sound device never synthesises a sound it cannot play. Such a
/// clip lets go of its samples once the sound device holds its own copy, and makes them again if asked.
/// </summary>
public sealed class AudioClip
{
    private readonly object _lock = new();
    private readonly Func<float[]>? _make;
    private volatile float[]? _samples;
    private int _sampleCount = -1;
    private volatile bool _making;
    private Task? _soon;
    private volatile bool _soonFailed;

    public AudioClip(string name, float[] samples, int sampleRate = 48000)
        : this(name, sampleRate, null)
    {
        _samples = samples;
        _sampleCount = samples.Length;
    }

    /// <summary>A clip whose samples <paramref name="synthesise"/> makes the first time they are needed.</summary>
    public AudioClip(string name, Func<float[]> synthesise, int sampleRate = 48000)
        : this(name, sampleRate, synthesise)
    {
    }

    private AudioClip(string name, int sampleRate, Func<float[]>? make)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }
        Name = name;
        _make = make;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples => _samples ?? Make();

    /// <summary>True once the samples were made (always, unless made on first use and not yet asked for).</summary>
    public bool IsMade => Volatile.Read(ref _sampleCount) >= 0;

    /// <summary>
    /// True while some thread is making the samples: one that asks now waits for it, so a player that need
    /// not start at once (a tune) can start a few frames later instead.
    /// </summary>
    public bool IsBeingMade => _making;

    /// <summary>
    /// Starts making the samples on a pool thread, unless they are made, some thread makes them already or
    /// an earlier call started that: a frame that can start a sound a little late asks this instead of
    /// waiting for a synthesis or a file read (a start's first frame, while the warm-up is still reading).
    /// </summary>
    public void MakeSoon()
    {
        if (IsMade || _making || Volatile.Read(ref _soon) is not null)
        {
            return;
        }
        var soon = new Task(() =>
        {
            try
            {
                _ = SampleCount;
            }
#pragma warning disable CA1031 // whoever asks next makes it on its own thread and sees the fault there
            catch (Exception)
#pragma warning restore CA1031
            {
                _soonFailed = true;
            }
        });
        if (Interlocked.CompareExchange(ref _soon, soon, null) is null)
        {
            soon.Start(TaskScheduler.Default);
        }
    }

    /// <summary>True when making the samples on the pool thread <see cref="MakeSoon"/> started failed.</summary>
    public bool CouldNotBeMade => _soonFailed && !IsMade;

    /// <summary>Whether the samples are held in memory now (not yet made, or let go once the device holds them, they are not).</summary>
    public bool HoldsSamples => _samples is not null;

    public int SampleRate { get; }

    /// <summary>How many samples the clip has; known without making them again once they were made.</summary>
    public int SampleCount
    {
        get
        {
            var count = Volatile.Read(ref _sampleCount);
            if (count >= 0)
            {
                return count;
            }
            // Asked while another thread makes the samples, which the device may let go of before this
            // thread gets the lock: the count is known then, and nothing is synthesised twice.
            lock (_lock)
            {
                return _sampleCount >= 0 ? _sampleCount : Make().Length;
            }
        }
    }

    public double Length => (double)SampleCount / SampleRate;

    /// <summary>Meant to be played looping (a tune): the device prepares it for that, not for one-shot plays.</summary>
    public bool Loops { get; init; }

    /// <summary>
    /// Lets go of the samples once the sound device holds its own copy, when the clip can make them again
    /// (a clip made on first use); the count and rate stay. True when samples were held and are let go.
    /// </summary>
    public bool ReleaseSamples()
    {
        if (_make is null)
        {
            return false;
        }
        lock (_lock)
        {
            var held = _samples is not null;
            _samples = null;
            return held;
        }
    }

    private float[] Make()
    {
        lock (_lock)
        {
            if (_samples is { } made)
            {
                return made;
            }
            _making = true;
            try
            {
                var samples = _make!();
                _samples = samples;
                Volatile.Write(ref _sampleCount, samples.Length);
                return samples;
            }
            finally
            {
                _making = false;
            }
        }
    }

    /// <summary>Set by the audio backend; never touched by game code.</summary>
    public object? BackendHandle { get; set; }
}

public enum AudioBus : byte { Effects, Music }

/// <summary>What a sound backend offers. Voices are small integers; a stale voice is ignored.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>False when no sound device could be opened: everything else becomes a no-op.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a clip from its beginning; returns a voice id, or -1.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Called once a frame on the main thread (streams refill here).</summary>
    void Update(float unscaledDelta);

    /// <summary>
    /// On the main thread: copies the clip into the device now, ready to play the way it is meant to
    /// (<see cref="AudioClip.Loops"/>), and lets go of its samples, so its first play copies nothing.
    /// </summary>
    void Prepare(AudioClip clip);
}

/// <summary>No sound device: nothing plays, nothing fails.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsAvailable => false;

    public int Play(AudioClip clip, float volume, bool loop) => -1;

    public void Stop(int voice)
    {
    }

    public bool IsPlaying(int voice) => false;

    public void SetVolume(int voice, float volume)
    {
    }

    public void Update(float unscaledDelta)
    {
    }

    public void Prepare(AudioClip clip)
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>Headless sound: records what played and keeps voices "playing" for their clip's length.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, (AudioClip Clip, double Left, bool Loop)> _voices = [];
    // Room for the sounds of a long battle, so recording one does not grow the list in the middle of it.
    private readonly List<string> _played = new(1024);
    private readonly List<int> _scratch = [];
    private int _next = 1;

    public bool IsAvailable => true;

    /// <summary>Names of clips started, in order.</summary>
    public IReadOnlyList<string> Played => _played;

    public float LastVolume { get; private set; }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var id = _next++;
        _voices[id] = (clip, clip.Length, loop);
        _played.Add(clip.Name);
        LastVolume = volume;
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void SetVolume(int voice, float volume) => LastVolume = volume;

    public void Update(float unscaledDelta)
    {
        // One reused list: a headless frame with sounds playing allocates nothing.
        _scratch.Clear();
        foreach (var (id, v) in _voices)
        {
            if (!v.Loop)
            {
                _scratch.Add(id);
            }
        }
        foreach (var id in _scratch)
        {
            var v = _voices[id];
            if (v.Left - unscaledDelta <= 0)
            {
                _voices.Remove(id);
            }
            else
            {
                _voices[id] = v with { Left = v.Left - unscaledDelta };
            }
        }
    }

    /// <summary>Names of clips prepared ahead, in order.</summary>
    public IReadOnlyList<string> Prepared => _prepared;

    private readonly List<string> _prepared = [];

    /// <summary>Keeps the samples: a recording has no device to hold them.</summary>
    public void Prepare(AudioClip clip) => _prepared.Add(clip.Name);

    public void Dispose() => _voices.Clear();
}
