/*
 * Checks the encoder and decoder from three directions: good messages survive a round trip, chosen
 * bad ones are refused, and random damage does no harm. SampleMessages feeds both the round trip
 * and the random test, so a new sample there is tested in both. The random test also passes its
 * packets to a VersusProtocol, because a damaged packet may still decode and must then be handled
 * as a message.
 */
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Game.network;

namespace Roarshambo.Game.Tests.Network;

/// <summary>The wire format: every message comes back as sent, and nothing else is ever read as a message or throws.</summary>
public class WireMessageTests
{
    /// <summary>
    /// The 32 bytes count up from 0 and the 16 of the nonce from 100, so a shifted, swapped or cut
    /// field cannot compare equal by chance.
    /// </summary>
    private static readonly byte[] _hash = [.. Enumerable.Range(0, 32).Select(i => (byte)i)];
    private static readonly byte[] _nonce = [.. Enumerable.Range(100, 16).Select(i => (byte)i)];

    public static TheoryData<WireMessage> Samples => [.. SampleMessages];

    /// <summary>
    /// The samples include negative values and a number too large for 32 bits, which would show a
    /// lost sign or a narrowed field. Ping and Pong are given no Seq, as unnumbered messages.
    /// </summary>
    private static WireMessage[] SampleMessages =>
    [
        new WireMessage(WireType.Hello, 1, Value: 1, Text: "1.2.3-beta", Bytes: _hash, Extra: _nonce),
        new WireMessage(WireType.Refuse, 2, Value: (int)WireReason.OtherContent),
        new WireMessage(WireType.SeedCommit, 3, Bytes: _hash),
        new WireMessage(WireType.SeedReveal, 4, Value: -123456, Bytes: _nonce),
        new WireMessage(WireType.Skill, 5, Turn: 7, Value: 2),
        new WireMessage(WireType.CommandCommit, 6, Turn: 9, Value: 1, Bytes: _hash),
        new WireMessage(WireType.CommandReveal, 7, Turn: 9, Value: 2, Bytes: _nonce),
        new WireMessage(WireType.StateHash, 8, Turn: 3, Number: -42),
        new WireMessage(WireType.Ping, Number: 1234567890123),
        new WireMessage(WireType.Pong, Number: 5),
        new WireMessage(WireType.Resume, 1, Value: 77),
        new WireMessage(WireType.Bye, 9, Value: (int)WireReason.Left),
    ];

    [Theory]
    [MemberData(nameof(Samples))]
    public void EveryMessageComesBackAsSentAndNoShorterOrLongerCopyIsRead(WireMessage sent)
    {
        var bytes = sent.Encode();

        WireMessage.TryDecode(bytes, out var read).ShouldBeTrue();
        read.Type.ShouldBe(sent.Type);
        read.Seq.ShouldBe(sent.Seq);
        read.Turn.ShouldBe(sent.Turn);
        read.Value.ShouldBe(sent.Value);
        read.Number.ShouldBe(sent.Number);
        read.Text.ShouldBe(sent.Text);
        (read.Bytes ?? []).ShouldBe(sent.Bytes ?? []);
        (read.Extra ?? []).ShouldBe(sent.Extra ?? []);
        bytes.Length.ShouldBeLessThanOrEqualTo(WireMessage.MaxBytes);
        // Each shorter prefix is tried, from 0 bytes to one less than the whole, so the decoder
        // must check the length before each field it reads.
        for (var n = 0; n < bytes.Length; n++)
        {
            WireMessage.TryDecode(bytes.AsSpan(0, n), out _).ShouldBeFalse($"a copy cut to {n} bytes was read");
        }
        WireMessage.TryDecode([.. bytes, 0], out _).ShouldBeFalse("a copy one byte longer was read");
    }

    /// <summary>
    /// The later rows are built by Encode, so it is the decoder that has to check the ranges. The
    /// Skill row has bytes 1 to 4, its sequence number, overwritten with zeros; "is var s" only
    /// names the encoded array inside the expression. The last row is a Bye with a reason number
    /// that must be refused.
    /// </summary>
    public static TheoryData<byte[]> Refused => new()
    {
        new byte[] { 0 },
        new byte[] { 200, 1, 0, 0, 0 },
        new byte[WireMessage.MaxBytes + 1],
        // A reliable message numbered 0, a command beyond paper, a time-out flag of 2, a negative turn, a control character in a version.
        new WireMessage(WireType.Skill, 1, Turn: 1).Encode() is var s ? [s[0], 0, 0, 0, 0, .. s[5..]] : [],
        new WireMessage(WireType.CommandReveal, 1, Turn: 1, Value: 3, Bytes: _nonce).Encode(),
        new WireMessage(WireType.CommandCommit, 1, Turn: 1, Value: 2, Bytes: _hash).Encode(),
        new WireMessage(WireType.Skill, 1, Turn: -1).Encode(),
        new WireMessage(WireType.Hello, 1, Value: 1, Text: "a\u0007b", Bytes: _hash, Extra: _nonce).Encode(),
        new WireMessage(WireType.Bye, 1, Value: 99).Encode(),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void OutOfRangeFieldsAreNotReadAsAMessage(byte[] data) => WireMessage.TryDecode(data, out _).ShouldBeFalse();

    [Fact]
    public void RandomAndDamagedPacketsNeitherThrowNorPileUp()
    {
        var random = new Random(1234);
        var valid = SampleMessages.Select(m => m.Encode()).ToArray();
        var log = new Log { EchoToConsole = false };
        var hash = new string('0', 64);
        // The protocols read this variable through their callback. It moves 0.001 s per packet, so
        // the 100 packets of a round arrive within a tenth of a second.
        var clock = 0.0;
        var read = 0;
        for (var round = 0; round < 200; round++)
        {
            // A fresh receiver each round, fed past its flood limit with junk, damaged and valid messages.
            var protocol = new VersusProtocol(round % 2, "1", hash, (_, _) => { }, log, () => clock);
            for (var i = 0; i < 100; i++)
            {
                byte[] packet;
                switch (random.Next(3))
                {
                    case 0:
                        packet = new byte[random.Next(0, 300)];
                        random.NextBytes(packet);
                        break;
                    case 1:
                        var source = valid[random.Next(valid.Length)];
                        // The upper bound of Next is exclusive, so the + 1 lets the whole message
                        // through uncut at times.
                        packet = source[..random.Next(0, source.Length + 1)];
                        break;
                    default:
                        // The copy keeps the damage out of the shared samples. XOR with 1 to 255
                        // is sure to change the chosen byte, which 0 would not.
                        packet = (byte[])valid[random.Next(valid.Length)].Clone();
                        packet[random.Next(packet.Length)] ^= (byte)random.Next(1, 256);
                        break;
                }
                if (WireMessage.TryDecode(packet, out _))
                {
                    read++;
                }
                // Packets keep coming after the match has ended, so Receive must also cope with
                // them in that phase.
                protocol.Receive(packet);
                clock += 0.001;
            }
            protocol.Phase.ShouldBe(MatchPhase.Ended, "junk never ended the match");
        }
        // All 200 protocols share this log, so one check covers exceptions that were caught and
        // logged instead of reaching the test.
        log.ExceptionCount.ShouldBe(0);
        read.ShouldBeGreaterThan(0); // some damaged copies are still well-formed messages, and were handled
    }
}
