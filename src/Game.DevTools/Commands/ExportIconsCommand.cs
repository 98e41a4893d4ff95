using System.CommandLine;
using Roarshambo.Game.art;

namespace Roarshambo.DevTools.Commands;

/// <summary>The "export-icons" command: the application icon as the files each desktop wants (the release build uses them).</summary>
internal static class ExportIconsCommand
{
    public static Command Create()
    {
        var folder = new Argument<string>("folder") { Description = "Folder to write the icon files into." };
        var command = new Command("export-icons", "Write the application icon (PNG at every size, .ico, .icns) into a folder, and exit.") { folder };
        command.SetAction(parse =>
        {
            var into = parse.GetValue(folder)!;
            var files = IconFiles.Export(into);
            Console.WriteLine($"Wrote {files.Count} icon files to {into}.");
            return Desktop.Program.ExitCode.Ok;
        });
        return command;
    }
}
