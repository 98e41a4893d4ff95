using Roarshambo.Engine.Scenes;
using Roarshambo.Game.data;
using Roarshambo.Game.opponent;

namespace Roarshambo.Game.context;

/// <summary>Builds the persistent game-context object; every scene that needs the context calls <see cref="Ensure"/> first.</summary>
public static class GameContextObject
{
    public const string ObjectName = "GameContext";

    /// <summary>
    /// Adds a game-context object to the scene being built, filled from the world's content. When a live
    /// context exists already, the new copy removes itself in its creation step and the live one is returned.
    /// Call it before building anything else in the scene, so the context's start step (load or create
    /// every saved value) runs before any other component's.
    /// </summary>
    public static SingletonOnly Ensure(World world)
    {
        var content = GameContent.For(world);
        // The live context, or one added earlier in this same scene build that has not been created yet.
        var first = world.FindComponent<SingletonOnly>();
        var obj = world.CreateObject(ObjectName);
        var context = obj.AddComponent<SingletonOnly>();
        context.Content = content;
        context.StatusBasicDataScript = content.BuildStatusCatalogue();
        context.SkillBasicDataScript = content.BuildSkillCatalogue(world.Store);
        context.RewardBasicDataScript = content.BuildReward(world.Random);
        context.DataSavedBasicScript = content.BuildSavedValues(world.Store);
        context.DinoBasicStatusScript = content.BuildDinosaurs(world.Store, context.StatusBasicDataScript);
        context.StageProgressScript = StageProgress.Build(content, world.Random, context.StatusBasicDataScript, context.SkillBasicDataScript, context.DinoBasicStatusScript);
        // The click sound and the music attach to the context here; the ads are the scene builders' to attach.
        GameSoundObjects.AttachTo(context);
        return first ?? context;
    }
}
