namespace Roarshambo.Game.battle;

/// <summary>How one combatant picks its command: by a person's buttons or by the computer.</summary>
public sealed class DinoControl
{
    public bool is_human;
    public bool is_turn;
    public bool is_choosing;
    public int selected_power;
    public ComputerMind? ComputerMindScript;
    public PlayerMind? PlayerMindScript;
    public DinoStatus DinoStatusScript = null!;

    /// <summary>Start of this combatant's turn: open its panels or start the computer's skill choice, then count down skills and buffs.</summary>
    public void CommandSwitcher()
    {
        if (is_human)
        {
            DinoStatusScript.SetSTATEDinoNowTurn();
        }
        else
        {
            ComputerMindScript!.ThinkAction();
        }
        DinoStatusScript.CheckSkillCooldown();
        DinoStatusScript.CheckGoodBuffDuration();
    }

    /// <summary>Scissors, rock or paper, each equally likely.</summary>
    public void RandomlySelectForPower() => selected_power = DinoStatusScript.World.Random.Range(0, 3);
}
