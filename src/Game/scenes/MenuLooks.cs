using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.data;

namespace Roarshambo.Game.scenes;

/// <summary>Colours, pictures and sounds of the menu scene, in one place so the layout code stays about layout.</summary>
internal static class MenuLooks
{
    public static readonly Color Sky = new(126, 200, 227);
    public static readonly Color TitleColor = new(255, 203, 61);
    public static readonly Color TextLight = new(255, 248, 236);
    public static readonly Color TextMuted = new(205, 190, 168);
    public static readonly Color Gold = new(255, 203, 61);
    public static readonly Color Shadow = new(20, 12, 8, 160);
    public static readonly Color Panel = new(44, 34, 30, 240);
    public static readonly Color PanelLight = new(70, 54, 44, 240);
    public static readonly Color PanelInset = new(24, 18, 16, 200);
    public static readonly Color PanelDark = new(24, 18, 16, 190);
    public static readonly Color PanelBorder = new(232, 176, 74);
    public static readonly Color Scrim = new(12, 8, 6, 170);
    public static readonly Color TransitionColor = new(12, 10, 20);

    public static readonly ButtonLook MainButton = new(new(228, 87, 46), new(240, 112, 70), new(168, 50, 26), new(90, 80, 76, 210), new(255, 255, 255, 70));
    public static readonly ButtonLook GoldButton = new(new(242, 169, 59), new(250, 190, 90), new(184, 112, 28), new(90, 80, 76, 210), new(255, 255, 255, 70));
    public static readonly ButtonLook GreenButton = new(new(93, 170, 60), new(116, 192, 82), new(58, 116, 36), new(90, 80, 76, 210), new(255, 255, 255, 70));
    public static readonly ButtonLook RedButton = new(new(168, 50, 26), new(200, 70, 44), new(120, 30, 16), new(90, 80, 76, 210), new(255, 255, 255, 70));
    public static readonly ButtonLook QuietButton = new(new(70, 54, 44), new(96, 76, 62), new(50, 38, 30), new(60, 54, 50, 200), new(255, 255, 255, 50));
    public static readonly ButtonLook CardButton = new(new(70, 54, 44), new(96, 76, 62), new(50, 38, 30), new(56, 46, 40, 230), new(232, 176, 74));
    public static readonly ButtonLook TabSelected = new(new(242, 169, 59), new(250, 190, 90), new(184, 112, 28), new(90, 80, 76, 210), new(255, 255, 255, 120));

    public static Picture? CoinPicture => null;

    public static AudioClip? RoarClip => null;

    public static Picture? DinoPicture(int dino)
    {
        _ = dino;
        return null;
    }

    /// <summary>The catalogues' pictures: status and skill icons and the dinosaurs' portraits.</summary>
    public static void BindCataloguePictures(SingletonOnly context)
    {
        _ = context;
    }

    public static void BuildBackground(World world)
    {
        _ = world;
    }

    public static void DressMenuDino(SceneObject dino)
    {
        _ = dino;
    }

    public static void DressTransition(UiImage overlay)
    {
        _ = overlay;
    }
}
