/*
 * Checks that a sound cache file returns exactly what was written, and that an unusable one gives
 * null and a reason instead of partial data. Each test writes the entries of Fixture through
 * SoundFile.Write into a temporary folder; the damage test spoils either the entries before the
 * write or the bytes after it, then reads the file back. The version text given to Read must match
 * the one written.
 */
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Engine.Tests;

public class SoundFileTests
{
    private const string Version = "sounds 3";

    /// <summary>
    /// Builds a new array on each call, because the damage test replaces elements in it. The
    /// "empty" entry covers a sound with no samples, and "low" has another rate and enough samples
    /// for the cuts and the size limit.
    /// </summary>
    private static SoundFile.Entry[] Fixture() =>
    [
        // Values a text or rounding round trip would change: the smallest subnormal, negative zero, full scale.
        new("hit", 48000, [0f, -0f, 1f, -1f, float.Epsilon, 0.1f, -0.33333334f, 1e-30f]),
        new("empty", 48000, []),
        new("low", 8000, [.. Enumerable.Range(0, 3001).Select(i => MathF.Sin(i * 0.01f))]),
    ];

    [Fact]
    public void SoundsReadBackBitForBitWithTheirRates()
    {
        using var folder = new TempFolder();
        var path = folder.File("sounds.cache");
        var written = Fixture();
        SoundFile.Write(path, Version, written);

        var read = SoundFile.Read(path, Version, out var problem);

        problem.ShouldBeNull();
        read.ShouldNotBeNull();
        read.Keys.Order().ShouldBe(["empty", "hit", "low"]);
        foreach (var s in written)
        {
            var back = read[s.Name];
            back.SampleRate.ShouldBe(s.SampleRate);
            // Compares bit patterns, since 0f and -0f are equal as floats and a lost sign would go
            // unnoticed.
            back.Samples.Select(BitConverter.SingleToInt32Bits).ShouldBe(s.Samples.Select(BitConverter.SingleToInt32Bits));
        }
        Directory.GetFiles(folder.Path).Select(Path.GetFileName).ShouldBe(["sounds.cache"], "the file is written beside its name and renamed over it");
    }

    /// <summary>
    /// What only a sound file can get wrong (the damage every made file shares is in <see cref="PictureFileTests"/>):
    /// a rate no clip may have, entries that do not add up, a file of the other kind under its name.
    /// </summary>
    [Theory]
    [InlineData("a rate of zero", "damaged (sound 0)")]
    [InlineData("a rate beyond any device", "damaged (sound 0)")]
    [InlineData("a name twice", "damaged (sound 1)")]
    [InlineData("a sample changed", "damaged (checksum)")]
    [InlineData("cut in the samples", "damaged")]
    [InlineData("a picture file in its place", "not a sound file")]
    [InlineData("another version", "another version")]
    public void AnUnusableFileReadsAsNone(string damage, string reason)
    {
        using var folder = new TempFolder();
        var path = folder.File("sounds.cache");
        var version = Version;
        var entries = Fixture();
        // These cases spoil the entries before writing, so the file is intact with a matching
        // checksum and the entry checks themselves have to reject it.
        switch (damage)
        {
            case "a rate of zero":
                entries[0] = entries[0] with { SampleRate = 0 };
                break;
            case "a rate beyond any device":
                entries[0] = entries[0] with { SampleRate = SoundFile.MaxSampleRate + 1 };
                break;
            case "a name twice":
                // Entry 1 takes the name of entry 0, so the fault is reported at sound 1, where
                // the name appears the second time.
                entries[1] = entries[1] with { Name = "hit" };
                break;
        }
        SoundFile.Write(path, Version, entries);
        var bytes = File.ReadAllBytes(path);
        // These cases act after a good write. Flipping one bit keeps the length right, so the
        // checksum has to catch it.
        switch (damage)
        {
            case "a sample changed":
                bytes[bytes.Length - 40] ^= 1;
                File.WriteAllBytes(path, bytes);
                break;
            case "cut in the samples":
                File.WriteAllBytes(path, bytes[..(bytes.Length - 100)]);
                break;
            case "a picture file in its place":
                // Written with the same version text, so the refusal has to come from the kind of
                // file and not from its version.
                PictureFile.Write(path, Version, [new Picture("p", 1, 1, [1, 2, 3, 4])]);
                break;
            case "another version":
                version = "sounds 4";
                break;
        }

        var read = SoundFile.Read(path, version, out var problem);

        read.ShouldBeNull();
        problem.ShouldNotBeNull().ShouldContain(reason);
    }

    [Fact]
    public void SoundsThatWouldPassTheLimitAreNotWritten()
    {
        using var folder = new TempFolder();
        var path = folder.File("sounds.cache");

        // The 3001 samples of "low" take 12004 bytes at four bytes each, well above 5000. The
        // write must throw and leave nothing behind, not even a temporary file.
        Should.Throw<InvalidOperationException>(() => SoundFile.Write(path, Version, Fixture(), maxBytes: 5000));

        Directory.GetFileSystemEntries(folder.Path).ShouldBeEmpty();
    }
}
