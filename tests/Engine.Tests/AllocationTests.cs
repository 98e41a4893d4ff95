using System.Numerics;
using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;

namespace Roarshambo.Engine.Tests;

/// <summary>A steady-state frame allocates nothing (the benchmark measures it; this keeps it that way).</summary>
public class AllocationTests
{
    private sealed class Mover : Component
    {
        protected internal override void OnUpdate() => Transform.Translate(new Vector2(World.Time.DeltaTime, 0));

        protected internal override void OnPhysicsStep() => Transform.LocalRotation += 0.1f;
    }

    private sealed class Pulse : Component
    {
        public IEnumerator<Wait> Run()
        {
            var animator = GetComponent<Animator>()!;
            while (true)
            {
                yield return Wait.Seconds(0.25);
                animator.SetTrigger("beat");
                yield return Wait.NextFrame;
                animator.SetBool("up", !animator.GetBool("up"));
                animator.ConsumeTrigger("beat");
                yield return Wait.RealSeconds(0.1);
            }
        }
    }

    private sealed class Dot : WorldDrawable
    {
        public override void Draw(IRenderer renderer, in WorldView view) =>
            renderer.FillCircle(view.ToCanvas(Transform.Position), 4f, Color.White);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASteadyStateFrameAllocatesNothing(bool draw)
    {
        using var host = TestKit.Host();
        if (draw)
        {
            host.Backend.Renderer = host.Backend.Recorder;
        }
        var world = host.World;
        world.MainCamera = world.CreateObject("camera").AddComponent<Camera>();
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var panel = world.CreateObject("panel", canvas).AddComponent<Panel>();
        panel.Rect = new RectF(0, 0, 1280, 720);
        for (var i = 0; i < 10; i++)
        {
            var b = world.CreateObject($"b{i}", panel.GameObject).AddComponent<Button>();
            b.Rect = new RectF(20 + i * 120, 20, 100, 60);
            b.Keys.Add(Key.A + i);
            b.KeyHint.Text = "A";
            world.CreateObject("label", b.GameObject).AddComponent<Label>().Text = "go";
            world.CreateObject("icon", b.GameObject).AddComponent<UiImage>().FillMethod = FillMethod.Radial;
        }
        world.CreateObject("bar", canvas).AddComponent<Slider>().Value = 0.5f;
        for (var i = 0; i < 40; i++)
        {
            var o = world.CreateObject($"thing{i}");
            o.AddComponent<Mover>();
            o.AddComponent<Animator>();
            o.AddComponent<Dot>();
            o.AddComponent<Pulse>().Also(p => p.StartSequence(p.Run()));
        }
        var music = world.CreateObject("music").AddComponent<SoundPlayer>();
        music.Clip = new AudioClip("tune", new float[48000]);
        music.Loop = true;
        music.Play();
        var effect = world.CreateObject("effect").AddComponent<SoundPlayer>();
        effect.Clip = new AudioClip("long roar", new float[48000 * 60]);
        effect.Play();
        host.Backend.Queue(input => input.Pointer = new Vector2(70, 50));
        host.StepSeconds(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepSeconds(2);
        (GC.GetAllocatedBytesForCurrentThread() - before).ShouldBe(0);
    }

    /// <summary>
    /// Parts made with a scene (a new battle's buttons and characters) do their first things without
    /// allocating: what they need is made with them, not at first use mid-play.
    /// </summary>
    [Fact]
    public void ANewButtonsFirstClickANewAnimatorsFirstParametersAndAWorldsFirstSequencesAllocateNothing()
    {
        using var host = TestKit.Host();
        var world = host.World;
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var clicks = 0;
        var consumed = 0;
        var clicked = false;
        Button NewButton()
        {
            var b = world.CreateObject("button", canvas).AddComponent<Button>();
            b.Rect = new RectF(0, 0, 100, 60);
            b.AddListener(() => clicks++);
            b.AddListener(() => clicks++);
            return b;
        }
        // A character's usual parameters: its walks, idle and end poses, and its attack, hurt and skill triggers.
        string[] bools = ["isIdle", "isWalkFront", "isWalkBack", "isWin", "isDead"];
        string[] triggers = ["isAttack", "isHurtMed", "isSkill"];
        void Pose(Animator a)
        {
            foreach (var name in bools)
            {
                a.SetBool(name, true);
                a.SetBool(name, false);
            }
            foreach (var name in triggers)
            {
                a.SetTrigger(name);
                consumed += a.ConsumeTrigger(name) ? 1 : 0;
                a.SetTrigger(name);
            }
        }
        host.Step();
        // Each once on other objects first, so only what a new one makes is counted.
        NewButton().Click().ShouldBeTrue();
        Pose(world.CreateObject("warm").AddComponent<Animator>());
        world.CreateObject("warm").AddComponent<Mover>().StartSequence(new StepSequence("once", _ => null)); // names the owner's type
        host.Step();

        var button = NewButton();
        var animator = world.CreateObject("dino").AddComponent<Animator>();
        // A battle's exchange runs up to a dozen sequences at once, none before in this world.
        var steps = 0;
        var owners = Enumerable.Range(0, 12).Select(i => world.CreateObject($"owner{i}").AddComponent<Mover>()).ToList();
        var sequences = owners.Select(o => new StepSequence("walk", step =>
        {
            steps++;
            return step == 0 ? Wait.Seconds(1) : null;
        })).ToList();
        var cases = new (string What, Action Act)[]
        {
            // No assertion inside: only the part's own bytes are counted.
            ("a new button's first click", () => clicked = button.Click()),
            ("a new animator's first bools and triggers", () => Pose(animator)),
            ("a world's first dozen sequences at once", () =>
            {
                for (var i = 0; i < owners.Count; i++)
                {
                    owners[i].StartSequence(sequences[i]);
                }
            }),
        };
        var allocated = new List<string>();
        foreach (var (what, act) in cases)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            act();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                allocated.Add($"{what}: {bytes} B");
            }
        }
        allocated.ShouldBeEmpty();
        clicked.ShouldBeTrue();
        clicks.ShouldBe(4);
        consumed.ShouldBe(6, "each trigger consumed once per pose");
        steps.ShouldBe(12);
        world.Sequences.RunningCount.ShouldBe(12);
        animator.FireCount("isAttack").ShouldBe(2);
        animator.GetBool("isWalkBack").ShouldBeFalse();
    }
}

internal static class AlsoExtension
{
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
