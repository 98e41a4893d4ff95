/*
 * Keeps the game mode, the stage and player 1's dinosaur, and tells the computer opponent when to
 * build or strengthen itself. Build wires the opponent to the run's data, SetTheGame starts a game
 * at stage 0, and SetNextStage moves it on. The opponent holds a reference back to this object and
 * reads the stage from it, so both methods set the stage before calling it.
 */
using Roarshambo.Engine.Services;
using Roarshambo.Game.data;

namespace Roarshambo.Game.opponent;

/// <summary>The game set up in the menu: mode, stage reached and player 1's dinosaur; it drives the computer opponent.</summary>
public sealed class StageProgress
{
    public int stage_progress_game_mode;
    public int stage_progress_stage_now;
    public int stage_progress_selected_dino_p1;
    /// <summary>
    /// Build replaces this instance with one that has its random source, catalogues and Progress,
    /// all of which the opponent needs before it can build a dinosaur.
    /// </summary>
    public ComputerDifficulty ComputerDifficultyScript = new();

    /// <summary>
    /// The stage progress of a run from the content, with its computer opponent built on the run's catalogues
    /// and random source.
    /// </summary>
    public static StageProgress Build(GameContent content, RandomSource random, IReadOnlyList<StatusBasicData> statuses, IReadOnlyList<SkillBasicData> skills, IReadOnlyList<DinoBasicStatus> dinosaurs)
    {
        // Created before the opponent, because the opponent's Progress must point to this same
        // object.
        var progress = new StageProgress
        {
            stage_progress_game_mode = content.StageProgress.StageProgressGameMode,
            stage_progress_stage_now = content.StageProgress.StageProgressStageNow,
            stage_progress_selected_dino_p1 = content.StageProgress.StageProgressSelectedDinoP1,
        };
        var c = content.Computer;
        // This only sets values; no random number is drawn and no dinosaur is built until
        // SetTheGame runs in mode 0.
        progress.ComputerDifficultyScript = new ComputerDifficulty
        {
            Random = random,
            Statuses = statuses,
            Skills = skills,
            Dinosaurs = dinosaurs,
            Progress = progress,
            base_luck_cap = c.BaseLuckCap,
            reduce_power_start_percent_min = c.ReducePowerStartPercentMin,
            reduce_power_start_percent_max = c.ReducePowerStartPercentMax,
            increase_power_timing_every_round_special = c.IncreasePowerTimingEveryRoundSpecial,
            increase_power_every_round_special_value_percent_min = c.IncreasePowerEveryRoundSpecialValuePercentMin,
            increase_power_every_round_special_value_percent_max = c.IncreasePowerEveryRoundSpecialValuePercentMax,
            increase_power_every_round_special_value_number_multiplier_min = c.IncreasePowerEveryRoundSpecialValueNumberMultiplierMin,
            increase_power_every_round_special_value_number_multiplier_max = c.IncreasePowerEveryRoundSpecialValueNumberMultiplierMax,
            increse_skill_power = c.IncreseSkillPower,
        };
        return progress;
    }

    public void SetTheGame(int select_game_mode, int selected_dino)
    {
        stage_progress_game_mode = select_game_mode;
        stage_progress_stage_now = 0;
        stage_progress_selected_dino_p1 = selected_dino;
        // Only mode 0 has a computer opponent; other modes leave its data untouched.
        if (stage_progress_game_mode == 0)
        {
            ComputerDifficultyScript.RecieveDinoID(GetComputerDinoID(selected_dino));
        }
    }

    public void SetNextStage()
    {
        // Raised first, so the opponent works with the new stage: going from 4 to 5 uses the
        // amounts for stage 5.
        stage_progress_stage_now++;
        if (stage_progress_game_mode == 0)
        {
            ComputerDifficultyScript.LoadDinoBaseStatus();
        }
    }

    public int RequestNowStage() => stage_progress_stage_now;

    /// <summary>
    /// Never returns the player's own choice: 0 gives 1, and any other number gives 0.
    /// </summary>
    internal static int GetComputerDinoID(int player_selected_dino) => player_selected_dino == 0 ? 1 : 0;
}
