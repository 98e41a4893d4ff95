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
public sealed class DinoAnimation : Component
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

    public void AnimNowWalkFront()
    {
        AnimIdleStop();
        // A mirrored body faces +x.
        dino_direction = dino_body_coor.LocalScale.X < 0 ? new Vector2(1, 0) : new Vector2(-1, 0);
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
        dino_direction *= -1;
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

    public void CallPlayAnimBattleStart() => StartSequence(PlayAnimBattleStart());

    public void CallPlayAnimHurt() => StartSequence(PlayAnimHurt());

    public void CallPlayAnimBattleAfter() => StartSequence(PlayAnimBattleAfter());

    protected override void OnCreate() => AnimIdle();

    protected override void OnPhysicsStep()
    {
        if (!isMoving)
        {
            return;
        }
        var dt = World.Time.FixedDeltaTime;
        Transform.Translate(new Vector2(dino_direction.X * dino_speed.X, dino_direction.Y * dino_speed.Y) * dt);
    }

    /// <summary>The run-up and hit: walk 2.55 s, stand 0.5 s, attack, 0.5 s later the hit reaction.</summary>
    public IEnumerator<Wait> PlayAnimBattleStart()
    {
        AnimNowWalkFront();
        yield return Wait.Seconds(2.55);
        AnimNowWalkFrontStop();
        yield return Wait.Seconds(0.5);
        AnimNowAttack();
        yield return Wait.Seconds(0.5);
        AnimNowHurtMedium();
        yield return Wait.Seconds(1);
    }

    public IEnumerator<Wait> PlayAnimHurt()
    {
        AnimNowHurtMedium();
        yield return Wait.Seconds(0);
    }

    /// <summary>The return: after 1 s walk back for as long as the run-up took, then idle.</summary>
    public IEnumerator<Wait> PlayAnimBattleAfter()
    {
        yield return Wait.Seconds(1);
        AnimNowWalkBack();
        yield return Wait.Seconds(2.55);
        AnimNowWalkBackStop();
        yield return Wait.Seconds(1);
    }
}
