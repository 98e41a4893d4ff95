using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Roarshambo.Bench;

/// <summary>
/// Start-up of a fresh process to its first drawn frame and out again: the player's executable showing the
/// menu for a moment, warm (reading the picture file an earlier start
/// saved) and cold (no file: painting and saving the pictures), against the separate bare program
/// bench/BareWindow. Needs a display; without one each run fails at once.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class StartupBench
{
    private string _folder = "";

    [GlobalSetup]
    public void Setup() => _folder = Directory.CreateTempSubdirectory("roarshambo-startup-").FullName;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [IterationSetup(Target = nameof(GameToFirstMenuFrameCold))]
    public void ForgetThePictures() => File.Delete(Path.Combine(_folder, Game.art.GameArt.FileName));

    [Benchmark]
    public int GameToFirstMenuFrame() => Run("Roarshambo.dll", "--data-dir", _folder, "--seconds", "0.05");

    [Benchmark]
    public int GameToFirstMenuFrameCold() => Run("Roarshambo.dll", "--data-dir", _folder, "--seconds", "0.05");

    [Benchmark(Baseline = true)]
    public int BareWindowToFirstFrame() => Run("Roarshambo.BareWindow.dll");

    private static int Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"exit code {p.ExitCode}: no display?");
        }
        return p.ExitCode;
    }
}
