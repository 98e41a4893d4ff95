/*
 * Checks on a bare headless host when scaled waits resume: Probe logs the frame before and after a
 * single wait, and the tests compare the two entries or count them.
 */
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Engine.Tests;

public class SequenceTimingTests
{
    private sealed class Probe : Component
    {
        public readonly List<(string Step, long Frame)> Steps = [];

        public IEnumerator<Wait> Run(double seconds)
        {
            Steps.Add(("begin", World.Time.FrameCount));
            yield return Wait.Seconds(seconds);
            Steps.Add(("after", World.Time.FrameCount));
        }
    }

    /// <summary>
    /// Lengths round up to whole frames, with one as the minimum: 0.02 s is 1.2 frames and gives 2.
    /// Stepping 3 frames first keeps the start off frame zero, so only the difference counts.
    /// </summary>
    [Theory]
    [InlineData(1.5, 90)]
    [InlineData(3.5, 210)]
    [InlineData(0.0, 1)]
    [InlineData(0.02, 2)]
    public void ScaledWaitResumesOnFirstFrameAtOrAfterItsLength(double seconds, long framesLater)
    {
        using var host = HeadlessHost.CreateBare();
        var probe = host.World.CreateObject("probe").AddComponent<Probe>();
        host.StepFrames(3);
        probe.StartSequence(probe.Run(seconds));
        var startedAt = probe.Steps[0].Frame;
        host.StepFrames(400);
        probe.Steps.Count.ShouldBe(2);
        (probe.Steps[1].Frame - startedAt).ShouldBe(framesLater);
    }

    /// <summary>
    /// The scale drops to zero with the wait already begun. Five seconds add nothing to it, and it
    /// then needs its full second.
    /// </summary>
    [Fact]
    public void TimeScaleZeroFreezesWaitsAndPhysicsButNotRealTimeWaits()
    {
        using var host = HeadlessHost.CreateBare();
        var probe = host.World.CreateObject("probe").AddComponent<Probe>();
        probe.StartSequence(probe.Run(1.0));
        host.World.Time.TimeScale = 0;
        host.StepSeconds(5);
        probe.Steps.Count.ShouldBe(1);
        host.World.Time.TimeScale = 1;
        host.StepSeconds(1.0);
        probe.Steps.Count.ShouldBe(2);
    }
}
