/*
 * Feeds 1200 damaged copies of the shipped content file to the parser and plays those it accepts.
 * Each seed goes through ContentMutator and GameContent.Parse, then into PlayBattle or PlayMenu,
 * which return null when all went well or a sentence describing the problem. The variants run in
 * parallel, so they share only concurrent collections and counters raised through Interlocked.
 * Failures are gathered rather than thrown, and the assertions come after the loop, so one run
 * reports many broken variants.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Roarshambo.Engine.Hosting;
using Roarshambo.Game;
using Roarshambo.Game.battle;
using Roarshambo.Game.data;
using Roarshambo.Game.scenes;
using Xunit.Abstractions;

namespace Roarshambo.Robustness.Tests;

public class ContentFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Seeds run from 0 to 1199. The seed decides the damage, the kind of play and the random keys,
    /// so the variant number in a failure is enough to repeat it.
    /// </summary>
    private const int Variants = 1200;
    /// <summary>
    /// Game time, not real time: at 60 frames a second this is 1800 steps.
    /// </summary>
    private const double BattleSeconds = 30;

    private static readonly Key[] _battleKeys =
    [
        Key.A, Key.S, Key.D, Key.J, Key.K, Key.L, Key.Q, Key.W, Key.E, Key.U, Key.I, Key.O, Key.Escape, Key.Space, Key.Enter,
    ];

    /// <summary>
    /// Every damaged content file either stops with one line naming the file, or loads and plays a battle
    /// (single player or versus, keys pressed at random) with no logged exception and every frame's rules kept.
    /// </summary>
    [Fact]
    public void EveryDamagedContentFileStopsWithOneLineOrPlaysABattle()
    {
        // Parsed once for all variants. Mutate damages a deep clone, so no variant sees another's
        // changes.
        var shipped = JsonNode.Parse(File.ReadAllText(GameContent.DefaultPath))!;
        var failures = new ConcurrentBag<string>();
        var loaded = 0;
        var hit = 0;
        var menus = 0;
        var refused = new ConcurrentDictionary<string, int>();

        Parallel.For(0, Variants, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, seed =>
        {
            // Even seeds change values only and keep the file's shape, which gives more variants
            // that load; odd seeds may also break the structure.
            var (text, what) = new ContentMutator(seed, valuesOnly: seed % 2 == 0).Mutate(shipped);
            GameContent content;
            try
            {
                content = GameContent.Parse(text, "game.json");
            }
            catch (ContentException ex)
            {
                // The expected prefix is the name handed to Parse above, not the path of the
                // shipped file.
                if (ex.Message.Contains('\n', StringComparison.Ordinal) || ex.Message.Contains('\r', StringComparison.Ordinal) || !ex.Message.StartsWith("game.json: ", StringComparison.Ordinal))
                {
                    failures.Add($"variant {seed} ({what}): message is not one line naming the file: {ex.Message}");
                }
                // Counted even when the message was malformed, so the summary covers each
                // ContentException.
                refused.AddOrUpdate(Field(ex.Message), 1, (_, n) => n + 1);
                return;
            }
            catch (Exception ex)
            {
                // Any other exception type means the check missed something. It is recorded here
                // because an exception leaving the body would make Parallel.For stop early and
                // lose the remaining variants.
                failures.Add($"variant {seed} ({what}): {ex.GetType().Name} escaped the content check: {ex.Message}");
                return;
            }

            Interlocked.Increment(ref loaded);
            // Half the variants also go through the menu and shop by monkey, rich, so prices and the ads' numbers are used too.
            var problem = seed % 4 == 2 ? PlayMenu(content, seed, ref menus) : PlayBattle(content, seed, ref hit);
            if (problem is not null)
            {
                failures.Add($"variant {seed} ({what}): {problem}");
            }
        });

        output.WriteLine($"{Variants} variants: {loaded} loaded and played ({loaded - menus} a battle, {hit} of them reaching a hit; {menus} a minute of monkey play from the menu), {Variants - loaded} refused.");
        foreach (var (field, n) in refused.OrderByDescending(p => p.Value).Take(15))
        {
            output.WriteLine($"  {n,4} refused at {field}");
        }
        failures.ShouldBeEmpty(string.Join(Environment.NewLine, failures.Take(20)));
        // Both outcomes must really occur, or the run proves nothing about one of them.
        loaded.ShouldBeGreaterThan(Variants / 10);
        // More than half of the battles must draw blood: with 400 loaded and 100 of them menus, at
        // least 151 need a hit. Otherwise the battles would mostly be idle and prove little.
        hit.ShouldBeGreaterThan((loaded - menus) / 2);
        menus.ShouldBeGreaterThan(Variants / 20);
        (Variants - loaded).ShouldBeGreaterThan(Variants / 2);
    }

    /// <summary>
    /// Mode and side come from the seed, so both vary across the run: seed 9 gives mode 1 and side
    /// 1, seed 4 gives mode 0 and side 0.
    /// </summary>
    private static string? PlayBattle(GameContent content, int seed, ref int hit)
    {
        var random = new Random(seed);
        var mode = seed % 3 == 0 ? 1 : 0;
        try
        {
            using var run = new GameRun(new GameOptions { Seed = seed, Content = content, Battle = new DirectBattleRequest(mode, seed % 2) });
            var frames = (int)(BattleSeconds * 60);
            for (var i = 0; i < frames; i++)
            {
                // About one frame in twenty presses a key. The release is queued after the step,
                // so the key stays down for one frame and goes up in the next.
                if (random.Next(20) == 0)
                {
                    var key = _battleKeys[random.Next(_battleKeys.Length)];
                    run.Backend.Queue(input => input.SetKey(key, true));
                    run.Step();
                    run.Backend.Queue(input => input.SetKey(key, false));
                }
                else
                {
                    run.Step();
                }
                // Checked after each step, so the report names the first frame that broke a rule.
                if (run.Check() is { } broken)
                {
                    return $"frame {run.Frames}: {broken}";
                }
            }
            if (run.World.ActiveSceneName != "battle")
            {
                return $"the battle scene did not stay open (now \"{run.World.ActiveSceneName}\")";
            }
            var dinos = new List<DinoStatus>();
            run.World.FindComponents(dinos);
            // Judged once, at the end: a dino below its maximum proves that damage was dealt.
            if (dinos.Any(d => d.hit_point < d.max_hit_point))
            {
                Interlocked.Increment(ref hit);
            }
            return null;
        }
        catch (Exception ex)
        {
            return $"{ex.GetType().Name} escaped the game: {ex.Message}";
        }
    }

    /// <summary>
    /// Called for loaded variants whose seed leaves 2 when divided by 4 (2, 6, 10), which is at
    /// most 300 of the 1200, all of them with changed values only.
    /// </summary>
    private static string? PlayMenu(GameContent content, int seed, ref int menus)
    {
        Interlocked.Increment(ref menus);
        try
        {
            var log = new Engine.Diagnostics.Log { EchoToConsole = false };
            var store = Engine.Storage.SettingsStore.InMemory(log);
            // The key is read from the variant itself, so the coins arrive even if its name was
            // changed. This comes before the app is created, so the game starts with them.
            store.SetInt(content.SavedValues[0].DataKey, 10_000_000);
            store.CommitFrame();
            using var backend = new HeadlessBackend();
            using var app = GameApp.Create(new GameOptions { Seed = seed, Content = content }, backend, store, log);
            var play = new DevTools.Checks.MonkeyPlay(app, backend, seed);
            return play.Play(60) ? null : play.Problem;
        }
        catch (Exception ex)
        {
            return $"{ex.GetType().Name} escaped the game: {ex.Message}";
        }
    }

    /// <summary>"game.json: skills[1].skill_id: must..." gives "skills[].skill_id".</summary>
    private static string Field(string message)
    {
        // A message needs three parts to name a field; "game.json: not valid" has two and is filed
        // under the whole file. Dropping the list indexes lets skills[0] and skills[7] count
        // together.
        var parts = message.Split(": ");
        var field = parts.Length > 2 ? parts[1] : "(whole file)";
        return System.Text.RegularExpressions.Regex.Replace(field, @"\[\d+\]", "[]");
    }
}
