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
            Interlocked.Increment(ref made);
            Thread.Sleep(20);
            return new Picture("inner name", 3, 2, new byte[3 * 2 * 4]);
        });
        picture.IsMade.ShouldBeFalse();
        picture.Name.ShouldBe("late");
        made.ShouldBe(0, "holding or naming a picture paints nothing");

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

        Should.Throw<InvalidOperationException>(() => picture.Width);
        Should.Throw<InvalidOperationException>(() => picture.Pixels);
        picture.IsMade.ShouldBeFalse();
    }
}
