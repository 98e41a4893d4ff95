/*
 * Tests the skill section of the shop by clicking through a headless menu and reading the rows it
 * shows. Tests that need exact numbers first change the catalogue's JSON and start the menu from
 * it, so the expected prices and texts can be worked out by hand. A purchase is then checked in
 * several places: the row, the coins, the settings store and the catalogue entry in memory. Rows
 * are rebuilt after a purchase and when a section is opened, so the tests fetch a row again
 * instead of keeping it.
 */
using System.Text.Json.Nodes;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.Tests.Data;

namespace Roarshambo.Game.Tests.Menu;

public class SkillShopTests
{
    /// <summary>The heal (skill 0) at 200 coins plus half of that per level, 20 % plus 2 % a level, up to level 3; its store key is "0_Heal".</summary>
    private static JsonObject HealAt200()
    {
        var node = TestContent.Node();
        var heal = node["skills"]![0]!;
        heal["skill_base_cost"] = 200;
        heal["skill_base_cost_multiplier"] = 0.5;
        heal["skill_level_max"] = 3;
        heal["skill_detail"] = "Restores xxx of your maximum hit points.";
        heal["skill_base_damage"] = 20;
        // A share of the base value, not of a percentage point: 20 × 0.1 adds 2 per level.
        heal["skill_base_damage_multiplier"] = 0.1;
        return node;
    }

    /// <summary>The luck skill at fixed numbers: 100 % at level 0, +10 % a level, 3 turns.</summary>
    private static JsonObject LuckAt100()
    {
        var node = TestContent.Node();
        var luck = node["skills"]![1]!;
        luck["skill_detail"] = "Raises your luck by xxx for yyy turns.";
        luck["skill_base_damage"] = 100;
        luck["skill_base_damage_multiplier"] = 0.1;
        luck["skill_type"]!["buff_duration"] = 3;
        return node;
    }

    /// <summary>
    /// Skill keys are the catalogue index, an underscore and the name, as with "1_Luck" and
    /// "2_Claw" below. They hold no dinosaur name, which is why a level counts for both.
    /// </summary>
    private const string HealKey = "0_Heal";

    /// <summary>
    /// The shop opens on the status section, so the skill rows need this second click. Clicking the
    /// button again later rebuilds them with the current coins.
    /// </summary>
    private static void OpenSkills(MenuRun run)
    {
        run.OpenShop();
        run.Click("btn_skill").ShouldBeTrue();
    }

    [Fact]
    public void SkillSectionListsTheCatalogueInOrderAndHidesTheStatusSection()
    {
        using var run = new MenuRun();
        OpenSkills(run);
        run.Host.IsVisible("pnl_upgrade_down_skill").ShouldBeTrue();
        run.Host.IsVisible("pnl_upgrade_down_status").ShouldBeFalse();
        run.Host.IsVisible("pnl_upgrade_down_image").ShouldBeFalse();
        var catalogue = run.Context.SkillBasicDataScript;
        // Only shown rows are counted, so the count must match the catalogue exactly and row i
        // belongs to skill i.
        var rows = MenuRun.ShownRows(run.Menu.pnl_skill_host);
        rows.Count.ShouldBe(catalogue.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            MenuRun.RowText(rows[i], 0).ShouldBe(catalogue[i].skill_name);
            rows[i].GetChild(1).RequireComponent<Engine.UI.UiImage>().Picture.ShouldBe(catalogue[i].skill_pic);
            rows[i].GetChild(1).RequireComponent<Engine.UI.UiImage>().Picture.ShouldNotBeNull();
            MenuRun.RowCaption(rows[i]).ShouldBe("Upgrade");
            // The object under the button is named after the row's index, written in the invariant
            // culture.
            rows[i].GetChild(3).GetChild(0).Name.ShouldBe(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // The shipped descriptions read with their numbers.
        MenuRun.RowText(rows[1], 2).ShouldBe("Raises your luck by 200% for 3 turns. +50% per level. ");

        run.Click("btn_dino_1").ShouldBeTrue();
        run.Host.IsVisible("pnl_upgrade_down_skill").ShouldBeFalse();
        run.Host.IsVisible("pnl_upgrade_down_status").ShouldBeTrue();
    }

    /// <summary>
    /// Prices grow by 200 × 0.5 = 100 for each level owned: 200, 300 and 400. They add up to 900,
    /// so 1000 coins leave 100. The price is read before each click, because the click replaces the
    /// row with one that shows the next price.
    /// </summary>
    [Fact]
    public void SkillLevelsCostTheNextPriceAndAreSavedAtOnce()
    {
        using var run = new MenuRun(HealAt200());
        run.SetCoins(1000);
        OpenSkills(run);
        var paid = new List<string>();
        for (var n = 0; n < 3; n++)
        {
            paid.Add(MenuRun.RowPrice(run.SkillRow(0)));
            run.ClickRow(run.SkillRow(0)).ShouldBeTrue();
        }
        paid.ShouldBe(["200", "300", "400"]);
        run.Coins.ShouldBe(100);
        run.Menu.txt_coin.Text.ShouldBe("100");
        run.Store.GetInt("saved_coins").ShouldBe(100);
        run.Store.GetInt(HealKey).ShouldBe(3);
        run.Context.SkillBasicDataScript[0].skill_level_now.ShouldBe(3);

        // At its maximum: Maxed, "-", no handler, and the description shows the current level's numbers.
        var row = run.SkillRow(0);
        MenuRun.RowCaption(row).ShouldBe("Maxed");
        MenuRun.RowPrice(row).ShouldBe("-");
        MenuRun.RowButton(row).Interactable.ShouldBeFalse();
        MenuRun.RowButton(row).ListenerCount.ShouldBe(0);
        var heal = run.Context.SkillBasicDataScript[0];
        MenuRun.RowText(row, 2).ShouldBe($"Restores {heal.RequestCalculatedValue()}% of your maximum hit points. ");
        // 20 + 20 × 0.1 × 3 = 26. The line above compares the text with the calculated value, and
        // this one pins the value itself, so the two cannot be wrong together.
        heal.RequestCalculatedValue().ShouldBe(26);
        MenuRun.RowText(row, 4).ShouldBe("Lv.3/3");
    }

    /// <summary>
    /// The step is 5 × 0.5 = 2.5, so the raw prices are 5, 7.5, 10 and 12.5. Halves go to the even
    /// neighbour: 7.5 becomes 8 and 12.5 becomes 12. The sum paid is 35.
    /// </summary>
    [Fact]
    public void SkillPricesFollowTheRoundingTable()
    {
        var node = TestContent.Node();
        var claw = node["skills"]![2]!;
        claw["skill_base_cost"] = 5;
        claw["skill_base_cost_multiplier"] = 0.5;
        using var run = new MenuRun(node);
        run.SetCoins(1000);
        OpenSkills(run);
        var prices = new List<string>();
        for (var n = 0; n < 4; n++)
        {
            prices.Add(MenuRun.RowPrice(run.SkillRow(2)));
            run.ClickRow(run.SkillRow(2)).ShouldBeTrue();
        }
        prices.ShouldBe(["5", "8", "10", "12"]);
        run.Coins.ShouldBe(1000 - 35);
    }

    [Fact]
    public void CoinsEqualToTheSkillPriceAreEnoughAndOneFewerIsNot()
    {
        using var run = new MenuRun(HealAt200());
        run.SetCoins(199);
        OpenSkills(run);
        MenuRun.RowButton(run.SkillRow(0)).Interactable.ShouldBeFalse();
        MenuRun.RowPrice(run.SkillRow(0)).ShouldBe("200");
        run.ClickRow(run.SkillRow(0)).ShouldBeFalse();
        run.SetCoins(200);
        // New coins do not reach rows that are already built; this click rebuilds them so that the
        // button can be enabled.
        run.Click("btn_skill").ShouldBeTrue();
        MenuRun.RowButton(run.SkillRow(0)).Interactable.ShouldBeTrue();
        run.ClickRow(run.SkillRow(0)).ShouldBeTrue();
        run.Coins.ShouldBe(0);
        // The double click's second half finds nothing to buy.
        run.ClickRow(run.SkillRow(0)).ShouldBeFalse();
        run.Store.GetInt(HealKey).ShouldBe(1);
    }

    /// <summary>
    /// Runs on the unchanged content, so it compares the prices before and after instead of naming
    /// them. The level bought under one dinosaur must show under the other at the same next price,
    /// with a single stored count behind both.
    /// </summary>
    [Fact]
    public void ASkillBoughtWhileTheSecondDinosaurShowsIsRaisedForBoth()
    {
        using var run = new MenuRun();
        run.SetCoins(10_000);
        run.OpenShop();
        run.Click("btn_dino_2").ShouldBeTrue();
        run.Click("btn_skill").ShouldBeTrue();
        var before = MenuRun.RowPrice(run.SkillRow(2));
        run.ClickRow(run.SkillRow(2)).ShouldBeTrue();
        var after = MenuRun.RowPrice(run.SkillRow(2));
        after.ShouldNotBe(before);

        run.Click("btn_dino_1").ShouldBeTrue();
        run.Click("btn_skill").ShouldBeTrue();
        MenuRun.RowText(run.SkillRow(2), 4).ShouldBe("Lv.1/10");
        MenuRun.RowPrice(run.SkillRow(2)).ShouldBe(after);
        run.Click("btn_dino_2").ShouldBeTrue();
        run.Click("btn_skill").ShouldBeTrue();
        MenuRun.RowText(run.SkillRow(2), 4).ShouldBe("Lv.1/10");
        run.Store.GetInt("2_Claw").ShouldBe(1);
        run.Context.SkillBasicDataScript[2].skill_level_now.ShouldBe(1);
    }

    /// <summary>
    /// Each pair is a raw description and the text shown for it. The expected texts follow from
    /// cutting at single spaces, replacing a piece only if it is exactly "xxx" or "yyy", and
    /// writing a space after each piece. So "xxx," and "tab\txxx" stay as they are, the empty text
    /// gives one space, and two spaces make three empty pieces and so three spaces.
    /// </summary>
    public static TheoryData<string, string> Descriptions => new()
    {
        // The luck skill at level 0: effect value 100, lasting 3 turns.
        { "Raises your luck by xxx for yyy turns.", "Raises your luck by 100% for 3 turns. " },
        { "xxx", "100% " },
        { "yyy", "3 " },
        { "no numbers here", "no numbers here " },
        { "two  spaces", "two  spaces " },
        { "  ", "   " },
        { "", " " },
        { "xxx, then yyy.", "xxx, then yyy. " },
        { "(xxx) yyy!", "(xxx) yyy! " },
        { "XXX Yyy xxxx", "XXX Yyy xxxx " },
        { "tab\txxx", "tab\txxx " },
        { "xxx yyy xxx", "100% 3 100% " },
    };

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void DescriptionsReplaceWholePlaceholderPiecesOnly(string raw, string expected)
    {
        var node = LuckAt100();
        // Replaces the sentence set by LuckAt100 and keeps its numbers, so the results depend on
        // the raw text alone.
        node["skills"]![1]!["skill_detail"] = raw;
        using var run = new MenuRun(node);
        OpenSkills(run);
        MenuRun.RowText(run.SkillRow(1), 2).ShouldBe(expected);
    }

    [Fact]
    public void DescriptionNumbersFollowTheBoughtLevel()
    {
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        // The level has to be in the store before the menu starts, because this test buys nothing
        // and expects level 4 to be loaded.
        store.SetInt("1_Luck", 4);
        using var run = new MenuRun(LuckAt100(), store: store);
        OpenSkills(run);
        // 100 + 100 × 0.1 × 4.
        MenuRun.RowText(run.SkillRow(1), 2).ShouldBe("Raises your luck by 140% for 3 turns. ");
        MenuRun.RowText(run.SkillRow(1), 4).ShouldBe("Lv.4/10");
    }
}
