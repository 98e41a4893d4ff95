using BenchmarkDotNet.Attributes;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Storage;

namespace Roarshambo.Bench;

/// <summary>
/// What a frame pays on the main thread to save a value: set it and commit the frame. The file is
/// written by the store's background writer, so no disk work is on this path.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmark
{
    private string _folder = "";
    private SettingsStore _store = null!;
    private Log _log = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "roarshambo-bench", Path.GetRandomFileName());
        _log = new Log { EchoToConsole = false };
        _store = new SettingsStore(_folder, _log, () => default);
        // A realistic save: the game's keys (coins, high score, upgrades per dinosaur and status, skills, ads).
        for (var i = 0; i < 40; i++)
        {
            _store.SetInt($"key{i}", i);
        }
        _store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void SetIntAndCommitFrame()
    {
        _store.SetInt("coins", ++_n);
        _store.CommitFrame();
    }

    [Benchmark]
    public int GetInt() => _store.GetInt("key7");
}
