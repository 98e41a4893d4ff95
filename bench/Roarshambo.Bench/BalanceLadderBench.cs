using BenchmarkDotNet.Attributes;
using Roarshambo.DevTools.Balance;
using Roarshambo.Game.data;

namespace Roarshambo.Bench;

/// <summary>The balance simulator's unit of work: one seeded single-player ladder of three stages, start to end, on one thread.</summary>
[MemoryDiagnoser]
public class BalanceLadderBench
{
    private GameContent _content = null!;

    [Params(1.0 / 60.0, 0.1)]
    public double FrameSeconds { get; set; }

    [GlobalSetup]
    public void Setup() => _content = GameContent.LoadDefault();

    [Benchmark]
    public double Ladder()
    {
        var (world, player) = LadderPlayer.SeedsFor(1, 0);
        var result = LadderPlayer.Play(_content, new LadderSetup
        {
            Game = 0,
            Stages = 3,
            Side = 0,
            WorldSeed = world,
            PlayerSeed = player,
            FrameSeconds = FrameSeconds,
        });
        return result.GameSeconds;
    }
}
