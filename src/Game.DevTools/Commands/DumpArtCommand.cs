using System.CommandLine;
using Roarshambo.Game.art;
using Roarshambo.Game.sound;

namespace Roarshambo.DevTools.Commands;

/// <summary>The "dump-art" command: every picture the game paints and every sound it makes, as files.</summary>
internal static class DumpArtCommand
{
    public static Command Create()
    {
        var folder = new Argument<string>("folder") { Description = "Folder to write the PNG and WAV files into." };
        var command = new Command("dump-art", "Write every picture the game paints (PNG) and every sound it makes (WAV) into a folder, and exit.") { folder };
        command.SetAction(parse =>
        {
            var into = parse.GetValue(folder)!;
            int pictures, sounds;
            try
            {
                pictures = PngFile.DumpAll(into);
                sounds = WavFile.DumpAll(into);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"dump-art: {into} cannot be written ({ex.Message.ReplaceLineEndings(" ")}).");
                return Desktop.Program.ExitCode.Failure;
            }
            Console.WriteLine($"Wrote {pictures} pictures and {sounds} sounds to {into}.");
            return Desktop.Program.ExitCode.Ok;
        });
        return command;
    }
}
