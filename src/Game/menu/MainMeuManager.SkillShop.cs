using System.Globalization;
using System.Text;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.context;

namespace Roarshambo.Game.menu;

// The skill section of the upgrade shop. Skill levels belong to the skill, not to a dinosaur.
public sealed partial class MainMeuManager
{
    /// <summary>The click handler each fill added to a row's button, so a refill replaces it instead of adding another.</summary>
    private readonly Dictionary<Button, Action> _skillRowHandlers = [];

    public void PressSkill()
    {
        PlayClick();
        pnl_upgrade_down_image.SetActive(false);
        pnl_upgrade_down_status.SetActive(false);
        PreparingUpgradeSkillPanel();
        pnl_upgrade_down_skill.SetActive(true);
    }

    private void PreparingUpgradeSkillPanel()
    {
        var focusedRow = FocusedRowIndex(pnl_skill_host);
        ClearRows(pnl_skill_host);
        _skillRowHandlers.Clear();
        txt_coin.Text = World.GameContext.SavedCoins.RequestDataValueString();
        var count = World.GameContext.SkillBasicDataScript.Count;
        for (var idx = 0; idx < count; idx++)
        {
            var row = Build(prefab_pnl_skill_detail, r => RequestSpecificSkill(idx, r));
            row.SetParent(pnl_skill_host);
        }
        ArrangeLayouts(pnl_skill_host);
        RestoreFocus(pnl_skill_host, focusedRow);
    }

    private void RequestSpecificSkill(int index, SceneObject tmp)
    {
        var skill = World.GameContext.SkillBasicDataScript[index];
        tmp.GetChild(0).RequireComponent<Label>().Text = skill.skill_name;
        tmp.GetChild(1).RequireComponent<UiImage>().Picture = skill.skill_pic;
        tmp.GetChild(2).RequireComponent<Label>().Text = SkillDetailFixed(skill.skill_detail, index);
        // The row template may carry a level line after the four filled children.
        if (tmp.ChildCount > 4 && tmp.GetChild(4).GetComponent<Label>() is { } level)
        {
            level.Text = "Lv." + skill.skill_level_now.ToString(CultureInfo.InvariantCulture) + "/" + skill.skill_level_max.ToString(CultureInfo.InvariantCulture);
        }
        var butt = tmp.GetChild(3);
        var button = butt.RequireComponent<Button>();
        if (_skillRowHandlers.Remove(button, out var earlier))
        {
            button.RemoveListener(earlier);
        }
        if (ShowUpgradeButton(butt, index, isSkillMax(index) ? null : RequestSkillPrice(index)))
        {
            Action handler = () => PressUpgradeSkillButton(butt);
            button.AddListener(handler);
            _skillRowHandlers[button] = handler;
        }
    }

    /// <summary>
    /// The description with its placeholders filled: each space-separated piece that is exactly "xxx"
    /// becomes the effect value and "% ", exactly "yyy" the buff's duration and " ", anything else the
    /// piece and " ". Runs of spaces survive and the text always ends with one space.
    /// </summary>
    private string SkillDetailFixed(string raw, int index)
    {
        var skill = World.GameContext.SkillBasicDataScript[index];
        var text = new StringBuilder(raw.Length + 16);
        foreach (var piece in raw.Split(' '))
        {
            if (piece == "xxx")
            {
                text.Append(skill.RequestCalculatedValue().ToString(CultureInfo.InvariantCulture)).Append("% ");
            }
            else if (piece == "yyy")
            {
                text.Append(skill.skill_type.buff_duration.ToString(CultureInfo.InvariantCulture)).Append(' ');
            }
            else
            {
                text.Append(piece).Append(' ');
            }
        }
        return text.ToString();
    }

#pragma warning disable IDE1006 // keeps its established name
    private bool isSkillMax(int index)
    {
        var skill = World.GameContext.SkillBasicDataScript[index];
        return skill.skill_level_max <= (float)skill.skill_level_now;
    }
#pragma warning restore IDE1006

    private int RequestSkillPrice(int index)
    {
        var skill = World.GameContext.SkillBasicDataScript[index];
        return Price(skill.skill_base_cost, skill.skill_base_cost_multiplier, skill.skill_level_now);
    }

    private void PressUpgradeSkillButton(SceneObject butt)
    {
        if (!PressedRow(butt, out var index))
        {
            return;
        }
        var price = RequestSkillPrice(index);
        // Checked again at the moment of buying, as in the status section.
        if (isSkillMax(index) || !CompareCoinToPrice(price))
        {
            PreparingUpgradeSkillPanel();
            return;
        }
        World.GameContext.SavedCoins.ReduceDataValue(price);
        var skill = World.GameContext.SkillBasicDataScript[index];
        skill.skill_level_now++;
        skill.SaveSkillData();
        PreparingUpgradeSkillPanel();
    }
}
