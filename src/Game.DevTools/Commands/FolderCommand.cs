using System.CommandLine;

namespace Roarshambo.DevTools.Commands;

/// <summary>Commands that write files into a folder they are given, say what they wrote, and exit.</summary>
internal static class FolderCommand
{
    /// <param name="write">Writes into the folder and returns the line to print.</param>
    /// <returns>The command; a folder it cannot write is told in one line, with the failure exit code.</returns>
    public static Command Create(string name, string description, string folderDescription, Func<string, string> write)
    {
        var folder = new Argument<string>("folder") { Description = folderDescription };
        var command = new Command(name, description) { folder };
        command.SetAction(parse =>
        {
            var into = parse.GetValue(folder)!;
            string done;
            try
            {
                done = write(into);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"{name}: {into} cannot be written ({ex.Message.ReplaceLineEndings(" ")}).");
                return Desktop.Program.ExitCode.Failure;
            }
            Console.WriteLine(done);
            return Desktop.Program.ExitCode.Ok;
        });
        return command;
    }
}
