using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Services;
using Roarshambo.Engine.Storage;
using Roarshambo.Engine.UI;

namespace Roarshambo.Engine.Hosting;

/// <summary>
/// Runs the same frame loop with no window at a chosen frame length. Tests and tools step frames or
/// seconds, click buttons by name or path through the real pointer path, press keys and read the screen.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Real seconds by which a span stops short of what is due.</summary>
    private const double QuietMargin = 1e-4;

    public HeadlessHost(World world, HeadlessBackend backend, double frameSeconds = 1.0 / 60.0)
        : this(new FrameLoop(world, backend), frameSeconds)
    {
    }

    /// <summary>Steps an existing frame loop (the game's own), so its end-of-frame systems and overlays run.</summary>
    public HeadlessHost(FrameLoop loop, double frameSeconds = 1.0 / 60.0)
    {
        World = loop.World;
        Backend = loop.Backend as HeadlessBackend ?? throw new ArgumentException("The frame loop does not run on a headless backend.", nameof(loop));
        FrameSeconds = frameSeconds;
        Loop = loop;
    }

    /// <summary>A bare world for engine tests: in-memory store, recorded sound, recording browser.</summary>
    public static HeadlessHost CreateBare(int seed = 1, Log? log = null, SettingsStore? store = null)
    {
        log ??= new Log { EchoToConsole = false };
        var backend = new HeadlessBackend();
        var world = new World(new WorldServices
        {
            Log = log,
            Random = new RandomSource(seed),
            Store = store ?? SettingsStore.InMemory(log),
            Browser = new RecordingBrowser(log),
            AudioOutput = backend.Audio,
            TextMeasurer = backend.TextMeasurer,
            KeyNames = backend.KeyNames,
        });
        return new HeadlessHost(world, backend);
    }

    public World World { get; }

    public HeadlessBackend Backend { get; }

    public FrameLoop Loop { get; }

    public double FrameSeconds { get; set; }

    /// <summary>Steps one frame of <see cref="FrameSeconds"/> (or the given length).</summary>
    public void Step(double? seconds = null) => Loop.RunFrame(seconds ?? FrameSeconds);

    /// <summary>
    /// Steps up to the next frame in which something is due (<see cref="World.RealSecondsUntilDue"/>),
    /// running the quiet frames before it as one span, then that frame as a frame of its own, so it
    /// happens on the frame it would frame by frame. Never past <paramref name="maxSeconds"/>; one plain
    /// frame when input is queued or something is due at once. Returns the real seconds stepped.
    /// </summary>
    public double StepToNextDue(double maxSeconds = 60)
    {
        var frame = FrameSeconds;
        if (Backend.HasQueuedInput || !(frame > 0))
        {
            Step();
            return frame;
        }
        // Quiet frames end a margin short of the due time, so rounding never carries one past it.
        var due = Math.Min(World.RealSecondsUntilDue(), Math.Max(0, maxSeconds - frame));
        var quiet = Math.Floor((due - QuietMargin) / frame);
        if (quiet < 2 || double.IsNaN(quiet))
        {
            Step();
            return frame;
        }
        Loop.RunSpan(frame, (int)Math.Min(quiet, int.MaxValue));
        Step();
        return (quiet + 1) * frame;
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        StepFrames(frames);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 60)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    public SceneObject? Find(string nameOrPath) => World.FindPath(nameOrPath);

    public SceneObject Get(string nameOrPath) =>
        Find(nameOrPath) ?? throw new InvalidOperationException($"No object \"{nameOrPath}\" is loaded.");

    public Button GetButton(string nameOrPath) =>
        Get(nameOrPath).GetComponent<Button>() ?? throw new InvalidOperationException($"\"{nameOrPath}\" is not a button.");

    /// <summary>
    /// Presses and releases the pointer at the button's centre in one frame, through the real hit test.
    /// Returns whether the button fired (false when hidden, disabled or covered).
    /// </summary>
    public bool Click(string nameOrPath) => Click(GetButton(nameOrPath));

    public bool Click(Button button)
    {
        var before = button.ClickCount;
        var at = button.ScreenRect.Center;
        Backend.Queue(input =>
        {
            input.Pointer = at;
            input.PressPointer();
            input.ReleasePointer();
        });
        Step();
        return button.ClickCount > before;
    }

    /// <summary>Clicks a canvas point (which may hit nothing).</summary>
    public void ClickAt(System.Numerics.Vector2 at)
    {
        Backend.Queue(input =>
        {
            input.Pointer = at;
            input.PressPointer();
            input.ReleasePointer();
        });
        Step();
    }

    /// <summary>Presses (and releases) a key for one frame.</summary>
    public void PressKey(Key key)
    {
        Backend.Queue(input =>
        {
            input.SetKey(key, true);
        });
        Step();
        Backend.Queue(input => input.SetKey(key, false));
    }

    public void PressPad(int pad, GamepadButton button)
    {
        Backend.Queue(input =>
        {
            input.SetGamepadConnected(pad, true);
            input.SetPadButton(pad, button, true);
        });
        Step();
        Backend.Queue(input => input.SetPadButton(pad, button, false));
    }

    /// <summary>The text of a label on the named object (or its first label below it).</summary>
    public string Text(string nameOrPath)
    {
        var o = Get(nameOrPath);
        var label = o.GetComponentInChildren<Label>() ?? throw new InvalidOperationException($"\"{nameOrPath}\" has no label.");
        return label.Text;
    }

    public bool IsVisible(string nameOrPath) => Find(nameOrPath)?.ActiveInHierarchy == true;

    public void Dispose()
    {
        World.Dispose();
        Backend.Dispose();
    }
}
