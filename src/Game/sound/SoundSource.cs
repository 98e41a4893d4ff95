using System.Globalization;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Diagnostics;

namespace Roarshambo.Game.sound;

/// <summary>
/// Where each sound's samples come from when first needed: the sound file an earlier start wrote, when it
/// holds these sounds, or our synthesiser. While a file is to be written, what was made is kept for it.
/// </summary>
internal static class SoundSource
{
    private static volatile Task<Dictionary<string, SoundFile.Entry>?>? _file;
    private static readonly object _saveLock = new();
    private static Dictionary<string, SoundFile.Entry>? _toSave;
    private static int _synthesised;

    public static int Synthesised => Volatile.Read(ref _synthesised);

    private static int _read;

    /// <summary>How many clips came from a sound file in this process.</summary>
    public static int Read => Volatile.Read(ref _read);

    public static float[] Make(string name, int sampleRate, Func<float[]> synthesise)
    {
        float[] samples;
        // Only read once the file is loaded, so several threads may look up at once.
        if (_file?.Result is { } file && file.TryGetValue(name, out var ready) && ready.SampleRate == sampleRate)
        {
            samples = ready.Samples;
            Interlocked.Increment(ref _read);
        }
        else
        {
            Interlocked.Increment(ref _synthesised);
            samples = synthesise();
        }
        lock (_saveLock)
        {
            _toSave?.TryAdd(name, new SoundFile.Entry(name, sampleRate, samples));
        }
        return samples;
    }

    /// <summary>Starts reading the file; <paramref name="save"/> keeps what is made for <see cref="WriteIfSynthesised"/>.</summary>
    public static void ReadFrom(string path, bool save, Log log)
    {
        lock (_saveLock)
        {
            _toSave = save ? new Dictionary<string, SoundFile.Entry>(StringComparer.Ordinal) : null;
        }
        _file = Task.Run(() =>
        {
            var sounds = SoundFile.Read(path, GameSounds.Version, out var problem);
            if (sounds is null)
            {
                log.Info($"Sounds are synthesised afresh ({Path.GetFileName(path)}: {problem}).");
            }
            return sounds;
        });
    }

    /// <summary>
    /// Once every clip is made: writes them for the next start when any had to be synthesised, and lets go
    /// of the file's copies and the kept ones either way. Never throws: a disk that refuses is logged.
    /// </summary>
    public static void WriteIfSynthesised(string path, IReadOnlyList<AudioClip> clips, int synthesisedBefore, Log log)
    {
        Dictionary<string, SoundFile.Entry>? made;
        lock (_saveLock)
        {
            made = _toSave;
            _toSave = null;
        }
        _file = null;
        if (made is null || Synthesised == synthesisedBefore)
        {
            return;
        }
        try
        {
            var entries = clips.Where(c => made.ContainsKey(c.Name)).Select(c => made[c.Name]).ToArray();
            SoundFile.Write(path, GameSounds.Version, entries);
            log.Info(string.Create(CultureInfo.InvariantCulture, $"Sounds saved for the next start ({entries.Length} in {Path.GetFileName(path)})."));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Warning($"The sounds could not be saved for the next start ({ex.Message}); they are synthesised again then.");
        }
    }
}
