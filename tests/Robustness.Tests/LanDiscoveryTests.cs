using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// LAN discovery, where it may be tried: two game processes in two network namespaces this test makes
/// (joined by a veth pair on a private subnet that exists only between them), with 5 % of UDP packets
/// dropped on the way into each by nftables. The guest finds the host by the LAN question, a broadcast that
/// only reaches the other namespace, then both play to the same end. Needs
/// root, ip and nft; skipped otherwise. The namespaces are removed at the end, and every process is killed
/// if it runs past its time.
/// </summary>
[Collection(ProcessCollection.Name)]
public partial class LanDiscoveryTests(ITestOutputHelper output)
{
    private const int TimeoutSeconds = 240;

    [GeneratedRegex(@"^Versus over: (?<end>winner [^;]*, state [0-9a-f]{16});", RegexOptions.Multiline)]
    private static partial Regex VersusOver();

    private static bool Has(string tool) => File.Exists("/usr/sbin/" + tool) || File.Exists("/usr/bin/" + tool) || File.Exists("/sbin/" + tool);

    private static void Ip(params string[] args) => Tool("ip", args);

    private static void Tool(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        p.WaitForExit(10_000).ShouldBeTrue($"{file} {string.Join(' ', args)} hung");
        p.ExitCode.ShouldBe(0, $"{file} {string.Join(' ', args)}: {err.Result}");
    }

    private static Process Start(string ns, IEnumerable<string> args, StringBuilder sink)
    {
        var info = new ProcessStartInfo("ip") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "netns", "exec", ns, "dotnet", ChildProcess.PathOf(ChildProcess.Player) }.Concat(args))
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) =>
        {
            lock (sink)
            {
                sink.AppendLine(e.Data);
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (sink)
            {
                sink.AppendLine(e.Data);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [SkippableFact]
    public void TwoGamesInTwoNamespacesFindEachOtherOnTheLanAndPlayThroughLossToTheSameEnd()
    {
        Skip.IfNot(ChildProcess.IsRoot && Has("ip") && Has("nft"), "needs root, ip and nft");
        var tag = Environment.ProcessId.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
        string nsA = "rshb-lan-" + tag + "-a", nsB = "rshb-lan-" + tag + "-b", vethA = "rshl" + tag + "a", vethB = "rshl" + tag + "b";
        using var folder = new TempFolder();
        try
        {
            Ip("netns", "add", nsA);
        }
        catch (ShouldAssertException ex)
        {
            throw new SkipException("no network namespace can be made here: " + ex.Message.ReplaceLineEndings(" "));
        }
        try
        {
            Ip("netns", "add", nsB);
            Ip("link", "add", vethA, "type", "veth", "peer", "name", vethB);
            Ip("link", "set", vethA, "netns", nsA);
            Ip("link", "set", vethB, "netns", nsB);
            foreach (var (ns, dev, address) in new[] { (nsA, vethA, "10.231.7.1/24"), (nsB, vethB, "10.231.7.2/24") })
            {
                Ip("-n", ns, "addr", "add", address, "broadcast", "10.231.7.255", "dev", dev);
                Ip("-n", ns, "link", "set", dev, "up");
                Ip("-n", ns, "link", "set", "lo", "up");
                // The namespace's only route out is the veth; the LAN question's broadcast goes there too.
                Ip("-n", ns, "route", "add", "255.255.255.255/32", "dev", dev);
                Tool("ip", "netns", "exec", ns, "nft", "add table inet rshb");
                Tool("ip", "netns", "exec", ns, "nft", "add chain inet rshb in { type filter hook input priority 0 ; }");
                Tool("ip", "netns", "exec", ns, "nft", "add rule inet rshb in iifname " + dev + " meta l4proto udp numgen random mod 100 < 5 counter drop");
            }

            var hostOut = new StringBuilder();
            var guestOut = new StringBuilder();
            using var host = Start(nsA, ["--headless", "--host", "27960", "--autoplay", "5", "--data-dir", Path.Combine(folder.Path, "a")], hostOut);
            Thread.Sleep(3000);
            using var guest = Start(nsB, ["--headless", "--join", "lan", "--autoplay", "6", "--data-dir", Path.Combine(folder.Path, "b")], guestOut);
            var finished = guest.WaitForExit(TimeSpan.FromSeconds(TimeoutSeconds)) && host.WaitForExit(TimeSpan.FromSeconds(60));
            foreach (var p in new[] { host, guest })
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                }
                p.WaitForExit();
            }
            finished.ShouldBeTrue("a game did not finish in time");
            string h, g;
            lock (hostOut)
            {
                h = hostOut.ToString();
            }
            lock (guestOut)
            {
                g = guestOut.ToString();
            }
            g.ShouldContain("Found a game at 10.231.7.1:27960");
            var hostEnd = VersusOver().Match(h);
            var guestEnd = VersusOver().Match(g);
            hostEnd.Success.ShouldBeTrue(h);
            guestEnd.Success.ShouldBeTrue(g);
            guestEnd.Groups["end"].Value.ShouldBe(hostEnd.Groups["end"].Value);
            output.WriteLine(h.Split('\n').First(l => l.StartsWith("Versus over", StringComparison.Ordinal)));
            output.WriteLine(g.Split('\n').First(l => l.StartsWith("Versus over", StringComparison.Ordinal)));
            foreach (var ns in new[] { nsA, nsB })
            {
                var list = new ProcessStartInfo("ip", ["netns", "exec", ns, "nft", "list", "chain", "inet", "rshb", "in"]) { RedirectStandardOutput = true };
                using var p = Process.Start(list)!;
                var rules = p.StandardOutput.ReadToEnd();
                p.WaitForExit(10_000);
                // The drop rule's counter: packets it threw away, proof the loss was there.
                output.WriteLine(ns + ": " + Regex.Match(rules, @"counter packets \d+ bytes \d+").Value);
                rules.ShouldContain("counter packets");
            }
        }
        finally
        {
            // Removing a namespace removes its end of the veth pair, and with it the other end.
            foreach (var ns in new[] { nsA, nsB })
            {
                try
                {
                    Ip("netns", "del", ns);
                }
                catch (ShouldAssertException)
                {
                }
            }
        }
    }
}
