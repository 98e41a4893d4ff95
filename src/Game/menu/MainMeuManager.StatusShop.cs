using System.Globalization;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.context;
using Roarshambo.Game.data;

namespace Roarshambo.Game.menu;

// The upgrade shop's window, its dinosaur tabs and the status section.
public sealed partial class MainMeuManager
{
    /// <summary>The shop always shows these five statuses, whatever the catalogue's length.</summary>
    private const int ShopStatusCount = 5;

    public void PressOpenUpgradePanel()
    {
        PlayClick();
        PreparingUpgradePanel();
    }

    public void PressCloseUpgradePanel()
    {
        PlayClick();
        UpgradePanel.SetActive(false);
    }

    public void PressDino1() => ShowDino(0);

    public void PressDino2() => ShowDino(1);

    private void ShowDino(int dino)
    {
        PlayClick();
        pnl_upgrade_down_skill.SetActive(false);
        selected_dino = dino;
        RequestSpecificDinoStatus(selected_dino);
    }

    private void PreparingUpgradePanel()
    {
        PressDino1();
        UpgradePanel.SetActive(true);
    }

    private void RequestSpecificDinoStatus(int index)
    {
        var context = World.GameContext;
        txt_coin.Text = context.SavedCoins.RequestDataValueString();
        var focusedRow = FocusedRowIndex(pnl_status_host);
        ClearRows(pnl_status_host);
        var dino = context.DinoBasicStatusScript[index];
        txt_dino_name.Text = dino.dino_name;
        img_dino_sprite.Picture = dino.dino_picture;
        var shown = context.DinoBasicStatusScript[selected_dino];
        for (var i = 0; i < ShopStatusCount; i++)
        {
            var row = Build(prefab_pnl_status_detail, r => FillStatusRow(r, i, shown));
            row.SetParent(pnl_status_host);
        }
        var strip = Build(prefab_pnl_status_total, s =>
        {
            for (var i = 0; i < ShopStatusCount; i++)
            {
                var cell = Build(prefab_pnl_status_total_mini, c =>
                {
                    c.GetChild(0).RequireComponent<Label>().Text = shown.RequestStatusCalculation(i).ToString(CultureInfo.InvariantCulture);
                    c.GetChild(1).RequireComponent<UiImage>().Picture = context.StatusBasicDataScript[i].status_pic;
                });
                cell.SetParent(s);
            }
        });
        strip.SetParent(pnl_status_host);
        ArrangeLayouts(pnl_status_host);
        RestoreFocus(pnl_status_host, focusedRow);
        pnl_upgrade_down_image.SetActive(true);
        pnl_upgrade_down_status.SetActive(true);
    }

    private void FillStatusRow(SceneObject row, int i, DinoBasicStatus shown)
    {
        var status = World.GameContext.StatusBasicDataScript[i];
        row.GetChild(0).RequireComponent<UiImage>().Picture = status.status_pic;
        row.GetChild(1).RequireComponent<Label>().Text =
            status.status_name + " Lv." + shown.dino_status[i].upgraded_times.ToString(CultureInfo.InvariantCulture)
            + "/" + status.status_level_max.ToString(CultureInfo.InvariantCulture);
        row.GetChild(2).RequireComponent<Label>().Text = status.status_detail;
        var butt = row.GetChild(3);
        if (ShowUpgradeButton(butt, i, isStatusMax(i) ? null : RequestStatusPrice(i)))
        {
            butt.RequireComponent<Button>().AddListener(() => PressUpgradeStatusButton(butt));
        }
    }

    /// <summary>
    /// An upgrade row's button: "Maxed" and "-", not interactable, at the maximum (no price); else "Upgrade"
    /// and the price, interactable when the coins cover it, its caption named by the row's index for the
    /// press to read. False at the maximum, where the button gets no handler.
    /// </summary>
    private bool ShowUpgradeButton(SceneObject butt, int index, int? price)
    {
        var button = butt.RequireComponent<Button>();
        var caption = butt.GetChild(0);
        var priceLabel = butt.GetChild(2).RequireComponent<Label>();
        if (price is not int p)
        {
            button.Interactable = false;
            caption.RequireComponent<Label>().Text = "Maxed";
            priceLabel.Text = "-";
            return false;
        }
        button.Interactable = CompareCoinToPrice(p);
        caption.Name = index.ToString(CultureInfo.InvariantCulture);
        caption.RequireComponent<Label>().Text = "Upgrade";
        priceLabel.Text = p.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    private int RequestNowCoin() => World.GameContext.SavedCoins.RequestDataValueInt();

    private bool CompareCoinToPrice(int price) => RequestNowCoin() >= price;

    private int RequestStatusPrice(int index)
    {
        var status = World.GameContext.StatusBasicDataScript[index];
        var upgraded = World.GameContext.DinoBasicStatusScript[selected_dino].dino_status[index].upgraded_times;
        return Price(status.status_upgrade_price, status.status_upgrade_price_multiplier, upgraded);
    }

#pragma warning disable IDE1006 // keeps its established name
    private bool isStatusMax(int index) =>
        World.GameContext.StatusBasicDataScript[index].status_level_max <= (float)World.GameContext.DinoBasicStatusScript[selected_dino].dino_status[index].upgraded_times;
#pragma warning restore IDE1006

    /// <summary>Buys one upgrade of the status whose position the button's caption carries as its name.</summary>
    public void PressUpgradeStatusButton(SceneObject butt)
    {
        if (!PressedRow(butt, out var i))
        {
            return;
        }
        var price = RequestStatusPrice(i);
        // The button's state was right when the row was built; check again at the moment of buying, so
        // nothing that happened since (another purchase, a second input in the same frame) buys what the
        // coins do not cover or goes past the maximum.
        if (isStatusMax(i) || !CompareCoinToPrice(price))
        {
            RequestSpecificDinoStatus(selected_dino);
            return;
        }
        World.GameContext.SavedCoins.ReduceDataValue(price);
        World.GameContext.DinoBasicStatusScript[selected_dino].UpgradeStatus(i);
        RequestSpecificDinoStatus(selected_dino);
    }

    // ---- shared by both sections ---------------------------------------------------------------

    /// <summary>
    /// The price of the next level: first + (first × step) × bought, each step in single precision,
    /// then rounded half to even.
    /// </summary>
    internal static int Price(float first, float step, int bought)
    {
        var perLevel = first * step;
        var added = perLevel * (float)bought;
        var total = first + added;
        return GameMath.Round(total);
    }

    /// <summary>
    /// True for the upgrade button of a row that is shown now. Rows replaced by a rebuild are hidden at
    /// once (they are removed at the end of the frame), so a stale button never buys.
    /// </summary>
    private static bool IsLiveBuyButton(SceneObject butt) =>
        !butt.IsDestroyed && butt.ActiveInHierarchy && butt.GetComponent<Button>() is { Interactable: true };

    /// <summary>A press on an upgrade row's button: the click sound, then the row's index; false when the button is no longer live.</summary>
    private bool PressedRow(SceneObject butt, out int index)
    {
        PlayClick();
        if (!IsLiveBuyButton(butt))
        {
            index = -1;
            return false;
        }
        index = int.Parse(butt.GetChild(0).Name, NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>Makes a copy of a template, fills it, and only then lets it join the window.</summary>
    private SceneObject Build(Template template, Action<SceneObject> fill)
    {
        var copy = template.Instantiate(World);
        try
        {
            fill(copy);
        }
        catch
        {
            World.Destroy(copy);
            throw;
        }
        return copy;
    }

    /// <summary>Hides and removes every row of a host, last first. Hidden at once, gone at the end of the frame.</summary>
    private void ClearRows(SceneObject host)
    {
        for (var i = host.ChildCount - 1; i >= 0; i--)
        {
            var child = host.GetChild(i);
            child.SetActive(false);
            World.Destroy(child);
        }
    }

    private static void ArrangeLayouts(SceneObject root)
    {
        var layouts = new List<StackLayout>();
        root.GetComponentsInChildren(layouts);
        // Inner strips first, so their own size is settled before the host stacks them.
        for (var i = layouts.Count - 1; i >= 0; i--)
        {
            layouts[i].Arrange();
        }
    }

    /// <summary>Among the shown rows of a host, the position of the one whose button has the keyboard focus, or -1.</summary>
    private int FocusedRowIndex(SceneObject host)
    {
        var focused = World.UI.Focused;
        if (focused is null)
        {
            return -1;
        }
        var shown = 0;
        foreach (var row in host.Children)
        {
            if (!row.ActiveSelf)
            {
                continue;
            }
            if (row.ChildCount > 3 && ReferenceEquals(row.GetChild(3).GetComponent<Button>(), focused))
            {
                return shown;
            }
            shown++;
        }
        return -1;
    }

    /// <summary>Keyboard play keeps its place: the rebuilt row's button takes the focus its old one had.</summary>
    private void RestoreFocus(SceneObject host, int shownIndex)
    {
        if (shownIndex < 0)
        {
            return;
        }
        var shown = 0;
        foreach (var row in host.Children)
        {
            if (!row.ActiveSelf)
            {
                continue;
            }
            if (shown == shownIndex)
            {
                if (row.ChildCount > 3 && row.GetChild(3).GetComponent<Button>() is { } button)
                {
                    World.UI.SetFocus(button);
                }
                return;
            }
            shown++;
        }
    }
}
