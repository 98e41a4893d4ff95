/*
 * Builds the main menu in one pass and supplies the small components that keep it up to date
 * afterwards. Build creates the context, camera and scenery first, then the menu manager, and
 * passes that manager to the builders, which store labels, buttons and panels in its fields and
 * give its Press methods to the buttons as listeners. From then on the components at the end read
 * the manager, a button or the world on each update and adjust looks and texts. Notices meant to
 * appear once per run leave a marker in the world's services, which a rebuilt menu checks. Order
 * of creation matters: windows come after the main screen they cover.
 */
using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Storage;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.context;
using Roarshambo.Game.data;
using Roarshambo.Game.menu;
using Roarshambo.Game.presentation;
using Roarshambo.Game.sound;
using static Roarshambo.Game.presentation.UiKit;

namespace Roarshambo.Game.scenes;

/// <summary>
/// Builds scene 0, the main menu: title, the roaring menu dinosaur, the mode, shop and extra-coin buttons,
/// the two links and the coin count; then the hidden side-selection window, upgrade shop, extra-coin
/// window and transition overlay, all wired to the <see cref="MainMeuManager"/> on "MainMenuManager".
/// </summary>
public static class MenuScene
{
    public const string CanvasName = "Canvas";

    /// <summary>
    /// Runs from top to bottom without waiting, so each step can rely on the objects made above it.
    /// The context must exist before pictures are bound to its catalogues, and the manager before
    /// any builder that stores references in it. Moving a window builder above the main screen
    /// would change what lies over what on the canvas.
    /// </summary>
    public static void Build(World world)
    {
        var context = GameScenes.EnsureContext(world);
        var content = GameContent.For(world);
        // Has to follow EnsureContext, because it walks the context's catalogues, and to precede
        // the screens, so that the icons and portraits are set by the time anything shows them.
        // Returning from a battle repeats the call, which only fills pictures that are still null.
        CataloguePictures.Bind(context);

        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Background = Palette.Sky;
        camera.OrthoSize = 5;
        world.MainCamera = camera;
        MenuLooks.BuildBackground(world);
        BuildMenuDino(world);

        var canvas = world.CreateObject(CanvasName);
        canvas.AddComponent<Canvas>();

        // The manager is created before the screens because its methods are passed to the buttons
        // as listeners and its fields receive the elements. Its two link addresses come from the
        // content file, so changing a link needs no change here.
        var manager = world.CreateObject(MainMeuManager.ObjectName).AddComponent<MainMeuManager>();
        manager.url_privacy_policy = content.Menu.UrlPrivacyPolicy;
        manager.url_more_games = content.Menu.UrlMoreGames;

        BuildMainScreen(world, canvas, manager);
        // Both null checks count: a world without the service and a service without a Menu action
        // each add nothing. Called here, the additions come after the main screen but before the
        // windows, whose shades can then cover them; MenuOnTop below is the counterpart for what
        // must stay above the windows.
        world.Services.Get<SceneExtras>()?.Menu?.Invoke(world, canvas);
        BuildSelectionWindow(world, canvas, manager, content);
        BuildUpgradeWindow(world, canvas, manager, content);
        BuildExtraCoinWindow(world, canvas, manager);
        NetworkLobby.Attach(world, canvas, manager);
        BuildSaveNotice(world, canvas);
        BuildBrowserNotice(canvas);
        BuildTransition(world, manager);
        world.Services.Get<SceneExtras>()?.MenuOnTop?.Invoke(world, canvas);
    }

    /// <summary>Marks, per run, that the player has been told about a save problem.</summary>
    private sealed class SaveNoticeShown;

    /// <summary>
    /// A windowed player never sees the console: once per run, say plainly when the saves could not be
    /// read as they were, or cannot be written at all.
    /// </summary>
    private static void BuildSaveNotice(World world, SceneObject canvas)
    {
        // The notice needs both a recorded opening problem and no marker from an earlier menu in
        // this run. When the store opened cleanly, no marker is added and no window is built.
        var actions = GameActions.For(world);
        if (world.Store.OpenProblem is null || world.Services.Get<SaveNoticeShown>() is not null)
        {
            return;
        }
        // The marker is found by its type alone and carries no data. It is added as soon as the
        // notice is built, not when OK is pressed, so coming back from a battle does not show the
        // window again.
        world.Services.Add(new SaveNoticeShown());
        var shade = Scrim(canvas, "pnl_save_notice");
        var box = Window(shade.GameObject, "pnl_save_notice_box", new RectF(290, 200, 700, 320), cornerRadius: 22);
        var title = Text(box.GameObject, "txt_save_notice_title", new RectF(30, 24, 640, 50), "Saved data", TypeScale.Message);
        title.Color = Palette.Gold;
        // Three cases, tested in this order: a persistent store whose health is Off cannot write,
        // so progress is lost; any other persistent store had trouble reading but carries on; a
        // store that is not persistent has no usable folder. The Off test must come first, or the
        // second case would take it and tell the player that the game goes on with what was saved.
        var message = world.Store.IsPersistent && world.Store.Health == SaveHealth.Off
            ? "Your saved data cannot be written over this time,\nso progress made now is not kept.\nDetails are in roarshambo.log."
            : world.Store.IsPersistent
            ? "Your saved data could not be read as it was.\nThe damaged file was kept beside the others,\nand the game goes on with what could be saved.\nDetails are in roarshambo.log."
            : "The data folder cannot be used, so nothing\nwill be saved this time. Details are in\nroarshambo.log.";
        Text(box.GameObject, "txt_save_notice", new RectF(30, 80, 640, 140), message, TypeScale.Detail);
        // OK hides the shade, and the box goes with it as its child. Binding both Confirm and Back
        // lets either key dismiss the notice.
        var ok = TextButton(box.GameObject, "btn_save_notice_ok", new RectF(250, 230, 200, 66), "OK", ButtonLooks.Danger, () => shade.GameObject.SetActive(false), TypeScale.ButtonLarge, shadow: true);
        ok.Bind(actions.Confirm).Bind(actions.Back);
    }

    /// <summary>
    /// A link pressed on a machine where no browser starts would otherwise do nothing visible: say so
    /// above the links, once per run, for a few seconds.
    /// </summary>
    private static void BuildBrowserNotice(SceneObject canvas)
    {
        // The label spans y 608 to 640, just above the links that start at 650. It does not block
        // input, so it cannot swallow clicks, and the BrowserNotice component added below decides
        // when it shows.
        var label = Text(canvas, BrowserNotice.ObjectName, new RectF(40, 608, 720, 32),
            "No web browser could be started: privacy.html and about.html are in the game's folder.", TypeScale.Caption);
        label.Align = TextAlign.Left;
        label.BackingColor = Palette.PanelInset;
        label.BlocksInput = false;
        label.GameObject.AddComponent<BrowserNotice>();
    }

    /// <summary>
    /// DressMenuDino adds the Animator and the drawable before MenuDino joins them on the same
    /// object. The roar is only prepared here, on the effects bus; MenuDino receives the player
    /// through its sound field.
    /// </summary>
    private static void BuildMenuDino(World world)
    {
        var obj = world.CreateObject("menu_dino");
        MenuLooks.DressMenuDino(obj);
        var roar = obj.AddComponent<SoundPlayer>();
        roar.Bus = AudioBus.Effects;
        roar.Clip = GameSounds.MenuRoar;
        var dino = obj.AddComponent<MenuDino>();
        dino.sound = roar;
    }

    // ---- the menu itself -----------------------------------------------------------------------

    private static void BuildMainScreen(World world, SceneObject canvas, MainMeuManager m)
    {
        var actions = GameActions.For(world);
        var title = Text(canvas, "txt_title", new RectF(0, 36, Camera.CanvasWidth, 110), "Roarshambo", TypeScale.Logo);
        title.Color = Palette.Gold;
        title.ShadowColor = Palette.TextShadow;
        var subtitle = Text(canvas, "txt_subtitle", new RectF(0, 136, Camera.CanvasWidth, 40), "Scissors, rock, paper - and teeth", TypeScale.Lead);
        subtitle.ShadowColor = Palette.TextShadow;

        // The coin count, top right.
        var coinBox = Box(canvas, "pnl_menu_coin", new RectF(1040, 24, 216, 56), Palette.PanelInset);
        coinBox.BlocksInput = false;
        Image(coinBox.GameObject, "img_menu_coin", new RectF(10, 8, 40, 40), GameArt.Coin);
        var coins = Text(coinBox.GameObject, "txt_menu_coin", new RectF(58, 0, 146, 56), "0", TypeScale.ButtonLarge);
        coins.Align = TextAlign.Right;
        coins.Color = Palette.Gold;
        // The display component gets the label it has to keep current. The text is also filled in
        // once below, because the component cannot act before the first frame is drawn.
        coinBox.GameObject.AddComponent<MenuCoinDisplay>().txt_menu_coin = coins;
        // The first frame of a scene is drawn before its start steps: show the live values from the start.
        var live = world.GameContextOrNull;
        // The pattern covers two cases at once: no context yet, and a saved-value list with fewer
        // than two entries. In both, the label keeps its "0" instead of reading values that are
        // not there.
        if (live is { DataSavedBasicScript.Count: > 1 })
        {
            coins.Text = live.SavedCoins.RequestDataValueString();
        }

        // The mode, shop and extra-coin buttons, right-hand column.
        const float x = 790, w = 400;
        // The button is created with an empty caption because its text is the high score line. The
        // four buttons of this column keep a gap of 16: this one ends at 206 + 112 = 318 and the
        // next starts at 334, then 418 to 434 and 518 to 534. Changing one height means moving
        // those below it.
        var single = TextButton(canvas, "btn_single_player", new RectF(x, 206, w, 112), "", ButtonLooks.Danger, m.PressButtonSinglePlayer, TypeScale.ButtonLarge, shadow: true);
        single.Bind(actions.PlaySingle);
        // Takes the caption label that TextButton made as the button's first child and hands it to
        // the manager under a new name. This depends on the child order: if TextButton put
        // something else first, RequireComponent would look for the Label on the wrong object.
        m.txt_highscore = single.GameObject.GetChild(0).RequireComponent<Label>();
        m.txt_highscore.GameObject.Name = "txt_highscore";
        if (live is { DataSavedBasicScript.Count: > 1 })
        {
            m.txt_highscore.Text = MainMeuManager.HighScoreCaption(live);
        }
        var versus = TextButton(canvas, "btn_versus_player", new RectF(x, 334, w, 84), "Play 2P", ButtonLooks.Danger, m.PressButtonVersusPlayer, TypeScale.Subheading, shadow: true);
        versus.Bind(actions.PlayVersus);
        var shop = TextButton(canvas, "btn_shop", new RectF(x, 434, w, 84), "Upgrade Shop", ButtonLooks.Primary, m.PressOpenUpgradePanel, TypeScale.Subheading, shadow: true);
        shop.Bind(actions.Shop);

        // The advertising code wires the extra-coin button and its timer text.
        var extra = Ui<Button>(canvas, "btn_extracoin", new RectF(x, 534, w, 72));
        extra.Look = ButtonLooks.Success;
        Image(extra.GameObject, "img_extra_coin", new RectF(20, 14, 44, 44), GameArt.Coin);
        var timer = Text(extra.GameObject, "txt_extra_coin_timer", new RectF(64, 0, w - 84, 72), "Extra Coin", TypeScale.Button);
        extra.AddListener(m.PressExtraCoin);
        extra.Bind(actions.ExtraCoin);
        // The manager's fields are how the advertising code reaches the button and its timer, so
        // both have to be set here even though nothing in this method reads them again.
        m.btn_extracoin = extra;
        m.txt_extra_coin_timer = timer;
        // Under cooldown the seconds alone say nothing: a caption above them, and a click tells why it waits.
        var caption = Text(extra.GameObject, "txt_extra_coin_caption", new RectF(64, 4, w - 84, 24), "Extra Coin in", TypeScale.Caption);
        caption.GameObject.SetActive(false);
        // A child of the canvas, not of the button, so it can be wider: 750 to 1230 against the
        // button's 790 to 1190, centred on the same middle, and it starts at 612, just under the
        // button's end at 606.
        var wait = Text(canvas, "txt_extra_coin_wait", new RectF(x - 40, 612, w + 80, 34), "", TypeScale.Small);
        wait.BackingColor = new Color(20, 24, 36, 200);
        wait.GameObject.SetActive(false);
        // The component is filled before it is attached, so its references are in place by its
        // first start and update. Button, Seconds, Caption and Wait are all needed, as it uses
        // them without null checks.
        extra.GameObject.AddComponent(new ExtraCoinCooldownHints { Button = extra, Seconds = timer, Caption = caption, Wait = wait });

        // The links, bottom left.
        var privacy = TextButton(canvas, "btn_privacy_policy", new RectF(24, 650, 200, 46), "Privacy Policy", ButtonLooks.Secondary, m.PressButtonPrivacyPolicy, TypeScale.Small, shadow: true);
        var more = TextButton(canvas, "btn_more_games", new RectF(236, 650, 200, 46), "More Games", ButtonLooks.Secondary, m.PressButtonMoreGames, TypeScale.Small, shadow: true);
    }

    // ---- side selection ------------------------------------------------------------------------

    private static void BuildSelectionWindow(World world, SceneObject canvas, MainMeuManager m, GameContent content)
    {
        var actions = GameActions.For(world);
        // The manager keeps the shade, not the box, as the window. Switching the shade on or off
        // therefore shows or hides everything in it together with the layer that stops clicks to
        // the menu behind.
        var shade = Scrim(canvas, "pnl_selection_dino");
        m.pnl_selection_dino = shade.GameObject;
        var box = Window(shade.GameObject, "pnl_selection_box", new RectF(190, 70, 900, 580), cornerRadius: 22);

        m.txt_selection_game_mode = Text(box.GameObject, "txt_selection_game_mode", new RectF(0, 20, 900, 60), "", TypeScale.WindowTitle);
        m.txt_selection_game_mode.Color = Palette.Gold;
        m.txt_selection_game_mode_detail = Text(box.GameObject, "txt_selection_game_mode_detail", new RectF(0, 80, 900, 40), "", TypeScale.Lead);

        // The number after the x position is the dinosaur's index, which must match the index used
        // for its name: 0 is left, 1 is right. The detail label comes back through an out argument
        // written straight into a manager field. Two cards of 360 at x 60 and 480 leave 60 at both
        // edges and between them in the 900 wide box.
        m.btn_selection_left = SideCard(world, box.GameObject, "btn_selection_left", 60, 0, content.Dinosaurs[0].DinoName, m.PressSelectionLeft, out m.txt_selection_dino_left_detail);
        m.btn_selection_left.Bind(actions.PickLeft);
        m.btn_selection_right = SideCard(world, box.GameObject, "btn_selection_right", 480, 1, content.Dinosaurs[1].DinoName, m.PressSelectionRight, out m.txt_selection_dino_right_detail);
        m.btn_selection_right.Bind(actions.PickRight);

        m.btn_selection_undo = TextButton(box.GameObject, "btn_selection_undo", new RectF(190, 476, 240, 76), "Undo", ButtonLooks.Secondary, m.PressSelectionButtonUndo, TypeScale.ButtonLarge, shadow: true);
        m.btn_selection_undo.Bind(actions.Undo);
        m.btn_selection_start = TextButton(box.GameObject, "btn_selection_start", new RectF(470, 476, 240, 76), "Start", ButtonLooks.Success, m.PressSelectionButtonStart, TypeScale.Subheading, shadow: true);
        m.btn_selection_start.Bind(actions.Confirm);

        var close = TextButton(box.GameObject, "btn_selection_close", new RectF(900 - 64, 14, 50, 50), "X", ButtonLooks.Danger, m.PressSelectionButtonClose, TypeScale.Button, shadow: true);
        close.Bind(actions.Back);

        // SideCards reads the start button and both cards through the manager on each update, so
        // it is attached only after those fields have been set.
        box.GameObject.AddComponent(new SideCards { Manager = m });
        shade.GameObject.SetActive(false);
    }

    /// <summary>One side of the selection window: the dinosaur's name and picture, and who plays it.</summary>
    private static Button SideCard(World world, SceneObject box, string name, float x, int dino, string dinoName, Action onClick, out Label detail)
    {
        // The whole card is one button, with name, picture, detail line and keys as its children.
        // The detail label starts empty and goes back to the caller, since its text depends on who
        // picks the side.
        var card = Ui<Button>(box, name, new RectF(x, 136, 360, 320));
        card.Look = ButtonLooks.Card;
        card.AddListener(onClick);
        Text(card.GameObject, "txt_dino_name", new RectF(0, 10, 360, 44), dinoName, TypeScale.Subheading);
        var picture = Image(card.GameObject, "img_dino", new RectF(40, 56, 280, 200), GameArt.DinoPortrait(dino));
        // Portraits face right; the right-hand dinosaur turns to face the left-hand one.
        picture.FlipX = dino == 1;
        // The object name follows from the card's name, so any card not called btn_selection_left
        // gets the right-hand label name. Renaming the left card means changing this test too.
        detail = Text(card.GameObject, name == "btn_selection_left" ? "txt_selection_dino_left_detail" : "txt_selection_dino_right_detail",
            new RectF(0, 252, 360, 42), "", TypeScale.Message);
        detail.Color = Palette.Gold;
        // The keys belong to the side: each player sees what they will play with before choosing.
        var keys = Text(card.GameObject, "txt_side_keys", new RectF(0, 290, 360, 26), "Keys: " + GameActions.For(world).SideKeys(dino, world.KeyNames), TypeScale.Small);
        keys.Color = Palette.TextLight;
        return card;
    }

    // ---- the upgrade shop ----------------------------------------------------------------------

    private static void BuildUpgradeWindow(World world, SceneObject canvas, MainMeuManager m, GameContent content)
    {
        var actions = GameActions.For(world);
        var shade = Scrim(canvas, "UpgradePanel");
        m.UpgradePanel = shade.GameObject;
        const float ww = 1120, wh = 660;
        var window = Window(shade.GameObject, "pnl_upgrade", new RectF(80, 30, ww, wh), cornerRadius: 22);
        var w = window.GameObject;

        var title = Text(w, "txt_upgrade_title", new RectF(28, 14, 400, 56), "Upgrade Shop", TypeScale.Section);
        title.Align = TextAlign.Left;
        title.Color = Palette.Gold;

        var coinBox = Box(w, "pnl_coin", new RectF(ww - 330, 18, 240, 52), Palette.PanelInset);
        coinBox.BlocksInput = false;
        Image(coinBox.GameObject, "img_coin", new RectF(10, 7, 38, 38), GameArt.Coin);
        m.txt_coin = Text(coinBox.GameObject, "txt_coin", new RectF(56, 0, 172, 52), "0", TypeScale.ButtonLarge);
        m.txt_coin.Align = TextAlign.Right;
        m.txt_coin.Color = Palette.Gold;

        var close = TextButton(w, "btn_close_upgrade", new RectF(ww - 70, 18, 50, 50), "X", ButtonLooks.Danger, m.PressCloseUpgradePanel, TypeScale.Button, shadow: true);
        close.Bind(actions.Back);

        var tab1 = TextButton(w, "btn_dino_1", new RectF(28, 84, 210, 54), content.Dinosaurs[0].DinoName, ButtonLooks.Danger, m.PressDino1, TypeScale.Lead, shadow: true);
        tab1.Bind(actions.ShopTabs[0]);
        var tab2 = TextButton(w, "btn_dino_2", new RectF(250, 84, 210, 54), content.Dinosaurs[1].DinoName, ButtonLooks.Danger, m.PressDino2, TypeScale.Lead, shadow: true);
        tab2.Bind(actions.ShopTabs[1]);
        var tabSkill = TextButton(w, "btn_skill", new RectF(472, 84, 210, 54), "Skills", ButtonLooks.Danger, m.PressSkill, TypeScale.Lead, shadow: true);
        tabSkill.Bind(actions.ShopTabs[2]);
        // The array order is a rule for ShopTabs: positions 0 and 1 are the dinosaurs' indexes and
        // position 2 is the skill section. Reordering it would highlight the wrong tab.
        w.AddComponent(new ShopTabs { tabs = [tab1, tab2, tabSkill], Manager = m });

        // The sections share one body under the tabs. Its height is 660 - 156 - 20 = 484, which
        // leaves 20 free at the bottom of the window.
        const float top = 156, bodyHeight = wh - top - 20;

        // Splits the body into picture and rows. The rows start at 28 + 264 + 16 = 308 and are
        // 1120 - 308 - 28 = 784 wide, so the left and right margins are both 28. The row template
        // takes the same width, which keeps rows and host aligned.
        const float imageWidth = 264, statusX = 28 + imageWidth + 16, statusWidth = ww - statusX - 28;
        var image = Box(w, "pnl_upgrade_down_image", new RectF(28, top, imageWidth, bodyHeight), Palette.PanelInset);
        image.BlocksInput = false;
        m.pnl_upgrade_down_image = image.GameObject;
        m.txt_dino_name = Text(image.GameObject, "txt_dino_name", new RectF(0, 16, imageWidth, 50), "", TypeScale.Heading);
        m.txt_dino_name.Color = Palette.Gold;
        // No picture is known yet, so null is passed and the manager keeps the image to fill in
        // later. White is set so that the picture is drawn in its own colours.
        m.img_dino_sprite = Image(image.GameObject, "img_dino_sprite", new RectF(12, 110, imageWidth - 24, 260), null);
        m.img_dino_sprite.Color = Color.White;

        var status = Box(w, "pnl_upgrade_down_status", new RectF(statusX, top, statusWidth, bodyHeight), Color.Transparent);
        status.BlocksInput = false;
        m.pnl_upgrade_down_status = status.GameObject;
        // An empty host that the manager fills with copies of the row templates; the layout places
        // them one below another. Rows of 72 with spacing 8 advance by 80, so a copy's own y
        // position is not what spaces the list.
        var statusHost = Box(status.GameObject, "pnl_status_host", new RectF(0, 0, statusWidth, bodyHeight), Color.Transparent);
        statusHost.BlocksInput = false;
        statusHost.GameObject.AddComponent(new StackLayout { Spacing = 8 });
        m.pnl_status_host = statusHost.GameObject;

        // Takes the full width of 1120 - 56 = 1064, the same area as picture and status together,
        // so the two views must not be active at once. It is switched off below, and the shop
        // starts on a dinosaur. Four skill rows of 112 with three gaps of 12 come to exactly 484,
        // the body height, so a taller row would no longer fit four.
        var skill = Box(w, "pnl_upgrade_down_skill", new RectF(28, top, ww - 56, bodyHeight), Color.Transparent);
        skill.BlocksInput = false;
        m.pnl_upgrade_down_skill = skill.GameObject;
        var skillHost = Box(skill.GameObject, "pnl_skill_host", new RectF(0, 0, ww - 56, bodyHeight), Color.Transparent);
        skillHost.BlocksInput = false;
        skillHost.GameObject.AddComponent(new StackLayout { Spacing = 12 });
        m.pnl_skill_host = skillHost.GameObject;
        skill.GameObject.SetActive(false);

        m.prefab_pnl_status_detail = StatusRowTemplate(statusWidth);
        // The build step is stored in the template and applied to the root of a copy. This strip
        // lays its children out side by side and is meant to hold the mini panels below. Five of
        // them fit: 5 × 146 + 4 × 8 + 2 × 10 = 782 of 784.
        m.prefab_pnl_status_total = new Template("pnl_status_total", root =>
        {
            var strip = root.AddComponent<Panel>();
            strip.Rect = new RectF(0, 0, statusWidth, 64);
            strip.Color = Palette.PanelInset;
            strip.BlocksInput = false;
            root.AddComponent(new StackLayout { Horizontal = true, Padding = 10, Spacing = 8 });
        });
        m.prefab_pnl_status_total_mini = new Template("pnl_status_total_mini", root =>
        {
            // The value label is created before the icon, so it is child 0 and the icon child 1,
            // the reverse of the status row. Code that reaches children by index depends on this
            // order.
            RowPanel(root, new RectF(0, 8, 146, 48), 10);
            Line(root, "txt_value", new RectF(46, 0, 90, 48), TypeScale.Lead, TextAlign.Right);
            Child<UiImage>(root, "img_status", new RectF(8, 7, 34, 34)).BlocksInput = false;
        });
        m.prefab_pnl_skill_detail = SkillRowTemplate(ww - 56);

        shade.GameObject.SetActive(false);
    }

    /// <summary>Status row: 0 icon, 1 level line, 2 description, 3 upgrade button (0 caption, 1 coin, 2 price).</summary>
    private static Template StatusRowTemplate(float width) => new("pnl_status_detail", root =>
    {
        // The creation order below gives the child indexes listed above, so a new element belongs
        // at the end. With a width of 784 the texts are 536 wide and end at 612, 12 before the
        // button, which runs from 624 to 774.
        RowPanel(root, new RectF(0, 0, width, 72), 12);
        Child<UiImage>(root, "img_status", new RectF(10, 10, 52, 52)).BlocksInput = false;
        Line(root, "txt_status_level", new RectF(76, 6, width - 76 - 172, 32), TypeScale.RowTitle, TextAlign.Left);
        Line(root, "txt_status_detail", new RectF(76, 38, width - 76 - 172, 28), TypeScale.Caption, TextAlign.Left, Palette.TextMuted);
        UpgradeButton(root, new RectF(width - 160, 8, 150, 56));
    });

    /// <summary>Skill row: 0 name, 1 picture, 2 description, 3 upgrade button, 4 level line.</summary>
    private static Template SkillRowTemplate(float width) => new("pnl_skill_detail", root =>
    {
        // The name is created before the picture and the level line comes last, after the button,
        // although it sits on the name's line: indexes follow creation, not position. At width
        // 1064 the description ends at 848 and the button starts at 864.
        RowPanel(root, new RectF(0, 0, width, 112), 14);
        Line(root, "txt_skill_name", new RectF(124, 12, 400, 40), TypeScale.Subheading, TextAlign.Left);
        Child<UiImage>(root, "img_skill", new RectF(18, 14, 84, 84)).BlocksInput = false;
        Line(root, "txt_skill_detail", new RectF(124, 58, width - 340, 40), TypeScale.Detail, TextAlign.Left, Palette.TextMuted);
        UpgradeButton(root, new RectF(width - 200, 26, 180, 60));
        Line(root, "txt_skill_level", new RectF(380, 12, 200, 40), TypeScale.Body, TextAlign.Left, Palette.Gold);
    });

    /// <summary>
    /// Both row templates share this button, and positions follow from the rectangle it is given.
    /// The caption takes the upper half, coin and price the lower. For a 150 by 56 button the coin
    /// is at x 29, y 30 and the price starts at x 55, 4 after the coin's right edge.
    /// </summary>
    private static void UpgradeButton(SceneObject row, RectF rect)
    {
        var button = Child<Button>(row, "btn_upgrade", rect);
        button.Look = ButtonLooks.Success;
        Line(button.GameObject, "txt_caption", new RectF(0, 2, rect.Width, rect.Height / 2), TypeScale.Detail);
        var coin = Child<UiImage>(button.GameObject, "img_price_coin", new RectF(rect.Width / 2 - 46, rect.Height / 2 + 2, 22, 22));
        coin.Picture = GameArt.Coin;
        // Without a coin picture the element is a plain coloured area: gold, and with radius 11,
        // half of its 22 side, it becomes a round disc that still reads as a coin. With a picture,
        // white leaves its colours unchanged.
        coin.Color = GameArt.Coin is null ? Palette.Gold : Color.White;
        coin.CornerRadius = 11;
        coin.BlocksInput = false;
        var price = Line(button.GameObject, "txt_price", new RectF(rect.Width / 2 - 20, rect.Height / 2, 80, 26), TypeScale.Small, TextAlign.Left, Palette.Gold);
        button.GameObject.AddComponent(new PriceCoinIcon { img_coin = coin, txt_price = price });
    }

    // ---- extra coins ---------------------------------------------------------------------------

    /// <summary>The rewarded-video window: a question with yes and no, and a result view. The advertising code wires it.</summary>
    private static void BuildExtraCoinWindow(World world, SceneObject canvas, MainMeuManager m)
    {
        var actions = GameActions.For(world);
        // The reward is read once from the content and used in both the question and the result,
        // so the two texts agree. Invariant formatting keeps the number the same under any system
        // language.
        var reward = GameContent.For(world).Ads.VideoRewardCoins;
        var shade = Scrim(canvas, "pnl_extra_coin");
        m.pnl_extra_coin = shade.GameObject;
        var box = Window(shade.GameObject, "pnl_extra_coin_box", new RectF(340, 190, 600, 340), cornerRadius: 22);

        // Choices and result fill the same box, so one must be off while the other shows. The
        // result is switched off below, and the window therefore opens on the question.
        var choices = Box(box.GameObject, "pnl_extra_coin_choises", new RectF(0, 0, 600, 340), Color.Transparent);
        choices.BlocksInput = false;
        m.pnl_extra_coin_choises = choices.GameObject;
        Text(choices.GameObject, "txt_extra_coin_question", new RectF(30, 30, 540, 150), FormattableString.Invariant($"Watch a short video\nfor {reward} coins?"), TypeScale.Message);
        var yes = TextButton(choices.GameObject, "btn_extra_coin_yes", new RectF(330, 220, 200, 76), "Watch", ButtonLooks.Success, m.PressExtraCoinYes, TypeScale.ButtonLarge, shadow: true);
        yes.Bind(actions.Watch);
        var no = TextButton(choices.GameObject, "btn_extra_coin_no", new RectF(70, 220, 200, 76), "No, thanks", ButtonLooks.Secondary, m.PressExtraCoinNo, TypeScale.Button, shadow: true);
        no.Bind(actions.Back);

        var result = Box(box.GameObject, "pnl_extra_coin_result", new RectF(0, 0, 600, 340), Color.Transparent);
        result.BlocksInput = false;
        m.pnl_extra_coin_result = result.GameObject;
        var thanks = Text(result.GameObject, "txt_extra_coin_result", new RectF(30, 30, 540, 150), FormattableString.Invariant($"You got {reward} coins!"), TypeScale.Callout);
        thanks.Color = Palette.Gold;
        // OK uses the same handler as "No, thanks": after the reward it only has to close the
        // window. Back is bound to both, one in each view.
        var ok = TextButton(result.GameObject, "btn_extra_coin_ok", new RectF(200, 220, 200, 76), "OK", ButtonLooks.Danger, m.PressExtraCoinNo, TypeScale.ButtonLarge, shadow: true);
        ok.Bind(actions.Back);
        result.GameObject.SetActive(false);

        shade.GameObject.SetActive(false);
    }

    // ---- transition ----------------------------------------------------------------------------

    private static void BuildTransition(World world, MainMeuManager m)
    {
        // The cover has a canvas of its own with a high sort order, so it lies over the menu
        // canvas and its windows whatever order those were built in.
        var obj = world.CreateObject("TransitionCanvas");
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = 100;
        var image = Ui<UiImage>(obj, "img_ganti_scene", FullScreen);
        image.GameObject.AddComponent<Animator>();
        // Adds the TransitionOverlay that the returning case below asks for with RequireComponent,
        // so it cannot be moved after that block.
        MenuLooks.DressTransition(image);
        m.img_ganti_scene = image;
        // Back from a battle the screen must stay covered from the very first drawn frame: that frame
        // comes before any start step, so the cover cannot wait for the menu's own.
        var returning = world.SceneLoadCount > 0;
        if (returning)
        {
            image.GameObject.RequireComponent<TransitionOverlay>().Shut();
        }
        // On the first load the count is 0 and the cover starts inactive; after a battle it starts
        // active and already shut.
        image.GameObject.SetActive(returning);
    }

    // ---- small builders ------------------------------------------------------------------------

    /// <summary>Inside a template: a child element of the copy being built.</summary>
    private static T Child<T>(SceneObject parent, string name, RectF rect) where T : UiElementComponent, new() =>
        Ui<T>(parent, name, rect);

    /// <summary>A shop template's own row: a light rounded panel that lets clicks through to its button.</summary>
    private static void RowPanel(SceneObject root, RectF rect, float cornerRadius)
    {
        var row = root.AddComponent<Panel>();
        row.Rect = rect;
        row.Color = Palette.PanelLight;
        row.CornerRadius = cornerRadius;
        row.BlocksInput = false;
    }

    /// <summary>A label of a shop template, at a size of the type scale; white unless given a colour.</summary>
    private static Label Line(SceneObject parent, string name, RectF rect, float size, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var label = Child<Label>(parent, name, rect);
        label.FontSize = size;
        label.Align = align;
        // Without a colour the label keeps its own default; only a given colour is written.
        if (color is { } c)
        {
            label.Color = c;
        }
        return label;
    }

    /// <summary>A full-screen shade that takes every click under a window.</summary>
    private static Panel Scrim(SceneObject canvas, string name) => Shade(canvas, name, Palette.Scrim);
}

/// <summary>Marks the shop's tab for the section on show.</summary>
internal sealed class ShopTabs : Component
{
    public Button[] tabs = [];
    public MainMeuManager Manager = null!;

    protected override void OnUpdate()
    {
        // The visible skill section wins over the selected dinosaur, because selected_dino keeps
        // its value while the skills are shown. With the skill panel off and selected_dino 1,
        // tabs[1] gets the Primary look and the other two Danger.
        var active = Manager.pnl_upgrade_down_skill.ActiveSelf ? 2 : Manager.selected_dino;
        for (var i = 0; i < tabs.Length; i++)
        {
            tabs[i].Look = i == active ? ButtonLooks.Primary : ButtonLooks.Danger;
        }
    }
}

/// <summary>Once a side is chosen, player 1's card stands out and the other one steps back.</summary>
internal sealed class SideCards : Component
{
    public MainMeuManager Manager = null!;

    protected override void OnUpdate()
    {
        // The start button being usable is taken as the sign that a side has been chosen. Until
        // then both cards look plain, whatever number selection_player_1_dino holds; otherwise its
        // starting value could mark a card nobody picked.
        var ready = Manager.btn_selection_start.Interactable;
        Manager.btn_selection_left.Look = Look(ready, Manager.selection_player_1_dino == 0);
        Manager.btn_selection_right.Look = Look(ready, Manager.selection_player_1_dino == 1);
    }

    /// <summary>
    /// Only a chosen card in the ready state gets ChosenCard. With ready true and player 1 on
    /// dinosaur 1, the right card stands out and the left one keeps the plain Card look.
    /// </summary>
    private static ButtonLook Look(bool ready, bool chosen) => !ready ? ButtonLooks.Card : chosen ? ButtonLooks.ChosenCard : ButtonLooks.Card;
}

/// <summary>Shows its label for a while the first time this run that a link found no browser.</summary>
internal sealed class BrowserNotice : Component
{
    public const string ObjectName = "txt_no_browser";
    public const float ShowSeconds = 6f;

    /// <summary>Marks, per run, that the player has been told.</summary>
    private sealed class Shown;

    private Label _label = null!;
    /// <summary>
    /// Seconds the notice still has to stay up; zero or less means it is not showing.
    /// </summary>
    private float _left;

    protected override void OnStart()
    {
        _label = GameObject.RequireComponent<Label>();
        // Turns off only the label, not its object, because this component sits on the same object
        // and must go on watching for failures.
        _label.Enabled = false;
    }

    protected override void OnUpdate()
    {
        // While the notice is up only the countdown runs. Unscaled time keeps the six seconds real
        // even if game time is slowed or stopped, and the label goes off in the same update that
        // brings the rest to zero or below.
        if (_left > 0)
        {
            _left -= World.Time.UnscaledDeltaTime;
            _label.Enabled = _left > 0;
            return;
        }
        // Any failure count above zero is enough, and the marker in the services stops a second
        // notice, including in a menu rebuilt after a battle. Leaving the menu while the text is
        // up does not bring it back.
        if (World.Browser.Failures > 0 && World.Services.Get<Shown>() is null)
        {
            World.Services.Add(new Shown());
            World.Log.Info("Told the player that no browser could be started.");
            _left = ShowSeconds;
            _label.Enabled = true;
        }
    }
}

/// <summary>
/// The extra-coin button while its video cools down: "Extra Coin in" above the seconds, and a click on the
/// resting button explains the wait for a few seconds instead of doing nothing.
/// </summary>
internal sealed class ExtraCoinCooldownHints : Component
{
    public const float WaitShownSeconds = 3f;

    public Button Button = null!;
    public Label Seconds = null!;
    public Label Caption = null!;
    public Label Wait = null!;

    private RectF _fullRect;
    private bool _cooling;
    private float _waitLeft;

    /// <summary>
    /// Remembers the full-height position before the first update can move the label, so later
    /// shifts start from this value and do not add up.
    /// </summary>
    protected override void OnStart() => _fullRect = Seconds.Rect;

    protected override void OnUpdate()
    {
        // A button that cannot be pressed is not enough, as it may be resting for another reason
        // while its text is the ready text. Only a resting button with some other text counts as
        // cooling down.
        var cooling = !Button.Interactable && !Seconds.Block.Chars.SequenceEqual(ads.AdsTimerVideo.ReadyText);
        // Acts only when the state changes. For a timer 72 high at y 0, cooling moves it to y 22
        // with height 50, so the bottom edge stays at 72; the end of the cooldown restores the
        // stored rectangle.
        if (cooling != _cooling)
        {
            _cooling = cooling;
            Caption.GameObject.SetActive(cooling);
            // The seconds move down under the caption while it shows.
            Seconds.Rect = cooling ? _fullRect with { Y = _fullRect.Y + 22, Height = _fullRect.Height - 22 } : _fullRect;
        }
        var input = World.Input;
        // The pointer is checked directly because a resting button does not report the click
        // through its listener. The hit test must return this very button, so a click on a window
        // lying over it does not bring up the hint.
        if (cooling && input.PointerPressed && World.UI.HitTest(input.Pointer, out var over) is not null && ReferenceEquals(over, Button))
        {
            // The seconds are copied at the moment of the click and do not count down in the hint.
            // Another click writes the current number and starts the three seconds again.
            Wait.Text = "A new Extra Coin video is ready in " + Seconds.Text + " s";
            Wait.GameObject.SetActive(true);
            _waitLeft = WaitShownSeconds;
        }
        if (_waitLeft > 0)
        {
            _waitLeft -= World.Time.UnscaledDeltaTime;
            // The hint ends when its time is up or as soon as the cooldown is over, since the wait
            // it describes no longer applies. Setting the rest to 0 keeps this block from running
            // again until the next click.
            if (_waitLeft <= 0 || !cooling)
            {
                _waitLeft = 0;
                Wait.GameObject.SetActive(false);
            }
        }
    }
}
