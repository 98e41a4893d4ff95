using System.Numerics;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Engine.Raylib;

/// <summary>
/// Where the 1280×720 canvas lies in a window of a given size: scaled to fit, centred, with bars on
/// the sides or top and bottom. Offsets are whole pixels so the canvas edges stay sharp.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = MathF.Min(w / Camera.CanvasWidth, h / Camera.CanvasHeight);
        var offsetX = MathF.Floor((w - Camera.CanvasWidth * scale) / 2f);
        var offsetY = MathF.Floor((h - Camera.CanvasHeight * scale) / 2f);
        return new Letterbox(scale, offsetX, offsetY, w, h);
    }

    /// <summary>The canvas area in window pixels (the part not covered by bars).</summary>
    public RectF CanvasArea => new(OffsetX, OffsetY, MathF.Round(Camera.CanvasWidth * Scale), MathF.Round(Camera.CanvasHeight * Scale));

    public Vector2 ToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);

    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public RectF ToWindow(RectF canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY, canvas.Width * Scale, canvas.Height * Scale);
}
