/*
 * Drives the game through its menu, shop, coin offer, a battle and the endings, and saves a
 * numbered picture at each stop. Run calls the screen methods in a fixed order, and each expects
 * to begin where the one before it left off, mostly at the menu. Press, Wait and WaitUntil move
 * the game on by running frames on the loop, and Shot takes the picture. What could not be reached
 * goes through Skip into the list the caller reads as Skipped.
 */
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.battle;
using Roarshambo.Game.context;
using Roarshambo.Game.presentation;

namespace Roarshambo.DevTools.Scenes;

/// <summary>
/// Plays through the main screens in the real window and writes one PNG of each, for reviewing the look.
/// Each step looks its screen up by object names; a screen that is missing is reported and skipped,
/// so the tour keeps working while screens come and go.
/// </summary>
public sealed class ScreenshotTour
{
    /// <summary>
    /// Every frame the tour runs is given this step, so waits are counted in game time: Wait(1.5)
    /// is about 90 frames, however fast the machine draws them.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    private readonly FrameLoop _loop;
    private readonly string _folder;
    private readonly Log _log;
    private readonly Action _captureNext;
    private readonly Func<(byte[] Rgba, int Width, int Height)?> _lastCapture;
    private readonly Action<int, int> _resize;
    private readonly List<string> _written = [];
    private readonly List<string> _skipped = [];
    /// <summary>
    /// Scratch list for Pressable, emptied at the start of each search, so nothing in it outlives
    /// one call.
    /// </summary>
    private readonly List<Button> _buttons = [];
    /// <summary>
    /// Goes up only once a frame has been captured, so a skipped stop leaves no gap in the file
    /// numbers.
    /// </summary>
    private int _number;

    /// <param name="captureNext">Asks the window to keep a copy of the next frame it draws.</param>
    /// <param name="lastCapture">That copy: RGBA, top row first.</param>
    /// <param name="resize">Resizes the window (for the small-window shots).</param>
    public ScreenshotTour(FrameLoop loop, string folder, Log log, Action captureNext, Func<(byte[] Rgba, int Width, int Height)?> lastCapture, Action<int, int> resize)
    {
        _loop = loop;
        _folder = folder;
        _log = log;
        _captureNext = captureNext;
        _lastCapture = lastCapture;
        _resize = resize;
    }

    public IReadOnlyList<string> Written => _written;

    /// <summary>Raised with a stop's name just before its picture is taken, while its screen is up.</summary>
    public event Action<string>? Shooting;

    public IReadOnlyList<string> Skipped => _skipped;

    private World World => _loop.World;

    /// <summary>Runs the whole tour; returns the number of pictures written.</summary>
    public int Run()
    {
        // Stands outside the try, so a folder that cannot be created fails the call itself. An
        // existing folder is kept with whatever is in it.
        Directory.CreateDirectory(_folder);
        try
        {
            Menu();
            Shop();
            ExtraCoin();
            Battle();
            SmallWindow();
        }
        catch (Exception ex)
        {
            // An exception ends the remaining stops, but the pictures already written stay and are
            // still counted in the result.
            _log.Exception(ex, "Screenshot tour");
        }
        _log.Info($"Screenshot tour: {_written.Count} pictures in {_folder}; skipped: {(_skipped.Count == 0 ? "none" : string.Join(", ", _skipped))}.");
        return _written.Count;
    }

    // ------------------------------------------------------------------ screens

    private void Menu()
    {
        Wait(1.5);
        Shot("menu");
        if (Press("btn_single_player"))
        {
            Wait(0.4);
            Shot("selection");
            if (Press("btn_selection_left"))
            {
                Wait(0.3);
                Shot("selection-ready");
            }
            // Closes the selection again, because the shop, the coin offer and the battle are all
            // started from the menu.
            Press("btn_selection_close");
            Wait(0.3);
        }
        else
        {
            Skip("selection");
        }
    }

    private void Shop()
    {
        if (!Press("btn_shop"))
        {
            Skip("shop");
            return;
        }
        Wait(0.5);
        Shot("shop-status");
        if (Press("btn_skill"))
        {
            Wait(0.4);
            Shot("shop-skills");
        }
        else
        {
            Skip("shop-skills");
        }
        Press("btn_close_upgrade");
        Wait(0.3);
    }

    private void ExtraCoin()
    {
        if (!Press("btn_extracoin"))
        {
            Skip("extra-coin");
            return;
        }
        Wait(0.4);
        Shot("extra-coin");
        if (Press("btn_extra_coin_yes"))
        {
            // The ad needs time to open, so the tour runs frames until it shows. After 5 seconds
            // only its picture is given up; the result panel is still waited for below.
            if (WaitUntil(() => IsShown(FullScreenAd), 5))
            {
                Wait(1.0);
                Shot("ad-rewarded-video");
                FinishFullScreenAd();
            }
            else
            {
                Skip("ad-rewarded-video");
            }
            if (WaitUntil(() => IsShown("pnl_extra_coin_result"), 20))
            {
                Wait(0.3);
                Shot("extra-coin-result");
            }
            else
            {
                Skip("extra-coin-result");
            }
            Press("btn_extra_coin_ok");
        }
        else
        {
            Skip("ad-rewarded-video");
        }
        // Tried on every path, to close the offer if it is still open. Press returns false and
        // runs no frame when the button cannot be reached.
        Press("btn_extra_coin_no");
        Wait(0.3);
    }

    private void Battle()
    {
        // The three presses depend on each other: each brings up the next button, and the first
        // one missing stops the chain.
        if (!Press("btn_single_player") || !Press("btn_selection_left") || !Press("btn_selection_start"))
        {
            Skip("battle");
            return;
        }
        Wait(0.6);
        Shot("transition-cover");
        if (!WaitUntil(() => World.ActiveSceneName == "battle", 10))
        {
            Skip("battle");
            return;
        }
        Wait(0.4);
        Shot("transition-uncover");
        // The answer is not used: after 6 seconds without the panel the picture is taken anyway.
        WaitUntil(() => IsShown("pnl_battle"), 6);
        Wait(0.3);
        Shot("battle-opening");
        // A reachable scissors button is the sign that the player may choose; until then a press
        // would find nothing.
        if (!WaitUntil(() => CanPress("btn_scissors"), 10))
        {
            Skip("human-turn");
            return;
        }
        Wait(1.2);
        Shot("human-turn");
        // The small size is only for this one picture. The canvas size is set again at once, so
        // the later battle pictures have the same size as the earlier ones.
        _resize(640, 360);
        Wait(0.3);
        Shot("small-window-battle");
        _resize((int)Camera.CanvasWidth, (int)Camera.CanvasHeight);
        Wait(0.3);

        if (Press("btn_pause"))
        {
            Wait(0.5);
            Shot("pause");
            Press("btn_resume");
            Wait(0.3);
        }
        else
        {
            Skip("pause");
        }

        // Make this exchange the last: the computer is left with one hit point.
        var statuses = new List<DinoStatus>();
        World.FindComponents(statuses);
        foreach (var status in statuses)
        {
            if (status.dino_id == 1)
            {
                status.hit_point = 1;
            }
        }
        Press("btn_scissors");
        // The guide text marks the start of the exchange. A missing object or label gives null,
        // which is simply not equal to "Fight", so the wait goes on.
        if (WaitUntil(() => World.Find("txt_guides")?.GetComponent<Label>()?.Text == "Fight", 15))
        {
            // The three pictures follow one animation, and each delay counts from the previous
            // shot, so changing one moves all those after it.
            Wait(1.8);
            Shot("action-run");
            WaitUntil(() => IsShown("img_choosen_answer_left"), 4);
            Wait(0.1);
            Shot("action-commands");
            Wait(0.45);
            Shot("action-hit");
        }
        else
        {
            Skip("action");
        }
        if (!WaitUntil(() => IsShown("pnl_end_game"), 30))
        {
            Skip("end panels");
            return;
        }
        Wait(0.8);
        Shot("end-win");
        var ui = Find<GameUIControl>();
        if (ui is not null)
        {
            // The other endings are staged on the same field; the poses, names and hit points must say
            // what the panel says.
            var referee = Find<GameManagerControl>();
            Ending(referee, leftWon: false, rightWon: true);
            ui.SetEndGamePanelPVELose("Computer");
            Wait(1.6);
            Shot("end-lose");
            Ending(referee, leftWon: false, rightWon: false);
            ui.SetEndGameDrawPVE();
            Wait(1.6);
            Shot("end-draw");
            if (referee is not null)
            {
                referee.DinoStatusScript[0].player_name = "Player 1";
                referee.DinoStatusScript[1].player_name = "Player 2";
            }
            // A versus ending has no stage: staged as one for the picture, then put back.
            var progress = World.GameContext.StageProgressScript;
            // The mode is kept here and written back after the picture, so the retry and the exit
            // below run as the single-player battle they belong to.
            var mode = progress.stage_progress_game_mode;
            progress.stage_progress_game_mode = 1;
            World.Find("txt_stage")?.SetActive(false);
            Ending(referee, leftWon: false, rightWon: true);
            ui.SetEndGamePanelVersus("Player 2");
            Wait(1.6);
            Shot("end-versus");
            progress.stage_progress_game_mode = mode;
        }
        // Two exits from the battle: an interstitial comes every second or third one.
        var interstitial = false;
        if (Press("btn_retry"))
        {
            interstitial |= CatchInterstitial();
            WaitUntil(() => CanPress("btn_scissors"), 20);
            Wait(0.5);
        }
        // && binds tighter than ||: first pause and its menu button, and if either is missing, the
        // main menu button by itself.
        if (Press("btn_pause") && Press("btn_pause_main_menu") || Press("btn_main_menu"))
        {
            Wait(0.4);
            Shot("confirmation");
            if (Press("btn_yes"))
            {
                // |= evaluates its right side even when the flag is already true, so an ad on this
                // exit is closed too. With a short-circuiting || it could stay open over the menu.
                interstitial |= CatchInterstitial();
                Wait(0.5);
                Shot("leaving");
                WaitUntil(() => World.ActiveSceneName == "menu" && !IsShown(FullScreenAd), 30);
                Wait(0.5);
                Shot("menu-again");
            }
        }
        if (!interstitial)
        {
            Skip("ad-interstitial");
        }
    }

    /// <summary>Poses and hit points of a staged ending: a winner stands with what it had, a loser lies at 0.</summary>
    private static void Ending(GameManagerControl? referee, bool leftWon, bool rightWon)
    {
        // Without two fighters there is nothing to pose, and the scene is left as it is.
        if (referee is null || referee.DinoStatusScript.Count < 2)
        {
            return;
        }
        var won = new[] { leftWon, rightWon };
        // Index 0 is the left side and 1 the right, in both lists. With both flags false the two
        // lie at 0, which is the draw.
        for (var i = 0; i < 2; i++)
        {
            var dino = referee.DinoStatusScript[i];
            dino.GameObject.RequireComponent<DinoAnimation>().SetFinalPose(won[i]);
            // A winner keeps 40 percent, rounded: 100 becomes 40. A maximum of 1 would round to 0,
            // so Max keeps it at 1 and no winner stands with an empty bar.
            dino.hit_point = won[i] ? MathF.Max(1, MathF.Round(dino.max_hit_point * 0.4f)) : 0;
        }
    }

    private const string FullScreenAd = Engine.Ads.HouseAds.FullScreenName;

    /// <summary>Shoots the interstitial if one opens on this exit, then closes it.</summary>
    private bool CatchInterstitial()
    {
        // Not every exit brings an ad, so a second without one is a normal outcome and only
        // returns false.
        if (!WaitUntil(() => IsShown(FullScreenAd), 1.0))
        {
            return false;
        }
        Wait(0.8);
        Shot("ad-interstitial");
        FinishFullScreenAd();
        return true;
    }

    /// <summary>Watches the full-screen ad to its end and closes it (skipping only if it never offers a close).</summary>
    private void FinishFullScreenAd()
    {
        // Ends early when the ad closes by itself; both presses below then find no button and do
        // nothing.
        WaitUntil(() => !IsShown(FullScreenAd) || CanPress(Engine.Ads.HouseAds.CloseButtonName), 15);
        if (!Press(Engine.Ads.HouseAds.CloseButtonName))
        {
            Press(Engine.Ads.HouseAds.SkipButtonName);
        }
        WaitUntil(() => !IsShown(FullScreenAd), 5);
    }

    private void SmallWindow()
    {
        _resize(640, 360);
        Wait(0.8);
        Shot("small-window-menu");
        _resize((int)Camera.CanvasWidth, (int)Camera.CanvasHeight);
        Wait(0.5);
    }

    // ------------------------------------------------------------------ helpers

    private void Wait(double seconds)
    {
        for (var t = 0.0; t < seconds; t += Frame)
        {
            _loop.RunFrame(Frame);
        }
    }

    private bool WaitUntil(Func<bool> condition, double maxSeconds)
    {
        // The condition is tested before each frame, so one that already holds costs no game time.
        for (var t = 0.0; t < maxSeconds; t += Frame)
        {
            if (condition())
            {
                return true;
            }
            _loop.RunFrame(Frame);
        }
        // One more test, since the last frame run may have been the one that fulfilled it.
        return condition();
    }

    /// <summary>
    /// The order matters: listeners hear the name first, then the copy is requested, and only then
    /// is the frame run that fills it.
    /// </summary>
    private void Shot(string name)
    {
        Shooting?.Invoke(name);
        _captureNext();
        _loop.RunFrame(Frame);
        var capture = _lastCapture();
        if (capture is not { } c)
        {
            Skip(name + " (no frame drawn)");
            return;
        }
        _number++;
        // Two digits keep the files in tour order when sorted by name: the first is 01-menu.png.
        var path = Path.Combine(_folder, $"{_number:00}-{name}.png");
        PngFile.Write(c.Width, c.Height, c.Rgba, path);
        _written.Add(path);
        _log.Info($"Tour: {path}");
    }

    private void Skip(string what)
    {
        _skipped.Add(what);
        _log.Info($"Tour: {what} is not there; skipped.");
    }

    private T? Find<T>() where T : class => World.FindComponent<T>();

    private Button? Pressable(string name)
    {
        _buttons.Clear();
        World.FindComponents(_buttons);
        foreach (var b in _buttons)
        {
            // Several buttons may share a name, so the search passes over unreachable ones and
            // takes the first that can be pressed.
            if (b.GameObject.Name == name && World.UI.IsReachable(b))
            {
                return b;
            }
        }
        return null;
    }

    private bool CanPress(string name) => Pressable(name) is not null;

    private bool Press(string name)
    {
        var b = Pressable(name);
        if (b is null)
        {
            return false;
        }
        b.Click();
        // One frame lets the game react to the click, so the next Press in a chain already
        // searches the changed screen.
        _loop.RunFrame(Frame);
        return true;
    }

    /// <summary>
    /// An object that is not found gives null, which counts as not shown.
    /// </summary>
    private bool IsShown(string name) => World.Find(name)?.ActiveInHierarchy == true;
}
