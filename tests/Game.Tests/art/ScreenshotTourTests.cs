using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.art;

namespace Roarshambo.Game.Tests.art;

public class ScreenshotTourTests
{
    [Fact]
    public void TourReachesEveryScreenItKnowsAndWritesOnePicturePerStop()
    {
        var log = new Log { EchoToConsole = false };
        using var backend = new HeadlessBackend(draw: true);
        using var app = GameApp.Create(new GameOptions { Seed = 1 }, backend, SettingsStore.InMemory(log), log);
        var folder = Path.Combine(Path.GetTempPath(), "roarshambo-tour-" + Environment.ProcessId);
        try
        {
            var frame = (new byte[2 * 2 * 4], 2, 2);
            var tour = new ScreenshotTour(app.Loop, folder, log, () => { }, () => frame, (_, _) => { });
            var count = tour.Run();
            log.ExceptionCount.ShouldBe(0);
            tour.Skipped.ShouldBeEmpty();
            count.ShouldBeGreaterThanOrEqualTo(24);
            tour.Written.ShouldContain(p => p.EndsWith("-ad-interstitial.png", StringComparison.Ordinal));
            tour.Written.ShouldContain(p => p.EndsWith("-extra-coin-result.png", StringComparison.Ordinal));
            tour.Written.ShouldContain(p => p.EndsWith("-end-win.png", StringComparison.Ordinal));
            tour.Written.ShouldContain(p => p.EndsWith("-pause.png", StringComparison.Ordinal));
            File.ReadAllBytes(tour.Written[0]).Take(4).ShouldBe(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' });
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
