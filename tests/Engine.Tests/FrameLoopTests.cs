/*
 * Checks the order of work within a frame and that a fault in one part leaves the rest running.
 * The backend, the end-of-frame systems, the overlays and the phase observer all write into one
 * shared list, so the order of its entries is the order of the calls. Build joins a headless world
 * to a FrameLoop that talks to the journalling backend, and a test then runs frames and compares
 * the list. The last test puts a HeadlessHost on a loop that already exists.
 */
using System.Numerics;
using System.Reflection;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Engine.Tests;

public class FrameLoopTests
{
    /// <summary>A backend that writes what the loop asks of it into a journal; its renderer throws on FillRect when told.</summary>
    internal sealed class JournalBackend : IBackend
    {
        /// <summary>
        /// Supplies audio, text measuring and key names. Polling and drawing do not reach it, so
        /// input queued on a headless backend plays no part here.
        /// </summary>
        private readonly HeadlessBackend _inner = new();
        private readonly List<string> _journal;
        private readonly IRenderer _renderer;

        public JournalBackend(List<string> journal)
        {
            _journal = journal;
            _renderer = JournalRenderer.Create(this);
        }

        public bool FailDrawing { get; set; }

        public IRenderer? Renderer => _renderer;

        public IAudioOutput Audio => _inner.Audio;

        public ITextMeasurer TextMeasurer => _inner.TextMeasurer;

        public KeyNames KeyNames => _inner.KeyNames;

        public bool CloseRequested => false;

        /// <summary>
        /// Does the one thing the input state needs for a new frame and adds no input of its own.
        /// </summary>
        public void PollInput(InputState input)
        {
            _journal.Add("poll");
            input.BeginFrame();
        }

        public bool BeginDraw()
        {
            _journal.Add("begin draw");
            return true;
        }

        public void EndDraw() => _journal.Add("end draw");

        public void Dispose() => _inner.Dispose();

        /// <summary>
        /// The renderer proxy reports its calls here by method name before it returns, so an
        /// exception thrown here comes out of the drawing call itself.
        /// </summary>
        internal void Drew(string call)
        {
            if (FailDrawing && call == nameof(IRenderer.FillRect))
            {
                throw new InvalidOperationException("the renderer broke");
            }
        }
    }

    /// <summary>
    /// DispatchProxy builds a class derived from this one at run time, so it must stay unsealed and
    /// keep a parameterless constructor.
    /// </summary>
    public class JournalRenderer : DispatchProxy
    {
        /// <summary>
        /// Cannot come in through a constructor, since DispatchProxy creates the object; Create
        /// sets it before handing the renderer out.
        /// </summary>
        private JournalBackend _backend = null!;

        internal static IRenderer Create(JournalBackend backend)
        {
            var r = Create<IRenderer, JournalRenderer>();
            ((JournalRenderer)(object)r)._backend = backend;
            return r;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            _backend.Drew(targetMethod!.Name);
            // A call that returns a Vector2 gets (1, 1); other calls get null.
            return targetMethod.ReturnType == typeof(Vector2) ? Vector2.One : null;
        }
    }

    /// <summary>
    /// The entry is written before the throw, so a failing system still shows in the journal that
    /// it was called.
    /// </summary>
    private sealed class JournalSystem(List<string> journal, string name, bool fail = false) : IEndOfFrame
    {
        public void EndFrame(GameTime time)
        {
            journal.Add($"{name} at frame {time.FrameCount}");
            if (fail)
            {
                throw new InvalidOperationException($"{name} broke");
            }
        }
    }

    private sealed class PhaseJournal(List<string> journal) : IFrameObserver
    {
        public void PhaseBegins(FramePhase phase) => journal.Add(phase.ToString());
    }

    /// <summary>
    /// The world belongs to the bare host, while the loop runs it against the journalling backend.
    /// The caller disposes both the host and the backend.
    /// </summary>
    private static (HeadlessHost Bare, JournalBackend Backend, FrameLoop Loop) Build(List<string> journal)
    {
        var bare = TestKit.Host();
        var backend = new JournalBackend(journal);
        var loop = new FrameLoop(bare.World, backend) { Observer = new PhaseJournal(journal) };
        bare.World.MainCamera = bare.World.CreateObject("camera").AddComponent<Camera>();
        return (bare, backend, loop);
    }

    [Fact]
    public void AFrameIsInputStepEndOfFrameSystemsInTheirOrderThenTheDrawingAndItsOverlays()
    {
        var journal = new List<string>();
        var (bare, backend, loop) = Build(journal);
        using var _ = bare;
        using var __ = backend;
        var world = bare.World;
        var saver = world.AddRecorder(journal, "saver");
        // Changes the store in each frame, with the update count as the value, so the final 2
        // shows that the second frame's write arrived.
        saver.OnEachUpdate = _ => world.Store.SetInt("k", saver.Updates);
        world.Store.FrameCommitting += _ => journal.Add("store commit");
        loop.EndOfFrame.Add(new JournalSystem(journal, "extra"));
        loop.Overlays.Add(_ => journal.Add("overlay"));
        loop.RunFrame(1.0 / 60);
        loop.RunFrame(1.0 / 60);

        // Builds the entries expected for frame n. Only the first frame has the recorder's start,
        // just before its first update.
        string[] frame(int n) =>
        [
            "Input", "poll",
            "Step", .. n == 1 ? ["saver.start"] : Array.Empty<string>(), "saver.update",
            "EndOfFrame", "store commit", $"extra at frame {n}",
            "Draw", "begin draw", "overlay", "end draw",
            "Done",
        ];
        // Physics entries are left out because their number differs between frames: a 1/60 s frame
        // is shorter than a 0.02 s step. Creation happened before the first frame.
        journal.Where(j => !j.EndsWith(".physics", StringComparison.Ordinal) && !j.EndsWith(".create", StringComparison.Ordinal))
            .ShouldBe([.. frame(1), .. frame(2)]);
        world.Store.GetInt("k").ShouldBe(2);
        world.Log.ExceptionCount.ShouldBe(0);
    }

    /// <summary>
    /// These names steer both the faults set up in the test and the log text it looks for; a name
    /// unknown there would fall through to the overlay text.
    /// </summary>
    public static TheoryData<string> Faults => ["end-of-frame system", "world drawing", "overlay"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultInOnePartIsLoggedWithWhereItHappenedAndTheRestOfTheFrameStillRuns(string fault)
    {
        var journal = new List<string>();
        var (bare, backend, loop) = Build(journal);
        using var _ = bare;
        using var __ = backend;
        // Without the observer the phase names stay out of the journal, which leaves only the
        // calls themselves.
        loop.Observer = null;
        var world = bare.World;
        loop.EndOfFrame.Add(new JournalSystem(journal, "first", fail: fault == "end-of-frame system"));
        loop.EndOfFrame.Add(new JournalSystem(journal, "second"));
        backend.FailDrawing = fault == "world drawing";
        if (fault == "overlay")
        {
            loop.Overlays.Add(_ => throw new InvalidOperationException("overlay broke"));
        }
        // Added after the overlay that may throw, so its entry proves that the remaining overlays
        // still run.
        loop.Overlays.Add(_ => journal.Add("last overlay"));

        loop.RunFrame(1.0 / 60);
        loop.RunFrame(1.0 / 60);

        // The same list holds for all three faults, and the second frame repeats the first, so a
        // fault does not switch its part off either.
        journal.ShouldBe(
        [
            "poll", "first at frame 1", "second at frame 1", "begin draw", "last overlay", "end draw",
            "poll", "first at frame 2", "second at frame 2", "begin draw", "last overlay", "end draw",
        ]);
        world.Log.ExceptionCount.ShouldBe(2);
        var where = fault switch
        {
            "end-of-frame system" => "End of frame: JournalSystem",
            "world drawing" => "Drawing the world",
            _ => "Drawing an overlay",
        };
        // Place and message must stand in the same log line, once per frame. Each of the three
        // exception messages ends in "broke".
        world.Log.RecentLines.Count(l => l.Contains(where, StringComparison.Ordinal) && l.Contains("broke", StringComparison.Ordinal)).ShouldBe(2);
    }

    [Fact]
    public void AHeadlessHostOnAnExistingLoopRunsThatLoopsSystemsAndOverlays()
    {
        var journal = new List<string>();
        using var bare = TestKit.Host();
        var loop = new FrameLoop(bare.World, bare.Backend);
        loop.EndOfFrame.Add(new JournalSystem(journal, "game's own"));
        // Gives the backend its recorder as the renderer, so the frame is drawn and the overlay
        // gets its turn.
        bare.Backend.Renderer = bare.Backend.Recorder;
        loop.Overlays.Add(_ => journal.Add("overlay"));
        var host = new HeadlessHost(loop);
        host.Loop.ShouldBeSameAs(loop);
        host.StepFrames(2);
        journal.ShouldBe(["game's own at frame 1", "overlay", "game's own at frame 2", "overlay"]);
        // A headless host needs a loop whose backend is the headless one, and refuses any other
        // when it is constructed.
        Should.Throw<ArgumentException>(() => new HeadlessHost(new FrameLoop(bare.World, new JournalBackend(journal))));
    }
}
