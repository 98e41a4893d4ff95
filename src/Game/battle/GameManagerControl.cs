using System.Globalization;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Game.context;

namespace Roarshambo.Game.battle;

/// <summary>
/// The referee of one battle: sets up both combatants, plays the opening, gives the left and then the
/// right combatant a timed turn, resolves each exchange with two attacks, and ends the battle when a
/// dinosaur falls.
/// </summary>
public sealed partial class GameManagerControl : Component
{
    public const float OpeningLeadIn = 0.5f;
    public const float ActionRunUpSeconds = 3.5f;
    public const float ActionReturnSeconds = 2.5f;
    public const float EndPanelDelay = 2f;
    private const float TimerSlack = 1e-3f;

    public List<DinoStatus> DinoStatusScript = [];
    public float game_settings_timer_opening_default = 3f;
    public float game_settings_timer_turn_default = 10f;
    public float game_settings_timer;
    public bool game_settings_timer_on;
    public int game_settings_round;
    public int game_settings_game_mode;
    public bool game_condition_is_finish_opening;
    public int game_condition_player_turn;
    public bool game_condition_is_action_time;
    public IBattleScreen GameUIControlScript = null!;
    public float game_settings_bot_timer_duration = 3f;
    public IBattleCamera CameraActionScript = null!;

    /// <summary>Raised when an exchange is resolved: both commands and the side whose command won (-1 a draw).</summary>
    public event Action<ExchangeResult>? ExchangeShown;

    /// <summary>Raised at each step of the battle's flow, so followers need not read the log.</summary>
    public event Action<RefereeEvent>? Stepped;

    protected override void OnStart()
    {
        World.GameContext.AdsManagerScript.PleaseCheckThisScene();
        World.GameContext.BGMSOUNDScript.PlayBattleMusic();
        SetStartGame();
        GameUIControlScript.ShowPauseButton(false);
        // Every guide line a turn may show, so the battle's first turns place no glyphs.
        var guides = FightGuide + YourTurnGuide + OpponentChoosingGuide;
        foreach (var dino in DinoStatusScript)
        {
            guides += dino.player_name + TurnGuide;
        }
        GameUIControlScript.ExpectGuideText(guides);
    }

    private const string FightGuide = "Fight";
    private const string YourTurnGuide = "Your Turn";
    private const string OpponentChoosingGuide = "Opponent is choosing\u2026";
    private const string TurnGuide = " Turn";

    // Frame by frame while a record is replayed in a turn or another computer is linked: both count frames.
    protected override Wait NextUpdateDue => Link is not null || (IsReplay && _turnOpen) ? Wait.NextFrame
        : game_settings_timer_on ? Wait.Seconds(game_settings_timer - TimerSlack)
        : Wait.Never;

    protected override void OnUpdate()
    {
        CountTurnFrame();
        GoTimerNow();
    }

    private void SetStartGame()
    {
        var progress = World.GameContext.StageProgressScript;
        game_settings_round = progress.stage_progress_stage_now;
        game_settings_game_mode = progress.stage_progress_game_mode;
        if (StartFromRecordOrLink())
        {
            StartSequence(SetStartAnimation());
            return;
        }
        if (game_settings_game_mode != 0)
        {
            foreach (var dino in DinoStatusScript)
            {
                dino.DinoControlScript.is_human = true;
                dino.SetVersusStatus();
                dino.SetAIComputer();
                dino.SetPreparationBattle();
            }
            var p1OnRight = progress.stage_progress_selected_dino_p1 != 0;
            DinoStatusScript[0].player_name = p1OnRight ? "Player 2" : "Player 1";
            DinoStatusScript[1].player_name = p1OnRight ? "Player 1" : "Player 2";
        }
        else
        {
            DinoStatusScript[progress.stage_progress_selected_dino_p1].DinoControlScript.is_human = true;
            foreach (var dino in DinoStatusScript)
            {
                dino.SetTotalStatus();
                dino.player_name = dino.DinoControlScript.is_human ? "Player" : "Computer";
                dino.SetPreparationBattle();
                dino.SetAIComputer();
            }
        }
        BeginRecord(World.Random.Range(int.MinValue, int.MaxValue));
        StartSequence(SetStartAnimation());
    }

    private IEnumerator<Wait> SetStartAnimation()
    {
        yield return Wait.Seconds(OpeningLeadIn);
        foreach (var dino in DinoStatusScript)
        {
            dino.SFXSOUNDSCRIPT.PlayConditionSound(0);
        }
        yield return Wait.Seconds(0.5);
        CameraActionScript.CameraNetralState();
        yield return Wait.Seconds(1);
        GameUIControlScript.PlayAnimPnlBattle();
        yield return Wait.Seconds(1.5);
        SetPlayerTurn();
    }

    private void SetTimerNow(float requested_time)
    {
        game_settings_timer = requested_time;
        game_settings_timer_on = true;
    }

    private void GoTimerNow()
    {
        if (!game_settings_timer_on)
        {
            return;
        }
        // A person's own countdown runs in real seconds, whatever the battle speed; paused, it stands still.
        var human = DinoStatusScript[game_condition_player_turn].DinoControlScript.is_human;
        game_settings_timer -= human && World.Time.DeltaTime > 0 ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        GameUIControlScript.UpdateTimerPanel(game_settings_timer);
        // A sixteenth of a frame of slack: frames of 1/60 s add up in floats a little off, and a
        // 3 s countdown must end on its 180th frame however the time was cut up.
        if (game_settings_timer <= TimerSlack)
        {
            game_settings_timer_on = false;
            CheckCommandSelected();
        }
    }

    private void CheckCommandSelected()
    {
        var side = game_condition_player_turn;
        var control = DinoStatusScript[side].DinoControlScript;
        if (control.is_choosing)
        {
            return;
        }
        TimeRanOut(side, control);
    }

    /// <summary>The current combatant has its command: close its panels and move on to the next phase.</summary>
    public void PlayerGivenResponse()
    {
        _turnOpen = false;
        DinoStatusScript[game_condition_player_turn].DinoControlScript.DinoStatusScript.SetSTATEAfterSelectPower();
        game_settings_timer_on = false;
        game_condition_player_turn++;
        GameUIControlScript.UpdateTimerPanel(0);
        CameraActionScript.CameraNetralState();
        SetPlayerTurn();
    }

    public void SetPlayerTurn()
    {
        var t = game_condition_player_turn;
        if (t > 1)
        {
            CameraActionScript.CameraNetralState();
            World.Log.Info("Action Time");
            Stepped?.Invoke(new RefereeEvent(RefereeStep.ActionTime, -1));
            GameUIControlScript.ShowPauseButton(false);
            GameUIControlScript.ChangeGuideText(FightGuide);
            StartSequence(_actionBattle);
            World.Log.Info("Set Player Turn");
            return;
        }
        World.Log.Info(t == 0 ? "Now Player: 0 Turn" : t == 1 ? "Now Player: 1 Turn" : "Now Player: " + t.ToString(CultureInfo.InvariantCulture) + " Turn");
        Stepped?.Invoke(new RefereeEvent(RefereeStep.TurnBegan, t));
        GameUIControlScript.ShowPauseButton(PauseAllowed);
        var dino = DinoStatusScript[t];
        OpenTurn();
        if (dino.DinoControlScript.source == InputSource.Remote || Link is not null)
        {
            GameUIControlScript.ChangeGuideText(dino.DinoControlScript.source == InputSource.Remote ? OpponentChoosingGuide : YourTurnGuide);
        }
        else
        {
            GameUIControlScript.ChangeGuideText(dino.player_name, TurnGuide);
        }
        if (t == 0)
        {
            CameraActionScript.CameraLeftZoomState();
        }
        else
        {
            CameraActionScript.CameraRightZoomState();
        }
        SetTimerNow(dino.DinoControlScript.is_human ? game_settings_timer_turn_default : game_settings_bot_timer_duration);
        dino.DinoControlScript.CommandSwitcher();
    }

    public void NetralState()
    {
        foreach (var dino in DinoStatusScript)
        {
            dino.DinoControlScript.is_choosing = false;
        }
    }

    /// <summary>Rock beats scissors, paper beats rock, scissors beat paper; both sides attack, the left is hit first.</summary>
    private int CalculateDuelResult()
    {
        var p0 = DinoStatusScript[0].DinoControlScript.selected_power;
        var p1 = DinoStatusScript[1].DinoControlScript.selected_power;
        var d = modHelp(p0 - p1);
        int code1;
        int code0;
        switch (d)
        {
            case 0:
                World.Log.Info("Draw");
                code1 = 0;
                code0 = 0;
                break;
            case 1:
                World.Log.Info("Player 1 Win, Player 2 Lost");
                code1 = 2;
                code0 = 1;
                break;
            default:
                World.Log.Info("Player 1 Lost, Player 2 Win");
                code1 = 1;
                code0 = 2;
                break;
        }
        var winner = d == 0 ? -1 : d == 1 ? 0 : 1;
        ExchangeShown?.Invoke(new ExchangeResult(p0, p1, winner));
        var left = DinoStatusScript[0];
        var right = DinoStatusScript[1];
        var fromRight = right.ReturnCalculatedAttack(code1);
        left.RecieveDamage(fromRight, right.isLastCrit);
        var fromLeft = left.ReturnCalculatedAttack(code0);
        right.RecieveDamage(fromLeft, left.isLastCrit);
        return winner;
    }

    // Every exchange: made with the referee, started again each time (a battle's first exchange allocates nothing).
    private readonly StepSequence _actionBattle;

    public GameManagerControl() => _actionBattle = new StepSequence(nameof(SetActionBattle), SetActionBattle);

    private Wait? SetActionBattle(int step)
    {
        switch (step)
        {
            case 0:
                foreach (var dino in DinoStatusScript)
                {
                    dino.DinoAnimationScript.CallPlayAnimBattleStart();
                }
                return Wait.Seconds(ActionRunUpSeconds);
            case 1:
                // Over the network the other side's command is known only once both have committed and revealed.
                if (!CommandsKnown())
                {
                    _actionBattle.Repeat();
                    return Wait.NextFrame;
                }
                foreach (var dino in DinoStatusScript)
                {
                    dino.StartSequence(dino.ShowChoosenChoises());
                }
                SaltTheDice();
                var exchangeWinner = CalculateDuelResult();
                ExchangeResolved();
                World.Log.Info("~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~ CALCULATE DAMAGE");
                Stepped?.Invoke(new RefereeEvent(RefereeStep.ExchangeResolved, exchangeWinner));
                if (!GetDinoAlive(0) || !GetDinoAlive(1))
                {
                    World.Log.Info("~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~ END");
                    StartSequence(GameEndAnimation());
                    return null;
                }
                World.Log.Info("~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~ Next");
                NetralState();
                foreach (var dino in DinoStatusScript)
                {
                    dino.DinoAnimationScript.CallPlayAnimBattleAfter();
                }
                return Wait.Seconds(ActionReturnSeconds);
            default:
                game_condition_player_turn = 0;
                SetPlayerTurn();
                return null;
        }
    }

    /// <summary>Draw, left win or right win: final poses and sounds, then the end panel 2 s later.</summary>
    private IEnumerator<Wait> GameEndAnimation()
    {
        if (game_settings_game_mode is not (0 or 1))
        {
            yield break;
        }
        var left = DinoStatusScript[0];
        var right = DinoStatusScript[1];
        int winner;
        if (!GetDinoAlive(0) && !GetDinoAlive(1))
        {
            World.Log.Info("Draw");
            Lose(left);
            Lose(right);
            winner = -1;
        }
        else if (GetDinoAlive(0))
        {
            World.Log.Info("Kiri Menang");
            Win(left);
            Lose(right);
            winner = 0;
        }
        else
        {
            World.Log.Info("Kanan Menang");
            Lose(left);
            Win(right);
            winner = 1;
        }
        FinishRecord(winner);
        Stepped?.Invoke(new RefereeEvent(RefereeStep.BattleOver, winner));
        yield return Wait.Seconds(EndPanelDelay);

        var ui = GameUIControlScript;
        if (ShowOwnEndPanel(winner))
        {
            yield break;
        }
        if (game_settings_game_mode == 0)
        {
            if (winner < 0)
            {
                ui.SetEndGameDrawPVE();
            }
            else if (GetWhoWinner(winner))
            {
                var stage = World.GameContext.StageProgressScript.stage_progress_stage_now;
                var coin_get = World.GameContext.RewardBasicDataScript.RequestCoin(stage);
                ui.SetEndGamePanelPVEWin(DinoStatusScript[winner].player_name, coin_get);
                RaiseHighScore(stage);
            }
            else
            {
                ui.SetEndGamePanelPVELose(DinoStatusScript[winner].player_name);
            }
        }
        else if (winner < 0)
        {
            ui.SetEndGameDrawVersus();
        }
        else
        {
            ui.SetEndGamePanelVersus(DinoStatusScript[winner].player_name);
        }
    }

    /// <summary>The high score is the most stages cleared in one game: a win at stage s has cleared s + 1.</summary>
    private void RaiseHighScore(int stage) => World.GameContext.SavedHighScore.CompareSaveData(stage + 1);

    private static void Win(DinoStatus dino)
    {
        dino.DinoAnimationScript.AnimWin();
        dino.SFXSOUNDSCRIPT.PlayConditionSound(0);
    }

    private static void Lose(DinoStatus dino)
    {
        dino.DinoAnimationScript.AnimLose();
        dino.SFXSOUNDSCRIPT.PlayConditionSound(1);
    }

    private bool GetDinoAlive(int player) => DinoStatusScript[player].hit_point > 0;

    private bool GetWhoWinner(int player) => DinoStatusScript[player].DinoControlScript.is_human;

#pragma warning disable IDE1006 // the helper keeps its established name
    private static int modHelp(int a)
#pragma warning restore IDE1006
    {
        var r = a % 3;
        return r < 0 ? r + 3 : r;
    }
}

public enum RefereeStep
{
    TurnBegan,
    ActionTime,
    ExchangeResolved,
    BattleOver,
}

/// <summary>One step of the referee; <see cref="Side"/> is whose turn began, or who won the exchange or the battle (-1 a draw, or none).</summary>
public readonly record struct RefereeEvent(RefereeStep Step, int Side);

/// <summary>One exchange's commands (0 scissors, 1 rock, 2 paper) and the side that won it: 0 left, 1 right, -1 a draw.</summary>
public readonly record struct ExchangeResult(int LeftCommand, int RightCommand, int Winner)
{
    private static readonly string[] Names = ["Scissors", "Rock", "Paper"];

    // Every pairing's line made once: one is shown each exchange.
    private static readonly string[] Lines = [.. Enumerable.Range(0, 9).Select(i => MakeLine(i / 3, i % 3))];

    public static string CommandName(int command) => (uint)command < 3 ? Names[command] : "?";

    /// <summary>Every character a result line can show.</summary>
    public static string LineCharacters => string.Concat(Lines) + "Draw";

    /// <summary>"Rock beats Scissors", "Scissors beat Paper", or "Draw".</summary>
    public string Line
    {
        get
        {
            if (Winner < 0)
            {
                return "Draw";
            }
            var (won, lost) = Winner == 0 ? (LeftCommand, RightCommand) : (RightCommand, LeftCommand);
            return (uint)won < 3 && (uint)lost < 3 ? Lines[won * 3 + lost] : MakeLine(won, lost);
        }
    }

    // Scissors are a plural.
    private static string MakeLine(int won, int lost) => CommandName(won) + (won == 0 ? " beat " : " beats ") + CommandName(lost);
}
