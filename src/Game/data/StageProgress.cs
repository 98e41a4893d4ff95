using Roarshambo.Engine.Services;
using Roarshambo.Game.opponent;

namespace Roarshambo.Game.data;

/// <summary>The game set up in the menu: mode, stage reached and player 1's dinosaur; it drives the computer opponent.</summary>
public sealed class StageProgress
{
    public int stage_progress_game_mode;
    public int stage_progress_stage_now;
    public int stage_progress_selected_dino_p1;
    public ComputerDifficulty ComputerDifficultyScript = new();

    public void SetTheGame(int select_game_mode, int selected_dino)
    {
        stage_progress_game_mode = select_game_mode;
        stage_progress_stage_now = 0;
        stage_progress_selected_dino_p1 = selected_dino;
        if (stage_progress_game_mode == 0)
        {
            ComputerDifficultyScript.RecieveDinoID(GetComputerDinoID(selected_dino));
        }
    }

    public void SetNextStage()
    {
        stage_progress_stage_now++;
        if (stage_progress_game_mode == 0)
        {
            ComputerDifficultyScript.LoadDinoBaseStatus();
        }
    }

    public int RequestNowStage() => stage_progress_stage_now;

    internal static int GetComputerDinoID(int player_selected_dino) => player_selected_dino == 0 ? 1 : 0;
}

/// <summary>Coins paid for a won single-player stage: a base draw plus a bonus draw that grows with the stage.</summary>
public sealed class RewardBasicData
{
    public int base_reward_coin_min;
    public int base_reward_coin_max;
    public float base_reward_coin_multiplier;

    /// <summary>The world's random source, given when the reward is built.</summary>
    public RandomSource Random { get; init; } = null!;

    public int RequestCoin(int round)
    {
        var coinBase = RandomCoin();
        var bonus = RandomCoin();
        var total = coinBase + base_reward_coin_multiplier * bonus * round;
        return GameMath.Round(total);
    }

    internal int RandomCoin() => Random.Range(base_reward_coin_min, base_reward_coin_max);
}
