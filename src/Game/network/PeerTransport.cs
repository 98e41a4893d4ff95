using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Roarshambo.Engine.Diagnostics;

namespace Roarshambo.Game.network;

/// <summary>
/// The UDP link to the one other computer of a network battle, through LiteNetLib: a reliable ordered
/// channel for the battle and an unreliable one for pings. The host listens and takes one opponent at a
/// time; the guest connects and, when the link drops, keeps trying to get back. Also answers and sends the
/// LAN discovery question.
/// </summary>
public sealed class PeerTransport : IDisposable
{
    public const int DefaultPort = 27960;
    public const string ConnectionKey = "roarshambo-versus";
    public const int MaxPacketBytes = WireMessage.MaxBytes;

    /// <summary>The other side counts as gone after this long without a packet.</summary>
    public const int DisconnectTimeoutMs = 4000;

    private static readonly byte[] DiscoveryQuestion = "RSHB?1"u8.ToArray();
    private static readonly byte[] DiscoveryAnswer = "RSHB!1"u8.ToArray();

    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly Log _log;
    private readonly bool _isHost;
    private readonly IPEndPoint? _target;
    private NetPeer? _peer;
    private bool _everConnected;
    private long _lastRetry;

    private PeerTransport(bool isHost, IPEndPoint? target, Log log)
    {
        _isHost = isHost;
        _target = target;
        _log = log;
        // The network library would print its complaints, stack and all, on the console by itself.
        NetDebug.Logger = new LibraryLog(log);
        _manager = new NetManager(_listener)
        {
            DisconnectTimeout = DisconnectTimeoutMs,
            PingInterval = 500,
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = isHost,
            AutoRecycle = true,
            IPv6Enabled = false,
            EnableStatistics = true,
            MaxConnectAttempts = 5,
        };
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        _listener.DeliveryEvent += (_, data) => (data as Action)?.Invoke();
    }

    /// <summary>Raised when the link is up; true when it came back after a drop.</summary>
    public event Action<bool>? Connected;

    public event Action<byte[]>? Received;

    /// <summary>Raised when the link dropped, with the library's reason.</summary>
    public event Action<string>? Disconnected;

    /// <summary>A host found by the LAN question: its address and port, and its join code.</summary>
    public event Action<IPEndPoint, string>? HostFound;

    public bool IsConnected => _peer is { ConnectionState: ConnectionState.Connected };

    public int Port => _manager.LocalPort;

    public long BytesSent => _manager.Statistics.BytesSent;

    public long BytesReceived => _manager.Statistics.BytesReceived;

    /// <summary>Packets dropped because they were too large or came from a stranger.</summary>
    public int Refused { get; private set; }

    /// <summary>Listens on the port (0 picks a free one) on every IPv4 address, or only on <paramref name="bindTo"/>.</summary>
    public static PeerTransport Host(int port, Log log, IPAddress? bindTo = null)
    {
        var t = new PeerTransport(isHost: true, target: null, log);
        if (!t._manager.Start(bindTo ?? IPAddress.Any, IPAddress.IPv6Any, port))
        {
            t.Dispose();
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        return t;
    }

    /// <summary>Connects to a host; <paramref name="bindTo"/> keeps the socket on one address (tests use loopback).</summary>
    public static PeerTransport Join(IPEndPoint host, Log log, IPAddress? bindTo = null)
    {
        var t = new PeerTransport(isHost: false, target: host, log);
        if (!t._manager.Start(bindTo ?? IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            t.Dispose();
            throw new SocketException((int)SocketError.AddressNotAvailable);
        }
        t.Connect();
        return t;
    }

    /// <summary>A socket only for asking the LAN who hosts a game.</summary>
    public static PeerTransport Searcher(Log log)
    {
        var t = new PeerTransport(isHost: false, target: null, log);
        t._manager.Start();
        return t;
    }

    private void Connect()
    {
        var data = new NetDataWriter();
        data.Put(ConnectionKey);
        _peer = _manager.Connect(_target!, data);
    }

    /// <summary>Runs the library's events; call every frame. A guest whose link dropped tries again every second.</summary>
    public void Poll()
    {
        _manager.PollEvents();
        if (!_isHost && _target is not null && _everConnected && !IsConnected && _peer is not { ConnectionState: ConnectionState.Outgoing })
        {
            var now = Engine.Hosting.SystemClock.Timestamp();
            if (_lastRetry == 0 || Engine.Hosting.SystemClock.SecondsBetween(_lastRetry, now) >= 1)
            {
                _lastRetry = now;
                Connect();
            }
        }
    }

    public void Send(byte[] data, bool reliable)
    {
        if (IsConnected)
        {
            _peer!.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        }
    }

    /// <summary>Sends on the reliable channel and calls <paramref name="delivered"/> (on a later poll) once the other side has acknowledged it.</summary>
    public void SendTracked(byte[] data, Action delivered)
    {
        if (IsConnected)
        {
            _peer!.SendWithDeliveryEvent(data, 0, DeliveryMethod.ReliableOrdered, delivered);
        }
    }

    /// <summary>Asks every computer on the LAN's broadcast address whether it hosts a game on this port.</summary>
    public void AskLan(int port = DefaultPort) => _manager.SendBroadcast(DiscoveryQuestion, port);

    /// <summary>Drops the other side (a flood or a bad peer) and, as host, keeps listening.</summary>
    public void DropPeer()
    {
        if (_peer is not null)
        {
            _manager.DisconnectPeer(_peer);
        }
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        // One opponent at a time; a second computer is turned away while the first is connected.
        if (!_isHost || IsConnected)
        {
            request.Reject();
            return;
        }
        if (request.Data.AvailableBytes > 64)
        {
            Refused++;
            request.Reject();
            return;
        }
        request.AcceptIfKey(ConnectionKey);
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (_isHost && _peer is not null && _peer != peer && _peer.ConnectionState == ConnectionState.Connected)
        {
            peer.Disconnect();
            return;
        }
        _peer = peer;
        var again = _everConnected;
        _everConnected = true;
        _log.Info("Network: connected to " + peer.Address + (again ? " again." : "."));
        Connected?.Invoke(again);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer)
        {
            return;
        }
        _log.Info("Network: link dropped (" + info.Reason.ToString() + ").");
        if (_everConnected)
        {
            Disconnected?.Invoke(info.Reason.ToString());
        }
        else
        {
            Disconnected?.Invoke(info.Reason == DisconnectReason.ConnectionRejected ? "refused" : "unreachable");
        }
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _peer)
        {
            return;
        }
        if (reader.AvailableBytes > MaxPacketBytes)
        {
            Refused++;
            Received?.Invoke([]);
            return;
        }
        Received?.Invoke(reader.GetRemainingBytes());
    }

    private void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (reader.AvailableBytes > 64)
        {
            Refused++;
            return;
        }
        var data = reader.GetRemainingBytesSpan();
        if (_isHost && type == UnconnectedMessageType.Broadcast && data.SequenceEqual(DiscoveryQuestion))
        {
            var answer = new byte[DiscoveryAnswer.Length + 2];
            DiscoveryAnswer.CopyTo(answer, 0);
            answer[^2] = (byte)(Port >> 8);
            answer[^1] = (byte)Port;
            _manager.SendUnconnectedMessage(answer, from);
        }
        else if (!_isHost && data.Length == DiscoveryAnswer.Length + 2 && data[..DiscoveryAnswer.Length].SequenceEqual(DiscoveryAnswer))
        {
            var port = (data[^2] << 8) | data[^1];
            var host = new IPEndPoint(from.Address, port);
            HostFound?.Invoke(host, JoinCode.Make(host));
        }
    }

    /// <summary>This computer's IPv4 addresses other players can reach (not loopback), for the host screen.</summary>
    public static IReadOnlyList<IPAddress> LocalAddresses()
    {
        var list = new List<IPAddress>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                {
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address))
                    {
                        list.Add(a.Address);
                    }
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        return list;
    }

    /// <summary>Runs the library's events until <paramref name="done"/> holds or <paramref name="maxSeconds"/> pass (acknowledgements of the last messages before the link closes).</summary>
    public void PollUntil(Func<bool> done, double maxSeconds)
    {
        var start = Engine.Hosting.SystemClock.Timestamp();
        while (IsConnected && !done() && Engine.Hosting.SystemClock.SecondsBetween(start, Engine.Hosting.SystemClock.Timestamp()) < maxSeconds)
        {
            _manager.PollEvents();
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        _manager.Stop(sendDisconnectMessages: true);
    }

    /// <summary>Parses "host:port", "host" (the default port) or a join code into an address; null when it is none of them.</summary>
    public static IPEndPoint? ParseAddress(string text)
    {
        text = text.Trim();
        if (text.Length is 0 or > 64)
        {
            return null;
        }
        if (JoinCode.TryRead(text) is { } fromCode)
        {
            return fromCode;
        }
        if (IPEndPoint.TryParse(text, out var ep) && ep.AddressFamily == AddressFamily.InterNetwork)
        {
            return ep.Port == 0 ? new IPEndPoint(ep.Address, DefaultPort) : ep;
        }
        var colon = text.LastIndexOf(':');
        var name = colon > 0 ? text[..colon] : text;
        var port = DefaultPort;
        if (colon > 0 && (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            return null;
        }
        if (name.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return new IPEndPoint(IPAddress.Loopback, port);
        }
        return IPAddress.TryParse(name, out var ip) && ip.AddressFamily == AddressFamily.InterNetwork ? new IPEndPoint(ip, port) : null;
    }
}

/// <summary>
/// A short code for an IPv4 address and port, in letters and digits that are hard to mix up
/// (no I, L, O or U), in two groups of five: easier to read out than an address.
/// </summary>
public static class JoinCode
{
    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    public static string Make(IPEndPoint ep)
    {
        var bytes = ep.Address.GetAddressBytes();
        ulong v = 0;
        foreach (var b in bytes)
        {
            v = (v << 8) | b;
        }
        v = (v << 16) | (uint)ep.Port;
        Span<char> c = stackalloc char[10];
        for (var i = 9; i >= 0; i--)
        {
            c[i] = Alphabet[(int)(v & 31)];
            v >>= 5;
        }
        return new string(c[..5]) + "-" + new string(c[5..]);
    }

    public static IPEndPoint? TryRead(string text)
    {
        var s = text.Replace("-", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant();
        if (s.Length != 10)
        {
            return null;
        }
        ulong v = 0;
        foreach (var ch in s)
        {
            var d = Alphabet.IndexOf(ch, StringComparison.Ordinal);
            if (d < 0)
            {
                return null;
            }
            v = (v << 5) | (uint)d;
        }
        var port = (int)(v & 0xFFFF);
        var address = (uint)(v >> 16);
        if (port == 0 || v >> 48 != 0)
        {
            return null;
        }
        var ip = new IPAddress([(byte)(address >> 24), (byte)(address >> 16), (byte)(address >> 8), (byte)address]);
        return new IPEndPoint(ip, port);
    }
}

/// <summary>The network library's own messages, one line each, into the game's log.</summary>
internal sealed class LibraryLog(Log log) : INetLogger
{
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string text;
        try
        {
            text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        }
        catch (FormatException)
        {
            text = str;
        }
        // The first line says what happened; the stack under it is for the library's own developers.
        // What the game makes of a failure (a port in use, say) it reports itself; this is the detail.
        log.Info($"Network library ({level}): {text.Split('\n', 2)[0].Trim()}");
    }
}
