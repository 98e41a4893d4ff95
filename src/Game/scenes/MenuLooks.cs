using System.Numerics;
using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.sound;

namespace Roarshambo.Game.scenes;

/// <summary>Colours, pictures and sounds of the menu scene, in one place so the layout code stays about layout.</summary>
internal static class MenuLooks
{
    public static readonly Color Sky = Palette.Sky;
    public static readonly Color TitleColor = Palette.Gold;
    public static readonly Color TextLight = Palette.TextLight;
    public static readonly Color TextMuted = Palette.TextMuted;
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color Shadow = Palette.TextShadow;
    public static readonly Color Panel = Palette.Panel;
    public static readonly Color PanelLight = Palette.PanelLight;
    public static readonly Color PanelInset = Palette.PanelInset;
    public static readonly Color PanelDark = Palette.PanelInset;
    public static readonly Color PanelBorder = Palette.PanelBorder;
    public static readonly Color Scrim = Palette.Scrim;

    public static readonly ButtonLook MainButton = ButtonLooks.Danger;
    public static readonly ButtonLook GoldButton = ButtonLooks.Primary;
    public static readonly ButtonLook GreenButton = ButtonLooks.Success;
    public static readonly ButtonLook RedButton = ButtonLooks.Danger;
    public static readonly ButtonLook QuietButton = ButtonLooks.Secondary;
    public static readonly ButtonLook CardButton = ButtonLooks.Secondary with { Border = Palette.PanelBorder };
    public static readonly ButtonLook ChosenCard = CardButton with { Disabled = new Color(120, 86, 40, 240), Border = Palette.Gold };
    public static readonly ButtonLook TabSelected = ButtonLooks.Primary;

    /// <summary>Where the menu dinosaur stands, left of the buttons, on the background's ground line.</summary>
    public static readonly Vector2 MenuDinoAt = new(-3.3f, -2.6f);

    public static Picture? CoinPicture => GameArt.Coin;

    public static AudioClip? RoarClip => GameSounds.MenuRoar;

    public static Picture? DinoPicture(int dino) => GameArt.DinoPortrait(dino);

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
