/*
 * Checks how saved whole numbers pass between a settings store and the live game context, and
 * which context a world hands out. Most tests fill an in-memory store first and then call
 * DataWorld.Create, because the saved values are loaded while the world is being built. They then
 * compare what the context answers with what the store holds. The later tests reload scenes, build
 * whole games or run two worlds together, to show that a context outlives a scene but belongs to
 * one world. Keys are a fixed name, a dinosaur's name with a status name, or a skill's index with
 * its name.
 */
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.data;
using Roarshambo.Game.context;

namespace Roarshambo.Game.Tests.Data;

public class GameContextTests
{
    /// <summary>
    /// The order is that of the status indexes: attack is index 1, luck 3 and critical_attack 4. A
    /// key is the dinosaur's name, an underscore and one of these, as in "Rex_attack".
    /// </summary>
    private static readonly string[] _dinoStatusNames = ["hit_point", "attack", "defense", "luck", "critical_attack"];

    [Fact]
    public void FirstLaunchCreatesEveryKeyWithTheSceneCounts()
    {
        // The scene content gets a different count for each dinosaur, at different indexes, so a
        // mix-up of dinosaurs or statuses would show: the 2 must arrive at Rex_attack and the 3 at
        // Trike_critical_attack.
        var node = TestContent.Node();
        node["dinosaurs"]![0]!["dino_status"]![1]!["upgraded_times"] = 2;
        node["dinosaurs"]![1]!["dino_status"]![4]!["upgraded_times"] = 3;
        using var w = DataWorld.Create(TestContent.From(node));

        // The default of -1 tells a key that was written as 0 from one that is missing, which
        // would read as -1.
        w.Store.GetInt("saved_coins", -1).ShouldBe(0);
        w.Store.GetInt("saved_high_score", -1).ShouldBe(0);
        w.Context.DataSavedBasicScript.ShouldAllBe(s => s.RequestDataValueInt() == 0);
        foreach (var name in _dinoStatusNames)
        {
            w.Store.HasKey("Rex_" + name).ShouldBeTrue();
            w.Store.HasKey("Trike_" + name).ShouldBeTrue();
        }
        w.Store.GetInt("Rex_attack", -1).ShouldBe(2);
        w.Store.GetInt("Trike_critical_attack", -1).ShouldBe(3);
        w.Store.GetInt("Rex_hit_point", -1).ShouldBe(0);
        w.Store.GetInt("0_Heal", -1).ShouldBe(0);
        w.Store.GetInt("1_Luck", -1).ShouldBe(0);
        w.Store.GetInt("2_Claw", -1).ShouldBe(0);
    }

    [Fact]
    public void NegativeSavedCountsAndLevelsLoadAsZeroSoNoPriceTurnsNegative()
    {
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        // These must be in the store before the world is created, since creation loads them. The
        // good value 3 beside the two bad ones shows that each value is corrected by itself.
        store.SetInt("Rex_hit_point", -5);
        store.SetInt("Rex_attack", 3);
        store.SetInt("2_Claw", -2);

        using var w = DataWorld.Create(store: store);

        var rex = w.Context.DinoBasicStatusScript[0];
        rex.ReturnUpgradedTimesIndex(0).ShouldBe(0);
        rex.ReturnUpgradedTimesIndex(1).ShouldBe(3);
        w.Context.SkillBasicDataScript[2].skill_level_now.ShouldBe(0);
    }

    /// <summary>
    /// An expected value of -1 is a marker for "the cap", which depends on the content and so can't
    /// be written in the row. For example, 99999 must load as the attack cap, while -5 must load as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(99999, -1)]
    [InlineData(int.MaxValue, -1)]
    [InlineData(int.MinValue, 0)]
    public void ASavedLevelOutOfRangeIsClampedWrittenBackAndNamedOnce(int saved, int expected)
    {
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        store.SetInt("Rex_hit_point", 1); // a dinosaur with saves at all
        store.SetInt("Rex_attack", saved);
        store.SetInt("2_Claw", saved);
        store.SetInt("Rex_defense", 2);

        using var w = DataWorld.Create(store: store);

        // The caps are taken from the loaded content through SavedLevels.Cap, so the test still
        // holds if the content's maximum levels change.
        var attackMax = SavedLevels.Cap(w.Context.StatusBasicDataScript[1].status_level_max);
        var clawMax = SavedLevels.Cap(w.Context.SkillBasicDataScript[2].skill_level_max);
        var rex = w.Context.DinoBasicStatusScript[0];
        rex.ReturnUpgradedTimesIndex(1).ShouldBe(expected < 0 ? attackMax : expected);
        w.Context.SkillBasicDataScript[2].skill_level_now.ShouldBe(expected < 0 ? clawMax : expected);
        // The file agrees with the game from the first frame.
        w.Store.GetInt("Rex_attack").ShouldBe(rex.ReturnUpgradedTimesIndex(1));
        w.Store.GetInt("2_Claw").ShouldBe(w.Context.SkillBasicDataScript[2].skill_level_now);
        rex.ReturnUpgradedTimesIndex(2).ShouldBe(2, "a value in range is left alone");
        // The single match proves that both corrections share one log line, which has to name both
        // bad keys and leave out the one that was in range.
        var said = w.World.Log.RecentLines.Where(l => l.Contains("out of range were corrected", StringComparison.Ordinal)).ToList();
        said.ShouldHaveSingleItem().ShouldContain("Rex_attack");
        said[0].ShouldContain("2_Claw");
        said[0].ShouldNotContain("Rex_defense");
    }

    [Fact]
    public void LaterLaunchReadsValuesBackAndKeepsSceneCountForAMissingLaterKey()
    {
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        store.SetInt("saved_coins", 1234);
        store.SetInt("saved_high_score", 7);
        store.SetInt("Rex_hit_point", 4);
        store.SetInt("Rex_attack", 5);
        store.SetInt("1_Luck", 6);
        var node = TestContent.Node();
        // Rex has saves for hit_point and attack but none for luck, so the scene's 9 at index 3
        // has to stand instead of becoming 0.
        node["dinosaurs"]![0]!["dino_status"]![3]!["upgraded_times"] = 9;

        using var w = DataWorld.Create(TestContent.From(node), store: store);

        w.Context.SavedCoins.RequestDataValueInt().ShouldBe(1234);
        w.Context.SavedHighScore.RequestDataValueInt().ShouldBe(7);
        var rex = w.Context.DinoBasicStatusScript[0];
        rex.ReturnUpgradedTimesIndex(0).ShouldBe(4);
        rex.ReturnUpgradedTimesIndex(1).ShouldBe(5);
        rex.ReturnUpgradedTimesIndex(3).ShouldBe(9);
        // Loading leaves the missing status key unwritten. A missing skill key is treated
        // differently: 0_Heal is created with 0, as the last check shows.
        store.HasKey("Rex_luck").ShouldBeFalse();
        w.Context.SkillBasicDataScript[1].skill_level_now.ShouldBe(6);
        w.Context.SkillBasicDataScript[0].skill_level_now.ShouldBe(0);
        store.GetInt("0_Heal", -1).ShouldBe(0);
    }

    [Fact]
    public void UpgradesSurviveARelaunchOnTheSameStore()
    {
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        // The first world is disposed before the second is built, so the store is what carries the
        // values across. Each upgrade raises its count by one, from 0 to 1.
        using (var first = DataWorld.Create(store: store))
        {
            first.Context.SavedCoins.IncreaseDataValue(900);
            first.Context.DinoBasicStatusScript[1].UpgradeStatus(2);
            first.Context.SkillBasicDataScript[2].UpgradeSkill();
        }
        using var second = DataWorld.Create(store: store);
        second.Context.SavedCoins.RequestDataValueInt().ShouldBe(900);
        second.Context.DinoBasicStatusScript[1].ReturnUpgradedTimesIndex(2).ShouldBe(1);
        second.Context.SkillBasicDataScript[2].skill_level_now.ShouldBe(1);
    }

    [Fact]
    public void ACopyMadeByAReloadedSceneDestroysItselfAndLeavesTheLiveContext()
    {
        using var w = DataWorld.Create();
        var live = w.World.GameContext;
        live.ShouldBeSameAs(w.Context);
        // The 50 coins mark the live context. If a fresh copy had taken its place, the count read
        // at the end would differ.
        w.Context.SavedCoins.IncreaseDataValue(50);

        // Ensure must give back the context that is already there. The frame that follows lets a
        // surplus copy disappear before the components are counted.
        var returned = GameContextObject.Ensure(w.World);
        w.Host.Step();

        returned.ShouldBeSameAs(live);
        w.World.GameContext.ShouldBeSameAs(live);
        var all = new List<SingletonOnly>();
        w.World.FindComponents(all);
        all.ShouldHaveSingleItem().ShouldBeSameAs(live);
        live!.SavedCoins.RequestDataValueInt().ShouldBe(50);
        w.Store.GetInt("saved_coins").ShouldBe(50);
    }

    [Fact]
    public void TheContextSurvivesSceneLoadsInTheRealGame()
    {
        var log = new Log { EchoToConsole = false };
        using var backend = new HeadlessBackend();
        using var app = GameApp.Create(new GameOptions { Seed = 3 }, backend, SettingsStore.InMemory(log), log);
        var host = new HeadlessHost(app.Loop);
        host.Step();
        var live = app.World.GameContextOrNull.ShouldNotBeNull();
        live.SavedCoins.IncreaseDataValue(10);

        // Goes to the battle scene and back to the menu, with frames run after each load so that
        // the new scene is really in use before the context is checked.
        app.World.LoadScene(1);
        host.Step();
        app.World.LoadScene(0);
        host.StepFrames(2);

        app.World.GameContext.ShouldBeSameAs(live);
        live.IsDestroyed.ShouldBeFalse();
        var all = new List<SingletonOnly>();
        app.World.FindComponents(all);
        all.Count.ShouldBe(1);
        live.SavedCoins.RequestDataValueInt().ShouldBe(10);
        // An exception that was logged instead of thrown would not fail the test by itself, so the
        // log's count is checked too.
        log.ExceptionCount.ShouldBe(0);
    }

    [Fact]
    public void ANewWorldStartsWithoutTheContextOfAnEarlierOne()
    {
        var log = new Log { EchoToConsole = false };
        using var backend = new HeadlessBackend();
        SingletonOnly earlier;
        // The first game is disposed, but the reference to its context is kept, so the second
        // game's context can be compared with it. Both games share one backend, which must not
        // carry the context over.
        using (var first = GameApp.Create(new GameOptions { Seed = 1 }, backend, SettingsStore.InMemory(log), log))
        {
            earlier = first.World.GameContextOrNull.ShouldNotBeNull();
        }
        using var app = GameApp.Create(new GameOptions { Seed = 2 }, backend, SettingsStore.InMemory(log), log);
        app.World.GameContextOrNull.ShouldNotBeNull().ShouldNotBeSameAs(earlier);
        app.World.GameContext.World.ShouldBeSameAs(app.World);
    }

    [Fact]
    public void TwoWorldsAliveTogetherEachReachTheirOwnContext()
    {
        // Side by side on one thread, as the simulator's and the tests' worlds may be.
        using var one = DataWorld.Create(seed: 1);
        using var two = DataWorld.Create(seed: 2);
        // Different amounts make sharing visible: with one context for both worlds, both would
        // read 300 instead of 100 and 200.
        one.Context.SavedCoins.IncreaseDataValue(100);
        two.Context.SavedCoins.IncreaseDataValue(200);
        one.Host.Step();
        two.Host.Step();

        one.World.GameContext.ShouldBeSameAs(one.Context);
        two.World.GameContext.ShouldBeSameAs(two.Context);
        one.World.GameContext.SavedCoins.RequestDataValueInt().ShouldBe(100);
        two.World.GameContext.SavedCoins.RequestDataValueInt().ShouldBe(200);
    }
}
