using System.Numerics;
using BenchmarkDotNet.Attributes;
using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;

namespace Roarshambo.Bench;

/// <summary>
/// One steady-state headless frame of a busy scene: 200 objects, 400 components (world movers with
/// animators, a canvas of buttons and labels) and 20 running timed sequences, with the pointer over a button.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    public const int Objects = 200;
    public const int Components = 400;
    public const int Sequences = 20;

    private HeadlessHost _host = null!;

    /// <summary>Also draw the frame into the recording renderer.</summary>
    [Params(false, true)]
    public bool Draw { get; set; }

    private sealed class Mover : Component
    {
        private float _t;

        protected internal override void OnUpdate()
        {
            _t += World.Time.DeltaTime;
            Transform.Translate(new Vector2(MathF.Sin(_t) * 0.01f, 0));
        }

        protected internal override void OnPhysicsStep() => Transform.LocalRotation += 0.1f;
    }

    private sealed class Pulse : Component
    {
        public int Beats;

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
                Beats++;
            }
        }
    }

    private sealed class Ring : WorldDrawable
    {
        public override void Draw(IRenderer renderer, in WorldView view) =>
            renderer.FillCircle(view.ToCanvas(Transform.Position), 4f, Color.White);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = BuildScene(Draw);
        _host.StepSeconds(5); // pools, lists and caches reach their steady size
        var w = _host.World;
        if (w.LiveObjectCount != Objects || w.LiveComponentCount != Components || w.Sequences.RunningCount != Sequences)
        {
            throw new InvalidOperationException(
                $"The scene has {w.LiveObjectCount} objects, {w.LiveComponentCount} components and {w.Sequences.RunningCount} sequences.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>Builds the scene; <see cref="Setup"/> checks that the counts are what the benchmark claims.</summary>
    public static HeadlessHost BuildScene(bool draw)
    {
        var host = HeadlessHost.CreateBare();
        if (draw)
        {
            host.Backend.Renderer = host.Backend.Recorder;
        }
        var world = host.World;
        world.MainCamera = world.CreateObject("camera").AddComponent<Camera>();

        // Canvas: 1 + 20 buttons with a label child each = 41 objects, 41 components.
        var canvasObject = world.CreateObject("canvas");
        canvasObject.AddComponent<Canvas>();
        for (var i = 0; i < 20; i++)
        {
            var button = world.CreateObject($"button{i}", canvasObject).AddComponent<Button>();
            button.Rect = new RectF(20 + i % 5 * 250, 20 + i / 5 * 120, 220, 90);
            button.Keys.Add(Key.A + i);
            button.KeyHint.Text = ((char)('A' + i)).ToString();
            button.AddListener(() => { });
            var label = world.CreateObject("caption", button.GameObject).AddComponent<Label>();
            label.Rect = new RectF(0, 0, 220, 90);
            label.Text = $"Button {i}";
        }

        // World: 158 objects with a mover and an animator; 41 of them pulse, 20 of those run a sequence.
        var pulses = 0;
        for (var i = 0; world.LiveObjectCount < Objects; i++)
        {
            var o = world.CreateObject($"thing{i}");
            o.Transform.LocalPosition = new Vector2(i % 20 - 10, i / 20 - 4);
            o.AddComponent<Mover>();
            o.AddComponent<Animator>();
            if (world.LiveComponentCount < Components - 1 && pulses < 41)
            {
                var pulse = o.AddComponent<Pulse>();
                if (pulses < Sequences)
                {
                    pulse.StartSequence(pulse.Run());
                }
                pulses++;
            }
        }
        while (world.LiveComponentCount < Components)
        {
            world.Find("thing0")!.AddComponent<Ring>();
        }
        host.Backend.Queue(input => input.Pointer = new Vector2(130, 65)); // hovering over the first button
        return host;
    }
}
