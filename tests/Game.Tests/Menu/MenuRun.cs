using System.Text.Json.Nodes;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Services;
using Roarshambo.Engine.Storage;
using Roarshambo.Engine.UI;
using Roarshambo.Game.Tests.Data;
using Roarshambo.Game.menu;

namespace Roarshambo.Game.Tests.Menu;

/// <summary>The real game started into its menu on the headless host, seeded, with a fresh in-memory store.</summary>
internal sealed class MenuRun : GameHarness
{
    // The first frame runs the start steps: saved values loaded, the menu started.
    public MenuRun(JsonObject? content = null, int seed = 1, SettingsStore? store = null, bool sound = true)
        : base(new GameOptions { Seed = seed, Content = content is null ? null : TestContent.From(content) }, store, stepFirstFrame: true, sound: sound)
    {
    }


    public MainMeuManager Menu => World.Find(MainMeuManager.ObjectName)!.RequireComponent<MainMeuManager>();

    public RecordingBrowser Browser => (RecordingBrowser)World.Browser;

    public int Coins => Context.SavedCoins.RequestDataValueInt();

    /// <summary>Sets the coins the way a reward does: in memory and in the store.</summary>
    public void SetCoins(int coins) => Context.SavedCoins.SaveData(coins);

    public bool Click(string nameOrPath) => Host.Click(nameOrPath);

    public string Text(string nameOrPath) => Host.Text(nameOrPath);

    public Button Button(string nameOrPath) => Host.GetButton(nameOrPath);

    // ---- the shop's rows, by position ----

    public SceneObject StatusRow(int i) => ShownRows(Menu.pnl_status_host)[i];

    public SceneObject SkillRow(int i) => ShownRows(Menu.pnl_skill_host)[i];

    public static List<SceneObject> ShownRows(SceneObject host) => [.. host.Children.Where(c => c.ActiveSelf && !c.IsDestroyed)];

    public static Button RowButton(SceneObject row) => row.GetChild(3).RequireComponent<Button>();

    public static string RowCaption(SceneObject row) => row.GetChild(3).GetChild(0).RequireComponent<Label>().Text;

    public static string RowPrice(SceneObject row) => row.GetChild(3).GetChild(2).RequireComponent<Label>().Text;

    public static string RowText(SceneObject row, int child) => row.GetChild(child).RequireComponent<Label>().Text;

    /// <summary>Clicks a row's upgrade button through the real hit test.</summary>
    public bool ClickRow(SceneObject row) => Host.Click(RowButton(row));

    public void OpenShop() => Click("btn_shop").ShouldBeTrue("the shop button did not fire");
}
