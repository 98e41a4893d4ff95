using System.CommandLine;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.DevTools.Commands;

namespace Roarshambo.DevTools;

/// <summary>The developers' command line: one command for each tool, none of them in the player's executable.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A closed or full standard output must not stop the program; its lines are dropped.
        SafeConsole.Install();
        var root = new RootCommand("Roarshambo developer tools: the balance simulator, random play, benchmarks, the screenshot tour and the review scenes.")
        {
            SimulateCommand.Create(),
            MonkeyCommand.Create(),
            BenchCommand.Create(),
            TourCommand.Create(),
            DumpArtCommand.Create(),
            ExportIconsCommand.Create(),
            GalleryCommand.Create(),
            DemoCommand.Create(),
        };
        return Desktop.Flags.Run(root, args);
    }
}
