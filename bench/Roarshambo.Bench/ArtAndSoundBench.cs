using BenchmarkDotNet.Attributes;
using Roarshambo.Game.art;
using Roarshambo.Game.sound;

namespace Roarshambo.Bench;

/// <summary>Start-up cost of the procedural content: every sound (budget 200 ms) and the dinosaur parts.</summary>
[MemoryDiagnoser]
public class ArtAndSoundBench
{
    [Benchmark]
    public int SynthesiseEverySound() => GameSounds.SynthesiseAll().Sum(s => s.Length);

    [Benchmark]
    public int PaintBothDinosaurs() => DinoPainter.PaintParts(0).All.Length + DinoPainter.PaintParts(1).All.Length;
}
