/*
 * Runs the whole screenshot tour on a headless game and checks that it skips no stop, logs no
 * exception and writes the expected files. While the tour runs, its Shooting event lets the test
 * read the staged battle endings from the live world through Ending, because the tour moves on to
 * other screens afterwards. The pictures go to a temporary folder that is removed at the end.
 */
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.DevTools.Scenes;

namespace Roarshambo.Game.Tests.art;

public class ScreenshotTourTests
{
    /// <summary>The end panel's title, then each side's name, pose and (when down) hit points as the bar reads them.</summary>
    private static string Ending(Engine.Scenes.World world)
    {
        var referee = world.FindComponent<battle.GameManagerControl>()!;
        var title = world.Find("txt_winner_name")!.GetComponent<Engine.UI.Label>()!.Text;
        var sides = referee.DinoStatusScript.Select(d =>
        {
            // Death is tested before victory, so a side with both flags set is reported as dead.
            var anim = d.GameObject.RequireComponent<presentation.DinoAnimation>().anim;
            var pose = anim.GetBool("isDead") ? "dead" : anim.GetBool("isWin") ? "win" : "standing";
            var readout = d.health_bar.GameObject.Find("txt_hit_point")?.GetComponent<Engine.UI.Label>()?.Text ?? "";
            // Hit points are added only for a dead side: a readout of "0 / 120" is cut to "0",
            // giving "Computer: dead 0".
            return d.player_name + ": " + pose + (pose == "dead" ? " " + readout.Split(" / ")[0] : "");
        });
        return title + " | " + string.Join(" | ", sides);
    }

    [Fact]
    public void TourReachesEveryScreenItKnowsAndWritesOnePicturePerStop()
    {
        var log = new Log { EchoToConsole = false };
        using var backend = new HeadlessBackend(draw: true);
        using var app = GameApp.Create(new GameOptions { Seed = 1 }, backend, SettingsStore.InMemory(log), log);
        var folder = Path.Combine(Path.GetTempPath(), "roarshambo-tour-" + Environment.ProcessId);
        try
        {
            // Each shot receives the same blank frame of 2 by 2 pixels at 4 bytes each, so this
            // test covers the stops, file names and game state and not what is drawn.
            var frame = (new byte[2 * 2 * 4], 2, 2);
            var tour = new ScreenshotTour(app.Loop, folder, log, () => { }, () => frame, (_, _) => { });
            var endings = new Dictionary<string, string>();
            // Must be attached before Run, which plays the whole tour before it returns.
            tour.Shooting += name =>
            {
                if (name.StartsWith("end-", StringComparison.Ordinal))
                {
                    endings[name] = Ending(app.World);
                }
            };
            var count = tour.Run();
            // Counts exceptions that went to the log, which would not fail the test by themselves.
            log.ExceptionCount.ShouldBe(0);
            tour.Skipped.ShouldBeEmpty();
            count.ShouldBeGreaterThanOrEqualTo(24);
            tour.Written.ShouldContain(p => p.EndsWith("-ad-interstitial.png", StringComparison.Ordinal));
            tour.Written.ShouldContain(p => p.EndsWith("-extra-coin-result.png", StringComparison.Ordinal));
            tour.Written.ShouldContain(p => p.EndsWith("-end-win.png", StringComparison.Ordinal));
            tour.Written.ShouldContain(p => p.EndsWith("-pause.png", StringComparison.Ordinal));
            File.ReadAllBytes(tour.Written[0]).Take(4).ShouldBe(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' });

            // Each staged ending's picture shows what its panel says: the named winner stands, the other lies at 0.
            endings.ShouldBe(new Dictionary<string, string>
            {
                ["end-win"] = "Player Win | Player: win | Computer: dead 0",
                ["end-lose"] = "Computer Win | Player: dead 0 | Computer: win",
                ["end-draw"] = "Draw | Player: dead 0 | Computer: dead 0",
                ["end-versus"] = "Player 2 Win | Player 1: dead 0 | Player 2: win",
            }, ignoreOrder: true);
        }
        finally
        {
            // The folder may not exist if the tour failed before writing anything, and deleting it
            // then would throw and hide the real failure.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
