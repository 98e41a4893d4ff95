using Roarshambo.Engine.Scenes;

namespace Roarshambo.DevTools.Scenes;

/// <summary>The tools' own scenes, registered beside the game's.</summary>
public static class ToolScenes
{
    public static void Register(World world)
    {
        DemoScene.Register(world);
        ArtGallery.Register(world);
    }
}
