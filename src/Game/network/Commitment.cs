using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Roarshambo.Game.network;

/// <summary>
/// A hidden choice: the hash of what was chosen with a fresh random nonce. Sent first; the choice and
/// nonce follow only once both sides' commitments are in, and must hash to the same value.
/// </summary>
public static class Commitment
{
#pragma warning disable RS0030 // Hidden choices need randomness the other player cannot work out from any seed.
    public static byte[] NewNonce() => RandomNumberGenerator.GetBytes(WireMessage.NonceBytes);

    public static byte[] SecretBytes(int count) => RandomNumberGenerator.GetBytes(count);

    /// <summary>Uniform over lower ≤ n &lt; upper, from the system's secure source.</summary>
    public static int SecretInt(int lower, int upper) => RandomNumberGenerator.GetInt32(lower, upper);
#pragma warning restore RS0030

    /// <summary>What is bound: the purpose, the turn, the side and the value, so a reveal cannot be moved to another turn.</summary>
    public static byte[] Of(string purpose, int turn, int side, int value, ReadOnlySpan<byte> nonce)
    {
        Span<byte> data = stackalloc byte[16 + 12 + WireMessage.NonceBytes];
        data.Clear();
        var label = Encoding.ASCII.GetBytes(purpose);
        label.AsSpan(0, Math.Min(16, label.Length)).CopyTo(data);
        BinaryPrimitives.WriteInt32LittleEndian(data[16..], turn);
        BinaryPrimitives.WriteInt32LittleEndian(data[20..], side);
        BinaryPrimitives.WriteInt32LittleEndian(data[24..], value);
        nonce.CopyTo(data[28..]);
        return SHA256.HashData(data);
    }

    public static bool Matches(ReadOnlySpan<byte> commitment, string purpose, int turn, int side, int value, ReadOnlySpan<byte> nonce) =>
        nonce.Length == WireMessage.NonceBytes && CryptographicOperations.FixedTimeEquals(commitment, Of(purpose, turn, side, value, nonce));

    /// <summary>A number from the left's and the right's revealed nonces of one exchange.</summary>
    public static int Salt(ReadOnlySpan<byte> leftNonce, ReadOnlySpan<byte> rightNonce)
    {
        Span<byte> data = stackalloc byte[2 * WireMessage.NonceBytes];
        data.Clear();
        leftNonce[..Math.Min(leftNonce.Length, WireMessage.NonceBytes)].CopyTo(data);
        rightNonce[..Math.Min(rightNonce.Length, WireMessage.NonceBytes)].CopyTo(data[WireMessage.NonceBytes..]);
        return BinaryPrimitives.ReadInt32LittleEndian(SHA256.HashData(data));
    }

    /// <summary>The battle's seed from both halves: neither side alone can steer it.</summary>
    public static int CombineSeed(int leftHalf, int rightHalf)
    {
        Span<byte> data = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(data, leftHalf);
        BinaryPrimitives.WriteInt32LittleEndian(data[4..], rightHalf);
        return BinaryPrimitives.ReadInt32LittleEndian(SHA256.HashData(data));
    }
}
