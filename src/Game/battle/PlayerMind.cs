/*
 * Binds a combatant panel's three buttons at start and turns each press into a command number,
 * submitted to the referee with the combatant's side; no turn state is kept here.
 */
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.context;

namespace Roarshambo.Game.battle;

/// <summary>A person's input for one combatant: the three command buttons of its panel.</summary>
public sealed class PlayerMind : Component
{
    public DinoStatus DinoStatusScript = null!;

    protected override void OnStart()
    {
        DinoStatusScript = GameObject.RequireComponent<DinoStatus>();
        DinoStatusScript.DinoControlScript.PlayerMindScript = this;
        SetUIBinding();
        World.Log.Info("tes");
    }

    private void SetUIBinding()
    {
        // Buttons are found by child position, so the panel's first three children must stay in
        // the order scissors, rock, paper.
        var panel = DinoStatusScript.pnl_ui_mind;
        panel.GetChild(0).RequireComponent<Button>().AddListener(PressButtonAttackScissors);
        panel.GetChild(1).RequireComponent<Button>().AddListener(PressButtonAttackRock);
        panel.GetChild(2).RequireComponent<Button>().AddListener(PressButtonAttackPaper);
    }

    public void PressButtonAttackScissors() => PressedButton(0);

    public void PressButtonAttackRock() => PressedButton(1);

    public void PressButtonAttackPaper() => PressedButton(2);

    /// <summary>
    /// The numbers matter to the referee, which compares them modulo 3: scissors 0 against paper 2
    /// gives -2, wrapped to 1, a left win.
    /// </summary>
    private void PressedButton(int command)
    {
        World.GameContext.ButtonClickSoundScript.PlayClickSound();
        DinoStatusScript.GameManagerControlScript.SubmitCommand(DinoStatusScript.Side, command, timedOut: false);
    }
}
