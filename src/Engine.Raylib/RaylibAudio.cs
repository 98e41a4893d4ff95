using System.Runtime.InteropServices;
using Raylib_cs;
using Roarshambo.Engine.Audio;
using System.Buffers.Binary;

namespace Roarshambo.Engine.Raylib;

// Inside the namespace, so the window library's class wins over this namespace's own last name.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Sound through the window library. One-shot voices play aliases of a clip's sound (the samples are
/// uploaded once; several aliases play at once); looping voices stream the clip as music from a WAV copy
/// in native memory, which the library loops without a gap. Each clip gets only the form it is played in,
/// and lets go of its own samples once the form it is meant for exists. A clip asked for before it is made
/// is made on another thread (or by the start's warm-up, which may be at it already) and starts once made,
/// rather than holding up the frame that asked (the first one asks for the menu's tune). With no sound
/// device every call is a no-op.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput
{
    private const int SlotBits = 6;
    private const int SlotCount = 1 << SlotBits;
    private const int MaxAliasesPerClip = 8;
    // Seconds an effect may wait for its samples before it is dropped.
    private const float MaxLateEffect = 0.25f;

    private readonly Voice[] _voices = new Voice[SlotCount];
    private readonly List<ClipData> _clips = [];
    private int _generation;
    private long _started;
    private bool _disposed;

    private struct Voice
    {
        public int Id;
        public ClipData? Clip;
        public int Alias;
        public bool IsMusic;
        public Music Music;
        public long StartedAt;
        // A clip waiting for its samples, how to start it, and how long it has waited.
        public AudioClip? Waiting;
        public float Volume;
        public bool Loops;
        public float Waited;
    }

    private sealed class ClipData
    {
        public Sound Source;
        public bool HasSource;
        // Room for every alias from the start, so a clip's first plays in a battle allocate nothing.
        public readonly List<Sound> Aliases = new(MaxAliasesPerClip);
        public readonly List<int> AliasOwner = new(MaxAliasesPerClip);
        public byte* Wav;
        public int WavLength;
        public RaylibAudio? Owner;
    }

    private readonly Action<long>? _letGo;

    /// <param name="letGo">Told how many bytes of samples were let go, so memory is collected once a few megabytes are.</param>
    public RaylibAudio(Action<long>? letGo = null)
    {
        _letGo = letGo;
        // The library warns on its own when there is no device; the mixer says it once, plainly.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var quiet = QuietAlsa(true);
        try
        {
            Raylib.InitAudioDevice();
            IsAvailable = Raylib.IsAudioDeviceReady();
        }
        finally
        {
            if (quiet)
            {
                QuietAlsa(false);
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (IsAvailable)
        {
            // Long stream buffers keep music going while a minimised window steps slowly.
            Raylib.SetAudioStreamBufferSizeDefault(4096);
        }
    }

    public bool IsAvailable { get; }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!IsAvailable || _disposed)
        {
            return -1;
        }
        volume = Clamp01(volume);
        if (!clip.IsMade)
        {
            // Never made on this thread: the frame would wait for a synthesis or a file read (the first
            // frame asks for the menu's tune while the warm-up may still be reading the sound file).
            clip.MakeSoon();
            var waiting = NewVoice();
            ref var w = ref _voices[waiting & (SlotCount - 1)];
            w.Waiting = clip;
            w.Volume = volume;
            w.Loops = loop;
            return waiting;
        }
        if (clip.SampleCount == 0)
        {
            return -1;
        }
        var id = NewVoice();
        return Start(id, clip, volume, loop) ? id : -1;
    }

    /// <summary>Starts a made clip in the slot of <paramref name="id"/>, which holds nothing else yet; false (the slot freed) when it cannot.</summary>
    private bool Start(int id, AudioClip clip, float volume, bool loop)
    {
        if (loop)
        {
            return StartTune(id & (SlotCount - 1), ForLoop(clip), volume);
        }
        var data = ForOneShot(clip);
        ref var v = ref _voices[id & (SlotCount - 1)];
        v.Clip = data;
        var alias = FreeAlias(data);
        data.AliasOwner[alias] = id;
        v.Alias = alias;
        var sound = data.Aliases[alias];
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        return true;
    }

    /// <summary>A free slot (or the oldest voice's) holding a new voice id, nothing else set.</summary>
    private int NewVoice()
    {
        var slot = FreeSlot();
        var id = (++_generation << SlotBits) | slot;
        if (_generation >= int.MaxValue >> (SlotBits + 1))
        {
            _generation = 0;
        }
        _voices[slot] = new Voice { Id = id, StartedAt = ++_started, Alias = -1 };
        return id;
    }

    /// <summary>Streams the clip's WAV copy looping in the slot's voice; false (the slot freed) when it cannot.</summary>
    private bool StartTune(int slot, ClipData data, float volume)
    {
        ref var v = ref _voices[slot];
        v.Clip = data;
        v.IsMusic = true;
        v.Music = Raylib.LoadMusicStreamFromMemory(WavType(), data.Wav, data.WavLength);
        if (v.Music.FrameCount == 0)
        {
            v = default;
            return false;
        }
        v.Music.Looping = true;
        Raylib.SetMusicVolume(v.Music, volume);
        Raylib.PlayMusicStream(v.Music);
        return true;
    }

    public void Stop(int voice)
    {
        var slot = Find(voice);
        if (slot >= 0)
        {
            Release(slot);
        }
    }

    public bool IsPlaying(int voice)
    {
        var slot = Find(voice);
        if (slot < 0)
        {
            return false;
        }
        ref var v = ref _voices[slot];
        // A clip waiting for its samples counts as playing: it starts as soon as they are made.
        return v.Waiting is not null || (v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Clip!.Aliases[v.Alias]));
    }

    public void SetVolume(int voice, float volume)
    {
        var slot = Find(voice);
        if (slot < 0)
        {
            return;
        }
        ref var v = ref _voices[slot];
        if (v.Waiting is not null)
        {
            v.Volume = Clamp01(volume);
        }
        else if (v.IsMusic)
        {
            Raylib.SetMusicVolume(v.Music, Clamp01(volume));
        }
        else
        {
            Raylib.SetSoundVolume(v.Clip!.Aliases[v.Alias], Clamp01(volume));
        }
    }

    public void Update(float unscaledDelta)
    {
        if (!IsAvailable || _disposed)
        {
            return;
        }
        for (var i = 0; i < SlotCount; i++)
        {
            ref var v = ref _voices[i];
            if (v.Id == 0)
            {
                continue;
            }
            if (v.Waiting is { } clip)
            {
                if (clip.IsMade)
                {
                    var (id, volume, started, loop) = (v.Id, v.Volume, v.StartedAt, v.Loops);
                    // Freed first: a clip with no samples leaves no half-made voice behind.
                    v = default;
                    if (clip.SampleCount > 0)
                    {
                        _voices[i] = new Voice { Id = id, StartedAt = started, Alias = -1 };
                        if (!Start(id, clip, volume, loop))
                        {
                            _voices[i] = default;
                        }
                    }
                }
                else if (clip.CouldNotBeMade || (!v.Loops && (v.Waited += unscaledDelta) > MaxLateEffect))
                {
                    // An effect this late would sound out of place; a tune starts whenever it can.
                    v = default;
                }
                else
                {
                    // The thread that was making it gave up (its maker failed): a pool thread tries.
                    clip.MakeSoon();
                }
                continue;
            }
            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
            }
            else if (!Raylib.IsSoundPlaying(v.Clip!.Aliases[v.Alias]))
            {
                Release(i);
            }
        }
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    /// <summary>
    /// While the device is probed, the Linux sound library's own complaints (a dozen lines on a machine
    /// without a sound card) are silenced; the game reports the outcome once.
    /// </summary>
    private static bool QuietAlsa(bool quiet)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            SetAlsaErrorHandler(quiet ? &IgnoreAlsaError : null);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private int Find(int voice)
    {
        if (voice <= 0)
        {
            return -1;
        }
        var slot = voice & (SlotCount - 1);
        return _voices[slot].Id == voice ? slot : -1;
    }

    private int FreeSlot()
    {
        var oldest = 0;
        for (var i = 0; i < SlotCount; i++)
        {
            if (_voices[i].Id == 0)
            {
                return i;
            }
            if (_voices[i].StartedAt < _voices[oldest].StartedAt)
            {
                oldest = i;
            }
        }
        // Every voice is busy: the oldest gives way.
        Release(oldest);
        return oldest;
    }

    private int FreeAlias(ClipData data)
    {
        for (var i = 0; i < data.Aliases.Count; i++)
        {
            if (data.AliasOwner[i] == 0)
            {
                return i;
            }
        }
        if (data.Aliases.Count < MaxAliasesPerClip)
        {
            data.Aliases.Add(data.Aliases.Count == 0 ? data.Source : Raylib.LoadSoundAlias(data.Source));
            data.AliasOwner.Add(0);
            return data.Aliases.Count - 1;
        }
        // All copies of this clip are sounding: restart the one that began first.
        var oldestSlot = -1;
        for (var i = 0; i < SlotCount; i++)
        {
            ref var v = ref _voices[i];
            if (v.Id != 0 && !v.IsMusic && ReferenceEquals(v.Clip, data) && (oldestSlot < 0 || v.StartedAt < _voices[oldestSlot].StartedAt))
            {
                oldestSlot = i;
            }
        }
        var alias = _voices[oldestSlot].Alias;
        Release(oldestSlot);
        return alias;
    }

    private void Release(int slot)
    {
        ref var v = ref _voices[slot];
        if (v.Id == 0)
        {
            return;
        }
        // A clip still waiting for its samples holds nothing of the library's yet.
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else if (v.Waiting is null)
        {
            Raylib.StopSound(v.Clip!.Aliases[v.Alias]);
            v.Clip.AliasOwner[v.Alias] = 0;
        }
        v = default;
    }

    public void Prepare(AudioClip clip)
    {
        if (!IsAvailable || _disposed || clip.SampleCount == 0)
        {
            return;
        }
        _ = clip.Loops ? ForLoop(clip) : ForOneShot(clip);
    }

    private ClipData DataOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipData cached && ReferenceEquals(cached.Owner, this))
        {
            return cached;
        }
        var data = new ClipData { Owner = this };
        clip.BackendHandle = data;
        _clips.Add(data);
        return data;
    }

    /// <summary>The clip as a sound the library holds (converted to the device's format), for one-shot plays.</summary>
    private ClipData ForOneShot(AudioClip clip)
    {
        var data = DataOf(clip);
        if (!data.HasSource)
        {
            fixed (float* samples = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.SampleCount,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = samples,
                };
                data.Source = Raylib.LoadSoundFromWave(wave);
            }
            data.HasSource = true;
            LetGoIfHeld(clip, data);
        }
        return data;
    }

    /// <summary>The clip as a WAV file in native memory, which every looping play streams from.</summary>
    private ClipData ForLoop(AudioClip clip)
    {
        var data = DataOf(clip);
        if (data.Wav is null)
        {
            var samples = clip.Samples;
            var length = WavBytes(samples.Length);
            data.Wav = (byte*)NativeMemory.Alloc((nuint)length);
            data.WavLength = length;
            EncodeWav(samples, clip.SampleRate, new Span<byte>(data.Wav, length));
            LetGoIfHeld(clip, data);
        }
        return data;
    }

    private void LetGoIfHeld(AudioClip clip, ClipData data)
    {
        var meantFor = clip.Loops ? data.Wav is not null : data.HasSource;
        if (meantFor && clip.ReleaseSamples())
        {
            _letGo?.Invoke(clip.SampleCount * 4L);
        }
    }

    private static sbyte* WavType()
    {
        fixed (byte* p = ".wav\0"u8)
        {
            // A literal's bytes live in the image for the process's lifetime.
            return (sbyte*)p;
        }
    }

    internal static int WavBytes(int samples) => checked(44 + samples * 4);

    /// <summary>A clip as a 32-bit float mono WAV file in memory, for the streaming decoder; <paramref name="into"/> holds <see cref="WavBytes"/>.</summary>
    internal static void EncodeWav(ReadOnlySpan<float> samples, int sampleRate, Span<byte> into)
    {
        var dataBytes = samples.Length * 4;
        var s = into[..WavBytes(samples.Length)];
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 3); // IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 32);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var body = s[44..];
        MemoryMarshal.AsBytes(samples).CopyTo(body);
        if (!BitConverter.IsLittleEndian)
        {
            var raw = MemoryMarshal.Cast<byte, int>(body);
            BinaryPrimitives.ReverseEndianness(raw, raw);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (!IsAvailable)
        {
            return;
        }
        for (var i = 0; i < SlotCount; i++)
        {
            Release(i);
        }
        foreach (var data in _clips)
        {
            for (var i = 1; i < data.Aliases.Count; i++)
            {
                Raylib.UnloadSoundAlias(data.Aliases[i]);
            }
            if (data.HasSource)
            {
                Raylib.UnloadSound(data.Source);
            }
            NativeMemory.Free(data.Wav);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
