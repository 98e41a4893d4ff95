/*
 * Exports the icon files to a temporary folder and walks their bytes by hand, and checks the drawn
 * icon at several sizes. The container test follows the offsets and lengths stored in the ICO and
 * ICNS files and passes each embedded image to PngSize, so a wrong length or offset shows up as a
 * missing signature or a wrong size. The drawing tests sample pixels of AppIcon.Draw directly.
 */
using System.Buffers.Binary;
using Roarshambo.Game.art;

namespace Roarshambo.Game.Tests.art;

/// <summary>The exported icon files, read back the way the desktops read them.</summary>
public class IconFileTests
{
    private static readonly byte[] _pngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from a PNG's header chunk.</summary>
    private static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        png[..8].SequenceEqual(_pngSignature).ShouldBeTrue("a PNG signature");
        // The size follows the 8 signature bytes and the header chunk's 4-byte length and 4-byte
        // type, so width is at 16 and height at 20, both big-endian.
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    [Fact]
    public void ExportWritesAnIcoAndAnIcnsWhoseEntriesAreTheRightSizedPngs()
    {
        var folder = Directory.CreateTempSubdirectory("roarshambo-icons-").FullName;
        try
        {
            IconFiles.Export(folder);
            foreach (var size in AppIcon.Sizes)
            {
                PngSize(File.ReadAllBytes(Path.Combine(folder, $"roarshambo-{size}.png"))).ShouldBe((size, size));
            }

            var ico = File.ReadAllBytes(Path.Combine(folder, "roarshambo.ico"));
            BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)).ShouldBe((ushort)1, "type: icon");
            var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
            count.ShouldBe((ushort)IconFiles.IcoSizes.Length);
            // An ICO starts with 6 bytes of header and 16 bytes per entry, so with three entries
            // the first image would begin at 6 + 48 = 54.
            var end = 6 + 16 * count;
            for (var i = 0; i < count; i++)
            {
                var e = ico.AsSpan(6 + 16 * i);
                var size = IconFiles.IcoSizes[i];
                (e[0], e[1]).ShouldBe(((byte)(size % 256), (byte)(size % 256)), "one byte each, 0 for 256");
                var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
                var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
                // Each image must start where the last one ended, which rules out gaps and
                // overlaps; the final check against the file length rules out trailing bytes.
                offset.ShouldBe(end, "images follow one another");
                PngSize(ico.AsSpan(offset, length)).ShouldBe((size, size));
                end = offset + length;
            }
            end.ShouldBe(ico.Length);

            var icns = File.ReadAllBytes(Path.Combine(folder, "roarshambo.icns"));
            icns.AsSpan(0, 4).SequenceEqual("icns"u8).ShouldBeTrue();
            ((int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4))).ShouldBe(icns.Length);
            var seen = new List<(string, int)>();
            // The file header takes 8 bytes. Each element then has a 4-byte type and a 4-byte
            // big-endian length that counts those 8 bytes too, so the PNG is length - 8 long.
            for (var at = 8; at < icns.Length;)
            {
                var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
                // An element with nothing after its header is rejected here, which also guarantees
                // that the loop moves forward.
                length.ShouldBeGreaterThan(8);
                seen.Add((type, PngSize(icns.AsSpan(at + 8, length - 8)).Width));
                at += length;
                at.ShouldBeLessThanOrEqualTo(icns.Length, "an element runs past the file's end");
            }
            // Compares types and sizes in file order, so the export must keep the order of
            // IcnsEntries.
            seen.ShouldBe(IconFiles.IcnsEntries.Select(e => (e.Type, e.Size)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(512)]
    public void EverySizeIsARoundedTileWithTheHeadOnIt(int size)
    {
        var icon = AppIcon.Draw(size);
        (icon.Width, icon.Height).ShouldBe((size, size));
        byte Alpha(int x, int y) => icon.Pixels[(y * size + x) * 4 + 3];
        Alpha(0, 0).ShouldBe((byte)0, "the corners are cut round");
        Alpha(size - 1, size - 1).ShouldBe((byte)0);
        Alpha(size / 2, size / 2).ShouldBe((byte)255, "the tile is solid");
        // The head is green: the middle of the icon is mostly the dinosaur's skin, not the sunset.
        var green = 0;
        for (var y = size / 3; y < size * 2 / 3; y++)
        {
            for (var x = size / 4; x < size / 2; x++)
            {
                var i = (y * size + x) * 4;
                green += icon.Pixels[i + 1] > icon.Pixels[i] && icon.Pixels[i + 1] > icon.Pixels[i + 2] ? 1 : 0;
            }
        }
        // The sampled block is a third of the height by a quarter of the width, a twelfth of the
        // icon, and more than half of it must be green. At size 16 that is 20 pixels, of which at
        // least 11 must count.
        green.ShouldBeGreaterThan(size * size / 12 / 2, "the head should fill the middle");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(4096)]
    public void SizesOutsideWhatAnyDesktopUsesAreRefused(int size) =>
        Should.Throw<ArgumentOutOfRangeException>(() => AppIcon.Draw(size));
}
