/*
 * Checks the sound, picture and text conversions that feed the window library, using plain arrays
 * so that no window has to open. Samples are encoded as a WAV file, transparent pixels take on
 * nearby colour before upload, and UTF-8 bytes are decoded one codepoint at a time. The expected
 * values are small enough to work out by hand, apart from the large picture, where two runs are
 * compared with each other.
 */
using Roarshambo.Engine.Raylib;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Window.Tests;

public sealed class MediaTests
{
    [Fact]
    public void ClipBecomesAFloatWavFileWithItsSamples()
    {
        float[] samples = [0f, 0.5f, -1f, 0.25f];
        var wav = new byte[RaylibAudio.WavBytes(samples.Length)];
        RaylibAudio.EncodeWav(samples, 44100, wav);
        // A 44-byte header, then four samples of four bytes each.
        wav.Length.ShouldBe(44 + 16);
        System.Text.Encoding.ASCII.GetString(wav, 0, 4).ShouldBe("RIFF");
        System.Text.Encoding.ASCII.GetString(wav, 8, 4).ShouldBe("WAVE");
        // Format tag 3 means IEEE float; the fields after it are one channel, the sample rate and
        // the data size in bytes.
        BitConverter.ToInt16(wav, 20).ShouldBe((short)3);
        BitConverter.ToInt16(wav, 22).ShouldBe((short)1);
        BitConverter.ToInt32(wav, 24).ShouldBe(44100);
        BitConverter.ToInt32(wav, 40).ShouldBe(16);
        // Skipping two samples of four bytes lands on the third, -1.
        BitConverter.ToSingle(wav, 44 + 8).ShouldBe(-1f);
    }

    [Fact]
    public void TransparentPixelsTakeTheColourOfTheirVisibleNeighbours()
    {
        // 3×1: red opaque, transparent black, transparent black.
        byte[] rgba = [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0];
        var bled = PictureBleed.BleedEdges(rgba, 3, 1);
        bled[4..8].ShouldBe(new byte[] { 255, 0, 0, 0 });
        // This pixel is two steps from the red one, so it gets its colour through the middle
        // pixel. Alpha stays 0 in both.
        bled[8..12].ShouldBe(new byte[] { 255, 0, 0, 0 });
        rgba[4].ShouldBe((byte)0, "the picture's own pixels stay untouched");
    }

    [Fact]
    public void BigPicturesBleedSideBySideToTheSameResult()
    {
        // Scattered coloured specks on a clear field, big enough to bleed on several threads.
        const int w = 300, h = 200;
        var rgba = new byte[w * h * 4];
        // The fixed seed gives the same specks on every run; about one pixel in forty is opaque.
        var random = new Random(7);
        for (var i = 0; i < w * h; i++)
        {
            if (random.Next(40) == 0)
            {
                rgba[i * 4] = (byte)random.Next(256);
                rgba[i * 4 + 1] = (byte)random.Next(256);
                rgba[i * 4 + 2] = (byte)random.Next(256);
                rgba[i * 4 + 3] = 255;
            }
        }
        // The highest possible threshold keeps this run on one thread, while a threshold of 1
        // splits the next one.
        var together = PictureBleed.BleedEdges(rgba, w, h, parallelFrom: int.MaxValue);
        var apart = PictureBleed.BleedEdges(rgba, w, h, parallelFrom: 1);
        apart.ShouldBe(together);
        // A lone speck reaches pixels a few steps away only if every pass ran.
        var lone = new byte[w * h * 4];
        lone[(10 * w + 10) * 4] = 200;
        lone[(10 * w + 10) * 4 + 3] = 255;
        var spread = PictureBleed.BleedEdges(lone, w, h, parallelFrom: 1);
        // The speck sits at x 10, y 10. Colour moves one pixel per pass and stops after four, so x
        // 14 is reached and x 15 is not.
        spread[(10 * w + 14) * 4].ShouldBe((byte)200);
        spread[(10 * w + 15) * 4].ShouldBe((byte)0);
    }

    [Fact]
    public void APicturePreparedAheadUploadsTheSamePixelsAsOneBledOnTheSpot()
    {
        byte[] rgba = [0, 200, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 255, 255];
        var expected = PictureBleed.BleedEdges(rgba, 2, 2);
        var picture = new Picture("p", 2, 2, rgba);
        // Taken before PrepareUpload, so the bleeding happens during this call. The order of these
        // four calls matters: the next take receives the prepared copy, and the last has to bleed
        // again.
        var onTheSpot = picture.TakeUploadPixels();
        picture.PrepareUpload();
        var ahead = picture.TakeUploadPixels();
        var again = picture.TakeUploadPixels();
        onTheSpot.ShouldBe(expected);
        ahead.ShouldBe(expected);
        again.ShouldBe(expected, "a texture made again for a new window gets the same pixels");
        ReferenceEquals(ahead, again).ShouldBeFalse("the prepared copy is handed over once, not kept");
        picture.Pixels.ShouldBe(rgba);
    }

    [Theory]
    [InlineData("A", new[] { 0x41 })]
    [InlineData("é→", new[] { 0xE9, 0x2192 })]
    [InlineData("\U0001F996", new[] { 0x1F996 })]
    public void Utf8IsDecodedToCodepoints(string text, int[] expected)
    {
        // The decoder is given no length by the caller; the added zero byte is what ends the loop.
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        var got = new List<int>();
        var i = 0;
        while (TextSystem.NextCodepoint(bytes, ref i, out var cp))
        {
            got.Add(cp);
        }
        got.ShouldBe(expected);
    }

    [Fact]
    public void BrokenUtf8BecomesReplacementCharactersWithoutReadingPastTheEnd()
    {
        // E2 86 opens a three-byte sequence that 41 cannot finish, so the pair becomes one
        // replacement character and 41 is still read as a letter. FF is never valid in UTF-8, and
        // the zero right after it must still stop the loop.
        byte[] bytes = [0xE2, 0x86, 0x41, 0xFF, 0];
        var got = new List<int>();
        var i = 0;
        while (TextSystem.NextCodepoint(bytes, ref i, out var cp))
        {
            got.Add(cp);
        }
        got.ShouldBe([0xFFFD, 0x41, 0xFFFD]);
    }
}
