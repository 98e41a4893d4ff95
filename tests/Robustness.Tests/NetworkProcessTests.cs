/*
 * Runs the built player in child processes and judges it by its exit codes and printed lines. The
 * two-player test starts a host, learns its port from standard output, runs a guest to its end,
 * then replays both record files and compares the results. The other tests cover a port already in
 * use, a signal sent to a waiting host and a replay file with a foreign version. A host is started
 * by hand because it must keep running while the test acts, so those tests kill it in a finally
 * block; runs that simply finish go through ChildProcess.Run.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// Two real game processes, headless, play whole network battles against each other on 127.0.0.1 from
/// scripted inputs, directly or through a relay that delays and drops datagrams; both must end with the same
/// winner, hit points and state hash, and each side's record must replay to that end. Every process is bound
/// to loopback and killed if it runs past its time.
/// </summary>
public partial class NetworkProcessTests(ITestOutputHelper output)
{
    /// <summary>
    /// Applies separately to the guest and to each replay; the host has its own shorter waits.
    /// </summary>
    private const int TimeoutSeconds = 240;

    /// <summary>
    /// The group stops before the semicolon because the figures after it belong to one side and may
    /// differ, while winner, hit points and the 16-digit state must be equal.
    /// </summary>
    [GeneratedRegex(@"^Versus over: (?<end>winner [^;]*, state [0-9a-f]{16});", RegexOptions.Multiline)]
    private static partial Regex VersusOver();

    [GeneratedRegex(@"^Hosting on port (?<port>\d+)", RegexOptions.Multiline)]
    private static partial Regex Hosting();

    public static TheoryData<int, int, int, int> Links => new()
    {
        // delay ms, jitter ms, loss %, autoplay seed
        { 0, 0, 0, 1 },
        { 0, 0, 0, 2 },
        { 150, 50, 5, 3 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void TwoGamesPlayOneBattleToTheSameEndAndEachRecordReplaysToIt(int delayMs, int jitterMs, int loss, int seed)
    {
        using var folder = new TempFolder();
        var hostRecord = Path.Combine(folder.Path, "host.json");
        var guestRecord = Path.Combine(folder.Path, "guest.json");
        // Port 0 lets the system pick a free port, so parallel runs cannot collide, but the number
        // is then known only from the host's output.
        using var host = Process.Start(ChildProcess.Info(ChildProcess.Player,
            ["--headless", "--host", "0", "--bind", "127.0.0.1", "--autoplay", seed.ToString(), "--data-dir", Path.Combine(folder.Path, "a"), "--record", hostRecord]))!;
        try
        {
            var hostOut = new System.Text.StringBuilder();
            using var said = new ManualResetEventSlim();
            var port = 0;
            // The handler runs on another thread, and a null Data marks the end of the stream.
            host.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                {
                    return;
                }
                lock (hostOut)
                {
                    hostOut.AppendLine(e.Data);
                }
                if (Hosting().Match(e.Data) is { Success: true } m)
                {
                    // The port is stored before the event is set, so the waiting test thread reads
                    // the real number and not 0.
                    port = int.Parse(m.Groups["port"].Value);
                    said.Set();
                }
            };
            host.BeginOutputReadLine();
            // Nothing collects this text, but an undrained pipe could fill up and block the host.
            host.BeginErrorReadLine();
            said.Wait(TimeSpan.FromSeconds(60)).ShouldBeTrue("the host never said its port");
            // With delay and loss both 0 there is no relay and the guest joins the host's own
            // port; the third row gives 150 + 5, so the guest joins the relay's port instead.
            using var relay = delayMs + loss > 0 ? new LossyRelay(port, delayMs, jitterMs, loss) : null;

            // Blocks until the guest ends. The guest's seed is offset by 100, so seed 1 plays
            // against 101 and the two sides do not share one input script.
            var guest = ChildProcess.Run(ChildProcess.Player,
                ["--headless", "--join", "127.0.0.1:" + (relay?.Port ?? port), "--bind", "127.0.0.1", "--autoplay", (seed + 100).ToString(),
                 "--data-dir", Path.Combine(folder.Path, "b"), "--record", guestRecord], timeoutSeconds: TimeoutSeconds);
            host.WaitForExit(TimeSpan.FromSeconds(60)).ShouldBeTrue("the host did not finish after the guest");
            // The timed wait can return before the last output events are handled. This one also
            // waits for them, so the text read next, without the lock, includes the final result
            // line.
            host.WaitForExit();

            var hostText = hostOut.ToString();
            guest.ExitCode.ShouldBe(0, guest.ToString());
            host.ExitCode.ShouldBe(0, hostText);
            var hostEnd = VersusOver().Match(hostText);
            var guestEnd = VersusOver().Match(guest.StdOut);
            hostEnd.Success.ShouldBeTrue(hostText);
            guestEnd.Success.ShouldBeTrue(guest.ToString());
            guestEnd.Groups["end"].Value.ShouldBe(hostEnd.Groups["end"].Value);
            // The figures of both sides (bytes, round trip, press to confirm), for the record.
            output.WriteLine("host:  " + hostText.Split('\n').First(l => l.StartsWith("Versus over", StringComparison.Ordinal)));
            output.WriteLine("guest: " + guest.StdOut.Split('\n').First(l => l.StartsWith("Versus over", StringComparison.Ordinal)));
            guest.ShowsAStackTrace.ShouldBeFalse();

            foreach (var record in new[] { hostRecord, guestRecord })
            {
                // Both replays share a data folder of their own, apart from the ones the two
                // players used.
                var replay = ChildProcess.Run(ChildProcess.Player, ["--headless", "--replay", record, "--data-dir", Path.Combine(folder.Path, "c")], timeoutSeconds: TimeoutSeconds);
                replay.ExitCode.ShouldBe(0, replay.ToString());
                // The host's result serves for both records, since the guest's was already shown
                // to be equal.
                replay.StdOut.ShouldContain("Replay: " + hostEnd.Groups["end"].Value + "; matches the record");
            }
        }
        finally
        {
            // Reached with a live host only when a step above failed or timed out.
            if (!host.HasExited)
            {
                host.Kill(entireProcessTree: true);
            }
        }
    }

    [Fact]
    public void AHostWhosePortIsTakenSaysSoInOneLineWithoutAStackTrace()
    {
        using var folder = new TempFolder();
        // Holds a free loopback port until the test ends, so the host given the same number cannot
        // bind it.
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;

        var run = ChildProcess.Run(ChildProcess.Player,
            ["--headless", "--host", port.ToString(), "--bind", "127.0.0.1", "--data-dir", Path.Combine(folder.Path, "a")], timeoutSeconds: 60);

        run.ExitCode.ShouldNotBe(0, run.ToString());
        run.ShowsAStackTrace.ShouldBeFalse(run.ToString());
        // Looks for the socket error's name, which does not vary with the system's language as its
        // message text can.
        run.ErrLines.ShouldContain(l => l.Contains("AddressAlreadyInUse", StringComparison.Ordinal), run.ToString());
    }

    [SkippableFact]
    public void AHostWaitingForAnOpponentStopsPolitelyOnASignal()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix signals");
        using var folder = new TempFolder();
        // No guest is ever started, so only the signal can end the wait early.
        using var host = Process.Start(ChildProcess.Info(ChildProcess.Player, ["--headless", "--host", "0", "--bind", "127.0.0.1", "--data-dir", Path.Combine(folder.Path, "a")]))!;
        try
        {
            var stdout = new System.Text.StringBuilder();
            using var said = new ManualResetEventSlim();
            host.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null && Hosting().IsMatch(e.Data))
                {
                    said.Set();
                }
            };
            host.BeginOutputReadLine();
            host.BeginErrorReadLine();
            said.Wait(TimeSpan.FromSeconds(60)).ShouldBeTrue("the host never said its port");
            // Process.Kill would end the host outright on Unix, giving it no chance to handle the
            // stop, so the kill command sends TERM instead.
            using (var kill = Process.Start("kill", ["-s", "TERM", host.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }
            // Well inside the two minutes it would otherwise wait for someone to join.
            host.WaitForExit(TimeSpan.FromSeconds(45)).ShouldBeTrue("a polite stop should end a waiting host");
        }
        finally
        {
            if (!host.HasExited)
            {
                host.Kill(entireProcessTree: true);
            }
        }
    }

    [Fact]
    public void AReplayFromAnotherVersionIsRefusedInOneLine()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "old.json");
        // Well-formed JSON with empty inputs; the test expects the refusal to name the version.
        File.WriteAllText(file, """
            {"format":1,"game_version":"0.0.1-old","content_hash":"x","seed":1,"mode":1,
             "sides":[{"name":"a","human":true,"statuses":[100,10,5,5,10],"skill_values":[]},{"name":"b","human":true,"statuses":[100,10,5,5,10],"skill_values":[]}],
             "inputs":[]}
            """);

        var run = ChildProcess.Run(ChildProcess.Player, ["--headless", "--replay", file, "--data-dir", Path.Combine(folder.Path, "d")], timeoutSeconds: 60);

        run.ExitCode.ShouldBe(5);
        // ErrLines drops blank lines, so a trailing newline does not count as a second line.
        run.ErrLines.Length.ShouldBe(1);
        run.ErrLines[0].ShouldContain("version 0.0.1-old");
    }
}
