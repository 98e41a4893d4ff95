using System.Numerics;
using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Game.battle;

namespace Roarshambo.Game.presentation;

/// <summary>
/// One battle dinosaur's poses and walk: sets the animation parameters its drawing reads and moves the
/// dinosaur every physics step while a walk is under way.
/// </summary>
public sealed class DinoAnimation : Component, IDinoMotion
{
    public bool isDead;
    public bool isWin;
    public bool isLose;
    public bool isIdle;
    public bool isMoving;
    public Animator anim = null!;
    public DinoStatus DinoStatusScript = null!;
    public Vector2 dino_direction;
    public Vector2 dino_speed;

    /// <summary>The body object; the walk moves the dinosaur's own transform, not the body.</summary>
    public SceneObject? dino_body_move;

    /// <summary>The body's transform: a negative horizontal scale means the dinosaur is mirrored.</summary>
    public Transform dino_body_coor = null!;

    /// <summary>Seconds of each walk, forward and back.</summary>
    public const float WalkSeconds = 2.55f;

    // Each walk heads for a fixed point (the meeting point or home) and stops there. A run-up that starts
    // while the last walk back is still under way (commands given at once) would otherwise add up the
    // two walks' leftovers, and the dinosaurs drift a little further out with every exchange.
    private Vector2 _home;
    private bool _homeKnown;
    private Vector2 _walkTarget;
    private int _walk;
    private int _afterWalk;
    private readonly StepSequence _battleStart;
    private readonly StepSequence _battleAfter;

    // Made with the dinosaur, not at its first exchange: a battle's first run-up then allocates nothing either.
    public DinoAnimation()
    {
        _battleStart = new StepSequence(nameof(PlayAnimBattleStart), BattleStartStep);
        _battleAfter = new StepSequence(nameof(PlayAnimBattleAfter), BattleAfterStep);
    }

    /// <summary>Where the dinosaur stood when the battle began; every exchange brings it back here.</summary>
    public Vector2 Home => _homeKnown ? _home : Transform.LocalPosition;

    /// <summary>Where the run-up ends: a full walk from home towards the other dinosaur.</summary>
    public Vector2 MeetingPoint => Home + Forward * new Vector2(dino_speed.X, dino_speed.Y) * WalkSeconds;

    // A mirrored body faces +x.
    private Vector2 Forward => dino_body_coor.LocalScale.X < 0 ? new Vector2(1, 0) : new Vector2(-1, 0);

    private void RememberHome()
    {
        if (!_homeKnown)
        {
            _home = Transform.LocalPosition;
            _homeKnown = true;
        }
    }

    public void AnimNowWalkFront()
    {
        RememberHome();
        AnimIdleStop();
        anim.SetBool("isWalkBack", false);
        dino_direction = Forward;
        _walkTarget = MeetingPoint;
        isMoving = true;
        anim.SetBool("isWalkFront", true);
    }

    public void AnimNowWalkFrontStop()
    {
        isMoving = false;
        anim.SetBool("isWalkFront", false);
    }

    public void AnimNowWalkBack()
    {
        RememberHome();
        dino_direction = -Forward;
        _walkTarget = Home;
        isMoving = true;
        anim.SetBool("isWalkBack", true);
    }

    public void AnimNowWalkBackStop()
    {
        isMoving = false;
        anim.SetBool("isWalkBack", false);
        AnimIdle();
    }

    public void AnimHurt() => AnimNowHurtMedium();

    public void AnimNowAttack() => anim.SetTrigger("isAttack");

    public void AnimNowHurtMedium() => anim.SetTrigger("isHurtMed");

    public void AnimSkill() => anim.SetTrigger("isSkill");

    public void AnimIdle()
    {
        isIdle = true;
        anim.SetBool("isIdle", true);
    }

    public void AnimIdleStop()
    {
        isIdle = false;
        anim.SetBool("isIdle", false);
    }

    public void AnimWin()
    {
        isWin = true;
        anim.SetBool("isWin", true);
    }

    public void AnimLose()
    {
        isLose = true;
        anim.SetBool("isDead", true);
    }

    /// <summary>The end pose of a battle, won or lost, replacing whichever was shown.</summary>
    public void SetFinalPose(bool won)
    {
        isWin = won;
        isLose = !won;
        anim.SetBool("isWin", won);
        anim.SetBool("isDead", !won);
    }

    public void CallPlayAnimBattleStart() => StartSequence(PlayAnimBattleStart());

    public void CallPlayAnimHurt() => StartSequence(PlayAnimHurt());

    public void CallPlayAnimBattleAfter() => StartSequence(PlayAnimBattleAfter());

    protected override void OnCreate() => AnimIdle();

    protected override void OnStart() => RememberHome();

    protected override void OnPhysicsStep()
    {
        if (!isMoving)
        {
            return;
        }
        var dt = World.Time.FixedDeltaTime;
        var step = new Vector2(dino_direction.X * dino_speed.X, dino_direction.Y * dino_speed.Y) * dt;
        var left = _walkTarget - Transform.LocalPosition;
        // Never past the walk's end: the last step lands on it.
        if (Vector2.Dot(left, dino_direction) <= step.Length())
        {
            Transform.LocalPosition = _walkTarget;
            return;
        }
        Transform.Translate(step);
    }

    /// <summary>The run-up and hit: walk 2.55 s, stand 0.5 s, attack, 0.5 s later the hit reaction.</summary>
    // Both run every exchange: made once, started again each time.
    public StepSequence PlayAnimBattleStart() => _battleStart;

    private Wait? BattleStartStep(int step)
    {
        switch (step)
        {
            case 0:
                // A run-up takes over from a walk back that has not finished.
                _walk++;
                AnimNowWalkFront();
                return Wait.Seconds(WalkSeconds);
            case 1:
                AnimNowWalkFrontStop();
                return Wait.Seconds(0.5);
            case 2:
                AnimNowAttack();
                return Wait.Seconds(0.5);
            case 3:
                AnimNowHurtMedium();
                return Wait.Seconds(1);
            default:
                return null;
        }
    }

    public IEnumerator<Wait> PlayAnimHurt()
    {
        AnimNowHurtMedium();
        yield return Wait.Seconds(0);
    }

    /// <summary>The return: after 1 s walk back for as long as the run-up took, then idle.</summary>
    public StepSequence PlayAnimBattleAfter() => _battleAfter;

    private Wait? BattleAfterStep(int step)
    {
        // A run-up started meanwhile ends the walk back.
        if (step > 0 && _afterWalk != _walk)
        {
            return null;
        }
        switch (step)
        {
            case 0:
                _afterWalk = ++_walk;
                return Wait.Seconds(1);
            case 1:
                AnimNowWalkBack();
                return Wait.Seconds(WalkSeconds);
            case 2:
                AnimNowWalkBackStop();
                return Wait.Seconds(1);
            default:
                return null;
        }
    }
}
