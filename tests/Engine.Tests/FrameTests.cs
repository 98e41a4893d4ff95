/*
 * Pins down the order of work inside one frame and how frame time feeds physics, updates and
 * sequences. The tests build a world through TestKit, usually attach recorders that write their
 * steps into a shared journal, move time on by stepping the host, and then compare the journal or
 * the recorders' counters. The default frame is 1/60 s and physics runs 50 steps to a second of
 * game time, so the expected counts follow from those two rates.
 */
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;

namespace Roarshambo.Engine.Tests;

public class FrameTests
{
    /// <summary>
    /// The journal is one list shared by the button, the recorders, the posted actions and the
    /// scene builder, so a single comparison fixes the order of all the phases at once.
    /// </summary>
    [Fact]
    public void OneFrameRunsInputStartPhysicsUpdateSequencesPostedDestroysThenSceneLoad()
    {
        var journal = new List<string>();
        using var host = TestKit.Host();
        var world = host.World;
        Recorder? main = null;
        world.RegisterScene(0, "first", w =>
        {
            var canvas = w.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            var button = w.CreateObject("button", canvas).AddComponent<Button>();
            button.Rect = new RectF(100, 100, 200, 80);
            button.AddListener(() => journal.Add("input"));
            main = w.AddRecorder(journal, "main");
            w.AddRecorder(journal, "victim");
        });
        world.RegisterScene(1, "second", w =>
        {
            journal.Add("build second");
            w.AddRecorder(journal, "next");
        });
        world.LoadSceneImmediately(0);
        main!.StartSequence(main.EveryFrame());
        // All three requests are made in the middle of the update walk, yet none acts there:
        // victim still gets its own update afterwards, and the expected journal shows each request
        // carried out in its later phase.
        main.OnEachUpdate = r =>
        {
            world.Destroy(world.Find("victim")!);
            world.LoadScene(1);
            world.Post(() => journal.Add("posted"));
        };
        // Posted before the frame starts, so it shows that posted actions wait for their phase and
        // then run first in, first out, ahead of the one posted during the update.
        world.Post(() => journal.Add("posted early"));
        // Drops the creation entries of the first scene, leaving just what the clicked frame
        // writes.
        journal.Clear();

        // A frame long enough for one physics step; the button is clicked in it.
        host.FrameSeconds = 0.025;
        host.Click("button").ShouldBeTrue();

        // The two destroys have different causes: victim goes because of the Destroy call, main
        // because the scene load clears the old scene. That is why victim comes first and both
        // come before the second scene is built.
        journal.ShouldBe(
        [
            "input",
            "main.start", "victim.start",
            "main.physics", "victim.physics",
            "main.update", "victim.update",
            "main.sequence",
            "posted early", "posted",
            "victim.destroy",
            "main.destroy",
            "build second", "next.create",
        ]);
        world.ActiveSceneName.ShouldBe("second");
        world.Find("main").ShouldBeNull();
    }

    /// <summary>
    /// 180 frames of 1/60 s make 3 s of real time. At scale 0.5 that is 1.5 s of game time and 75
    /// physics steps, which is 25 for each real second; the updates stay at 180 whatever the scale.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(2.0f, 100)]
    [InlineData(0.0f, 0)]
    public void PhysicsStepsFollowScaledTime(float scale, int stepsPerSecond)
    {
        var journal = new List<string>();
        using var host = TestKit.Host();
        var r = host.World.AddRecorder(journal, "r");
        host.World.Time.TimeScale = scale;
        host.StepFrames(180);
        r.PhysicsSteps.ShouldBe(stepsPerSecond * 3);
        r.Updates.ShouldBe(180);
        host.World.Time.Time.ShouldBe(3.0 * scale, 1e-9);
        host.World.Time.UnscaledTime.ShouldBe(3.0, 1e-9);
    }

    [Fact]
    public void TimeScaleZeroFreezesTimePhysicsAndScaledSequencesButNotRealTime()
    {
        using var host = TestKit.Host();
        var world = host.World;
        var journal = new List<string>();
        var r = world.AddRecorder(journal, "r");
        var scaled = 0;
        var real = 0;
        // The two sequences differ only in the clock they wait on. Over the first second each
        // ticks at 0.5 s and 1 s, which gives 2.
        r.StartSequence(Count(() => scaled++, Wait.Seconds(0.5)));
        r.StartSequence(Count(() => real++, Wait.RealSeconds(0.5)));
        host.StepSeconds(1);
        var frozenAt = world.Time.Time;
        var physicsBefore = r.PhysicsSteps;
        scaled.ShouldBe(2);

        world.Time.TimeScale = 0;
        host.StepSeconds(5);
        world.Time.Time.ShouldBe(frozenAt);
        world.Time.DeltaTime.ShouldBe(0f);
        r.PhysicsSteps.ShouldBe(physicsBefore);
        scaled.ShouldBe(2);
        // Real time has run for 1 + 5 = 6 s, and a tick every 0.5 s makes 12.
        real.ShouldBe(12);
        r.Updates.ShouldBe(360); // per-frame steps go on while paused

        // Resuming adds one second's worth, 2 ticks and 50 steps. Any more would mean that the
        // paused 5 s had been saved up and paid out late.
        world.Time.TimeScale = 1;
        host.StepSeconds(1);
        scaled.ShouldBe(4);
        r.PhysicsSteps.ShouldBe(physicsBefore + 50);

        // Waits first and ticks afterwards, so nothing is counted at time zero, and the same wait
        // is yielded again on each round.
        static IEnumerator<Wait> Count(Action tick, Wait wait)
        {
            while (true)
            {
                yield return wait;
                tick();
            }
        }
    }

    /// <summary>
    /// Ten normal frames come first so that time is above zero, and a clock running backwards or
    /// turning into NaN would then show as a changed value.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.NegativeInfinity)]
    public void NonsenseTimeScaleFreezesRatherThanRunningBackwards(float scale)
    {
        using var host = TestKit.Host();
        host.StepFrames(10);
        var before = host.World.Time.Time;
        host.World.Time.TimeScale = scale;
        host.StepFrames(10);
        host.World.Time.Time.ShouldBe(before);
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateAndWaitsForEnabledAndShown()
    {
        var journal = new List<string>();
        using var host = TestKit.Host();
        var world = host.World;
        var disabled = world.AddRecorder(journal, "disabled");
        disabled.Enabled = false;
        var hidden = world.AddRecorder(journal, "hidden");
        hidden.GameObject.SetActive(false);
        // Hidden through its parent while its own active flag is left alone, so this covers the
        // state inherited from above.
        var parentHidden = world.AddRecorder(journal, "child", world.CreateObject("closed"));
        world.Find("closed")!.SetActive(false);
        host.StepFrames(5);
        journal.ShouldBe(["disabled.create", "hidden.create", "child.create"]);

        journal.Clear();
        disabled.Enabled = true;
        hidden.GameObject.SetActive(true);
        world.Find("closed")!.SetActive(true);
        host.Step();
        // Physics entries are filtered out because whether this frame holds a step depends on the
        // time left over from the frames before. What remains shows all the starts running ahead
        // of the first update.
        journal.Where(j => !j.EndsWith(".physics", StringComparison.Ordinal))
            .ShouldBe(["disabled.start", "hidden.start", "child.start", "disabled.update", "hidden.update", "child.update"]);

        disabled.Enabled = false;
        hidden.GameObject.SetActive(false);
        host.StepFrames(3);
        disabled.Updates.ShouldBe(1);
        hidden.Updates.ShouldBe(1);
        // One update in the frame above and three here; the other two were switched off again and
        // stay at 1.
        parentHidden.Updates.ShouldBe(4);
        new[] { disabled.Starts, hidden.Starts, parentHidden.Starts }.ShouldAllBe(n => n == 1);
    }

    [Fact]
    public void ALongStallIsCappedAndPhysicsNeverSpirals()
    {
        var journal = new List<string>();
        using var host = TestKit.Host();
        var r = host.World.AddRecorder(journal, "r");
        host.World.Time.TimeScale = 4;
        // Scale 4 stretches the capped frame to four times its length in game time, which is
        // enough to reach the limit on physics steps as well as the limit on frame length.
        host.Step(10.0);
        host.World.Time.UnscaledDeltaTime.ShouldBe((float)GameTime.MaxFrameLength);
        r.PhysicsSteps.ShouldBe(GameTime.MaxPhysicsStepsPerFrame);
        host.World.Time.TimeScale = 1;
        host.Step(0.02);
        r.PhysicsSteps.ShouldBe(GameTime.MaxPhysicsStepsPerFrame + 1); // the dropped backlog does not come back
    }
}
