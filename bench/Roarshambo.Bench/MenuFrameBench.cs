using BenchmarkDotNet.Attributes;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game;
using Roarshambo.Game.context;
using Roarshambo.Game.menu;

namespace Roarshambo.Bench;

/// <summary>Headless main-menu frames: the menu standing still, or with the upgrade shop open on a dinosaur's statuses.</summary>
[MemoryDiagnoser]
public class MenuFrameBench
{
    private GameApp _app = null!;
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool ShopOpen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_app, _host) = MenuBenchWorld.Create(ShopOpen);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();
}

/// <summary>One status purchase in the open shop: coins paid, the count saved, every row and the summary rebuilt.</summary>
[MemoryDiagnoser]
public class ShopPurchaseBench
{
    private GameApp _app = null!;
    private HeadlessHost _host = null!;
    private MainMeuManager _menu = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_app, _host) = MenuBenchWorld.Create(shopOpen: true);
        _menu = _app.World.Find(MainMeuManager.ObjectName)!.RequireComponent<MainMeuManager>();
    }

    [Benchmark]
    public void PurchaseAndRebuild()
    {
        // The same level every time, so the price and the rows stay alike from call to call.
        SingletonOnly.Live.DinoBasicStatusScript[0].dino_status[0].upgraded_times = 0;
        _menu.PressUpgradeStatusButton(_menu.pnl_status_host.GetChild(0).GetChild(3));
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();
}

internal static class MenuBenchWorld
{
    public static (GameApp App, HeadlessHost Host) Create(bool shopOpen)
    {
        var log = new Log { EchoToConsole = false };
        var backend = new HeadlessBackend();
        var app = GameApp.Create(new GameOptions { Seed = 1 }, backend, SettingsStore.InMemory(log), log);
        var host = new HeadlessHost(app.World, backend);
        host.StepSeconds(2);
        SingletonOnly.Live.SavedCoins.SaveData(int.MaxValue);
        if (shopOpen && !host.Click("btn_shop"))
        {
            throw new InvalidOperationException("The shop did not open.");
        }
        host.StepSeconds(1);
        return (app, host);
    }
}
