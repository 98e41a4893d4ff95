using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Engine.UI;

/// <summary>
/// Places the shown children of its element one after another, top to bottom or left to right, in child
/// order. Each child keeps its own size and its position across the stacking direction; hidden children
/// take no room. Arranges every frame, and at once through <see cref="Arrange"/> for code that rebuilds
/// the children and needs them placed before the next frame (hit tests, focus).
/// </summary>
public sealed class StackLayout : Component
{
    public bool Horizontal { get; set; }

    /// <summary>Room before the first child.</summary>
    public float Padding { get; set; }

    /// <summary>Room between two children.</summary>
    public float Spacing { get; set; }

    protected internal override Wait NextUpdateDue => Wait.Never;

    protected internal override void OnUpdate() => Arrange();

    public void Arrange()
    {
        var at = Padding;
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }
            var element = child.GetComponent<UiElementComponent>();
            if (element is null)
            {
                continue;
            }
            var r = element.Rect;
            if (Horizontal)
            {
                element.Rect = r with { X = at };
                at += r.Width + Spacing;
            }
            else
            {
                element.Rect = r with { Y = at };
                at += r.Height + Spacing;
            }
        }
    }
}
