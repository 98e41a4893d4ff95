using System.CommandLine;
using Roarshambo.Game.art;

namespace Roarshambo.DevTools.Commands;

/// <summary>The "export-icons" command: the application icon as the files each desktop wants (the release build uses them).</summary>
internal static class ExportIconsCommand
{
    public static Command Create() => FolderCommand.Create(
        "export-icons",
        "Write the application icon (PNG at every size, .ico, .icns) into a folder, and exit.",
        "Folder to write the icon files into.",
        into => $"Wrote {IconFiles.Export(into).Count} icon files to {into}.");
}
