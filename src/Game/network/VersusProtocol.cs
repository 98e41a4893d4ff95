using System.Globalization;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Game.battle;

namespace Roarshambo.Game.network;

/// <summary>Where a network match is.</summary>
public enum MatchPhase
{
    /// <summary>Waiting for the other computer's hello.</summary>
    Greeting,

    /// <summary>Both halves of the seed are being committed and shown.</summary>
    Agreeing,

    /// <summary>The seed is agreed; the battle may open.</summary>
    Ready,
    Ended,
}

/// <summary>
/// The rules of a network battle between two computers, apart from any socket: the hello (version and
/// content must match), the seed from two committed halves, and then lockstep on the players' inputs,
/// each command committed before it is shown. Anything out of turn, a reveal that does not match its
/// commitment or comes early, or a state that differs after an exchange ends the match.
/// </summary>
public sealed class VersusProtocol : IBattleLink
{
    public const string Disagreed = "Opponent's game disagreed";
    public const int MaxMessagesPerSecond = 60;
    public const int MaxQueued = 256;
    public const int MaxSentLog = 4096;

    /// <summary>Seconds the battle may stand waiting for the other side (past its countdown) before the match ends.</summary>
    public const double MaxStallSeconds = 20;

    public const string NoAnswer = "Opponent did not answer";

    private readonly Action<byte[], bool> _send;
    private readonly Func<double> _clock;
    private readonly Log _log;
    private readonly string _version;
    private readonly byte[] _contentHash;
    private readonly byte[] _token = Commitment.SecretBytes(WireMessage.TokenBytes);
    private byte[]? _peerToken;
    private readonly List<byte[]> _sentLog = [];
    private readonly Queue<WireMessage> _queue = new();
    private int _sentSeq;
    private int _receivedSeq;
    private double _windowStart;
    private int _windowCount;

    private readonly int _seedHalf = Commitment.SecretInt(int.MinValue, int.MaxValue);
    private readonly byte[] _seedNonce = Commitment.NewNonce();
    private bool _seedCommitSent;
    private byte[]? _peerSeedCommit;
    private bool _seedRevealSent;

    private GameManagerControl? _referee;
    // The local command of the exchange under way, kept until it may be shown.
    private int _localTurn = -1;
    private int _localCommand;
    private byte[] _localNonce = [];
    private bool _localRevealed = true;
    private int _peerCommitTurn = -1;
    private byte[] _peerCommit = [];
    private byte[] _peerNonce = [];
    private double _stalledSince = -1;
    private (string Reason, string Detail)? _deferredEnd;
    private readonly Dictionary<int, long> _localHashes = [];
    private readonly Dictionary<int, long> _peerHashes = [];

    public VersusProtocol(int localSide, string version, string contentHash, Action<byte[], bool> send, Log log, Func<double> clock)
    {
        LocalSide = localSide;
        _version = version;
        _contentHash = Convert.FromHexString(contentHash.Length == 64 ? contentHash : new string('0', 64));
        _send = send;
        _log = log;
        _clock = clock;
    }

    public int LocalSide { get; }

    public int RemoteSide => 1 - LocalSide;

    public int Seed { get; private set; }

    public MatchPhase Phase { get; private set; } = MatchPhase.Greeting;

    /// <summary>What the player is told when the match ended early; null while it goes on.</summary>
    public string? EndReason { get; private set; }

    /// <summary>The same, with the detail for the log.</summary>
    public string? EndDetail { get; private set; }

    /// <summary>Raised once when the seed is agreed.</summary>
    public event Action? Ready;

    /// <summary>Raised when this side wants the connection closed (a flood, a bad peer, the end of the match).</summary>
    public event Action? CloseRequested;

    public long BytesSent { get; private set; }

    public long BytesReceived { get; private set; }

    public int MessagesSent { get; private set; }

    /// <summary>Sends a reliable message and calls back once the other side has it; null sends commands like any other message.</summary>
    public Action<byte[], Action>? SendTracked { get; set; }

    /// <summary>States and goodbyes sent that the other side has not acknowledged yet (a leaving side waits for them).</summary>
    public int Unacknowledged => _unacknowledged;

    private int _unacknowledged;

    /// <summary>Seconds from each local command to the other side's acknowledgement of its commitment.</summary>
    public List<double> ConfirmDelays { get; } = [];

    /// <summary>Last measured round trip by our own pings, in seconds; null before the first answer.</summary>
    public double? RoundTrip { get; private set; }

    // ---- connection ---------------------------------------------------------------------------

    /// <summary>The connection is up (first time or again): say hello, and after a reconnection ask for what was missed.</summary>
    public void Connected(bool again)
    {
        SendRaw(new WireMessage(WireType.Hello, 1, Value: WireMessage.ProtocolVersion, Text: _version, Bytes: _contentHash, Extra: _token));
        if (again)
        {
            SendRaw(new WireMessage(WireType.Resume, 1, Value: _receivedSeq));
        }
    }

    public void Receive(ReadOnlySpan<byte> data)
    {
        if (Phase == MatchPhase.Ended)
        {
            return;
        }
        BytesReceived += data.Length;
        var now = _clock();
        if (now - _windowStart >= 1)
        {
            _windowStart = now;
            _windowCount = 0;
        }
        if (++_windowCount > MaxMessagesPerSecond || _queue.Count >= MaxQueued)
        {
            End(Disagreed, "the other computer sent too many messages");
            return;
        }
        if (!WireMessage.TryDecode(data, out var m))
        {
            End(Disagreed, "a message that could not be read (" + data.Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
            return;
        }
        switch (m.Type)
        {
            case WireType.Hello:
                OnHello(m);
                return;
            case WireType.Resume:
                Resend(m.Value);
                return;
            case WireType.Ping:
                SendRaw(new WireMessage(WireType.Pong, Number: m.Number));
                return;
            case WireType.Pong:
                var rtt = now - BitConverter.Int64BitsToDouble(m.Number);
                if (rtt is >= 0 and < 60)
                {
                    RoundTrip = rtt;
                }
                return;
        }
        if (m.Seq <= _receivedSeq)
        {
            return; // sent again after a reconnection; already had it
        }
        if (m.Seq != _receivedSeq + 1 || _peerToken is null)
        {
            End(Disagreed, "a message out of order");
            return;
        }
        _receivedSeq = m.Seq;
        switch (m.Type)
        {
            case WireType.Refuse:
                End(RefusalText((WireReason)m.Value), "the other computer refused the match");
                return;
            case WireType.Bye:
                End((WireReason)m.Value == WireReason.Disagreed ? Disagreed : "Opponent left the battle", "the other computer left");
                return;
            case WireType.SeedCommit:
                OnSeedCommit(m);
                return;
            case WireType.SeedReveal:
                OnSeedReveal(m);
                return;
            default:
                if (Phase != MatchPhase.Ready)
                {
                    End(Disagreed, "a battle input before the seed was agreed");
                    return;
                }
                // A reveal can only come after this side's own commitment for the same exchange went out.
                if (m.Type == WireType.CommandReveal && (_localTurn < 0 || _localTurn / 2 != m.Turn / 2))
                {
                    End(Disagreed, "a command shown before this side had committed its own");
                    return;
                }
                _queue.Enqueue(m);
                Update();
                return;
        }
    }

    private static string RefusalText(WireReason reason) => reason switch
    {
        WireReason.OtherVersion => "The other computer runs another version of the game",
        WireReason.OtherContent => "The other computer plays with different game content",
        WireReason.Busy => "That game already has an opponent",
        _ => "The other computer refused the match",
    };

    private void OnHello(WireMessage m)
    {
        if (_peerToken is not null)
        {
            if (!m.Extra!.AsSpan().SequenceEqual(_peerToken))
            {
                End(Disagreed, "a different game tried to take the opponent's place");
            }
            return;
        }
        if (m.Value != WireMessage.ProtocolVersion || !string.Equals(m.Text, _version, StringComparison.Ordinal))
        {
            Refuse(WireReason.OtherVersion, $"The other computer runs version {m.Text}; this is {_version}");
            return;
        }
        if (!m.Bytes!.AsSpan().SequenceEqual(_contentHash))
        {
            Refuse(WireReason.OtherContent, "The other computer plays with different game content");
            return;
        }
        _peerToken = m.Extra;
        Phase = MatchPhase.Agreeing;
        Send(new WireMessage(WireType.SeedCommit, Bytes: Commitment.Of("seed", 0, LocalSide, _seedHalf, _seedNonce)));
        _seedCommitSent = true;
        TryRevealSeed();
    }

    private void Refuse(WireReason reason, string text)
    {
        _peerToken ??= new byte[WireMessage.TokenBytes];
        Send(new WireMessage(WireType.Refuse, Value: (int)reason));
        End(text, "refused: " + text);
    }

    private void OnSeedCommit(WireMessage m)
    {
        if (Phase != MatchPhase.Agreeing || _peerSeedCommit is not null)
        {
            End(Disagreed, "a seed commitment out of turn");
            return;
        }
        _peerSeedCommit = m.Bytes;
        TryRevealSeed();
    }

    private void TryRevealSeed()
    {
        if (_seedCommitSent && _peerSeedCommit is not null && !_seedRevealSent)
        {
            _seedRevealSent = true;
            Send(new WireMessage(WireType.SeedReveal, Value: _seedHalf, Bytes: _seedNonce));
        }
    }

    private void OnSeedReveal(WireMessage m)
    {
        if (Phase != MatchPhase.Agreeing || _peerSeedCommit is null || !_seedCommitSent)
        {
            End(Disagreed, "the seed shown before both halves were committed");
            return;
        }
        if (!Commitment.Matches(_peerSeedCommit, "seed", 0, RemoteSide, m.Value, m.Bytes))
        {
            End(Disagreed, "the seed half shown does not match its commitment");
            return;
        }
        Seed = LocalSide == 0 ? Commitment.CombineSeed(_seedHalf, m.Value) : Commitment.CombineSeed(m.Value, _seedHalf);
        Phase = MatchPhase.Ready;
        _log.Info("Network match: seed agreed.");
        Ready?.Invoke();
    }

    /// <summary>Pings for the round trip; call about once a second.</summary>
    public void Ping() => SendRaw(new WireMessage(WireType.Ping, Number: BitConverter.DoubleToInt64Bits(_clock())));

    /// <summary>This side leaves: the other is told, and the match ends here.</summary>
    public void Leave()
    {
        if (Phase == MatchPhase.Ended)
        {
            return;
        }
        if (_peerToken is not null)
        {
            Tracked(new WireMessage(WireType.Bye, Value: (int)WireReason.Left));
        }
        Phase = MatchPhase.Ended;
        EndReason ??= "You left the battle";
    }

    /// <summary>The connection is gone for good (the other side did not come back in time).</summary>
    public void Lost(string reason)
    {
        if (Phase != MatchPhase.Ended)
        {
            End(reason, "connection lost");
        }
    }

    private void End(string reason, string detail)
    {
        if (Phase == MatchPhase.Ended)
        {
            return;
        }
        // The other side left while the last exchange plays out here: both commands are known, so let it end
        // on its own; if the battle is over then, its result stands.
        if (reason != Disagreed && _referee is { ActionUnderWay: true, Record.Outcome: null, EndedWithoutResult: null })
        {
            _deferredEnd ??= (reason, detail);
            return;
        }
        var wasPlaying = Phase == MatchPhase.Ready && _referee is not null;
        Phase = MatchPhase.Ended;
        EndReason = reason;
        EndDetail = detail;
        _log.Warning("Network match ended: " + reason + " (" + detail + ").");
        if (reason == Disagreed && _peerToken is not null)
        {
            Send(new WireMessage(WireType.Bye, Value: (int)WireReason.Disagreed));
        }
        // A battle that has already ended keeps its result when the link goes, but not when the games disagreed.
        if (wasPlaying && (_referee!.Record.Outcome is null || reason == Disagreed))
        {
            _referee.EndWithoutResult(reason);
        }
        CloseRequested?.Invoke();
    }

    // ---- sending ------------------------------------------------------------------------------

    private void Tracked(WireMessage m)
    {
        if (SendTracked is null)
        {
            Send(m);
            return;
        }
        Interlocked.Increment(ref _unacknowledged);
        Send(m, () => Interlocked.Decrement(ref _unacknowledged));
    }

    private void Send(WireMessage m, Action? delivered = null)
    {
        var numbered = m with { Seq = ++_sentSeq };
        var bytes = SendRaw(numbered, delivered);
        if (_sentLog.Count < MaxSentLog && bytes is not null)
        {
            _sentLog.Add(bytes);
        }
    }

    private byte[]? SendRaw(WireMessage m, Action? delivered = null)
    {
        var bytes = m.Encode();
        BytesSent += bytes.Length;
        MessagesSent++;
        if (delivered is not null && SendTracked is not null)
        {
            SendTracked(bytes, delivered);
        }
        else
        {
            _send(bytes, m.Reliable);
        }
        return bytes;
    }

    private void Resend(int peerHas)
    {
        for (var i = Math.Max(0, peerHas); i < _sentLog.Count; i++)
        {
            BytesSent += _sentLog[i].Length;
            _send(_sentLog[i], true);
        }
    }

    // ---- the battle ---------------------------------------------------------------------------

    /// <summary>Raised when a battle scene has set up the battle of this match.</summary>
    public event Action<GameManagerControl>? Attached;

    /// <summary>The battle has been set up; the other side's inputs are applied from the next <see cref="Update"/> on.</summary>
    public void Attach(GameManagerControl referee)
    {
        _referee = referee;
        Attached?.Invoke(referee);
    }

    public void LocalSkill(int turn, int position) => Send(new WireMessage(WireType.Skill, Turn: turn, Value: position));

    public void LocalCommand(int turn, int command, bool timedOut)
    {
        _localTurn = turn;
        _localCommand = command;
        _localNonce = Commitment.NewNonce();
        _localRevealed = false;
        var pressed = _clock();
        Send(new WireMessage(WireType.CommandCommit, Turn: turn, Value: timedOut ? 1 : 0, Bytes: Commitment.Of("command", turn, LocalSide, command, _localNonce)),
            () => ConfirmDelays.Add(_clock() - pressed));
        TryReveal();
    }

    public int PrivatePick() => Commitment.SecretInt(0, 3);

    public int ExchangeSalt() => LocalSide == 0 ? Commitment.Salt(_localNonce, _peerNonce) : Commitment.Salt(_peerNonce, _localNonce);

    public void ExchangeResolved(int exchange, string stateHash)
    {
        var h = long.Parse(stateHash, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        _localHashes[exchange] = h;
        Tracked(new WireMessage(WireType.StateHash, Turn: exchange, Number: h));
        CompareHashes(exchange);
    }

    /// <summary>The last exchange after which both sides reported the same state.</summary>
    public int AgreedExchanges { get; private set; }

    private void CompareHashes(int exchange)
    {
        if (_localHashes.TryGetValue(exchange, out var a) && _peerHashes.TryGetValue(exchange, out var b) && a == b)
        {
            AgreedExchanges = Math.Max(AgreedExchanges, exchange);
        }
        if (_localHashes.TryGetValue(exchange, out var mine) && _peerHashes.TryGetValue(exchange, out var theirs) && mine != theirs)
        {
            End(Disagreed, "the state after exchange " + exchange.ToString(CultureInfo.InvariantCulture) + " differs");
        }
    }

    /// <summary>Both commitments of an exchange are in: show the local command.</summary>
    private void TryReveal()
    {
        if (!_localRevealed && _localTurn >= 0 && _peerCommitTurn >= 0 && _localTurn / 2 == _peerCommitTurn / 2)
        {
            _localRevealed = true;
            Send(new WireMessage(WireType.CommandReveal, Turn: _localTurn, Value: _localCommand, Bytes: _localNonce));
        }
    }

    /// <summary>
    /// The link is down and the other side may come back; the stall clock stops meanwhile (the wait for a
    /// reconnection has its own limit).
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Applies the other side's inputs that the local battle has reached; call every frame.</summary>
    public void Update()
    {
        ApplyQueued();
        if (_referee is null || Phase != MatchPhase.Ready)
        {
            return;
        }
        if (_deferredEnd is { } pending && !_referee.ActionUnderWay)
        {
            _deferredEnd = null;
            if (_referee.Record.Outcome is not null)
            {
                Phase = MatchPhase.Ended;
                EndReason = pending.Reason;
                EndDetail = pending.Detail + ", after the battle's end";
                _log.Info("Network match over; the other side has gone.");
                return;
            }
            End(pending.Reason, pending.Detail);
            return;
        }
        if (!_referee.WaitingForRemote || Paused)
        {
            _stalledSince = -1;
        }
        else if (_stalledSince < 0)
        {
            _stalledSince = _clock();
        }
        else if (_clock() - _stalledSince > MaxStallSeconds)
        {
            End(NoAnswer, "no input from the other side for " + MaxStallSeconds.ToString(CultureInfo.InvariantCulture) + " s past its countdown");
        }
    }

    private void ApplyQueued()
    {
        while (_referee is not null && Phase == MatchPhase.Ready && _queue.Count > 0)
        {
            var m = _queue.Peek();
            var verdict = Apply(m);
            if (verdict == Verdict.Wait)
            {
                return;
            }
            _queue.Dequeue();
            if (verdict is Verdict.Bad(var why))
            {
                End(Disagreed, why);
                return;
            }
        }
    }

    private abstract record Verdict
    {
        public static readonly Verdict Done = new DoneVerdict();
        public static readonly Verdict Wait = new WaitVerdict();

        public sealed record DoneVerdict : Verdict;

        public sealed record WaitVerdict : Verdict;

        public sealed record Bad(string Why) : Verdict;
    }

    /// <summary>Whether the remote side's turn <paramref name="turn"/> is the one open now, still ahead, or already past.</summary>
    private Verdict? TurnCheck(int turn, string what)
    {
        var r = _referee!;
        if (turn % 2 != RemoteSide)
        {
            return new Verdict.Bad(what + " for a turn that is not the opponent's");
        }
        if (turn > r.Turn || (turn == r.Turn && r.game_condition_player_turn != RemoteSide))
        {
            return turn > r.Turn + 2 ? new Verdict.Bad(what + " far ahead of the battle") : Verdict.Wait;
        }
        if (turn < r.Turn)
        {
            return new Verdict.Bad(what + " for a turn already over");
        }
        return null;
    }

    private Verdict Apply(WireMessage m)
    {
        var r = _referee!;
        switch (m.Type)
        {
            case WireType.Skill:
                return TurnCheck(m.Turn, "a skill") ?? (r.SubmitSkill(RemoteSide, m.Value) ? Verdict.Done : new Verdict.Bad("a skill that was not ready"));
            case WireType.CommandCommit:
            {
                if (TurnCheck(m.Turn, "a command") is { } v)
                {
                    // The other side's turn opens here only after its countdown began; a commitment cannot be early.
                    return v;
                }
                if (!r.SubmitHiddenCommand(RemoteSide, timedOut: m.Value == 1))
                {
                    return new Verdict.Bad("a command when none could be given");
                }
                _peerCommitTurn = m.Turn;
                _peerCommit = m.Bytes!;
                TryReveal();
                return Verdict.Done;
            }
            case WireType.CommandReveal:
                if (m.Turn != _peerCommitTurn || !(_localTurn >= 0 && _localTurn / 2 == m.Turn / 2))
                {
                    return new Verdict.Bad("a command shown before both commitments were in");
                }
                if (!Commitment.Matches(_peerCommit, "command", m.Turn, RemoteSide, m.Value, m.Bytes))
                {
                    return new Verdict.Bad("a command shown that does not match its commitment");
                }
                _peerCommitTurn = -1;
                _peerNonce = m.Bytes!;
                return r.RevealCommand(RemoteSide, m.Value) ? Verdict.Done : new Verdict.Bad("a command shown twice");
            case WireType.StateHash:
                if (m.Turn < 1 || m.Turn > r.Exchanges + 1)
                {
                    return new Verdict.Bad("a state for an exchange not played");
                }
                if (m.Turn > r.Exchanges)
                {
                    return Verdict.Wait;
                }
                _peerHashes[m.Turn] = m.Number;
                CompareHashes(m.Turn);
                return Verdict.Done;
            default:
                return new Verdict.Bad("a message that has no place in the battle");
        }
    }
}
