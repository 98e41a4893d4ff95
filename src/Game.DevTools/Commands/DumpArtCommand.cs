using System.CommandLine;
using Roarshambo.Game.art;
using Roarshambo.Game.sound;

namespace Roarshambo.DevTools.Commands;

/// <summary>The "dump-art" command: every picture the game paints and every sound it makes, as files.</summary>
internal static class DumpArtCommand
{
    public static Command Create() => FolderCommand.Create(
        "dump-art",
        "Write every picture the game paints (PNG) and every sound it makes (WAV) into a folder, and exit.",
        "Folder to write the PNG and WAV files into.",
        into =>
        {
            var pictures = PngFile.DumpAll(into);
            var sounds = WavFile.DumpAll(into);
            return $"Wrote {pictures} pictures and {sounds} sounds to {into}.";
        });
}
