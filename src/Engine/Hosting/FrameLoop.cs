using Roarshambo.Engine.Scenes;

namespace Roarshambo.Engine.Hosting;

/// <summary>One frame of a host: poll the backend's input, step the world, draw it.</summary>
public sealed class FrameLoop(World world, IBackend backend)
{
    public World World { get; } = world;

    public IBackend Backend { get; } = backend;

    /// <summary>Draws ad overlays and other things that sit above every canvas.</summary>
    public List<Action<Rendering.IRenderer>> Overlays { get; } = [];

    public void RunFrame(double unscaledSeconds) => Run(unscaledSeconds, span: 0);

    /// <summary>Runs quiet frames as one (<see cref="World.StepSpan"/>); headless hosts only.</summary>
    public void RunSpan(double frameSeconds, int frames) => Run(frameSeconds, span: Math.Max(1, frames));

    private void Run(double unscaledSeconds, int span)
    {
        Backend.PollInput(World.Input);
        if (span > 0)
        {
            World.StepSpan(unscaledSeconds, span);
        }
        else
        {
            World.Step(unscaledSeconds);
        }
        var renderer = Backend.Renderer;
        if (renderer is not null && Backend.BeginDraw())
        {
            try
            {
                World.Draw(renderer);
                foreach (var overlay in Overlays)
                {
                    overlay(renderer);
                }
            }
            finally
            {
                Backend.EndDraw();
            }
        }
    }
}
