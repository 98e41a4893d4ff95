/*
 * Plays the game without a window by random input and turns the outcome into an exit code. Create
 * forces headless arguments, Run supplies a scratch data folder when none is named, and Play
 * builds the journal, backend and app in turn, then lets MonkeyPlay drive them.
 */
using System.CommandLine;
using Roarshambo.DevTools.Checks;
using Roarshambo.Engine.Hosting;
using Roarshambo.Game;
using ExitCode = Roarshambo.Desktop.Program.ExitCode;

namespace Roarshambo.DevTools.Commands;

/// <summary>The "monkey" command: headless random play with the game's rules checked after every frame.</summary>
internal static class MonkeyCommand
{
    public static Command Create()
    {
        var play = new PlayOptions();
        var journal = new Option<string?>("--journal") { Description = "Append the whole store to this file after every frame that changes it (crash tests)." };
        var command = new Command("monkey", "Headless random play (buttons, keys, clicks) with the game's rules checked after every frame; --seconds of game time (default 30 minutes).");
        play.AddTo(command);
        command.Options.Add(journal);
        command.SetAction(parse => Run(play.Read(parse) with { Headless = true }, parse.GetValue(journal)));
        return command;
    }

    // Random play spends coins and buys upgrades: never in the player's own saves unless asked to.
    private static int Run(Desktop.PlayArguments a, string? journalPath) => ScratchData.Run(a, "Monkey", a => Play(a, journalPath));

    private static int Play(Desktop.PlayArguments a, string? journalPath) => Desktop.Program.Start(a, (options, store, log, _) =>
    {
        StoreJournal? opened = null;
        try
        {
            // Subscribes to the store before the app exists, so no frame of the app commits
            // unrecorded. The usings below dispose in reverse order, which keeps the journal open
            // until the app is gone.
            opened = journalPath is null ? null : new StoreJournal(store, journalPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"--journal: {journalPath} cannot be written ({ex.Message.ReplaceLineEndings(" ")}).");
            return ExitCode.BadArguments;
        }
        using var journal = opened;
        using var backend = new HeadlessBackend();
        using var app = GameApp.Create(options, backend, store, log);
        // Derived from the world's seed, so --seed repeats the random input too, while the xor
        // gives it a different seed from the game's own.
        var play = new MonkeyPlay(app, backend, app.World.Random.Seed ^ 0x4D4F4E4B);
        // Without --seconds this is 30 * 60 = 1800 seconds of game time.
        var ok = play.Play(a.Seconds ?? 30 * 60);
        Console.WriteLine("Monkey: " + play.Summary());
        if (!ok)
        {
            Console.Error.WriteLine("Monkey play broke a rule at " + play.Problem);
            return ExitCode.Failure;
        }
        return ExitCode.Ok;
    }, window: false);
}
