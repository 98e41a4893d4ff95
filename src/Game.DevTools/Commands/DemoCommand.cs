using System.CommandLine;
using Roarshambo.DevTools.Scenes;

namespace Roarshambo.DevTools.Commands;

/// <summary>The "demo" command: the window check scene (drawing, input and sound).</summary>
internal static class DemoCommand
{
    public static Command Create()
    {
        var play = new PlayOptions();
        var command = new Command("demo", "Open the window check scene (drawing, input and sound) instead of the menu.");
        play.AddTo(command);
        command.SetAction(parse => Desktop.Program.Play(play.Read(parse) with { StartScene = DemoScene.Index, MoreScenes = ToolScenes.Register }));
        return command;
    }
}
