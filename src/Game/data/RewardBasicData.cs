using Roarshambo.Engine.Services;

namespace Roarshambo.Game.data;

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
