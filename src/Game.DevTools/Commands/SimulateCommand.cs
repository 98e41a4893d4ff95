/*
 * Parses the simulator's options, runs the ladders and prints the results. Create declares the
 * options and passes their values to Execute, which checks ranges, loads the content, parses the
 * upgrades against it and gives BalanceSimulator one SimulationOptions. The table goes to the
 * console first and to the CSV file afterwards, if one is named. The exit code tells a script
 * whether the run itself was sound, not whether the balance is good.
 */
using System.CommandLine;
using System.Globalization;
using Roarshambo.Desktop;
using Roarshambo.DevTools.Balance;
using Roarshambo.Engine.Timing;
using Roarshambo.Game.data;
using ExitCode = Roarshambo.Desktop.Program.ExitCode;

namespace Roarshambo.DevTools.Commands;

/// <summary>The "simulate" command: the balance simulator for designers tuning content/game.json.</summary>
public static class SimulateCommand
{
    public static Command Create()
    {
        var stages = new Option<int>("--stages") { Description = "Stages per ladder: a ladder ends on a loss or after this many won stages.", DefaultValueFactory = _ => 10 }.Within(1, 100_000);
        var games = new Option<int>("--games") { Description = "Ladders to play.", DefaultValueFactory = _ => 200 }.Within(1, 10_000_000);
        var upgrades = new Option<string[]>("--upgrades")
        {
            Description = "Bought upgrades of the simulated player, as name=level: statuses (hit_point, attack, defense, luck, critical_attack) and skills (Heal, Luck, Claw), e.g. --upgrades attack=5 Heal=2; luck is the status, Luck the skill.",
            AllowMultipleArgumentsPerToken = true,
        };
        var seed = new Option<int>("--seed") { Description = "Seed of the run; the same seed gives the same table.", DefaultValueFactory = _ => 1 }.Within(int.MinValue, int.MaxValue);
        var csv = new Option<string?>("--csv") { Description = "Also write the table as CSV to this file." };
        var side = new Option<int?>("--side") { Description = "The player's dinosaur, 0 left or 1 right (default: alternate, half the ladders each)." };
        // Compared as text, so only these exact spellings pass. Leaving the option out keeps it
        // null, which stands for alternating sides.
        side.AcceptOnlyFromAmong("0", "1");
        var threads = new Option<int?>("--threads") { Description = "Worlds played at once (default: one per core)." }.Within(1, 4096);
        var skills = new Option<SkillUse>("--skills")
        {
            Description = "How the simulated player uses skills: sensible (claw and luck when ready, the heal once none of it is wasted or when low) or never.",
            DefaultValueFactory = _ => SkillUse.Sensible,
        };
        var content = new Option<string?>("--content") { Description = "Content file to simulate instead of content/game.json." };
        var frameStep = new Option<double>("--frame-step")
        {
            Description = "Seconds per simulated frame, up to 0.1 (default 1/60, the game's own rate). In our checks (a test compares the two) battles come out the same at 0.1, only faster.",
            DefaultValueFactory = _ => 1.0 / 60.0,
        }.Within(1e-6, GameTime.MaxFrameLength);

        var speed = new Option<string>("--battle-speed")
        {
            Description = "The player's battle speed setting: normal, fast (x1.5) or faster (x2). Outcomes do not change; the real seconds per battle do.",
            DefaultValueFactory = _ => "normal",
        };
        // These names are mapped to the numbers 0, 1 and 2 in the action below, where any name
        // without its own case becomes 0. A new speed needs an entry in both places.
        speed.AcceptOnlyFromAmong("normal", "fast", "faster");

        var everyFrame = new Option<bool>("--every-frame")
        {
            Description = "Step every frame as the window does, instead of running the quiet frames between game events as one (same table, slower).",
        };

        var command = new Command("simulate", "Play single-player ladders headlessly with a computer-driven player and print the difficulty curve per stage.")
        {
            stages, games, upgrades, seed, csv, side, threads, content, frameStep, speed, everyFrame, skills,
        };
        // Values are passed by position, and several neighbours share a type, such as stages and
        // games, so a swapped pair would still compile. Keep this list in the order of Execute's
        // parameters.
        command.SetAction(parse => Execute(
            parse.GetValue(stages),
            parse.GetValue(games),
            parse.GetValue(upgrades) ?? [],
            parse.GetValue(seed),
            parse.GetValue(csv),
            parse.GetValue(side),
            parse.GetValue(threads),
            parse.GetValue(content),
            parse.GetValue(frameStep),
            parse.GetValue(speed) switch { "fast" => 1, "faster" => 2, _ => 0 },
            parse.GetValue(everyFrame),
            parse.GetValue(skills)));
        return command;
    }

    private static int Execute(int stages, int games, string[] upgradeArgs, int seed, string? csvPath, int? side, int? threads, string? contentPath, double frameStep, int battleSpeed, bool everyFrame, SkillUse skillUse)
    {
        // A null thread count does not match "is < 1", so leaving the option out passes and later
        // becomes one thread per processor.
        if (stages < 1 || games < 1 || threads is < 1)
        {
            Console.Error.WriteLine("--stages, --games and --threads must be at least 1.");
            return ExitCode.Failure;
        }
        // Written as a negated range so that NaN is refused as well: both comparisons are false
        // for NaN, and the negation makes that an error. Testing for "too small or too large"
        // instead would let it through.
        if (!(frameStep > 0 && frameStep <= GameTime.MaxFrameLength))
        {
            Console.Error.WriteLine("--frame-step must be above 0 and at most 0.1 seconds.");
            return ExitCode.Failure;
        }
        GameContent content;
        UpgradePlan plan;
        try
        {
            // The content has to load first because the upgrade names and levels are parsed
            // against it.
            content = contentPath is null ? GameContent.LoadDefault() : GameContent.Load(contentPath);
            plan = UpgradePlan.Parse(upgradeArgs, content);
        }
        catch (ContentException ex)
        {
            // A bad content file gets an exit code of its own, while a malformed --upgrades value
            // below ends in the general failure code.
            Console.Error.WriteLine(ex.Message);
            return ExitCode.BadContent;
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return ExitCode.Failure;
        }
        var options = new SimulationOptions
        {
            Content = content,
            Stages = stages,
            Games = games,
            Seed = seed,
            Side = side,
            Upgrades = plan,
            Threads = threads ?? Environment.ProcessorCount,
            FrameSeconds = frameStep,
            BattleSpeed = battleSpeed,
            EveryFrame = everyFrame,
            Skills = skillUse,
        };
        var run = BalanceSimulator.Run(options);
        // Formatted in the invariant culture, so the line reads the same on every machine. The
        // coin cost appears only when it is above zero, so a player without paid upgrades gets no
        // empty price.
        Console.WriteLine(FormattableString.Invariant($"Roarshambo balance: {games} ladders of up to {stages} stages, seed {seed}, player {(side is int s ? content.Dinosaurs[s].DinoName : "alternating")}, upgrades {plan.Describe(content)}{(plan.Cost(content) > 0 ? $" ({plan.Cost(content)} coins)" : "")}, skills {skillUse.ToString().ToLowerInvariant()}"));
        Console.Write(run.Report.Table());
        // Flattened so that each battle weighs the same in the averages: a ladder of ten battles
        // counts ten times as much as one lost in its first.
        var battles = run.Ladders.SelectMany(l => l.Battles).ToList();
        // Average throws on an empty sequence, so a run that recorded no battles skips the line.
        if (battles.Count > 0)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "Battle speed {0}: a battle takes {1:F1} real seconds on average ({2:F1} game seconds), answering every turn at once.",
                Game.presentation.BattleSpeed.Name(battleSpeed), battles.Average(b => b.RealSeconds), battles.Average(b => b.GameSeconds)));
        }
        Console.WriteLine($"Simulated {run.SpeedLine()}.");
        // Written last, so a path that cannot be written costs only the file: the table is already
        // on the console, though the command still reports failure.
        if (csvPath is not null)
        {
            try
            {
                File.WriteAllText(csvPath, run.Report.Csv());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The CSV file {csvPath} could not be written: {ex.Message}");
                return ExitCode.Failure;
            }
        }
        // A single stalled ladder or exception fails the command even though the table was
        // printed, because its figures then rest on an incomplete run.
        return run.Report.Stalled > 0 || run.Report.Exceptions > 0 ? ExitCode.Failure : ExitCode.Ok;
    }
}
