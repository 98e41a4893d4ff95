using Roarshambo.Engine.UI;

namespace Roarshambo.Engine.Rendering;

/// <summary>
/// Readies every picture and every canvas text the scene holds, hidden ones too (a turn's panels, a skill's
/// sparkle, an end panel), a few components a frame from the scene's second drawn frame on, so none is
/// uploaded or has its glyphs placed in the frame that first shows it mid-play. Draws nothing; switches
/// itself off when done.
/// </summary>
public sealed class ScenePictures : WorldDrawable
{
    // Components looked at per frame: a scene of a few hundred is done within half a second.
    private const int PerFrame = 16;

    private IRenderer? _for;
    private int _next = -1;

    // Last, so a backdrop drawn first stays first.
    public ScenePictures() => SortingOrder = int.MaxValue;

    /// <summary>Every component has been looked at.</summary>
    public bool Done { get; private set; }

    public override void Draw(IRenderer renderer, in WorldView view)
    {
        if (!ReferenceEquals(_for, renderer))
        {
            _for = renderer;
            _next = -1;
        }
        if (_next < 0)
        {
            // The scene's first frame uploads what it shows; the rest waits a frame.
            _next = 0;
            return;
        }
        var all = World.AllComponents;
        var end = Math.Min(all.Count, _next + PerFrame);
        for (; _next < end; _next++)
        {
            var c = all[_next];
            try
            {
                if (c is WorldDrawable d)
                {
                    d.PreparePictures(renderer);
                }
                else if (c is UiElementComponent e)
                {
                    e.Prepare(renderer);
                }
            }
            catch (Exception ex)
            {
                World.Log.Exception(ex, $"Readying the pictures of {c.GameObject.Path}");
            }
        }
        if (_next >= all.Count)
        {
            Done = true;
            Enabled = false;
        }
    }
}
