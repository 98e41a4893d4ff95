/*
 * Builds the battle scene in code: Build creates the world objects, hands each component the
 * references it needs, and leaves the running of the battle to those components. The context and
 * the content come first, then the camera, stage and referee, then the two dinosaurs with their
 * side panels, and last the shared screen, which looks up the command buttons the dinosaurs made.
 * A side number, 0 for left and 1 for right, runs through the builders and picks positions,
 * actions and object names. BattleGameSetup makes sure a game is set up, and PlayerNameBinding
 * keeps the name on each health panel current.
 */
using System.Numerics;
using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.battle;
using Roarshambo.Game.context;
using Roarshambo.Game.data;
using Roarshambo.Game.presentation;
using Roarshambo.Game.sound;
using static Roarshambo.Game.presentation.UiKit;

namespace Roarshambo.Game.scenes;

/// <summary>A battle opened straight from the command line, without the menu: mode and player 1's dinosaur.</summary>
public sealed class DirectBattleRequest(int mode, int side)
{
    /// <summary>
    /// Goes unchanged to SetTheGame as the game mode; 0 is the value the fallback in
    /// BattleGameSetup uses for a single-player game.
    /// </summary>
    public int Mode { get; } = mode;

    public int Side { get; } = side;

    /// <summary>Set once the first battle scene has set up the game; retries and next stages keep the progress.</summary>
    public bool Used { get; set; }
}

/// <summary>
/// Sets up the game before anyone starts (creation step, once the context exists): the game of a direct
/// battle, or a fresh single-player game when the battle opens before any game was set up, so the
/// computer always has its statuses.
/// </summary>
internal sealed class BattleGameSetup : Component
{
    /// <summary>
    /// Null when the battle was not asked for directly. Build sets it in the object initializer, so
    /// it is in place before the component is added and OnCreate can read it.
    /// </summary>
    public DirectBattleRequest? Request;

    protected override void OnCreate()
    {
        var progress = World.GameContext.StageProgressScript;
        // The pattern fails for a null request as well as for a used one, so both fall through to
        // the second test. That one acts only on mode 0 with no computer statuses: mode 0 with a
        // filled list, or any other mode, means a game is already under way and its progress is
        // left alone.
        if (Request is { Used: false })
        {
            // The flag lives on the request object taken from the world's services, not on this
            // component, so it still holds when a later battle scene builds a new BattleGameSetup
            // around the same request.
            Request.Used = true;
            progress.SetTheGame(Request.Mode, Request.Side);
        }
        else if (progress.stage_progress_game_mode == 0 && progress.ComputerDifficultyScript.computer_dino_status.Count == 0)
        {
            // Keeps the dinosaur already selected for player 1 and only fills in the rest of the
            // game around it.
            progress.SetTheGame(0, progress.stage_progress_selected_dino_p1);
        }
    }
}

/// <summary>
/// Builds scene 1: two dinosaurs facing each other on a ground line, each with its health bar, command
/// and skill panels, chosen-command picture and effects; the countdown, guide line, banner, pause,
/// leave-to-menu question, end panel and transition overlay; the referee and the camera.
/// </summary>
public static class BattleScene
{
    public const string Referee = "GameManager";
    public const string LeftDino = "dino_left";
    public const string RightDino = "dino_right";

    /// <summary>
    /// Indexed by command number. The same index picks the button's look, its input action and its
    /// icon, and BuildScreen finds the buttons again by child position, so a new order here must be
    /// carried through all of them.
    /// </summary>
    private static readonly string[] CommandNames = ["btn_scissors", "btn_rock", "btn_paper"];

    /// <summary>
    /// The order of the steps matters: the referee has to exist before the dinosaurs that point to
    /// it, and the dinosaurs before BuildScreen, which reads their command panels. Moving
    /// BuildScreen up would leave it without buttons to look up.
    /// </summary>
    public static void Build(World world)
    {
        // Comes before everything else because BattleGameSetup reads the stage progress from
        // World.GameContext when it is created.
        GameScenes.EnsureContext(world);
        var content = GameContent.For(world);
        world.CreateObject("BattleSetup").AddComponent(new BattleGameSetup { Request = world.Services.Get<DirectBattleRequest>() });

        var camera = BuildCamera(world, content.Camera);
        BuildStage(world, content.Battle);

        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        var referee = world.CreateObject(Referee).AddComponent<GameManagerControl>();
        referee.game_settings_timer_opening_default = content.Battle.GameSettingsTimerOpeningDefault;
        referee.game_settings_timer_turn_default = content.Battle.GameSettingsTimerTurnDefault;
        referee.game_settings_bot_timer_duration = content.Battle.GameSettingsBotTimerDuration;
        referee.CameraActionScript = camera;

        var left = BuildDinosaur(world, canvasObject, referee, content.Battle, side: 0);
        var right = BuildDinosaur(world, canvasObject, referee, content.Battle, side: 1);
        // The position in this list is the side number: 0 is the left dinosaur, 1 the right,
        // matching the dino_id each one was given.
        referee.DinoStatusScript = [left, right];

        var ui = BuildScreen(world, canvasObject, referee, left, right);
        referee.GameUIControlScript = ui;
        // Added after BuildScreen because it needs the end panel and the fast-forward hint, which
        // exist only once the screen is built.
        referee.GameObject.AddComponent(new BattlePace { Referee = referee, pnl_end_game = ui.pnl_end_game, txt_fast_forward = ui.txt_fast_forward });
        ReplaySaveButton.Attach(world, ui, referee);
        // Runs last, so an extra receives a finished screen. With no SceneExtras registered, or
        // none for the battle, nothing happens.
        world.Services.Get<SceneExtras>()?.Battle?.Invoke(world, ui);
    }

    private static CameraAction BuildCamera(World world, CameraContent c)
    {
        var obj = world.CreateObject("Main Camera");
        var cam = obj.AddComponent<Camera>();
        cam.Background = Palette.Sky;
        // Registers the camera as the world's main one.
        world.MainCamera = cam;
        // Made with the camera rather than at the first hit.
        obj.AddComponent<CameraShake>();
        // The first battle's turn panels, skill sparkles and end panel upload their pictures in the intro, not as they show.
        obj.AddComponent<ScenePictures>();
        // The speeds and limits for zoom and sideways movement come from the content data, so the
        // camera is tuned there and not here. Build passes the returned component on to the
        // referee.
        var action = obj.AddComponent<CameraAction>();
        action.zoomSpeed = c.ZoomSpeed;
        action.smoothSpeedOrtho = c.SmoothSpeedOrtho;
        action.smoothSpeedX = c.SmoothSpeedX;
        action.minOrtho = c.MinOrtho;
        action.maxOrtho = c.MaxOrtho;
        action.minXPos = c.MinXPos;
        action.maxXPos = c.MaxXPos;
        action.netralXPos = c.NetralXPos;
        return action;
    }

    private static void BuildStage(World world, BattleContent b)
    {
        var background = world.CreateObject("Background").AddComponent<BattleBackground>();
        // The background gets the same ground height as the dinosaurs' start positions, so the
        // drawn ground and their feet stay together when the value changes.
        background.GroundY = b.DinoGroundY;
    }

    /// <summary>
    /// Builds one combatant from its side number: a root object that carries the status, animation,
    /// effects and sounds, with the drawn body as a child. It then builds that side's panels, which
    /// fill in the UI fields of the same status, so the returned DinoStatus is fully wired.
    /// </summary>
    private static DinoStatus BuildDinosaur(World world, SceneObject canvas, GameManagerControl referee, BattleContent b, int side)
    {
        var obj = world.CreateObject(side == 0 ? LeftDino : RightDino);
        obj.Transform.LocalPosition = new Vector2(side == 0 ? b.DinoLeftStartX : b.DinoRightStartX, b.DinoGroundY);

        // The body faces -x as drawn; the left dinosaur is mirrored so both face the middle.
        var body = world.CreateObject("body", obj);
        // The mirroring is put on the body child alone. On the root it would also flip the
        // particle effects, which are children of the root.
        body.Transform.LocalScale = new Vector2(side == 0 ? -1 : 1, 1);
        var animator = body.AddComponent<Animator>();
        var drawable = body.AddComponent<DinoDrawable>();
        // The side number doubles as the species to draw here and as dino_id below, so the picture
        // and the name looked up by PlayerNameBinding belong to the same dinosaur.
        drawable.Species = side;
        drawable.Animator = animator;

        var status = obj.AddComponent<DinoStatus>();
        status.dino_id = side;
        status.GameManagerControlScript = referee;
        // DinoControl is a plain object made with new, not a component added to the scene object;
        // it is reached through the status, and it points back to it.
        status.DinoControlScript = new DinoControl { DinoStatusScript = status };
        // The spread makes a collection of this status's own, holding the same action objects as
        // the shared table for this side.
        status.skill_actions = [.. GameActions.For(world).Skills[side]];

        var animation = obj.AddComponent<DinoAnimation>();
        animation.anim = animator;
        animation.DinoStatusScript = status;
        animation.dino_speed = new Vector2(b.DinoSpeedX, b.DinoSpeedY);
        // The animation gets the body twice, as its transform and as its scene object; both refer
        // to the mirrored child, not to the root.
        animation.dino_body_coor = body.Transform;
        animation.dino_body_move = body;
        status.DinoAnimationScript = animation;

        status.par_heal = Effect(world, obj, "par_heal", art.Effects.Heal);
        status.par_claw = Effect(world, obj, "par_claw", art.Effects.Claw);
        status.par_luck = Effect(world, obj, "par_luck", art.Effects.Luck);
        status.par_crit = Effect(world, obj, "par_crit", art.Effects.CriticalHit);
        status.par_normal = Effect(world, obj, "par_normal", art.Effects.Hit);

        status.SFXSOUNDSCRIPT = BuildSounds(world, obj);
        // The handler captures this dinosaur's drawable, so a hit shown on one status makes only
        // that dinosaur react; the event's argument says whether the hit was critical.
        status.HitShown += critical => art.Effects.HitReaction(world, drawable, critical);

        BuildSideHud(world, canvas, status, side);
        return status;
    }

    /// <summary>
    /// Makes the effect a child of the dinosaur, offset by 1.2 from its ground point, so it moves
    /// along with the dinosaur.
    /// </summary>
    private static ParticleEffect Effect(World world, SceneObject dino, string name, ParticleLook look)
    {
        var obj = world.CreateObject(name, dino);
        obj.Transform.LocalPosition = new Vector2(0, 1.2f);
        var effect = obj.AddComponent<ParticleEffect>();
        effect.Look = look;
        effect.SortingOrder = 10;
        return effect;
    }

    /// <summary>
    /// Puts five SoundPlayer components on one object. They share a type, so the SFXSOUND fields
    /// are what tells them apart.
    /// </summary>
    private static SFXSOUND BuildSounds(World world, SceneObject dino)
    {
        var obj = world.CreateObject("sfx", dino);
        var sfx = obj.AddComponent<SFXSOUND>();
        sfx.skill_heal = Player(obj, GameSounds.SkillHeal);
        sfx.skill_luck = Player(obj, GameSounds.SkillLuck);
        sfx.skill_claw = Player(obj, GameSounds.SkillClaw);
        sfx.sfx_normal_attack = GameSounds.Hit;
        sfx.sfx_crit_attack = GameSounds.CriticalHit;
        // Starts without a clip, as condition does below. The skill players keep one fixed clip
        // each, while the hit, taunt and death clips are handed over in separate fields, so one
        // has to be put on the player before it can sound.
        sfx.normal_attack = Player(obj, null);
        sfx.sfx_taunt = GameSounds.Taunt;
        sfx.sfx_dead = GameSounds.DeathCry;
        sfx.condition = Player(obj, null);
        return sfx;
    }

    private static SoundPlayer Player(SceneObject obj, AudioClip? clip)
    {
        var player = obj.AddComponent<SoundPlayer>();
        player.Clip = clip;
        return player;
    }

    // ---- the screen ----------------------------------------------------------------------------

    private static void BuildSideHud(World world, SceneObject canvas, DinoStatus status, int side)
    {
        // Both panels are 440 wide and keep 24 from their edge of the canvas; for the right side
        // the x is the canvas width less 24 less 440.
        var hud = Ui<Panel>(canvas, side == 0 ? "hud_left" : "hud_right", new RectF(side == 0 ? 24 : Camera.CanvasWidth - 24 - 440, 18, 440, 86));
        hud.Color = Palette.Panel;
        hud.BorderColor = Palette.PanelBorder;
        hud.BorderWidth = 2;
        hud.BlocksInput = false;
        var name = Text(hud.GameObject, "txt_player_name", new RectF(16, 6, 408, 30), "", TypeScale.Body, shadow: true);
        name.Align = side == 0 ? TextAlign.Left : TextAlign.Right;
        var bar = Ui<Slider>(hud.GameObject, "health_bar", new RectF(16, 42, 408, 30));
        // The slider's own colours are switched off because the Background and Fill images below
        // draw the bar instead.
        bar.BackgroundColor = Color.Transparent;
        bar.FillColor = Color.Transparent;
        bar.BlocksInput = false;
        var back = Ui<UiImage>(bar.GameObject, "Background", new RectF(0, 0, 408, 30));
        back.Color = Palette.HealthBack;
        back.CornerRadius = 8;
        back.BlocksInput = false;
        var fillArea = world.CreateObject("Fill Area", bar.GameObject);
        var fillAreaRect = fillArea.AddComponent<Panel>();
        // Inset by 3 on each side of the 408 by 30 bar, which gives 402 by 24 and leaves a rim of
        // the background showing. Fill must keep the same size to cover the area.
        fillAreaRect.Rect = new RectF(3, 3, 402, 24);
        fillAreaRect.Color = Color.Transparent;
        fillAreaRect.BlocksInput = false;
        var fill = Ui<UiImage>(fillArea, "Fill", new RectF(0, 0, 402, 24));
        fill.FillMethod = FillMethod.Horizontal;
        fill.Color = Color.Green;
        fill.CornerRadius = 6;
        fill.BlocksInput = false;
        status.health_bar = bar;
        // The bar is given a function and not a number, so it reads the current hit points each
        // time it asks.
        bar.GameObject.AddComponent(new HealthBarLook { Target = () => status.hit_point });
        hud.GameObject.AddComponent(new PlayerNameBinding { Status = status, Label = name });

        // Commands: scissors, rock, paper, in that child order.
        // A side's panels sit in the opposite bottom corner: the camera frames the dinosaur whose turn it is on its
        // own side of the screen, and panels there would hide it.
        var x0 = side == 1 ? 24f : Camera.CanvasWidth - 24f - (3 * 118 + 2 * 14);
        // The width is three buttons of 118 and two gaps of 14, 382 in all. Buttons start every
        // 132, at 0, 132 and 264, and the last ends exactly at 382. The empty panel lets clicks
        // through, so the gaps do not swallow them.
        var commands = Box(canvas, side == 0 ? "pnl_ui_mind_left" : "pnl_ui_mind_right", new RectF(x0, 588, 3 * 118 + 2 * 14, 112), Color.Transparent);
        commands.BlocksInput = false;
        for (var i = 0; i < 3; i++)
        {
            var button = Ui<Button>(commands.GameObject, CommandNames[i], new RectF(i * 132, 0, 118, 112));
            button.Look = ButtonLooks.Command(i);
            button.Bind(GameActions.For(world).Commands[side][i]);
            var icon = Ui<UiImage>(button.GameObject, "icon", new RectF(12, 8, 94, 96));
            icon.Picture = GameArt.CommandIcon(i);
            icon.BlocksInput = false;
        }
        status.pnl_ui_mind = commands.GameObject;

        // Sits right above the commands with the same left edge and width: it ends at 478 + 96 =
        // 574, which leaves 14 before the commands at 588.
        var skills = Box(canvas, side == 0 ? "pnl_skill_host_left" : "pnl_skill_host_right", new RectF(x0, 478, 3 * 118 + 2 * 14, 96), Color.Transparent);
        skills.BlocksInput = false;
        status.pnl_skill_host = skills.GameObject;
        status.skill_button_gap = 14;
        // A recipe for one skill button, run on the root object of each copy. Its width of 118 and
        // the gap of 14 repeat the command row, so three skills fill the 382 of the panel. The
        // recipe only lays out the button; picture, caption text and action are not set here.
        status.prefab_button_skill = new Template("btn_skill", root =>
        {
            var b = root.AddComponent<Button>();
            b.Rect = new RectF(0, 0, 118, 96);
            b.Look = ButtonLooks.Secondary;
            var pic = root.World.CreateObject("pic", root).AddComponent<UiImage>();
            pic.Rect = new RectF(29, 6, 60, 56);
            pic.BlocksInput = false;
            var txt = root.World.CreateObject("txt", root).AddComponent<Label>();
            txt.Rect = new RectF(0, 64, 118, 28);
            txt.FontSize = TypeScale.Small;
            txt.BlocksInput = false;
        });

        // Mirrored about the middle of the canvas: the left picture starts 370 from the left edge,
        // and the right one ends 370 from the right edge.
        var chosen = Ui<UiImage>(canvas, side == 0 ? "img_choosen_answer_left" : "img_choosen_answer_right", new RectF(side == 0 ? 370 : Camera.CanvasWidth - 370 - 150, 170, 150, 150));
        chosen.FillMethod = FillMethod.Vertical;
        chosen.BlocksInput = false;
        status.img_choosen_answer = chosen;
    }

    /// <summary>
    /// Adds GameUIControl to the canvas object and fills its fields piece by piece. The panel
    /// builders at the end take this same instance and set the fields for their own parts, so it is
    /// complete only when the method returns.
    /// </summary>
    private static GameUIControl BuildScreen(World world, SceneObject canvas, GameManagerControl referee, DinoStatus left, DinoStatus right)
    {
        var ui = canvas.AddComponent<GameUIControl>();
        ui.GameManagerControlScript = referee;

        var timer = Box(canvas, "pnl_timer", new RectF(590, 14, 100, 76), Palette.Panel);
        timer.BorderColor = Palette.PanelBorder;
        timer.BorderWidth = 2;
        timer.BlocksInput = false;
        ui.pnl_timer = timer.GameObject;
        ui.txt_timer = Text(timer.GameObject, "txt_timer", new RectF(0, 0, 100, 76), "0", TypeScale.Countdown, shadow: true);
        ui.txt_timer.GameObject.AddComponent<CountdownEmphasis>();

        ui.txt_guides = Text(canvas, "txt_guides", new RectF(340, 100, 600, 44), "Get Ready", TypeScale.Heading, shadow: true);
        // The guide sits over clouds and volcano smoke: a dark pill keeps it readable.
        ui.txt_guides.BackingColor = new Color(20, 24, 36, 150);

        // Ends at 470 + 112 = 582, just short of the timer box at 590. Right alignment keeps the
        // text beside the timer whatever its length.
        var stage = Text(canvas, "txt_stage", new RectF(470, 30, 112, 44), "", TypeScale.Body, shadow: true);
        stage.Align = TextAlign.Right;
        stage.Color = Palette.Gold;
        BuildCallouts(canvas, referee, timer, ui.txt_timer, stage);
        var hint = Text(canvas, "txt_fast_forward", new RectF(440, 640, 400, 36), "", TypeScale.Small, shadow: true);
        hint.Color = Palette.TextLight;
        hint.BackingColor = new Color(20, 24, 36, 150);
        // Starts hidden; BattlePace receives this label in Build.
        hint.GameObject.SetActive(false);
        ui.txt_fast_forward = hint;

        var pause = Ui<Button>(canvas, "btn_pause", new RectF(704, 22, 60, 60));
        pause.Look = ButtonLooks.Secondary;
        pause.AddListener(ui.BtnPause);
        var pauseIcon = Ui<UiImage>(pause.GameObject, "icon", new RectF(12, 12, 36, 36));
        pauseIcon.Picture = GameArt.Pause;
        pauseIcon.BlocksInput = false;
        pause.Bind(GameActions.For(world).Pause);
        ui.btn_pause = pause.GameObject;

        // These lookups rely on the child order made in BuildSideHud: 0 scissors, 1 rock, 2 paper.
        // Another child placed before the buttons would shift them all without an error here.
        ui.LEFT_btn_Scissors = left.pnl_ui_mind.GetChild(0);
        ui.LEFT_btn_Rock = left.pnl_ui_mind.GetChild(1);
        ui.LEFT_btn_Paper = left.pnl_ui_mind.GetChild(2);
        ui.RIGHT_btn_Scissors = right.pnl_ui_mind.GetChild(0);
        ui.RIGHT_btn_Rock = right.pnl_ui_mind.GetChild(1);
        ui.RIGHT_btn_Paper = right.pnl_ui_mind.GetChild(2);

        var banner = Box(canvas, "pnl_battle", new RectF(0, 280, Camera.CanvasWidth, 140), Palette.Lava with { A = 230 });
        banner.CornerRadius = 0;
        banner.BlocksInput = false;
        Text(banner.GameObject, "txt_battle", new RectF(0, 0, Camera.CanvasWidth, 140), "BATTLE!", TypeScale.Banner, shadow: true);
        ui.pnl_battle = banner.GameObject;

        // The order of these dialogs counts. Their shades share a canvas, and DialogShade treats
        // the one created earlier as lying underneath, so the confirmation, built last, darkens
        // over an open end or pause panel.
        BuildEndPanel(world, canvas, ui);
        BuildPausePanel(world, canvas, ui);
        BuildConfirmation(world, canvas, ui);
        BuildTransition(world, ui);
        return ui;
    }

    /// <summary>
    /// Builds the exchange result line and hands it, with the timer and stage label made earlier,
    /// to a BattleCallouts component on the referee's object.
    /// </summary>
    private static void BuildCallouts(SceneObject canvas, GameManagerControl referee, Panel timer, Label timerText, Label stage)
    {
        var floating = Ui<FloatingTexts>(canvas, "floating_texts", FullScreen);
        // On the ground under the meeting point, clear of the chosen-command pictures and the dinosaurs.
        var result = Box(canvas, "pnl_exchange_result", new RectF(390, 560, 500, 54), new Color(20, 24, 36, 190));
        // Half of the height of 54, which rounds the ends into a pill. The two markers inside keep
        // 12 from either end: the right one runs from 466 to 488 of 500.
        result.CornerRadius = 27;
        result.BorderColor = Palette.PanelBorder;
        result.BorderWidth = 2;
        result.BlocksInput = false;
        var line = Text(result.GameObject, "txt_exchange_result", new RectF(40, 0, 420, 54), "", TypeScale.Heading, shadow: true);
        line.Expect(ExchangeResult.LineCharacters);
        var leftMark = Ui<SideMarker>(result.GameObject, "img_result_left", new RectF(12, 13, 22, 28));
        leftMark.PointsLeft = true;
        var rightMark = Ui<SideMarker>(result.GameObject, "img_result_right", new RectF(466, 13, 22, 28));
        var callouts = referee.GameObject.AddComponent<BattleCallouts>();
        callouts.Referee = referee;
        callouts.Floating = floating;
        callouts.pnl_exchange_result = result.GameObject;
        callouts.txt_exchange_result = line;
        callouts.img_result_left = leftMark.GameObject;
        callouts.img_result_right = rightMark.GameObject;
        callouts.txt_stage = stage;
        callouts.pnl_timer = timer;
        callouts.txt_timer = timerText;
    }

    /// <summary>One row of an end-panel box: its caption on the left up to <paramref name="split"/>, the value right-aligned after it.</summary>
    private static Label ValueRow(SceneObject box, float y, float split, string captionName, string caption, string valueName, string value)
    {
        Text(box, captionName, new RectF(20, y, split, 50), caption, TypeScale.Body, shadow: true).Align = TextAlign.Left;
        // The value ends at 400 whatever the split, since its width is 400 less the split: 240 +
        // 160 or 220 + 180. In a box 420 wide that leaves a margin of 20, the same as on the left.
        var label = Text(box, valueName, new RectF(split, y, 400 - split, 50), value, TypeScale.Heading, shadow: true);
        label.Align = TextAlign.Right;
        return label;
    }

    private static void BuildEndPanel(World world, SceneObject canvas, GameUIControl ui)
    {
        // A light shade and a strip along the bottom, so the final poses stay in view above it.
        var shade = Shade(canvas, "pnl_end_game", Palette.Scrim with { A = 70 });
        ui.pnl_end_game = shade.GameObject;
        var box = Window(shade.GameObject, "box", new RectF(120, 486, 1040, 222));
        ui.txt_winner_name = Text(box.GameObject, "txt_winner_name", new RectF(0, 10, 1040, 64), "", TypeScale.Title, shadow: true);
        ui.txt_end_stage = Text(box.GameObject, "txt_end_stage", new RectF(34, 18, 260, 48), "", TypeScale.Heading, shadow: true);
        ui.txt_end_stage.Align = TextAlign.Left;
        ui.txt_end_stage.Color = Palette.Gold;

        // A lost or drawn stage: how far the ladder went and what the player has to spend.
        var info = Box(box.GameObject, "pnl_end_info", new RectF(30, 86, 420, 118), Palette.PanelInset);
        ui.pnl_end_info = info.GameObject;
        ui.txt_stage_reached = ValueRow(info.GameObject, 8, 240, "txt_reached_caption", "Stage reached", "txt_stage_reached", "1");
        ui.txt_coins_held = ValueRow(info.GameObject, 60, 240, "txt_held_caption", "Coins held", "txt_coins_held", "0");
        ui.txt_coins_held.Color = Palette.Gold;

        // Has the same rectangle as pnl_end_info, so the two are alternatives: with both active,
        // one would cover the other.
        var coin = Box(box.GameObject, "pnl_coin", new RectF(30, 86, 420, 118), Palette.PanelInset);
        ui.pnl_coin = coin.GameObject;
        ui.txt_dino_coin = ValueRow(coin.GameObject, 8, 220, "txt_coin_caption", "Coins earned", "txt_dino_coin", "0");
        ui.txt_dino_coin.Color = Palette.Gold;
        ui.txt_dino_coin_total = ValueRow(coin.GameObject, 60, 220, "txt_total_caption", "Total coins", "txt_dino_coin_total", "0");

        // Placed when the panel opens: centred under the title, or beside the coin or stage box.
        ui.btn_main_menu = TextButton(box.GameObject, "btn_main_menu", new RectF(540, 108, 220, 80), "Main Menu", ButtonLooks.Secondary, ui.BtnMainMenu, shadow: true).GameObject;
        // Shares its place with btn_next below, so only one of the two can be usable there at a
        // time. Bind returns the button, which lets the scene object be taken from the end of the
        // chain.
        ui.btn_retry = TextButton(box.GameObject, "btn_retry", new RectF(790, 108, 220, 80), "Retry", ButtonLooks.Primary, ui.BtnRetry, shadow: true).Bind(GameActions.For(world).Retry).GameObject;
        ui.btn_next = TextButton(box.GameObject, "btn_next", new RectF(790, 108, 220, 80), "Next Stage", ButtonLooks.Primary, ui.BtnNextStage, shadow: true).Bind(GameActions.For(world).NextStage).GameObject;
    }

    private static void BuildPausePanel(World world, SceneObject canvas, GameUIControl ui)
    {
        var shade = Shade(canvas, "pnl_pause", Palette.Scrim);
        ui.pnl_pause = shade.GameObject;
        var box = Window(shade.GameObject, "box", new RectF(420, 190, 440, 320));
        Text(box.GameObject, "txt_paused", new RectF(0, 24, 440, 70), "Paused", TypeScale.Title, shadow: true);
        var resume = TextButton(box.GameObject, "btn_resume", new RectF(90, 120, 260, 76), "Resume", ButtonLooks.Primary, ui.BtnResumeGame, shadow: true);
        // Bound to the same action as btn_pause, so one input serves both for opening the panel
        // and for resuming.
        resume.Bind(GameActions.For(world).Pause);
        TextButton(box.GameObject, "btn_pause_main_menu", new RectF(90, 214, 260, 76), "Main Menu", ButtonLooks.Secondary, ui.BtnMainMenu, shadow: true);
        shade.GameObject.SetActive(false);
    }

    private static void BuildConfirmation(World world, SceneObject canvas, GameUIControl ui)
    {
        var shade = Shade(canvas, "pnl_confirmation", Palette.Scrim);
        ui.pnl_confirmation = shade.GameObject;
        var box = Window(shade.GameObject, "box", new RectF(360, 210, 560, 300));
        Text(box.GameObject, "txt_question", new RectF(20, 30, 520, 120), "Leave the battle\nand go back to the main menu?", TypeScale.Body, shadow: true);
        TextButton(box.GameObject, "btn_yes", new RectF(60, 180, 200, 76), "Yes", ButtonLooks.Danger, ui.BtnConfirmationYes, shadow: true).Bind(GameActions.For(world).Yes);
        TextButton(box.GameObject, "btn_no", new RectF(300, 180, 200, 76), "No", ButtonLooks.Secondary, ui.BtnConfirmmationNo, shadow: true);
        // Hidden until the question is asked. While it is inactive, its shade does not count as a
        // dialog on the screen.
        shade.GameObject.SetActive(false);
    }

    private static void BuildTransition(World world, GameUIControl ui)
    {
        var obj = world.CreateObject("TransitionCanvas");
        var canvas = obj.AddComponent<Canvas>();
        // A canvas of its own with a high sort order puts the cover above the battle's canvas,
        // dialogs included.
        canvas.SortOrder = 100;
        var image = world.CreateObject("img_ganti_scene", obj);
        // SceneChange requires an Animator on the cover's own object to set its triggers, so it
        // must be on this object and not on a parent or child.
        image.AddComponent<Animator>();
        ui.img_ganti_scene = image.AddComponent<TransitionOverlay>();
    }
}

/// <summary>Shows a combatant's side and dinosaur on its health-bar panel: "Player — Rex".</summary>
internal sealed class PlayerNameBinding : Component
{
    public DinoStatus Status = null!;
    public Label Label = null!;

    /// <summary>
    /// Asks for no update of its own, because the name has no timed change to wait for.
    /// </summary>
    protected override Wait NextUpdateDue => Wait.Never;

    /// <summary>
    /// The name the label was last built for. It starts as null, so the first real name always
    /// builds the line, and a name that is still null returns early without reaching NameLine.
    /// </summary>
    private string? _shownFor;

    protected override void OnUpdate()
    {
        // The side's name is set at the battle's start; build the line only when it changes.
        var side = Status.player_name;
        // Compares references, not text, which is cheap enough for each update; an equal text in a
        // new string only rebuilds the same line. The dinosaur is not compared, so a change of
        // dino_id alone does not refresh the label.
        if (ReferenceEquals(side, _shownFor))
        {
            return;
        }
        _shownFor = side;
        var dinosaurs = World.GameContext.DinoBasicStatusScript;
        // The casts test both ends of the range at once: an id of -1 becomes 4294967295, which is
        // not below the count, so the name is empty instead of the lookup failing.
        var dino = (uint)Status.dino_id < (uint)dinosaurs.Count ? dinosaurs[Status.dino_id].dino_name : "";
        Label.Text = NameLine(side, dino);
    }

    /// <summary>
    /// Puts the dash in only when both parts have text: an empty side with "Rex" gives "Rex",
    /// "Player" with an empty dinosaur gives "Player", and two empty parts give an empty line.
    /// </summary>
    public static string NameLine(string side, string dinosaur) =>
        side.Length == 0 ? dinosaur : dinosaur.Length == 0 ? side : side + " \u2014 " + dinosaur;
}
