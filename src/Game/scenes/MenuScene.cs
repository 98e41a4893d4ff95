using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.data;
using Roarshambo.Game.menu;
using Roarshambo.Game.presentation;

namespace Roarshambo.Game.scenes;

/// <summary>
/// Builds scene 0, the main menu: title, the roaring menu dinosaur, the mode, shop and extra-coin buttons,
/// the two links and the coin count; then the hidden side-selection window, upgrade shop, extra-coin
/// window and transition overlay, all wired to the <see cref="MainMeuManager"/> on "MainMenuManager".
/// </summary>
public static class MenuScene
{
    public const string CanvasName = "Canvas";

    public static void Build(World world)
    {
        // The game context first, so its start (load or create every saved value) runs before the menu's.
        var context = GameContextObject.Ensure(world);
        var content = GameContent.For(world);
        CataloguePictures.Bind(context);

        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Background = MenuLooks.Sky;
        camera.OrthoSize = 5;
        world.MainCamera = camera;
        MenuLooks.BuildBackground(world);
        BuildMenuDino(world);

        var canvas = world.CreateObject(CanvasName);
        canvas.AddComponent<Canvas>();

        var manager = world.CreateObject(MainMeuManager.ObjectName).AddComponent<MainMeuManager>();
        manager.url_privacy_policy = content.Menu.UrlPrivacyPolicy;
        manager.url_more_games = content.Menu.UrlMoreGames;

        BuildMainScreen(world, canvas, manager);
        desktop.MenuDesktop.Attach(world, canvas);
        BuildSelectionWindow(world, canvas, manager, content);
        BuildUpgradeWindow(world, canvas, manager, content);
        BuildExtraCoinWindow(world, canvas, manager);
        BuildSaveNotice(world, canvas);
        BuildTransition(world, manager);
    }

    /// <summary>Marks, per run, that the player has been told about a save problem.</summary>
    private sealed class SaveNoticeShown;

    /// <summary>
    /// A windowed player never sees the console: once per run, say plainly when the saves could not be
    /// read as they were, or cannot be written at all.
    /// </summary>
    private static void BuildSaveNotice(World world, SceneObject canvas)
    {
        if (world.Store.OpenProblem is null || world.Services.Get<SaveNoticeShown>() is not null)
        {
            return;
        }
        world.Services.Add(new SaveNoticeShown());
        var shade = Scrim(world, canvas, "pnl_save_notice");
        var box = Window(world, shade.GameObject, "pnl_save_notice_box", new RectF(290, 200, 700, 320));
        var title = Text(world, box.GameObject, "txt_save_notice_title", new RectF(30, 24, 640, 50), "Saved data", 34);
        title.Color = MenuLooks.Gold;
        var message = world.Store.IsPersistent
            ? "Your saved data could not be read as it was.\nThe damaged file was kept beside the others,\nand the game goes on with what could be saved.\nDetails are in roarshambo.log."
            : "The data folder cannot be used, so nothing\nwill be saved this time. Details are in\nroarshambo.log.";
        Text(world, box.GameObject, "txt_save_notice", new RectF(30, 80, 640, 140), message, 22);
        var ok = TextButton(world, box.GameObject, "btn_save_notice_ok", new RectF(250, 230, 200, 66), "OK", 30, () => shade.GameObject.SetActive(false));
        Bind(ok, Key.Enter, "Enter");
        ok.Keys.Add(Key.Escape);
    }

    private static void BuildMenuDino(World world)
    {
        var obj = world.CreateObject("menu_dino");
        MenuLooks.DressMenuDino(obj);
        var roar = obj.AddComponent<SoundPlayer>();
        roar.Bus = AudioBus.Effects;
        roar.Clip = MenuLooks.RoarClip;
        var dino = obj.AddComponent<MenuDino>();
        dino.sound = roar;
    }

    // ---- the menu itself -----------------------------------------------------------------------

    private static void BuildMainScreen(World world, SceneObject canvas, MainMeuManager m)
    {
        var title = Text(world, canvas, "txt_title", new RectF(0, 36, 1280, 110), "Roarshambo", 84);
        title.Color = MenuLooks.TitleColor;
        title.ShadowColor = MenuLooks.Shadow;
        var subtitle = Text(world, canvas, "txt_subtitle", new RectF(0, 136, 1280, 40), "Scissors, rock, paper - and teeth", 26);
        subtitle.ShadowColor = MenuLooks.Shadow;

        // The coin count, top right.
        var coinBox = Box(world, canvas, "pnl_menu_coin", new RectF(1040, 24, 216, 56), MenuLooks.PanelDark);
        coinBox.BlocksInput = false;
        Image(world, coinBox.GameObject, "img_menu_coin", new RectF(10, 8, 40, 40), MenuLooks.CoinPicture);
        var coins = Text(world, coinBox.GameObject, "txt_menu_coin", new RectF(58, 0, 146, 56), "0", 30);
        coins.Align = TextAlign.Right;
        coins.Color = MenuLooks.Gold;
        coinBox.GameObject.AddComponent<MenuCoinDisplay>().txt_menu_coin = coins;

        // The mode, shop and extra-coin buttons, right-hand column.
        const float x = 790, w = 400;
        var single = TextButton(world, canvas, "btn_single_player", new RectF(x, 206, w, 112), "", 30, m.PressButtonSinglePlayer);
        Bind(single, Key.Digit1, "1");
        m.txt_highscore = single.GameObject.GetChild(0).RequireComponent<Label>();
        m.txt_highscore.GameObject.Name = "txt_highscore";
        var versus = TextButton(world, canvas, "btn_versus_player", new RectF(x, 334, w, 84), "Play 2P", 32, m.PressButtonVersusPlayer);
        Bind(versus, Key.Digit2, "2");
        var shop = TextButton(world, canvas, "btn_shop", new RectF(x, 434, w, 84), "Upgrade Shop", 32, m.PressOpenUpgradePanel);
        shop.Look = MenuLooks.GoldButton;
        Bind(shop, Key.U, "U");

        // The advertising code wires the extra-coin button and its timer text.
        var extra = Ui<Button>(world, canvas, "btn_extracoin", new RectF(x, 534, w, 72));
        extra.Look = MenuLooks.GreenButton;
        Image(world, extra.GameObject, "img_extra_coin", new RectF(20, 14, 44, 44), MenuLooks.CoinPicture);
        var timer = Text(world, extra.GameObject, "txt_extra_coin_timer", new RectF(64, 0, w - 84, 72), "Extra Coin", 28);
        extra.AddListener(m.PressExtraCoin);
        m.btn_extracoin = extra;
        m.txt_extra_coin_timer = timer;

        // The links, bottom left.
        var privacy = TextButton(world, canvas, "btn_privacy_policy", new RectF(24, 650, 200, 46), "Privacy Policy", 20, m.PressButtonPrivacyPolicy);
        privacy.Look = MenuLooks.QuietButton;
        var more = TextButton(world, canvas, "btn_more_games", new RectF(236, 650, 200, 46), "More Games", 20, m.PressButtonMoreGames);
        more.Look = MenuLooks.QuietButton;
    }

    // ---- side selection ------------------------------------------------------------------------

    private static void BuildSelectionWindow(World world, SceneObject canvas, MainMeuManager m, GameContent content)
    {
        var shade = Scrim(world, canvas, "pnl_selection_dino");
        m.pnl_selection_dino = shade.GameObject;
        var box = Window(world, shade.GameObject, "pnl_selection_box", new RectF(190, 70, 900, 580));

        m.txt_selection_game_mode = Text(world, box.GameObject, "txt_selection_game_mode", new RectF(0, 20, 900, 60), "", 44);
        m.txt_selection_game_mode.Color = MenuLooks.TitleColor;
        m.txt_selection_game_mode_detail = Text(world, box.GameObject, "txt_selection_game_mode_detail", new RectF(0, 80, 900, 40), "", 26);

        m.btn_selection_left = SideCard(world, box.GameObject, "btn_selection_left", 60, 0, content.Dinosaurs[0].DinoName, m.PressSelectionLeft, out m.txt_selection_dino_left_detail);
        Bind(m.btn_selection_left, Key.A, "A");
        m.btn_selection_left.Keys.Add(Key.Left);
        m.btn_selection_right = SideCard(world, box.GameObject, "btn_selection_right", 480, 1, content.Dinosaurs[1].DinoName, m.PressSelectionRight, out m.txt_selection_dino_right_detail);
        Bind(m.btn_selection_right, Key.D, "D");
        m.btn_selection_right.Keys.Add(Key.Right);

        m.btn_selection_undo = TextButton(world, box.GameObject, "btn_selection_undo", new RectF(190, 476, 240, 76), "Undo", 30, m.PressSelectionButtonUndo);
        m.btn_selection_undo.Look = MenuLooks.QuietButton;
        Bind(m.btn_selection_undo, Key.Backspace, "Bksp");
        m.btn_selection_start = TextButton(world, box.GameObject, "btn_selection_start", new RectF(470, 476, 240, 76), "Start", 32, m.PressSelectionButtonStart);
        m.btn_selection_start.Look = MenuLooks.GreenButton;
        Bind(m.btn_selection_start, Key.Enter, "Enter");

        var close = TextButton(world, box.GameObject, "btn_selection_close", new RectF(900 - 64, 14, 50, 50), "X", 28, m.PressSelectionButtonClose);
        close.Look = MenuLooks.RedButton;
        Bind(close, Key.Escape, "Esc");

        box.GameObject.AddComponent(new SideCards { Manager = m });
        shade.GameObject.SetActive(false);
    }

    /// <summary>One side of the selection window: the dinosaur's name and picture, and who plays it.</summary>
    private static Button SideCard(World world, SceneObject box, string name, float x, int dino, string dinoName, Action onClick, out Label detail)
    {
        var card = Ui<Button>(world, box, name, new RectF(x, 136, 360, 320));
        card.Look = MenuLooks.CardButton;
        card.AddListener(onClick);
        Text(world, card.GameObject, "txt_dino_name", new RectF(0, 10, 360, 44), dinoName, 32);
        var picture = Image(world, card.GameObject, "img_dino", new RectF(40, 56, 280, 200), MenuLooks.DinoPicture(dino));
        // Portraits face right; the right-hand dinosaur turns to face the left-hand one.
        picture.FlipX = dino == 1;
        detail = Text(world, card.GameObject, name == "btn_selection_left" ? "txt_selection_dino_left_detail" : "txt_selection_dino_right_detail",
            new RectF(0, 262, 360, 48), "", 34);
        detail.Color = MenuLooks.Gold;
        return card;
    }

    // ---- the upgrade shop ----------------------------------------------------------------------

    private static void BuildUpgradeWindow(World world, SceneObject canvas, MainMeuManager m, GameContent content)
    {
        var shade = Scrim(world, canvas, "UpgradePanel");
        m.UpgradePanel = shade.GameObject;
        const float ww = 1120, wh = 660;
        var window = Window(world, shade.GameObject, "pnl_upgrade", new RectF(80, 30, ww, wh));
        var w = window.GameObject;

        var title = Text(world, w, "txt_upgrade_title", new RectF(28, 14, 400, 56), "Upgrade Shop", 40);
        title.Align = TextAlign.Left;
        title.Color = MenuLooks.TitleColor;

        var coinBox = Box(world, w, "pnl_coin", new RectF(ww - 330, 18, 240, 52), MenuLooks.PanelInset);
        coinBox.BlocksInput = false;
        Image(world, coinBox.GameObject, "img_coin", new RectF(10, 7, 38, 38), MenuLooks.CoinPicture);
        m.txt_coin = Text(world, coinBox.GameObject, "txt_coin", new RectF(56, 0, 172, 52), "0", 30);
        m.txt_coin.Align = TextAlign.Right;
        m.txt_coin.Color = MenuLooks.Gold;

        var close = TextButton(world, w, "btn_close_upgrade", new RectF(ww - 70, 18, 50, 50), "X", 28, m.PressCloseUpgradePanel);
        close.Look = MenuLooks.RedButton;
        Bind(close, Key.Escape, "Esc");

        var tab1 = TextButton(world, w, "btn_dino_1", new RectF(28, 84, 210, 54), content.Dinosaurs[0].DinoName, 26, m.PressDino1);
        Bind(tab1, Key.Digit1, "1");
        var tab2 = TextButton(world, w, "btn_dino_2", new RectF(250, 84, 210, 54), content.Dinosaurs[1].DinoName, 26, m.PressDino2);
        Bind(tab2, Key.Digit2, "2");
        var tabSkill = TextButton(world, w, "btn_skill", new RectF(472, 84, 210, 54), "Skills", 26, m.PressSkill);
        Bind(tabSkill, Key.Digit3, "3");
        w.AddComponent(new ShopTabs { tabs = [tab1, tab2, tabSkill], Manager = m });

        const float top = 156, bodyHeight = wh - top - 20;

        const float imageWidth = 264, statusX = 28 + imageWidth + 16, statusWidth = ww - statusX - 28;
        var image = Box(world, w, "pnl_upgrade_down_image", new RectF(28, top, imageWidth, bodyHeight), MenuLooks.PanelInset);
        image.BlocksInput = false;
        m.pnl_upgrade_down_image = image.GameObject;
        m.txt_dino_name = Text(world, image.GameObject, "txt_dino_name", new RectF(0, 16, imageWidth, 50), "", 36);
        m.txt_dino_name.Color = MenuLooks.TitleColor;
        m.img_dino_sprite = Image(world, image.GameObject, "img_dino_sprite", new RectF(12, 110, imageWidth - 24, 260), null);
        m.img_dino_sprite.Color = Color.White;

        var status = Box(world, w, "pnl_upgrade_down_status", new RectF(statusX, top, statusWidth, bodyHeight), Color.Transparent);
        status.BlocksInput = false;
        m.pnl_upgrade_down_status = status.GameObject;
        var statusHost = Box(world, status.GameObject, "pnl_status_host", new RectF(0, 0, statusWidth, bodyHeight), Color.Transparent);
        statusHost.BlocksInput = false;
        statusHost.GameObject.AddComponent(new StackLayout { Spacing = 8 });
        m.pnl_status_host = statusHost.GameObject;

        var skill = Box(world, w, "pnl_upgrade_down_skill", new RectF(28, top, ww - 56, bodyHeight), Color.Transparent);
        skill.BlocksInput = false;
        m.pnl_upgrade_down_skill = skill.GameObject;
        var skillHost = Box(world, skill.GameObject, "pnl_skill_host", new RectF(0, 0, ww - 56, bodyHeight), Color.Transparent);
        skillHost.BlocksInput = false;
        skillHost.GameObject.AddComponent(new StackLayout { Spacing = 12 });
        m.pnl_skill_host = skillHost.GameObject;
        skill.GameObject.SetActive(false);

        m.prefab_pnl_status_detail = StatusRowTemplate(statusWidth);
        m.prefab_pnl_status_total = new Template("pnl_status_total", root =>
        {
            var strip = root.AddComponent<Panel>();
            strip.Rect = new RectF(0, 0, statusWidth, 64);
            strip.Color = MenuLooks.PanelInset;
            strip.BlocksInput = false;
            root.AddComponent(new StackLayout { Horizontal = true, Padding = 10, Spacing = 8 });
        });
        m.prefab_pnl_status_total_mini = new Template("pnl_status_total_mini", root =>
        {
            var cell = root.AddComponent<Panel>();
            cell.Rect = new RectF(0, 8, 146, 48);
            cell.Color = MenuLooks.PanelLight;
            cell.CornerRadius = 10;
            cell.BlocksInput = false;
            var value = Child<Label>(root, "txt_value", new RectF(46, 0, 90, 48));
            value.FontSize = 26;
            value.Align = TextAlign.Right;
            Child<UiImage>(root, "img_status", new RectF(8, 7, 34, 34)).BlocksInput = false;
        });
        m.prefab_pnl_skill_detail = SkillRowTemplate(ww - 56);

        shade.GameObject.SetActive(false);
    }

    /// <summary>Status row: 0 icon, 1 level line, 2 description, 3 upgrade button (0 caption, 1 coin, 2 price).</summary>
    private static Template StatusRowTemplate(float width) => new("pnl_status_detail", root =>
    {
        var row = root.AddComponent<Panel>();
        row.Rect = new RectF(0, 0, width, 72);
        row.Color = MenuLooks.PanelLight;
        row.CornerRadius = 12;
        row.BlocksInput = false;
        Child<UiImage>(root, "img_status", new RectF(10, 10, 52, 52)).BlocksInput = false;
        var level = Child<Label>(root, "txt_status_level", new RectF(76, 6, width - 76 - 172, 32));
        level.FontSize = 25;
        level.Align = TextAlign.Left;
        var detail = Child<Label>(root, "txt_status_detail", new RectF(76, 38, width - 76 - 172, 28));
        detail.FontSize = 16;
        detail.Align = TextAlign.Left;
        detail.Color = MenuLooks.TextMuted;
        UpgradeButton(root, new RectF(width - 160, 8, 150, 56));
    });

    /// <summary>Skill row: 0 name, 1 picture, 2 description, 3 upgrade button, 4 level line.</summary>
    private static Template SkillRowTemplate(float width) => new("pnl_skill_detail", root =>
    {
        var row = root.AddComponent<Panel>();
        row.Rect = new RectF(0, 0, width, 112);
        row.Color = MenuLooks.PanelLight;
        row.CornerRadius = 14;
        row.BlocksInput = false;
        var name = Child<Label>(root, "txt_skill_name", new RectF(124, 12, 400, 40));
        name.FontSize = 32;
        name.Align = TextAlign.Left;
        Child<UiImage>(root, "img_skill", new RectF(18, 14, 84, 84)).BlocksInput = false;
        var detail = Child<Label>(root, "txt_skill_detail", new RectF(124, 58, width - 340, 40));
        detail.FontSize = 22;
        detail.Align = TextAlign.Left;
        detail.Color = MenuLooks.TextMuted;
        UpgradeButton(root, new RectF(width - 200, 26, 180, 60));
        var level = Child<Label>(root, "txt_skill_level", new RectF(380, 12, 200, 40));
        level.FontSize = 24;
        level.Align = TextAlign.Left;
        level.Color = MenuLooks.Gold;
    });

    private static void UpgradeButton(SceneObject row, RectF rect)
    {
        var button = Child<Button>(row, "btn_upgrade", rect);
        button.Look = MenuLooks.GreenButton;
        var caption = Child<Label>(button.GameObject, "txt_caption", new RectF(0, 2, rect.Width, rect.Height / 2));
        caption.FontSize = 22;
        var coin = Child<UiImage>(button.GameObject, "img_price_coin", new RectF(rect.Width / 2 - 46, rect.Height / 2 + 2, 22, 22));
        coin.Picture = MenuLooks.CoinPicture;
        coin.Color = MenuLooks.CoinPicture is null ? MenuLooks.Gold : Color.White;
        coin.CornerRadius = 11;
        coin.BlocksInput = false;
        var price = Child<Label>(button.GameObject, "txt_price", new RectF(rect.Width / 2 - 20, rect.Height / 2, 80, 26));
        price.FontSize = 20;
        price.Align = TextAlign.Left;
        price.Color = MenuLooks.Gold;
        button.GameObject.AddComponent(new PriceCoinIcon { img_coin = coin, txt_price = price });
    }

    // ---- extra coins ---------------------------------------------------------------------------

    /// <summary>The rewarded-video window: a question with yes and no, and a result view. The advertising code wires it.</summary>
    private static void BuildExtraCoinWindow(World world, SceneObject canvas, MainMeuManager m)
    {
        var shade = Scrim(world, canvas, "pnl_extra_coin");
        m.pnl_extra_coin = shade.GameObject;
        var box = Window(world, shade.GameObject, "pnl_extra_coin_box", new RectF(340, 190, 600, 340));

        var choices = Box(world, box.GameObject, "pnl_extra_coin_choises", new RectF(0, 0, 600, 340), Color.Transparent);
        choices.BlocksInput = false;
        m.pnl_extra_coin_choises = choices.GameObject;
        Text(world, choices.GameObject, "txt_extra_coin_question", new RectF(30, 30, 540, 150), "Watch a short video\nfor 5000 coins?", 34);
        var yes = TextButton(world, choices.GameObject, "btn_extra_coin_yes", new RectF(330, 220, 200, 76), "Watch", 30, m.PressExtraCoinYes);
        yes.Look = MenuLooks.GreenButton;
        var no = TextButton(world, choices.GameObject, "btn_extra_coin_no", new RectF(70, 220, 200, 76), "No, thanks", 28, m.PressExtraCoinNo);
        no.Look = MenuLooks.QuietButton;
        Bind(no, Key.Escape, "Esc");

        var result = Box(world, box.GameObject, "pnl_extra_coin_result", new RectF(0, 0, 600, 340), Color.Transparent);
        result.BlocksInput = false;
        m.pnl_extra_coin_result = result.GameObject;
        var thanks = Text(world, result.GameObject, "txt_extra_coin_result", new RectF(30, 30, 540, 150), "You got 5000 coins!", 38);
        thanks.Color = MenuLooks.Gold;
        var ok = TextButton(world, result.GameObject, "btn_extra_coin_ok", new RectF(200, 220, 200, 76), "OK", 30, m.PressExtraCoinNo);
        Bind(ok, Key.Escape, "Esc");
        result.GameObject.SetActive(false);

        shade.GameObject.SetActive(false);
    }

    // ---- transition ----------------------------------------------------------------------------

    private static void BuildTransition(World world, MainMeuManager m)
    {
        var obj = world.CreateObject("TransitionCanvas");
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = 100;
        var image = Ui<UiImage>(world, obj, "img_ganti_scene", new RectF(0, 0, 1280, 720));
        image.GameObject.AddComponent<Animator>();
        MenuLooks.DressTransition(image);
        m.img_ganti_scene = image;
        image.GameObject.SetActive(false);
    }

    // ---- small builders ------------------------------------------------------------------------

    private static T Ui<T>(World world, SceneObject parent, string name, RectF rect) where T : UiElementComponent, new()
    {
        var obj = world.CreateObject(name, parent);
        var c = obj.AddComponent<T>();
        c.Rect = rect;
        return c;
    }

    /// <summary>Inside a template: a child element of the copy being built.</summary>
    private static T Child<T>(SceneObject parent, string name, RectF rect) where T : UiElementComponent, new() =>
        Ui<T>(parent.World, parent, name, rect);

    private static Label Text(World world, SceneObject parent, string name, RectF rect, string text, float size)
    {
        var label = Ui<Label>(world, parent, name, rect);
        label.Text = text;
        label.FontSize = size;
        label.Color = MenuLooks.TextLight;
        return label;
    }

    private static UiImage Image(World world, SceneObject parent, string name, RectF rect, Picture? picture)
    {
        var image = Ui<UiImage>(world, parent, name, rect);
        image.Picture = picture;
        image.BlocksInput = false;
        if (picture is null)
        {
            image.Color = Color.Transparent;
        }
        return image;
    }

    private static Panel Box(World world, SceneObject parent, string name, RectF rect, Color color)
    {
        var panel = Ui<Panel>(world, parent, name, rect);
        panel.Color = color;
        return panel;
    }

    /// <summary>A full-screen shade that takes every click under a window.</summary>
    private static Panel Scrim(World world, SceneObject canvas, string name)
    {
        var shade = Box(world, canvas, name, new RectF(0, 0, 1280, 720), MenuLooks.Scrim);
        shade.CornerRadius = 0;
        return shade;
    }

    private static Panel Window(World world, SceneObject parent, string name, RectF rect)
    {
        var box = Box(world, parent, name, rect, MenuLooks.Panel);
        box.CornerRadius = 22;
        box.BorderColor = MenuLooks.PanelBorder;
        box.BorderWidth = 3;
        return box;
    }

    private static Button TextButton(World world, SceneObject parent, string name, RectF rect, string text, float size, Action? onClick)
    {
        var button = Ui<Button>(world, parent, name, rect);
        button.Look = MenuLooks.MainButton;
        if (onClick is not null)
        {
            button.AddListener(onClick);
        }
        var label = Text(world, button.GameObject, "txt", new RectF(0, 0, rect.Width, rect.Height), text, size);
        label.ShadowColor = MenuLooks.Shadow;
        return button;
    }

    private static void Bind(Button button, Key key, string hint)
    {
        button.Keys.Add(key);
        // Letters and digits are named as the player's layout prints them.
        button.KeyHint.Text = key is >= Key.A and <= Key.Z or >= Key.Digit0 and <= Key.Digit9 ? KeyNames.Of(key) : hint;
    }
}

/// <summary>Marks the shop's tab for the section on show.</summary>
internal sealed class ShopTabs : Component
{
    public Button[] tabs = [];
    public MainMeuManager Manager = null!;

    protected override void OnUpdate()
    {
        var active = Manager.pnl_upgrade_down_skill.ActiveSelf ? 2 : Manager.selected_dino;
        for (var i = 0; i < tabs.Length; i++)
        {
            tabs[i].Look = i == active ? MenuLooks.TabSelected : MenuLooks.MainButton;
        }
    }
}

/// <summary>Once a side is chosen, player 1's card stands out and the other one steps back.</summary>
internal sealed class SideCards : Component
{
    public MainMeuManager Manager = null!;

    protected override void OnUpdate()
    {
        var ready = Manager.btn_selection_start.Interactable;
        Manager.btn_selection_left.Look = Look(ready, Manager.selection_player_1_dino == 0);
        Manager.btn_selection_right.Look = Look(ready, Manager.selection_player_1_dino == 1);
    }

    private static ButtonLook Look(bool ready, bool chosen) => !ready ? MenuLooks.CardButton : chosen ? MenuLooks.ChosenCard : MenuLooks.CardButton;
}
