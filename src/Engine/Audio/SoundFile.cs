using Roarshambo.Engine.Storage;

namespace Roarshambo.Engine.Audio;

/// <summary>
/// A file of synthesised sounds (mono float samples), so a later start reads them back instead of
/// synthesising them again; versioned, checksummed, bounded and replaced whole like every <see cref="MadeFile"/>.
/// </summary>
public static class SoundFile
{
    /// <summary>Neither written nor read past this size: the file can never fill the disk or memory.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>The highest sample rate a file may name; anything above it is damage.</summary>
    public const int MaxSampleRate = 384_000;

    private static readonly MadeFileKind _kind = new("RSSNDS\r\n", 2, "sound");

    /// <summary>One sound: its name, its rate and its samples.</summary>
    public sealed record Entry(string Name, int SampleRate, float[] Samples);

    /// <summary>
    /// The sounds in the file at <paramref name="path"/> by name, or null with the reason when there is no
    /// usable file (missing, for another <paramref name="version"/>, damaged, too big). Never throws for the
    /// file's content or for the disk.
    /// </summary>
    public static Dictionary<string, Entry>? Read(string path, string version, out string? problem, long maxBytes = MaxBytes) =>
        MadeFile.Read(path, _kind, version, reader =>
        {
            var count = reader.Int();
            if (count < 0 || count > 10_000)
            {
                throw MadeFile.Reader.Damaged("sound count");
            }
            var sounds = new Dictionary<string, Entry>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var name = reader.Text();
                var rate = reader.Int();
                var length = reader.Int();
                if (rate <= 0 || rate > MaxSampleRate || length < 0 || length * 4L > reader.Left || sounds.ContainsKey(name))
                {
                    throw MadeFile.Reader.Damaged($"sound {i}");
                }
                var samples = new float[length];
                reader.Fill(samples.AsSpan());
                sounds.Add(name, new Entry(name, rate, samples));
            }
            return sounds;
        }, out problem, maxBytes);

    /// <summary>
    /// Writes the sounds for <paramref name="version"/>, replacing any file there in one step. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the disk refuses, and
    /// <see cref="InvalidOperationException"/> when the file would pass <paramref name="maxBytes"/> (nothing
    /// is written then).
    /// </summary>
    public static void Write(string path, string version, IReadOnlyList<Entry> sounds, long maxBytes = MaxBytes)
    {
        var body = 4L;
        foreach (var s in sounds)
        {
            body += MadeFile.Writer.TextBytes(s.Name) + 8 + s.Samples.Length * 4L;
        }
        MadeFile.Write(path, _kind, version, body, writer =>
        {
            writer.Int(sounds.Count);
            foreach (var s in sounds)
            {
                writer.Text(s.Name);
                writer.Int(s.SampleRate);
                writer.Int(s.Samples.Length);
                writer.Floats(s.Samples);
            }
        }, maxBytes);
    }
}
