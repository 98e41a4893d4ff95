using System.Text.Json.Nodes;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Services;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.context;
using Roarshambo.Game.data;
using Roarshambo.Game.opponent;

namespace Roarshambo.Game.Tests.Data;

/// <summary>The shipped content as an editable tree, so a test changes only what it is about.</summary>
internal static class TestContent
{
    public static JsonObject Node() => JsonNode.Parse(File.ReadAllText(GameContent.DefaultPath))!.AsObject();

    public static GameContent From(JsonObject node) => GameContent.Parse(node.ToJsonString(), "test.json");

    /// <summary>Opponent numbers used throughout: dinosaur 1 has base points 100, 20, 10, 5, 150 at one value per point.</summary>
    public static JsonObject OpponentNode()
    {
        var node = Node();
        float[] points = [100, 20, 10, 5, 150];
        for (var i = 0; i < 5; i++)
        {
            node["dinosaurs"]![1]!["dino_status"]![i]!["status_point"] = points[i];
            node["statuses"]![i]!["status_value"] = 1;
        }
        var c = node["computer"]!;
        c["reduce_power_start_percent_min"] = 15;
        c["reduce_power_start_percent_max"] = 16;
        c["base_luck_cap"] = 10;
        c["increase_power_timing_every_round_special"] = 5;
        return node;
    }
}

/// <summary>A bare headless world with a game context made from the given content and started (load or create done).</summary>
internal sealed class DataWorld : IDisposable
{
    private DataWorld(HeadlessHost host, SingletonOnly context)
    {
        Host = host;
        Context = context;
    }

    public HeadlessHost Host { get; }

    public SingletonOnly Context { get; }

    public World World => Host.World;

    public SettingsStore Store => World.Store;

    public ComputerDifficulty Computer => Context.StageProgressScript.ComputerDifficultyScript;

    public static DataWorld Create(GameContent? content = null, int seed = 1, SettingsStore? store = null)
    {
        var log = new Log { EchoToConsole = false };
        var host = HeadlessHost.CreateBare(seed, log, store ?? SettingsStore.InMemory(log));
        host.World.Services.Add(content ?? TestContent.From(TestContent.Node()));
        var context = GameContextObject.Ensure(host.World);
        host.Step();
        return new DataWorld(host, context);
    }

    /// <summary>A source in the same state as the world's, to predict its next draws.</summary>
    public static RandomSource Twin(int seed = 1) => new(seed);

    public void Dispose() => Host.Dispose();
}
