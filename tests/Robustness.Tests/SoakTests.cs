using Roarshambo.Engine.Ads;
using Roarshambo.Engine.Hosting;
using Roarshambo.Game;
using Xunit.Abstractions;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// 500 scene loads in one world, menu to battle and back through the real buttons: the live objects,
/// components and sequences at the menu come back to the same numbers every time, and managed memory
/// stays within a small bound.
/// </summary>
[Collection(SoloCollection.Name)]
public class SoakTests(ITestOutputHelper output)
{
    private const int Loads = 500;
    private const int WarmUpRounds = 5;
    private const long MemoryBoundBytes = 2 * 1024 * 1024;

    private sealed record Figures(int Objects, int Components, int Sequences, long Bytes);

    [Fact]
    public void FiveHundredSceneLoadsLeaveNothingBehind()
    {
        using var run = new GameRun(new GameOptions { Seed = 11 });
        var host = run.Host;
        var world = run.World;
        Figures? baseline = null;
        Figures? last = null;
        var rounds = Loads / 2;
        var peakObjects = 0;

        for (var round = 0; round < rounds; round++)
        {
            ToBattle(host, round);
            peakObjects = Math.Max(peakObjects, world.LiveObjectCount);
            ToMenu(host);
            // The same moment of every round: the menu, a second after it loaded.
            host.StepSeconds(1);
            run.Check().ShouldBeNull();
            if (round == WarmUpRounds)
            {
                baseline = Measure(run);
            }
            else if (round == rounds - 1)
            {
                last = Measure(run);
            }
        }

        world.SceneLoadCount.ShouldBeGreaterThanOrEqualTo(Loads);
        output.WriteLine($"{world.SceneLoadCount} scene loads; at the menu after round {WarmUpRounds}: {baseline}; after round {rounds}: {last}; most objects in a battle: {peakObjects}");
        last!.Objects.ShouldBe(baseline!.Objects, "live objects");
        last.Components.ShouldBe(baseline.Components, "live components");
        last.Sequences.ShouldBe(baseline.Sequences, "running sequences");
        (last.Bytes - baseline.Bytes).ShouldBeLessThan(MemoryBoundBytes, "managed memory growth");
        run.Log.ExceptionCount.ShouldBe(0);
    }

    private static Figures Measure(GameRun run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new Figures(run.World.LiveObjectCount, run.World.LiveComponentCount, run.World.Sequences.RunningCount, GC.GetTotalMemory(forceFullCollection: true));
    }

    /// <summary>
    /// Clicks until the button fires: after a load the uncovering transition holds the clicks for a moment,
    /// and an interstitial after a battle exit is closed as a player would, once its close button works.
    /// </summary>
    private static void Press(HeadlessHost host, string name, double seconds = 10) =>
        host.StepUntil(() => CloseAd(host) && host.Find(name) is { ActiveInHierarchy: true } && host.GetButton(name).CanFire && host.Click(name), seconds).ShouldBeTrue(name);

    private static bool CloseAd(HeadlessHost host)
    {
        if (host.World.Services.Get<HouseAds>() is { IsFullScreenShowing: true })
        {
            host.Click(HouseAds.CloseButtonName);
        }
        return true;
    }

    private static void ToBattle(HeadlessHost host, int round)
    {
        Press(host, round % 2 == 0 ? "btn_single_player" : "btn_versus_player");
        if (round % 2 != 0)
        {
            Press(host, "btn_same_keyboard");
        }
        Press(host, round % 3 == 0 ? "btn_selection_right" : "btn_selection_left");
        Press(host, "btn_selection_start");
        host.StepUntil(() => host.World.ActiveSceneName == "battle", 10).ShouldBeTrue("the battle loads");
    }

    private static void ToMenu(HeadlessHost host)
    {
        // The pause button shows with the first turn.
        Press(host, "btn_pause", 30);
        Press(host, "btn_pause_main_menu");
        Press(host, "btn_yes");
        host.StepUntil(() => host.World.ActiveSceneName == "menu", 10).ShouldBeTrue("the menu loads");
    }
}

/// <summary>Runs alone, after the parallel tests, so the managed memory it measures is its own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoloCollection
{
    public const string Name = "alone";
}
