using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Roarshambo.Engine.Hosting;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// A small private network of its own: one network namespace per game computer, each with one link
/// (eth0, 10.213.0.N/24) into a "wire" namespace that holds the bridges. The first computer's link passes
/// through a tap, a hub vde_switch and a wirefilter that delays every frame both ways; inside every
/// computer's namespace nftables drops a share of its UDP (as it arrives, or as it leaves). None of these addresses exists outside
/// the namespaces, and the namespaces (with every process still in them) are removed on Dispose.
/// Needs root, ip (with netns), vde_switch, wirefilter and nft; <see cref="Unavailable"/> says why not.
/// </summary>
public sealed partial class NamespaceLink : IDisposable
{
    /// <summary>UDP bytes each computer may take in (or send) before nftables drops the rest: a bound on any runaway.</summary>
    public const int QuotaMegabytes = 16;

    private const int CommandSeconds = 20;
    private static int _made;
    private static readonly Lazy<string?> _unavailable = new(FindWhyUnavailable);

    private readonly List<string> _namespaces = [];
    private readonly TempFolder _folder = new("roarshambo-netns-");

    /// <param name="computers">How many game computers (each a namespace of its own), at least two.</param>
    /// <param name="delay">wirefilter's delay on the first computer's link, e.g. "150+50" (ms, uniform jitter); null for none.</param>
    /// <param name="lossPercent">The share of UDP datagrams each computer's namespace drops.</param>
    /// <param name="dropOnTheWayOut">Drop as they leave instead of as they arrive: the sender's own firewall
    /// refusing them, which the sending socket is told of (EPERM), unlike a datagram lost on the wire.</param>
    public NamespaceLink(int computers, string? delay, int lossPercent, bool dropOnTheWayOut = false)
    {
        var prefix = string.Create(CultureInfo.InvariantCulture, $"rshb-{Environment.ProcessId}-{Interlocked.Increment(ref _made)}-");
        Wire = prefix + "w";
        try
        {
            RemoveLeftovers();
            Add(Wire);
            Ip("-n", Wire, "link", "add", "br0", "type", "bridge");
            Ip("-n", Wire, "link", "set", "br0", "up");
            for (var i = 0; i < computers; i++)
            {
                var ns = prefix + i.ToString(CultureInfo.InvariantCulture);
                Add(ns);
                Computers.Add(ns);
                var end = "c" + i.ToString(CultureInfo.InvariantCulture);
                Ip("-n", Wire, "link", "add", end, "type", "veth", "peer", "name", "eth0", "netns", ns);
                var bridge = "br0";
                if (i == 0 && delay is not null)
                {
                    // eth0 -> br1 -> tap a -> vde_switch -> wirefilter -> tap b -> br0: both ways delayed.
                    bridge = "br1";
                    Ip("-n", Wire, "link", "add", "br1", "type", "bridge");
                    Ip("-n", Wire, "link", "set", "br1", "up");
                    Ip("-n", Wire, "tuntap", "add", "dev", "ta", "mode", "tap");
                    Ip("-n", Wire, "tuntap", "add", "dev", "tb", "mode", "tap");
                    Ip("-n", Wire, "link", "set", "ta", "master", "br1", "up");
                    Ip("-n", Wire, "link", "set", "tb", "master", "br0", "up");
                    var sock = _folder.Combine("switch");
                    Daemon(Wire, ["vde_switch", "--daemon", "--hub", "--tap", "ta", "--sock", sock], "vde_switch.log");
                    WaitFor(() => File.Exists(Path.Combine(sock, "ctl")), "vde_switch did not open its socket: " + Log("vde_switch.log"));
                    Daemon(Wire, ["setsid", "-f", "sh", "-c", "sleep infinity | exec wirefilter -v \"$0\":tap://tb -d \"$1\"", sock, delay], "wirefilter.log");
                    WaitFor(() => Log("wirefilter.log").Contains("starting", StringComparison.Ordinal), "wirefilter did not start: " + Log("wirefilter.log"));
                }
                Ip("-n", Wire, "link", "set", end, "master", bridge, "up");
                Ip("-n", ns, "addr", "add", Address(i) + "/24", "dev", "eth0");
                Ip("-n", ns, "link", "set", "eth0", "up");
                // Only for the limited broadcast of LAN discovery: "everywhere" is this one link.
                Ip("-n", ns, "route", "add", "default", "dev", "eth0");
                var rules = _folder.Combine(ns + ".nft");
                var hook = dropOnTheWayOut ? "output" : "input";
                File.WriteAllText(rules, string.Create(CultureInfo.InvariantCulture, $$"""
                    table inet lossy {
                      chain lose {
                        type filter hook {{hook}} priority 0; policy accept;
                        meta l4proto udp counter
                        meta l4proto udp numgen random mod 100 < {{lossPercent}} counter drop
                        meta l4proto udp quota over {{QuotaMegabytes}} mbytes drop
                      }
                    }
                    """));
                Run("ip", "netns", "exec", ns, "nft", "-f", rules);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Null when namespaces can be made here; else why not (for a skipped test).</summary>
    public static string? Unavailable => _unavailable.Value;

    public string Wire { get; }

    /// <summary>The game computers' namespaces; computer i has <see cref="Address"/>(i).</summary>
    public List<string> Computers { get; } = [];

    public static IPAddress Address(int computer) => new([10, 213, 0, (byte)(computer + 1)]);

    /// <summary>One of the built executables, started inside computer <paramref name="computer"/>'s namespace.</summary>
    public ProcessStartInfo Info(int computer, string dll, IEnumerable<string> args)
    {
        var info = ChildProcess.Info(dll, args);
        info.ArgumentList.Insert(0, info.FileName);
        info.ArgumentList.Insert(0, Computers[computer]);
        info.ArgumentList.Insert(0, "exec");
        info.ArgumentList.Insert(0, "netns");
        info.FileName = "ip";
        return info;
    }

    /// <summary>UDP datagrams computer <paramref name="computer"/>'s rule saw (in or out), and how many of them it dropped.</summary>
    public (long Seen, long Dropped) Counters(int computer)
    {
        var text = Run("ip", "netns", "exec", Computers[computer], "nft", "list", "table", "inet", "lossy");
        var counts = CounterPackets().Matches(text).Select(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        counts.Length.ShouldBe(2, text);
        return (counts[0], counts[1]);
    }

    public void Dispose()
    {
        // Computers first (their games), then the wire with its daemons; a namespace goes once nothing runs in it.
        foreach (var ns in Enumerable.Reverse(_namespaces))
        {
            Remove(ns);
        }
        _namespaces.Clear();
        _folder.Dispose();
    }

    private string Log(string name) => File.Exists(_folder.File(name)) ? File.ReadAllText(_folder.File(name)) : "";

    private void Add(string ns)
    {
        Ip("netns", "add", ns);
        _namespaces.Add(ns);
        Ip("-n", ns, "link", "set", "lo", "up");
    }

    private void Daemon(string ns, string[] command, string log)
    {
        var info = new ProcessStartInfo("sh") { UseShellExecute = false };
        // Detached, with nothing on its input and its output in a log, as these tools like it.
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("exec ip netns exec \"$0\" \"$@\" </dev/null >\"$LOG\" 2>&1");
        info.ArgumentList.Add(ns);
        foreach (var c in command)
        {
            info.ArgumentList.Add(c);
        }
        info.Environment["LOG"] = _folder.File(log);
        using var p = Process.Start(info)!;
        if (!p.WaitForExit(TimeSpan.FromSeconds(CommandSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(command[0] + " did not detach");
        }
        p.ExitCode.ShouldBe(0, command[0] + ": " + Log(log));
    }

    private static void Remove(string ns)
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var pids = TryRun("ip", "netns", "pids", ns)?.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];
            if (pids.Length == 0)
            {
                break;
            }
            foreach (var pid in pids)
            {
                // Only what runs inside this namespace, which this fixture made: the games and the wire's daemons.
                try
                {
                    using var p = Process.GetProcessById(int.Parse(pid, CultureInfo.InvariantCulture));
                    p.Kill();
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or FormatException)
                {
                }
            }
            Thread.Sleep(100);
        }
        TryRun("ip", "netns", "del", ns);
    }

    /// <summary>Namespaces an earlier test run (since killed) left behind, recognised by a process id that is gone.</summary>
    private static void RemoveLeftovers()
    {
        if (!Directory.Exists("/run/netns"))
        {
            return;
        }
        foreach (var path in Directory.EnumerateFiles("/run/netns", "rshb-*"))
        {
            var parts = Path.GetFileName(path).Split('-');
            if (parts.Length == 4 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var pid) && pid != Environment.ProcessId && !Directory.Exists("/proc/" + parts[1]))
            {
                Remove(Path.GetFileName(path));
            }
        }
    }

    private static void WaitFor(Func<bool> done, string because)
    {
        var started = SystemClock.Timestamp();
        while (!done())
        {
            if (SystemClock.SecondsBetween(started, SystemClock.Timestamp()) > CommandSeconds)
            {
                throw new TimeoutException(because);
            }
            Thread.Sleep(50);
        }
    }

    private static void Ip(params string[] args) => Run(["ip", .. args]);

    private static string Run(params string[] command) =>
        TryRun(out var result, command) ? result.StdOut : throw new InvalidOperationException(string.Join(' ', command) + ": " + result);

    private static string? TryRun(params string[] command) => TryRun(out var result, command) ? result.StdOut : null;

    private static bool TryRun(out ProcessResult result, params string[] command)
    {
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1))
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(CommandSeconds)))
        {
            p.Kill(entireProcessTree: true);
            result = new ProcessResult(-1, "", "timed out");
            return false;
        }
        p.WaitForExit();
        result = new ProcessResult(p.ExitCode, stdout.Result, stderr.Result);
        return p.ExitCode == 0;
    }

    private static string? FindWhyUnavailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "network namespaces are Linux only";
        }
        if (!ChildProcess.IsRoot)
        {
            return "making network namespaces needs root";
        }
        foreach (var tool in new[] { "ip", "nft", "vde_switch", "wirefilter", "setsid", "sleep" })
        {
            var paths = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin").Append("/sbin");
            if (!paths.Any(p => p.Length > 0 && File.Exists(Path.Combine(p, tool))))
            {
                return tool + " is not installed (Debian: iproute2, nftables, vde2)";
            }
        }
        // A namespace of our own, made and removed, shows that this machine (or container) allows them.
        var probe = string.Create(CultureInfo.InvariantCulture, $"rshb-{Environment.ProcessId}-0-probe");
        if (TryRun(out var made, "ip", "netns", "add", probe))
        {
            var tap = TryRun(out var tapResult, "ip", "-n", probe, "tuntap", "add", "dev", "tp", "mode", "tap");
            TryRun("ip", "netns", "del", probe);
            return tap ? null : "tap devices cannot be made here: " + tapResult.StdErr.Trim();
        }
        return "ip netns cannot be used here: " + made.StdErr.Trim();
    }

    [GeneratedRegex(@"counter packets (\d+)")]
    private static partial Regex CounterPackets();
}
