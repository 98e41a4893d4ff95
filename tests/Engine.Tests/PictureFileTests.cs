/*
 * Tests the cache file that stores finished pictures between runs. PictureFile.Write saves a set
 * under a version text, and PictureFile.Read gives the pictures back by name or returns null with
 * a reason. The tests write small painted pictures into a temporary folder, sometimes damage the
 * file or ask for another version, and check both the result and what is left on disk.
 */
using System.Numerics;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Engine.Tests;

public class PictureFileTests
{
    private const string Version = "art 7";

    /// <summary>A shape on a transparent ground, so bleeding changes the pixels around it.</summary>
    private static Picture Dot(string name, int size, byte red, Vector2 offset = default)
    {
        var rgba = new byte[size * size * 4];
        // Fills the middle half in each direction: for size 16, rows and columns 4 to 11. The
        // border keeps alpha 0, and that is where bleeding has something to change.
        for (var y = size / 4; y < size * 3 / 4; y++)
        {
            for (var x = size / 4; x < size * 3 / 4; x++)
            {
                var i = (y * size + x) * 4;
                rgba[i] = red;
                rgba[i + 1] = 40;
                rgba[i + 2] = 200;
                rgba[i + 3] = 255;
            }
        }
        return new Picture(name, size, size, rgba) { Offset = offset };
    }

    /// <summary>
    /// Builds new pictures on each call. The three sizes differ and only the first has an offset,
    /// so pictures swapped or read from the wrong place in the file would not match.
    /// </summary>
    private static Picture[] Fixture() => [Dot("ball", 16, 250, new Vector2(-12.5f, 3)), Dot("small", 4, 10), Dot("wide", 8, 128)];

    [Fact]
    public void PicturesReadBackReadyForUploadWithTheirSizesAndOffsets()
    {
        using var folder = new TempFolder();
        var path = folder.File("pictures.cache");
        var written = Fixture();
        PictureFile.Write(path, Version, written);

        var read = PictureFile.Read(path, Version, out var problem);

        problem.ShouldBeNull();
        read.ShouldNotBeNull();
        // Sorted before comparing, so the test does not depend on the order in which the
        // dictionary lists its names.
        read.Keys.Order().ShouldBe(["ball", "small", "wide"]);
        foreach (var p in written)
        {
            var back = read[p.Name];
            (back.Width, back.Height, back.Offset).ShouldBe((p.Width, p.Height, p.Offset));
            // What the window uploads is the same as bleeding the painted picture now.
            back.TakeUploadPixels().ShouldBe(PictureBleed.BleedEdges(p.Pixels, p.Width, p.Height));
        }
        Directory.GetFiles(folder.Path).Select(Path.GetFileName).ShouldBe(["pictures.cache"], "the file is written beside its name and renamed over it");
    }

    /// <summary>Every way a file can be unusable reads as no file, with a reason, never as an exception or wrong pictures.</summary>
    [Theory]
    [InlineData("missing", "no file yet")]
    [InlineData("empty", "damaged")]
    [InlineData("cut in the header", "damaged")]
    [InlineData("cut in the pixels", "damaged")]
    [InlineData("a pixel changed", "checksum")]
    [InlineData("the checksum changed", "checksum")]
    [InlineData("bytes added", "damaged")]
    [InlineData("another version", "another version")]
    [InlineData("another kind of file", "not a picture file")]
    [InlineData("too big", "allowed")]
    [InlineData("a folder in its place", "")]
    public void AnUnusableFileReadsAsNone(string damage, string reason)
    {
        using var folder = new TempFolder();
        var path = folder.File("pictures.cache");
        // Each case starts from a good file and spoils one thing, so the reason returned can be
        // tied to that one fault.
        PictureFile.Write(path, Version, Fixture());
        var bytes = File.ReadAllBytes(path);
        var version = Version;
        var limit = PictureFile.MaxBytes;
        switch (damage)
        {
            case "missing":
                File.Delete(path);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "cut in the header":
                File.WriteAllBytes(path, bytes[..20]);
                break;
            case "cut in the pixels":
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "a pixel changed":
                // Flips one bit and keeps the length, so the sizes still add up and it takes the
                // checksum to notice.
                bytes[bytes.Length - 40] ^= 1;
                File.WriteAllBytes(path, bytes);
                break;
            case "the checksum changed":
                // The checksum stands at the end of the file, so here the pixels are intact and
                // the stored sum is what differs.
                bytes[^1] ^= 0x80;
                File.WriteAllBytes(path, bytes);
                break;
            case "bytes added":
                // Everything up to the old end is still valid; the three extra bytes alone must
                // make the file unusable.
                File.WriteAllBytes(path, [.. bytes, 1, 2, 3]);
                break;
            case "another version":
                // The file is left alone and the reader asks for a version other than the one
                // written.
                version = "art 8";
                break;
            case "another kind of file":
                File.WriteAllText(path, "{\"coins\": 12, \"stage\": 3, \"sound\": true, \"music\": false}");
                break;
            case "too big":
                // The limit is one byte less than the length of a sound file, the tightest case
                // that must be refused.
                limit = bytes.Length - 1;
                break;
            case "a folder in its place":
                File.Delete(path);
                // The path exists but cannot be read as a file, so the failure comes from the file
                // system and must still come back as a reason.
                Directory.CreateDirectory(path);
                break;
        }

        var read = PictureFile.Read(path, version, out var problem, limit);

        read.ShouldBeNull();
        // Callers can rely on a null result coming with a message to log.
        problem.ShouldNotBeNullOrEmpty();
        problem.ShouldContain(reason);
    }

    [Fact]
    public void ANewFileReplacesTheOldOneWhole()
    {
        using var folder = new TempFolder();
        var path = folder.File("pictures.cache");
        PictureFile.Write(path, Version, Fixture());
        // A link planted under the name is replaced, not written through.
        var target = folder.File("elsewhere");
        File.WriteAllText(target, "keep me");
        var link = folder.File("linked.cache");
        File.CreateSymbolicLink(link, target);

        // Writes a smaller set over a larger one. If the old file were merely written over in
        // place, its tail or its old names could remain.
        PictureFile.Write(path, "art 8", [Dot("other", 8, 1)]);
        PictureFile.Write(link, Version, Fixture());

        PictureFile.Read(path, "art 8", out _)!.Keys.ShouldBe(["other"]);
        // Asking with the old version now fails, which shows that the version was replaced
        // together with the pictures.
        PictureFile.Read(path, Version, out var problem).ShouldBeNull();
        problem!.ShouldContain("another version");
        // The text behind the link is unchanged and the link itself is gone, so the new file took
        // over the name and did not follow it.
        File.ReadAllText(target).ShouldBe("keep me");
        new FileInfo(link).LinkTarget.ShouldBeNull();
    }

    [Fact]
    public void PicturesThatWouldPassTheLimitAreNotWritten()
    {
        using var folder = new TempFolder();
        var path = folder.File("pictures.cache");

        // The fixture's pixels alone take 1,024 + 64 + 256 = 1,344 bytes, which is past the limit
        // of 1000.
        Should.Throw<InvalidOperationException>(() => PictureFile.Write(path, Version, Fixture(), maxBytes: 1000));

        // Looks for any entry at all, so a half-written temporary file left behind would fail the
        // test too.
        Directory.GetFileSystemEntries(folder.Path).ShouldBeEmpty();
    }
}
