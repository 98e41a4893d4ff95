/*
 * Wires a command-line verb to a windowed run of the game: parsed options go through Start, which
 * supplies the options, store and log that RunWindow needs, and the Body callback then drives the
 * tour on that window's loop.
 */
using System.CommandLine;
using Roarshambo.Desktop;
using Roarshambo.DevTools.Scenes;
using ExitCode = Roarshambo.Desktop.Program.ExitCode;

namespace Roarshambo.DevTools.Commands;

/// <summary>The "tour" command: the main screens played through in the window, one PNG of each.</summary>
internal static class TourCommand
{
    public static Command Create()
    {
        var folder = new Argument<string>("folder") { Description = "Folder to write the numbered PNGs into." };
        var play = new PlayOptions();
        var command = new Command("tour", "Play through the main screens in the window, write one PNG of each into a folder, and exit (saves are not touched).") { folder };
        play.AddTo(command);
        // The folder has no default, so parsing fails without it and this action never runs with a
        // null.
        command.SetAction(parse => Run(play.Read(parse), parse.GetValue(folder)!));
        return command;
    }

    private static int Run(PlayArguments a, string into) => Desktop.Program.Start(a, (options, store, log, dataFolder) =>
        Desktop.Program.RunWindow(a, options, store, log, dataFolder, new WindowRun
        {
            Uncapped = true,
            Throwaway = true,
            RealTimeAds = false,
            Body = (app, backend) =>
            {
                // LastCapture sits in a lambda so each call reads the newest capture, not the one
                // present at construction.
                var tour = new ScreenshotTour(app.Loop, into, log, backend.CaptureNextFrame, () => backend.LastCapture, backend.SetWindowSize);
                var count = tour.Run();
                Console.WriteLine($"Wrote {count} screenshots to {into}{(tour.Skipped.Count > 0 ? $"; not there yet: {string.Join(", ", tour.Skipped)}" : "")}.");
                // Skipped screens don't fail the command: 3 written with 2 skipped is Ok, 0
                // written is Failure.
                return count > 0 ? ExitCode.Ok : ExitCode.Failure;
            },
        }), throwaway: true);
}
