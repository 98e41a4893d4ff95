using System.Diagnostics;
using System.Text.Json;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// A polite stop (the system shutting down, a terminal closing, Ctrl+C) while the game plays: the store
/// must reach the file exactly as the last frame left it, and the game must end as if it had quit.
/// </summary>
[Collection(ProcessCollection.Name)]
public class PoliteStopTests
{
    /// <summary>The whole store as text, key by key, from a settings file or a journal line.</summary>
    private static string Values(JsonElement root) =>
        string.Join(",", root.GetProperty("ints").EnumerateObject().Select(p => $"{p.Name}={p.Value.GetInt32()}").Order(StringComparer.Ordinal))
        + "|" + string.Join(",", root.GetProperty("floats").EnumerateObject().Select(p => $"{p.Name}={p.Value.GetSingle()}").Order(StringComparer.Ordinal));

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void ASignalToStopSavesTheLastFrameAndExitsCleanly(string signal)
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix signals");
        using var scratch = new TempFolder("roarshambo-stop-", openToAnyone: true);
        var data = scratch.OpenFolder("data");
        var file = Path.Combine(data, "settings.json");
        // Rich, so the monkey buys upgrades and the store changes often.
        File.WriteAllText(file, """{ "format": 1, "ints": { "saved_coins": 10000000, "saved_high_score": 0 }, "floats": {} }""");
        var journal = Path.Combine(scratch.Path, "journal.jsonl");

        var info = ChildProcess.Info(ChildProcess.DevTools, ["monkey", "--seconds", "1000000", "--seed", "7", "--data-dir", data, "--journal", journal]);
        // A signal ignored by whoever started the tests (nohup, a background job) stays ignored in the game, as
        // it should for a player: start the game with the usual handling, as from a terminal.
        if (!StartsWithDefaultSignals(info))
        {
            Skip.If(IgnoredHere(signal), $"the tests run with SIG{signal} ignored, and this system's env cannot start the game without that");
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Play until a good few frames have changed the store, then ask it to stop.
        for (var i = 0; i < 600 && !p.HasExited && JournalLines(journal) < 20; i++)
        {
            Thread.Sleep(50);
        }
        p.HasExited.ShouldBeFalse("the monkey should still be playing");
        using (var kill = Process.Start("kill", ["-s", signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }
        p.WaitForExit(60_000).ShouldBeTrue("a polite stop should end the game within a minute");
        p.WaitForExit();
        var run = new ProcessResult(p.ExitCode, stdout.Result, stderr.Result);

        run.ExitCode.ShouldBe(0, run.ToString());
        run.ShowsAStackTrace.ShouldBeFalse(run.ToString());
        File.ReadAllText(Path.Combine(data, "roarshambo.log")).ShouldContain($"Stopped politely (SIG{signal})");
        var lines = File.ReadAllLines(journal);
        using var last = JsonDocument.Parse(lines[^1]);
        using var saved = JsonDocument.Parse(File.ReadAllBytes(file));
        Values(saved.RootElement).ShouldBe(Values(last.RootElement), $"the file should hold the last of {lines.Length} journalled frames");
    }

    /// <summary>Puts <c>env --default-signal</c> in front of the command, where this system's env has it.</summary>
    private static bool StartsWithDefaultSignals(ProcessStartInfo info)
    {
        using (var probe = Process.Start(new ProcessStartInfo("env", ["--default-signal=HUP,INT,TERM,QUIT", "true"]) { RedirectStandardError = true }))
        {
            probe!.StandardError.ReadToEnd();
            probe.WaitForExit();
            if (probe.ExitCode != 0)
            {
                return false;
            }
        }
        List<string> command = [info.FileName, .. info.ArgumentList];
        info.FileName = "env";
        info.ArgumentList.Clear();
        info.ArgumentList.Add("--default-signal=HUP,INT,TERM,QUIT");
        command.ForEach(info.ArgumentList.Add);
        return true;
    }

    /// <summary>Whether this process ignores the signal (and so would any child it starts).</summary>
    private static bool IgnoredHere(string signal)
    {
        var number = signal switch { "HUP" => 1, "INT" => 2, "QUIT" => 3, "TERM" => 15, _ => throw new ArgumentOutOfRangeException(nameof(signal)) };
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (number - 1))) != 0;
    }

    private static int JournalLines(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(f);
            var n = 0;
            while (reader.ReadLine() is not null)
            {
                n++;
            }
            return n;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
