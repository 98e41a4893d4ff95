/*
 * Tests the status section of the shop: what it shows, what an upgrade costs, and that no mix of
 * clicks and keys buys more than the coins cover. Most tests start a headless menu on adjusted
 * catalogue JSON, set the coins, open the shop and press row buttons, then compare the rows with
 * the coins and the settings store. The price formula is also tested directly, without a menu. A
 * purchase or a click on a dinosaur rebuilds the rows, so a row or button fetched earlier is stale
 * afterwards; some tests keep one on purpose.
 */
using System.Text.Json.Nodes;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.menu;
using Roarshambo.Game.Tests.Data;

namespace Roarshambo.Game.Tests.Menu;

public class StatusShopTests
{
    /// <summary>Attack (status 1) priced 100 with steps of half that, up to 10 levels; named as in the level-line example.</summary>
    private static JsonObject AttackAt100()
    {
        // Only the entry in "statuses" is changed. The dinosaurs have their own status names under
        // "dino_status", and those make the store keys, so renaming this one to "attack" does not
        // move its saved count.
        var node = TestContent.Node();
        var attack = node["statuses"]![1]!;
        attack["status_name"] = "attack";
        attack["status_upgrade_price"] = 100;
        attack["status_upgrade_price_multiplier"] = 0.5;
        attack["status_level_max"] = 10;
        attack["status_value"] = 3;
        return node;
    }

    /// <summary>
    /// Joins the dinosaur's name and the name of its own status entry with an underscore, both read
    /// from the unmodified test content. Each dinosaur therefore has its own count for the same
    /// status, unlike the skills.
    /// </summary>
    private static string StoreKey(int dino, int status) =>
        TestContent.Node()["dinosaurs"]![dino]!["dino_name"]!.GetValue<string>() + "_" + TestContent.Node()["dinosaurs"]![dino]!["dino_status"]![status]!["status_name"]!.GetValue<string>();

    private const string CoinKey = "saved_coins";

    [Fact]
    public void ShopOpensOnDinosaurZeroWithFiveRowsAndTheSummaryStrip()
    {
        using var run = new MenuRun();
        run.OpenShop();
        run.Host.IsVisible("UpgradePanel").ShouldBeTrue();
        run.Host.IsVisible("pnl_upgrade_down_status").ShouldBeTrue();
        run.Host.IsVisible("pnl_upgrade_down_image").ShouldBeTrue();
        run.Host.IsVisible("pnl_upgrade_down_skill").ShouldBeFalse();
        var m = run.Menu;
        m.selected_dino.ShouldBe(0);
        m.txt_dino_name.Text.ShouldBe("Rex");
        m.img_dino_sprite.Picture.ShouldBe(run.Context.DinoBasicStatusScript[0].dino_picture);
        m.img_dino_sprite.Picture.ShouldNotBeNull();

        var shown = MenuRun.ShownRows(m.pnl_status_host);
        // Five status rows and, as the sixth, the strip with the dinosaur's totals.
        shown.Count.ShouldBe(6);
        var catalogue = run.Context.StatusBasicDataScript;
        for (var i = 0; i < 5; i++)
        {
            MenuRun.RowText(shown[i], 1).ShouldBe(catalogue[i].status_name + " Lv.0/" + catalogue[i].status_level_max);
            MenuRun.RowText(shown[i], 2).ShouldBe(catalogue[i].status_detail);
            shown[i].GetChild(0).RequireComponent<Engine.UI.UiImage>().Picture.ShouldBe(catalogue[i].status_pic);
            MenuRun.RowCaption(shown[i]).ShouldBe("Upgrade");
            shown[i].GetChild(3).GetChild(0).Name.ShouldBe(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var strip = shown[5];
        strip.ChildCount.ShouldBe(5);
        var rex = run.Context.DinoBasicStatusScript[0];
        for (var i = 0; i < 5; i++)
        {
            // Column i of the strip shows the calculated total of status i, so the strip's order
            // must match the catalogue's.
            MenuRun.RowText(strip.GetChild(i), 0).ShouldBe(rex.RequestStatusCalculation(i).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // Laid out one under the other, the strip last.
        shown.Select(r => r.RequireComponent<Engine.UI.UiElementComponent>().Rect.Y).ShouldBeInOrder(SortDirection.Ascending);
        run.Log.ExceptionCount.ShouldBe(0);
    }

    /// <summary>
    /// Leaves the shop with both choices changed, the second dinosaur and the skill section, so
    /// that reopening has to reset each of them.
    /// </summary>
    [Fact]
    public void ShopReopensOnDinosaurZeroAfterShowingTheOther()
    {
        using var run = new MenuRun();
        run.OpenShop();
        run.Click("btn_dino_2").ShouldBeTrue();
        run.Menu.txt_dino_name.Text.ShouldBe("Trike");
        run.Menu.selected_dino.ShouldBe(1);
        run.Click("btn_skill").ShouldBeTrue();
        run.Click("btn_close_upgrade").ShouldBeTrue();
        run.Host.IsVisible("UpgradePanel").ShouldBeFalse();

        run.OpenShop();
        run.Menu.selected_dino.ShouldBe(0);
        run.Menu.txt_dino_name.Text.ShouldBe("Rex");
        run.Host.IsVisible("pnl_upgrade_down_status").ShouldBeTrue();
        run.Host.IsVisible("pnl_upgrade_down_skill").ShouldBeFalse();
    }

    /// <summary>
    /// With a step of 100 × 0.5 = 50, three purchases cost 100 + 150 + 200 = 450 and leave 550 of
    /// 1000 coins. The next price shown is 250. The row is fetched inside the loop, since each
    /// purchase replaces it.
    /// </summary>
    [Fact]
    public void EachPurchaseCostsTheNextPriceAndIsSavedAtOnce()
    {
        using var run = new MenuRun(AttackAt100());
        run.SetCoins(1000);
        run.OpenShop();
        var paid = new List<string>();
        for (var n = 0; n < 3; n++)
        {
            var row = run.StatusRow(1);
            paid.Add(MenuRun.RowPrice(row));
            run.ClickRow(row).ShouldBeTrue();
        }
        paid.ShouldBe(["100", "150", "200"]);
        MenuRun.RowPrice(run.StatusRow(1)).ShouldBe("250");
        MenuRun.RowText(run.StatusRow(1), 1).ShouldBe("attack Lv.3/10");
        run.Coins.ShouldBe(1000 - 450);
        run.Menu.txt_coin.Text.ShouldBe("550");
        // Written to the store in the frame of the purchase, not later.
        run.Store.GetInt(CoinKey).ShouldBe(550);
        run.Store.GetInt(StoreKey(0, 1)).ShouldBe(3);
        // The second dinosaur's count for the same status must stay untouched.
        run.Store.GetInt(StoreKey(1, 1)).ShouldBe(0);
        // The summary shows the new attack: three upgrades of 3 points on top of the base.
        var rex = run.Context.DinoBasicStatusScript[0];
        MenuRun.RowText(run.StatusRow(5).GetChild(1), 0).ShouldBe(rex.RequestStatusCalculation(1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // status_value is 3, so three levels add 9 to the original value.
        rex.RequestStatusCalculation(1).ShouldBe(rex.RequestStatusOriginalCalculation(1) + 9);
        run.Log.ExceptionCount.ShouldBe(0);
    }

    /// <summary>
    /// First price, step as a share of it, and the expected prices from zero levels owned upwards.
    /// In the second table the step is 10 × 0.25 = 2.5: 12.5 rounds down to 12 and 17.5 up to 18,
    /// as halves go to the even number. Rounding halves up would give 13 in that place.
    /// </summary>
    public static TheoryData<float, float, int[]> PriceTables => new()
    {
        { 100f, 0.5f, [100, 150, 200, 250] },
        { 10f, 0.25f, [10, 12, 15, 18, 20] },
        { 200f, 0.5f, [200, 300, 400] },
        { 5f, 0.5f, [5, 8, 10, 12] },
    };

    [Theory]
    [MemberData(nameof(PriceTables))]
    public void PricesGrowLinearlyAndRoundHalvesToEven(float first, float step, int[] expected)
    {
        // The index in the table is the number of levels already bought, so the first entry is the
        // price of level 1.
        Enumerable.Range(0, expected.Length).Select(bought => MainMeuManager.Price(first, step, bought)).ShouldBe(expected);
    }

    /// <summary>
    /// Takes the second price table through the real rows, so that the price shown and the coins
    /// taken are both held to the formula: 10 + 12 + 15 + 18 + 20 = 75.
    /// </summary>
    [Fact]
    public void TheShownPriceFollowsTheStatusTableToo()
    {
        var node = TestContent.Node();
        var luck = node["statuses"]![3]!;
        luck["status_upgrade_price"] = 10;
        luck["status_upgrade_price_multiplier"] = 0.25;
        using var run = new MenuRun(node);
        run.SetCoins(1000);
        run.OpenShop();
        var prices = new List<string>();
        for (var n = 0; n < 5; n++)
        {
            prices.Add(MenuRun.RowPrice(run.StatusRow(3)));
            run.ClickRow(run.StatusRow(3)).ShouldBeTrue();
        }
        prices.ShouldBe(["10", "12", "15", "18", "20"]);
        run.Coins.ShouldBe(1000 - 75);
    }

    [Fact]
    public void CoinsEqualToThePriceAreEnoughAndOneFewerIsNot()
    {
        using var run = new MenuRun(AttackAt100());
        run.SetCoins(100);
        run.OpenShop();
        MenuRun.RowButton(run.StatusRow(1)).Interactable.ShouldBeTrue();

        run.SetCoins(99);
        // Choosing the dinosaur that is already shown still rebuilds its rows, and that is how the
        // 99 coins reach the button.
        run.Click("btn_dino_1").ShouldBeTrue();
        var row = run.StatusRow(1);
        MenuRun.RowButton(row).Interactable.ShouldBeFalse();
        MenuRun.RowPrice(row).ShouldBe("100");
        MenuRun.RowCaption(row).ShouldBe("Upgrade");
        run.ClickRow(row).ShouldBeFalse();
        run.Coins.ShouldBe(99);

        // Coins that arrive while the window is open wait for the next rebuild.
        run.SetCoins(5000);
        run.Host.StepFrames(3);
        MenuRun.RowButton(run.StatusRow(1)).Interactable.ShouldBeFalse();
        run.Click("btn_dino_1").ShouldBeTrue();
        MenuRun.RowButton(run.StatusRow(1)).Interactable.ShouldBeTrue();
    }

    /// <summary>
    /// Covers three ways to stand at the maximum: loaded there, bought up to it, and passing a
    /// fractional one. A count is maxed once it is no longer below the maximum, so with 7.5 a count
    /// of 7 can still be raised and 8 cannot.
    /// </summary>
    [Fact]
    public void StatusAtItsMaximumShowsMaxedWithoutAHandler()
    {
        var node = AttackAt100();
        node["statuses"]![2]!["status_level_max"] = 2;
        node["statuses"]![1]!["status_level_max"] = 1;
        node["statuses"]![4]!["status_level_max"] = 7.5;
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        for (var s = 0; s < 5; s++)
        {
            // Status 2 starts at its maximum of 2, status 4 at 7 just under 7.5, and the others at
            // 0. The counts go in before the menu starts, so that it loads them.
            store.SetInt(StoreKey(0, s), s == 2 ? 2 : s == 4 ? 7 : 0);
        }
        using var run = new MenuRun(node, store: store);
        // Far more coins than the purchases here need, so a disabled button can only come from the
        // maximum.
        run.SetCoins(100_000);
        run.OpenShop();

        var maxed = run.StatusRow(2);
        MenuRun.RowCaption(maxed).ShouldBe("Maxed");
        MenuRun.RowPrice(maxed).ShouldBe("-");
        MenuRun.RowButton(maxed).Interactable.ShouldBeFalse();
        MenuRun.RowButton(maxed).ListenerCount.ShouldBe(0);
        MenuRun.RowText(maxed, 1).ShouldEndWith(" Lv.2/2");

        // A fractional maximum prints as it is and lets the count reach the next whole number.
        var fractional = run.StatusRow(4);
        MenuRun.RowText(fractional, 1).ShouldEndWith(" Lv.7/7.5");
        MenuRun.RowCaption(fractional).ShouldBe("Upgrade");
        run.ClickRow(fractional).ShouldBeTrue();
        MenuRun.RowText(run.StatusRow(4), 1).ShouldEndWith(" Lv.8/7.5");
        MenuRun.RowCaption(run.StatusRow(4)).ShouldBe("Maxed");

        // Buying the last level turns the rebuilt row to Maxed.
        run.ClickRow(run.StatusRow(1)).ShouldBeTrue();
        MenuRun.RowText(run.StatusRow(1), 1).ShouldBe("attack Lv.1/1");
        MenuRun.RowCaption(run.StatusRow(1)).ShouldBe("Maxed");
        MenuRun.RowButton(run.StatusRow(1)).ListenerCount.ShouldBe(0);
        run.ClickRow(run.StatusRow(1)).ShouldBeFalse();
        run.Store.GetInt(StoreKey(0, 1)).ShouldBe(1);
        // The other dinosaur's counts are its own.
        run.Click("btn_dino_2").ShouldBeTrue();
        MenuRun.RowCaption(run.StatusRow(2)).ShouldBe("Upgrade");
        MenuRun.RowText(run.StatusRow(1), 1).ShouldBe("attack Lv.0/1");
    }

    [Fact]
    public void DoubleClickWithCoinsForOneBuysOnce()
    {
        using var run = new MenuRun(AttackAt100());
        run.SetCoins(120);
        run.OpenShop();
        var first = MenuRun.RowButton(run.StatusRow(1));
        // The spot is noted before the first click, because that click replaces the button and the
        // second must land on whatever is there by then.
        var at = first.ScreenRect.Center;
        // Two clicks on the same spot in two frames in a row, as a double click arrives.
        run.Host.Click(first).ShouldBeTrue();
        run.Host.ClickAt(at);
        // 120 − 100 leaves 20, short of the 150 for the next level, so the second click meets a
        // disabled button.
        run.Coins.ShouldBe(20);
        run.Store.GetInt(StoreKey(0, 1)).ShouldBe(1);
        MenuRun.RowButton(run.StatusRow(1)).Interactable.ShouldBeFalse();
    }

    [Fact]
    public void TwoPressesInTheFrameOfAPurchaseNeverBuyWhatTheCoinsDoNotCover()
    {
        using var run = new MenuRun(AttackAt100());
        run.SetCoins(200);
        run.OpenShop();
        var button = MenuRun.RowButton(run.StatusRow(1));
        // Enter goes to the focused control, so without this the key would not test a second
        // purchase at all.
        run.World.UI.SetFocus(button);
        var at = button.ScreenRect.Center;
        // Pointer and Enter in one frame: the click buys and rebuilds, the key then reaches the new row.
        run.Backend.Queue(input =>
        {
            input.Pointer = at;
            input.PressPointer();
            input.ReleasePointer();
            input.SetKey(Key.Enter, true);
        });
        run.Host.Step();
        // The key is let go in a later frame, so that press and release do not fall into one input
        // step.
        run.Backend.Queue(input => input.SetKey(Key.Enter, false));
        run.Host.Step();
        // 100 paid; the next level costs 150 and 100 is left, so nothing more was bought.
        run.Coins.ShouldBe(100);
        run.Store.GetInt(StoreKey(0, 1)).ShouldBe(1);
        run.Log.ExceptionCount.ShouldBe(0);
    }

    /// <summary>
    /// Holds on to a row across its own purchase and tries to buy through it in three ways: the old
    /// button again, the menu's handler with the old object in the same frame, and the handler once
    /// the object is destroyed. Each must leave the coins at 1000 − 100 = 900 and the count at 1.
    /// </summary>
    [Fact]
    public void ARowReplacedByARebuildCannotBuyAgain()
    {
        using var run = new MenuRun(AttackAt100());
        run.SetCoins(1000);
        run.OpenShop();
        var oldRow = run.StatusRow(1);
        // This is the object that holds the button, which the menu's handler takes as its
        // argument; the next line gets the button component itself.
        var oldButt = oldRow.GetChild(3);
        var oldButton = MenuRun.RowButton(oldRow);
        // Buy through the handler, then press the replaced button in the same frame.
        oldButton.Click().ShouldBeTrue();
        run.Coins.ShouldBe(900);
        oldButton.Click().ShouldBeFalse();
        run.Menu.PressUpgradeStatusButton(oldButt);
        run.Coins.ShouldBe(900);
        // The replaced row is checked as destroyed only after a step; until then the old object
        // can still be handed to the handler.
        run.Host.Step();
        oldRow.IsDestroyed.ShouldBeTrue();
        run.Menu.PressUpgradeStatusButton(oldButt);
        run.Coins.ShouldBe(900);
        run.Store.GetInt(StoreKey(0, 1)).ShouldBe(1);
    }

    [Fact]
    public void HeldEnterBuysOnceAndKeyboardKeepsItsPlace()
    {
        using var run = new MenuRun(AttackAt100());
        run.SetCoins(1000);
        run.OpenShop();
        run.World.UI.SetFocus(MenuRun.RowButton(run.StatusRow(1)));
        run.Backend.Queue(input => input.SetKey(Key.Enter, true));
        // The key stays down over a whole second of frames. Only the first press may buy, although
        // the rebuilt button takes over the focus while Enter is still held.
        run.Host.StepSeconds(1);
        run.Backend.Queue(input => input.SetKey(Key.Enter, false));
        run.Host.Step();
        run.Coins.ShouldBe(900);
        // The rebuilt row's button has the focus, so a fresh press buys the next level.
        run.World.UI.Focused.ShouldBe(MenuRun.RowButton(run.StatusRow(1)));
        run.Host.PressKey(Key.Enter);
        run.Host.Step();
        // The second level costs 150, so 900 falls to 750.
        run.Coins.ShouldBe(750);
        run.Store.GetInt(StoreKey(0, 1)).ShouldBe(2);
    }
}
