using System.Globalization;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;
using Roarshambo.Game.battle;
using Roarshambo.Game.context;

namespace Roarshambo.Game.presentation;

/// <summary>
/// The battle screen: countdown, guide line, battle banner, end panels, pause, leave-to-menu question
/// and the scene transition. It holds no rules; every way out of the battle passes through here.
/// </summary>
public sealed class GameUIControl : Component, IBattleScreen
{
    public const float BannerSeconds = 1f;

    public GameManagerControl GameManagerControlScript = null!;
    public SceneObject pnl_timer = null!;
    public Label txt_timer = null!;
    public SceneObject LEFT_btn_Scissors = null!;
    public SceneObject LEFT_btn_Rock = null!;
    public SceneObject LEFT_btn_Paper = null!;
    public SceneObject RIGHT_btn_Scissors = null!;
    public SceneObject RIGHT_btn_Rock = null!;
    public SceneObject RIGHT_btn_Paper = null!;
    public SceneObject pnl_end_game = null!;
    public SceneObject pnl_coin = null!;
    public Label txt_winner_name = null!;
    public Label txt_dino_coin = null!;
    public Label txt_dino_coin_total = null!;
    public Label txt_end_stage = null!;
    public Label? txt_fast_forward;
    public SceneObject pnl_end_info = null!;
    public Label txt_stage_reached = null!;
    public Label txt_coins_held = null!;
    public SceneObject btn_next = null!;
    public SceneObject btn_main_menu = null!;
    public SceneObject btn_retry = null!;
    public SceneObject btn_pause = null!;
    public SceneObject pnl_pause = null!;
    public SceneObject pnl_confirmation = null!;
    public Label txt_guides = null!;
    public SceneObject pnl_battle = null!;
    /// <summary>The full-screen cover with its animation controller (triggers "IsChangeIn" and "IsChangeOut").</summary>
    public UiElementComponent img_ganti_scene = null!;



    protected override void OnStart()
    {
        StartSequence(SceneIn());
        pnl_end_game.SetActive(false);
        pnl_battle.SetActive(false);
    }

    private IEnumerator<Wait> SceneIn() => SceneChange.Enter(img_ganti_scene);

    /// <summary>Whole seconds left, never below 0.</summary>
    public void UpdateTimerPanel(float now_time)
    {
        if (now_time < 0)
        {
            txt_timer.Text = "0";
            return;
        }
        // Called every frame of a turn: formatted on the stack into the label's own buffer, no new string.
        Span<char> shown = stackalloc char[48];
        if (now_time.TryFormat(shown, out var length, "F0", CultureInfo.InvariantCulture))
        {
            txt_timer.SetText(shown[..length]);
        }
    }

    public void ChangeGuideText(string newtxt) => txt_guides.Text = newtxt;

    /// <summary>A guide of two parts ("Player" and " Turn") joined in the label's own buffer: one is shown every turn.</summary>
    public void ChangeGuideText(string first, string second)
    {
        Span<char> joined = stackalloc char[128];
        if (first.Length + second.Length <= joined.Length)
        {
            first.CopyTo(joined);
            second.CopyTo(joined[first.Length..]);
            txt_guides.SetText(joined[..(first.Length + second.Length)]);
        }
        else
        {
            txt_guides.Text = first + second;
        }
    }

    public string GuideText => txt_guides.Text;

    public void ExpectGuideText(string characters) => txt_guides.Expect(characters);

    public void ShowPauseButton(bool shown) => btn_pause.SetActive(shown);

    public void PlayAnimPnlBattle() => StartSequence(PlayAnimPnlBattleHE());

    public IEnumerator<Wait> PlayAnimPnlBattleHE()
    {
        pnl_battle.SetActive(true);
        yield return Wait.Seconds(BannerSeconds);
        pnl_battle.SetActive(false);
    }

    /// <summary>A single-player win: pays the coins at once, then offers the next stage.</summary>
    public void SetEndGamePanelPVEWin(string winner_name, int coin_get)
    {
        txt_dino_coin.Text = coin_get.ToString(CultureInfo.InvariantCulture);
        var coins = World.GameContext.SavedCoins;
        coins.IncreaseDataValue(coin_get);
        txt_dino_coin_total.Text = coins.RequestDataValueInt().ToString(CultureInfo.InvariantCulture);
        ShowEndPanel(winner_name + " Win", coin: true, next: true, retry: false);
    }

    public void SetEndGamePanelPVELose(string winner_name) => ShowEndPanel(winner_name + " Win", coin: false, next: false, retry: false);

    public void SetEndGameDrawPVE() => ShowEndPanel("Draw", coin: false, next: false, retry: true);

    public void SetEndGamePanelVersus(string winner_name) => ShowEndPanel(winner_name + " Win", coin: false, next: false, retry: true);

    public void SetEndGameDrawVersus() => ShowEndPanel("Draw", coin: false, next: false, retry: true);

    /// <summary>A replay's end, or a network battle that ended without a result: only the way back to the menu.</summary>
    public void ShowReplayEnd(string title) => ShowEndPanel(title, coin: false, next: false, retry: false);

    private void ShowEndPanel(string title, bool coin, bool next, bool retry)
    {
        txt_winner_name.Text = title;
        pnl_coin.SetActive(coin);
        btn_next.SetActive(next);
        btn_retry.SetActive(retry);
        // Single player names the stage; a stage that was not won also tells how far it went and the coins to spend.
        var progress = World.GameContext.StageProgressScript;
        var single = progress.stage_progress_game_mode == 0;
        var stage = progress.stage_progress_stage_now;
        txt_end_stage.GameObject.SetActive(single);
        txt_end_stage.Text = BattleCallouts.StageText(stage);
        pnl_end_info.SetActive(single && !coin);
        txt_stage_reached.Text = (stage + 1).ToString(CultureInfo.InvariantCulture);
        txt_coins_held.Text = World.GameContext.SavedCoins.RequestDataValueInt().ToString(CultureInfo.InvariantCulture);
        PlaceEndButtons(besideBox: coin || pnl_end_info.ActiveSelf);
        pnl_end_game.SetActive(true);
    }

    private const float EndButtonWidth = 220f;
    private const float EndButtonGap = 30f;

    /// <summary>Centres the shown buttons in the panel, or in the part beside the coin or stage box.</summary>
    private void PlaceEndButtons(bool besideBox)
    {
        var panel = pnl_end_game.GetChild(0).RequireComponent<Engine.UI.Panel>().Rect;
        var from = besideBox ? 450f : 0f;
        var buttons = new[] { btn_main_menu, btn_retry, btn_next }.Where(b => b.ActiveSelf).ToArray();
        var width = buttons.Length * EndButtonWidth + (buttons.Length - 1) * EndButtonGap;
        var x = from + (panel.Width - from - width) / 2;
        foreach (var b in buttons)
        {
            var element = b.RequireComponent<Engine.UI.Button>();
            element.Rect = element.Rect with { X = MathF.Round(x) };
            x += EndButtonWidth + EndButtonGap;
        }
    }

    /// <summary>Back to the main menu (scene 0).</summary>
    public IEnumerator<Wait> ChangeSceneMenu()
    {
        World.GameContext.AdsManagerScript.ShowInterstitialAds();
        return ChangeScene(SceneId.Menu);
    }

    /// <summary>The battle again (scene 1): next stage or retry.</summary>
    public IEnumerator<Wait> ChangeSceneNext()
    {
        World.GameContext.AdsManagerScript.ShowInterstitialAds();
        return ChangeScene(SceneId.Battle);
    }

    private IEnumerator<Wait> ChangeScene(int scene) => SceneChange.Leave(World, img_ganti_scene, scene);

    /// <summary>
    /// True the first time only: two presses in one frame (a click and a key, say) would otherwise start two
    /// leavings, skip two stages and load two scenes at once.
    /// </summary>
    private bool StartLeaving()
    {
        if (_leaving)
        {
            return false;
        }
        _leaving = true;
        return true;
    }

    private bool _leaving;

    private void Click() => World.GameContext.ButtonClickSoundScript.audio.Play();

    public void BtnNextStage()
    {
        Click();
        if (StartLeaving())
        {
            World.GameContext.StageProgressScript.SetNextStage();
            StartSequence(ChangeSceneNext());
        }
    }

    public void BtnRetry()
    {
        Click();
        if (StartLeaving())
        {
            StartSequence(ChangeSceneNext());
        }
    }

    public void BtnMainMenu()
    {
        Click();
        pnl_confirmation.SetActive(true);
    }

    public void BtnConfirmmationNo()
    {
        Click();
        pnl_confirmation.SetActive(false);
    }

    public void BtnConfirmationYes()
    {
        Click();
        World.Time.TimeScale = 1;
        if (StartLeaving())
        {
            StartSequence(ChangeSceneMenu());
        }
    }

    public void BtnPause()
    {
        if (GameManagerControlScript.Link is not null)
        {
            // The other player's game runs on: the button only offers to leave.
            Click();
            pnl_confirmation.SetActive(true);
            return;
        }
        World.GameContext.AdsManagerScript.ShowBannerAds();
        Click();
        World.Time.TimeScale = 0;
        pnl_pause.SetActive(true);
        GameManagerControlScript.NotePause(true);
    }

    public void BtnResumeGame()
    {
        World.GameContext.AdsManagerScript.HideBannerAds();
        Click();
        pnl_pause.SetActive(false);
        World.Time.TimeScale = 1;
        GameManagerControlScript.NotePause(false);
    }
}
