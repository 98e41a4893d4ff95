/*
 * Checks, frame by frame, how sequences wait, repeat, stop, fail and restart in a simulated world.
 * Tests build a fresh host, attach a component, start a sequence through it and step the host; the
 * sequence adds named steps with the current frame number to the component's list, which the
 * assertions read. Owner supplies iterators that yield waits, while Reused holds one StepSequence
 * driven by step number. Expected frames rest on 60 frames to the second, so 1.5 s is 90 frames.
 */
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Engine.Tests;

public class SequenceTests
{
    private sealed class Owner : Component
    {
        public readonly List<(string Step, long Frame)> Steps = [];
        /// <summary>
        /// Set in Chain's finally block, so it turns true when the waits run out and also when the
        /// iterator is disposed while suspended at one.
        /// </summary>
        public bool Cleaned;

        public IEnumerator<Wait> Chain(params double[] waits)
        {
            try
            {
                foreach (var w in waits)
                {
                    yield return Wait.Seconds(w);
                    Steps.Add(($"after {w}", World.Time.FrameCount));
                }
            }
            finally
            {
                Cleaned = true;
            }
        }

        public IEnumerator<Wait> Loop(double every)
        {
            while (true)
            {
                yield return Wait.Seconds(every);
                Steps.Add(("tick", World.Time.FrameCount));
            }
        }
    }

    /// <summary>
    /// Waits count from the frame where the previous one ended: 90, then 90 + 210 = 300, then 420.
    /// A zero wait still costs one frame (421), 0.02 s is 1.2 frames and rounds up to two (423),
    /// and the last 150 give 573.
    /// </summary>
    [Fact]
    public void ChainedWaitsAtSixtyFramesASecondLandOnExactFramesOverSeveralSeconds()
    {
        using var host = TestKit.Host();
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        var start = host.World.Time.FrameCount;
        owner.StartSequence(owner.Chain(1.5, 3.5, 2.0, 0, 0.02, 2.5));
        host.StepSeconds(15);
        owner.Steps.Select(s => s.Frame - start).ShouldBe([90L, 300, 420, 421, 423, 573]);
        owner.Cleaned.ShouldBeTrue();
        host.World.Sequences.RunningCount.ShouldBe(0);
    }

    /// <summary>
    /// Tick i must land on frame 30 times i, counted from a start at frame 0. An error of one frame
    /// per wait would move the last tick from 3600 to 3720.
    /// </summary>
    [Fact]
    public void ARepeatingWaitDoesNotDriftOverAMinute()
    {
        using var host = TestKit.Host();
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        owner.StartSequence(owner.Loop(0.5));
        host.StepSeconds(60);
        owner.Steps.Count.ShouldBe(120);
        owner.Steps.Select(s => s.Frame).ShouldBe(Enumerable.Range(1, 120).Select(i => i * 30L));
    }

    /// <summary>
    /// Lengths grow by 15 frames per owner up to 5 s, inside the 6 s stepped. Single also fails if
    /// an owner resumed twice.
    /// </summary>
    [Fact]
    public void ManySequencesRunAtOnceEachOnItsOwnClock()
    {
        using var host = TestKit.Host();
        var owners = Enumerable.Range(1, 20).Select(i => host.World.CreateObject($"o{i}").AddComponent<Owner>()).ToList();
        for (var i = 0; i < owners.Count; i++)
        {
            owners[i].StartSequence(owners[i].Chain((i + 1) * 0.25));
        }
        host.StepSeconds(6);
        for (var i = 0; i < owners.Count; i++)
        {
            owners[i].Steps.Single().Frame.ShouldBe((i + 1) * 15L);
        }
    }

    /// <summary>
    /// At half scale each frame advances scaled time by 1/120 s, so a 1 s wait takes 120 frames.
    /// </summary>
    [Fact]
    public void HalfTimeScaleDoublesAWait()
    {
        using var host = TestKit.Host();
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        host.World.Time.TimeScale = 0.5f;
        owner.StartSequence(owner.Chain(1.0));
        host.StepSeconds(3);
        owner.Steps.Single().Frame.ShouldBe(120L);
    }

    /// <summary>
    /// The parent goes halfway through the first wait, so no step may be logged. Cleaned still
    /// turns true because disposing a suspended iterator runs its finally block. The extra 3 s
    /// would expose a late resume.
    /// </summary>
    [Fact]
    public void ASequenceDiesWithItsOwnerAndItsCleanupRuns()
    {
        using var host = TestKit.Host();
        var parent = host.World.CreateObject("parent");
        var owner = host.World.CreateObject("child", parent).AddComponent<Owner>();
        var handle = owner.StartSequence(owner.Chain(1.0, 1.0));
        host.StepSeconds(0.5);
        handle.IsRunning.ShouldBeTrue();

        parent.Destroy(); // the owner goes with its parent
        host.Step();
        handle.IsRunning.ShouldBeFalse();
        owner.Cleaned.ShouldBeTrue();
        host.StepSeconds(3);
        owner.Steps.ShouldBeEmpty();
        host.World.Sequences.RunningCount.ShouldBe(0);
    }

    /// <summary>
    /// HandsOver starts a sequence from its finally block, so a new one arrives while the owner's
    /// are being torn down. Its 10 s wait outlasts the test, which means only disposal can reach
    /// that block.
    /// </summary>
    [Fact]
    public void ACleanupThatStartsAnotherSequenceWhenItsOwnerGoesIsHarmless()
    {
        using var host = TestKit.Host();
        var survivor = host.World.CreateObject("survivor").AddComponent<Owner>();
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        owner.StartSequence(HandsOver());
        owner.StartSequence(owner.Loop(1));
        host.Step();
        owner.GameObject.Destroy();
        host.Step();
        host.StepSeconds(1.1);
        survivor.Steps.Count.ShouldBe(2);
        host.World.Log.ExceptionCount.ShouldBe(0);

        IEnumerator<Wait> HandsOver()
        {
            try
            {
                yield return Wait.Seconds(10);
            }
            finally
            {
                survivor.StartSequence(survivor.Chain(0.5, 0.5));
            }
        }
    }

    /// <summary>
    /// A handle stands for one run, not for the pooled runner behind it. The second loop must
    /// survive the old handle and tick every 6 frames, 10 times in 60.
    /// </summary>
    [Fact]
    public void AStaleHandleCannotStopTheSequenceThatReusedItsRunner()
    {
        using var host = TestKit.Host();
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        var first = owner.StartSequence(owner.Loop(0.1));
        owner.StopSequence(first);
        host.Step(); // the runner goes back to the pool
        var second = owner.StartSequence(owner.Loop(0.1));
        owner.StopSequence(first);
        second.IsRunning.ShouldBeTrue();
        host.StepSeconds(1);
        owner.Steps.Count.ShouldBe(10);
    }

    /// <summary>
    /// The throw comes at 0.1 s, before Loop's first tick at 0.25 s, so four ticks show that the
    /// other sequence was not cut short.
    /// </summary>
    [Fact]
    public void AFailingSequenceIsLoggedWithItsStackAndTheOthersGoOn()
    {
        using var host = TestKit.Host();
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        owner.StartSequence(Failing(), "failing");
        owner.StartSequence(owner.Loop(0.25));
        host.StepSeconds(1);
        owner.Steps.Count.ShouldBe(4);
        host.World.Log.ExceptionCount.ShouldBe(1);
        host.World.Log.Contains("Sequence failing on o").ShouldBeTrue();
        host.World.Log.Contains(nameof(Failing)).ShouldBeTrue();

        static IEnumerator<Wait> Failing()
        {
            yield return Wait.Seconds(0.1);
            throw new ArgumentOutOfRangeException("index");
        }
    }

    /// <summary>
    /// Comparisons with NaN are false, so a plain check for elapsed time could wait for good; the
    /// rule is to resume after one frame, as for zero.
    /// </summary>
    [Fact]
    public void AWaitThatIsNotANumberResumesOnTheNextFrame()
    {
        using var host = TestKit.Host();
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        owner.StartSequence(owner.Chain(double.NaN));
        host.Step();
        owner.Steps.Count.ShouldBe(1);
    }

    /// <summary>
    /// The 2 s hidden exceed the 0.5 s left of the wait, so an empty list shows that hiding holds
    /// the sequence back. Whether hidden time counts towards the wait is left open.
    /// </summary>
    [Fact]
    public void ASequenceOfAHiddenObjectWaitsUntilItIsShownAgain()
    {
        using var host = TestKit.Host();
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        owner.StartSequence(owner.Chain(1.0));
        host.StepSeconds(0.5);
        owner.GameObject.SetActive(false);
        host.StepSeconds(2);
        owner.Steps.ShouldBeEmpty();
        owner.GameObject.SetActive(true);
        host.StepSeconds(0.5);
        owner.Steps.Count.ShouldBe(1);
    }

    /// <summary>A made-once sequence: a 1.5 s wait, a wait for a gate to open, one frame, then the end.</summary>
    private sealed class Reused : Component
    {
        public readonly List<(string Step, long Frame)> Steps = [];
        public bool Open;
        public bool Throw;
        public StepSequence Sequence = null!;

        /// <summary>
        /// The delegate receives the step number and returns the wait before the next step, or null
        /// to end. It reads Open and Throw when called, so tests can change them between steps.
        /// </summary>
        protected internal override void OnCreate() => Sequence = new StepSequence("reused", step =>
        {
            switch (step)
            {
                case 0:
                    Steps.Add(("begin", World.Time.FrameCount));
                    return Wait.Seconds(1.5);
                case 1:
                    // Repeat makes the next call bring step 1 again, so the gate is polled once a
                    // frame; without it the sequence would move on to step 2.
                    if (!Open)
                    {
                        Sequence.Repeat();
                        return Wait.NextFrame;
                    }
                    if (Throw)
                    {
                        throw new InvalidOperationException("broken step");
                    }
                    Steps.Add(("open", World.Time.FrameCount));
                    return Wait.RealSeconds(0);
                case 2:
                    Steps.Add(("end", World.Time.FrameCount));
                    return null;
                default:
                    throw new InvalidOperationException("ran past its end");
            }
        });
    }

    /// <summary>
    /// Step 1 is first reached at frame 90 and repeats while the gate is shut. The gate opens after
    /// frame 120, so 121 logs "open" and 122 "end".
    /// </summary>
    [Fact]
    public void AMadeOnceSequenceWaitsRepeatsAStepEndsAndStartsOverWhenStartedWhileItRuns()
    {
        using var host = TestKit.Host();
        var owner = host.World.CreateObject("o").AddComponent<Reused>();
        host.Step();
        var start = host.World.Time.FrameCount;
        var handle = owner.StartSequence(owner.Sequence);
        owner.Sequence.IsRunning.ShouldBeTrue();
        host.StepSeconds(2);
        owner.Open = true;
        host.StepSeconds(0.5);
        owner.Sequence.IsRunning.ShouldBeFalse();
        handle.IsRunning.ShouldBeFalse();
        owner.Steps.Select(s => (s.Step, s.Frame - start)).ShouldBe([("begin", 0L), ("open", 121), ("end", 122)]);

        // Started again half-way through its first wait: the first run goes, the second runs whole.
        owner.Steps.Clear();
        var first = owner.StartSequence(owner.Sequence);
        // These 60 frames fall short of the 90-frame wait, so the first run logs only its "begin".
        // The gate is still open, so the second passes it 90 frames after the restart.
        host.StepSeconds(1);
        start = host.World.Time.FrameCount;
        var second = owner.StartSequence(owner.Sequence);
        first.IsRunning.ShouldBeFalse();
        second.IsRunning.ShouldBeTrue();
        host.StepSeconds(3);
        owner.Steps.Select(s => s.Step).ShouldBe(["begin", "begin", "open", "end"]);
        owner.Steps[2].Frame.ShouldBe(start + 90);
        host.World.Sequences.RunningCount.ShouldBe(0);
        host.World.Log.ExceptionCount.ShouldBe(0);
    }

    /// <summary>
    /// The failed run leaves only its "begin"; the other three entries come from the complete
    /// second run.
    /// </summary>
    [Fact]
    public void AMadeOnceSequenceWhoseStepThrowsIsLoggedEndsAndCanRunAgain()
    {
        using var host = TestKit.Host();
        var owner = host.World.CreateObject("o").AddComponent<Reused>();
        owner.Open = true;
        owner.Throw = true;
        owner.StartSequence(owner.Sequence);
        host.StepSeconds(2);
        host.World.Log.ExceptionCount.ShouldBe(1);
        owner.Sequence.IsRunning.ShouldBeFalse();

        owner.Throw = false;
        owner.StartSequence(owner.Sequence);
        host.StepSeconds(2);
        owner.Steps.Select(s => s.Step).ShouldBe(["begin", "begin", "open", "end"]);
    }

    [Fact]
    public void StartingAMadeOnceSequenceAgainAndAgainAllocatesNothing()
    {
        using var host = TestKit.Host();
        var owner = host.World.CreateObject("o").AddComponent<Reused>();
        owner.Open = true;
        owner.StartSequence(owner.Sequence);
        host.StepSeconds(2);
        // A run takes 91 frames, 90 of waiting and one to reach the end, so 100 steps finish it
        // before the next start. Clearing the list keeps its capacity.
        long Round()
        {
            owner.Steps.Clear();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                owner.StartSequence(owner.Sequence);
                for (var f = 0; f < 100; f++)
                {
                    host.Step();
                }
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Twenty runs log three steps each, 60 entries, so with room for 64 the list never grows
        // and adds nothing to the measured bytes.
        owner.Steps.Capacity = 64;
        // Once to have the code compiled (the runtime may allocate while it does), then measured. The
        // runtime's own work can still land in one round on a loaded machine (208 B once in a full suite):
        // the best of three, as a start that allocates would show in every round.
        Round();
        var bytes = new[] { Round(), Round(), Round() };
        owner.Steps.Count.ShouldBe(60);
        bytes.Min().ShouldBe(0, $"bytes allocated by 20 starts in each of three rounds: {string.Join(", ", bytes)}");
    }
}
