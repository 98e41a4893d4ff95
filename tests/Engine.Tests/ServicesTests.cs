using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Services;

namespace Roarshambo.Engine.Tests;

public class ServicesTests
{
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

    [Fact]
    public void AnAddressTooLongToBeALinkIsRefused()
    {
        WebAddress.TryParse("https://example.org/" + new string('a', 3000), out _).ShouldBeFalse();
    }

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

    [Theory]
    [InlineData(3, 3)]
    [InlineData(10, 2)]
    public void AnEmptyOrReversedRangeGivesTheLowerBound(int lower, int upper)
    {
        new RandomSource(1).Range(lower, upper).ShouldBe(lower);
    }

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
