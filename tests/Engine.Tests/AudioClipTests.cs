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
    /// <summary>
    /// A frame that asks for a clip not made yet must not make it itself: it is made on another thread,
    /// once however often it is asked for (and not again beside a warm-up already making it), and a failed
    /// making is told rather than tried again every frame.
    /// </summary>
    [Fact]
    public async Task ASoonMadeClipIsMadeOnceOnAnotherThreadAndAFailureIsTold()
    {
        using var finish = new ManualResetEventSlim();
        var makers = new System.Collections.Concurrent.ConcurrentBag<int>();
        var clip = new AudioClip("tune", () =>
        {
            makers.Add(Environment.CurrentManagedThreadId);
            finish.Wait(TimeSpan.FromSeconds(30));
            return new float[96];
        }, 48000);

        clip.MakeSoon();
        clip.MakeSoon();
        clip.IsMade.ShouldBeFalse("the caller returned while the maker waits");
        finish.Set();
        SpinWait.SpinUntil(() => clip.IsMade, TimeSpan.FromSeconds(30)).ShouldBeTrue();
        clip.SampleCount.ShouldBe(96);
        makers.ShouldHaveSingleItem().ShouldNotBe(Environment.CurrentManagedThreadId);
        clip.CouldNotBeMade.ShouldBeFalse();

        using var making = new ManualResetEventSlim();
        var warmed = 0;
        var beside = new AudioClip("effect", () =>
        {
            Interlocked.Increment(ref warmed);
            making.Set();
            finish.Wait(TimeSpan.FromSeconds(30));
            return new float[8];
        }, 48000);
        finish.Reset();
        var warmUp = Task.Run(() => beside.SampleCount);
        making.Wait(TimeSpan.FromSeconds(30)).ShouldBeTrue();
        beside.MakeSoon();
        finish.Set();
        (await warmUp).ShouldBe(8);
        beside.MakeSoon();
        warmed.ShouldBe(1, "asked while the warm-up made it, and after: made once");

        var tries = 0;
        var broken = new AudioClip("broken", () =>
        {
            Interlocked.Increment(ref tries);
            throw new InvalidOperationException("no samples");
        }, 48000);
        broken.MakeSoon();
        SpinWait.SpinUntil(() => broken.CouldNotBeMade, TimeSpan.FromSeconds(30)).ShouldBeTrue();
        broken.MakeSoon();
        (tries, broken.IsMade, broken.IsBeingMade).ShouldBe((1, false, false), "tried once; whoever asks on its own thread next sees the fault");
        Should.Throw<InvalidOperationException>(() => broken.SampleCount);
    }
}
