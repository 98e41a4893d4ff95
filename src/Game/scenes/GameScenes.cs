using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.data;

namespace Roarshambo.Game.scenes;

/// <summary>The game's scenes by index: 0 the main menu ("menu"), 1 the battle.</summary>
public static class GameScenes
{
    public const int Menu = 0;
    public const int Battle = 1;

    public static void Register(World world)
    {
        world.RegisterScene(Menu, "menu", BuildPlaceholder);
        world.RegisterScene(Battle, "battle", BattleScene.Build);
        DemoScene.Register(world);
        art.ArtGallery.Register(world);
    }

    private static void BuildPlaceholder(World world)
    {
        GameContextObject.Ensure(world);
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.AddComponent<Camera>();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = world.CreateObject("txt_title", canvas);
        var label = title.AddComponent<Label>();
        label.Rect = new RectF(0, 300, 1280, 120);
        label.FontSize = 60;
        label.Text = "Roarshambo";
    }
}
