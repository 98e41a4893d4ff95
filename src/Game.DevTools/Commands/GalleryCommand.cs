using System.CommandLine;
using Roarshambo.DevTools.Scenes;

namespace Roarshambo.DevTools.Commands;

/// <summary>The "gallery" command: the art review scene in the window.</summary>
internal static class GalleryCommand
{
    public static Command Create() =>
        PlayOptions.SceneCommand("gallery", "Open the art review scene: every pose, icon and effect on the battle ground.", ArtGallery.Index);
}
