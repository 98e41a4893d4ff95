using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;

namespace Roarshambo.Game.battle;

/// <summary>Command choice: the input attached at set-up, the panels of a turn, and the chosen-command picture.</summary>
public sealed partial class DinoStatus
{
    /// <summary>Seconds the chosen command stays on show after the exchange.</summary>
    public const float ChosenCommandSeconds = 2f;

    public void SetAIComputer()
    {
        DinoControlScript.source = DinoControlScript.is_human ? InputSource.Person : InputSource.Computer;
        if (DinoControlScript.is_human)
        {
            GameObject.AddComponent<PlayerMind>();
        }
        else
        {
            GameObject.AddComponent<ComputerMind>();
        }
    }

    public void SetSTATEDinoNowTurn()
    {
        pnl_ui_mind.SetActive(true);
        pnl_skill_host.SetActive(true);
    }

    public void SetSTATEAfterSelectPower()
    {
        pnl_ui_mind.SetActive(false);
        pnl_skill_host.SetActive(false);
    }

    // Shown every exchange: made with the dinosaur (see the constructor), started again each time.
    public StepSequence ShowChoosenChoises() => _showChosen;

    private readonly StepSequence _showChosen;

    public DinoStatus() => _showChosen = new StepSequence(nameof(ShowChoosenChoises), ShowChosenStep);

    private Wait? ShowChosenStep(int step)
    {
        if (step > 0)
        {
            img_choosen_answer.GameObject.SetActive(false);
            return null;
        }
        var chosen = pnl_ui_mind.GetChild(DinoControlScript.selected_power).GetComponentInChildren<UiImage>();
        img_choosen_answer.Picture = chosen?.Picture;
        img_choosen_answer.FillAmount = 1;
        img_choosen_answer.GameObject.SetActive(true);
        return Wait.Seconds(ChosenCommandSeconds);
    }
}
