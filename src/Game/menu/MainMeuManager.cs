using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;
using Roarshambo.Game.context;
using Roarshambo.Game.presentation;

namespace Roarshambo.Game.menu;

/// <summary>
/// Drives the main menu: music and high-score caption at start, the mode buttons, the side-selection
/// window, the start of a game, the two links, and (in the other files of this class) the upgrade shop.
/// Lives on the scene object named <see cref="ObjectName"/>; the advertising code finds it by that name.
/// The advertising code adds its steps through the partial hooks at the end of this file.
/// </summary>
public sealed partial class MainMeuManager : Component
{
    public const string ObjectName = "MainMenuManager";

    /// <summary>Seconds the transition overlay takes to cover or uncover the screen.</summary>

    public SceneObject UpgradePanel = null!;
    public SceneObject pnl_selection_dino = null!;
    public Button btn_selection_left = null!;
    public Button btn_selection_right = null!;
    public Button btn_selection_start = null!;
    public Button btn_selection_undo = null!;
    public Label txt_selection_game_mode = null!;
    public Label txt_selection_game_mode_detail = null!;
    public Label txt_selection_dino_left_detail = null!;
    public Label txt_selection_dino_right_detail = null!;
    public int selected_game_mode;
    public int selection_player_1_dino;
    public SceneObject pnl_upgrade_down_skill = null!;
    public Template prefab_pnl_skill_detail = null!;
    public SceneObject pnl_skill_host = null!;
    public SceneObject pnl_upgrade_down_image = null!;
    public SceneObject pnl_upgrade_down_status = null!;
    public SceneObject pnl_status_host = null!;
    public Template prefab_pnl_status_detail = null!;
    public Template prefab_pnl_status_total = null!;
    public Template prefab_pnl_status_total_mini = null!;
    public Label txt_dino_name = null!;
    public UiImage img_dino_sprite = null!;
    public Label txt_coin = null!;
    public int selected_dino;
    public UiImage img_ganti_scene = null!;
    public Label txt_highscore = null!;
    public SceneObject pnl_extra_coin = null!;
    public SceneObject pnl_extra_coin_choises = null!;
    public SceneObject pnl_extra_coin_result = null!;
    public Button btn_extracoin = null!;
    public Label txt_extra_coin_timer = null!;

    public string url_privacy_policy = "";
    public string url_more_games = "";

    private SequenceHandle _sceneIn;
    private bool _leaving;

    /// <summary>Menu start: music, then the high-score caption; the advertising steps around them.</summary>
    protected override void OnStart()
    {
        World.GameContext.BGMSOUNDScript.PlayMainMenuMusic();
        ShowBannerAds();
        txt_highscore.Text = HighScoreCaption(World.GameContext);
        // Coming back from a battle, the screen is still covered by its transition: uncover it.
        // The first start of the game has nothing to uncover and comes up at once.
        if (World.SceneLoadCount > 1)
        {
            _sceneIn = StartSequence(SceneIn());
        }
        VideoAdsPreparation();
    }

    public static string HighScoreCaption(SingletonOnly context) =>
        "Play 1P \n High Score: " + context.SavedHighScore.RequestDataValueString();

    private void PlayClick() => World.GameContext.ButtonClickSoundScript.PlayClickSound();

    // ---- mode and side selection ---------------------------------------------------------------

    public void PressButtonSinglePlayer() => OpenSelection(0, "Single Player Mode");

    public void PressButtonVersusPlayer() => OpenSelection(1, "2 Player Mode");

    private void OpenSelection(int mode, string title)
    {
        PlayClick();
        selected_game_mode = mode;
        txt_selection_game_mode.Text = title;
        SelectionResetState();
        pnl_selection_dino.SetActive(true);
    }

    private void SelectionResetState()
    {
        btn_selection_left.Interactable = true;
        btn_selection_right.Interactable = true;
        btn_selection_undo.Interactable = false;
        btn_selection_start.Interactable = false;
        txt_selection_dino_left_detail.Text = "";
        txt_selection_dino_right_detail.Text = "";
        txt_selection_game_mode_detail.Text = "Select your dinosaur";
    }

    public void PressSelectionLeft() => ChooseSide(0);

    public void PressSelectionRight() => ChooseSide(1);

    private void ChooseSide(int dino)
    {
        PlayClick();
        selection_player_1_dino = dino;
        btn_selection_start.Interactable = true;
        var single = selected_game_mode == 0;
        if (dino == 0)
        {
            txt_selection_dino_left_detail.Text = single ? "Player" : "1P";
            txt_selection_dino_right_detail.Text = single ? "Computer" : "2P";
        }
        else
        {
            // One word for the computer on either side, the one the battle and its end panels use.
            txt_selection_dino_left_detail.Text = single ? "Computer" : "2P";
            txt_selection_dino_right_detail.Text = single ? "Player" : "1P";
        }
        btn_selection_left.Interactable = false;
        btn_selection_right.Interactable = false;
        btn_selection_undo.Interactable = true;
        txt_selection_game_mode_detail.Text = "The Game is ready";
    }

    public void PressSelectionButtonUndo()
    {
        PlayClick();
        SelectionResetState();
    }

    public void PressSelectionButtonClose()
    {
        PlayClick();
        pnl_selection_dino.SetActive(false);
    }

    public void PressSelectionButtonStart()
    {
        PlayClick();
        // The overlay covers the buttons from here on; this also holds against a second start
        // arriving in the same frame, which would record the game twice and load the battle twice.
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        World.GameContext.StageProgressScript.SetTheGame(selected_game_mode, selection_player_1_dino);
        StartSequence(ChangeScene());
    }

    private IEnumerator<Wait> ChangeScene()
    {
        StopSequence(_sceneIn);
        var leave = SceneChange.Leave(World, img_ganti_scene, SceneId.Battle, HideBannerAds);
        while (leave.MoveNext())
        {
            yield return leave.Current;
        }
    }

    /// <summary>Uncovers the screen after a scene change.</summary>
    public IEnumerator<Wait> SceneIn() => SceneChange.Enter(img_ganti_scene);

    // ---- links ---------------------------------------------------------------------------------

    public void PressButtonPrivacyPolicy()
    {
        PlayClick();
        World.Browser.Open(url_privacy_policy);
    }

    public void PressButtonMoreGames()
    {
        PlayClick();
        World.Browser.Open(url_more_games);
    }

    // ---- advertising hooks ---------------------------------------------------------------------
    // Implemented by the advertising code in its own part of this class; without it they do nothing.

    /// <summary>Menu start, right after the music: the banner advertisement is shown.</summary>
    partial void ShowBannerAds();

    /// <summary>Menu start, last step: the rewarded-video cooldown binds to the menu.</summary>
    partial void VideoAdsPreparation();

    /// <summary>Just before the battle loads: the banner advertisement is hidden.</summary>
    partial void HideBannerAds();
}
