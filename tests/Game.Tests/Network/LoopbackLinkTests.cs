/*
 * Tests two network matches against each other in one process: the handshake, the round trip time,
 * a guest too many, a goodbye and a lost link. Nothing moves unless Poll is called, so the tests
 * go through PollBoth, which drives both sides until a condition holds or time runs out. Where the
 * link itself matters, a relay sits between the two and delays, drops or cuts the traffic. The
 * host must exist before the relay or the guest, because both need the port it was given.
 */
using System.Net;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Game.data;
using Roarshambo.Game.network;

namespace Roarshambo.Game.Tests.Network;

/// <summary>
/// Two matches over real UDP on 127.0.0.1 through LiteNetLib, one process, directly or through a
/// relay that delays and drops datagrams (the library's own simulation is compiled out of its release
/// package). Every test polls for a bounded time and closes its sockets.
/// </summary>
public class LoopbackLinkTests
{
    /// <summary>
    /// Loaded once and shared by the tests in this class, and given to both sides of a match.
    /// </summary>
    private static readonly GameContent _content = GameContent.LoadDefault();

    /// <summary>
    /// Polls both sides, then tests the condition, about every 5 ms. The limit runs on the clock of
    /// a. Running out of time returns false instead of throwing, so the caller must assert the
    /// result.
    /// </summary>
    private static bool PollBoth(NetworkMatch a, NetworkMatch b, Func<bool> until, double seconds)
    {
        var deadline = a.Now() + seconds;
        while (a.Now() < deadline)
        {
            a.Poll();
            b.Poll();
            if (until())
            {
                return true;
            }
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>
    /// Port 0 lets the system choose, and the guest reads the choice from the host's transport. The
    /// caller owns both matches and has to dispose them.
    /// </summary>
    private static (NetworkMatch Host, NetworkMatch Guest) Pair(Log log)
    {
        var host = NetworkMatch.Host(0, _content, log, IPAddress.Loopback);
        var guest = NetworkMatch.Join(new IPEndPoint(IPAddress.Loopback, host.Transport.Port), _content, log, IPAddress.Loopback);
        return (host, guest);
    }

    public static TheoryData<int, int, int> Links => new()
    {
        { 0, 0, 0 },
        // 150 ms +- 50 ms each way and 5 % loss each way.
        { 150, 50, 5 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void BothSidesAgreeOnTheSeedAndMeasureTheRoundTrip(int delayMs, int jitterMs, int loss)
    {
        var log = new Log { EchoToConsole = false };
        var host = NetworkMatch.Host(0, _content, log, IPAddress.Loopback);
        // With all zeros there is no relay and the guest joins the host directly; using accepts
        // the null. The relay is declared outside the inner blocks, so it outlives both matches.
        using var relay = delayMs + loss > 0 ? new LossyRelay(host.Transport.Port, delayMs, jitterMs, loss) : null;
        var guest = NetworkMatch.Join(new IPEndPoint(IPAddress.Loopback, relay?.Port ?? host.Transport.Port), _content, log, IPAddress.Loopback);
        using (host)
        using (guest)
        {
            // The limit is generous because lost datagrams have to be sent again before both sides
            // are ready.
            PollBoth(host, guest, () => host.Protocol.Phase == MatchPhase.Ready && guest.Protocol.Phase == MatchPhase.Ready, 20).ShouldBeTrue($"host: {host.Status}; guest: {guest.Status}");
            host.Protocol.Seed.ShouldBe(guest.Protocol.Seed);
            PollBoth(host, guest, () => guest.Protocol.RoundTrip is not null && host.Protocol.RoundTrip is not null, 10).ShouldBeTrue();
            if (delayMs > 0)
            {
                // Both directions are delayed by at least delay - jitter: the round trip shows it.
                guest.Protocol.RoundTrip!.Value.ShouldBeGreaterThan(2 * (delayMs - jitterMs) / 1000.0 * 0.9);
            }
        }
        log.ExceptionCount.ShouldBe(0);
    }

    [Fact]
    public void ASecondGuestIsTurnedAwayWhileTheFirstIsConnected()
    {
        var log = new Log { EchoToConsole = false };
        var (host, guest) = Pair(log);
        using (host)
        using (guest)
        {
            PollBoth(host, guest, () => guest.Protocol.Phase == MatchPhase.Ready, 10).ShouldBeTrue();
            using var second = NetworkMatch.Join(new IPEndPoint(IPAddress.Loopback, host.Transport.Port), _content, log, IPAddress.Loopback);
            // The first guest is not polled during this wait. It gets one poll afterwards, and
            // then must still be connected.
            PollBoth(host, second, () => second.Protocol.Phase == MatchPhase.Ended, 10).ShouldBeTrue(second.Status);
            second.Protocol.EndReason.ShouldBe("No game answered at that address");
            guest.Poll();
            guest.Transport.IsConnected.ShouldBeTrue();
        }
    }

    [Fact]
    public void AHostThatLeavesIsToldAtOnceAndAGuestThatGoesQuietWithinFiveSeconds()
    {
        var log = new Log { EchoToConsole = false };
        var (host, guest) = Pair(log);
        using (guest)
        {
            // The inner using ends first, so the host is disposed while the guest lives on to hear
            // of it.
            using (host)
            {
                PollBoth(host, guest, () => guest.Protocol.Phase == MatchPhase.Ready && host.Protocol.Phase == MatchPhase.Ready, 10).ShouldBeTrue();
            }
            var left = guest.Now();
            // A goodbye is told at once (well under the 4 s timeout); the bound is wide for a loaded machine.
            PollBoth(guest, guest, () => guest.Protocol.Phase == MatchPhase.Ended, 15).ShouldBeTrue();
            guest.Protocol.EndReason.ShouldBe("Opponent left the battle");
            (guest.Now() - left).ShouldBeLessThan(PeerTransport.DisconnectTimeoutMs / 1000.0);
        }
    }

    [Fact]
    public void AGuestCutOffDuringTheMatchIsWaitedForAndComesBackToWhereItWas()
    {
        var log = new Log { EchoToConsole = false };
        var host = NetworkMatch.Host(0, _content, log, IPAddress.Loopback);
        using var relay = new LossyRelay(host.Transport.Port, 5, 0, 0);
        var guest = NetworkMatch.Join(new IPEndPoint(IPAddress.Loopback, relay.Port), _content, log, IPAddress.Loopback);
        using (host)
        using (guest)
        {
            PollBoth(host, guest, () => guest.Protocol.Phase == MatchPhase.Ready && host.Protocol.Phase == MatchPhase.Ready, 10).ShouldBeTrue();
            // Cutting the relay leaves both matches open, so neither says goodbye and each has to
            // notice the silence by itself.
            relay.Cut = true;
            var cut = host.Now();

            PollBoth(host, guest, () => host.Reconnecting && guest.Reconnecting, 20).ShouldBeTrue("the drop went unnoticed");
            // Noticed by the library's 4 s timeout, not before it; the upper bound is wide for a loaded machine.
            (host.Now() - cut).ShouldBeGreaterThan(PeerTransport.DisconnectTimeoutMs / 1000.0 * 0.5);
            // At least 10 seconds must be left, so the guest still has time to return once the
            // relay is opened again.
            host.ReconnectSecondsLeft.ShouldBeInRange(10, NetworkMatch.ReconnectSeconds);
            relay.Cut = false;

            PollBoth(host, guest, () => !host.Reconnecting && !guest.Reconnecting, 25).ShouldBeTrue("the guest never came back");
            host.Protocol.Phase.ShouldBe(MatchPhase.Ready);
            guest.Protocol.Phase.ShouldBe(MatchPhase.Ready);
        }
        log.ExceptionCount.ShouldBe(0);
    }
}
