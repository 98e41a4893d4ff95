/*
 * Compares two ways of running the same world: one frame at a time, and in jumps to the next
 * moment at which something is due. A component with a scripted sequence, a countdown and a
 * physics counter writes down when each event happens, and the journals of both runs must agree.
 * The other tests pin down how a jump is split into frames, what forces a plain single frame, and
 * where a jump ends when nothing is due.
 */
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Engine.Tests;

/// <summary>Stepping from one due event to the next must do what stepping every frame does, on the same frames.</summary>
public class EventSteppingTests
{
    /// <summary>Timed waits of both kinds, a countdown of its own and a physics mover, all journalled with the frame's time.</summary>
    private sealed class Clockwork : Component
    {
        public readonly List<string> Journal = [];
        public double CountdownLeft = 2.25;
        public int PhysicsSteps;

        protected internal override void OnPhysicsStep() => PhysicsSteps++;

        protected internal override void OnUpdate()
        {
            if (CountdownLeft <= 0)
            {
                return;
            }
            CountdownLeft -= World.Time.DeltaTime;
            // Many small subtractions of the frame time rarely land on exactly zero, so a rest of
            // up to a millionth of a second counts as finished.
            if (CountdownLeft <= 1e-6)
            {
                Note("countdown");
            }
        }

        /// <summary>
        /// Tells the host how long OnUpdate can be left out. While counting, that is the time left;
        /// afterwards Never, so a finished countdown does not hold up a jump.
        /// </summary>
        protected internal override Wait NextUpdateDue => CountdownLeft > 0 ? Wait.Seconds(CountdownLeft) : Wait.Never;

        public IEnumerator<Wait> Script()
        {
            yield return Wait.Seconds(1.5);
            Note("game 1.5");
            yield return Wait.RealSeconds(0.7);
            Note("real 0.7");
            yield return Wait.NextFrame;
            Note("next frame");
            yield return Wait.Seconds(2);
            Note("game 2");
        }

        /// <summary>
        /// Invariant format and six decimals make the two runs comparable as text. The physics
        /// count is part of the line, so a step on the wrong side of an event shows up too.
        /// </summary>
        private void Note(string what) => Journal.Add(FormattableString.Invariant($"{what} @{World.Time.UnscaledTime:F6} frame-time {World.Time.Time:F6} physics {PhysicsSteps}"));
    }

    /// <summary>
    /// Plays eight real seconds. That is enough at half speed, the slowest case that finishes: 1.5
    /// game seconds take 3, then come 0.7 real, one frame and 4 more, about 7.72 in all.
    /// </summary>
    private static (List<string> Journal, int Physics, double Time) Play(float timeScale, bool byEvents)
    {
        using var host = TestKit.Host();
        var clock = host.World.CreateObject("clock").AddComponent<Clockwork>();
        // The component starts in this frame, at normal speed in both runs, before the time scale
        // changes.
        host.Step();
        host.World.Time.TimeScale = timeScale;
        clock.StartSequence(clock.Script());
        while (host.World.Time.UnscaledTime < 8 - 1e-9)
        {
            if (byEvents)
            {
                // The limit shrinks to the time remaining, so a jump does not run past the end
                // that the frame-by-frame run reaches.
                host.StepToNextDue(maxSeconds: 8 - host.World.Time.UnscaledTime);
            }
            else
            {
                host.Step();
            }
        }
        return (clock.Journal, clock.PhysicsSteps, host.World.Time.Time);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void EveryWaitCountdownAndPhysicsStepFallsOnTheSameFrameAsFrameByFrame(float timeScale)
    {
        var frames = Play(timeScale, byEvents: false);
        var events = Play(timeScale, byEvents: true);

        events.Journal.ShouldBe(frames.Journal);
        events.Physics.ShouldBe(frames.Physics);
        events.Time.ShouldBe(frames.Time, 1e-9);
        // Four script notes and the countdown. At scale 0 game time stands still, so the first
        // wait never ends and the real-time wait behind it is never reached.
        frames.Journal.Count.ShouldBe(timeScale > 0 ? 5 : 0);
    }

    [Fact]
    public void QuietFramesRunAsOneSpanAndTheDueFrameAsAFrameOfItsOwn()
    {
        using var host = TestKit.Host();
        var clock = host.World.CreateObject("clock").AddComponent<Clockwork>();
        clock.CountdownLeft = 0;
        host.Step();
        clock.StartSequence(clock.Script());
        var before = host.World.Time.FrameCount;

        var stepped = host.StepToNextDue();

        // 1.5 s are 90 frames of 1/60 s: 89 quiet ones pass as a single span and the last runs by
        // itself, hence a frame count of 2.
        stepped.ShouldBe(1.5, 1e-9);
        (host.World.Time.FrameCount - before).ShouldBe(2);
        clock.Journal.ShouldHaveSingleItem().ShouldStartWith("game 1.5");
        clock.PhysicsSteps.ShouldBe(75); // 91 frames of 1/60 s: every 0.02 s step of the span ran, none dropped
    }

    [Fact]
    public void APerFrameStepThatNeedsEveryFrameQueuedInputAndAStartToComeEachGetAPlainFrame()
    {
        var journal = new List<string>();
        using var host = TestKit.Host();
        var clock = host.World.CreateObject("clock").AddComponent<Clockwork>();
        clock.CountdownLeft = 0;
        host.Step();
        clock.StartSequence(clock.Script());

        var busy = host.World.AddRecorder(journal, "busy"); // needs every frame: the default
        host.StepToNextDue().ShouldBe(host.FrameSeconds);
        host.StepToNextDue().ShouldBe(host.FrameSeconds);
        busy.Enabled = false;

        host.Backend.Queue(input => input.SetKey(Key.A, true));
        host.StepToNextDue().ShouldBe(host.FrameSeconds);

        var hidden = host.World.CreateObject("hidden");
        hidden.SetActive(false);
        host.World.AddRecorder(journal, "late", hidden);
        // Three plain frames have used 0.05 s of the script's 1.5 s wait, so about 1.45 s are left
        // to jump.
        host.StepToNextDue().ShouldBeGreaterThan(1); // waits on a hidden object are not due
        hidden.SetActive(true);
        host.StepToNextDue().ShouldBe(host.FrameSeconds); // its start comes on the next frame
        journal.ShouldContain("late.start");
    }

    [Fact]
    public void NothingDueStepsNoFurtherThanAsked()
    {
        using var host = TestKit.Host();
        host.World.CreateObject("clock").AddComponent<Clockwork>().CountdownLeft = 0;
        host.Step();
        // With the countdown at zero and no script started, the world has nothing to wait for.
        host.World.RealSecondsUntilDue().ShouldBe(double.PositiveInfinity);

        host.StepToNextDue(maxSeconds: 5).ShouldBeLessThanOrEqualTo(5 + 1e-9);
        // The one frame stepped before the jump comes on top of the five seconds.
        host.World.Time.UnscaledTime.ShouldBeLessThanOrEqualTo(5 + 1 / 60.0 + 1e-9);
    }
}
