namespace Roarshambo.Game.battle;

/// <summary>Who gives a combatant its inputs.</summary>
public enum InputSource : byte
{
    /// <summary>A person at this computer, through the buttons.</summary>
    Person,
    Computer,

    /// <summary>A saved record, played back.</summary>
    Replay,

    /// <summary>A person at the other computer of a network battle.</summary>
    Remote,
}

/// <summary>How one combatant picks its command: by a person's buttons or by the computer.</summary>
public sealed class DinoControl
{
    public bool is_human;
    public InputSource source = InputSource.Person;
    public bool is_turn;
    public bool is_choosing;
    public int selected_power;
    public ComputerMind? ComputerMindScript;
    public PlayerMind? PlayerMindScript;
    public DinoStatus DinoStatusScript = null!;

    /// <summary>Start of this combatant's turn: open its panels or start the computer's skill choice, then count down skills and buffs.</summary>
    public void CommandSwitcher()
    {
        switch (source)
        {
            case InputSource.Person:
                DinoStatusScript.SetSTATEDinoNowTurn();
                break;
            case InputSource.Computer:
                ComputerMindScript!.ThinkAction();
                break;
        }
        DinoStatusScript.CheckSkillCooldown();
        DinoStatusScript.CheckGoodBuffDuration();
    }

    /// <summary>Scissors, rock or paper, each equally likely.</summary>
    public void RandomlySelectForPower() => selected_power = DinoStatusScript.World.Random.Range(0, 3);
}
