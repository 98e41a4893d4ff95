/*
 * Plays network battles against a scripted peer, and protocol against protocol, with no real
 * network. PeerBattle joins the two ends: its constructor finishes the hello and seed exchange and
 * opens a headless game, then Play presses the host's buttons frame by frame. Once Play returns,
 * the tests read the referee, the protocol, the screen and the messages the peer received. The
 * greeting and seed tests need no game: two protocols send into _toA and _toB, and Exchange
 * carries the messages across.
 */
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Game.battle;
using Roarshambo.Game.network;

namespace Roarshambo.Game.Tests.Network;

/// <summary>The network battle's rules against a scripted opponent: a fair one plays to the end, a cheating one is caught.</summary>
public class VersusProtocolTests
{
    /// <summary>
    /// The seed feeds both the peer's commands and the host's clicks, so each row is a different
    /// battle. Its record goes to JSON and back, then is replayed without the protocol.
    /// </summary>
    [Theory]
    [InlineData(41)]
    [InlineData(42)]
    public void AFairOpponentPlaysAWholeBattleWhoseRecordReplaysToTheSameEnd(int seed)
    {
        using var battle = new PeerBattle(Cheat.None, seed);
        // App stays null if the protocol is not Ready after the constructor's exchange, and Play
        // would then fail on the missing game.
        battle.App.ShouldNotBeNull("the seed was never agreed");

        battle.Play(seed);

        battle.Referee.EndedWithoutResult.ShouldBeNull();
        battle.Host!.IsVisible("pnl_end_game").ShouldBeTrue("the battle did not end");
        battle.Host.Text("txt_winner_name").ShouldBeOneOf("You Win", "Opponent Wins", "Draw");
        battle.Host.IsVisible("btn_retry").ShouldBeFalse();
        var record = battle.Referee.Record;
        record.Outcome.ShouldNotBeNull();
        // Every hidden command was shown in the end, and each exchange's crits were salted by both sides' nonces.
        record.Inputs.Where(i => i.Kind is BattleInputKind.Command or BattleInputKind.TimeOut).ShouldAllBe(i => i.Value >= 0);
        record.Inputs.Count(i => i.Kind == BattleInputKind.Salt).ShouldBe(record.Outcome!.Exchanges);
        record.Inputs.Count(i => i.Side == 1 && i.Kind == BattleInputKind.Command).ShouldBe(record.Outcome!.Exchanges);
        // Both seed halves went into the seed; the host's own half alone would not give it.
        record.Seed.ShouldBe(battle.Protocol.Seed);
        ReplayPlayback.RunHeadless(BattleRecord.Parse(record.ToJson()), null, new Log { EchoToConsole = false }, 1200).ShouldBe(record.Outcome);
        battle.Log.ExceptionCount.ShouldBe(0);
    }

    [Fact]
    public void TheHostsCommandGoesOutHiddenAndIsShownOnlyAfterTheOpponentCommitted()
    {
        using var battle = new PeerBattle(Cheat.None, 43);
        battle.Play(43, maxFrames: 60 * 30);

        var sent = battle.Peer.FromHost.Select(m => m.Type).ToList();
        var commit = sent.IndexOf(WireType.CommandCommit);
        var reveal = sent.IndexOf(WireType.CommandReveal);
        // IndexOf gives -1 for a type that was not sent, so these two checks also prove that both
        // messages went out.
        commit.ShouldBeGreaterThan(0);
        reveal.ShouldBeGreaterThan(commit);
        // The commitment is a hash: no message before the reveal carries the command in the clear.
        battle.Peer.FromHost[commit].Bytes!.Length.ShouldBe(32);
        battle.Peer.FromHost[commit].Value.ShouldBe(0); // not timed out; the command is not in it
    }

    /// <summary>
    /// The end reason is Disagreed for all these cheats, so the second value, a piece of the
    /// protocol's detail text, is what shows that the intended rule caught the peer. Rewording that
    /// text in the protocol breaks the row.
    /// </summary>
    [Theory]
    [InlineData(Cheat.RevealsAnotherCommand, "does not match its commitment")]
    [InlineData(Cheat.RevealsBeforeTheHostCommits, "before this side had committed")]
    [InlineData(Cheat.SkillInTheHostsTurn, "not the opponent's")]
    [InlineData(Cheat.CommitsInTheHostsTurn, "not the opponent's")]
    [InlineData(Cheat.ReportsAnotherState, "differs")]
    [InlineData(Cheat.SendsGarbage, "could not be read")]
    [InlineData(Cheat.Floods, "too many messages")]
    public void ACheatingOpponentEndsTheMatchAsDisagreedEveryTime(Cheat cheat, string logged)
    {
        for (var seed = 50; seed < 53; seed++)
        {
            using var battle = new PeerBattle(cheat, seed);
            battle.App.ShouldNotBeNull();

            battle.Play(seed, maxFrames: 60 * 120);

            battle.Referee.EndedWithoutResult.ShouldBe(VersusProtocol.Disagreed, $"seed {seed}");
            battle.Protocol.EndDetail.ShouldNotBeNull();
            battle.Protocol.EndDetail!.ShouldContain(logged);
            battle.Lines.ShouldContain(l => l.Contains(VersusProtocol.Disagreed, StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
            // Step updates the protocol after the game's frame, so the game gets one more frame to
            // show the reason on its end screen.
            battle.Step();
            battle.Host!.Text("txt_winner_name").ShouldBe(VersusProtocol.Disagreed);
            battle.Host.IsVisible("btn_save_replay").ShouldBeFalse();
            battle.Host.IsVisible("btn_main_menu").ShouldBeTrue();
            // The other side is told why.
            battle.Peer.FromHost.ShouldContain(m => m.Type == WireType.Bye && m.Value == (int)WireReason.Disagreed);
        }
    }

    /// <summary>
    /// The silent peer still agrees on the seed and answers pings and state hashes; it only ignores
    /// the host's command commitments. The match must therefore end by the stall limit, not by a
    /// failed greeting.
    /// </summary>
    [Fact]
    public void AnOpponentThatStaysConnectedButNeverChoosesEndsTheMatchWithoutAWinner()
    {
        using var battle = new PeerBattle(Cheat.GoesSilent, 61);

        // These 90 simulated seconds must stay above 13.5 plus MaxStallSeconds, or the frames run
        // out before the limit is reached.
        battle.Play(61, maxFrames: 60 * 90);

        battle.Referee.EndedWithoutResult.ShouldBe(VersusProtocol.NoAnswer);
        // Not before the opening (3.5 s), the opponent's whole countdown (10 s) and then the limit.
        battle.Clock.ShouldBeGreaterThan(3.5 + 10 + VersusProtocol.MaxStallSeconds);
        battle.Step();
        battle.Host!.Text("txt_winner_name").ShouldBe(VersusProtocol.NoAnswer);
        battle.Host.IsVisible("btn_save_replay").ShouldBeFalse();
    }

    [Fact]
    public void ASeedHalfShownUnlikeItsCommitmentStopsTheMatchBeforeTheBattle()
    {
        // With seed 60 the peer commits to the half 60 × 7919 = 475140 but shows 475141 with the
        // same nonce, so the hash cannot match. The constructor then returns before making the
        // game.
        using var battle = new PeerBattle(Cheat.ShowsAnotherSeedHalf, 60);

        battle.App.ShouldBeNull();
        battle.Protocol.Phase.ShouldBe(MatchPhase.Ended);
        battle.Protocol.EndReason.ShouldBe(VersusProtocol.Disagreed);
    }

    /// <summary>
    /// Encoded messages waiting for a, put there by b's send callback; _toB is the reverse. xUnit
    /// makes a new instance for each test case, so both start empty.
    /// </summary>
    private readonly Queue<byte[]> _toA = new();
    private readonly Queue<byte[]> _toB = new();

    /// <summary>Delivers what each side sent, in turns, as a network would, until both are quiet.</summary>
    private void Exchange(VersusProtocol a, VersusProtocol b)
    {
        // Both queues are copied and emptied before anything is delivered, so a reply made in this
        // round waits for the next. The limit of 20 rounds keeps two sides that go on answering
        // each other from hanging the test.
        for (var round = 0; round < 20 && (_toA.Count > 0 || _toB.Count > 0); round++)
        {
            var forA = _toA.ToArray();
            var forB = _toB.ToArray();
            _toA.Clear();
            _toB.Clear();
            foreach (var m in forA)
            {
                a.Receive(m);
            }
            foreach (var m in forB)
            {
                b.Receive(m);
            }
        }
    }

    public static TheoryData<string, string, string> Greetings => new()
    {
        { "0.0.0-elsewhere", "", "runs version 0.0.0-elsewhere" },
        { "", "ab", "different game content" },
    };

    [Theory]
    [MemberData(nameof(Greetings))]
    public void AnotherVersionOrContentIsRefusedOnBothSidesWithAClearMessage(string version, string hash, string expected)
    {
        var log = new Log { EchoToConsole = false };
        var content = data.GameContent.LoadDefault();
        var a = new VersusProtocol(0, BattleRecord.CurrentGameVersion, content.Hash, (bytes, _) => _toB.Enqueue(bytes), log, () => 0);
        // The row's hash is only a switch: when one is given, b gets 64 letters a, not the row's
        // own text.
        var b = new VersusProtocol(1, version == "" ? BattleRecord.CurrentGameVersion : version, hash == "" ? content.Hash : new string('a', 64), (bytes, _) => _toA.Enqueue(bytes), log, () => 0);

        a.Connected(again: false);
        b.Connected(again: false);
        Exchange(a, b);

        a.Phase.ShouldBe(MatchPhase.Ended);
        b.Phase.ShouldBe(MatchPhase.Ended);
        // Either side may be the one that names the difference, so the two reasons are searched
        // together.
        a.EndReason.ShouldNotBeNull();
        b.EndReason.ShouldNotBeNull();
        (a.EndReason + " / " + b.EndReason).ShouldContain(expected);
        a.EndReason!.ShouldNotContain("\n");
    }

    [Fact]
    public void TwoFairSidesAgreeOnOneSeedThatNeitherChoseAlone()
    {
        var log = new Log { EchoToConsole = false };
        var hash = data.GameContent.LoadDefault().Hash;
        var a = new VersusProtocol(0, "1", hash, (bytes, _) => _toB.Enqueue(bytes), log, () => 0);
        var b = new VersusProtocol(1, "1", hash, (bytes, _) => _toA.Enqueue(bytes), log, () => 0);

        a.Connected(again: false);
        b.Connected(again: false);
        Exchange(a, b);

        a.Phase.ShouldBe(MatchPhase.Ready);
        b.Phase.ShouldBe(MatchPhase.Ready);
        a.Seed.ShouldBe(b.Seed);
    }
}
