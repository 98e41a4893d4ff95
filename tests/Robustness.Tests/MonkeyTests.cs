using System.Collections.Concurrent;
using System.Globalization;
using Roarshambo.DevTools.Checks;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game;
using Roarshambo.Game.data;
using Xunit.Abstractions;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// Random play: buttons, keys, stray clicks, held presses, lost focus, in bursts through transitions,
/// pause, the shop and the end panels, with every frame's rules checked. Half the seeds start rich, so
/// the shop really sells. ROARSHAMBO_MONKEY_MINUTES and ROARSHAMBO_MONKEY_SEEDS make a longer run.
/// </summary>
public class MonkeyTests(ITestOutputHelper output)
{
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    [Fact]
    public void ThirtyMinutesOfRandomPlayPerSeedKeepEveryRuleOnEveryFrame()
    {
        var minutes = Setting("ROARSHAMBO_MONKEY_MINUTES", 30);
        var seeds = Setting("ROARSHAMBO_MONKEY_SEEDS", 6);
        var results = new ConcurrentDictionary<int, (string? Problem, string Summary, MonkeyFigures Figures)>();

        Parallel.For(1, seeds + 1, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, seed =>
        {
            results[seed] = PlayOne(seed, rich: seed % 2 == 0, minutes * 60.0);
        });

        foreach (var (seed, r) in results.OrderBy(p => p.Key))
        {
            output.WriteLine($"seed {seed}: {(r.Problem is null ? "ok" : "BROKE " + r.Problem)}");
            output.WriteLine("  " + r.Summary);
        }
        results.Values.Select(r => r.Problem).Where(p => p is not null).ShouldBeEmpty();

        // The run is only worth something if the monkey reached the places it is meant to hammer.
        var all = results.Values.Select(r => r.Figures).ToList();
        // A seed that hardly ever changes scene has got the game stuck (a cover that never lifts, say).
        all.ShouldAllBe(f => f.SceneLoads >= minutes / 6, "every seed keeps moving between menu and battle");
        all.Sum(f => f.TransitionActions).ShouldBeGreaterThan(0, "presses landed during transitions");
        all.Sum(f => f.PausedFrames).ShouldBeGreaterThan(0, "the battle was paused");
        all.Sum(f => f.ShopPresses).ShouldBeGreaterThan(0, "the shop was used");
        all.Sum(f => f.Upgrades).ShouldBeGreaterThan(0, "the shop sold something");
    }

    internal sealed record MonkeyFigures(int SceneLoads, long TransitionActions, long PausedFrames, long ShopPresses, int Upgrades);

    private static (string?, string, MonkeyFigures) PlayOne(int seed, bool rich, double seconds)
    {
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        if (rich)
        {
            store.SetInt(GameContent.LoadDefault().SavedValues[0].DataKey, 200_000);
            store.CommitFrame();
        }
        using var backend = new HeadlessBackend();
        using var app = GameApp.Create(new GameOptions { Seed = seed }, backend, store, log);
        var play = new MonkeyPlay(app, backend, seed * 7919);
        try
        {
            play.Play(seconds);
        }
        catch (Exception ex)
        {
            return ($"{ex.GetType().Name} escaped the frame loop: {ex.Message}", play.Summary(), Figures(play));
        }
        return (play.Problem, play.Summary(), Figures(play));
    }

    private static MonkeyFigures Figures(MonkeyPlay p) =>
        new(p.SceneLoads, p.ActionsDuringTransitions, p.PausedFrames, p.ScenePresses("UpgradePanel"), p.UpgradesBought);
}
