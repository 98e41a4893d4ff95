using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Engine.UI;
using Roarshambo.Game.battle;
using Roarshambo.Game.data;
using Roarshambo.Game.network;

namespace Roarshambo.Game.Tests.Network;

/// <summary>Ways the scripted opponent breaks the rules.</summary>
public enum Cheat
{
    None,
    RevealsAnotherCommand,
    RevealsBeforeTheHostCommits,
    SkillInTheHostsTurn,
    CommitsInTheHostsTurn,
    ReportsAnotherState,
    SendsGarbage,
    Floods,
    ShowsAnotherSeedHalf,

    /// <summary>Stays connected but never gives a command.</summary>
    GoesSilent,
}

/// <summary>
/// The right-hand player at "another computer", written straight in the wire format: it answers the
/// hello, commits and shows its seed half, and after each of the host's commitments uses a skill now and
/// then, commits a command and shows it. It can be told to cheat in one way.
/// </summary>
internal sealed class ScriptedPeer(Cheat cheat, int seed)
{
    private const int Side = 1;
    private readonly Random _random = new(seed);
    private readonly Queue<byte[]> _toHost = new();
    private readonly int _half = seed * 7919;
    private readonly byte[] _seedNonce = Commitment.NewNonce();
    private int _seq;
    private int _skillTurns;

    public int Sent { get; private set; }

    /// <summary>What the host sent, as the peer read it.</summary>
    public List<WireMessage> FromHost { get; } = [];

    public void Deliver(byte[] data, bool reliable)
    {
        WireMessage.TryDecode(data, out var m).ShouldBeTrue($"the host sent a message it cannot read ({data.Length} bytes)");
        FromHost.Add(m);
        switch (m.Type)
        {
            case WireType.Hello:
                Send(new WireMessage(WireType.Hello, 1, Value: m.Value, Text: m.Text, Bytes: m.Bytes, Extra: Commitment.NewNonce()), numbered: false);
                Send(new WireMessage(WireType.SeedCommit, Bytes: Commitment.Of("seed", 0, Side, _half, _seedNonce)));
                break;
            case WireType.SeedCommit:
                var shown = cheat == Cheat.ShowsAnotherSeedHalf ? _half + 1 : _half;
                Send(new WireMessage(WireType.SeedReveal, Value: shown, Bytes: _seedNonce));
                break;
            case WireType.CommandCommit when cheat != Cheat.GoesSilent:
                Answer(m.Turn + 1);
                break;
            case WireType.StateHash:
                Send(new WireMessage(WireType.StateHash, Turn: m.Turn, Number: cheat == Cheat.ReportsAnotherState ? m.Number ^ 1 : m.Number));
                break;
            case WireType.Ping:
                Send(new WireMessage(WireType.Pong, Number: m.Number), numbered: false);
                break;
        }
    }

    /// <summary>The battle has opened on the host: the cheats that do not wait for the host's first command.</summary>
    public void BattleOpened()
    {
                if (cheat == Cheat.RevealsBeforeTheHostCommits)
                {
                    Send(new WireMessage(WireType.CommandReveal, Turn: 1, Value: 0, Bytes: Commitment.NewNonce()));
                }
                if (cheat == Cheat.SkillInTheHostsTurn)
                {
                    Send(new WireMessage(WireType.Skill, Turn: 0, Value: 0));
                }
                if (cheat == Cheat.CommitsInTheHostsTurn)
                {
                    Send(new WireMessage(WireType.CommandCommit, Turn: 0, Value: 0, Bytes: new byte[32]));
                }
    }

    private void Answer(int turn)
    {
        // The first turn leaves the skills alone: all are ready later only after their cooldowns.
        if (turn > 1 && _random.Next(3) == 0 && _skillTurns++ < 1)
        {
            Send(new WireMessage(WireType.Skill, Turn: turn, Value: 0));
        }
        var command = _random.Next(3);
        var nonce = Commitment.NewNonce();
        Send(new WireMessage(WireType.CommandCommit, Turn: turn, Value: 0, Bytes: Commitment.Of("command", turn, Side, command, nonce)));
        var shown = cheat == Cheat.RevealsAnotherCommand ? (command + 1) % 3 : command;
        Send(new WireMessage(WireType.CommandReveal, Turn: turn, Value: shown, Bytes: nonce));
        if (cheat == Cheat.SendsGarbage)
        {
            var junk = new byte[_random.Next(1, 40)];
            _random.NextBytes(junk);
            junk[0] = (byte)WireType.CommandReveal;
            _toHost.Enqueue(junk);
        }
        if (cheat == Cheat.Floods)
        {
            for (var i = 0; i < 200; i++)
            {
                Send(new WireMessage(WireType.Ping, Number: i), numbered: false);
            }
        }
    }

    private void Send(WireMessage m, bool numbered = true)
    {
        if (numbered)
        {
            m = m with { Seq = ++_seq };
        }
        _toHost.Enqueue(m.Encode());
        Sent++;
    }

    /// <summary>Hands what the peer has sent to the host, as if it had just arrived.</summary>
    public void Flush(VersusProtocol host)
    {
        while (_toHost.Count > 0)
        {
            host.Receive(_toHost.Dequeue());
        }
    }
}

/// <summary>A real game hosting a network battle (left side) against a <see cref="ScriptedPeer"/>, on the headless host.</summary>
internal sealed class PeerBattle : IDisposable
{
    public PeerBattle(Cheat cheat, int seed)
    {
        Log = new Log { EchoToConsole = false };
        Log.LineWritten += (_, t) => Lines.Add(t);
        Peer = new ScriptedPeer(cheat, seed);
        var content = GameContent.LoadDefault();
        Protocol = new VersusProtocol(0, BattleRecord.CurrentGameVersion, content.Hash, Peer.Deliver, Log, () => Clock);
        Protocol.Connected(again: false);
        Peer.Flush(Protocol);
        Peer.Flush(Protocol);
        Backend = new HeadlessBackend();
        Store = SettingsStore.InMemory(Log);
        if (Protocol.Phase != MatchPhase.Ready)
        {
            return;
        }
        App = GameApp.Create(new GameOptions { Seed = seed, Content = content, Network = Protocol }, Backend, Store, Log);
        Host = new HeadlessHost(App.Loop);
        Host.Step();
        Peer.BattleOpened();
    }

    public List<string> Lines { get; } = [];

    public Log Log { get; }

    public ScriptedPeer Peer { get; }

    public VersusProtocol Protocol { get; }

    public HeadlessBackend Backend { get; }

    public SettingsStore Store { get; }

    public GameApp? App { get; }

    public HeadlessHost? Host { get; }

    public double Clock { get; set; }

    public GameManagerControl Referee => App!.World.FindComponent<GameManagerControl>()!;

    /// <summary>One frame: the peer's messages arrive, the game steps, the protocol applies what it may.</summary>
    public void Step()
    {
        Clock += 1.0 / 60;
        Peer.Flush(Protocol);
        Host!.Step();
        Protocol.Update();
    }

    /// <summary>Plays the host's side by its buttons until the battle ends either way, or the frames run out.</summary>
    public void Play(int seed, int maxFrames = 60 * 600)
    {
        var random = new Random(seed);
        var left = Referee.DinoStatusScript[0];
        for (var frame = 0; frame < maxFrames; frame++)
        {
            Step();
            if (Host!.IsVisible("pnl_end_game") || Referee.EndedWithoutResult is not null)
            {
                return;
            }
            if (left.pnl_ui_mind.ActiveInHierarchy && random.Next(40) == 0)
            {
                var skills = left.pnl_skill_host;
                var pick = random.Next(skills.ChildCount + 3);
                if (pick < skills.ChildCount && skills.GetChild(pick).RequireComponent<Button>().Interactable)
                {
                    Host.Click(skills.GetChild(pick).RequireComponent<Button>()).ShouldBeTrue();
                }
                Host.Click(left.pnl_ui_mind.GetChild(random.Next(3)).RequireComponent<Button>()).ShouldBeTrue();
            }
        }
    }

    public void Dispose()
    {
        App?.Dispose();
        Backend.Dispose();
    }
}
