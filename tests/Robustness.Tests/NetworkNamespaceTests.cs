using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Roarshambo.Engine.Hosting;
using Xunit.Abstractions;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// Two real game processes, headless, each in a network namespace of its own, play whole network battles
/// over real packets: 150 ± 50 ms added each way by wirefilter and 5 % of each side's UDP dropped by nftables
/// (lost on the way in, or refused on the way out). Both must end with the same winner, hit points and state hash;
/// in one battle the guest finds the host by asking the network instead of being given its address. Root only (CI runs as root);
/// skipped with the reason elsewhere. Every game is killed past its time and the namespaces go with the test.
/// </summary>
[Collection(ProcessCollection.Name)]
public partial class NetworkNamespaceTests(ITestOutputHelper output)
{
    private const int GameSeconds = 150;

    [GeneratedRegex(@"^Versus over: (?<end>winner [^;]*, state [0-9a-f]{16});.* round trip (?<rtt>[0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex VersusOver();

    [GeneratedRegex(@"^Hosting on port (?<port>\d+)", RegexOptions.Multiline)]
    private static partial Regex Hosting();

    [GeneratedRegex(@"^Found a game at (?<address>\S+) ", RegexOptions.Multiline)]
    private static partial Regex Found();

    [SkippableTheory]
    [InlineData(11, false, false)]
    // Each side's own firewall refuses some of what it sends: the socket hears of it, and must play on.
    [InlineData(12, true, false)]
    // The guest is not told where the host is: it asks the network (LAN discovery), over the same bad link.
    [InlineData(13, false, true)]
    public void TwoGamesOnADelayedLossyLinkPlayOneBattleToTheSameEnd(int seed, bool dropOnTheWayOut, bool findOnLan)
    {
        Skip.If(NamespaceLink.Unavailable is not null, NamespaceLink.Unavailable);
        using var net = new NamespaceLink(computers: 2, delay: "150+50", lossPercent: 5, dropOnTheWayOut);
        using var folder = new TempFolder();
        var records = new[] { folder.File("host.json"), folder.File("guest.json") };

        using var host = new Game(net.Info(0, ChildProcess.Player,
            ["--headless", "--host", "--autoplay", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", folder.Combine("a"), "--record", records[0]]));
        var port = host.WaitForLine(Hosting(), TimeSpan.FromSeconds(60)).Groups["port"].Value;
        using var guest = new Game(net.Info(1, ChildProcess.Player,
            ["--headless", "--join", findOnLan ? "lan" : NamespaceLink.Address(0) + ":" + port, "--autoplay", (seed + 100).ToString(CultureInfo.InvariantCulture),
             "--data-dir", folder.Combine("b"), "--record", records[1]]));

        var ends = new[] { host, guest }.Select(g => g.WaitForEnd(TimeSpan.FromSeconds(GameSeconds))).ToArray();

        var said = ends.Select(e => VersusOver().Match(e.StdOut)).ToArray();
        for (var i = 0; i < 2; i++)
        {
            ends[i].ExitCode.ShouldBe(0, ends[i].ToString());
            said[i].Success.ShouldBeTrue(ends[i].ToString());
            ends[i].ShowsAStackTrace.ShouldBeFalse(ends[i].ToString());
            output.WriteLine((i == 0 ? "host:  " : "guest: ") + ends[i].StdOut.Split('\n').First(l => l.StartsWith("Versus over", StringComparison.Ordinal)));
        }
        said[1].Groups["end"].Value.ShouldBe(said[0].Groups["end"].Value);
        if (findOnLan)
        {
            Found().Match(ends[1].StdOut).Groups["address"].Value.ShouldBe(NamespaceLink.Address(0) + ":" + port, ends[1].StdOut);
        }
        // Each side's record holds the same end as the other's.
        var outcomes = records.Select(r => JsonDocument.Parse(File.ReadAllText(r)).RootElement.GetProperty("outcome").GetRawText()).ToArray();
        outcomes[1].ShouldBe(outcomes[0]);

        // The packets really went through the wire: no round trip can be under the filter's least delay
        // each way, and the namespaces' rules dropped some datagrams.
        foreach (var s in said)
        {
            double.Parse(s.Groups["rtt"].Value, CultureInfo.InvariantCulture).ShouldBeGreaterThanOrEqualTo(200);
        }
        var counters = Enumerable.Range(0, 2).Select(net.Counters).ToArray();
        output.WriteLine($"UDP datagrams seen / dropped: host {counters[0].Seen}/{counters[0].Dropped}, guest {counters[1].Seen}/{counters[1].Dropped}");
        // Even a short battle passes 150 or more datagrams by the rules; at 5 % none dropped at all has odds under one in ten thousand.
        (counters[0].Dropped + counters[1].Dropped).ShouldBeGreaterThan(0);
    }

    /// <summary>A game process inside a namespace, its output collected as it comes; killed if still running at Dispose.</summary>
    private sealed class Game : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _out = new();
        private readonly StringBuilder _err = new();

        public Game(ProcessStartInfo info)
        {
            _process = Process.Start(info)!;
            _process.OutputDataReceived += (_, e) => Append(_out, e.Data);
            _process.ErrorDataReceived += (_, e) => Append(_err, e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public Match WaitForLine(Regex line, TimeSpan within)
        {
            var started = SystemClock.Timestamp();
            while (SystemClock.SecondsBetween(started, SystemClock.Timestamp()) < within.TotalSeconds)
            {
                lock (_out)
                {
                    if (line.Match(_out.ToString()) is { Success: true } m)
                    {
                        return m;
                    }
                }
                if (_process.HasExited)
                {
                    break;
                }
                Thread.Sleep(50);
            }
            throw new TimeoutException("the game never said " + line + "\n" + Result());
        }

        public ProcessResult WaitForEnd(TimeSpan within)
        {
            if (!_process.WaitForExit(within))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not finish in time\n" + Result());
            }
            _process.WaitForExit();
            return Result();
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
            _process.Dispose();
        }

        private ProcessResult Result()
        {
            lock (_out)
            {
                lock (_err)
                {
                    return new ProcessResult(_process.HasExited ? _process.ExitCode : -1, _out.ToString(), _err.ToString());
                }
            }
        }

        private static void Append(StringBuilder to, string? line)
        {
            if (line is not null)
            {
                lock (to)
                {
                    to.AppendLine(line);
                }
            }
        }
    }
}
