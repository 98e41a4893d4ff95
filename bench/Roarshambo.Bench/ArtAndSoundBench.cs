using BenchmarkDotNet.Attributes;
using Roarshambo.Engine.Rendering;
using Roarshambo.Game.art;
using Roarshambo.Game.sound;

namespace Roarshambo.Bench;

/// <summary>
/// Start-up cost of the procedural content: every sound (budget 200 ms), the dinosaur parts, and reading
/// every picture back from the picture file a start writes (what a later start does instead of painting).
/// </summary>
[MemoryDiagnoser]
public class ArtAndSoundBench
{
    private string _file = "";

    [GlobalSetup]
    public void WriteThePictureFile()
    {
        _file = Path.Combine(Path.GetTempPath(), $"roarshambo-bench-{Environment.ProcessId}.pictures");
        PictureFile.Write(_file, GameArt.Version, [.. GameArt.Everything()]);
    }

    [GlobalCleanup]
    public void DeleteThePictureFile() => File.Delete(_file);

    [Benchmark]
    public int SynthesiseEverySound() => GameSounds.SynthesiseAll().Sum(s => s.Length);

    /// <summary>Every part and its hurt flash, painted afresh.</summary>
    [Benchmark]
    public int PaintBothDinosaurs() => DinoPainter.Parts(0).All.Concat(DinoPainter.Parts(1).All).Sum(p => p.Picture.Width + p.Silhouette.Width);

    [Benchmark]
    public int ReadEveryPictureFromTheFile() => PictureFile.Read(_file, GameArt.Version, out _)!.Count;
}
