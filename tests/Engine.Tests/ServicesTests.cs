/*
 * Checks which addresses and pages a browser service agrees to open, how the system opener is
 * found and its failures counted, and how the random source keeps its bounds and repeats by seed.
 * RecordingBrowser keeps what it would open in a list, so the rules can be tested without starting
 * a program; SystemBrowser is used where the choice or the exit of a real opener matters. Refusals
 * are read from the return value and from the log.
 */
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Services;

namespace Roarshambo.Engine.Tests;

public class ServicesTests
{
    /// <summary>
    /// A refusal must show in three places: a false result, nothing recorded and a warning in the
    /// log. The accepted cases include an upper-case scheme and surrounding spaces; a bare host
    /// name without a scheme is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/app?id=1&x=2", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("  https://example.org  ", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("http://", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void OnlyHttpAndHttpsAddressesAreOpenedAndTheRestIsRefusedAndLogged(string? address, bool opens)
    {
        var log = new Log { EchoToConsole = false };
        var browser = new RecordingBrowser(log);
        browser.Open(address!).ShouldBe(opens);
        browser.Opened.Count.ShouldBe(opens ? 1 : 0);
        log.RecentLines.Any(l => l.StartsWith("warning: Refused", StringComparison.Ordinal)).ShouldBe(!opens);
    }

    [Fact]
    public void TheSystemBrowserRefusesBeforeStartingAnything()
    {
        var log = new Log { EchoToConsole = false };
        new SystemBrowser(log).Open("file:///etc/passwd").ShouldBeFalse();
        log.Contains("Refused to open").ShouldBeTrue();
    }

    /// <summary>A game folder with one page, a page in a subfolder, and a link that leads out of the folder.</summary>
    private sealed class PagesFolder : IDisposable
    {
        public PagesFolder()
        {
            Root = Directory.CreateTempSubdirectory("roarshambo-pages-").FullName;
            Game = Directory.CreateDirectory(Path.Combine(Root, "game")).FullName;
            File.WriteAllText(Path.Combine(Game, "privacy.html"), "<p>privacy</p>");
            Directory.CreateDirectory(Path.Combine(Game, "sub"));
            File.WriteAllText(Path.Combine(Game, "sub", "inner.html"), "<p>inner</p>");
            File.WriteAllText(Path.Combine(Root, "outside.html"), "<p>outside</p>");
            // Creating a symbolic link on Windows can need extra rights, so none is made there;
            // linked.html is then simply missing, and the test that expects a refusal still holds.
            if (!OperatingSystem.IsWindows())
            {
                File.CreateSymbolicLink(Path.Combine(Game, "linked.html"), Path.Combine(Root, "outside.html"));
            }
        }

        public string Root { get; }

        public string Game { get; }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    /// <summary>
    /// Only a plain page name directly in the game folder passes. outside.html really exists, so
    /// "../outside.html" and the link are refused for where they lead, and sub/inner.html shows
    /// that even a real subfolder page is refused.
    /// </summary>
    [Theory]
    [InlineData("privacy.html", true)]
    [InlineData("missing.html", false)]
    [InlineData("../outside.html", false)]
    [InlineData("sub/inner.html", false)]
    [InlineData("linked.html", false)]
    [InlineData(".html", false)]
    [InlineData("privacy.htm", false)]
    [InlineData("privacy.html?x=1", false)]
    public void OnlyAPageInsideTheGamesOwnFolderIsOpenedAsAFile(string name, bool opens)
    {
        using var pages = new PagesFolder();
        var log = new Log { EchoToConsole = false };
        var browser = new RecordingBrowser(log, pages.Game);
        browser.Open(name).ShouldBe(opens);
        if (opens)
        {
            var opened = new Uri(browser.Opened.Single());
            opened.IsFile.ShouldBeTrue();
            Path.GetDirectoryName(opened.LocalPath).ShouldBe(pages.Game);
        }
        else
        {
            browser.Opened.ShouldBeEmpty();
            log.RecentLines.ShouldContain(l => l.StartsWith("warning:", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A failure is either an opener that cannot be started or one that exits with an error, as
    /// /bin/false does. A missing page is refused earlier and must leave the count unchanged.
    /// </summary>
    [SkippableTheory]
    [InlineData("/nonexistent/opener", 1)]
    [InlineData("/bin/false", 1)]
    [InlineData("/bin/true", 0)]
    public void AnOpenerThatCannotStartOrGivesUpCountsAsAFailure(string opener, int failures)
    {
        Skip.If(OperatingSystem.IsWindows(), "the stand-in openers are Unix programs");
        using var pages = new PagesFolder();
        var log = new Log { EchoToConsole = false };
        var browser = new SystemBrowser(log, pages.Game, opener);
        browser.Open("privacy.html");
        // An opener that starts and then gives up is only known when it exits.
        for (var i = 0; i < 1000 && browser.Failures < failures; i++)
        {
            Thread.Sleep(20);
        }
        // The loop above polls for up to 20 s but ends at once when no failure is expected. The
        // half second then gives a wrongly counted failure time to appear.
        Thread.Sleep(failures == 0 ? 500 : 0);
        browser.Failures.ShouldBe(failures, string.Join("\n", log.RecentLines));
        browser.Open("missing.html").ShouldBeFalse();
        browser.Failures.ShouldBe(failures, "a page that is not there is refused, not a browser failure");
    }

    /// <summary>
    /// Working, game and system each hold an executable xdg-open, so the choice depends on the
    /// folder and not on what exists. System comes last in the path, which means every earlier
    /// entry must be passed over to reach it.
    /// </summary>
    [SkippableFact]
    public void TheOpenerComesFromPathsAbsoluteFoldersNeverTheWorkingOrTheGamesFolder()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "xdg-open is the opener on Linux");
        // Skip.IfNot has already left the test on other systems; this plain check is a form the
        // platform analyser recognises as a guard for SetUnixFileMode.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var root = new TempFolder();
        string Folder(string name) => Directory.CreateDirectory(root.File(name)).FullName;
        var working = Folder("working");
        var game = Folder("game");
        var system = Folder("system");
        foreach (var folder in new[] { working, game, system })
        {
            var planted = Path.Combine(folder, "xdg-open");
            File.WriteAllText(planted, "#!/bin/sh\n");
            File.SetUnixFileMode(planted, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var notExecutable = Folder("not-executable");
        File.WriteAllText(Path.Combine(notExecutable, "xdg-open"), "");

        // Empty and relative entries stand for the working folder; the working and game folders are named outright too.
        var path = string.Join(':', "", ".", "working", working, game + "/", notExecutable, system);
        // The game folder carries a trailing slash both in the path and as an argument, so it must
        // be matched as a folder whichever way it is written. The address has to arrive as one
        // separate argument, with no shell to interpret it.
        var info = SystemBrowser.Command("https://example.org/", path, working, game + "/")!;
        info.FileName.ShouldBe(Path.Combine(system, "xdg-open"));
        info.UseShellExecute.ShouldBeFalse();
        info.ArgumentList.ShouldBe(["https://example.org/"]);

        // With no usable PATH entry, only the system's own folders.
        var fallback = SystemBrowser.FindOpener("xdg-open", $".:{working}", working, game);
        (fallback is null || SystemBrowser.SystemFolders.Contains(Path.GetDirectoryName(fallback))).ShouldBeTrue(fallback);
    }

    [Fact]
    public void AnAddressTooLongToBeALinkIsRefused()
    {
        WebAddress.TryParse("https://example.org/" + new string('a', 3000), out _).ShouldBeFalse();
    }

    /// <summary>
    /// With a fixed seed the draws repeat from run to run. 20,000 draws over at most 100 values
    /// give about 200 for each, enough to expect all of them. The last case allows only
    /// int.MaxValue - 2 and int.MaxValue - 1, where adding one to the upper bound would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(7, 8)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void AnIntegerRangeIsLowerInclusiveAndUpperExclusiveAndReachesBothEnds(int lower, int upper)
    {
        var random = new RandomSource(12345);
        var seen = new HashSet<int>();
        for (var i = 0; i < 20_000; i++)
        {
            var n = random.Range(lower, upper);
            n.ShouldBeInRange(lower, upper - 1);
            seen.Add(n);
        }
        seen.ShouldContain(lower);
        seen.ShouldContain(upper - 1);
        if (upper - lower <= 100)
        {
            seen.Count.ShouldBe(upper - lower);
        }
    }

    /// <summary>
    /// No value satisfies such a range, so the lower bound comes back instead of an exception: (10,
    /// 2) gives 10.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(10, 2)]
    public void AnEmptyOrReversedRangeGivesTheLowerBound(int lower, int upper)
    {
        new RandomSource(1).Range(lower, upper).ShouldBe(lower);
    }

    /// <summary>
    /// Only 1 and the next float above it are legal results, so scaling a fraction close to one can
    /// easily round up to the excluded bound.
    /// </summary>
    [Fact]
    public void AFloatRangeStaysBelowItsUpperBound()
    {
        var random = new RandomSource(3);
        for (var i = 0; i < 20_000; i++)
        {
            var f = random.Range(1f, 1.0000002f); // two floats apart: rounding up would hit the bound
            f.ShouldBeGreaterThanOrEqualTo(1f);
            f.ShouldBeLessThan(1.0000002f);
        }
    }

    /// <summary>
    /// Each call to Draws builds its own host, so nothing carries over but the seed. With visuals
    /// on, a visual draw comes before each game draw; if the two shared a generator, the 50 game
    /// numbers would shift and the second comparison would fail.
    /// </summary>
    [Fact]
    public void TheSameSeedRepeatsExactlyAndTheVisualSourceLeavesGameDrawsAlone()
    {
        int[] Draws(int seed, bool visuals)
        {
            using var host = Hosting.HeadlessHost.CreateBare(seed);
            var result = new int[50];
            for (var i = 0; i < result.Length; i++)
            {
                if (visuals)
                {
                    host.World.VisualRandom.Range(0, 1000);
                }
                result[i] = host.World.Random.Range(0, 1_000_000);
            }
            return result;
        }

        Draws(42, visuals: false).ShouldBe(Draws(42, visuals: false));
        Draws(42, visuals: true).ShouldBe(Draws(42, visuals: false));
        Draws(43, visuals: false).ShouldNotBe(Draws(42, visuals: false));
    }
}
