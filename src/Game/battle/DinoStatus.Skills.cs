using System.Globalization;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.context;
using Roarshambo.Game.data;

namespace Roarshambo.Game.battle;

/// <summary>Skills and buffs: the skill buttons, what a press does, and the turn-by-turn cooldowns and buff expiry.</summary>
public sealed partial class DinoStatus
{
    /// <summary>Keys for the skill buttons by position (scene data; none when empty).</summary>
    public List<Engine.Hosting.InputAction> skill_actions = [];

    /// <summary>Horizontal gap between two skill buttons on the panel, in canvas pixels.</summary>
    public float skill_button_gap = 10f;

    private void SetSkill()
    {
        var source = DinoControlScript.is_human ? World.GameContext.SkillBasicDataScript : Computer.computer_skill;
        BuildSkills(source, original: false);
    }

    private void SetVersusSkill() => BuildSkills(World.GameContext.SkillBasicDataScript, original: true);

    private void BuildSkills(List<SkillBasicData> source, bool original)
    {
        for (var i = pnl_skill_host.ChildCount - 1; i >= 0; i--)
        {
            var old = pnl_skill_host.GetChild(i);
            old.Destroy();
            // Leave the panel at once so the new buttons take positions 0, 1, 2...
            old.SetParent(null);
        }
        DinoSkill = [];
        foreach (var s in source)
        {
            var copy = s.BattleCopy(original ? s.RequestCalculatedValueOriginal() : s.RequestCalculatedValue());
            DinoSkill.Add(copy);

            var position = DinoSkill.Count - 1;
            var button = prefab_button_skill.Instantiate(World, pnl_skill_host);
            button.Name = copy.skill_id.ToString(CultureInfo.InvariantCulture);
            button.GetChild(0).RequireComponent<UiImage>().Picture = copy.skill_pic;
            var label = button.GetChild(1).RequireComponent<Label>();
            label.Text = "READY";
            // Shown from the first turn, then the turns left of a cooldown.
            label.Expect("READY0123456789");
            var b = button.RequireComponent<Button>();
            b.AddListener(() => GameManagerControlScript.SubmitSkill(Side, position));
            b.Rect = b.Rect with { X = position * (b.Rect.Width + skill_button_gap) };
            if (position < skill_actions.Count)
            {
                b.Bind(skill_actions[position]);
            }
        }
        // A spare buff for every skill, so the battle's first skills allocate nothing either.
        while (_endedBuffs.Count < DinoSkill.Count)
        {
            _endedBuffs.Push(new BuffBaseClass());
        }
    }

    /// <summary>A press by a person or by the computer: click, cool the skill down, and receive the buff.</summary>
    public void PressTheSkillButton(SceneObject butt)
    {
        World.GameContext.ButtonClickSoundScript.audio.Play();
        var skill_id = int.Parse(butt.Name, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var s = DinoSkill[skill_id];
        var button = butt.RequireComponent<Button>();
        button.Interactable = false;
        butt.GetChild(1).RequireComponent<Label>().Text = s.skill_cooldown.ToString(CultureInfo.InvariantCulture);
        s.skill_cooldown_count = s.skill_cooldown;
        foreach (var entry in DinoSkill)
        {
            var code = entry.skill_type.buff_code;
            if (code is BuffCode.Heal or BuffCode.Luck or BuffCode.Claw)
            {
                RecieveGoodBuff(skill_id);
                break;
            }
        }
    }

    private void RecieveGoodBuff(int skill_id)
    {
        var s = DinoSkill[skill_id];
        var c = s.skill_type.buff_code;
        var d = s.skill_type.buff_duration;
        var v = s.skill_type.buff_value;
        switch (c)
        {
            case BuffCode.Luck:
                SFXSOUNDSCRIPT.PlaySkillLuckSound();
                par_luck.Play();
                luck = luck * (v + 100f) / 100f;
                Feedback?.Invoke(new DinoFeedback(FeedbackKind.BuffStarted, 0, s.skill_name));
                break;
            case BuffCode.Claw:
                SFXSOUNDSCRIPT.PlaySkillClawSound();
                par_claw.Play();
                attack = attack * (v + 100f) / 100f;
                Feedback?.Invoke(new DinoFeedback(FeedbackKind.BuffStarted, 0, s.skill_name));
                break;
            case BuffCode.Heal:
                SFXSOUNDSCRIPT.PlaySkillHealSound();
                par_heal.Play();
                var g = s.RequestCalculatedPercentageValue(max_hit_point);
                var before = hit_point;
                hit_point = hit_point + g >= max_hit_point ? max_hit_point : hit_point + g;
                Feedback?.Invoke(new DinoFeedback(FeedbackKind.Heal, hit_point - before, s.skill_name));
                break;
        }
        if (c is BuffCode.Luck or BuffCode.Claw or BuffCode.Heal)
        {
            s.skill_cooldown_count = s.skill_cooldown;
        }
        if (d >= 1)
        {
            // A used skill's buff comes from the ones that ended, so skills in steady play allocate nothing.
            var buff = _endedBuffs.Count > 0 ? _endedBuffs.Pop() : new BuffBaseClass();
            buff.buff_code = c;
            buff.buff_duration = d;
            buff.buff_value = 0;
            goodBuff.Add(buff);
        }
    }

    /// <summary>At the start of this combatant's own turn: one turn less on every cooling skill.</summary>
    public void CheckSkillCooldown()
    {
        Span<char> turns = stackalloc char[12];
        for (var i = DinoSkill.Count - 1; i >= 0; i--)
        {
            var n = DinoSkill[i].skill_cooldown_count;
            if (n == 0)
            {
                continue;
            }
            DinoSkill[i].skill_cooldown_count = n - 1;
            var button = pnl_skill_host.GetChild(i);
            var text = button.GetChild(1).RequireComponent<Label>();
            if (n == 1)
            {
                text.Text = "READY";
                button.RequireComponent<Button>().Interactable = true;
            }
            else
            {
                // Every turn: formatted into the label's own buffer.
                (n - 1).TryFormat(turns, out var length, provider: CultureInfo.InvariantCulture);
                text.SetText(turns[..length]);
            }
        }
    }

    /// <summary>Right after the cooldowns: one turn less on every active buff; an ended buff gives its status back.</summary>
    public void CheckGoodBuffDuration()
    {
        for (var i = goodBuff.Count - 1; i >= 0; i--)
        {
            var d = goodBuff[i].buff_duration;
            if (d - 1 > 0)
            {
                goodBuff[i].buff_duration = d - 1;
                continue;
            }
            var code = goodBuff[i].buff_code;
            if (code == BuffCode.Claw)
            {
                par_claw.Stop();
            }
            RemoveBuffEffect(code);
            _endedBuffs.Push(goodBuff[i]);
            goodBuff.RemoveAt(i);
            if (code is BuffCode.Claw or BuffCode.Luck)
            {
                Feedback?.Invoke(new DinoFeedback(FeedbackKind.BuffEnded, 0, SkillNameOf(code)));
            }
        }
    }

    /// <summary>Puts attack or luck back to the value the battle started with (not the value before this buff).</summary>
    private void RemoveBuffEffect(char code)
    {
        if (code == BuffCode.Claw)
        {
            attack = start_statuses[StatusIndex.Attack];
        }
        else if (code == BuffCode.Luck)
        {
            luck = start_statuses[StatusIndex.Luck];
        }
    }

    /// <summary>Skill values from a record, by position (the rest of each skill comes from the content).</summary>
    public void StoreSkillValues(float[] values)
    {
        for (var i = 0; i < DinoSkill.Count && i < values.Length; i++)
        {
            DinoSkill[i].skill_type.buff_value = values[i];
        }
    }

    private string SkillNameOf(char code)
    {
        foreach (var skill in DinoSkill)
        {
            if (skill.skill_type.buff_code == code)
            {
                return skill.skill_name;
            }
        }
        return code == BuffCode.Claw ? "Claw" : "Luck";
    }

    private readonly Stack<BuffBaseClass> _endedBuffs = new(4);

    /// <summary>Keeps a bad buff that came with the other side's attack (the record itself, not a copy).</summary>
    public void AddBuffStatus(BuffBaseClass enemy_buff) => buffedBad.Add(enemy_buff);
}
