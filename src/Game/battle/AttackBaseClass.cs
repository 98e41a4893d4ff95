using Roarshambo.Game.data;

namespace Roarshambo.Game.battle;

/// <summary>One attack as it leaves the attacker: its damage before defense and the buff it carries (shared, not copied).</summary>
public sealed class AttackBaseClass
{
    public float damage;
    public BuffBaseClass buff;

    public AttackBaseClass(float damageX, BuffBaseClass buffX)
    {
        damage = damageX;
        buff = buffX;
    }

    /// <summary>Copies both fields; the buff stays shared with <paramref name="tmp"/>.</summary>
    public void SetAttack(AttackBaseClass tmp)
    {
        damage = tmp.damage;
        buff = tmp.buff;
    }

    public AttackBaseClass RequestAttack() => new(damage, buff);
}
