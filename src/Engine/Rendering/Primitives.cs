/*
 * Holds the small immutable values that drawing code passes around: colours of four bytes,
 * rectangles kept as a corner and a size, and two enums; each operation returns a new value and
 * leaves its inputs as they were.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Roarshambo.Engine.Rendering;

/// <summary>
/// Fields stay in the declared order, one byte each, so reordering the parameters changes the
/// layout in memory.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 41, 55);
    public static readonly Color Green = new(0, 200, 80);

    /// <summary>
    /// Scales the present alpha instead of replacing it: A of 200 with 0.5 gives 100. The clamp
    /// keeps a factor above 1 from wrapping the byte.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(A * alpha), 0, 255) };

    public static Color FromHex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps each channel between its two ends, so the byte casts below cannot overflow.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)MathF.Round(a.R + (b.R - a.R) * t),
            (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t),
            (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    /// <summary>Multiplies two colours channel by channel (tinting).</summary>
    public static Color operator *(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}

/// <summary>An axis-aligned rectangle; on the canvas, y grows downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Right and bottom edges are excluded, so a point on the border between two touching
    /// rectangles belongs to only one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public RectF Inset(float by) => new(X + by, Y + by, Width - 2 * by, Height - 2 * by);

    public RectF Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);

    public static RectF FromCenter(Vector2 center, Vector2 size) => new(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
}

public enum TextAlign : byte { Left, Center, Right }

public enum FillMethod : byte { None, Horizontal, Vertical, Radial }
