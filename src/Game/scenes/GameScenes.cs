using Roarshambo.Engine.Scenes;

namespace Roarshambo.Game.scenes;

/// <summary>The game's scenes by index: 0 the main menu ("menu"), 1 the battle.</summary>
public static class GameScenes
{
    public const int Menu = 0;
    public const int Battle = 1;

    public static void Register(World world)
    {
        world.RegisterScene(Menu, "menu", MenuScene.Build);
        world.RegisterScene(Battle, "battle", BattleScene.Build);
    }
}
