using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.context;
using Roarshambo.Game.data;
using Roarshambo.Game.opponent;
using Roarshambo.Game.sound;

namespace Roarshambo.Game.battle;

/// <summary>
/// One combatant of a battle: its live statuses, its attack and the damage it takes, and its health bar.
/// The skill and command parts of the same combatant are in the other files of this class.
/// </summary>
public sealed partial class DinoStatus : Component
{
    /// <summary>Factors of an attack by exchange result: draw, won, lost.</summary>
    public const float DrawFactor = 0.75f;
    public const float WinFactor = 1.15f;
    public const float LoseFactor = 0.55f;

    public string player_name = "";
    public int dino_id;
    public float max_hit_point;
    public float hit_point;
    public float attack;
    public float defense;
    public float luck;
    public float critical_attack;
    public bool isLastCrit;
    public BuffBaseClass buff_attack = new(BuffCode.None, 0, 0);
    public List<BuffBaseClass> buffedBad = [];
    public List<BuffBaseClass> goodBuff = new(4);
    public DinoControl DinoControlScript = null!;
    public IDinoMotion DinoAnimationScript = null!;
    public List<DinoStatusBase> DinoStatusBaseScript = [];
    public List<DinoStatusUpgraded> DinoStatusUpgradedScript = [];
    public List<SkillBasicData> DinoSkill = [];
    public GameManagerControl GameManagerControlScript = null!;
    public SceneObject pnl_ui_mind = null!;
    public Slider health_bar = null!;
    public SceneObject pnl_skill_host = null!;
    public Template prefab_button_skill = null!;
    public UiImage img_choosen_answer = null!;
    public ParticleEffect par_heal = null!;
    public ParticleEffect par_claw = null!;
    public ParticleEffect par_luck = null!;
    public ParticleEffect par_crit = null!;
    public ParticleEffect par_normal = null!;
    public SFXSOUND SFXSOUNDSCRIPT = null!;

    /// <summary>Raised when a hit is shown (true for a critical one), for the screen's extra feedback.</summary>
    public event Action<bool>? HitShown;

    /// <summary>What happened to this dinosaur, for the numbers and words shown over it.</summary>
    public event Action<DinoFeedback>? Feedback;


    private DinoBasicStatus CatalogueEntry => World.GameContext.DinoBasicStatusScript[dino_id];

    private ComputerDifficulty Computer => World.GameContext.StageProgressScript.ComputerDifficultyScript;

    public void SetPreparationBattle()
    {
        pnl_ui_mind.SetActive(false);
        pnl_skill_host.SetActive(false);
        img_choosen_answer.GameObject.SetActive(false);
    }

    /// <summary>Single player: the player's statuses with bought upgrades, the computer's from its scaling; then the skills.</summary>
    public void SetTotalStatus()
    {
        var values = new int[StatusIndex.Count];
        for (var i = 0; i < StatusIndex.Count; i++)
        {
            values[i] = DinoControlScript.is_human ? CatalogueEntry.RequestStatusCalculation(i) : Computer.ReturnCalculatedStatus(i);
        }
        StoreStatuses(values);
        SetSkill();
    }

    /// <summary>Versus: both sides fight with their dinosaur's statuses and skills as they come, without upgrades.</summary>
    public void SetVersusStatus()
    {
        var values = new int[StatusIndex.Count];
        for (var i = 0; i < StatusIndex.Count; i++)
        {
            values[i] = CatalogueEntry.RequestStatusOriginalCalculation(i);
        }
        StoreStatuses(values);
        SetVersusSkill();
    }

    /// <summary>The five statuses this combatant began the battle with; an ended buff gives its status back from here.</summary>
    public float[] start_statuses = new float[StatusIndex.Count];

    /// <summary>0 the left combatant, 1 the right.</summary>
    public int Side => GameManagerControlScript.DinoStatusScript.IndexOf(this);

    private void StoreStatuses(int[] values)
    {
        StoreStatuses(Array.ConvertAll(values, v => (float)v));
    }

    /// <summary>Statuses from a record: hit points, attack, defense, luck, critical attack.</summary>
    public void StoreStatuses(float[] values)
    {
        Array.Copy(values, start_statuses, StatusIndex.Count);
        max_hit_point = values[StatusIndex.HitPoint];
        hit_point = values[StatusIndex.HitPoint];
        attack = values[StatusIndex.Attack];
        defense = values[StatusIndex.Defense];
        luck = values[StatusIndex.Luck];
        critical_attack = values[StatusIndex.CriticalAttack];
        health_bar.MaxValue = max_hit_point;
        // The bar starts full rather than sliding up from empty during the opening.
        health_bar.Value = max_hit_point;
    }

    /// <summary>This exchange's attack; the same object every exchange, read by the other side at once.</summary>
    public AttackBaseClass ReturnCalculatedAttack(int result)
    {
        var value = CalculatedAttack(result);
        _outgoing.damage = value;
        _outgoing.buff = buff_attack;
        buff_attack.buff_code = BuffCode.None;
        return _outgoing;
    }

    private readonly AttackBaseClass _outgoing = new(0, new BuffBaseClass(BuffCode.None, 0, 0));

    private float CalculatedAttack(int result)
    {
        var r = GameManagerControlScript.Dice.Range(0, 100);
        isLastCrit = luck > r;
        var value = attack;
        if (isLastCrit)
        {
            value += critical_attack;
        }
        var factor = result switch
        {
            0 => DrawFactor,
            1 => WinFactor,
            _ => LoseFactor,
        };
        return value * factor;
    }

    public bool ReturnIsCritical()
    {
        var r = GameManagerControlScript.Dice.Range(0, 100);
        isLastCrit = luck > r;
        return isLastCrit;
    }

    public void RecieveDamage(AttackBaseClass tmp, bool isCrit)
    {
        if (tmp.buff.buff_code != BuffCode.None)
        {
            AddBuffStatus(tmp.buff);
        }
        else if (isCrit)
        {
            par_crit.Play();
            SFXSOUNDSCRIPT.PlayAttackedSound(1);
            HitShown?.Invoke(true);
        }
        else
        {
            par_normal.Play();
            SFXSOUNDSCRIPT.PlayAttackedSound(0);
            HitShown?.Invoke(false);
        }
        var loss = RecieveDamageCalculation(tmp.damage);
        Feedback?.Invoke(new DinoFeedback(isCrit ? FeedbackKind.CriticalHit : FeedbackKind.Hit, loss, ""));
    }

    /// <summary>Takes damage after defense; a hit that does not get past the defense still costs one point. Returns the hit's points.</summary>
    public float RecieveDamageCalculation(float enemy_damage)
    {
        var loss = enemy_damage - defense;
        if (!(loss > 0))
        {
            loss = 1;
        }
        hit_point -= loss;
        if (hit_point <= 0)
        {
            hit_point = 0;
        }
        return loss;
    }

    public void CheckDead()
    {
        if (hit_point <= 0)
        {
            hit_point = 0;
        }
    }

    protected override void OnPhysicsStep()
    {
        var t = Math.Clamp(2f * World.Time.FixedDeltaTime, 0f, 1f);
        health_bar.Value += (hit_point - health_bar.Value) * t;
        UpdatingTheHealth();
    }

    /// <summary>Colours the bar's fill from red (no hit points) to green (full), following the true hit points at once.</summary>
    private void UpdatingTheHealth()
    {
        var fill = health_bar.GameObject.GetChild(1).GetChild(0).RequireComponent<UiImage>();
        var w = max_hit_point > 0 ? Math.Clamp(hit_point / max_hit_point, 0f, 1f) : 0f;
        fill.Color = HealthColor(w);
        fill.FillAmount = health_bar.Fraction;
    }

    /// <summary>The blend of red (1, 0, 0) and green (0, 1, 0) by the share of hit points left.</summary>
    public static Color HealthColor(float weight)
    {
        var w = Math.Clamp(weight, 0f, 1f);
        return new Color((byte)MathF.Round((1 - w) * 255), (byte)MathF.Round(w * 255), 0, 255);
    }
}

public enum FeedbackKind { Hit, CriticalHit, Heal, BuffStarted, BuffEnded }

/// <summary>One thing to show over a dinosaur: a hit's points, a heal's points, or a buff starting or ending (by skill name).</summary>
public readonly record struct DinoFeedback(FeedbackKind Kind, float Amount, string Skill);
