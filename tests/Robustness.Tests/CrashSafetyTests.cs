using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Roarshambo.Engine.Hosting;
using Xunit.Abstractions;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// The real executable plays by monkey on a rich data folder (so it buys upgrades), journalling the whole
/// store after every frame that changes it, and is killed with SIGKILL at a random moment; then again on
/// the same folder, and again. After every kill the settings file must parse, must hold exactly the state
/// of one frame end (never coins taken without the upgrade they paid for, nor the reverse), and that frame
/// must be no older than the flush window.
/// </summary>
[Collection(ProcessCollection.Name)]
public class CrashSafetyTests(ITestOutputHelper output)
{
    private const int Chains = 4;
    private const int KillsPerChain = 14;

    /// <summary>The writer saves within 250 ms of a change; the rest is room for a busy machine's disk and CPU
    /// (four games start and play at once here, beside whatever else the machine runs).</summary>
    private const double FlushWindowSeconds = 2.0;

    private sealed record State(long Ticks, Dictionary<string, int> Ints, Dictionary<string, float> Floats)
    {
        public bool SameValues(State other) =>
            Ints.Count == other.Ints.Count && Floats.Count == other.Floats.Count
            && Ints.All(p => other.Ints.TryGetValue(p.Key, out var v) && v == p.Value)
            && Floats.All(p => other.Floats.TryGetValue(p.Key, out var v) && v.Equals(p.Value));
    }

    private sealed record KillFigures(int Chain, int Kill, double AfterSeconds, int Frames, int FileFrame, double LagSeconds, int Coins);

    [Fact]
    public void KilledAtRandomMomentsTheGameAlwaysLeavesAWholeRecentFrameState()
    {
        var failures = new ConcurrentBag<string>();
        var figures = new ConcurrentBag<KillFigures>();
        Parallel.For(0, Chains, new ParallelOptions { MaxDegreeOfParallelism = Chains }, chain => RunChain(chain, failures, figures));

        var all = figures.OrderBy(f => f.Chain).ThenBy(f => f.Kill).ToList();
        output.WriteLine($"{all.Count} kills; journal frames per run: median {Median(all.Select(f => (double)f.Frames))}; " +
            $"{all.Count(f => f.FileFrame > 0)} kills found a state written in that run; " +
            $"largest age of an unsaved frame at the kill: {all.Max(f => f.LagSeconds) * 1000:F0} ms (window {FlushWindowSeconds * 1000:F0} ms)");
        foreach (var chain in all.GroupBy(f => f.Chain))
        {
            output.WriteLine($"  chain {chain.Key}: coins {string.Join(" -> ", chain.Select(f => f.Coins))}");
        }
        failures.ShouldBeEmpty(string.Join(Environment.NewLine, failures.Take(10)));
        all.Count.ShouldBe(Chains * KillsPerChain);
        all.Count(f => f.FileFrame > 0).ShouldBeGreaterThan(all.Count / 3, "most kills land after the run has saved something");
        // Only the shop takes coins away (a won battle or a rewarded video adds some), so a drop is a purchase.
        all.GroupBy(f => f.Chain).ShouldAllBe(c => c.Last().Coins < 10_000_000 || c.Zip(c.Skip(1)).Any(p => p.Second.Coins < p.First.Coins), "the monkey spent coins in the shop");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    private static void RunChain(int chain, ConcurrentBag<string> failures, ConcurrentBag<KillFigures> figures)
    {
        using var scratch = new TempFolder("roarshambo-robust-", openToAnyone: true);
        var data = scratch.OpenFolder("data");
        var file = Path.Combine(data, "settings.json");
        File.WriteAllText(file, """{ "format": 1, "ints": { "saved_coins": 10000000, "saved_high_score": 0 }, "floats": {} }""");
        var previous = Read(File.ReadAllBytes(file)) ?? throw new InvalidOperationException("the starting file does not parse");
        var random = new Random(chain);

        for (var kill = 0; kill < KillsPerChain; kill++)
        {
            var journal = Path.Combine(scratch.Path, $"journal-{kill}.jsonl");
            var info = ChildProcess.Info(ChildProcess.DevTools, ["monkey", "--seconds", "1000000", "--seed", $"{chain * 1000 + kill}", "--data-dir", data, "--journal", journal]);
            using var p = Process.Start(info)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            var started = SystemClock.Timestamp();
            if (random.Next(5) == 0)
            {
                // A kill somewhere in start-up.
                Thread.Sleep(TimeSpan.FromSeconds(random.NextDouble() * 1.5));
            }
            else
            {
                // Most while playing: from the first saved frame on.
                while (!p.HasExited && !HasALine(journal) && SystemClock.SecondsBetween(started, SystemClock.Timestamp()) < 20)
                {
                    Thread.Sleep(20);
                }
                Thread.Sleep(TimeSpan.FromSeconds(random.NextDouble() * 2.0));
            }
            var killedAt = SystemClock.Timestamp();
            if (p.HasExited)
            {
                failures.Add($"chain {chain} kill {kill}: the game exited by itself with {p.ExitCode}: {stderr.Result}");
                return;
            }
            p.Kill();
            p.WaitForExit();
            var where = $"chain {chain} kill {kill} after {SystemClock.SecondsBetween(started, killedAt):F2} s";

            var complaints = new ProcessResult(0, stdout.Result, stderr.Result).Complaints;
            if (complaints.Length > 0)
            {
                failures.Add($"{where}: the start after the previous kill complained: {complaints[0]}");
            }
            if (Directory.GetFiles(data, "settings.damaged-*").Length > 0)
            {
                failures.Add($"{where}: a settings file was found damaged and moved aside");
                return;
            }
            if (!File.Exists(file))
            {
                failures.Add($"{where}: settings.json is gone");
                return;
            }
            var now = Read(File.ReadAllBytes(file));
            if (now is null)
            {
                failures.Add($"{where}: settings.json does not parse");
                return;
            }

            // Every state the file may hold: the one before this run, then each frame end of this run.
            var states = new List<State> { previous };
            states.AddRange(ReadJournal(journal));
            var match = states.FindLastIndex(s => s.SameValues(now));
            if (match < 0)
            {
                failures.Add($"{where}: settings.json holds a state no frame ended with (coins {now.Ints.GetValueOrDefault("saved_coins")})");
                return;
            }
            var deadline = killedAt - (long)(FlushWindowSeconds * Stopwatch.Frequency);
            var mustHave = states.FindLastIndex(s => s.Ticks <= deadline);
            if (match < mustHave)
            {
                failures.Add($"{where}: the file holds frame {match} of {states.Count - 1} but frame {mustHave} is older than the flush window");
            }
            var lag = match + 1 < states.Count ? SystemClock.SecondsBetween(states[match + 1].Ticks, killedAt) : 0;
            figures.Add(new KillFigures(chain, kill, SystemClock.SecondsBetween(started, killedAt), states.Count - 1, match, lag, now.Ints.GetValueOrDefault("saved_coins")));
            previous = now with { Ticks = long.MinValue };
        }
    }

    private static bool HasALine(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return f.Length > 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>A settings file's values, or null when it is not a whole settings file.</summary>
    private static State? Read(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            return ToState(doc.RootElement, long.MinValue);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }

    private static State ToState(JsonElement root, long ticks) => new(
        ticks,
        root.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32()),
        root.GetProperty("floats").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetSingle()));

    private static List<State> ReadJournal(string path)
    {
        var states = new List<State>();
        if (!File.Exists(path))
        {
            return states;
        }
        foreach (var line in File.ReadAllLines(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                states.Add(ToState(doc.RootElement, doc.RootElement.GetProperty("t").GetInt64()));
            }
            catch (JsonException)
            {
                // The line the kill cut short; its frame never reached the store's writer.
            }
        }
        return states;
    }
}
