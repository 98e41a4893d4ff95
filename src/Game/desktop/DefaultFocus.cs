using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;

namespace Roarshambo.Game.desktop;

/// <summary>
/// When its panel comes into view, or nothing has the focus, gives the keyboard focus to the first of its buttons that can be
/// reached, so Enter or Space confirms and the arrows move on from there without a Tab first.
/// </summary>
internal sealed class DefaultFocus : Component
{
    public List<Button> Candidates = [];

    private long _lastFrame = -10;

    protected override void OnUpdate()
    {
        var frame = World.Time.FrameCount;
        var justShown = frame - _lastFrame > 1;
        _lastFrame = frame;
        // Also when the focus was lost (a question over the panel closed), never over a panel above it.
        if (!justShown && World.UI.Focused is not null)
        {
            return;
        }
        foreach (var b in Candidates)
        {
            if (!b.IsDestroyed && World.UI.IsReachable(b))
            {
                World.UI.SetFocus(b);
                return;
            }
        }
    }
}
