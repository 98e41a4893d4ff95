using System.CommandLine;
using Roarshambo.DevTools.Scenes;

namespace Roarshambo.DevTools.Commands;

/// <summary>The "demo" command: the window check scene (drawing, input and sound).</summary>
internal static class DemoCommand
{
    public static Command Create() =>
        PlayOptions.SceneCommand("demo", "Open the window check scene (drawing, input and sound) instead of the menu.", DemoScene.Index);
}
