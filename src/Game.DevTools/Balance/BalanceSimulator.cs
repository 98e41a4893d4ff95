using Roarshambo.Engine.Hosting;
using Roarshambo.Game.data;

namespace Roarshambo.DevTools.Balance;

/// <summary>What to simulate.</summary>
public sealed record SimulationOptions
{
    public required GameContent Content { get; init; }

    public int Stages { get; init; } = 10;

    public int Games { get; init; } = 100;

    public int Seed { get; init; } = 1;

    /// <summary>The player's dinosaur: 0 left, 1 right, null alternates by game (even games left).</summary>
    public int? Side { get; init; }

    public UpgradePlan Upgrades { get; init; } = UpgradePlan.None;

    public SkillUse Skills { get; init; } = SkillUse.Sensible;

    /// <summary>Worlds run at once; each runs on its own thread.</summary>
    public int Threads { get; init; } = Environment.ProcessorCount;

    public double FrameSeconds { get; init; } = 1.0 / 60.0;

    /// <summary>The battle speed setting: 0 Normal, 1 Fast, 2 Faster.</summary>
    public int BattleSpeed { get; init; }

    /// <summary>Step every frame instead of running the quiet frames between game events as one.</summary>
    public bool EveryFrame { get; init; }
}

/// <summary>A finished run: the report and how fast it went.</summary>
public sealed record SimulationRun(BalanceReport Report, IReadOnlyList<LadderResult> Ladders, double WallSeconds, int Threads, double CpuSeconds = 0)
{
    /// <summary>Game seconds simulated per second of wall time, all threads together.</summary>
    public double Speed => WallSeconds > 0 ? Report.GameSeconds / WallSeconds : 0;

    /// <summary>Game seconds per wall second of one thread (one core when each thread has its own).</summary>
    public double SpeedPerThread => Speed / Math.Max(1, Threads);

    /// <summary>Game seconds per second of the process's processor time (every thread, the collector too).</summary>
    public double SpeedPerCpuSecond => CpuSeconds > 0 ? Report.GameSeconds / CpuSeconds : 0;

    /// <summary>The speed line the simulator and the benchmark print.</summary>
    public string SpeedLine() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Report.GameSeconds:F0} game seconds in {WallSeconds:F2} s on {Threads} thread(s): {Speed:F0} game seconds per wall second in all, {SpeedPerThread:F0} per thread; {SpeedPerCpuSecond:F0} per CPU-second ({CpuSeconds:F2} CPU-s); {Game.art.GameArt.PaintedCount} pictures painted");
}

/// <summary>
/// Plays many single-player ladders of the real game headlessly, one world per thread, and gathers the
/// difficulty curve. Every ladder's seeds follow from the run's seed and its number alone, so the
/// report does not depend on the number of threads or on which thread ran what.
/// </summary>
public static class BalanceSimulator
{
    public static SimulationRun Run(SimulationOptions options, IProgress<int>? progress = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Stages, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Games, 1);
        var results = new LadderResult[options.Games];
        var threads = Math.Clamp(options.Threads, 1, options.Games);
        var done = 0;
        var cpuStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        var start = SystemClock.Timestamp();
        Parallel.For(0, options.Games, new ParallelOptions { MaxDegreeOfParallelism = threads }, game =>
        {
            var (worldSeed, playerSeed) = LadderPlayer.SeedsFor(options.Seed, game);
            results[game] = LadderPlayer.Play(options.Content, new LadderSetup
            {
                Game = game,
                Stages = options.Stages,
                Side = options.Side ?? game % 2,
                WorldSeed = worldSeed,
                PlayerSeed = playerSeed,
                Upgrades = options.Upgrades,
                Skills = options.Skills,
                FrameSeconds = options.FrameSeconds,
                BattleSpeed = options.BattleSpeed,

                EveryFrame = options.EveryFrame,
            });
            progress?.Report(Interlocked.Increment(ref done));
        });
        var wall = SystemClock.SecondsBetween(start, SystemClock.Timestamp());
        var cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;
        return new SimulationRun(BalanceReport.From(results, options.Stages), results, wall, threads, cpu);
    }
}
