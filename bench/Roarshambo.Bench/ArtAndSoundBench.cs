using BenchmarkDotNet.Attributes;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Rendering;
using Roarshambo.Game.art;
using Roarshambo.Game.sound;

namespace Roarshambo.Bench;

/// <summary>
/// Start-up cost of the procedural content: every sound (budget 200 ms), the dinosaur parts, and reading
/// every picture and every sound back from the files a start writes (what a later start does instead of
/// painting and synthesising).
/// </summary>
[MemoryDiagnoser]
public class ArtAndSoundBench
{
    private string _file = "";
    private string _soundFile = "";

    [GlobalSetup]
    public void WriteTheFiles()
    {
        _file = Path.Combine(Path.GetTempPath(), $"roarshambo-bench-{Environment.ProcessId}.pictures");
        PictureFile.Write(_file, GameArt.Version, [.. GameArt.Everything()]);
        _soundFile = Path.Combine(Path.GetTempPath(), $"roarshambo-bench-{Environment.ProcessId}.sounds");
        SoundFile.Write(_soundFile, GameSounds.Version, [.. GameSounds.All().Select(c => new SoundFile.Entry(c.Name, c.SampleRate, c.Samples))]);
    }

    [GlobalCleanup]
    public void DeleteTheFiles()
    {
        File.Delete(_file);
        File.Delete(_soundFile);
    }

    [Benchmark]
    public int SynthesiseEverySound() => GameSounds.SynthesiseAll().Sum(s => s.Length);

    /// <summary>Every part and its hurt flash, painted afresh.</summary>
    [Benchmark]
    public int PaintBothDinosaurs() => DinoPainter.Parts(0).All.Concat(DinoPainter.Parts(1).All).Sum(p => p.Picture.Width + p.Silhouette.Width);

    [Benchmark]
    public int ReadEveryPictureFromTheFile() => PictureFile.Read(_file, GameArt.Version, out _)!.Count;

    [Benchmark]
    public int ReadEverySoundFromTheFile() => SoundFile.Read(_soundFile, GameSounds.Version, out _)!.Count;
}
