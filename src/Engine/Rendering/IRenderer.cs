using System.Numerics;

namespace Roarshambo.Engine.Rendering;

/// <summary>Text measuring, for layout; available headless too.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of <paramref name="text"/> at a font size in canvas pixels.</summary>
    Vector2 Measure(TextBlock text, float size);
}

/// <summary>A rough measurer for hosts without a font: fixed advance per character.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(TextBlock text, float size)
    {
        var widest = 0;
        var lines = 1;
        var current = 0;
        foreach (var ch in text.Chars)
        {
            if (ch == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            current++;
            widest = Math.Max(widest, current);
        }
        return new Vector2(widest * size * 0.6f, lines * size * 1.2f);
    }
}

/// <summary>
/// Everything the engine draws goes through this: shapes, pictures and text in canvas pixels
/// (1280×720, y down). The backend maps the canvas into the window with letterbox bars.
/// </summary>
public interface IRenderer : ITextMeasurer
{
    /// <summary>
    /// The smallest font size, in canvas pixels, that is still readable in the window now: a small window
    /// shrinks the canvas, and texts are drawn at least this large (0: no floor).
    /// </summary>
    float MinTextSize => 0;

    void FillRect(RectF rect, Color color);

    void FillRoundedRect(RectF rect, float radius, Color color);

    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    void FillEllipse(Vector2 center, Vector2 radii, Color color);

    /// <summary>A ring segment, angles in degrees clockwise from 12 o'clock.</summary>
    void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color);

    /// <summary>A filled triangle; any winding.</summary>
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    void Line(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws a picture into <paramref name="dest"/>, rotated about its centre, tinted, optionally mirrored.</summary>
    void DrawPicture(Picture picture, RectF dest, Color tint, float rotationDegrees = 0f, bool flipX = false);

    /// <summary>Draws the part of a picture that a fill amount (0..1) shows.</summary>
    void DrawPictureFilled(Picture picture, RectF dest, Color tint, FillMethod method, float amount);

    /// <summary>Draws text with its top-left at <paramref name="position"/>.</summary>
    void DrawText(TextBlock text, Vector2 position, float size, Color color);

    /// <summary>
    /// Draws text whose block's top-left is at <paramref name="position"/>, each line aligned within the
    /// block's width (the widest line). Hosts that cannot align lines draw them all from the left.
    /// </summary>
    void DrawText(TextBlock text, Vector2 position, float size, Color color, TextAlign lineAlign) => DrawText(text, position, size, color);

    /// <summary>Restricts drawing to a rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();

    /// <summary>
    /// Fills the canvas with <paramref name="under"/> and draws a backdrop over it. A window renderer may
    /// reuse the backdrop's still layers from an earlier frame; the pixels are the same either way.
    /// </summary>
    void DrawBackdrop(Backdrop backdrop, in WorldView view, Color under)
    {
        FillRect(new RectF(0, 0, Camera.CanvasWidth, Camera.CanvasHeight), under);
        backdrop.DrawLayers(this, view, BackdropLayers.All);
    }

    /// <summary>Readies a picture that will be drawn later (a flash shown only on a hit), so its first draw costs no more than any other.</summary>
    void Prepare(Picture picture)
    {
    }

    /// <summary>
    /// Readies text that will be drawn at any size from <paramref name="fromSize"/> to <paramref name="toSize"/>
    /// (an animation passing through them, growing or shrinking, resting at the end), so its first frames cost no more than any
    /// other; a renderer may spread the work over the frames that follow.
    /// </summary>
    void PrepareText(string characters, float fromSize, float toSize)
    {
    }
}
