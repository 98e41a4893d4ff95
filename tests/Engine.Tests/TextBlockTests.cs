/*
 * Checks that a text block keeps its string, character and UTF-8 forms in step, that its version
 * moves only when the text changes, and that setting short numbers from a span allocates nothing.
 * ShouldHold compares the three forms after each change.
 */
using System.Globalization;
using System.Text;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Engine.Tests;

public class TextBlockTests
{
    private static void ShouldHold(TextBlock block, string expected)
    {
        block.Text.ShouldBe(expected);
        block.Chars.ToString().ShouldBe(expected);
        // The bytes end in a zero that belongs to the span, so even an empty text gives one byte.
        block.Utf8.ToArray().ShouldBe([.. Encoding.UTF8.GetBytes(expected), (byte)0]);
    }

    [Fact]
    public void StringsAndCharactersGiveTheSameTextAndBytesAndTheVersionMovesOnlyOnAChange()
    {
        // Each step: set from a string or from characters, and whether the text changes.
        (string Text, bool AsChars, bool Changes)[] steps =
        [
            ("12", true, true),
            ("12", false, false),
            ("12", true, false),
            ("9", true, true),
            ("Héllo wörld ✓ — a line longer than the first buffer holds", true, true),
            ("Héllo wörld ✓ — a line longer than the first buffer holds", false, false),
            ("short", false, true),
            ("a longer one again, set from a string this time, past the buffers", false, true),
            ("", true, true),
            ("", false, false),
            ("7 / 100", true, true),
        ];
        var block = new TextBlock();
        ShouldHold(block, "");
        foreach (var (text, asChars, changes) in steps)
        {
            // Setting the property returns nothing, so comparing versions is the check that works
            // for both ways of setting.
            var version = block.Version;
            if (asChars)
            {
                block.Set(text.AsSpan()).ShouldBe(changes, text);
            }
            else
            {
                block.Text = text;
            }
            (block.Version != version).ShouldBe(changes, text);
            ShouldHold(block, text);
        }
    }

    [Fact]
    public void ANumberCountingDownAllocatesNothingOnceItsBufferIsThere()
    {
        static long CountDown(TextBlock block)
        {
            // The longest number is 100000, six characters, so sixteen are plenty.
            Span<char> shown = stackalloc char[16];
            var before = GC.GetAllocatedBytesForCurrentThread();
            // 100000 leaves 5 when divided by 7, so the last number set is 5 and the next step,
            // -2, ends the loop.
            for (var n = 100_000; n > 0; n -= 7)
            {
                if (!n.TryFormat(shown, out var length, provider: CultureInfo.InvariantCulture))
                {
                    throw new InvalidOperationException("the number does not fit");
                }
                block.Set(shown[..length]);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var block = new TextBlock();
        // Six characters, as many as the longest number counted, so the buffer has its full size
        // before measuring starts.
        block.Set("123456");
        // Once to have the code compiled (the runtime may allocate while it does), then measured.
        CountDown(new TextBlock());
        CountDown(block).ShouldBe(0);
        ShouldHold(block, "5");
    }
}
