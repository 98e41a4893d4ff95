using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Engine.Hosting;

/// <summary>A system that runs once a frame after the world's step: the sound mixer, the settings store's commit.</summary>
public interface IEndOfFrame
{
    void EndFrame(GameTime time);
}

/// <summary>The parts of a frame, in order, as an <see cref="IFrameObserver"/> is told them.</summary>
public enum FramePhase
{
    Input,
    Step,
    EndOfFrame,
    Draw,
    Done,
}

/// <summary>Told as each part of a frame begins (benchmarks time the drawing with it instead of running a frame of their own).</summary>
public interface IFrameObserver
{
    void PhaseBegins(FramePhase phase);
}

/// <summary>
/// The one frame routine every driver runs (window host, headless host, tools, benchmarks): poll the
/// backend's input, step the world, run the end-of-frame systems, draw. A fault in one system, the
/// drawing or an overlay is logged and the frame goes on.
/// </summary>
public sealed class FrameLoop
{
    private readonly Action<IRenderer> _drawWorld;

    public FrameLoop(World world, IBackend backend)
    {
        World = world;
        Backend = backend;
        _drawWorld = world.Draw;
        // The frame's sound and its saved changes go out after its step, before it is drawn, so a save's
        // health seen in the commit shows in the same frame.
        EndOfFrame = [world.Audio, world.Store];
    }

    public World World { get; }

    public IBackend Backend { get; }

    /// <summary>Run in order after every step, each under its own guard.</summary>
    public List<IEndOfFrame> EndOfFrame { get; }

    /// <summary>Drawn above every canvas.</summary>
    public List<Action<IRenderer>> Overlays { get; } = [];

    public IFrameObserver? Observer { get; set; }

    public void RunFrame(double unscaledSeconds) => Run(unscaledSeconds, span: 0);

    /// <summary>Runs quiet frames as one (<see cref="World.StepSpan"/>); headless hosts only.</summary>
    public void RunSpan(double frameSeconds, int frames) => Run(frameSeconds, span: Math.Max(1, frames));

    private void Run(double unscaledSeconds, int span)
    {
        var observer = Observer;
        observer?.PhaseBegins(FramePhase.Input);
        Backend.PollInput(World.Input);

        // The world guards each component's step itself.
        observer?.PhaseBegins(FramePhase.Step);
        if (span > 0)
        {
            World.StepSpan(unscaledSeconds, span);
        }
        else
        {
            World.Step(unscaledSeconds);
        }

        observer?.PhaseBegins(FramePhase.EndOfFrame);
        var systems = EndOfFrame;
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].EndFrame(World.Time);
            }
            catch (Exception ex)
            {
                World.Log.Exception(ex, $"End of frame: {systems[i].GetType().Name}");
            }
        }

        observer?.PhaseBegins(FramePhase.Draw);
        var renderer = Backend.Renderer;
        if (renderer is not null && Backend.BeginDraw())
        {
            try
            {
                Draw(renderer);
            }
            finally
            {
                Backend.EndDraw();
            }
        }
        observer?.PhaseBegins(FramePhase.Done);
    }

    /// <summary>The frame's picture: the world, then the overlays (also into a recording renderer, for the benchmarks).</summary>
    public void Draw(IRenderer renderer)
    {
        Guard(World.Log, renderer, _drawWorld, "Drawing the world");
        for (var i = 0; i < Overlays.Count; i++)
        {
            Guard(World.Log, renderer, Overlays[i], "Drawing an overlay");
        }
    }

    private static void Guard(Log log, IRenderer renderer, Action<IRenderer> draw, string what)
    {
        try
        {
            draw(renderer);
        }
        catch (Exception ex)
        {
            log.Exception(ex, what);
        }
    }
}
