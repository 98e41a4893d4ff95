using System.Globalization;
using System.Net;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Scenes;
using Roarshambo.Game.battle;
using Roarshambo.Game.data;

namespace Roarshambo.Game.network;

/// <summary>
/// One network match: the link and the rules together, polled once a frame. It pings for the round
/// trip, waits up to <see cref="ReconnectSeconds"/> for a dropped opponent to come back, and closes the
/// link when the rules say so. Registered in the world's services while it lasts.
/// </summary>
public sealed class NetworkMatch : IDisposable
{
    public const double ReconnectSeconds = 30;

    private readonly Log _log;
    private readonly long _start = SystemClock.Timestamp();
    private double _lastPing = -1;
    private double _lostAt;
    private double _dropAt = -1;
    private bool _disposed;

    private NetworkMatch(bool isHost, PeerTransport transport, GameContent content, Log log)
    {
        IsHost = isHost;
        Transport = transport;
        _log = log;
        Protocol = new VersusProtocol(isHost ? 0 : 1, BattleRecord.CurrentGameVersion, content.Hash, transport.Send, log, Now) { SendTracked = transport.SendTracked };
        transport.Connected += again =>
        {
            Reconnecting = false;
            Protocol.Connected(again);
        };
        transport.Received += data => Protocol.Receive(data);
        transport.Disconnected += OnDisconnected;
        Protocol.CloseRequested += () => _dropAt = Now() + 0.3;
        // The battle scene polls the match for as long as it runs.
        Protocol.Attached += referee => referee.World.CreateObject("NetworkPump").AddComponent(new NetworkPump { Match = this, Referee = referee });
    }

    public bool IsHost { get; }

    public VersusProtocol Protocol { get; }

    public PeerTransport Transport { get; }

    /// <summary>The link dropped during the battle and the opponent has not come back yet.</summary>
    public bool Reconnecting { get; private set; }

    /// <summary>Seconds left for the opponent to come back.</summary>
    public double ReconnectSecondsLeft => Reconnecting ? Math.Max(0, ReconnectSeconds - (Now() - _lostAt)) : 0;

    public static NetworkMatch Host(int port, GameContent content, Log log, IPAddress? bindTo = null) =>
        new(isHost: true, PeerTransport.Host(port, log, bindTo), content, log);

    public static NetworkMatch Join(IPEndPoint host, GameContent content, Log log, IPAddress? bindTo = null) =>
        new(isHost: false, PeerTransport.Join(host, log, bindTo), content, log);

    /// <summary>Real seconds since the match began.</summary>
    public double Now() => SystemClock.SecondsBetween(_start, SystemClock.Timestamp());

    /// <summary>What the lobby shows before the battle opens.</summary>
    public string Status => Protocol.Phase switch
    {
        MatchPhase.Greeting when !Transport.IsConnected => IsHost ? "Waiting for a player to join\u2026" : "Connecting\u2026",
        MatchPhase.Greeting => "Connected: checking versions\u2026",
        MatchPhase.Agreeing => "Connected: agreeing on a seed\u2026",
        MatchPhase.Ready => "Ready",
        _ => Protocol.EndReason ?? "Ended",
    };

    public void Poll()
    {
        if (_disposed)
        {
            return;
        }
        Transport.Poll();
        var now = Now();
        if (Transport.IsConnected && Protocol.Phase != MatchPhase.Ended && now - _lastPing >= 1)
        {
            _lastPing = now;
            Protocol.Ping();
        }
        if (Reconnecting && now - _lostAt > ReconnectSeconds)
        {
            Reconnecting = false;
            Protocol.Lost("Opponent's connection was lost");
        }
        if (_dropAt >= 0 && now >= _dropAt)
        {
            _dropAt = -1;
            Transport.DropPeer();
        }
        Protocol.Paused = Reconnecting;
        Protocol.Update();
    }

    private void OnDisconnected(string reason)
    {
        if (Protocol.Phase == MatchPhase.Ended)
        {
            return;
        }
        if (reason == "RemoteConnectionClose")
        {
            Protocol.Lost("Opponent left the battle");
            return;
        }
        if (Protocol.Phase != MatchPhase.Ready)
        {
            Protocol.Lost(reason is "refused" or "unreachable" ? "No game answered at that address" : "The connection was lost before the battle began");
            return;
        }
        if (!Reconnecting)
        {
            Reconnecting = true;
            _lostAt = Now();
            _log.Info("Network: waiting up to " + ReconnectSeconds.ToString(CultureInfo.InvariantCulture) + " s for the opponent to come back.");
        }
    }

    /// <summary>This side leaves: the other is told, then the link closes.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        Protocol.Leave();
        // The goodbye and any last state still unacknowledged get there before the link closes.
        Transport.PollUntil(() => Protocol.Unacknowledged == 0, 1.5);
        _disposed = true;
        Transport.Dispose();
    }
}

/// <summary>Polls the match every frame of the battle; pauses the battle with a notice while the opponent is reconnecting.</summary>
public sealed class NetworkPump : Component
{
    public NetworkMatch Match = null!;
    public GameManagerControl Referee = null!;

    private bool _waiting;
    private string _guide = "";

    protected override void OnUpdate()
    {
        Match.Poll();
        var waiting = Match.Reconnecting && Referee.EndedWithoutResult is null;
        if (waiting && !_waiting)
        {
            _guide = Referee.GameUIControlScript.GuideText;
            World.Time.TimeScale = 0;
        }
        if (waiting)
        {
            Referee.GameUIControlScript.ChangeGuideText("Waiting for opponent\u2026 (reconnecting, " + Math.Ceiling(Match.ReconnectSecondsLeft).ToString(CultureInfo.InvariantCulture) + " s)");
        }
        else if (_waiting)
        {
            World.Time.TimeScale = 1;
            if (Referee.EndedWithoutResult is null)
            {
                Referee.GameUIControlScript.ChangeGuideText(_guide);
            }
        }
        _waiting = waiting;
    }

    protected override void OnDestroy()
    {
        // Leaving the battle scene leaves the match.
        World.Services.Remove<NetworkMatch>();
        Match.Dispose();
    }
}
