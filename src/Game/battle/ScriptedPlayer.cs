using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Services;
using Roarshambo.Engine.UI;

namespace Roarshambo.Game.battle;

/// <summary>
/// Plays this computer's side of a battle by pressing its buttons, from a seed: after a short wait in
/// each of its turns, now and then a ready skill, then a command. Used to play whole network battles
/// between two headless games.
/// </summary>
public sealed class ScriptedPlayer : Component
{
    public GameManagerControl Referee = null!;
    public int Seed;

    private RandomSource _random = null!;
    private int _turnSeen = -1;
    private int _waitFrames;

    protected override void OnStart() => _random = new RandomSource(Seed);

    protected override void OnUpdate()
    {
        var side = Referee.game_condition_player_turn;
        if (side is not (0 or 1) || Referee.EndedWithoutResult is not null)
        {
            return;
        }
        var dino = Referee.DinoStatusScript[side];
        if (dino.DinoControlScript.source != InputSource.Person || !dino.pnl_ui_mind.ActiveInHierarchy)
        {
            return;
        }
        if (_turnSeen != Referee.Turn)
        {
            _turnSeen = Referee.Turn;
            _waitFrames = _random.Range(6, 60);
            return;
        }
        if (--_waitFrames > 0)
        {
            return;
        }
        var skills = dino.pnl_skill_host;
        var pick = _random.Range(0, skills.ChildCount + 3);
        if (pick < skills.ChildCount && skills.GetChild(pick).GetComponent<Button>() is { CanFire: true } skill)
        {
            skill.Click();
        }
        dino.pnl_ui_mind.GetChild(_random.Range(0, 3)).GetComponent<Button>()?.Click();
    }
}
