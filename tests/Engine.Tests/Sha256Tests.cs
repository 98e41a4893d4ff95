/*
 * Checks the engine's own SHA-256 against fixed digests and against the runtime's implementation,
 * with lengths chosen where padding changes the number of 64-byte blocks.
 */
using Roarshambo.Engine.Storage;

namespace Roarshambo.Engine.Tests;

public class Sha256Tests
{
    [Fact]
    public void KnownDigestsComeOut()
    {
        Convert.ToHexStringLower(Sha256.HashData(""u8)).ShouldBe("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855");
        Convert.ToHexStringLower(Sha256.HashData("abc"u8)).ShouldBe("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad");
        // These 56 bytes plus the marker byte and the 8-byte length make 65, so the padding spills
        // into a second block; 55 bytes would just fit.
        Convert.ToHexStringLower(Sha256.HashData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq"u8))
            .ShouldBe("248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1");
    }

    /// <summary>Lengths around the block and padding edges, and a long input, against the runtime's own.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(100_003)]
    public void DigestsMatchTheRuntimesAtEveryLength(int length)
    {
        var data = new byte[length];
        // Seeding with the length gives the same bytes on each run, so a failure can be repeated.
        new Random(length).NextBytes(data);
        Sha256.HashData(data).ShouldBe(System.Security.Cryptography.SHA256.HashData(data));
    }

    [Fact]
    public void ADestinationTooShortIsRefused()
    {
        // A digest takes 32 bytes, so 31 is the largest size that must be refused.
        Should.Throw<ArgumentOutOfRangeException>(() => Sha256.HashData("abc"u8, new byte[31]));
    }
}
