/*
 * Turns command-line arguments into replays and network battles, with or without a window. A
 * replay goes through LoadReplay, whose null means the reason is already printed, and then
 * ReplayHeadless, which plays it again and turns the comparison with the stored outcome into an
 * exit code. For play in a window, Configure only leaves services in the world for the menu to
 * read. Headless does the whole job itself on the calling thread: it opens a match, polls until
 * both sides are ready, then steps the game frame by frame. Describe words the outcome for both
 * routes, so their lines can be compared.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game;
using Roarshambo.Game.battle;
using Roarshambo.Game.data;
using Roarshambo.Game.menu;
using Roarshambo.Game.network;

namespace Roarshambo.Desktop;

/// <summary>The command line's replays and network games: --replay, --host, --join (and the test helpers --autoplay, --bind, --record).</summary>
internal static class NetworkPlay
{
    /// <summary>Reads a replay and checks that it fits this game; prints the one-line reason and returns null when not.</summary>
    public static BattleRecord? LoadReplay(string path, GameContent content)
    {
        try
        {
            var record = BattleRecord.Load(path);
            // Mismatch returns null when the record fits both the game version and the content
            // hash; anything else is the text to print.
            if (record.Mismatch(BattleRecord.CurrentGameVersion, content.Hash) is { } problem)
            {
                Console.Error.WriteLine(problem);
                return null;
            }
            return record;
        }
        catch (BattleRecordException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Ok means the replay reached its end and did not contradict the record. A record without a
    /// stored outcome has nothing to contradict, so finishing is enough.
    /// </summary>
    public static int ReplayHeadless(BattleRecord record, GameContent content, Log log)
    {
        var outcome = ReplayPlayback.RunHeadless(record, content, log);
        if (outcome is null)
        {
            Console.Error.WriteLine("The replay did not reach the battle's end.");
            return Program.ExitCode.Failure;
        }
        var matches = record.Outcome is null || record.Outcome == outcome;
        Console.WriteLine("Replay: " + Describe(outcome) + (record.Outcome is null ? "" : matches ? "; matches the record" : "; DIFFERS from the record (" + Describe(record.Outcome) + ")"));
        return matches ? Program.ExitCode.Ok : Program.ExitCode.Failure;
    }

    /// <summary>
    /// Invariant culture keeps the text the same on both computers: 12.5 hit points never become
    /// "12,5". A negative winner is a draw, 0 is left and any other value is right.
    /// </summary>
    private static string Describe(BattleOutcome o) => string.Create(CultureInfo.InvariantCulture,
        $"winner {(o.Winner < 0 ? "none (draw)" : o.Winner == 0 ? "left" : "right")}, {o.Exchanges} exchanges, hit points {o.LeftHitPoints:0.##}/{o.RightHitPoints:0.##}, state {o.StateHash}");

    /// <summary>The address for --bind; null (every address) when not given.</summary>
    public static IPAddress? Bind(string? text) => text is null ? null : IPAddress.TryParse(text, out var ip) ? ip : null;

    /// <summary>Services the menu's network windows read: where to listen and the command line's host or join.</summary>
    public static void Configure(Engine.Scenes.World world, PlayArguments a)
    {
        var bind = Bind(a.Bind);
        // LAN discovery is on only when no single address is bound.
        world.Services.Add(new NetworkOptions { Port = a.HostPort ?? PeerTransport.DefaultPort, BindTo = bind, LanDiscovery = bind is null });
        if (a.HostPort is not null || a.Join is not null)
        {
            world.Services.Add(new NetworkAutoStart { Host = a.HostPort is not null, Join = a.Join is null ? null : PeerTransport.ParseAddress(a.Join) });
        }
    }

    /// <summary>Asks the LAN once a second, for up to ten seconds, who hosts a game; the first to answer.</summary>
    private static IPEndPoint? FindOnLan(Log log)
    {
        using var searcher = PeerTransport.Searcher(log);
        IPEndPoint? found = null;
        // Only the first answer is kept; setting found also ends the loop below.
        searcher.HostFound += (address, code) =>
        {
            if (found is null)
            {
                found = address;
                Console.WriteLine("Found a game at " + address + " (join code " + code + ")");
            }
        };
        for (var i = 0; i < 100 && found is null; i++)
        {
            // Each pass lasts about 100 ms, so requests go out on passes 0, 10, 20 and so on up to
            // 90, while answers are polled on every pass.
            if (i % 10 == 0)
            {
                searcher.AskLan();
            }
            Thread.Sleep(100);
            searcher.Poll();
        }
        return found;
    }

    /// <summary>
    /// A whole network battle without a window: connect, agree, play (by --autoplay, or by the countdown
    /// alone), then print the end as one line both computers can compare, and write --record.
    /// </summary>
    public static int Headless(PlayArguments a, GameOptions options, SettingsStore store, Log log)
    {
        var content = options.Content ?? GameContent.LoadDefault();
        NetworkMatch match;
        try
        {
            // Hosting wins when both a port and a join target are given. With no port, Join must
            // not be null, as the last branch relies on it.
            if (a.HostPort is int port)
            {
                match = NetworkMatch.Host(port, content, log, Bind(a.Bind));
                Console.WriteLine("Hosting on port " + match.Transport.Port.ToString(CultureInfo.InvariantCulture));
            }
            else if (a.Join == "lan")
            {
                // "lan" is a keyword, so it is handled before the text is tried as an address.
                if (FindOnLan(log) is not { } found)
                {
                    Console.Error.WriteLine("No game answered on this network.");
                    return Program.ExitCode.Failure;
                }
                match = NetworkMatch.Join(found, content, log, Bind(a.Bind));
            }
            else if (PeerTransport.ParseAddress(a.Join!) is { } address)
            {
                match = NetworkMatch.Join(address, content, log, Bind(a.Bind));
            }
            else
            {
                Console.Error.WriteLine("--join: not an address (host:port) or a join code.");
                return Program.ExitCode.Failure;
            }
        }
        catch (SocketException ex)
        {
            // Covers only opening the match and the LAN search; the try block ends before the
            // battle starts.
            Console.Error.WriteLine("The network cannot be used: " + ex.SocketErrorCode);
            return Program.ExitCode.Failure;
        }
        // The app and backend declared inside are disposed before the match, whose protocol the
        // app uses. Every return below releases all three.
        using (match)
        {
            // The same Seconds value is used twice: here it limits the wait for the other player
            // (120 s by default), and later the length of the battle (900 s by default).
            var waitUntil = match.Now() + (a.Seconds ?? 120);
            while (match.Protocol.Phase is not (MatchPhase.Ready or MatchPhase.Ended) && match.Now() < waitUntil && options.Stop?.Requested != true)
            {
                match.Poll();
                Thread.Sleep(5);
            }
            if (options.Stop?.Requested == true)
            {
                Console.Error.WriteLine("No battle: asked to stop.");
                return Program.ExitCode.Failure;
            }
            // Without an end reason the wait simply ran out.
            if (match.Protocol.Phase != MatchPhase.Ready)
            {
                Console.Error.WriteLine("No battle: " + (match.Protocol.EndReason ?? "nobody came"));
                return Program.ExitCode.Failure;
            }
            using var backend = new HeadlessBackend();
            using var app = GameApp.Create(options with { Network = match.Protocol }, backend, store, log);
            var frame = 1.0 / 60.0;
            // One frame runs before the referee is looked up, because the code after it needs the
            // component to exist.
            app.Loop.RunFrame(frame);
            var referee = app.World.FindComponent<GameManagerControl>()!;
            if (a.Autoplay is int seed)
            {
                app.World.CreateObject("ScriptedPlayer").AddComponent(new ScriptedPlayer { Referee = referee, Seed = seed });
            }
            // Counts frames of game time, not clock time: 900 s at 60 frames a second is about
            // 54,000 frames.
            var limit = (long)Math.Ceiling((a.Seconds ?? 900) / frame);
            double? endedAt = null;
            for (long i = 0; i < limit && referee.EndedWithoutResult is null && !app.World.QuitRequested; i++)
            {
                app.Loop.RunFrame(frame);
                // Real time passes for the link; a frame takes at least a millisecond.
                Thread.Sleep(1);
                if (referee.Record.Outcome is { } end)
                {
                    // On until the other side has reported the same last state (it may be behind), or for 15 s.
                    endedAt ??= match.Now();
                    // If the battle ended after 7 exchanges and only 6 are agreed, frames go on
                    // until the seventh is agreed, the link ends or 15 s pass. Leaving at once
                    // could strand a slower peer.
                    if (match.Protocol.AgreedExchanges >= end.Exchanges || match.Now() - endedAt > 15 || match.Protocol.Phase == MatchPhase.Ended)
                    {
                        break;
                    }
                }
            }
            var p = match.Protocol;
            var delays = p.ConfirmDelays;
            // Times are in seconds and shown in milliseconds, so 0.0235 prints as 23.5. The count
            // is checked first because Average throws on an empty list.
            var stats = string.Create(CultureInfo.InvariantCulture,
                $"sent {p.BytesSent} B in {p.MessagesSent} messages (UDP {match.Transport.BytesSent} B), round trip {(p.RoundTrip ?? 0) * 1000:0.0} ms, press to confirm {(delays.Count > 0 ? delays.Average() * 1000 : 0):0.0} ms avg over {delays.Count}");
            if (referee.EndedWithoutResult is { } reason)
            {
                Console.WriteLine("Versus ended without a result: " + reason + "; " + stats);
                return Program.ExitCode.Failure;
            }
            // Reached when the frame limit or a quit request stopped the loop before there was an
            // outcome.
            if (referee.Record.Outcome is not { } outcome)
            {
                Console.Error.WriteLine("The battle did not end in time.");
                return Program.ExitCode.Failure;
            }
            Console.WriteLine("Versus over: " + Describe(outcome) + (p.AgreedExchanges >= outcome.Exchanges ? "" : " (the other side's last state never came)") + "; " + stats);
            // Only a battle with an outcome is written, since the failures above have already
            // returned. An existing file at the path is replaced.
            if (a.Record is string path)
            {
                File.WriteAllText(path, referee.Record.ToJson());
            }
            return Program.ExitCode.Ok;
        }
    }
}
