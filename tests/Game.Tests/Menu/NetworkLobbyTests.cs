/*
 * Drives the hosting side of the two-player lobby through clicks on a headless menu, and joins it
 * with a guest match in the same process. The host asks for port 0, so the port really in use is
 * read back from the lobby's text. That number is then used in two ways: a probe binds it to prove
 * that an earlier socket is closed, and the guest connects to it. The test loop steps the menu and
 * polls the guest in turn, because neither side gets on with the handshake unless it is driven.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Game.menu;
using Roarshambo.Game.network;

namespace Roarshambo.Game.Tests.Menu;

/// <summary>The Play 2P lobby on the headless menu, over real UDP on 127.0.0.1 only, for a bounded time.</summary>
public class NetworkLobbyTests
{
    private static int ShownPort(MenuRun run)
    {
        var info = run.Text("txt_network_info");
        var m = Regex.Match(info, @":(\d+)\b");
        m.Success.ShouldBeTrue($"no port in \"{info}\"");
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Tries to bind the port and lets go of it on return; a SocketException counts as taken.
    /// </summary>
    private static bool PortIsFree(int port)
    {
        try
        {
            using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Fact]
    public void HostingAgainLetsGoOfTheOldPortAndAGuestOnThisComputerOpensTheBattle()
    {
        using var run = new MenuRun();
        run.World.Services.Add(new NetworkOptions { Port = 0, BindTo = IPAddress.Loopback });
        run.Click("btn_versus_player").ShouldBeTrue();
        run.Click("btn_host_game").ShouldBeTrue();
        var first = ShownPort(run);
        run.Click("btn_network_cancel").ShouldBeTrue();
        PortIsFree(first).ShouldBeTrue("cancelling closes the listening socket");

        run.Click("btn_versus_player").ShouldBeTrue();
        run.Click("btn_host_game").ShouldBeTrue();
        var second = ShownPort(run);
        // Asked to host again while hosting (the command line's auto-start, a stray call): one socket, not two.
        run.World.Find("NetworkLobby")!.RequireComponent<NetworkLobby>().OpenHost();
        var third = ShownPort(run);
        run.Text("txt_network_status").ShouldNotContain("cannot be used");
        PortIsFree(second).ShouldBeTrue("the first listening socket is closed before a new one opens");

        var log = new Log { EchoToConsole = false };
        using var guest = NetworkMatch.Join(new IPEndPoint(IPAddress.Loopback, third), run.Content, log, IPAddress.Loopback);
        // One limit of 20 seconds on the guest's clock covers both loops, so the second gets what
        // the first leaves.
        var deadline = guest.Now() + 20;
        while (guest.Now() < deadline && !run.World.Log.Contains("Network match ready"))
        {
            run.Step();
            guest.Poll();
            Thread.Sleep(2);
        }
        run.World.Log.Contains("Network match ready").ShouldBeTrue($"guest: {guest.Status}");
        // The host's last word of the handshake may still be on its way.
        while (guest.Now() < deadline && guest.Protocol.Phase != MatchPhase.Ready)
        {
            run.Step();
            guest.Poll();
            Thread.Sleep(2);
        }
        guest.Protocol.Phase.ShouldBe(MatchPhase.Ready);
    }
}
