namespace Roarshambo.Game.battle;

/// <summary>The battle screen as the referee drives it: countdown, guide line, banner, pause button, end panels.</summary>
public interface IBattleScreen
{
    /// <summary>The guide line as it reads now.</summary>
    string GuideText { get; }

    /// <summary>Whole seconds left, never below 0.</summary>
    void UpdateTimerPanel(float now_time);

    void ChangeGuideText(string newtxt);

    /// <summary>A guide line of two parts ("Player" and " Turn"), joined without a new string.</summary>
    void ChangeGuideText(string first, string second);

    /// <summary>Characters the guide line will show later, readied before they are first drawn.</summary>
    void ExpectGuideText(string characters)
    {
    }

    void ShowPauseButton(bool shown);

    /// <summary>The battle banner, for a second.</summary>
    void PlayAnimPnlBattle();

    /// <summary>A single-player win: pays the coins at once, then offers the next stage.</summary>
    void SetEndGamePanelPVEWin(string winner_name, int coin_get);

    void SetEndGamePanelPVELose(string winner_name);

    void SetEndGameDrawPVE();

    void SetEndGamePanelVersus(string winner_name);

    void SetEndGameDrawVersus();

    /// <summary>A replay's end, or a network battle that ended without a result: only the way back to the menu.</summary>
    void ShowReplayEnd(string title);
}

/// <summary>How the referee frames the battle: both dinosaurs, or the one whose turn it is.</summary>
public interface IBattleCamera
{
    void CameraNetralState();

    void CameraLeftZoomState();

    void CameraRightZoomState();
}

/// <summary>One combatant's poses and walks as the referee calls for them.</summary>
public interface IDinoMotion
{
    /// <summary>The run-up, the attack and the hit reaction.</summary>
    void CallPlayAnimBattleStart();

    /// <summary>The walk back home after an exchange.</summary>
    void CallPlayAnimBattleAfter();

    void AnimWin();

    void AnimLose();
}
