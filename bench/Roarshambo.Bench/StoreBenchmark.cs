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
    private string[] _keyNames = [];
    private Log _log = null!;
    private int _n;

    /// <summary>Keys in the store: the game's own save is about 40; a long-kept one with more history grows.</summary>
    [Params(40, 1_000, 10_000)]
    public int Keys { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "roarshambo-bench", Path.GetRandomFileName());
        _log = new Log { EchoToConsole = false };
        _store = new SettingsStore(_folder, _log, () => default);
        _keyNames = Enumerable.Range(0, Keys).Select(i => $"key{i}").ToArray();
        for (var i = 0; i < Keys; i++)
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

    /// <summary>A frame that changes every key (a reset, an import): the main thread's cost grows with the keys changed.</summary>
    [Benchmark]
    public void ChangeEveryKeyInOneFrame()
    {
        _n++;
        for (var i = 0; i < Keys; i++)
        {
            _store.SetInt(_keyNames[i], _n);
        }
        _store.CommitFrame();
    }
}
