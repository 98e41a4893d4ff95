/*
 * Covers pictures that are painted by a function on first use: when the painting runs, how often,
 * and what happens when it fails or when the pixels are let go. The tests count the calls to the
 * painting function and compare that count after reading sizes or pixels, since those reads are
 * what set it off.
 */
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Engine.Tests;

public class PictureTests
{
    [Fact]
    public void APictureMadeOnFirstUseIsMadeOnceWhoeverAsksFirst()
    {
        var made = 0;
        using var start = new ManualResetEventSlim();
        var picture = new Picture("late", () =>
        {
            // Counted with Interlocked so that the number would be right even if two threads did
            // paint at once.
            Interlocked.Increment(ref made);
            // Keeps the painting going long enough for the other threads to arrive while it is
            // unfinished.
            Thread.Sleep(20);
            return new Picture("inner name", 3, 2, new byte[3 * 2 * 4]);
        });
        picture.IsMade.ShouldBeFalse();
        picture.Name.ShouldBe("late");
        made.ShouldBe(0, "holding or naming a picture paints nothing");

        // Six threads, two for each way of asking, all held at the event so that they ask at
        // nearly the same moment.
        var threads = Enumerable.Range(0, 6).Select(i => new Thread(() =>
        {
            start.Wait();
            _ = i % 3 switch { 0 => picture.Width, 1 => picture.Pixels.Length, _ => picture.PreparedPixels().Length };
        })).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }
        start.Set();
        foreach (var t in threads)
        {
            t.Join();
        }

        made.ShouldBe(1);
        (picture.Width, picture.Height, picture.Name, picture.IsMade).ShouldBe((3, 2, "late", true));
    }

    [Fact]
    public void APictureWhosePaintingFailsSaysSoEachTimeItIsAsked()
    {
        var picture = new Picture("broken", () => throw new InvalidOperationException("no paint"));

        // Asked twice through different members: the first failure must not leave the picture
        // looking made or give the second caller an empty result.
        Should.Throw<InvalidOperationException>(() => picture.Width);
        Should.Throw<InvalidOperationException>(() => picture.Pixels);
        picture.IsMade.ShouldBeFalse();
    }

    [Fact]
    public void APictureMadeOnFirstUseLetsGoOfItsPixelsAndMakesThemAgainWhenAsked()
    {
        var made = 0;
        var late = new Picture("late", () =>
        {
            made++;
            return new Picture("late", 2, 2, [.. Enumerable.Range(0, 16).Select(i => (byte)(i * 10))]) { Offset = new(4, 5) };
        });
        var painted = new Picture("painted", 1, 1, [1, 2, 3, 4]);
        // Reading the pixels is what paints the picture for the first time, so made is 1 from here
        // on.
        var first = late.Pixels;

        late.ReleasePixels();
        painted.ReleasePixels();

        late.HoldsPixels.ShouldBeFalse();
        (late.Width, late.Height, late.Offset).ShouldBe((2, 2, new System.Numerics.Vector2(4, 5)), "size and place stay");
        late.PrepareUpload();
        made.ShouldBe(1, "a picture let go after its upload has nothing left to prepare");
        // Compared by content, so the second painting must give the same bytes as the first.
        late.Pixels.ShouldBe(first);
        made.ShouldBe(2);
        painted.HoldsPixels.ShouldBeTrue("a picture that cannot make its pixels again keeps them");
        painted.Pixels.ShouldBe([1, 2, 3, 4]);
    }
}
