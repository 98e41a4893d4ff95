using System.CommandLine;
using Roarshambo.DevTools.Scenes;

namespace Roarshambo.DevTools.Commands;

/// <summary>The "gallery" command: the art review scene in the window.</summary>
internal static class GalleryCommand
{
    public static Command Create()
    {
        var play = new PlayOptions();
        var command = new Command("gallery", "Open the art review scene: every pose, icon and effect on the battle ground.");
        play.AddTo(command);
        command.SetAction(parse => Desktop.Program.Play(play.Read(parse) with { StartScene = ArtGallery.Index, MoreScenes = ToolScenes.Register }));
        return command;
    }
}
