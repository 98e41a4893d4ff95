/*
 * Checks how a game is set up and advanced against the computer or in versus, and how many coins a
 * stage pays. The stage tests call SetTheGame and then SetNextStage, and look at the computer's
 * data to see whether it was touched. The reward tests use the world's random source, in two tests
 * beside a twin with the same seed or a range with one possible draw, so that results can be
 * worked out exactly.
 */
using Roarshambo.Game.data;

namespace Roarshambo.Game.Tests.Data;

public class StageAndRewardTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void TheComputerTakesTheDinosaurThePlayerDidNotChoose(int chosen, int computer)
    {
        using var w = DataWorld.Create();
        var stage = w.Context.StageProgressScript;
        stage.SetTheGame(0, chosen);
        w.Computer.computer_dino_id.ShouldBe(computer);
        stage.stage_progress_selected_dino_p1.ShouldBe(chosen);
        stage.RequestNowStage().ShouldBe(0);
        // At stage 0 the opponent is weaker than the same dinosaur in the player's own data,
        // judged by its first status.
        w.Computer.computer_dino_status[0].status_point
            .ShouldBeLessThan(w.Context.DinoBasicStatusScript[computer].dino_status[0].status_point);
    }

    [Fact]
    public void VersusNeverTouchesTheOpponent()
    {
        using var w = DataWorld.Create();
        var stage = w.Context.StageProgressScript;
        stage.SetTheGame(0, 0);
        stage.SetNextStage();
        // The numbers are copied out into lists, because the status and skill objects stay in use
        // and could change in place during the versus game.
        var points = w.Computer.computer_dino_status.Select(s => (s.status_point, s.upgraded_times)).ToList();
        var levels = w.Computer.computer_skill.Select(s => s.skill_level_now).ToList();

        // Choosing dinosaur 1 would give the computer dinosaur 0 in a single-player game. The id
        // checked below has to stay 1, so a change would show.
        stage.SetTheGame(1, 1);
        stage.SetNextStage();

        stage.stage_progress_game_mode.ShouldBe(1);
        stage.stage_progress_stage_now.ShouldBe(1);
        w.Computer.computer_dino_id.ShouldBe(1);
        w.Computer.computer_dino_status.Select(s => (s.status_point, s.upgraded_times)).ShouldBe(points);
        w.Computer.computer_skill.Select(s => s.skill_level_now).ShouldBe(levels);
    }

    [Fact]
    public void VersusMakesNoRandomDraw()
    {
        using var w = DataWorld.Create(seed: 5);
        var stage = w.Context.StageProgressScript;
        stage.SetTheGame(1, 0);
        stage.SetNextStage();
        stage.SetNextStage();
        // The twin starts from the same seed. The next draws can agree only if neither the setup
        // nor the two stage changes took a number from the world's source.
        w.World.Random.Range(0, int.MaxValue).ShouldBe(DataWorld.Twin(5).Range(0, int.MaxValue));
        w.Computer.computer_dino_status.ShouldBeEmpty();
    }

    [Fact]
    public void RequestCoinAtTheFirstStageStaysWithinMinToMaxMinusOne()
    {
        using var w = DataWorld.Create();
        // At stage 0 the bonus is multiplied by zero, so the multiplier of 3 has no effect and
        // just the base draw remains. Its upper bound is exclusive, so 14 must not appear.
        var reward = new RewardBasicData { base_reward_coin_min = 10, base_reward_coin_max = 14, base_reward_coin_multiplier = 3f, Random = w.World.Random };
        var seen = new HashSet<int>();
        for (var i = 0; i < 400; i++)
        {
            seen.Add(reward.RequestCoin(0));
        }
        seen.Order().ShouldBe([10, 11, 12, 13]);
    }

    [Fact]
    public void RequestCoinAddsTheScaledBonusDrawTimesTheStage()
    {
        using var w = DataWorld.Create(seed: 9);
        var twin = DataWorld.Twin(9);
        // With a multiplier of 0.5 at stage 2 the factor is 1, so the reward is simply the sum of
        // two draws. The twin has to draw in the same order, base first and bonus second. Each
        // draw lies between 100 and 200, which gives a sum from 200 to 400.
        var reward = new RewardBasicData { base_reward_coin_min = 100, base_reward_coin_max = 201, base_reward_coin_multiplier = 0.5f, Random = w.World.Random };
        for (var i = 0; i < 200; i++)
        {
            var coins = reward.RequestCoin(2);
            var b = twin.Range(100, 201);
            var bonus = twin.Range(100, 201);
            coins.ShouldBe(b + bonus);
            coins.ShouldBeInRange(200, 400);
        }
    }

    [Fact]
    public void RequestCoinRoundsHalvesToEven()
    {
        using var w = DataWorld.Create();
        // One possible draw each: 7 + 0.25 × 7 × 2 = 10.5, which rounds to 10; at stage 6 it is 17.5, which rounds to 18.
        var reward = new RewardBasicData { base_reward_coin_min = 7, base_reward_coin_max = 8, base_reward_coin_multiplier = 0.25f, Random = w.World.Random };
        reward.RequestCoin(2).ShouldBe(10);
        reward.RequestCoin(6).ShouldBe(18);
    }
}
