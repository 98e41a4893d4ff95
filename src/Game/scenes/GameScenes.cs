using Roarshambo.Engine.Scenes;
using Roarshambo.Game.ads;
using Roarshambo.Game.context;
using Roarshambo.Game.presentation;

namespace Roarshambo.Game.scenes;

/// <summary>Registers the game's scenes under their ids (<see cref="SceneId"/>).</summary>
public static class GameScenes
{
    /// <param name="extras">What the layer above adds to each scene as it is built; none adds nothing.</param>
    public static void Register(World world, SceneExtras? extras = null)
    {
        world.Services.Add(extras ?? new SceneExtras());
        world.RegisterScene(SceneId.Menu, "menu", MenuScene.Build);
        world.RegisterScene(SceneId.Battle, "battle", BattleScene.Build);
    }

    /// <summary>
    /// The game context with its ads, first thing in every scene build, so the context's start (load or
    /// create every saved value) runs before any other component's. Returns the live context.
    /// </summary>
    public static SingletonOnly EnsureContext(World world)
    {
        var context = GameContextObject.Ensure(world);
        AdsObjects.AttachTo(context);
        return context;
    }
}

/// <summary>
/// What a layer above the scenes adds to them while they are built (the desktop's keys, settings and window
/// extras), so the scenes need not know it. A world service, registered with the scenes.
/// </summary>
public sealed class SceneExtras
{
    /// <summary>Called on the menu's canvas after the main screen is built.</summary>
    public Action<World, SceneObject>? Menu { get; init; }

    /// <summary>Called on the menu's canvas last, above everything else in it.</summary>
    public Action<World, SceneObject>? MenuOnTop { get; init; }

    /// <summary>Called with the battle's screen once it is wired to the referee.</summary>
    public Action<World, GameUIControl>? Battle { get; init; }
}
