using System.Numerics;
using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;

namespace Roarshambo.Game.scenes;

/// <summary>The menu scene's scenery: its background, the menu dinosaur and the scene-change cover.</summary>
internal static class MenuLooks
{
    /// <summary>Where the menu dinosaur stands, left of the buttons, on the background's ground line.</summary>
    public static readonly Vector2 MenuDinoAt = new(-3.3f, -2.6f);

    public static void BuildBackground(World world)
    {
        var obj = world.CreateObject("Background");
        obj.AddComponent<MenuBackground>().GroundY = MenuDinoAt.Y;
    }

    /// <summary>The tyrannosaur, facing the buttons, with the animator its roar pose reads.</summary>
    public static void DressMenuDino(SceneObject dino)
    {
        dino.Transform.LocalPosition = MenuDinoAt;
        dino.Transform.LocalScale = new Vector2(-1, 1);
        dino.AddComponent<Animator>();
        var drawable = dino.AddComponent<MenuDinoDrawable>();
        drawable.Species = 0;
        drawable.Shadow = false;
    }

    /// <summary>The teeth that bite shut over the screen on "IsChangeOut" and open on "IsChangeIn".</summary>
    public static void DressTransition(UiImage overlay)
    {
        overlay.Color = Color.Transparent;
        overlay.GameObject.AddComponent<TransitionOverlay>().Rect = overlay.Rect;
    }
}
