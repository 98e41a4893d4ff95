using System.Numerics;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;

namespace Roarshambo.Engine.UI;

/// <summary>
/// Anything on a canvas. <see cref="Rect"/> is in canvas pixels relative to the nearest parent element's
/// top-left corner (or the canvas's). Shown exactly when its object is active in the hierarchy.
/// </summary>
public abstract class UiElementComponent : Component
{
    /// <summary>Placement relative to the parent element.</summary>
    public RectF Rect { get; set; }

    /// <summary>Takes pointer hits (and so hides what lies under it from clicks).</summary>
    public bool BlocksInput { get; set; }

    /// <summary>Multiplies the alpha of this element and, through <see cref="EffectiveAlpha"/>, its children.</summary>
    public float Alpha { get; set; } = 1f;

    public bool IsVisible => !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>
    /// Drawn (with its children) only while the renderer's smallest readable text size lies in this band: lets a
    /// layout offer a compact variant for small windows, where texts grow past the boxes made for them.
    /// </summary>
    public TextFloorBand DrawnIn { get; set; } = TextFloorBand.Any;

    /// <summary>Where the element lies on the canvas.</summary>
    public RectF ScreenRect
    {
        get
        {
            var origin = Vector2.Zero;
            for (var p = GameObject.Parent; p is not null; p = p.Parent)
            {
                var parentElement = p.GetComponent<UiElementComponent>();
                if (parentElement is not null)
                {
                    var pr = parentElement.ScreenRect;
                    origin = pr.Position;
                    break;
                }
            }
            return new RectF(origin.X + Rect.X, origin.Y + Rect.Y, Rect.Width, Rect.Height);
        }
    }

    public float EffectiveAlpha
    {
        get
        {
            var a = Alpha;
            for (var p = GameObject.Parent; p is not null; p = p.Parent)
            {
                for (var ci = 0; ci < p.Components.Count; ci++)
                {
                    var c = p.Components[ci];
                    if (c is UiElementComponent e)
                    {
                        a *= e.Alpha;
                        break;
                    }
                }
            }
            return a;
        }
    }

    /// <summary>The canvas this element is drawn on.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var p = GameObject; p is not null; p = p.Parent)
            {
                var canvas = p.GetComponent<Canvas>();
                if (canvas is not null)
                {
                    return canvas;
                }
            }
            return null;
        }
    }

    /// <summary>Where the pointer hits it, given its screen rectangle (a slider's knob reaches past its bar).</summary>
    public virtual RectF HitArea(RectF screen) => screen;

    /// <summary>Draws the element into its screen rectangle.</summary>
    public abstract void Draw(IRenderer renderer, RectF screen, float alpha);

    /// <summary>Per-frame look changes (hover easing and the like) on real time; called while visible.</summary>
    public virtual void Animate(float unscaledDelta)
    {
    }

    /// <summary>
    /// Readies what this element may draw, shown or not yet: its pictures (<see cref="IRenderer.Prepare"/>) and
    /// its texts (<see cref="IRenderer.PrepareText"/>), so the frame that first shows it costs no more than others.
    /// </summary>
    public virtual void Prepare(IRenderer renderer)
    {
    }
}

/// <summary>
/// The root of a 1280×720 UI tree. Canvases with a higher <see cref="SortOrder"/> draw later and take clicks first.
/// </summary>
public sealed class Canvas : Component
{
    protected internal override void OnCreate() => World.UI.RegisterCanvas(this);

    public int SortOrder { get; set; }

    /// <summary>While shown, canvases below it get no pointer or key input (modal overlays).</summary>
    public bool BlocksLowerCanvases { get; set; }
}
