/*
 * Turns messages of a two-computer battle into bytes and back. Encode writes the type byte, then
 * Seq for reliable types, then the fields of that type, and TryDecode walks the same layout in the
 * same order, so the two switches must change together. All numbers are little-endian. Encode
 * throws when a byte field has the wrong length, while TryDecode answers false for input that does
 * not fit. Neither keeps state or compares versions, tokens or hashes: that is left to the caller.
 */
using System.Buffers.Binary;
using System.Text;

namespace Roarshambo.Game.network;

/// <summary>What a message between the two computers of a network battle says.</summary>
public enum WireType : byte
{
    /// <summary>
    /// These numbers travel as the first byte of a message, so changing one makes two builds read
    /// each other's messages as another type. A new type needs a case in both Encode and TryDecode.
    /// </summary>
    Hello = 1,
    Refuse = 2,
    SeedCommit = 3,
    SeedReveal = 4,
    Skill = 5,
    CommandCommit = 6,
    CommandReveal = 7,
    StateHash = 8,
    Ping = 9,
    Pong = 10,
    Resume = 11,
    Bye = 12,
}

/// <summary>Why a match was refused or left.</summary>
public enum WireReason : byte
{
    /// <summary>
    /// Sent as the one-byte Value of Refuse and Bye. None is a defined value too, so the decoder
    /// lets 0 through.
    /// </summary>
    None = 0,
    OtherVersion = 1,
    OtherContent = 2,
    Disagreed = 3,
    Left = 4,
    Busy = 5,
}

/// <summary>
/// One message, in a fixed binary layout: a type byte, a sequence number for the messages that must all
/// arrive (so a reconnected peer can be sent what it missed), then the type's own fields. Every type has
/// one exact length; the decoder refuses anything else and never throws.
/// </summary>
public readonly record struct WireMessage(WireType Type, int Seq = 0, int Turn = 0, int Value = 0, long Number = 0, byte[]? Bytes = null, byte[]? Extra = null, string? Text = null)
{
    public const int HashBytes = 32;
    public const int NonceBytes = 16;
    public const int TokenBytes = 16;
    public const int MaxVersionLength = 32;
    /// <summary>
    /// Serves as Encode's buffer size and as the decoder's upper limit. The longest message is a
    /// Hello with a full version text: 1 + 4 + 2 + 1 + 32 + 32 + 16 = 88 bytes. A layout that
    /// outgrows this limit makes Encode throw.
    /// </summary>
    public const int MaxBytes = 128;
    /// <summary>
    /// Encode does not add this by itself: a Hello carries whatever its Value holds, and TryDecode
    /// hands the number back unjudged.
    /// </summary>
    public const ushort ProtocolVersion = 1;

    /// <summary>Pings and pongs may be lost; everything else is sent on the reliable, ordered channel.</summary>
    public bool Reliable => Type is not (WireType.Ping or WireType.Pong);

    /// <summary>
    /// Fills a buffer of the maximum size while "at" tracks the next free byte, then returns just
    /// the used part. A reliable message needs a Seq of 1 or more before it gets here, because the
    /// default 0 is written as it is and then refused by TryDecode.
    /// </summary>
    public byte[] Encode()
    {
        var buffer = new byte[MaxBytes];
        var span = buffer.AsSpan();
        span[0] = (byte)Type;
        var at = 1;
        if (Reliable)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], Seq);
            at += 4;
        }
        switch (Type)
        {
            case WireType.Hello:
                BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)Value);
                at += 2;
                var version = Encoding.ASCII.GetBytes(Text ?? "");
                // The text has no fixed length, so its byte count goes in front of it. A longer
                // version is cut to 32 bytes, and a null one is sent with count 0.
                var n = Math.Min(version.Length, MaxVersionLength);
                span[at++] = (byte)n;
                version.AsSpan(0, n).CopyTo(span[at..]);
                at += n;
                at = Put(span, at, Bytes, HashBytes);
                at = Put(span, at, Extra, TokenBytes);
                break;
            case WireType.Refuse:
            case WireType.Bye:
                span[at++] = (byte)Value;
                break;
            case WireType.SeedCommit:
                at = Put(span, at, Bytes, HashBytes);
                break;
            case WireType.SeedReveal:
                BinaryPrimitives.WriteInt32LittleEndian(span[at..], Value);
                at += 4;
                at = Put(span, at, Bytes, NonceBytes);
                break;
            case WireType.Skill:
                BinaryPrimitives.WriteInt32LittleEndian(span[at..], Turn);
                at += 4;
                span[at++] = (byte)Value;
                break;
            case WireType.CommandCommit:
                BinaryPrimitives.WriteInt32LittleEndian(span[at..], Turn);
                at += 4;
                span[at++] = (byte)Value;
                at = Put(span, at, Bytes, HashBytes);
                break;
            case WireType.CommandReveal:
                BinaryPrimitives.WriteInt32LittleEndian(span[at..], Turn);
                at += 4;
                span[at++] = (byte)Value;
                at = Put(span, at, Bytes, NonceBytes);
                break;
            case WireType.StateHash:
                BinaryPrimitives.WriteInt32LittleEndian(span[at..], Turn);
                at += 4;
                BinaryPrimitives.WriteInt64LittleEndian(span[at..], Number);
                at += 8;
                break;
            case WireType.Ping:
            case WireType.Pong:
                BinaryPrimitives.WriteInt64LittleEndian(span[at..], Number);
                at += 8;
                break;
            case WireType.Resume:
                BinaryPrimitives.WriteInt32LittleEndian(span[at..], Value);
                at += 4;
                break;
        }
        // The range copies the used bytes into a new array. The cut matters because the decoder
        // checks exact lengths and would refuse trailing zeros.
        return buffer[..at];
    }

    /// <summary>
    /// Copies a fixed-length field and returns the offset just after it. These fields carry no
    /// length of their own, so a null or wrongly sized array has to stop here: it would shift
    /// everything behind it.
    /// </summary>
    private static int Put(Span<byte> span, int at, byte[]? value, int length)
    {
        if (value is null || value.Length != length)
        {
            throw new ArgumentException("A field of the wrong length cannot be sent.");
        }
        value.CopyTo(span[at..]);
        return at + length;
    }

    /// <summary>Reads one message; false (and no exception) for anything that is not exactly a message of a known type.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out WireMessage message)
    {
        // Set first so that every early return has assigned the out parameter. Some cases below
        // fill the message and then return false for a negative number, so callers must go by the
        // result and not by the message.
        message = default;
        if (data.Length < 1 || data.Length > MaxBytes)
        {
            return false;
        }
        var type = (WireType)data[0];
        // A cast from byte to enum accepts any number, so this check is what turns away unknown
        // types.
        if (!Enum.IsDefined(type))
        {
            return false;
        }
        var reliable = type is not (WireType.Ping or WireType.Pong);
        var at = 1;
        var seq = 0;
        if (reliable)
        {
            // One type byte plus four for Seq; without this check a short message would make the
            // read below throw.
            if (data.Length < 5)
            {
                return false;
            }
            seq = BinaryPrimitives.ReadInt32LittleEndian(data[1..]);
            // Sequence numbers start at 1, so 0 and negative values are refused.
            if (seq < 1)
            {
                return false;
            }
            at = 5;
        }
        var body = data[at..];
        switch (type)
        {
            case WireType.Hello:
            {
                // Two protocol bytes and the text's count byte must be there before either is
                // read.
                if (body.Length < 3)
                {
                    return false;
                }
                var protocol = BinaryPrimitives.ReadUInt16LittleEndian(body);
                int n = body[2];
                // The count comes from the sender, so it is checked against the limit and the real
                // length before anything is sliced. For a five-character version the body must be
                // 3 + 5 + 32 + 16 = 56 bytes.
                if (n > MaxVersionLength || body.Length != 3 + n + HashBytes + TokenBytes)
                {
                    return false;
                }
                var version = body.Slice(3, n);
                foreach (var b in version)
                {
                    // Only printable ASCII, space to tilde, is accepted, so control characters
                    // never reach the version text.
                    if (b is < 0x20 or > 0x7E)
                    {
                        return false;
                    }
                }
                message = new WireMessage(type, seq, Value: protocol, Text: Encoding.ASCII.GetString(version),
                    Bytes: body.Slice(3 + n, HashBytes).ToArray(), Extra: body.Slice(3 + n + HashBytes, TokenBytes).ToArray());
                return true;
            }
            case WireType.Refuse:
            case WireType.Bye:
                if (body.Length != 1 || !Enum.IsDefined((WireReason)body[0]))
                {
                    return false;
                }
                message = new WireMessage(type, seq, Value: body[0]);
                return true;
            case WireType.SeedCommit:
                if (body.Length != HashBytes)
                {
                    return false;
                }
                message = new WireMessage(type, seq, Bytes: body.ToArray());
                return true;
            case WireType.SeedReveal:
                if (body.Length != 4 + NonceBytes)
                {
                    return false;
                }
                message = new WireMessage(type, seq, Value: BinaryPrimitives.ReadInt32LittleEndian(body), Bytes: body[4..].ToArray());
                return true;
            case WireType.Skill:
                if (body.Length != 5)
                {
                    return false;
                }
                message = new WireMessage(type, seq, Turn: BinaryPrimitives.ReadInt32LittleEndian(body), Value: body[4]);
                // Turn 0 is valid; only negative turns are refused. The other types with a Turn
                // follow the same rule.
                return message.Turn >= 0;
            case WireType.CommandCommit:
                // The byte after the turn may be 0 or 1 here, but 0 to 2 in CommandReveal. Encode
                // does not check this, so a larger Value is sent and then refused on arrival.
                if (body.Length != 5 + HashBytes || body[4] > 1)
                {
                    return false;
                }
                message = new WireMessage(type, seq, Turn: BinaryPrimitives.ReadInt32LittleEndian(body), Value: body[4], Bytes: body[5..].ToArray());
                return message.Turn >= 0;
            case WireType.CommandReveal:
                if (body.Length != 5 + NonceBytes || body[4] > 2)
                {
                    return false;
                }
                message = new WireMessage(type, seq, Turn: BinaryPrimitives.ReadInt32LittleEndian(body), Value: body[4], Bytes: body[5..].ToArray());
                return message.Turn >= 0;
            case WireType.StateHash:
                if (body.Length != 12)
                {
                    return false;
                }
                message = new WireMessage(type, seq, Turn: BinaryPrimitives.ReadInt32LittleEndian(body), Number: BinaryPrimitives.ReadInt64LittleEndian(body[4..]));
                return message.Turn >= 0;
            case WireType.Ping:
            case WireType.Pong:
                if (body.Length != 8)
                {
                    return false;
                }
                // Pings and pongs carry no sequence number, so Seq stays 0 and the whole message
                // is 9 bytes.
                message = new WireMessage(type, Number: BinaryPrimitives.ReadInt64LittleEndian(body));
                return true;
            case WireType.Resume:
                if (body.Length != 4)
                {
                    return false;
                }
                message = new WireMessage(type, seq, Value: BinaryPrimitives.ReadInt32LittleEndian(body));
                return message.Value >= 0;
            default:
                // Every type now defined has its own case, so this is reached only when a WireType
                // is added without a decoding case.
                return false;
        }
    }
}
