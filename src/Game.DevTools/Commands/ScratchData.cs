using ExitCode = Roarshambo.Desktop.Program.ExitCode;

namespace Roarshambo.DevTools.Commands;

/// <summary>
/// A tool's run in a fresh temporary data folder when none was named, so it never takes the player's folder
/// (its lock, its log, its saves) from a game that may be running.
/// </summary>
internal static class ScratchData
{
    /// <param name="tool">The tool's name as the kept-folder line starts ("Monkey").</param>
    /// <param name="run">Runs the tool on the arguments with the folder filled in.</param>
    public static int Run(Desktop.PlayArguments a, string tool, Func<Desktop.PlayArguments, int> run)
    {
        if (a.DataDir is not null)
        {
            return run(a);
        }
        var scratch = Directory.CreateTempSubdirectory($"roarshambo-{tool.ToLowerInvariant()}-").FullName;
        var code = run(a with { DataDir = scratch });
        // Kept only when the tool failed, to look at; a refused command line has nothing in it worth keeping.
        if (code == ExitCode.Failure)
        {
            Console.Error.WriteLine($"{tool}: its saves and log are kept in {scratch}.");
            return code;
        }
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only a temporary folder left behind.
        }
        return code;
    }
}
