using Roarshambo.Game.art;
using Roarshambo.Game.context;

namespace Roarshambo.Game.scenes;

/// <summary>
/// Gives the catalogues their pictures: the status and skill icons and the dinosaurs' portraits. The
/// content file holds numbers and texts only; pictures are painted by our own code. Pictures already
/// set are kept, so calling it from every scene that may create the context is harmless.
/// </summary>
public static class CataloguePictures
{
    public static void Bind(SingletonOnly context)
    {
        for (var i = 0; i < context.StatusBasicDataScript.Count; i++)
        {
            context.StatusBasicDataScript[i].status_pic ??= GameArt.StatusIcon(i);
        }
        foreach (var skill in context.SkillBasicDataScript)
        {
            skill.skill_pic ??= GameArt.SkillIcon(skill.skill_type.buff_code.ToString());
        }
        for (var d = 0; d < context.DinoBasicStatusScript.Count; d++)
        {
            context.DinoBasicStatusScript[d].dino_picture ??= GameArt.DinoPortrait(d);
        }
    }
}
