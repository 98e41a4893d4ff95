/*
 * Tests the small building blocks that game code works with: animator flags, transforms, the
 * camera, sound players and particle effects. Each test puts components on objects in a TestKit
 * world, sets them up directly and checks the values they report, stepping the host where time
 * matters. The expected positions and counts can be worked out by hand from the numbers in the
 * test.
 */
using System.Numerics;
using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Engine.Tests;

public class PlatformTypesTests
{
    [Fact]
    public void AnimatorBoolsAndTriggersAreNamedAndATriggerHoldsUntilConsumed()
    {
        using var host = TestKit.Host();
        var animator = host.World.CreateObject("dino").AddComponent<Animator>();
        // A name that was never set reads as false and does not throw.
        animator.GetBool("IsWalk").ShouldBeFalse();
        animator.SetBool("IsWalk", true);
        animator.GetBool("IsWalk").ShouldBeTrue();
        // Names are matched by exact case, so this is a different and unset flag.
        animator.GetBool("iswalk").ShouldBeFalse();

        animator.SetTrigger("IsChangeOut");
        // Frames passing do not clear a trigger; consuming it does, and that succeeds once for
        // each time it was set.
        host.StepFrames(3);
        animator.IsTriggerSet("IsChangeOut").ShouldBeTrue();
        animator.ConsumeTrigger("IsChangeOut").ShouldBeTrue();
        animator.ConsumeTrigger("IsChangeOut").ShouldBeFalse();
        // Counts how often the trigger was fired, and consuming it does not take that back.
        animator.FireCount("IsChangeOut").ShouldBe(1);
    }

    [Fact]
    public void TranslateMovesAlongTheObjectsOwnAxesAndPositionsComposeThroughParents()
    {
        using var host = TestKit.Host();
        var parent = host.World.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector2(10, 0);
        parent.Transform.LocalScale = new Vector2(2, 2);
        var child = host.World.CreateObject("child", parent);
        child.Transform.LocalRotation = 90;
        // Turned by 90 degrees, the child's own x axis points along its parent's y, so a move of
        // (1, 0) lands at local (0, 1). The parent doubles that and adds (10, 0), giving (10, 2)
        // in the world.
        child.Transform.Translate(new Vector2(1, 0));
        child.Transform.LocalPosition.X.ShouldBe(0f, 1e-5f);
        child.Transform.LocalPosition.Y.ShouldBe(1f, 1e-5f);
        child.Transform.Position.X.ShouldBe(10f, 1e-4f);
        child.Transform.Position.Y.ShouldBe(2f, 1e-4f);

        // Setting the world position works back through the parent: (14 - 10) / 2 = 2 and 4 / 2 =
        // 2. The child's own rotation plays no part in it.
        child.Transform.Position = new Vector2(14, 4);
        child.Transform.LocalPosition.X.ShouldBe(2f, 1e-4f);
        child.Transform.LocalPosition.Y.ShouldBe(2f, 1e-4f);
    }

    [Fact]
    public void TheCameraShowsTwiceItsSizeInHeightCentredOnItsPosition()
    {
        using var host = TestKit.Host();
        var camera = host.World.CreateObject("camera").AddComponent<Camera>();
        host.World.MainCamera.ShouldBe(camera);
        // Size 4 shows 8 world units over the 720 canvas rows, so one unit is 90 pixels. The point
        // 4 units above the centre is at 360 - 4 * 90 = 0, and row 720 is at world y 1 - 4 = -3.
        camera.OrthoSize = 4;
        camera.Transform.LocalPosition = new Vector2(3, 1);
        var view = camera.View;
        view.ToCanvas(new Vector2(3, 1)).ShouldBe(new Vector2(640, 360));
        view.ToCanvas(new Vector2(3, 5)).ShouldBe(new Vector2(640, 0)); // world y up, canvas y down
        view.ToWorld(new Vector2(640, 720)).ShouldBe(new Vector2(3, -3));
        camera.OrthoSize = 0;
        camera.OrthoSize.ShouldBe(4f); // a size that would divide by zero is ignored
    }

    [Fact]
    public void ASoundPlayerRestartsItsClipAndTheClipCanBeReplaced()
    {
        using var host = TestKit.Host();
        var player = host.World.CreateObject("sfx").AddComponent<SoundPlayer>();
        player.Play(); // no clip: nothing happens
        player.PlayCount.ShouldBe(0);
        player.Clip = new AudioClip("hit", new float[4800]);
        player.Play();
        player.IsPlaying.ShouldBeTrue();
        // Playing again while the clip still sounds starts it over, and it is recorded as a second
        // play.
        player.Play();
        player.Clip = new AudioClip("roar", new float[48000]);
        player.Play();
        host.Backend.RecordedAudio.Played.ShouldBe(["hit", "hit", "roar"]);
        host.StepSeconds(0.5);
        player.IsPlaying.ShouldBeTrue();
        // 1.1 s have passed since the roar began. The clip was still playing at 0.5 s and must
        // have ended by now.
        host.StepSeconds(0.6);
        player.IsPlaying.ShouldBeFalse();
    }

    [Fact]
    public void AParticleEffectPlaysStopsAndFreezesWithGameTimeUnlessItRunsOnRealTime()
    {
        using var host = TestKit.Host();
        // Emits 10 particles at once and then 100 a second, each living 0.5 s. That is about 60
        // alive at the highest, well below the 200 allowed, so the cap does not affect the counts.
        var look = new ParticleLook { Burst = 10, Rate = 100, Duration = -1, LifetimeMin = 0.5f, LifetimeMax = 0.5f, MaxParticles = 200 };
        var scaled = host.World.CreateObject("sparks").AddComponent<ParticleEffect>();
        scaled.Look = look;
        var real = host.World.CreateObject("confetti").AddComponent<ParticleEffect>();
        real.Look = look;
        real.UseUnscaledTime = true;
        scaled.Play();
        real.Play();
        // The burst comes out inside Play itself, before any frame has run.
        scaled.AliveCount.ShouldBe(10);
        host.StepSeconds(0.25);
        // After 0.25 s the burst is still alive, as particles live for 0.5 s, and the steady rate
        // has added to it.
        scaled.AliveCount.ShouldBeGreaterThan(10);

        host.World.Time.TimeScale = 0;
        var frozen = scaled.AliveCount;
        host.StepSeconds(1);
        scaled.AliveCount.ShouldBe(frozen);
        // Stop ends the emission and lets the living particles finish. They last 0.5 s at most, so
        // 0.6 s is enough even though game time is standing still.
        real.Stop();
        host.StepSeconds(0.6);
        real.IsPlaying.ShouldBeFalse(); // its particles ran out on real time

        host.World.Time.TimeScale = 1;
        scaled.Stop();
        // Emitting ends at once, while IsPlaying turns false when the last particle is gone.
        scaled.IsEmitting.ShouldBeFalse();
        host.StepSeconds(0.6);
        scaled.IsPlaying.ShouldBeFalse();
    }
}
