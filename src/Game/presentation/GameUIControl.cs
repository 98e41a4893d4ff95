using System.Globalization;
using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;
using Roarshambo.Game.battle;
using Roarshambo.Game.data;

namespace Roarshambo.Game.presentation;

/// <summary>
/// The battle screen: countdown, guide line, battle banner, end panels, pause, leave-to-menu question
/// and the scene transition. It holds no rules; every way out of the battle passes through here.
/// </summary>
public sealed class GameUIControl : Component
{
    public const float TransitionSeconds = 1.5f;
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

    private static SingletonOnly Context => SingletonOnly.SingletonOnlyScript ?? throw new InvalidOperationException("The game context has not been created yet.");

    private Animator TransitionAnimator => img_ganti_scene.GameObject.RequireComponent<Animator>();

    protected override void OnStart()
    {
        StartSequence(SceneIn());
        pnl_end_game.SetActive(false);
        pnl_battle.SetActive(false);
    }

    private IEnumerator<Wait> SceneIn()
    {
        img_ganti_scene.GameObject.SetActive(true);
        TransitionAnimator.SetTrigger("IsChangeIn");
        yield return Wait.Seconds(TransitionSeconds);
        img_ganti_scene.GameObject.SetActive(false);
    }

    /// <summary>Whole seconds left, never below 0.</summary>
    public void UpdateTimerPanel(float now_time)
    {
        if (now_time < 0)
        {
            txt_timer.Text = "0";
            return;
        }
        // Called every frame of a turn: format on the stack and make a string only when the shown number changes.
        Span<char> shown = stackalloc char[48];
        if (now_time.TryFormat(shown, out var length, "F0", CultureInfo.InvariantCulture) && !shown[..length].SequenceEqual(txt_timer.Text))
        {
            txt_timer.Text = new string(shown[..length]);
        }
    }

    public void ChangeGuideText(string newtxt) => txt_guides.Text = newtxt;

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
        var coins = Context.DataSavedBasicScript[0];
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
        pnl_end_game.SetActive(true);
    }

    /// <summary>Back to the main menu (scene 0).</summary>
    public IEnumerator<Wait> ChangeSceneMenu()
    {
        Context.AdsManagerScript.ShowInterstitialAds();
        return ChangeScene(0);
    }

    /// <summary>The battle again (scene 1): next stage or retry.</summary>
    public IEnumerator<Wait> ChangeSceneNext()
    {
        Context.AdsManagerScript.ShowInterstitialAds();
        return ChangeScene(1);
    }

    private IEnumerator<Wait> ChangeScene(int scene)
    {
        img_ganti_scene.GameObject.SetActive(true);
        TransitionAnimator.SetTrigger("IsChangeOut");
        yield return Wait.Seconds(TransitionSeconds);
        World.LoadScene(scene);
    }

    private static void Click() => Context.ButtonClickSoundScript.audio.Play();

    public void BtnNextStage()
    {
        Click();
        Context.StageProgressScript.SetNextStage();
        StartSequence(ChangeSceneNext());
    }

    public void BtnRetry()
    {
        Click();
        StartSequence(ChangeSceneNext());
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
        StartSequence(ChangeSceneMenu());
    }

    public void BtnPause()
    {
        Context.AdsManagerScript.ShowBannerAds();
        Click();
        World.Time.TimeScale = 0;
        pnl_pause.SetActive(true);
        GameManagerControlScript.NotePause(true);
    }

    public void BtnResumeGame()
    {
        Context.AdsManagerScript.HideBannerAds();
        Click();
        pnl_pause.SetActive(false);
        World.Time.TimeScale = 1;
        GameManagerControlScript.NotePause(false);
    }
}
