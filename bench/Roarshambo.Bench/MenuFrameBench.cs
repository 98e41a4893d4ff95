using BenchmarkDotNet.Attributes;
using Roarshambo.Engine.Hosting;
using Roarshambo.Game;
using Roarshambo.Game.menu;

namespace Roarshambo.Bench;

/// <summary>Headless main-menu frames: the menu standing still, or with the upgrade shop open on a dinosaur's statuses.</summary>
[MemoryDiagnoser]
public class MenuFrameBench
{
    private GameHarness _game = null!;
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool ShopOpen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_game, _host) = MenuBenchWorld.Create(ShopOpen);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}

/// <summary>One status purchase in the open shop: coins paid, the count saved, every row and the summary rebuilt.</summary>
[MemoryDiagnoser]
public class ShopPurchaseBench
{
    private GameHarness _game = null!;
    private HeadlessHost _host = null!;
    private MainMeuManager _menu = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_game, _host) = MenuBenchWorld.Create(shopOpen: true);
        _menu = _game.World.Find(MainMeuManager.ObjectName)!.RequireComponent<MainMeuManager>();
    }

    [Benchmark]
    public void PurchaseAndRebuild()
    {
        // The same level every time, so the price and the rows stay alike from call to call.
        _game.Context.DinoBasicStatusScript[0].dino_status[0].upgraded_times = 0;
        _menu.PressUpgradeStatusButton(_menu.pnl_status_host.GetChild(0).GetChild(3));
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}

internal static class MenuBenchWorld
{
    public static (GameHarness Game, HeadlessHost Host) Create(bool shopOpen)
    {
        var game = new GameHarness(new GameOptions { Seed = 1 });
        var host = game.Host;
        host.StepSeconds(2);
        game.Context.SavedCoins.SaveData(int.MaxValue);
        if (shopOpen && !host.Click("btn_shop"))
        {
            throw new InvalidOperationException("The shop did not open.");
        }
        host.StepSeconds(1);
        return (game, host);
    }
}
