using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Game.context;

namespace Roarshambo.Game.battle;

/// <summary>
/// The computer's input for one combatant. It may use skills 1.5 s into its turn; its command is drawn
/// by the referee when the turn's countdown runs out.
/// </summary>
public sealed class ComputerMind : Component
{
    /// <summary>Seconds of game time into the turn before the computer considers its skills.</summary>
    public const float SkillDelay = 1.5f;

    public DinoStatus DinoStatusScript = null!;
    public float[] skill_use_chance = [];

    protected override void OnStart()
    {
        DinoStatusScript = GameObject.RequireComponent<DinoStatus>();
        DinoStatusScript.DinoControlScript.ComputerMindScript = this;
    }

    // Every computer turn: made with the mind, started again each time.
    private readonly StepSequence _think;

    public ComputerMind() => _think = new StepSequence(nameof(DelaySkillChoosing), DelaySkillChoosing);

    public void ThinkAction() => StartSequence(_think);

    private Wait? DelaySkillChoosing(int step)
    {
        if (step == 0)
        {
            return Wait.Seconds(SkillDelay);
        }
        var dino = DinoStatusScript;
        var computer = World.GameContext.StageProgressScript.ComputerDifficultyScript;
        for (var i = 0; i < dino.DinoSkill.Count; i++)
        {
            if (dino.DinoSkill[i].skill_cooldown_count != 0)
            {
                continue;
            }
            var r = World.Random.Range(0, 100);
            if (!(computer.RequestSkillChanceCalculation(i) > r))
            {
                continue;
            }
            if (i == 0)
            {
                // Position 0 is the heal: never use it when it would reach or pass the maximum.
                var heal = dino.DinoSkill[0].RequestCalculatedPercentageValue(dino.max_hit_point);
                if (!(dino.hit_point + heal < dino.max_hit_point))
                {
                    continue;
                }
            }
            dino.GameManagerControlScript.SubmitSkill(dino.Side, i);
        }
        return null;
    }
}
