using Roarshambo.Engine.Audio;

namespace Roarshambo.Engine.Tests;

public class AudioClipTests
{
    [Fact]
    public void AClipMadeOnFirstUseIsMadeOnceWhoeverAsksFirst()
    {
        var made = 0;
        using var start = new ManualResetEventSlim();
        var clip = new AudioClip("late", () =>
        {
            Interlocked.Increment(ref made);
            Thread.Sleep(20);
            return new float[480];
        }, 48000);
        clip.IsMade.ShouldBeFalse();
        made.ShouldBe(0, "holding a clip synthesises nothing");

        var threads = Enumerable.Range(0, 6).Select(i => new Thread(() =>
        {
            start.Wait();
            _ = i % 3 switch { 0 => clip.Samples.Length, 1 => clip.SampleCount, _ => (int)(clip.Length * 1000) };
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
        (clip.IsMade, clip.HoldsSamples, clip.SampleCount, clip.Length).ShouldBe((true, true, 480, 0.01));
    }

    [Fact]
    public void AClipMadeOnFirstUseLetsGoOfItsSamplesAndMakesThemAgainOnlyWhenAsked()
    {
        var made = 0;
        var late = new AudioClip("late", () =>
        {
            made++;
            return [0.25f, -0.5f, 0.75f, 0f];
        }, 8000);
        var given = new AudioClip("given", [0.5f, 0.5f], 8000);
        _ = late.Samples;

        late.ReleaseSamples().ShouldBeTrue();
        late.ReleaseSamples().ShouldBeFalse("nothing is held the second time");
        given.ReleaseSamples().ShouldBeFalse("a clip handed its samples cannot make them again, so it keeps them");

        (late.IsMade, late.HoldsSamples, given.HoldsSamples).ShouldBe((true, false, true));
        // What a player of the clip asks without its samples: how long it is.
        (late.SampleCount, late.Length).ShouldBe((4, 0.0005));
        made.ShouldBe(1, "the count and length stay known without synthesising again");
        late.Samples.ShouldBe([0.25f, -0.5f, 0.75f, 0f]);
        made.ShouldBe(2);
        given.Samples.ShouldBe([0.5f, 0.5f]);
    }

    /// <summary>
    /// A tune asked for while the start's warm-up makes it waits for it instead of holding up the frame, so
    /// "being made" must be true exactly while a maker runs, and false again when the maker fails (or the
    /// tune would wait for ever).
    /// </summary>
    [Fact]
    public void AClipIsBeingMadeOnlyWhileAThreadMakesIt()
    {
        using var making = new ManualResetEventSlim();
        using var finish = new ManualResetEventSlim();
        var fail = true;
        var clip = new AudioClip("tune", () =>
        {
            making.Set();
            finish.Wait();
            return fail ? throw new InvalidOperationException("no tune") : new float[96];
        }, 48000);
        clip.IsBeingMade.ShouldBeFalse("nobody has asked yet");

        var maker = Task.Run(() => clip.SampleCount);
        making.Wait(TimeSpan.FromSeconds(30)).ShouldBeTrue();
        (clip.IsBeingMade, clip.IsMade).ShouldBe((true, false));
        finish.Set();
        Should.Throw<InvalidOperationException>(maker);
        (clip.IsBeingMade, clip.IsMade).ShouldBe((false, false), "a maker that failed leaves the clip to whoever asks next");

        fail = false;
        clip.SampleCount.ShouldBe(96);
        (clip.IsBeingMade, clip.IsMade).ShouldBe((false, true));
    }
}
