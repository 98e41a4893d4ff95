using Roarshambo.Engine.Scenes;

namespace Roarshambo.Game.art;

/// <summary>
/// The player's reduce-motion setting in one world: no screen shake, no flashes, no swaying backdrop. A world
/// service; the desktop's preferences fill it from the store when the world starts.
/// </summary>
public sealed class MotionSettings
{
    public bool ReduceMotion { get; set; }

    /// <summary>The world's setting, full motion until something sets it.</summary>
    public static MotionSettings For(World world) => world.Services.GetOrAdd<MotionSettings>();
}
